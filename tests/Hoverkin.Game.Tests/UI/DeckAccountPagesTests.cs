/*
 * Drives the deck's profile and settings pages through a DeckRig: a test opens a page, changes
 * LocalPilotProfile.Current, runs frames so the GUI redraws, clicks by caption and then checks
 * both the drawn texts and the profile. The profile is static, so the deck and the test work on
 * the same data. Saved drops the in-memory copy and reads again, which separates a change that was
 * stored from one that only lives in memory. KeySpy sits beside the deck as an ordinary component
 * and shows whether keystrokes meant for the name field leak to the rest of the scene.
 */
using System.Globalization;
using Hoverkin.Accounts;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Scenes;
using Hoverkin.UI;
using Page = Hoverkin.UI.SimulatorMenuController.MenuPage;

namespace Hoverkin.Game.Tests.UI;

/// <summary>
/// The pilot profile and the current culture are shared state, and xUnit does not run tests of one
/// collection in parallel with each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class DeckAccountPagesTests
{
    /// <summary>
    /// Resetting first makes Current load again, so a value found here must have been written by
    /// the click under test. In-memory edits that were not saved are gone afterwards, so call it
    /// last.
    /// </summary>
    private static LocalPilotProfileData Saved(DeckRig rig)
    {
        LocalPilotProfile.ResetForTests();
        return LocalPilotProfile.Current;
    }

    [Theory]
    [InlineData("GUEST", MembershipTier.Guest)]
    [InlineData("FREE PILOT PREVIEW", MembershipTier.FreePilot)]
    [InlineData("PRO PILOT PREVIEW", MembershipTier.ProPilot)]
    public void TierButtonsSetAndSaveTheTierShownInTheTopBar(string button, MembershipTier tier)
    {
        using var rig = new DeckRig(author: d => d.page = Page.Profile);
        // Starts from a different tier than the button sets, otherwise the test would pass without
        // the click doing anything. Guest starts from ProPilot, the other two from Guest.
        LocalPilotProfile.Current.membership = tier == MembershipTier.Guest ? MembershipTier.ProPilot : MembershipTier.Guest;
        rig.Frames();
        rig.Click(button);
        Assert.Equal(tier, LocalPilotProfile.Current.membership);
        rig.Frames();
        // The top bar uses the enum name in capitals, so FreePilot appears as FREEPILOT, unlike
        // the spaced caption on the button.
        Assert.True(rig.Shows(tier.ToString().ToUpperInvariant()));
        Assert.StartsWith($"Membership: {tier}\n", rig.Texts.Single(t => t.StartsWith("Membership: ", StringComparison.Ordinal)));
        Assert.Equal(tier, Saved(rig).membership);
    }

    [Fact]
    public void DemoCreditsStopAtTheCeilingAndAreSaved()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Profile);
        // 999,800 + 500 would be 1,000,300, so the first click has to be cut to 1,000,000 and the
        // second has to leave it there.
        LocalPilotProfile.Current.credits = 999_800;
        rig.Frames();
        rig.Click("+500 DEMO CREDITS");
        Assert.Equal(1_000_000, LocalPilotProfile.Current.credits);
        rig.Click("+500 DEMO CREDITS");
        Assert.Equal(1_000_000, LocalPilotProfile.Current.credits);
        Assert.Equal(1_000_000, Saved(rig).credits);
    }

    [Fact]
    public void ProfileFiguresFollowTheCulture()
    {
        // Restored in the finally block, so a failed assertion cannot leave a foreign culture
        // behind for later tests.
        var kept = CultureInfo.CurrentCulture;
        try
        {
            using var rig = new DeckRig(author: d => d.page = Page.Profile);
            var p = LocalPilotProfile.Current;
            p.credits = 12_345;
            p.experience = 77;
            p.completedLessonIds.Add("a");
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            rig.Frames();
            Assert.Contains("Membership: Guest\nExperience: 77\nCredits: 12,345\nSelected drone: freestyle-5\nCompleted lessons: 1", rig.Texts);
            // The same rig redraws under another culture: 12,345 becomes 12.345, which shows that
            // the text is formatted on drawing and not kept from the first frame.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            rig.Frames();
            Assert.Contains(rig.Texts, t => t.Contains("Credits: 12.345\n", StringComparison.Ordinal));
        }
        finally
        {
            CultureInfo.CurrentCulture = kept;
        }
    }

    [Fact]
    public void AFailedSaveIsShownLoggedEachTimeAndTheChangeStays()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Profile);
        rig.Frames();
        // Broken only after the page has drawn, so the failure comes from the saves that the
        // clicks trigger.
        rig.BreakProfileFile();
        rig.Click("PRO PILOT PREVIEW");
        Assert.Equal(MembershipTier.ProPilot, LocalPilotProfile.Current.membership);
        rig.Frames();
        Assert.True(rig.Shows(SimulatorMenuController.SaveFailedText));
        Assert.Equal(1, rig.Warnings("could not be saved"));

        rig.Click("+500 DEMO CREDITS");
        rig.Click("SAVE PROFILE");
        Assert.Equal(500, LocalPilotProfile.Current.credits);
        // One warning from the tier button, one from the credits button and one from SAVE PROFILE:
        // repeated failures are not merged.
        Assert.Equal(3, rig.Warnings("could not be saved"));
        // Nothing escaped the GUI pass: the engine reported no failure of the deck.
        Assert.DoesNotContain(rig.Host.Log.Lines, l => l.Text.Contains(nameof(SimulatorMenuController), StringComparison.Ordinal) && l.Text.Contains("Exception", StringComparison.Ordinal));

        // Leaving the page clears the failure text.
        rig.Click("BACK");
        rig.Frames();
        Assert.False(rig.Shows(SimulatorMenuController.SaveFailedText));
    }

    [Fact]
    public void NameFieldEditsTheNameInMemoryAndTypingActsOnNothingElse()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Profile);
        var pressedWhileTyping = new List<Key>();
        // The spy writes into the test's own list, so the test can read what it saw without asking
        // the component.
        rig.Host.CreateObject("Key Spy").AddComponent<KeySpy>().Seen = pressedWhileTyping;
        LocalPilotProfile.Current.pilotName = "Ace";
        rig.Frames();
        Assert.Equal("Ace", rig.Call("Ace", GuiCallKind.TextField).Text);

        rig.Click("Ace", GuiCallKind.TextField); // focus the field
        // Characters and key presses are separate inputs. Type supplies the text that must reach
        // the name, and the taps supply presses that must stay hidden from components.
        rig.Keyboard.Type(" 2mr");
        rig.Keyboard.Tap(Key.Space);
        rig.Keyboard.Tap(Key.Alpha2);
        rig.Keyboard.Tap(Key.M);
        rig.Keyboard.Tap(Key.R);
        rig.Frames();
        Assert.Equal("Ace 2mr", LocalPilotProfile.Current.pilotName);
        Assert.Empty(pressedWhileTyping);

        // Escape ends the typing and does not close the deck; the next Escape does.
        rig.Tap(Key.Escape);
        Assert.True(rig.Deck.Visible);
        rig.Tap(Key.Escape);
        Assert.False(rig.Deck.Visible);
        // Also proves that the spy can see keys at all, so the empty list above was not empty for
        // lack of a working spy.
        Assert.Contains(Key.Escape, pressedWhileTyping);
    }

    [Fact]
    public void AClearedNameStaysEmptyInMemoryAndComesBackAsGuestPilot()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Profile);
        LocalPilotProfile.Current.pilotName = "Ab";
        rig.Frames();
        rig.Click("Ab", GuiCallKind.TextField);
        // One Backspace per run of frames: "Ab" becomes "A", then an empty string.
        rig.Keyboard.Tap(Key.Backspace);
        rig.Frames();
        rig.Keyboard.Tap(Key.Backspace);
        rig.Frames();
        Assert.Equal(string.Empty, LocalPilotProfile.Current.pilotName);
        // Another redraw gives the page a chance to put a default name back into the field, which
        // it must not do while the pilot is editing.
        rig.Frames();
        Assert.Equal(string.Empty, rig.Gui.Calls.Single(c => c.Kind == GuiCallKind.TextField).Text);
        rig.Click("SAVE PROFILE");
        Assert.Equal("Guest Pilot", Saved(rig).pilotName);
    }

    [Fact]
    public void SettingsShowTheStereoPreviewState()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Settings);
        rig.Frames();
        Assert.Equal(new Hoverkin.Engine.Mathematics.Rect(590, 515, 320, 22), rig.Call("PREVIEW: UNAVAILABLE").Rect);
        Assert.True(rig.Shows("BACK"));
    }

    /// <summary>Records every key press a component can see.</summary>
    internal sealed class KeySpy : Behaviour
    {
        /// <summary>
        /// Filled on each frame a key is down, so one press can appear several times. Test for
        /// presence or emptiness, not for counts.
        /// </summary>
        public List<Key>? Seen;

        protected override void Update()
        {
            if (Host.Devices.Keyboard is not { } kb)
            {
                return;
            }

            foreach (var key in Enum.GetValues<Key>())
            {
                if (kb.WasPressed(key) || (key != Key.None && kb.IsHeld(key)))
                {
                    Seen?.Add(key);
                }
            }

            // Typed text belongs to no single key, so it is recorded as Key.None. An empty list
            // therefore means that neither keys nor text got through.
            if (kb.TypedText.Length > 0)
            {
                Seen?.Add(Key.None);
            }
        }
    }
}
