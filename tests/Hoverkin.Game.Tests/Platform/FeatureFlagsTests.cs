/*
 * Checks how the feature flag asset becomes the answers of the static RuntimeFeatureFlags. Each
 * test writes the asset, or uses the shipped one, then reads t.Host and queries the accessors. The
 * asset has to be written before that read, which is done only for its effect.
 */
using Hoverkin.Platform;

namespace Hoverkin.Game.Tests.Platform;

[Collection(ProcessWideState.Name)]
public sealed class FeatureFlagsTests
{
    /// <summary>
    /// Gathers the six accessors in a fixed order so that a test can compare them at once. The
    /// robotics bridge is not among them and is read through Current.
    /// </summary>
    private static (bool Online, bool Multiplayer, bool AiPilot, bool RealAds, bool RealPurchases, bool Xr) Accessors() =>
        (RuntimeFeatureFlags.OnlineEnabled, RuntimeFeatureFlags.MultiplayerEnabled, RuntimeFeatureFlags.AiPilotEnabled,
            RuntimeFeatureFlags.RealAdsEnabled, RuntimeFeatureFlags.RealPurchasesEnabled, RuntimeFeatureFlags.XrDeviceRuntimeEnabled);

    /// <summary>
    /// One field of the wrong type rejects the whole asset, leaving Current null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json at all")]
    [InlineData("""{ "enableRealAds": "yes" }""")]
    [InlineData("[true, true]")]
    public void EveryFlagIsOffWhenTheAssetIsMissingOrUnreadable(string? json)
    {
        using var t = new PlatformTestHost();
        if (json is not null)
        {
            t.WriteAsset(FeatureFlags.ResourcePath, json);
        }

        _ = t.Host;

        Assert.Equal((false, false, false, false, false, false), Accessors());
        Assert.Null(RuntimeFeatureFlags.Current);
        // A missing asset is normal and silent, while an unreadable one gives one warning.
        Assert.Equal(json is null ? 0 : 1, t.Warnings.Count());
    }

    [Fact]
    public void PartialAssetKeepsTheDefaultsOfTheFieldsItLeavesOut()
    {
        using var t = new PlatformTestHost();
        // The bridge is absent here yet expected on, so its default is true; the unknown key is
        // ignored without a warning.
        t.WriteAsset(FeatureFlags.ResourcePath, """{ "enableRealAds": true, "enableXrDeviceRuntime": true, "somethingElse": 3 }""");
        _ = t.Host;

        Assert.Equal((false, false, false, true, false, true), Accessors());
        Assert.True(RuntimeFeatureFlags.Current!.enableRoboticsBridge);
        Assert.Empty(t.Warnings);
    }

    [Fact]
    public void EachAccessorReadsItsOwnSwitch()
    {
        using var t = new PlatformTestHost();
        // Neighbouring flags mostly differ, so an accessor wired to the wrong field is likely to
        // show. The bridge is false to override its default.
        t.WriteAsset(FeatureFlags.ResourcePath, """
            { "enableOnline": true, "enableMultiplayer": false, "enableAiPilot": true,
              "enableRoboticsBridge": false, "enableRealAds": false, "enableRealPurchases": true, "enableXrDeviceRuntime": false }
            """);
        _ = t.Host;

        Assert.Equal((true, false, true, false, true, false), Accessors());
        Assert.False(RuntimeFeatureFlags.Current!.enableRoboticsBridge);
    }

    [Fact]
    public void ShippedFlagsKeepEveryOnlineAndMoneyFeatureOff()
    {
        using var t = new PlatformTestHost(shippedContent: true);
        _ = t.Host;

        Assert.NotNull(RuntimeFeatureFlags.Current);
        Assert.Equal((false, false, false, false, false, false), Accessors());
        Assert.True(RuntimeFeatureFlags.Current.enableRoboticsBridge);
        Assert.Empty(t.Warnings);
    }
}
