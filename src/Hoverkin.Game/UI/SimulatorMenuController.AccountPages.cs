/*
 * Draws the hangar, membership, profile and settings pages and carries out their buttons. Every
 * pass a page method lays itself out again through Host.Gui, Panel and Button, while the TextMemo
 * fields keep composed strings until their keys change. InitAccountActions has to run before the
 * fixed buttons are drawn, because their delegates are null until then. Choices are written to
 * LocalPilotProfile.Current or ConsentState first and saved next, so a failed save shows a message
 * and the choice still holds in memory. The hangar and membership lists count drawn rows, which
 * lets null catalogue entries leave no gap.
 */
using System.Globalization;
using Hoverkin.Accounts;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Monetization;
using Hoverkin.Platform;
using Hoverkin.Privacy;
using Hoverkin.Store;
using Hoverkin.XR;

namespace Hoverkin.UI;

// Hangar, membership, profile and settings: the pages of the local pilot account.
public sealed partial class SimulatorMenuController
{
    /// <summary>
    /// Passed to the text field as its limit, so it bounds what can be typed rather than what a
    /// stored profile may already hold.
    /// </summary>
    internal const int PilotNameMaxLength = 40;
    /// <summary>
    /// The caption "+500 DEMO CREDITS" in ProfilePage is written out separately, so the two numbers
    /// have to change together.
    /// </summary>
    internal const int DemoCredits = 500;
    internal const string ConsentSaveFailedText = "The consent choice could not be saved; it holds for this run and is written again at exit.";
    internal const string PaymentsLine = "Real payments are disabled. Offline credits are earned from completed missions.";
    internal const string MembershipPreviewLine = "Offline profile tiers are preview data. No account, payment or entitlement has been created.";

    // The name and description of an airframe take three lines: a little more than the 54 units of the first layout.
    internal const float HangarRowTextHeight = 64f;

    private static readonly Color ProfileNote = new(1f, 0.72f, 0.35f, 1f);

    /// <summary>
    /// One memo per block of text: two blocks sharing a memo would overwrite each other's keys and
    /// be composed again on every pass.
    /// </summary>
    private readonly TextMemo profileFigures = new();
    private readonly TextMemo consentText = new();
    private readonly TextMemo flagSummary = new();
    private readonly TextMemo membershipStatus = new();
    private readonly TextMemo previewText = new();
    /// <summary>
    /// Indexed by drawn row and grown on demand by Memo; a row whose entry changes is caught by the
    /// keys passed to Stale.
    /// </summary>
    private readonly List<TextMemo> droneNames = new();
    private readonly List<TextMemo> dronePrices = new();
    private readonly List<TextMemo> offerHeads = new();

    /// <summary>
    /// Built once and kept, so that drawing a page does not create new delegates on every pass.
    /// </summary>
    private Action? setGuest;
    private Action? setFreePilot;
    private Action? setProPilot;
    private Action? saveProfile;
    private Action? addDemoCredits;
    private Action? acceptConsent;
    private Action? declineConsent;
    private Action? toggleStereo;
    /// <summary>
    /// The last presentation found in the scene. Read it through SceneStereo, which replaces a
    /// destroyed one.
    /// </summary>
    private StereoPresentationController? stereo;

    /// <summary>
    /// Called at the end of InitPageActions, and itself ends with the flight feel actions, so one
    /// call at the top of the chain prepares the buttons of all these pages.
    /// </summary>
    private void InitAccountActions()
    {
        setGuest = () => ChooseTier(MembershipTier.Guest);
        setFreePilot = () => ChooseTier(MembershipTier.FreePilot);
        setProPilot = () => ChooseTier(MembershipTier.ProPilot);
        saveProfile = () => TrySaveProfile();
        addDemoCredits = AddDemoCredits;
        acceptConsent = () => ChooseConsent(ConsentChoice.Accepted);
        declineConsent = () => ChooseConsent(ConsentChoice.Declined);
        toggleStereo = ToggleStereoPreview;
        InitFlightFeelActions();
    }

    /// <summary>Sets the profile's tier and saves; false when the save failed (the tier stays set in memory).</summary>
    public static bool SetMembership(MembershipTier tier)
    {
        LocalPilotProfile.Current.membership = tier;
        return SaveProfile();
    }

