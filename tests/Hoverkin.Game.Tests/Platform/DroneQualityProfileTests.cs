/*
 * Covers the built-in quality profiles and what Apply pushes into the host's quality settings.
 * CreateDefaults supplies a profile, a test may change some fields, and Apply copies the result to
 * t.Host.Quality. Values out of bounds are corrected on the way and reported in a single warning,
 * so tests check both the settings and t.Warnings. The settings belong to a test host that each
 * test creates and disposes.
 */
using Hoverkin.Engine.Rendering;
using Hoverkin.Platform;

namespace Hoverkin.Game.Tests.Platform;

[Collection(ProcessWideState.Name)]
public sealed class DroneQualityProfileTests
{
    /// <summary>
    /// The first column is the kind asked for and the second the kind received. They differ only in
    /// the last row, where the undefined value 7 gets the PC figures.
    /// </summary>
    [Theory]
    [InlineData(DroneQualityProfileKind.PC, DroneQualityProfileKind.PC, 120, 1, 4, 100f, ShadowResolution.High, 4, 1.5f, 0, AnisotropicFiltering.ForceEnable, true, true, 1f)]
    [InlineData(DroneQualityProfileKind.HighMobile, DroneQualityProfileKind.HighMobile, 60, 0, 2, 55f, ShadowResolution.Medium, 2, 1f, 0, AnisotropicFiltering.Enable, true, false, 1f)]
    [InlineData(DroneQualityProfileKind.MediumMobile, DroneQualityProfileKind.MediumMobile, 30, 0, 1, 28f, ShadowResolution.Low, 2, 0.7f, 1, AnisotropicFiltering.Disable, false, false, 0.8f)]
    [InlineData((DroneQualityProfileKind)7, DroneQualityProfileKind.PC, 120, 1, 4, 100f, ShadowResolution.High, 4, 1.5f, 0, AnisotropicFiltering.ForceEnable, true, true, 1f)]
    public void CreateDefaultsFillsTheColumnOfTheKind(
        DroneQualityProfileKind asked, DroneQualityProfileKind kind, int fps, int vsync, int lights, float shadowDistance, ShadowResolution shadows,
        int cascades, float lodBias, int maxLod, AnisotropicFiltering anisotropic, bool softParticles, bool probes, float scale)
    {
        var p = DroneQualityProfile.CreateDefaults(asked);

        Assert.Equal(kind, p.kind);
        // Both tuples list the fields in the same order, and a new field has to be added at the
        // same place in each.
        Assert.Equal(
            (fps, vsync, lights, shadowDistance, shadows, cascades, lodBias, maxLod, anisotropic, softParticles, probes, scale),
            (p.targetFrameRate, p.vSyncCount, p.pixelLightCount, p.shadowDistance, p.shadowResolution, p.shadowCascades, p.lodBias,
                p.maximumLodLevel, p.anisotropicFiltering, p.softParticles, p.realtimeReflectionProbes, p.resolutionScale));
        // Each call must return a new object, since callers edit the fields and a shared instance
        // would leak those edits.
        Assert.NotSame(p, DroneQualityProfile.CreateDefaults(asked));
    }

    [Fact]
    public void ApplyPushesEveryValueWithoutWarning()
    {
        using var t = new PlatformTestHost();
        var q = t.Host.Quality;
        var p = DroneQualityProfile.CreateDefaults(DroneQualityProfileKind.MediumMobile);
        // The built-in MediumMobile value is false, so a true in the settings proves that Apply
        // reads the profile's fields and not the kind's defaults.
        p.softParticles = true;

        p.Apply();

        // The single resolutionScale of 0.8 feeds both the width and the height scale, which is
        // why it appears twice.
        Assert.Equal(
            (0, 1, 28f, ShadowResolution.Low, 2, 0.7f, 1, AnisotropicFiltering.Disable, true, false, 0.8f, 0.8f, 30),
            (q.VSyncCount, q.PixelLightCount, q.ShadowDistance, q.ShadowResolution, q.ShadowCascades, q.LodBias, q.MaximumLodLevel,
                q.AnisotropicFiltering, q.SoftParticles, q.RealtimeReflectionProbes, q.ResolutionWidthScale, q.ResolutionHeightScale, q.TargetFrameRate));
        Assert.Empty(t.Warnings);
    }

    [Fact]
    public void EffectSwitchesReachTheRendererAndAWithheldEffectStaysOff()
    {
        using var t = new PlatformTestHost();
        var q = t.Host.Quality;
        // Withholding comes before both Apply calls, so it has to outlast each of them.
        q.Withhold(PictureEffects.SurfaceTextures);
        var medium = DroneQualityProfile.CreateDefaults(DroneQualityProfileKind.MediumMobile);
        // Turning the night sky off here and getting it back from the PC profile shows that a
        // switch follows the profile in both directions. Surface textures stay false throughout,
        // because a withheld effect overrides the profile.
        medium.nightSky = false;

        medium.Apply();
        Assert.Equal((false, true, true, false, false), (q.Shadows, q.ContactShadows, q.PostAntialiasing, q.SurfaceTextures, q.NightSky));

        DroneQualityProfile.CreateDefaults(DroneQualityProfileKind.PC).Apply();
        Assert.Equal((true, true, true, false, true), (q.Shadows, q.ContactShadows, q.PostAntialiasing, q.SurfaceTextures, q.NightSky));
    }

