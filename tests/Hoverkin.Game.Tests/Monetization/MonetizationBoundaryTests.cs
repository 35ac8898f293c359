/*
 * Tests whether ads and purchases may be used, as decided by feature flags and the player's stored
 * consent. HostWith writes both inputs to disk and brings up a host, after which the static
 * boundary is queried. The development providers are tested on their own, without a host. Flags
 * and consent are reached through static members, so the class joins the process-wide collection,
 * whose tests do not run in parallel with each other.
 */
using Hoverkin.Game.Tests.Platform;
using Hoverkin.Monetization;
using Hoverkin.Platform;
using Hoverkin.Privacy;

namespace Hoverkin.Game.Tests.Monetization;

[Collection(ProcessWideState.Name)]
public sealed class MonetizationBoundaryTests
{
    /// <summary>
    /// Both files are written before t.Host is read, so that whatever the property starts finds
    /// them in place. The caller owns the returned host and must dispose it.
    /// </summary>
    private static PlatformTestHost HostWith(bool ads, bool purchases, int? storedConsent)
    {
        var t = new PlatformTestHost();
        // The booleans are spelled out because C# would print True and False, which JSON does not
        // accept.
        t.WriteAsset(FeatureFlags.ResourcePath, $$"""{ "enableRealAds": {{(ads ? "true" : "false")}}, "enableRealPurchases": {{(purchases ? "true" : "false")}} }""");
        // Null writes no preferences file at all, which stands for a player with no stored answer.
        if (storedConsent is { } consent)
        {
            File.WriteAllText(t.PreferencesPath, $$"""{ "{{ConsentState.Key}}": {{consent}} }""");
        }

        _ = t.Host;
        return t;
    }

    /// <summary>
    /// The flag is decided before consent: with ads off and consent 7, ads report the flag. With
    /// the flag on, only a stored 2 gives readiness; 1, the unknown 7 and no value all require
    /// consent.
    /// </summary>
    [Theory]
    [InlineData(true, false, null, MonetizationAvailability.ConsentRequired, MonetizationAvailability.DisabledByFeatureFlag, "ADS CONSENT REQUIRED  ·  PURCHASES OFFLINE")]
    [InlineData(false, false, 2, MonetizationAvailability.DisabledByFeatureFlag, MonetizationAvailability.DisabledByFeatureFlag, "ADS OFFLINE  ·  PURCHASES OFFLINE")]
    [InlineData(false, false, null, MonetizationAvailability.DisabledByFeatureFlag, MonetizationAvailability.DisabledByFeatureFlag, "ADS OFFLINE  ·  PURCHASES OFFLINE")]
    [InlineData(true, true, 2, MonetizationAvailability.ReadyForSdkIntegration, MonetizationAvailability.ReadyForSdkIntegration, "ADS SDK PENDING  ·  PURCHASES SDK PENDING")]
    [InlineData(true, true, 1, MonetizationAvailability.ConsentRequired, MonetizationAvailability.ConsentRequired, "ADS CONSENT REQUIRED  ·  PURCHASES CONSENT REQUIRED")]
    [InlineData(false, true, 7, MonetizationAvailability.DisabledByFeatureFlag, MonetizationAvailability.ConsentRequired, "ADS OFFLINE  ·  PURCHASES CONSENT REQUIRED")]
    [InlineData(true, true, 7, MonetizationAvailability.ConsentRequired, MonetizationAvailability.ConsentRequired, "ADS CONSENT REQUIRED  ·  PURCHASES CONSENT REQUIRED")]
    public void AvailabilityAndStatusLineFollowFlagsAndConsent(
        bool ads, bool purchases, int? consent, MonetizationAvailability adsExpected, MonetizationAvailability purchasesExpected, string line)
    {
        using var t = HostWith(ads, purchases, consent);

        Assert.Equal(adsExpected, MonetizationBoundary.AdsAvailability);
        Assert.Equal(purchasesExpected, MonetizationBoundary.PurchaseAvailability);
        Assert.Equal(line, MonetizationBoundary.OfflineStatusLine);
        Assert.Equal(adsExpected == MonetizationAvailability.ReadyForSdkIntegration, MonetizationBoundary.CanShowAds);
        Assert.Equal(purchasesExpected == MonetizationAvailability.ReadyForSdkIntegration, MonetizationBoundary.CanStartPurchase);
    }

    /// <summary>
    /// Consent is changed on a running host, so a boundary that cached its first answer would fail
    /// here.
    /// </summary>
    [Fact]
    public void ConsentChangeShowsOnTheNextCall()
    {
        using var t = HostWith(ads: true, purchases: true, storedConsent: null);

        Assert.False(MonetizationBoundary.CanShowAds);
        ConsentState.Set(ConsentChoice.Accepted);
        Assert.True(MonetizationBoundary.CanShowAds);
        Assert.True(MonetizationBoundary.CanStartPurchase);
        ConsentState.Set(ConsentChoice.Declined);
        Assert.False(MonetizationBoundary.CanStartPurchase);
        Assert.Equal("ADS CONSENT REQUIRED  ·  PURCHASES CONSENT REQUIRED", MonetizationBoundary.OfflineStatusLine);
    }

    [Fact]
    public void DevelopmentProvidersAreNeverAvailableAndFailAtOnce()
    {
        var ads = new DevelopmentAdProvider();
        var store = new DevelopmentPurchaseProvider();
        var results = new List<bool>();

        // The list is checked right after the calls, so each callback must run before its method
        // returns, and just once. The null calls must neither throw nor add a result.
        ads.ShowRewarded(results.Add);
        store.Purchase("pro-pilot", results.Add);
        ads.ShowRewarded(null);
        store.Purchase("pro-pilot", null);

        Assert.False(ads.IsAvailable);
        Assert.False(store.IsAvailable);
        Assert.Equal(new[] { false, false }, results);
    }
}