    /// <summary>
    /// Shared by the profile page's preview buttons and the membership page's SELECT. After a
    /// failed save the tier still shows as active, and the notice tells the pilot it is not on
    /// disk.
    /// </summary>
    private void ChooseTier(MembershipTier tier)
    {
        if (!SetMembership(tier))
        {
            ShowNotice(SaveFailedText);
        }
    }

    private void AddDemoCredits()
    {
        var profile = LocalPilotProfile.Current;
        // The sum is made in long so it cannot wrap before the clamp: 2,147,483,647 + 500 gives
        // 2,147,484,147 and is cut to MaxStoredCredits, where an int sum would turn negative and
        // be clamped to 0.
        profile.credits = (int)Math.Clamp((long)profile.credits + DemoCredits, 0, PilotProgressionService.MaxStoredCredits);
        TrySaveProfile();
    }

    private void StorePage()
    {
        var gui = Host.Gui;
        Panel(new Rect(35f, 105f, 1210f, 475f), strong: false);
        PageTitle("DRONE HANGAR");
        if (hangarImage is not null)
        {
            // The tint applies to what is drawn after it, so it is set back to white before the
            // caption and the rows.
            gui.Color = new Color(1f, 1f, 1f, 0.88f);
            gui.DrawTexture(new Rect(882f, 152f, 290f, 290f), hangarImage, ScaleMode.ScaleAndCrop);
            gui.Color = Color.White;
            gui.Label(new Rect(900f, 452f, 250f, 24f), "AIRFRAME SELECTION / 05", tinyLabelStyle);
        }

        // Counts drawn rows, not catalogue positions: with entries A, null, B the second row is B
        // at y = 145 + 70 = 215.
        int row = 0;
        var entries = catalog?.entries;
        if (entries is not null)
        {
            foreach (var entry in entries)
            {
                if (entry is null)
                {
                    continue;
                }

                // The 70-unit step leaves 6 units under a text of HangarRowTextHeight. Five rows
                // fit above the message line at 500, the fifth running from 425 to 489.
                float y = 145f + 70f * row;
                var name = Memo(droneNames, row);
                if (name.Stale(x: entry.displayName, y: entry.description))
                {
                    name.Text = entry.displayName + "\n" + entry.description;
                }

                gui.Label(new Rect(50f, y, 370f, HangarRowTextHeight), name.Text, Label(15, WhiteText));
                var price = Memo(dronePrices, row);
                // Both lines of the text come from these two values, so they are the whole key; a
                // line that shows anything more needs another key here.
                if (price.Stale(entry.creditsPrice, (long)entry.requiredTier))
                {
                    price.Text = PriceLine(entry) + "\n" + TierLine(entry.requiredTier);
                }

                gui.Label(new Rect(430f, y + 2f, 210f, 48f), price.Text, Label(13, new Color(1f, 0.8f, 0.3f, 1f)));
                // Asked again on every pass, so the button turns from BUY OFFLINE to SELECT on the
                // pass after a purchase without any state kept here.
                bool owned = LocalPilotProfile.Owns(entry.id);
                // No action is passed because the click needs this row's entry; the return value
                // is used instead of a delegate per row.
                if (Button(owned ? "SELECT" : "BUY OFFLINE", 670f, y, 170f, 42f, null))
                {
                    if (owned)
                    {
                        LocalPilotProfile.Current.selectedDroneId = entry.id;
                        TrySaveProfile();
                    }
                    else
                    {
                        BuyDrone(entry);
                    }
                }

                row++;
            }
        }

        // Covers a missing catalogue, a missing list, an empty list and a list of nulls alike,
        // since none of them advances row.
        if (row == 0)
        {
            gui.Label(new Rect(50f, 150f, 700f, 80f), "Catalog is being prepared.", Label(18, WhiteText));
        }

        // The colour is taken from the start of the message, so the success text in BuyDrone must
        // keep beginning with "Purchased". A purchase followed by a failed save of the selection
        // still shows green, as the warning is appended at the end. Being read after the rows, a
        // message set by a click above shows in the same pass.
        bool purchased = storeMessage.StartsWith("Purchased", StringComparison.OrdinalIgnoreCase);
        gui.Label(new Rect(50f, 500f, 980f, 28f), storeMessage, Label(14, purchased ? new Color(0.35f, 1f, 0.55f, 1f) : new Color(1f, 0.65f, 0.45f, 1f)));
        gui.Label(new Rect(50f, 535f, 760f, 28f), PaymentsLine, Label(14, Gray));
        Button("BACK", 900f, 560f, 180f, 44f, goToPage[(int)MenuPage.Home]);
    }

