/*
 * Checks the area, hangar, membership and settings pages by feeding the deck small hand-made
 * catalogs, or its own, and reading back the draw calls. Rows are told apart by their rectangles,
 * because several rows share a caption such as BUY OFFLINE. Null catalog entries are mixed in to
 * prove that they take no row. After a click the tests look at the static state it should change,
 * namely LocalPilotProfile, SimulatorSession or ConsentState, and often at the stored files too.
 * Texts follow such a change on the next frame, hence the rig.Frames calls between a click and a
 * check of the page.
 */
using System.Globalization;
using Hoverkin.Accounts;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Environment;
using Hoverkin.GameModes;
using Hoverkin.Privacy;
using Hoverkin.Store;
using Hoverkin.UI;
using Page = Hoverkin.UI.SimulatorMenuController.MenuPage;

namespace Hoverkin.Game.Tests.UI;

/// <summary>The pages over the area, drone and offer catalogs, and the settings page.</summary>
[Collection(ProcessWideState.Name)]
public sealed class DeckCatalogPagesTests
{
    /// <summary>
    /// Rescue differs from the FreeFlight mode that the session has when nothing was selected, so
    /// the mode alone reveals whether the area was taken.
    /// </summary>
    private static EnvironmentAreaEntry Area(string id, EnvironmentAreaStatus status, string scene) =>
        new() { id = id, displayName = "Area " + id, description = "About " + id, sceneId = scene, recommendedMode = GameModeKind.Rescue, difficulty = MissionDifficulty.Advanced, status = status };

    /// <summary>
    /// Columns are the label for failure messages, the status, the scene named by the area, whether
    /// a click selects the area, and the scene active afterwards. An empty last column with true
    /// before it means that the session starts but no scene is loaded.
    /// </summary>
    public static TheoryData<string, EnvironmentAreaStatus, string, bool, string> AreaCases => new()
    {
        { "playable with a scene of the build", EnvironmentAreaStatus.PlayableProcedural, "DeckTestScene", true, "DeckTestScene" },
        { "licensed with a scene of the build", EnvironmentAreaStatus.PlayableLicensed, "DeckTestScene", true, "DeckTestScene" },
        { "playable, scene missing from the build", EnvironmentAreaStatus.PlayableProcedural, "NoSuchScene", true, "" },
        { "playable, no scene named", EnvironmentAreaStatus.PlayableProcedural, "  ", true, "" },
        { "planned", EnvironmentAreaStatus.PlannedExternalContent, "DeckTestScene", false, "" },
    };

    [Theory]
    [MemberData(nameof(AreaCases))]
    public void AreasStartOnlyWhenPlayableAndLoadOnlyAScene(string name, EnvironmentAreaStatus status, string scene, bool selected, string loaded)
    {
        // The null comes first on purpose: if it took a row, the button of a1 would sit lower than
        // y 150.
        var catalog = new EnvironmentAreaCatalog { entries = [null, Area("a1", status, scene)] };
        using var rig = new DeckRig(author: d => { d.areaCatalog = catalog; d.page = Page.Areas; });
        rig.Frames();
        // The caption depends on the status alone. An area whose scene is missing still offers
        // ENTER.
        var button = rig.Call(status is EnvironmentAreaStatus.PlayableProcedural or EnvironmentAreaStatus.PlayableLicensed ? "ENTER" : "PLANNED");
        Assert.Equal(new Rect(830, 150, 150, 36), button.Rect); // the empty entry takes no row
        rig.Click(button.Text!);

        // The mission id becomes a1 only if the area was selected, so a single comparison covers
        // both the playable and the planned cases.
        Assert.True(selected == (SimulatorSession.MissionId == "a1"), name);
        if (!selected)
        {
            Assert.True(rig.Deck.Visible);
            // An open deck holds time at 0, and a refused click must leave it there along with the
            // session's old mode.
            Assert.Equal(0f, rig.Host.Time.TimeScale);
            Assert.Equal(GameModeKind.FreeFlight, SimulatorSession.Mode);
            return;
        }

        Assert.Equal(GameModeKind.Rescue, SimulatorSession.Mode);
        Assert.Equal("Area a1", SimulatorSession.DisplayName);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        // The scene is checked after two more frames, since the load need not be finished when the
        // click returns.
        rig.Frames(2);
        Assert.Equal(loaded, rig.Host.Scenes.ActiveSceneName);
        Assert.False(SimulatorMenuController.IsVisible);
    }

