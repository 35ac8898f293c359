using System.Numerics;
using Hoverkin.GameModes;

namespace Hoverkin.Environment;

/// <summary>How far an environment built from photographs has come.</summary>
public enum EnvironmentAssetStatus
{
    Planned = 0,
    SourceCaptured = 1,
    Reconstructed = 2,
    Optimized = 3,
    Imported = 4,
    Validated = 5,
}

/// <summary>The photographs an environment was reconstructed from. Nothing is downloaded.</summary>
public class PhotogrammetrySourcePhotos
{
    /// <summary>Capture or licence identifier for people.</summary>
    public string captureId = string.Empty;

    /// <summary>Folder or package-relative location of the photographs.</summary>
    public string sourcePath = string.Empty;

    [MinValue(0)]
    public int imageCount;

    [MinValue(0)]
    public float estimatedCoverageMeters;

    /// <summary>The usage licence of the photographs is confirmed.</summary>
    public bool licenceVerified;

    public string licenceNotes = string.Empty;
}

/// <summary>One level of the level-of-detail chain.</summary>
public class EnvironmentLodMetadata
{
    [MinValue(0)]
    public int level;

    [MinValue(0)]
    public int targetTriangleCount;

    /// <summary>Screen-relative height (0 to 1) below which the next level takes over.</summary>
    [MinValue(0)]
    public float screenRelativeTransition;

    public string meshPath = string.Empty;
    public string textureSetId = string.Empty;
}

public class EnvironmentCollisionMetadata
{
    public string collisionMeshPath = string.Empty;
    public bool convex;
    public bool useMeshCollider;

    [MinValue(0)]
    public float clearanceMeters;

    public string notes = string.Empty;
}

public class EnvironmentTextureMetadata
{
    public string albedoPath = string.Empty;
    public string normalPath = string.Empty;
    public string roughnessPath = string.Empty;
    public string occlusionPath = string.Empty;

    /// <summary>Pixels.</summary>
    [MinValue(1)]
    public int maxResolution;

    public bool hasMipMaps;
    public bool streamed;
}

/// <summary>An axis-aligned box by centre and half-extents, in scene units.</summary>
public struct AxisAlignedBox
{
    public Vector3 center;
    public Vector3 extents;

    public AxisAlignedBox(Vector3 center, Vector3 extents)
    {
        this.center = center;
        this.extents = extents;
    }

    public readonly Vector3 Size => extents * 2f;
}