    /// <summary>
    /// Exactly 0 reads FREE; other prices get the group separators of the current culture, so 1500
    /// reads "1,500 CREDITS" in US English.
    /// </summary>
    internal static string PriceLine(DroneCatalogEntry entry) =>
        entry.creditsPrice == 0 ? "FREE" : string.Format(CultureInfo.CurrentCulture, "{0:N0} CREDITS", entry.creditsPrice);

    /// <summary>
    /// Guest is the lowest demand and reads as open to everyone. Other tiers use the enum name in
    /// capitals, so FreePilot gives "FREEPILOT+"; renaming a member changes what the pilot reads.
    /// </summary>
    internal static string TierLine(MembershipTier tier) =>
        tier == MembershipTier.Guest ? "ALL PILOTS" : tier.ToString().ToUpperInvariant() + "+";

    /// <summary>Buys an airframe with offline credits; on success it becomes the selected one.</summary>
    public void BuyDrone(DroneCatalogEntry entry)
    {
        // Created on the first purchase with the catalogue held at that moment, then reused for as
        // long as the field stays set.
        purchaseService ??= new DronePurchaseService(catalog);
        var result = purchaseService.TryPurchase(entry.id, DronePurchasePaymentMethod.OfflineCredits);
        if (result.Succeeded)
        {
            storeMessage = string.Format(CultureInfo.CurrentCulture, "Purchased {0}. Remaining credits: {1:N0}.", entry.displayName, result.RemainingCredits);
            LocalPilotProfile.Current.selectedDroneId = entry.id;
            if (!SaveProfile())
            {
                // Bought and paid for (the purchase saved); only the choice of airframe is not on disk yet.
                storeMessage += " " + SaveFailedText;
            }
        }
        else
        {
            // The refusal is shown in the service's own words, and the selected airframe stays as
            // it was.
            storeMessage = result.Message;
        }
    }

    private void MembershipPage()
    {
        var gui = Host.Gui;
        Panel(new Rect(35f, 105f, 1210f, 470f), strong: false);
        PageTitle("MEMBERSHIP / ENTITLEMENTS");
        gui.Label(new Rect(50f, 150f, 980f, 34f), MembershipPreviewLine, Label(15, new Color(1f, 0.72f, 0.35f, 1f)));
        int row = 0;
        var offers = membershipCatalog?.offers;
        // Read once before the loop, so a tier chosen on this pass is marked ACTIVE from the next
        // pass on and two rows are not highlighted by one click.
        var current = LocalPilotProfile.Current.membership;
        if (offers is not null)
        {
            foreach (var offer in offers)
            {
                if (offer is null)
                {
                    continue;
                }

                // Three offers fit above the status line at 485: the third row's text runs from
                // 381 to 446, while a fourth would start at 469 and run into it.
                float y = 205f + 88f * row;
                bool active = offer.tier == current;
                var head = Memo(offerHeads, row);
                // The feature summary is not a key because it is drawn directly as its own label,
                // without being composed.
                if (head.Stale(x: offer.displayName, y: offer.priceLabel, z: offer.billingStatus))
                {
                    head.Text = offer.displayName + "\n" + offer.priceLabel + "  ·  " + offer.billingStatus;
                }

                gui.Label(new Rect(50f, y, 230f, 65f), head.Text, Label(17, active ? new Color(0.35f, 1f, 0.55f, 1f) : WhiteText));
                gui.Label(new Rect(300f, y + 2f, 520f, 60f), offer.featureSummary, Label(14, new Color(0.78f, 0.84f, 0.9f, 1f)));
                string text = active ? "ACTIVE" : offer.IsSelectableOffline ? "SELECT" : "COMING SOON";
                // Button comes first in the condition because the call also draws it; the other
                // way round, offers marked COMING SOON would have no button at all. The second
                // test is what makes a click on those do nothing.
                if (Button(text, 850f, y + 5f, 170f, 42f, null) && offer.IsSelectableOffline)
                {
                    ChooseTier(offer.tier);
                }

                row++;
            }
        }

        if (row == 0)
        {
            gui.Label(new Rect(50f, 210f, 760f, 50f), "Membership catalog is not loaded.", Label(17, WarningText));
        }

        var ads = MonetizationBoundary.AdsAvailability;
        var purchases = MonetizationBoundary.PurchaseAvailability;
        // The status line itself is not compared; the two availability values stand for it, so the
        // text is composed again when either of them changes.
        if (membershipStatus.Stale((long)ads, (long)purchases))
        {
            membershipStatus.Text = MonetizationBoundary.OfflineStatusLine + "  ·  real SDK integration remains disabled";
        }

        gui.Label(new Rect(50f, 485f, 980f, 32f), membershipStatus.Text, Label(14, Gray));
        Button("BACK", 50f, 530f, 180f, 44f, goToPage[(int)MenuPage.Home]);
    }

