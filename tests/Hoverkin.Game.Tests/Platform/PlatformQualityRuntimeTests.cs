/*
 * Exercises the choice, loading and application of a quality profile for the running platform.
 * Initialize picks a kind from platform and memory, loads the authored asset of that name or falls
 * back to the built-in profile, and applies it to the host's settings. The active profile is kept
 * in the static Current, which makes a repeated Initialize do nothing unless forced. Tests
 * therefore write assets first, initialize next and inspect the settings last. Shipped assets and
 * game startup are checked in the same way.
 */
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Rendering;
using Hoverkin.Platform;

namespace Hoverkin.Game.Tests.Platform;

[Collection(ProcessWideState.Name)]
public sealed class PlatformQualityRuntimeTests
{
    /// <summary>
    /// Memory matters only on Android and iPhone, where 6000 MB is the first value that gives
    /// HighMobile. The other platforms get PC whatever their memory, even at 1000 MB.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Android, 5999, DroneQualityProfileKind.MediumMobile)]
    [InlineData(PlatformKind.Android, 6000, DroneQualityProfileKind.HighMobile)]
    [InlineData(PlatformKind.IPhone, 5999, DroneQualityProfileKind.MediumMobile)]
    [InlineData(PlatformKind.IPhone, 12000, DroneQualityProfileKind.HighMobile)]
    [InlineData(PlatformKind.WindowsDesktop, 2000, DroneQualityProfileKind.PC)]
    [InlineData(PlatformKind.LinuxDesktop, 64000, DroneQualityProfileKind.PC)]
    [InlineData(PlatformKind.MacDesktop, 4000, DroneQualityProfileKind.PC)]
    [InlineData(PlatformKind.Headless, 1000, DroneQualityProfileKind.PC)]
    public void ProfileKindFollowsPlatformAndMemory(PlatformKind platform, long memoryMegabytes, DroneQualityProfileKind expected)
    {
        using var t = new PlatformTestHost(platform, memoryMegabytes);
        _ = t.Host;

        Assert.Equal(expected, PlatformQualityRuntime.SelectProfileKind());
    }

    /// <summary>
    /// An undefined kind maps to PC, in line with CreateDefaults.
    /// </summary>
    [Theory]
    [InlineData(DroneQualityProfileKind.PC, "PC")]
    [InlineData(DroneQualityProfileKind.HighMobile, "HighMobile")]
    [InlineData(DroneQualityProfileKind.MediumMobile, "MediumMobile")]
    [InlineData((DroneQualityProfileKind)5, "PC")]
    public void ProfileFileNameNamesTheKind(DroneQualityProfileKind kind, string expected) =>
        Assert.Equal(expected, PlatformQualityRuntime.ProfileFileName(kind));

    [Fact]
    public void InitializeAppliesTheAuthoredProfileOfTheSelectedKind()
    {
        // Android with 8000 MB selects HighMobile. The PC asset is a decoy: a frame rate of 144
        // would mean that the wrong file was loaded.
        using var t = new PlatformTestHost(PlatformKind.Android, 8000);
        t.WriteAsset("Hoverkin/QualityProfiles/HighMobile", """{ "kind": "HighMobile", "targetFrameRate": 45, "pixelLightCount": 3 }""");
        t.WriteAsset("Hoverkin/QualityProfiles/PC", """{ "targetFrameRate": 144 }""");

        // Current is static, so a profile left behind by an earlier test would fail here.
        Assert.Null(PlatformQualityRuntime.Current);
        PlatformQualityRuntime.Initialize(false);

        var q = t.Host.Quality;
        // The built-in HighMobile shadow distance is 55, so the 80 expected below tells the two
        // sources apart.
        Assert.Equal(DroneQualityProfileKind.HighMobile, PlatformQualityRuntime.Current!.kind);
        // Fields the asset leaves out keep the constructor values, not the kind's built-in column.
        Assert.Equal((45, 3, 80f), (q.TargetFrameRate, q.PixelLightCount, q.ShadowDistance));
        Assert.Empty(t.Warnings);
    }

    [Fact]
    public void MissingAssetFallsBackSilentlyToTheBuiltInProfileOfTheKind()
    {
        // 3000 MB is under the mobile threshold, so MediumMobile's built-in figures are expected:
        // 30 frames, scale 0.8 and one light.
        using var t = new PlatformTestHost(PlatformKind.IPhone, 3000);

        PlatformQualityRuntime.Initialize(false);

        var q = t.Host.Quality;
        Assert.Equal(DroneQualityProfileKind.MediumMobile, PlatformQualityRuntime.Current!.kind);
        Assert.Equal((30, 0.8f, 1), (q.TargetFrameRate, q.ResolutionWidthScale, q.PixelLightCount));
        Assert.Empty(t.Warnings);
    }

