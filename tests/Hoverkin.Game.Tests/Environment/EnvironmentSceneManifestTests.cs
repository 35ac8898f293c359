/*
 * Checks the readiness flags of an environment scene manifest, the repairs made by Validate and a
 * round trip through JSON. HasLodChain, IsSourceReady and HasCollision are derived from the
 * manifest's parts, so the tests vary those parts, set them to null and read the flags again. No
 * engine host or shared state is involved.
 */
using System.Numerics;
using Hoverkin.Engine.Storage;
using Hoverkin.Environment;

namespace Hoverkin.Game.Tests.Environment;

public sealed class EnvironmentSceneManifestTests
{
    [Fact]
    public void NewManifestIsPlannedWithNothingReady()
    {
        var m = new EnvironmentSceneManifest();

        Assert.Equal((false, false, false), (m.HasLodChain, m.IsSourceReady, m.HasCollision));
        Assert.Equal((EnvironmentAssetStatus.Planned, 1f), (m.status, m.worldScaleMetersPerUnit));
        Assert.Equal((Vector3.Zero, new Vector3(100f, 50f, 100f)), (m.playableBounds.center, m.playableBounds.Size));
    }

    /// <summary>
    /// Both conditions are needed: 12 images without a verified licence are not ready, nor is a
    /// verified licence with zero or a negative number of images.
    /// </summary>
    [Theory]
    [InlineData(12, true, true)]
    [InlineData(12, false, false)]
    [InlineData(0, true, false)]
    [InlineData(-3, true, false)]
    public void SourceIsReadyWithPhotographsAndAVerifiedLicence(int images, bool verified, bool ready)
    {
        var m = new EnvironmentSceneManifest { sourcePhotos = new PhotogrammetrySourcePhotos { imageCount = images, licenceVerified = verified } };

        Assert.Equal(ready, m.IsSourceReady);
    }

    /// <summary>
    /// The flag needs useMeshCollider and a path that is neither null nor blank. The first two rows
    /// differ in convex alone and agree, so that setting has no say in it.
    /// </summary>
    [Theory]
    [InlineData(true, "Meshes/yard-collision", false, true)]
    [InlineData(true, "Meshes/yard-collision", true, true)]
    [InlineData(true, "   ", false, false)]
    [InlineData(true, null, false, false)]
    [InlineData(false, "Meshes/yard-collision", true, false)]
    public void CollisionNeedsAMeshColliderWithAMesh(bool useMeshCollider, string? path, bool convex, bool expected)
    {
        var m = new EnvironmentSceneManifest
        {
            collision = new EnvironmentCollisionMetadata { useMeshCollider = useMeshCollider, collisionMeshPath = path!, convex = convex },
        };

        Assert.Equal(expected, m.HasCollision);
    }

    [Fact]
    public void MissingPartsOfAManifestReadAsNotReady()
    {
        var m = new EnvironmentSceneManifest { sourcePhotos = null!, collision = null!, lods = null };

        Assert.Equal((false, false, false), (m.HasLodChain, m.IsSourceReady, m.HasCollision));
        // The list was null above; a single level is enough to count as a chain.
        m.lods = new List<EnvironmentLodMetadata?> { new() { level = 0 } };
        Assert.True(m.HasLodChain);
    }

    /// <summary>
    /// Two repairs are told apart here. Finite values below 0.01 are raised to it, so 0.005 and -3
    /// both become 0.01, while NaN and the infinities fall back to the default of 1. A valid 0.5 is
    /// left alone.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.01f)]
    [InlineData(-3f, 0.01f)]
    [InlineData(0.005f, 0.01f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NegativeInfinity, 1f)]
    public void ValidateKeepsTheScaleAPositiveNumber(float scale, float expected)
    {
        var m = new EnvironmentSceneManifest { worldScaleMetersPerUnit = scale, lods = null };

        m.Validate();

        Assert.Equal(expected, m.worldScaleMetersPerUnit);
        // Validate also replaces a null list with an empty one, so callers can loop over it
        // afterwards.
        Assert.NotNull(m.lods);
        Assert.Empty(m.lods);
    }

    [Fact]
    public void AuthoredManifestSurvivesAWriteAndARead()
    {
        var m = new EnvironmentSceneManifest
        {
            sceneId = "QuarryCanyon",
            status = EnvironmentAssetStatus.Reconstructed,
            sourcePhotos = new PhotogrammetrySourcePhotos { captureId = "quarry-2026-03", imageCount = 840, licenceVerified = true },
            lods = new List<EnvironmentLodMetadata?> { new() { level = 0, targetTriangleCount = 400000, screenRelativeTransition = 0.4f } },
            collision = new EnvironmentCollisionMetadata { collisionMeshPath = "Meshes/quarry-collision", useMeshCollider = true },
            originOffset = new Vector3(1f, 2f, 3f),
            playableBounds = new AxisAlignedBox(new Vector3(0f, 20f, 0f), new Vector3(150f, 40f, 90f)),
        };

        // The error text is passed as the assertion message, so a failed read reports its cause.
        Assert.True(Json.TryDeserialize<EnvironmentSceneManifest>(Json.Serialize(m), out var back, out var error), error);

        // The flags are read from the copy, which shows that the parts they derive from came
        // through as well.
        Assert.Equal((true, true, true), (back.IsSourceReady, back.HasCollision, back.HasLodChain));
        Assert.Equal((EnvironmentAssetStatus.Reconstructed, new Vector3(1f, 2f, 3f)), (back.status, back.originOffset));
        Assert.Equal(m.playableBounds, back.playableBounds);
        Assert.Equal(400000, back.lods![0]!.targetTriangleCount);
    }
}