    [Fact]
    public void AreaRowsShowNameDescriptionDifficultyAndTheFootnote()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Areas);
        rig.Frames();
        var first = rig.Deck.areaCatalog!.entries!.First(e => e is not null)!;
        Assert.Equal(new Rect(50, 150, 330, 40), rig.Call(first.displayName).Rect);
        Assert.Equal(new Rect(390, 152, 420, 38), rig.Call($"{first.description}  ·  {first.difficulty}").Rect);
        Assert.Equal(new Rect(50, 550, 900, 28), rig.Call(SimulatorMenuController.AreasFootnote).Rect);

        // Swapped on the living deck: the page reads its catalog again on drawing and copes with a
        // null list by showing a message.
        rig.Deck.areaCatalog = new EnvironmentAreaCatalog { entries = null };
        rig.Frames();
        Assert.True(rig.Shows("Environment area catalog is not loaded."));
        Assert.True(rig.Shows("BACK"));
    }

    /// <summary>
    /// Covers a free drone, one with a price and a tier, and one with a price only. The null
    /// between the first two must not leave a gap: the buttons belong at y 145, 215 and 285, a step
    /// of 70.
    /// </summary>
    private static DroneCatalog Drones() => new()
    {
        entries =
        [
            new DroneCatalogEntry { id = "freestyle-5", displayName = "Freestyle 5", description = "Starter.", creditsPrice = 0, requiredTier = MembershipTier.Guest },
            null,
            new DroneCatalogEntry { id = "racer", displayName = "Racer", description = "Fast.", creditsPrice = 1000, requiredTier = MembershipTier.FreePilot },
            new DroneCatalogEntry { id = "whoop", displayName = "Whoop", description = "Small.", creditsPrice = 400, requiredTier = MembershipTier.Guest },
        ],
    };

    [Fact]
    public void HangarRowsShowPriceAndTierLines()
    {
        var kept = CultureInfo.CurrentCulture;
        try
        {
            // Fixes the thousands separator, because the price line is expected as 1,000 and other
            // cultures write it differently.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            using var rig = new DeckRig(author: d => { d.catalog = Drones(); d.page = Page.Store; });
            rig.Frames();
            Assert.Equal(new Rect(430, 147, 210, 48), rig.Call("FREE\nALL PILOTS").Rect);
            // A tier above Guest is named with a plus sign, while Guest reads ALL PILOTS. A price
            // of 0 reads FREE.
            Assert.Equal(new Rect(430, 217, 210, 48), rig.Call("1,000 CREDITS\nFREEPILOT+").Rect);
            Assert.Equal(new Rect(50, 215, 370, SimulatorMenuController.HangarRowTextHeight), rig.Call("Racer\nFast.").Rect);
            Assert.True(rig.Shows("400 CREDITS\nALL PILOTS"));
            // The first SELECT belongs to the free starter drone, which the fresh profile can
            // already select. The other two drones still show BUY OFFLINE.
            Assert.Equal(new Rect(670, 145, 170, 42), rig.Gui.Calls.First(c => c.Text == "SELECT").Rect);
            Assert.Equal(2, rig.Gui.Calls.Count(c => c.Text == "BUY OFFLINE"));
            Assert.Equal(new Rect(882, 152, 290, 290), rig.Gui.Calls.Single(c => c.Texture == rig.Deck.hangarImage).Rect);
            Assert.True(rig.Shows("AIRFRAME SELECTION / 05"));
        }
        finally
        {
            CultureInfo.CurrentCulture = kept;
        }
    }

    [Fact]
    public void BuyingSelectsSavesAndTurnsTheButtonIntoSelect()
    {
        using var rig = new DeckRig(author: d => { d.catalog = Drones(); d.page = Page.Store; });
        LocalPilotProfile.Current.credits = 1500;
        // The racer requires FreePilot, so credits alone would not be enough for this purchase.
        LocalPilotProfile.Current.membership = MembershipTier.FreePilot;
        rig.Frames();
        // Two rows carry the caption BUY OFFLINE, so the button is picked by its y position and
        // clicked with the mouse by hand.
        var racerButton = rig.Gui.Calls.Single(c => c.Text == "BUY OFFLINE" && c.Rect.Y == 215f);
        rig.Mouse.Position = racerButton.ScreenRect.Center;
        // Press and release are separated by frames so that the GUI sees both changes. Setting and
        // clearing the button without a frame between them would show it nothing.
        rig.Mouse.SetHeld(Hoverkin.Engine.Devices.MouseButton.Left, true);
        rig.Frames();
        rig.Mouse.SetHeld(Hoverkin.Engine.Devices.MouseButton.Left, false);
        rig.Frames();

        // 1500 - 1000 leaves 500. The expected text is built with the current culture, as the
        // deck's is, so the test does not depend on the machine's locale.
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "Purchased Racer. Remaining credits: {0:N0}.", 500), rig.Deck.storeMessage);
        Assert.Equal("racer", LocalPilotProfile.Current.selectedDroneId);
        rig.Frames();
        var message = rig.Call(rig.Deck.storeMessage);
        // Green marks a completed purchase; a refusal is drawn in orange.
        Assert.Equal(new Color(0.35f, 1f, 0.55f, 1f), message.TextColor);
        Assert.Equal(new Rect(670, 215, 170, 42), rig.Gui.Calls.Single(c => c.Text == "SELECT" && c.Rect.Y == 215f).Rect);

        // Drops the in-memory profile so that the three checks below read what the purchase
        // stored.
        LocalPilotProfile.ResetForTests();
        var saved = LocalPilotProfile.Current;
        Assert.Equal("racer", saved.selectedDroneId);
        Assert.Equal(500, saved.credits);
        Assert.Contains("racer", saved.ownedDroneIds);
    }

    [Fact]
    public void ARefusedPurchaseShowsTheServiceWordsAndSelectLeavesTheMessage()
    {
        using var rig = new DeckRig(author: d => { d.catalog = Drones(); d.page = Page.Store; });
        rig.Frames();
        // The whoop in the third row has no tier requirement and costs 400. The pilot has been
        // given no credits, so money is the only reason to refuse.
        var whoop = rig.Gui.Calls.Single(c => c.Text == "BUY OFFLINE" && c.Rect.Y == 285f);
        rig.Mouse.Position = whoop.ScreenRect.Center;
        rig.Mouse.SetHeld(Hoverkin.Engine.Devices.MouseButton.Left, true);
        rig.Frames();
        rig.Mouse.SetHeld(Hoverkin.Engine.Devices.MouseButton.Left, false);
        rig.Frames();
        Assert.Equal(DronePurchaseResult.MessageFor(DronePurchaseFailureReason.InsufficientCredits), rig.Deck.storeMessage);
        Assert.Equal("freestyle-5", LocalPilotProfile.Current.selectedDroneId);
        rig.Frames();
        Assert.Equal(new Color(1f, 0.65f, 0.45f, 1f), rig.Call(rig.Deck.storeMessage).TextColor);

        // Ownership is granted directly in memory, which turns the button of this row into SELECT
        // without a purchase.
        LocalPilotProfile.Current.ownedDroneIds.Add("whoop");
        rig.Frames();
        var select = rig.Gui.Calls.Single(c => c.Text == "SELECT" && c.Rect.Y == 285f);
        rig.Mouse.Position = select.ScreenRect.Center;
        rig.Mouse.SetHeld(Hoverkin.Engine.Devices.MouseButton.Left, true);
        rig.Frames();
        rig.Mouse.SetHeld(Hoverkin.Engine.Devices.MouseButton.Left, false);
        rig.Frames();
        Assert.Equal("whoop", LocalPilotProfile.Current.selectedDroneId);
        // Selecting an owned drone works but does not touch the store message, so the earlier
        // refusal is still shown.
        Assert.Equal(DronePurchaseResult.MessageFor(DronePurchaseFailureReason.InsufficientCredits), rig.Deck.storeMessage);
        LocalPilotProfile.ResetForTests();
        Assert.Equal("whoop", LocalPilotProfile.Current.selectedDroneId);
    }

    [Fact]
    public void APurchaseWhoseSaveFailsIsUndoneAndSaysSo()
    {
        using var rig = new DeckRig(author: d => { d.catalog = Drones(); d.page = Page.Store; });
        // 1000 credits cover the price of 400, so a failed save is the one thing that can stop
        // this purchase.
        LocalPilotProfile.Current.credits = 1000;
        rig.Frames();
        rig.BreakProfileFile();
        var whoop = rig.Gui.Calls.Single(c => c.Text == "BUY OFFLINE" && c.Rect.Y == 285f);
        rig.Mouse.Position = whoop.ScreenRect.Center;
        rig.Mouse.SetHeld(Hoverkin.Engine.Devices.MouseButton.Left, true);
        rig.Frames();
        rig.Mouse.SetHeld(Hoverkin.Engine.Devices.MouseButton.Left, false);
        rig.Frames();
        Assert.Equal(SimulatorMenuController.SaveFailedText, rig.Deck.storeMessage);
        // The deduction is taken back as well: the balance is 1000 again and not 600, and the
        // drone is not owned.
        Assert.Equal(1000, LocalPilotProfile.Current.credits);
        Assert.False(LocalPilotProfile.Owns("whoop"));
    }

    [Fact]
    public void AnEmptyHangarSaysSoAndKeepsBack()
    {
        // A list holding only a null counts as empty, so the page must show its message and not a
        // blank table.
        using var rig = new DeckRig(author: d => { d.catalog = new DroneCatalog { entries = [null] }; d.page = Page.Store; });
        rig.Frames();
        Assert.True(rig.Shows("Catalog is being prepared."));
        Assert.False(rig.Shows("BUY OFFLINE"));
        rig.Click("BACK");
        Assert.Equal(Page.Home, rig.Deck.page);
    }

    /// <summary>
    /// The Guest offer can be taken offline, while the Pro offer leaves that flag unset and becomes
    /// COMING SOON. The null in the middle must not take a row.
    /// </summary>
    private static MembershipOfferCatalog Offers() => new()
    {
        offers =
        [
            new MembershipOffer { tier = MembershipTier.Guest, displayName = "Guest Pilot", availableOffline = true, featureSummary = "All of it" },
            null,
            new MembershipOffer { tier = MembershipTier.ProPilot, displayName = "Pro Pilot", priceLabel = "NO STORE", billingStatus = "PLANNED" },
        ],
    };

    [Fact]
    public void OffersShowActiveSelectAndComingSoon()
    {
        using var rig = new DeckRig(author: d => { d.membershipCatalog = Offers(); d.page = Page.Membership; });
        // FreePilot has no offer in this list, so no row is active and Guest shows SELECT.
        LocalPilotProfile.Current.membership = MembershipTier.FreePilot;
        rig.Frames();
        Assert.Equal(new Rect(850, 210, 170, 42), rig.Call("SELECT").Rect);
        // Rows are 88 apart: 210 for the first button and 298 for the second.
        Assert.Equal(new Rect(850, 298, 170, 42), rig.Call("COMING SOON").Rect);
        Assert.Equal(new Rect(50, 293, 230, 65), rig.Call("Pro Pilot\nNO STORE  ·  PLANNED").Rect);
        Assert.Contains(rig.Texts, t => t.EndsWith("  ·  real SDK integration remains disabled", StringComparison.Ordinal));

        rig.Click("COMING SOON");
        Assert.Equal(MembershipTier.FreePilot, LocalPilotProfile.Current.membership);
        // No profile file may exist yet, which shows that clicking an offer that is not available
        // does not even trigger a save.
        Assert.False(File.Exists(rig.ProfilePath));

        rig.Click("SELECT");
        Assert.Equal(MembershipTier.Guest, LocalPilotProfile.Current.membership);
        rig.Frames();
        Assert.Equal(new Color(0.35f, 1f, 0.55f, 1f), rig.Call("Guest Pilot\nFREE  ·  LOCAL PREVIEW").TextColor);
        // Removed so that the file's presence after the next click can only come from a new write.
        File.Delete(rig.ProfilePath);
        rig.Click("ACTIVE");
        Assert.True(File.Exists(rig.ProfilePath)); // the same tier again, saved again
    }

    [Fact]
    public void WithoutOffersTheStatusLineAndBackStay()
    {
        using var rig = new DeckRig(author: d => { d.membershipCatalog = new MembershipOfferCatalog { offers = null }; d.page = Page.Membership; });
        rig.Frames();
        Assert.True(rig.Shows("Membership catalog is not loaded."));
        Assert.Contains(rig.Texts, t => t.EndsWith("real SDK integration remains disabled", StringComparison.Ordinal));
        Assert.True(rig.Shows("BACK"));
    }

    /// <summary>
    /// Null means that no flags file exists, which must read as everything off. In the second case
    /// one of the two money flags is enough for ENABLED, and in the third the flags left out count
    /// as off.
    /// </summary>
    public static TheoryData<string?, string> FlagCases => new()
    {
        { null, "ONLINE: OFFLINE ONLY\nMULTIPLAYER: FEATURE FLAG OFF\nAI PILOT: FEATURE FLAG OFF\nREAL ADS/PURCHASES: STUBS ONLY\n\n" },
        { "{ \"enableRealAds\": false, \"enableRealPurchases\": true }", "ONLINE: OFFLINE ONLY\nMULTIPLAYER: FEATURE FLAG OFF\nAI PILOT: FEATURE FLAG OFF\nREAL ADS/PURCHASES: ENABLED\n\n" },
        { "{ \"enableOnline\": true, \"enableMultiplayer\": true, \"enableAiPilot\": true }", "ONLINE: ENABLED\nMULTIPLAYER: ENABLED\nAI PILOT: ENABLED\nREAL ADS/PURCHASES: STUBS ONLY\n\n" },
    };

    [Theory]
    [MemberData(nameof(FlagCases))]
    public void SettingsSummariseTheFeatureFlags(string? flags, string summaryStart)
    {
        // A new folder name per case keeps runs from finding each other's flags file.
        var content = Path.Combine(Path.GetTempPath(), "hoverkin-deck-content-" + Guid.NewGuid().ToString("N"));
        var platform = Path.Combine(content, "Resources", "Hoverkin", "Platform");
        Directory.CreateDirectory(platform);
        try
        {
            if (flags is not null)
            {
                File.WriteAllText(Path.Combine(platform, "FeatureFlags.json"), flags);
            }

            // Declared inside the try block, so the rig is disposed before the finally block
            // deletes the folder it was given as content root.
            using var rig = new DeckRig(author: d => d.page = Page.Settings, contentRoot: content);
            rig.Frames();
            var summary = rig.Texts.Single(t => t.StartsWith("ONLINE: ", StringComparison.Ordinal));
            Assert.StartsWith(summaryStart, summary);
            Assert.EndsWith(Hoverkin.Monetization.MonetizationBoundary.OfflineStatusLine, summary);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public void ConsentButtonsStoreTheChoiceShownOnThePage()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Settings);
        rig.Frames();
        // No choice has been made in this rig's data, so the page starts from Unknown.
        Assert.Contains(rig.Texts, t => t.StartsWith("Consent: Unknown\n\n", StringComparison.Ordinal));
        rig.Click("ACCEPT DEVELOPMENT CONSENT");
        Assert.Equal(ConsentChoice.Accepted, ConsentState.Current);
        rig.Frames();
        Assert.Contains(rig.Texts, t => t.StartsWith("Consent: Accepted\n\n", StringComparison.Ordinal));
        rig.Click("DECLINE");
        Assert.Equal(ConsentChoice.Declined, ConsentState.Current);
        // Consent is kept outside the pilot profile. Single also fails if more than one other JSON
        // file appears in the data folder.
        Assert.Contains("drone.consent.ads.v1", File.ReadAllText(Directory.GetFiles(rig.DataDir, "*.json").Single(f => !f.EndsWith("pilot-profile.json", StringComparison.Ordinal))));

        // Without a stereo presentation in the scene the toggle does nothing.
        rig.Click("TOGGLE 3D STEREO PREVIEW");
        Assert.True(rig.Shows("PREVIEW: UNAVAILABLE"));
    }
}