    /// <summary>
    /// Each row names the field, the starting kind, the edit, the setting to read and its corrected
    /// value. A finite number beyond a limit moves to that limit: a frame rate of 1 becomes 15, a
    /// scale of 3 becomes 2. NaN, infinity and undefined enum values have no nearest limit and fall
    /// back to the kind's own figure, so a NaN shadow distance gives 55 for HighMobile. Expected
    /// values are boxed, so they must have the property's type, such as 0f for a float.
    /// </summary>
    public static TheoryData<string, DroneQualityProfileKind, Action<DroneQualityProfile>, Func<QualitySettings, object>, object> BadValues => new()
    {
        { "targetFrameRate", DroneQualityProfileKind.PC, p => p.targetFrameRate = 0, q => q.TargetFrameRate, 15 },
        { "targetFrameRate", DroneQualityProfileKind.PC, p => p.targetFrameRate = 1, q => q.TargetFrameRate, 15 },
        { "targetFrameRate", DroneQualityProfileKind.PC, p => p.targetFrameRate = -60, q => q.TargetFrameRate, 15 },
        { "vSyncCount", DroneQualityProfileKind.PC, p => p.vSyncCount = -1, q => q.VSyncCount, 0 },
        { "pixelLightCount", DroneQualityProfileKind.PC, p => p.pixelLightCount = -3, q => q.PixelLightCount, 0 },
        { "shadowDistance", DroneQualityProfileKind.PC, p => p.shadowDistance = -4f, q => q.ShadowDistance, 0f },
        { "shadowDistance", DroneQualityProfileKind.HighMobile, p => p.shadowDistance = float.NaN, q => q.ShadowDistance, 55f },
        { "shadowDistance", DroneQualityProfileKind.PC, p => p.shadowDistance = float.PositiveInfinity, q => q.ShadowDistance, 100f },
        { "shadowResolution", DroneQualityProfileKind.MediumMobile, p => p.shadowResolution = (ShadowResolution)9, q => q.ShadowResolution, ShadowResolution.Low },
        { "shadowCascades", DroneQualityProfileKind.PC, p => p.shadowCascades = 7, q => q.ShadowCascades, 4 },
        { "shadowCascades", DroneQualityProfileKind.PC, p => p.shadowCascades = -1, q => q.ShadowCascades, 0 },
        { "lodBias", DroneQualityProfileKind.PC, p => p.lodBias = 0f, q => q.LodBias, 0.1f },
        { "lodBias", DroneQualityProfileKind.PC, p => p.lodBias = float.NaN, q => q.LodBias, 1.5f },
        { "maximumLodLevel", DroneQualityProfileKind.PC, p => p.maximumLodLevel = -2, q => q.MaximumLodLevel, 0 },
        { "anisotropicFiltering", DroneQualityProfileKind.PC, p => p.anisotropicFiltering = (AnisotropicFiltering)(-1), q => q.AnisotropicFiltering, AnisotropicFiltering.ForceEnable },
        { "resolutionScale", DroneQualityProfileKind.PC, p => p.resolutionScale = -1f, q => q.ResolutionWidthScale, 0.25f },
        { "resolutionScale", DroneQualityProfileKind.PC, p => p.resolutionScale = 3f, q => q.ResolutionHeightScale, 2f },
        { "resolutionScale", DroneQualityProfileKind.MediumMobile, p => p.resolutionScale = float.NaN, q => q.ResolutionWidthScale, 0.8f },
        { "resolutionScale", DroneQualityProfileKind.PC, p => p.resolutionScale = float.NegativeInfinity, q => q.ResolutionWidthScale, 1f },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ApplyPushesAHandEditedValueWithinItsLimitsAndWarnsOnce(
        string field, DroneQualityProfileKind kind, Action<DroneQualityProfile> spoil, Func<QualitySettings, object> pushed, object expected)
    {
        using var t = new PlatformTestHost();
        var p = DroneQualityProfile.CreateDefaults(kind);
        // Only one field is spoiled, so the single warning expected below must be about that
        // field.
        spoil(p);

        p.Apply();

        Assert.Equal(expected, pushed(t.Host.Quality));
        // Assert.Single fails on none as well as on two, so a correction can be neither silent nor
        // reported twice.
        var warning = Assert.Single(t.Warnings);
        Assert.StartsWith("[Hoverkin] Quality profile ", warning.Text, StringComparison.Ordinal);
        Assert.Contains(field, warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void SeveralBadValuesAreNamedInOneWarningAndTheRestStillApplies()
    {
        using var t = new PlatformTestHost();
        var p = DroneQualityProfile.CreateDefaults(DroneQualityProfileKind.HighMobile);
        // Two bad fields and one good one: 0 rises to the minimum of 15, NaN returns to
        // HighMobile's scale of 1, and 3 lights differ from the default of 2 but are allowed. The
        // warning must name the first two and leave out the third.
        p.targetFrameRate = 0;
        p.resolutionScale = float.NaN;
        p.pixelLightCount = 3;

        p.Apply();

        var q = t.Host.Quality;
        Assert.Equal((15, 1f, 3, 0), (q.TargetFrameRate, q.ResolutionWidthScale, q.PixelLightCount, q.VSyncCount));
        var warning = Assert.Single(t.Warnings).Text;
        Assert.Contains("targetFrameRate", warning, StringComparison.Ordinal);
        Assert.Contains("resolutionScale", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("pixelLightCount", warning, StringComparison.Ordinal);
    }
}
