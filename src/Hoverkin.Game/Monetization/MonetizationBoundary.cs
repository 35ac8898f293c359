using Hoverkin.Platform;
using Hoverkin.Privacy;

namespace Hoverkin.Monetization;

/// <summary>Whether ads or purchases could run, stored as its number.</summary>
public enum MonetizationAvailability
{
    DisabledByFeatureFlag = 0,
    ConsentRequired = 1,
    ReadyForSdkIntegration = 2,
}

/// <summary>
/// The gates a real ad or store integration must pass: the feature flag and the pilot's consent, both read on every
/// call so a change shows at once.
/// </summary>
public static class MonetizationBoundary
{
    public static bool CanShowAds => RuntimeFeatureFlags.RealAdsEnabled && ConsentState.Current == ConsentChoice.Accepted;

    public static bool CanStartPurchase => RuntimeFeatureFlags.RealPurchasesEnabled && ConsentState.Current == ConsentChoice.Accepted;

    public static MonetizationAvailability AdsAvailability => Availability(RuntimeFeatureFlags.RealAdsEnabled);

    public static MonetizationAvailability PurchaseAvailability => Availability(RuntimeFeatureFlags.RealPurchasesEnabled);

    /// <summary>"ADS {word}  ·  PURCHASES {word}" for the membership and settings pages.</summary>
    public static string OfflineStatusLine => "ADS " + Describe(AdsAvailability) + "  ·  PURCHASES " + Describe(PurchaseAvailability);

    private static MonetizationAvailability Availability(bool flag)
    {
        if (!flag)
        {
            return MonetizationAvailability.DisabledByFeatureFlag;
        }

        return ConsentState.Current == ConsentChoice.Accepted
            ? MonetizationAvailability.ReadyForSdkIntegration
            : MonetizationAvailability.ConsentRequired;
    }

    private static string Describe(MonetizationAvailability availability) => availability switch
    {
        MonetizationAvailability.ConsentRequired => "CONSENT REQUIRED",
        MonetizationAvailability.ReadyForSdkIntegration => "SDK PENDING",
        _ => "OFFLINE",
    };
}
