/*
 * Runs a purchase against the current pilot profile as a chain of checks followed by one commit.
 * The two shortcut calls only choose the payment method and lead into the same chain, where a
 * failed check returns a failure result and leaves the profile untouched. Once the checks pass,
 * the commit changes credits and ownership in memory, saves the profile, and rolls both back if
 * that throws. Later checks lean on earlier ones, so their order matters.
 */
using Hoverkin.Accounts;

namespace Hoverkin.Store;

/// <summary>Buys airframes from a catalog with offline credits, recording ownership in the pilot profile and saving it.</summary>
public sealed class DronePurchaseService
{
    public const int MaxDroneIdLength = 128;

    public DronePurchaseService(DroneCatalog? catalog) => Catalog = catalog;

    public DroneCatalog? Catalog { get; }

    public DronePurchaseResult TryPurchase(string? droneId) => TryPurchase(droneId, DronePurchasePaymentMethod.OfflineCredits);

    public DronePurchaseResult TryPurchaseWithRealPayment(string? droneId) => TryPurchase(droneId, DronePurchasePaymentMethod.RealMoney);

    /// <summary>Checks in a fixed order and returns the first failure; on success the credits are debited and the profile saved.</summary>
    public DronePurchaseResult TryPurchase(string? droneId, DronePurchasePaymentMethod paymentMethod)
    {
        var profile = LocalPilotProfile.Current;
        int credits = profile.credits;
        // Tests for anything but offline credits, so an undefined enum value is refused like real
        // money. Price is reported as 0 until an entry has been found.
        if (paymentMethod != DronePurchasePaymentMethod.OfflineCredits)
        {
            return Fail(DronePurchaseFailureReason.RealPaymentsNotSupported, droneId, 0, credits);
        }

        if (Catalog?.entries is null)
        {
            return Fail(DronePurchaseFailureReason.CatalogUnavailable, droneId, 0, credits);
        }

        if (!IsValidDroneId(droneId))
        {
            return Fail(DronePurchaseFailureReason.InvalidDroneId, droneId, 0, credits);
        }

        var entry = FindEntry(droneId!);
        if (entry is null)
        {
            return Fail(DronePurchaseFailureReason.DroneNotFound, droneId, 0, credits);
        }

        int price = entry.creditsPrice;
        // A price of 0 passes and makes the airframe free; a negative one would add credits when
        // subtracted, so it stops here.
        if (!IsValidTier(entry.requiredTier) || price < 0)
        {
            return Fail(DronePurchaseFailureReason.InvalidCatalogEntry, droneId, price, credits);
        }

        if (!IsValidTier(profile.membership) || credits < 0)
        {
            return Fail(DronePurchaseFailureReason.InvalidProfile, droneId, price, credits);
        }

        // A null list counts as owning nothing. The entry's own id is compared because that is the
        // id the commit stores.
        if (profile.ownedDroneIds is { } owned && owned.Contains(entry.id))
        {
            return Fail(DronePurchaseFailureReason.AlreadyOwned, droneId, price, credits);
        }

        if (profile.membership < entry.requiredTier)
        {
            return Fail(DronePurchaseFailureReason.MembershipTierRequired, droneId, price, credits);
        }

        // Equality is enough: 500 credits buy an airframe priced 500 and leave 0. With both values
        // non-negative, the later subtraction cannot overflow or go below zero.
        if (credits < price)
        {
            return Fail(DronePurchaseFailureReason.InsufficientCredits, droneId, price, credits);
        }

        return Commit(profile, entry, droneId, price);
    }

    private static DronePurchaseResult Commit(LocalPilotProfileData profile, DroneCatalogEntry entry, string? droneId, int price)
    {
        int oldCredits = profile.credits;
        // Keeps the list reference, not a copy: restoring it brings back a null list, but an added
        // id must be removed separately.
        var oldOwned = profile.ownedDroneIds;
        bool appended = false;
        try
        {
            profile.credits = oldCredits - price;
            profile.ownedDroneIds ??= new List<string>();
            profile.ownedDroneIds.Add(entry.id);
            // Set only after Add returns, so the rollback never removes an id that was owned
            // before.
            appended = true;
            LocalPilotProfile.Save();
            return DronePurchaseResult.Success(droneId, price, profile.credits);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Any failure of the save (an access error is not an I/O error) undoes the purchase, so credits
            // are never debited without the airframe on disk.
            profile.credits = oldCredits;
            if (appended && profile.ownedDroneIds is { Count: > 0 } list)
            {
                list.RemoveAt(list.Count - 1);
            }

            profile.ownedDroneIds = oldOwned!;
            EngineServices.Log.Warning($"[Hoverkin] Buying '{entry.id}' failed: the profile could not be saved ({ex.GetType().Name}: {ex.Message}); no credits were spent.");
            return Fail(DronePurchaseFailureReason.PersistenceFailed, droneId, price, oldCredits);
        }
    }

    private DroneCatalogEntry? FindEntry(string droneId) => Catalog!.TryGet(droneId, out var entry) ? entry : null;

    /// <summary>
    /// Counts UTF-16 units without trimming: 128 pass, 129 fail.
    /// </summary>
    private static bool IsValidDroneId(string? droneId) =>
        !string.IsNullOrWhiteSpace(droneId) && droneId.Length <= MaxDroneIdLength;

    private static bool IsValidTier(MembershipTier tier) => (int)tier is >= 0 and <= 2;

    private static DronePurchaseResult Fail(DronePurchaseFailureReason reason, string? droneId, int price, int credits) =>
        DronePurchaseResult.Failure(reason, droneId, price, credits, DronePurchaseResult.MessageFor(reason));
}
