/*
 * Checks buying drones with offline credits: which requests are refused and why, what a purchase
 * changes, and that a failed save leaves credits and owned drones as they were. Each test gets a
 * new GameStateHost and a saved profile with 1000 credits, then calls DronePurchaseService on a
 * small catalog built in code. Results are compared with both the profile in memory and the
 * profile file, since the two must agree after success and after refusal. Two tests make the file
 * unwritable, one by putting a folder in its place and one through LockedFolder.
 */
using Hoverkin.Accounts;
using Hoverkin.Game.Tests.Accounts;
using Hoverkin.Store;

namespace Hoverkin.Game.Tests.Store;

[Collection(ProcessWideState.Name)]
public sealed class DronePurchaseServiceTests : IDisposable
{
    private readonly GameStateHost _game = new();

    /// <summary>
    /// Saving here makes file and memory start out equal, which the refusal tests rely on when they
    /// compare the file before and after. xUnit builds a new instance per test case, so the 1000
    /// credits are there anew each time.
    /// </summary>
    public DronePurchaseServiceTests()
    {
        var p = LocalPilotProfile.Current;
        p.credits = 1000;
        p.membership = MembershipTier.FreePilot;
        LocalPilotProfile.Save();
    }

    public void Dispose() => _game.Dispose();

    private static DroneCatalogEntry Entry(string id, int price, MembershipTier tier = MembershipTier.Guest) =>
        new() { id = id, displayName = id, creditsPrice = price, requiredTier = tier };

    /// <summary>
    /// Built in code, so the null, the broken entries and the second racing-5 stay in the list,
    /// whereas reading from JSON would drop the null and the repeat. The service has to cope with
    /// them itself. With 1000 credits and the FreePilot tier, cinelifter fails on its tier alone
    /// and pricey on its price alone.
    /// </summary>
    private static DroneCatalog Catalog() => new()
    {
        entries =
        {
            Entry("freestyle-5", 0),
            null,
            Entry("racing-5", 400),
            Entry("free-gift", 0),
            Entry("cinelifter", 900, MembershipTier.ProPilot),
            Entry("broken-price", -1),
            Entry("broken-tier", 10, (MembershipTier)3),
            Entry("pricey", 5000),
            Entry("racing-5", 1),
        },
    };

    /// <summary>
    /// One character more than the longest id that passes the check; the 128-character row below
    /// covers the other side of the limit.
    /// </summary>
    private static readonly string Id129 = new('x', 129);

