using Hoverkin.Accounts;
using Hoverkin.GameModes;

namespace Hoverkin.Platform;

/// <summary>The switches of features that need more than this offline build has; authored at "Hoverkin/Platform/FeatureFlags".</summary>
[AssetCreationEntry("Hoverkin/Platform/Feature Flags", "FeatureFlags")]
public class FeatureFlags
{
    public const string ResourcePath = "Hoverkin/Platform/FeatureFlags";

    public bool enableOnline;
    public bool enableMultiplayer;
    public bool enableAiPilot;
    public bool enableRoboticsBridge = true;
    public bool enableRealAds;
    public bool enableRealPurchases;
    public bool enableXrDeviceRuntime;

    /// <summary>The authored flags, or none when the asset is missing or unreadable.</summary>
    public static FeatureFlags? LoadRuntime() => EngineServices.Resources.Load<FeatureFlags>(ResourcePath);
}

/// <summary>The feature flags of this run, loaded on first use. Without an asset every flag is off.</summary>
public static class RuntimeFeatureFlags
{
    private static FeatureFlags? current;

    /// <summary>The cached flags; a missing asset is looked for again on the next call.</summary>
    public static FeatureFlags? Current => current ??= FeatureFlags.LoadRuntime();

    public static bool OnlineEnabled => Current?.enableOnline ?? false;

    public static bool MultiplayerEnabled => Current?.enableMultiplayer ?? false;

    public static bool AiPilotEnabled => Current?.enableAiPilot ?? false;

    public static bool RealAdsEnabled => Current?.enableRealAds ?? false;

    public static bool RealPurchasesEnabled => Current?.enableRealPurchases ?? false;

    public static bool XrDeviceRuntimeEnabled => Current?.enableXrDeviceRuntime ?? false;

    internal static void ResetForTests() => current = null;
}