    private void ProfilePage()
    {
        var gui = Host.Gui;
        var profile = LocalPilotProfile.Current;
        Panel(new Rect(35f, 105f, 850f, 390f), strong: false);
        PageTitle("PILOT PROFILE");
        gui.Label(new Rect(50f, 150f, 200f, 30f), "PILOT NAME", Label(15, Gray));
        // The field's result goes straight into the profile on every pass, so typing changes the
        // name in memory at once and it reaches the disk with the next profile save. A null name
        // is offered as the default name.
        profile.pilotName = gui.TextField(new Rect(50f, 180f, 360f, 36f), profile.pilotName ?? LocalPilotProfileData.DefaultPilotName, PilotNameMaxLength);

        int lessons = profile.completedLessonIds?.Count ?? 0;
        // Experience fills the upper 32 bits of the second key and credits the lower: experience 2
        // with 500 credits gives 8,589,935,092. The uint cast keeps a negative credit value from
        // spreading its sign bits over the experience half.
        if (profileFigures.Stale((long)profile.membership, ((long)profile.experience << 32) | (uint)profile.credits, lessons, profile.selectedDroneId))
        {
            profileFigures.Text = string.Format(CultureInfo.CurrentCulture,
                "Membership: {0}\nExperience: {1}\nCredits: {2:N0}\nSelected drone: {3}\nCompleted lessons: {4}",
                profile.membership.ToString(), profile.experience, profile.credits, profile.selectedDroneId, lessons);
        }

        gui.Label(new Rect(50f, 235f, 620f, 150f), profileFigures.Text, Label(19, WhiteText));
        gui.Label(new Rect(460f, 150f, 420f, 84f), "LOCAL DEVELOPMENT PROFILE\nNo account, payment or server entitlement is created.", Label(15, ProfileNote));
        Button("GUEST", 460f, 250f, 150f, 42f, setGuest);
        Button("FREE PILOT PREVIEW", 620f, 250f, 210f, 42f, setFreePilot);
        Button("PRO PILOT PREVIEW", 460f, 305f, 210f, 42f, setProPilot);
        Button("SAVE PROFILE", 680f, 305f, 150f, 42f, saveProfile);
        Button("+500 DEMO CREDITS", 460f, 365f, 210f, 42f, addDemoCredits);
        Button("BACK", 50f, 430f, 180f, 44f, goToPage[(int)MenuPage.Home]);
    }

