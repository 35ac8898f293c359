using System.Text.Json.Serialization;
using Hoverkin.GameModes;

namespace Hoverkin.Accounts;

/// <summary>How the membership page describes one tier.</summary>
public class MembershipOffer
{
    public MembershipTier tier = MembershipTier.Guest;
    public string displayName = "Guest Pilot";
    public string priceLabel = "FREE";
    public string billingStatus = "LOCAL PREVIEW";

    [MultilineText]
    public string featureSummary = string.Empty;

    /// <summary>The offer may be chosen without a store.</summary>
    public bool availableOffline;

    /// <summary>Only the guest tier can be taken without a store, and only when the offer says so.</summary>
    [JsonIgnore]
    public bool IsSelectableOffline => availableOffline && tier == MembershipTier.Guest;
}

/// <summary>The offers of the membership page, in the order shown.</summary>
[AssetCreationEntry("Hoverkin/Accounts/Membership Offer Catalog", "MembershipOfferCatalog")]
public class MembershipOfferCatalog
{
    public const string ResourcePath = "Hoverkin/Accounts/MembershipOfferCatalog";

    public List<MembershipOffer?>? offers = new();

    /// <summary>The first offer of <paramref name="tier"/>, skipping empty entries; none when there is none.</summary>
    public MembershipOffer? Find(MembershipTier tier)
    {
        if (offers is null)
        {
            return null;
        }

        foreach (var offer in offers)
        {
            if (offer is not null && offer.tier == tier)
            {
                return offer;
            }
        }

        return null;
    }
}