    [Fact]
    public void MalformedAssetIsReportedOnceAndTheBuiltInProfileApplies()
    {
        using var t = new PlatformTestHost(PlatformKind.WindowsDesktop);
        // The text has a string where a number belongs and lacks its closing brace. The warning
        // must carry the resource path, and the frame rate of 120 comes from the built-in PC
        // profile.
        t.WriteAsset("Hoverkin/QualityProfiles/PC", """{ "targetFrameRate": "fast" """);

        PlatformQualityRuntime.Initialize(false);

        Assert.Equal(120, t.Host.Quality.TargetFrameRate);
        Assert.Contains("Hoverkin/QualityProfiles/PC", Assert.Single(t.Warnings).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void SecondInitializeWaitsForForce()
    {
        using var t = new PlatformTestHost(PlatformKind.WindowsDesktop);
        PlatformQualityRuntime.Initialize(false);
        var first = PlatformQualityRuntime.Current;
        var q = t.Host.Quality;
        // No profile uses 33, so it works as a marker: it survives if the second Initialize does
        // nothing and turns back to 120 if the profile is applied again.
        q.TargetFrameRate = 33;

        PlatformQualityRuntime.Initialize(false);
        Assert.Equal(33, q.TargetFrameRate);
        Assert.Same(first, PlatformQualityRuntime.Current);

        PlatformQualityRuntime.Initialize(true);
        Assert.Equal(120, q.TargetFrameRate);
    }

    [Fact]
    public void ApplyReplacesTheProfileAndIgnoresNone()
    {
        using var t = new PlatformTestHost(PlatformKind.WindowsDesktop);
        PlatformQualityRuntime.Initialize(false);
        var medium = DroneQualityProfile.CreateDefaults(DroneQualityProfileKind.MediumMobile);

        PlatformQualityRuntime.Apply(medium);
        // Null must leave both Current and the settings as the previous call set them.
        PlatformQualityRuntime.Apply(null);

        Assert.Same(medium, PlatformQualityRuntime.Current);
        Assert.Equal(30, t.Host.Quality.TargetFrameRate);
    }

    [Fact]
    public void ScaleFixedByASwitchSurvivesTheProfileWhileTheRestApplies()
    {
        using var t = new PlatformTestHost(PlatformKind.Android, 4000);
        var q = t.Host.Quality;
        // The pin is set before any profile is applied. MediumMobile would set 0.8 and PC 1, yet
        // 0.5 has to hold through both, while the frame rate still moves to 120.
        q.PinResolutionScale(0.5f);

        PlatformQualityRuntime.Initialize(false);
        PlatformQualityRuntime.Apply(DroneQualityProfile.CreateDefaults(DroneQualityProfileKind.PC));

        Assert.Equal((0.5f, 0.5f), (q.ResolutionWidthScale, q.ResolutionHeightScale));
        Assert.Equal(120, q.TargetFrameRate);
    }

    [Fact]
    public void GameStartAppliesTheDesktopProfileBeforeTheFirstScene()
    {
        using var t = new PlatformTestHost(PlatformKind.LinuxDesktop, shippedContent: true);
        var host = t.Host;
        int fpsWhenSceneLoaded = -1;
        // The handler must be attached before Start, because it records the frame rate at the
        // moment a scene loads. If no scene loads, the value stays -1 and the test fails.
        host.Scenes.SceneLoaded += _ => fpsWhenSceneLoaded = host.Quality.TargetFrameRate;

        Assert.True(GameStartup.Start(host));

        Assert.Equal(120, fpsWhenSceneLoaded);
        Assert.Equal(1, host.Quality.VSyncCount);
        Assert.Equal(DroneQualityProfileKind.PC, PlatformQualityRuntime.Current!.kind);
        // The flight lab measures itself from its scene object, with the readout off until F3.
        var metrics = host.Scenes.Find("Flight Scene")?.GetComponent<RuntimePerformanceMetrics>();
        Assert.NotNull(metrics);
        Assert.False(metrics.showReadout);
        Assert.Empty(t.Warnings);
    }

    [Theory]
    [InlineData("PC", DroneQualityProfileKind.PC)]
    [InlineData("HighMobile", DroneQualityProfileKind.HighMobile)]
    [InlineData("MediumMobile", DroneQualityProfileKind.MediumMobile)]
    public void ShippedProfilesLoadNameTheirKindAndStayWithinLimits(string name, DroneQualityProfileKind kind)
    {
        // Apply warns about any value it has to correct, so an empty warning list is what proves
        // the shipped figures lie within the limits. The kind is compared too, because the file
        // name alone selects the asset.
        using var t = new PlatformTestHost(shippedContent: true);
        var profile = t.Host.Resources.Load<DroneQualityProfile>(PlatformQualityRuntime.ResourcesFolder + name);

        Assert.NotNull(profile);
        Assert.Equal(kind, profile.kind);
        profile.Apply();
        Assert.Empty(t.Warnings);
        Assert.Equal(profile.targetFrameRate, t.Host.Quality.TargetFrameRate);
    }

    /// <summary>
    /// Support is a separate question from quality: LinuxDesktop counts as unsupported here, yet it
    /// selects the PC profile and starts the game in the tests above.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.WindowsDesktop, true)]
    [InlineData(PlatformKind.Android, true)]
    [InlineData(PlatformKind.IPhone, true)]
    [InlineData(PlatformKind.LinuxDesktop, false)]
    [InlineData(PlatformKind.MacDesktop, false)]
    [InlineData(PlatformKind.Headless, false)]
    public void SupportedPlatformsAreWindowsAndroidAndIos(PlatformKind platform, bool supported) =>
        Assert.Equal(supported, PlatformBuildTargets.IsSupportedRuntimePlatform(platform));
}