    private void SettingsPage()
    {
        var gui = Host.Gui;
        Panel(new Rect(35f, 105f, 850f, 480f), strong: false);
        PageTitle("SETTINGS");
        var consent = ConsentState.Current;
        // Consent is the one changing part of this text, so it is the whole key.
        if (consentText.Stale((long)consent))
        {
            consentText.Text = string.Format(CultureInfo.CurrentCulture,
                "Consent: {0}\n\nTouch / RC calibration is available in flight.\nGraphics profiles are selected by platform.\nF11 toggles stereo preview (desktop-safe).",
                consent.ToString());
        }

        gui.Label(new Rect(50f, 150f, 720f, 160f), consentText.Text, Label(18, WhiteText));
        bool online = RuntimeFeatureFlags.OnlineEnabled, multiplayer = RuntimeFeatureFlags.MultiplayerEnabled, ai = RuntimeFeatureFlags.AiPilotEnabled;
        // Ads and purchases share one line, so either flag alone makes it read ENABLED.
        bool real = RuntimeFeatureFlags.RealAdsEnabled || RuntimeFeatureFlags.RealPurchasesEnabled;
        var ads = MonetizationBoundary.AdsAvailability;
        var purchases = MonetizationBoundary.PurchaseAvailability;
        // One bit per flag lets four booleans travel in a single key: online and AI pilot on, the
        // others off, gives 1 + 4 = 5. A new flag needs a bit of its own, or its change would not
        // refresh the text.
        long flags = (online ? 1 : 0) | (multiplayer ? 2 : 0) | (ai ? 4 : 0) | (real ? 8 : 0);
        if (flagSummary.Stale(flags, (long)ads, (long)purchases))
        {
            flagSummary.Text = "ONLINE: " + (online ? "ENABLED" : "OFFLINE ONLY")
                + "\nMULTIPLAYER: " + (multiplayer ? "ENABLED" : "FEATURE FLAG OFF")
                + "\nAI PILOT: " + (ai ? "ENABLED" : "FEATURE FLAG OFF")
                + "\nREAL ADS/PURCHASES: " + (real ? "ENABLED" : "STUBS ONLY")
                + "\n\n" + MonetizationBoundary.OfflineStatusLine;
        }

        gui.Label(new Rect(50f, 320f, 760f, 150f), flagSummary.Text, Label(16, new Color(0.55f, 0.85f, 1f, 1f)));
        Button("ACCEPT DEVELOPMENT CONSENT", 50f, 465f, 320f, 46f, acceptConsent);
        Button("DECLINE", 390f, 465f, 180f, 46f, declineConsent);
        Button("TOGGLE 3D STEREO PREVIEW", 590f, 465f, 260f, 46f, toggleStereo);
        var mode = StereoPreviewMode();
        // The mode is read on every pass, so a switch made outside this page shows here too.
        if (previewText.Stale(x: mode))
        {
            previewText.Text = "PREVIEW: " + (mode is null ? "UNAVAILABLE" : mode.ToUpperInvariant());
        }

        gui.Label(new Rect(590f, 515f, 320f, 22f), previewText.Text, tinyLabelStyle);
        Button("BACK", 50f, 530f, 180f, 44f, goToPage[(int)MenuPage.Home]);
        // Sits to the right of this page's panel, which ends at x = 885, while the flight feel
        // panel starts at 900.
        FlightFeelPanel();
    }

    /// <summary>
    /// The page reads ConsentState.Current on its next pass, so the choice is not copied into the
    /// menu.
    /// </summary>
    private void ChooseConsent(ConsentChoice choice)
    {
        if (!ConsentState.Set(choice))
        {
            ShowNotice(ConsentSaveFailedText);
        }
    }

    /// <summary>The scene's stereo preview mode by name, or null when the scene has no stereo presentation.</summary>
    private string? StereoPreviewMode() => StereoPreviewName(SceneStereo()?.CurrentMode);

    // Composition may add the stereo presentation after the deck starts, so an absent one is looked for again.
    private StereoPresentationController? SceneStereo()
    {
        // A destroyed object is still a non-null reference, so both tests are needed. While the
        // scene has no presentation the search is repeated on every call, which on the settings
        // page means every pass.
        if (stereo is null || stereo.IsDestroyed)
        {
            stereo = FindFirst<StereoPresentationController>();
        }

        return stereo;
    }

    /// <summary>
    /// The known modes return literals, which saves formatting an enum value each time the page is
    /// drawn. Null passes through, and the page turns it into UNAVAILABLE.
    /// </summary>
    private static string? StereoPreviewName(StereoPresentationMode? mode) => mode switch
    {
        null => null,
        StereoPresentationMode.Off => "Off",
        StereoPresentationMode.SideBySide => "SideBySide",
        StereoPresentationMode.Anaglyph => "Anaglyph",
        _ => mode.ToString(),
    };

    /// <summary>Switches the scene's stereo preview; nothing happens when the scene has none.</summary>
    public void ToggleStereoPreview()
    {
        SceneStereo()?.TogglePreview();
    }
}
