using System.Numerics;
using System.Text.Json.Serialization;
using Hoverkin.GameModes;

namespace Hoverkin.Environment;

/// <summary>
/// The production state of one environment built from photographs: source, level-of-detail chain, collision,
/// textures, scale and playable bounds. Authoring data; nothing reads it while playing.
/// </summary>
[AssetCreationEntry("Hoverkin/Content/Environment Scene Manifest", "EnvironmentSceneManifest")]
public class EnvironmentSceneManifest
{
    internal const float MinWorldScaleMetersPerUnit = 0.01f;

    [AuthoringHeading("Identity")]
    public string sceneId = string.Empty;

    public string displayName = string.Empty;
    public EnvironmentAssetStatus status = EnvironmentAssetStatus.Planned;

    [AuthoringHeading("Source")]
    public PhotogrammetrySourcePhotos sourcePhotos = new();

    public string sourceLicenceUrl = string.Empty;

    [AuthoringHeading("Geometry")]
    public List<EnvironmentLodMetadata?>? lods = new();

    public EnvironmentCollisionMetadata collision = new();

    [AuthoringHeading("Textures")]
    public EnvironmentTextureMetadata textures = new();

    /// <summary>Metres per scene unit, at least 0.01.</summary>
    [AuthoringHeading("Runtime")]
    [MinValue(MinWorldScaleMetersPerUnit)]
    public float worldScaleMetersPerUnit = 1f;

    public Vector3 originOffset = Vector3.Zero;

    /// <summary>100 x 50 x 100 around the origin unless authored.</summary>
    public AxisAlignedBox playableBounds = new(Vector3.Zero, new Vector3(50f, 25f, 50f));

    public string navigationDataPath = string.Empty;

    [MultilineText]
    public string notes = string.Empty;

    /// <summary>Photographs exist and their licence is confirmed.</summary>
    [JsonIgnore]
    public bool IsSourceReady => sourcePhotos is { imageCount: > 0, licenceVerified: true };

    /// <summary>A mesh collider is asked for and has a mesh; whether it is convex does not matter.</summary>
    [JsonIgnore]
    public bool HasCollision => collision is { useMeshCollider: true } && !string.IsNullOrWhiteSpace(collision.collisionMeshPath);

    [JsonIgnore]
    public bool HasLodChain => lods is { Count: > 0 };

    /// <summary>Repairs values an author entered out of range; run while editing, never during play.</summary>
    public void Validate()
    {
        if (!float.IsFinite(worldScaleMetersPerUnit))
        {
            // NaN passes a "below the least" test; a scale that is no number at all means one metre per unit.
            worldScaleMetersPerUnit = 1f;
        }
        else if (worldScaleMetersPerUnit < MinWorldScaleMetersPerUnit)
        {
            worldScaleMetersPerUnit = MinWorldScaleMetersPerUnit;
        }

        lods ??= new List<EnvironmentLodMetadata?>();
    }
}
