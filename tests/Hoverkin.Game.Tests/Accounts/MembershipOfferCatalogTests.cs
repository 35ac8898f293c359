/*
 * Covers the membership offers: which of them can be selected offline, how the catalog looks one
 * up by tier, and whether the shipped catalog is complete. The first two tests build offers in
 * memory, while the last loads the real resource through a host, so editing that content can break
 * it.
 */
using Hoverkin.Accounts;
using Hoverkin.Game.Tests.Platform;

namespace Hoverkin.Game.Tests.Accounts;

[Collection(ProcessWideState.Name)]
public sealed class MembershipOfferCatalogTests
{
    /// <summary>
    /// Both conditions must hold: the flag alone does not open a paid, free or undefined tier such
    /// as 9, and Guest without the flag stays closed.
    /// </summary>
    [Theory]
    [InlineData(MembershipTier.Guest, true, true)]
    [InlineData(MembershipTier.Guest, false, false)]
    [InlineData(MembershipTier.FreePilot, true, false)]
    [InlineData(MembershipTier.ProPilot, true, false)]
    [InlineData((MembershipTier)9, true, false)]
    public void OnlyAGuestOfferMarkedOfflineIsSelectableOffline(MembershipTier tier, bool availableOffline, bool selectable) =>
        Assert.Equal(selectable, new MembershipOffer { tier = tier, availableOffline = availableOffline }.IsSelectableOffline);

    [Fact]
    public void FindReturnsTheFirstNonEmptyOfferOfTheTier()
    {
        // Placed behind a null entry and an offer of another tier, and before a second ProPilot
        // offer, so Find has to skip the first two and stop here.
        var first = new MembershipOffer { tier = MembershipTier.ProPilot, displayName = "first" };
        var catalog = new MembershipOfferCatalog
        {
            offers = new List<MembershipOffer?> { null, new() { tier = MembershipTier.Guest }, first, new() { tier = MembershipTier.ProPilot, displayName = "second" } },
        };

        Assert.Same(first, catalog.Find(MembershipTier.ProPilot));
        Assert.Null(catalog.Find(MembershipTier.FreePilot));
        // A null list and a newly created catalog both give null rather than an exception.
        Assert.Null(new MembershipOfferCatalog { offers = null }.Find(MembershipTier.Guest));
        Assert.Null(new MembershipOfferCatalog().Find(MembershipTier.Guest));
    }

    [Fact]
    public void ShippedCatalogDescribesEachTierOnceAndOnlyTheGuestOfferIsOffline()
    {
        using var t = new PlatformTestHost(shippedContent: true);
        var catalog = t.Host.Resources.Load<MembershipOfferCatalog>(MembershipOfferCatalog.ResourcePath);

        Assert.NotNull(catalog);
        // Checked before the contents, so that a resource which loads with warnings fails here.
        Assert.Empty(t.Warnings);
        var offers = catalog.offers!.Select(o => o!).ToList();
        // Compared as a sequence: a missing, repeated, additional or reordered tier in the shipped
        // file fails.
        Assert.Equal(new[] { MembershipTier.Guest, MembershipTier.FreePilot, MembershipTier.ProPilot }, offers.Select(o => o.tier));
        Assert.Equal(new[] { true, false, false }, offers.Select(o => o.IsSelectableOffline));
        Assert.All(offers, o =>
        {
            Assert.False(string.IsNullOrWhiteSpace(o.displayName));
            Assert.False(string.IsNullOrWhiteSpace(o.priceLabel));
            Assert.False(string.IsNullOrWhiteSpace(o.billingStatus));
            // The membership page gives the summary three lines.
            Assert.InRange(o.featureSummary.Split('\n').Length, 1, 3);
        });
    }
}