    /// <summary>
    /// The last column is the price reported with the refusal: 0 as long as no entry has been
    /// found, the entry's own price afterwards, even a broken one such as -1. Several rows break
    /// two rules at once and so fix the order of the checks: the payment method is judged before
    /// the id is looked up, and a broken entry is reported before ownership.
    /// </summary>
    public static TheoryData<string, string?, DronePurchasePaymentMethod, DronePurchaseFailureReason, int> Refusals => new()
    {
        { "real money, even for an unknown id", "nothing-here", DronePurchasePaymentMethod.RealMoney, DronePurchaseFailureReason.RealPaymentsNotSupported, 0 },
        { "no id", null, DronePurchasePaymentMethod.OfflineCredits, DronePurchaseFailureReason.InvalidDroneId, 0 },
        { "blank id", "  ", DronePurchasePaymentMethod.OfflineCredits, DronePurchaseFailureReason.InvalidDroneId, 0 },
        { "129 characters", Id129, DronePurchasePaymentMethod.OfflineCredits, DronePurchaseFailureReason.InvalidDroneId, 0 },
        { "128 characters pass the id check", new string('x', 128), DronePurchasePaymentMethod.OfflineCredits, DronePurchaseFailureReason.DroneNotFound, 0 },
        { "other letter case", "Racing-5", DronePurchasePaymentMethod.OfflineCredits, DronePurchaseFailureReason.DroneNotFound, 0 },
        { "negative price, even when owned", "broken-price", DronePurchasePaymentMethod.OfflineCredits, DronePurchaseFailureReason.InvalidCatalogEntry, -1 },
        { "unknown tier", "broken-tier", DronePurchasePaymentMethod.OfflineCredits, DronePurchaseFailureReason.InvalidCatalogEntry, 10 },
        { "starter airframe", "freestyle-5", DronePurchasePaymentMethod.OfflineCredits, DronePurchaseFailureReason.AlreadyOwned, 0 },
        { "higher tier, enough credits", "cinelifter", DronePurchasePaymentMethod.OfflineCredits, DronePurchaseFailureReason.MembershipTierRequired, 900 },
        { "too dear", "pricey", DronePurchasePaymentMethod.OfflineCredits, DronePurchaseFailureReason.InsufficientCredits, 5000 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusalChangesNothing(string why, string? id, DronePurchasePaymentMethod method, DronePurchaseFailureReason reason, int price)
    {
        var profile = LocalPilotProfile.Current;
        // Owned in each row, though only the broken-price row needs it: the answer there must be
        // InvalidCatalogEntry and not AlreadyOwned. It is saved so that the file read next already
        // contains it.
        profile.ownedDroneIds.Add("broken-price");
        LocalPilotProfile.Save();
        var file = _game.ReadProfile();
        // Both the list object and a copy of its contents are kept, so the test notices a replaced
        // list as well as a changed one.
        var owned = profile.ownedDroneIds;
        var ownedBefore = owned.ToArray();

        var result = new DronePurchaseService(Catalog()).TryPurchase(id, method);

        Assert.False(result.Succeeded, why);
        Assert.Equal(reason, result.FailureReason);
        Assert.Equal(price, result.Price);
        Assert.Equal(1000, result.RemainingCredits);
        Assert.Equal(id, result.DroneId);
        Assert.Equal(DronePurchaseResult.MessageFor(reason), result.Message);
        Assert.Equal(1000, profile.credits);
        Assert.Same(owned, profile.ownedDroneIds);
        Assert.Equal(ownedBefore, profile.ownedDroneIds);
        Assert.Equal("freestyle-5", profile.selectedDroneId);
        // Comparing the text of the whole file also catches a change in a field that is not
        // asserted above.
        Assert.Equal(file, _game.ReadProfile());
    }

    [Fact]
    public void RealPaymentFailsEvenWithoutACatalog()
    {
        // Without a catalog an offline purchase would give CatalogUnavailable, so this shows that
        // the payment method is refused first. The remaining credits still come from the profile.
        var result = new DronePurchaseService(null).TryPurchaseWithRealPayment("racing-5");
        Assert.Equal(DronePurchaseFailureReason.RealPaymentsNotSupported, result.FailureReason);
        Assert.Equal("Real-money purchases are not supported in offline mode.", result.Message);
        Assert.Equal((0, 1000), (result.Price, result.RemainingCredits));
    }

    [Fact]
    public void NoCatalogOrNoEntryListIsUnavailable()
    {
        Assert.Equal(DronePurchaseFailureReason.CatalogUnavailable, new DronePurchaseService(null).TryPurchase("racing-5").FailureReason);
        // The empty id is invalid too, but the missing entry list is reported first.
        var noList = new DronePurchaseService(new DroneCatalog { entries = null! }).TryPurchase("");
        Assert.Equal(DronePurchaseFailureReason.CatalogUnavailable, noList.FailureReason);
        Assert.Equal("The drone catalog is unavailable.", noList.Message);
    }

    [Fact]
    public void AnInvalidProfileIsRefusedWithTheEntrysPrice()
    {
        LocalPilotProfile.Current.membership = (MembershipTier)3;
        var result = new DronePurchaseService(Catalog()).TryPurchase("racing-5");
        // The price of 400 shows that the entry is looked up before the profile is judged.
        Assert.Equal((DronePurchaseFailureReason.InvalidProfile, 400), (result.FailureReason, result.Price));

        // A valid tier is put back so that the negative credits are the only thing wrong in the
        // second half.
        LocalPilotProfile.Current.membership = MembershipTier.Guest;
        LocalPilotProfile.Current.credits = -5;
        Assert.Equal(DronePurchaseFailureReason.InvalidProfile, new DronePurchaseService(Catalog()).TryPurchase("racing-5").FailureReason);
    }

    /// <summary>
    /// The first row spends the last credit: 400 - 400 = 0 is still a purchase.
    /// OneCreditShortIsRefused covers 399, just below the limit.
    /// </summary>
    [Theory]
    [InlineData(400, 0)]
    [InlineData(1000, 600)]
    public void ExactOrMoreCreditsBuyAndSave(int credits, int remaining)
    {
        LocalPilotProfile.Current.credits = credits;

        var result = new DronePurchaseService(Catalog()).TryPurchase("racing-5");

        Assert.True(result.Succeeded);
        Assert.Equal((DronePurchaseFailureReason.None, "racing-5", 400, remaining), (result.FailureReason, result.DroneId, result.Price, result.RemainingCredits));
        Assert.Equal("Drone purchased with offline credits.", result.Message);
        // Buying does not select the new drone.
        Assert.Equal("freestyle-5", LocalPilotProfile.Current.selectedDroneId);
        // Goes through Load rather than Current, so the purchase must have reached the stored
        // profile and not just memory.
        var saved = LocalPilotProfile.Load();
        Assert.Equal(remaining, saved.credits);
        Assert.Equal(new[] { "freestyle-5", "racing-5" }, saved.ownedDroneIds);
    }

    [Fact]
    public void OneCreditShortIsRefused()
    {
        LocalPilotProfile.Current.credits = 399;
        var result = new DronePurchaseService(Catalog()).TryPurchase("racing-5");
        Assert.Equal((DronePurchaseFailureReason.InsufficientCredits, 399), (result.FailureReason, result.RemainingCredits));
    }

    [Fact]
    public void AFreeAirframeCostsNothingAndTheSecondPurchaseIsAlreadyOwned()
    {
        // With no credits at all a price of 0 is still affordable. The second call uses the same
        // service and finds the id that the first one added.
        LocalPilotProfile.Current.credits = 0;
        var service = new DronePurchaseService(Catalog());

        var first = service.TryPurchase("free-gift");
        var second = service.TryPurchase("free-gift");

        Assert.True(first.Succeeded);
        Assert.Equal((0, 0), (first.Price, first.RemainingCredits));
        Assert.Equal(DronePurchaseFailureReason.AlreadyOwned, second.FailureReason);
        Assert.Equal(new[] { "freestyle-5", "free-gift" }, LocalPilotProfile.Load().ownedDroneIds);
    }

    [Fact]
    public void WithoutAnOwnedListOneIsAttached()
    {
        LocalPilotProfile.Current.ownedDroneIds = null!;
        var result = new DronePurchaseService(Catalog()).TryPurchase("racing-5");
        Assert.True(result.Succeeded);
        // The new list holds the bought id alone; the starter airframe is not put back into it.
        Assert.Equal(new[] { "racing-5" }, LocalPilotProfile.Current.ownedDroneIds);
    }

    [Fact]
    public void ADuplicateIdInACodeBuiltCatalogSellsTheFirstEntry()
    {
        var result = new DronePurchaseService(Catalog()).TryPurchase("racing-5");
        // The two racing-5 entries cost 400 and 1, so the price tells which one was sold.
        Assert.Equal(400, result.Price);
    }

    /// <summary>
    /// The two rows cover the two states a rollback must restore: an existing list without the new
    /// id, and no list at all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedSaveIsRolledBackAndARetrySucceeds(bool hadOwnedList)
    {
        var profile = LocalPilotProfile.Current;
        if (!hadOwnedList)
        {
            profile.ownedDroneIds = null!;
        }

        var owned = profile.ownedDroneIds;
        var file = _game.ReadProfile();
        // The profile's path is a folder: nothing can be written there.
        File.Delete(_game.ProfilePath);
        // The file has to go first, because a folder cannot be created at a path that a file
        // occupies.
        Directory.CreateDirectory(_game.ProfilePath);

        var failed = new DronePurchaseService(Catalog()).TryPurchase("racing-5");

        Assert.False(failed.Succeeded);
        Assert.Equal((DronePurchaseFailureReason.PersistenceFailed, 400, 1000), (failed.FailureReason, failed.Price, failed.RemainingCredits));
        Assert.Equal("The offline pilot profile could not be saved.", failed.Message);
        Assert.Equal(1000, profile.credits);
        // Without an owned list both sides are null, so this also requires that the list attached
        // for the purchase is taken off again.
        Assert.Same(owned, profile.ownedDroneIds);
        if (hadOwnedList)
        {
            Assert.Equal(new[] { "freestyle-5" }, profile.ownedDroneIds);
        }

        // A failed save must not leave a partial or temporary file inside the folder either.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_game.ProfilePath));
        Assert.Equal(1, _game.Host.Log.Count("could not be saved"));

        // The folder makes way for the old file, so the retry starts from a normal state. It ends
        // at 1000 - 400 = 600, which shows that the failed attempt took nothing.
        Directory.Delete(_game.ProfilePath);
        File.WriteAllText(_game.ProfilePath, file);
        var retried = new DronePurchaseService(Catalog()).TryPurchase("racing-5");
        Assert.True(retried.Succeeded);
        Assert.Equal(600, LocalPilotProfile.Load().credits);
    }

    [Fact]
    public void AnAccessErrorIsRolledBackLikeAnIoError()
    {
        var profile = LocalPilotProfile.Current;
        var file = _game.ReadProfile();
        // The lock lasts only for this block and is also released by the early return. The file is
        // compared after the block, when the folder has its normal permissions back.
        using (var locked = LockedFolder.Lock(_game.DataDir))
        {
            if (!locked.Works)
            {
                // Without a way to refuse writes here (not root and no permissions honoured), the I/O case above stands alone.
                return;
            }

            var result = new DronePurchaseService(Catalog()).TryPurchase("racing-5");

            Assert.Equal(DronePurchaseFailureReason.PersistenceFailed, result.FailureReason);
            Assert.Equal(1000, profile.credits);
            Assert.Equal(new[] { "freestyle-5" }, profile.ownedDroneIds);
            // The exception's name in the log confirms that the access error was met, not the I/O
            // error of the test above.
            Assert.Equal(1, _game.Host.Log.Count("UnauthorizedAccessException"));
        }

        Assert.Equal(file, _game.ReadProfile());
    }

    /// <summary>A folder nobody may create files in: read-only permissions, and the immutable flag when running as root.</summary>
    private sealed class LockedFolder : IDisposable
    {
        private readonly string _path;
        private readonly bool _immutable;

        private LockedFolder(string path, bool immutable, bool works)
        {
            _path = path;
            _immutable = immutable;
            Works = works;
        }

        /// <summary>
        /// True only if a trial write was refused; if false, the caller has to skip its test.
        /// </summary>
        public bool Works { get; }

        public static LockedFolder Lock(string path)
        {
            // Unix file modes are not supported on Windows, so nothing is locked there and Works
            // stays false.
            if (OperatingSystem.IsWindows())
            {
                return new LockedFolder(path, false, false);
            }

            // Read and execute still let the folder be listed and entered; without the write bit
            // no file can be created, renamed or deleted in it.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            // Root ignores permission bits, so it needs the immutable flag as well. The result is
            // kept because Dispose may clear only a flag that was really set.
            bool immutable = System.Environment.UserName == "root" && Run("chattr", "+i", path);
            bool works;
            try
            {
                // Tries the lock out instead of trusting the calls above. If the write goes
                // through, the probe is deleted and the lock counts as not working.
                File.WriteAllText(Path.Combine(path, "probe"), "x");
                File.Delete(Path.Combine(path, "probe"));
                works = false;
            }
            catch (UnauthorizedAccessException)
            {
                works = true;
            }

            return new LockedFolder(path, immutable, works);
        }

        public void Dispose()
        {
            // The flag has to go before the mode, since an immutable folder refuses a change of
            // permissions.
            if (_immutable)
            {
                Run("chattr", "-i", _path);
            }

            // Runs even when Works is false, because the mode was changed before the probe.
            // Without it the host could not clean up its data folder.
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(_path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        /// <summary>
        /// Returns true only if the tool ran and exited with 0. A tool that is not installed makes
        /// Process.Start throw Win32Exception, which counts as a plain failure, so the probe
        /// decides.
        /// </summary>
        private static bool Run(string tool, string flag, string path)
        {
            try
            {
                // Redirecting needs UseShellExecute off, and it keeps the tool's error text out of
                // the test output.
                var info = new System.Diagnostics.ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
                info.ArgumentList.Add(flag);
                info.ArgumentList.Add(path);
                using var p = System.Diagnostics.Process.Start(info)!;
                p.WaitForExit();
                return p.ExitCode == 0;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }
    }
}
