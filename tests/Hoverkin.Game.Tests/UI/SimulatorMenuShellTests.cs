/*
 * Exercises the command deck's shell: how its design space is fitted to the screen, how it opens
 * and closes, and how mouse, keyboard, gamepad and transmitter move through its pages. Each test
 * builds its own DeckRig, runs a frame so the deck opens and draws, sends input and then compares
 * the deck's state, the host's time scale and the recorded draw commands. An open deck goes with
 * IsVisible true and a time scale of 0, a closed one with false and 1, and many tests check these
 * together. The drawn page trails the page field by one frame after a click, so some tests run an
 * extra frame before reading the screen.
 */
using System.Numerics;
using Hoverkin.Accounts;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Mathematics;
using Hoverkin.UI;
using Page = Hoverkin.UI.SimulatorMenuController.MenuPage;

namespace Hoverkin.Game.Tests.UI;

/// <summary>
/// The tests read and write statics such as IsVisible and LocalPilotProfile.Current. xUnit does not
/// run tests of one collection in parallel, which keeps them from disturbing each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class SimulatorMenuShellTests
{
    /// <summary>
    /// Width, height, scale and offsets. The scale is the smaller of width / 1280 and height / 720,
    /// and the space left over is split evenly. For 2400×1080 that is min(1.875, 1.5) = 1.5, so the
    /// design space is 1920 wide and 240 remains on each side. For 1024×768 it is 0.8, giving a
    /// height of 576 and 96 above and below.
    /// </summary>
    public static TheoryData<int, int, float, float, float> Screens => new()
    {
        { 1280, 720, 1f, 0f, 0f },
        { 1920, 1080, 1.5f, 0f, 0f },
        { 2400, 1080, 1.5f, 240f, 0f },
        { 1024, 768, 0.8f, 0f, 96f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void DesignSpaceIsFittedWholeAndCentred(int width, int height, float scale, float offsetX, float offsetY)
    {
        using var rig = new DeckRig(width: width, height: height);
        rig.Frames();

        // The primary button of the home page at (58, 338, 322, 56) in design units.
        var r = rig.Call("CONTINUE SESSION").ScreenRect;
        // At 1920×1080 this expects (87, 507, 483, 84); at 2400×1080 the size is the same and X
        // becomes 327.
        AssertClose(new Rect(offsetX + 58f * scale, offsetY + 338f * scale, 322f * scale, 56f * scale), r);
        var footer = rig.Call(SimulatorMenuController.FooterKeys).ScreenRect;
        AssertClose(new Rect(offsetX + 54f * scale, offsetY + 682f * scale, 850f * scale, 22f * scale), footer);
        // The backdrop covers the design space exactly.
        var backdrop = rig.Gui.Calls.First(c => c.Kind == GuiCallKind.Texture).ScreenRect;
        AssertClose(new Rect(offsetX, offsetY, 1280f * scale, 720f * scale), backdrop);
        // The fitting transform must be undone at the end of the pass, or whatever draws next
        // would be scaled and shifted too.
        Assert.Equal(Matrix3x2.Identity, rig.Host.Gui.Matrix);
    }

    public static TheoryData<Page, int, int> PagesAndScreens()
    {
        var data = new TheoryData<Page, int, int>();
        // Pages come from the enum itself, so a newly added page is tested without touching this
        // list.
        foreach (var page in Enum.GetValues<Page>())
        {
            data.Add(page, 1280, 720);
            data.Add(page, 1920, 1080);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PagesAndScreens))]
    public void EveryPageKeepsItsButtonsApartAndOnTheScreen(Page page, int width, int height)
    {
        using var rig = new DeckRig(width: width, height: height, author: d => d.page = page);
        rig.Frames();
        // Both screen sizes are 16:9, so the design space fills them with no offset, and one
        // factor (1 or 1.5) relates design units to pixels in the checks below.
        float s = width / 1280f;
        var screen = new Rect(0f, 0f, width, height);
        foreach (var c in rig.Gui.Calls)
        {
            var r = c.ScreenRect;
            // The 0.01 margin absorbs float rounding for elements that touch the screen's edge.
            Assert.True(r.X >= screen.X - 0.01f && r.Y >= -0.01f && r.XMax <= screen.XMax + 0.01f && r.YMax <= screen.YMax + 0.01f, $"{c.Kind} '{c.Text}' at {r}");
            Assert.True(MathF.Abs(r.Width - c.Rect.Width * s) < 0.01f && MathF.Abs(r.X - c.Rect.X * s) < 0.01f, $"'{c.Text}' not scaled by {s}");
        }

        var buttons = rig.Gui.Calls.Where(c => c.Kind == GuiCallKind.Button).ToList();
        Assert.NotEmpty(buttons);
        for (int i = 0; i < buttons.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a button with itself. The
            // rectangles are in design units, so the result does not depend on the screen size.
            for (int j = i + 1; j < buttons.Count; j++)
            {
                Assert.False(buttons[i].Rect.Overlaps(buttons[j].Rect), $"'{buttons[i].Text}' {buttons[i].Rect} overlaps '{buttons[j].Text}' {buttons[j].Rect}");
            }
        }
    }

    /// <summary>The sizes the deck announces while its scene loads are the ones its first frame draws, on every screen:
    /// a size it misses is rasterised in the frame, one it names but never draws is made for nothing.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void AnnouncedTextSizesAreTheFirstFramesOwn(int width, int height)
    {
        using var rig = new DeckRig(width: width, height: height);
        // Read before any frame runs: the announcements are made while the rig's constructor
        // activates the deck.
        var announced = rig.Gui.Prepared.Select(p => PixelFace(p.FontSize, p.Style, p.Matrix)).ToHashSet();
        Assert.NotEmpty(announced);
        rig.Frames();

        var drawn = rig.Gui.Calls.Where(c => !string.IsNullOrEmpty(c.Text)).Select(c => PixelFace(c.FontSize, c.FontStyle, c.Matrix)).ToHashSet();
        // Comparing the sorted sets for equality catches both a size that was missed and one that
        // was announced but not drawn. Duplicates have already been dropped, so how often a size
        // is used does not matter.
        Assert.Equal(drawn.OrderBy(f => f).ToList(), announced.OrderBy(f => f).ToList());
    }

    [Fact]
    public void NothingIsAnnouncedForADeckThatStaysClosed()
    {
        using var rig = new DeckRig(author: d => d.showAtStartup = false);
        // No frame is needed here, because an announcement would already have been recorded during
        // construction.
        Assert.Empty(rig.Gui.Prepared);
    }

    /// <summary>
    /// Reduces a font request to its pixel size and weight. For a uniform scale s the determinant
    /// is s², so its square root gives s back: size 24 at 1.5 has determinant 2.25 and yields 36
    /// pixels. Italic is ignored, so Normal and Italic count as the same face. Announced and drawn
    /// text both pass through here, so they are rounded alike.
    /// </summary>
    private static (int Pixels, bool Bold) PixelFace(int fontSize, FontStyle style, Matrix3x2 m) =>
        ((int)MathF.Round(fontSize * MathF.Sqrt(MathF.Abs(m.GetDeterminant()))), style is FontStyle.Bold or FontStyle.BoldAndItalic);

    [Fact]
    public void ShellDrawsTopBarFooterAndTierInCapitals()
    {
        using var rig = new DeckRig();
        // Set after the rig is built, because its constructor resets the profile, and before the
        // first frame, which draws the tier.
        LocalPilotProfile.Current.membership = MembershipTier.FreePilot;
        rig.Frames();

        foreach (var (text, rect) in new[]
        {
            ("KESTRIX", new Rect(58, 42, 300, 28)),
            ("FPV FLIGHT SIMULATOR", new Rect(60, 70, 300, 16)),
            ("COMMAND DECK", new Rect(610, 45, 116, 28)),
            ("TRAINING", new Rect(731, 45, 92, 28)),
            ("MODES", new Rect(828, 45, 74, 28)),
            ("AREAS", new Rect(907, 45, 74, 28)),
            ("HANGAR", new Rect(986, 45, 82, 28)),
            ("●  OFFLINE", new Rect(1090, 49, 130, 18)),
            ("FREEPILOT", new Rect(1090, 70, 150, 16)),
            (SimulatorMenuController.FooterBuild, new Rect(1010, 682, 216, 22)),
        })
        {
            // Takes the earliest draw of the text, so a later repeat of the same word on the page
            // does no harm. The rectangle compared is the one in design units.
            var call = rig.Gui.Calls.First(c => c.Text == text);
            Assert.Equal(rect, call.Rect);
        }

        Assert.Equal("ESC  continue flight    ·    M  command deck    ·    F10  robotics lab    ·    F11  stereo preview", SimulatorMenuController.FooterKeys);
        var brand = rig.Call("KESTRIX");
        Assert.Equal(24, brand.FontSize);
        Assert.Equal(new Color(0.25f, 0.9f, 1f, 1f), brand.TextColor);
    }

    [Fact]
    public void OpensOnTheFirstFrameWithTimeStoppedAndCloseRunsTimeAgain()
    {
        using var rig = new DeckRig();
        // Construction alone does not open the deck; that happens on the first frame.
        Assert.False(rig.Deck.Visible);
        Assert.False(SimulatorMenuController.IsVisible);
        rig.Frames();
        Assert.True(rig.Deck.Visible);
        Assert.True(SimulatorMenuController.IsVisible);
        Assert.Equal(0f, rig.Host.Time.TimeScale);

        rig.Click("CONTINUE SESSION");
        Assert.False(SimulatorMenuController.IsVisible);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        // The pass that handled the click had still drawn the page, so one more frame is needed
        // before the screen is empty.
        rig.Frames();
        Assert.Empty(rig.Gui.Calls);
    }

    /// <summary>Each entry is one frame's taps, keys joined by "+".</summary>
    public static TheoryData<string[], bool> KeyCases => new()
    {
        { ["M"], true },
        { ["Escape"], true },
        { ["M", "M"], true },
        { ["M", "Escape"], false },
        { ["M", "Escape+M"], true },
        { ["M", "Escape", "Escape"], true },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void KeysOpenAndCloseTheDeck(string[] frames, bool open)
    {
        using var rig = new DeckRig(author: d => d.showAtStartup = false);
        rig.Frames();
        Assert.False(rig.Deck.Visible);
        // Closing the deck sets the time scale to 1 rather than restoring an earlier value: after
        // M and then Escape the expected scale is 1, not this 0.5.
        rig.Host.Time.TimeScale = 0.5f;
        foreach (var frame in frames)
        {
            // Keys joined by "+" are all tapped before the frame runs, so the deck sees them
            // together. With the deck open, Escape+M in one frame leaves it open, while Escape
            // alone closes it.
            foreach (var key in frame.Split('+'))
            {
                rig.Keyboard.Tap(Enum.Parse<Key>(key));
            }

            rig.Frames();
        }

        Assert.Equal(open, rig.Deck.Visible);
        Assert.Equal(open, SimulatorMenuController.IsVisible);
        Assert.Equal(open ? 0f : 1f, rig.Host.Time.TimeScale);
    }

    /// <summary>
    /// Arguments, showAtStartup, then the expected page, screenshot name and open state. The rows
    /// show that matching ignores case but needs the whole argument, and that training wins over
    /// store when both are given. The world, stereo, drone-showcase and plain capture arguments
    /// keep the deck closed, yet a menu capture beside them still takes its screenshot. With
    /// showAtStartup false a page argument still selects the page and the capture.
    /// </summary>
    public static TheoryData<string[], bool, Page, string?, bool> StartCases => new()
    {
        { [], true, Page.Home, null, true },
        { ["-capture-menu"], true, Page.Home, "simulator-menu.png", true },
        { ["-capture-training", "-capture-store"], true, Page.Training, "simulator-training.png", true },
        { ["-capture-areas"], true, Page.Areas, "simulator-areas.png", true },
        { ["-capture-store"], true, Page.Store, "simulator-store.png", true },
        { ["-capture-membership"], true, Page.Membership, "simulator-membership.png", true },
        { ["-CAPTURE-Membership"], true, Page.Membership, "simulator-membership.png", true },
        { ["x-capture-store", "-capture-store2"], true, Page.Home, null, true },
        { ["-capture-world", "-capture-menu"], true, Page.Home, "simulator-menu.png", false },
        { ["-capture-stereo"], true, Page.Home, null, false },
        { ["-capture-drone-showcase"], true, Page.Home, null, false },
        { ["-capture"], true, Page.Home, null, false },
        { ["-capture", "-capture-menu"], true, Page.Home, "simulator-menu.png", false },
        { ["-capture-store"], false, Page.Store, "simulator-store.png", false },
    };

    [Theory]
    [MemberData(nameof(StartCases))]
    public void StartUpFollowsTheCommandLine(string[] args, bool showAtStartup, Page page, string? screenshot, bool open)
    {
        using var rig = new DeckRig(args, author: d => d.showAtStartup = showAtStartup);
        rig.Frames();
        Assert.Equal(page, rig.Deck.page);
        Assert.Equal(open, rig.Deck.Visible);
        Assert.Equal(open, SimulatorMenuController.IsVisible);
        Assert.Equal(open ? 0f : 1f, rig.Host.Time.TimeScale);
        // Taken after the first frame, so that the end of the test can show whether the simulation
        // moved at all.
        double gameTime = rig.Host.Time.GameTime;

        // The capture comes 2 s of real time after the first frame, whether or not game time runs.
        rig.Host.RunFor(1.9f, DeckRig.Frame);
        Assert.Empty(rig.Host.Screenshots.Requested);
        // Brings the total to 2.1 s, just past the capture; the 3 s that follow would reveal a
        // second request.
        rig.Host.RunFor(0.2f, DeckRig.Frame);
        rig.Host.RunFor(3f, DeckRig.Frame);
        var lines = rig.Host.Log.Lines.Where(l => l.Text.StartsWith(SimulatorMenuController.ScreenshotLogPrefix, StringComparison.Ordinal)).ToList();
        if (screenshot is null)
        {
            Assert.Empty(rig.Host.Screenshots.Requested);
            Assert.Empty(lines);
            return;
        }

        string expected = Path.Combine(rig.DataDir, "Evidence", screenshot);
        Assert.Equal([expected], rig.Host.Screenshots.Requested);
        Assert.Single(lines);
        Assert.Equal(SimulatorMenuController.ScreenshotLogPrefix + expected, lines[0].Text);
        Assert.Equal(LogLevel.Information, lines[0].Level);
        Assert.True(Directory.Exists(Path.Combine(rig.DataDir, "Evidence")));
        Assert.Equal(open, rig.Deck.Visible);
        Assert.False(rig.Host.Application.QuitRequested);
        if (open)
        {
            // Exact equality is right here: with a time scale of 0 nothing is added to game time
            // during these 5.1 s.
            Assert.Equal(gameTime, rig.Host.Time.GameTime);
        }
    }

    /// <summary>
    /// Starting page, button label and destination. The rows cover the home page's own buttons, the
    /// tabs of the top bar as pressed from other pages, and the way back to the home page from each
    /// of the others.
    /// </summary>
    public static TheoryData<Page, string, Page> Navigation => new()
    {
        { Page.Home, "TRAINING CAMPAIGN", Page.Training },
        { Page.Home, "GAME MODES", Page.Modes },
        { Page.Home, "WORLD / TRACKS", Page.Areas },
        { Page.Home, "PILOT PROFILE", Page.Profile },
        { Page.Home, "SETTINGS", Page.Settings },
        { Page.Home, "MEMBERSHIP", Page.Membership },
        { Page.Settings, "TRAINING", Page.Training },
        { Page.Profile, "MODES", Page.Modes },
        { Page.Membership, "AREAS", Page.Areas },
        { Page.Training, "HANGAR", Page.Store },
        { Page.Modes, "COMMAND DECK", Page.Home },
        { Page.Training, "BACK", Page.Home },
        { Page.Modes, "BACK", Page.Home },
        { Page.Areas, "BACK", Page.Home },
        { Page.Store, "BACK", Page.Home },
        { Page.Membership, "BACK", Page.Home },
        { Page.Profile, "BACK", Page.Home },
        { Page.Settings, "BACK", Page.Home },
    };

    [Theory]
    [MemberData(nameof(Navigation))]
    public void ButtonsMoveBetweenPagesFromTheNextPass(Page from, string button, Page to)
    {
        using var rig = new DeckRig(author: d => d.page = from);
        rig.Frames();
        // The kind is given because a page may also draw the same words as plain text, and Call
        // insists on exactly one match.
        var rect = rig.Call(button, GuiCallKind.Button).ScreenRect;
        string before = string.Join("|", rig.Texts);
        rig.Mouse.Position = rect.Center;
        rig.Mouse.SetHeld(MouseButton.Left, true);
        rig.Frames();
        rig.Mouse.SetHeld(MouseButton.Left, false);
        rig.Frames();
        // The field has already changed on the frame of the release, one frame before the new page
        // is drawn.
        Assert.Equal(to, rig.Deck.page);
        // The pass that saw the click still drew the page it started with.
        Assert.Equal(before, string.Join("|", rig.Texts));
        rig.Frames();
        Assert.True(from == to || before != string.Join("|", rig.Texts));
        Assert.True(rig.Deck.Visible);
    }

    [Theory]
    [InlineData("load")]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void DeckGoingAwayWhileOpenHandsBackTheFlagAndTime(string how)
    {
        // The flag and the time scale belong to the process and the host, not to the deck. If the
        // deck went away without resetting them, no one would be left to do it, and the next scene
        // would start frozen.
        using var rig = new DeckRig();
        rig.Frames();
        Assert.True(SimulatorMenuController.IsVisible);

        // Loaded by someone else into a scene without a deck, or switched off: nothing may stay hidden or frozen.
        switch (how)
        {
            case "load":
                Assert.True(rig.Host.Scenes.LoadScene("NoDeckScene"));
                break;
            case "disable":
                rig.Deck.Enabled = false;
                break;
            case "destroy":
                rig.Host.Scenes.Destroy(rig.Deck);
                break;
            // Covers the "deactivate" row: the component stays enabled and only its object is
            // switched off.
            default:
                rig.Deck.SceneObject.SetActive(false);
                break;
        }

        rig.Frames(2);
        Assert.False(SimulatorMenuController.IsVisible);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
    }

    [Fact]
    public void ALoadTheDeckDidNotStartOpensTheArrivingDeck()
    {
        // The first deck is told to stay closed, so an open deck at the end can only be the one
        // built by the new scene, which keeps its default fields.
        using var rig = new DeckRig(author: d => d.showAtStartup = false);
        rig.Frames();
        Assert.True(rig.Host.Scenes.LoadScene("DeckTestScene"));
        rig.Frames(2);
        var arriving = rig.Host.Scenes.FindFirst<SimulatorMenuController>()!;
        Assert.NotSame(rig.Deck, arriving);
        Assert.True(arriving.Visible);
        Assert.True(SimulatorMenuController.IsVisible);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
    }

    [Fact]
    public void KeyboardFocusMovesPressesAndGoesBack()
    {
        using var rig = new DeckRig();
        rig.Frames();
        Assert.False(rig.Deck.Focus.Shown);

        // The first arrow shows the focus on the page's first button; the next ones move it by the layout.
        rig.Tap(Key.Down);
        Assert.True(FocusedText(rig) == "CONTINUE SESSION", string.Join("|", rig.Texts));
        rig.Tap(Key.Down);
        Assert.Equal("TRAINING CAMPAIGN", FocusedText(rig));
        rig.Tap(Key.Down);
        Assert.Equal("GAME MODES", FocusedText(rig));
        rig.Tap(Key.Right);
        Assert.Equal("WORLD / TRACKS", FocusedText(rig));
        rig.Tap(Key.Down);
        Assert.Equal("PILOT PROFILE", FocusedText(rig));
        // Three steps up retrace the path from the profile button to the page's first button.
        rig.Tap(Key.Up);
        rig.Tap(Key.Up);
        rig.Tap(Key.Up);
        Assert.Equal("CONTINUE SESSION", FocusedText(rig));
        // Going up from the first button leaves the page's content for the top bar. The page stays
        // the same, since moving the focus onto a tab does not press it.
        rig.Tap(Key.Up);
        Assert.Equal(Page.Home, rig.Deck.page);
        Assert.StartsWith("COMMAND DECK", FocusedText(rig)!);

        rig.Tap(Key.Right);
        Assert.Equal("TRAINING", FocusedText(rig));
        rig.Tap(Key.Enter);
        Assert.Equal(Page.Training, rig.Deck.page);
        // The new page is drawn a frame after the key press. The focus is then already on that
        // page's first button, with no arrow key needed.
        rig.Frames();
        Assert.Equal("PREVIOUS", FocusedText(rig));

        // Backspace goes up one level at a time: from a page to the home page, and from there out
        // of the deck.
        rig.Tap(Key.Backspace);
        Assert.Equal(Page.Home, rig.Deck.page);
        rig.Tap(Key.Backspace);
        Assert.False(rig.Deck.Visible);
    }

    [Fact]
    public void GamepadDpadMovesFocusAPressesBGoesBackStartToggles()
    {
        using var rig = new DeckRig(author: d => d.showAtStartup = false);
        var pad = new ScriptedGamepad();
        rig.Host.Devices.Gamepad = pad;
        rig.Frames();

        // Down and up each get a frame of their own, so that repeated presses of one button arrive
        // as separate presses.
        void Press(GamepadButton b)
        {
            pad.SetHeld(b, true);
            rig.Frames();
            pad.SetHeld(b, false);
            rig.Frames();
        }

        Press(GamepadButton.Start);
        Assert.True(rig.Deck.Visible);
        // The first press only shows the focus on CONTINUE SESSION; the second moves to TRAINING
        // CAMPAIGN and the third to GAME MODES.
        Press(GamepadButton.DpadDown);
        Press(GamepadButton.DpadDown);
        Press(GamepadButton.DpadDown);
        Assert.Equal("GAME MODES", FocusedText(rig));
        Press(GamepadButton.South);
        Assert.Equal(Page.Modes, rig.Deck.page);
        Press(GamepadButton.East);
        Assert.Equal(Page.Home, rig.Deck.page);
        Press(GamepadButton.Start);
        Assert.False(rig.Deck.Visible);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
    }

    [Fact]
    public void ATransmittersMenuSwitchTogglesTheDeckAndItsSticksNavigate()
    {
        using var rig = new DeckRig(author: d => d.showAtStartup = false);
        var radio = new ScriptedJoystick(axisCount: 6, buttonCount: 4, name: "Test Radio");
        // Cloned so that the edits below stay out of the shared default mapping.
        var mapping = JoystickMapping.Default.Clone();
        (mapping.stickXAxis, mapping.stickYAxis, mapping.twistAxis, mapping.invertStickY, mapping.menuButton) = (0, 1, 3, false, 2);
        radio.Mapping = mapping;
        radio.SetButton(2, true); // the switch rests high: its position alone opens nothing
        rig.Host.Devices.Joystick = radio;
        rig.Frames(3);
        Assert.False(rig.Deck.Visible);

        // The stick returns to the centre after each push, which lets the next push count as a new
        // gesture.
        void Push(int axis, float value)
        {
            radio.SetRawAxis(axis, value);
            rig.Frames();
            rig.Frames(); // held: still one gesture
            radio.SetRawAxis(axis, 0f);
            rig.Frames();
        }

        // The menu switch works by change, not by level: going from high to low opens the deck
        // here, and going from low to high closes it at the end.
        radio.SetButton(2, false);
        rig.Frames();
        Assert.True(rig.Deck.Visible);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        rig.Frames();

        Push(1, -0.9f); // pitch back: the focus appears on the first button
        Assert.Equal("CONTINUE SESSION", FocusedText(rig));
        Push(1, -0.9f);
        Assert.Equal("TRAINING CAMPAIGN", FocusedText(rig));
        // Had this counted, the opposite direction would have moved the focus back up to CONTINUE
        // SESSION, so the unchanged text shows it was ignored. The threshold lies between 0.4 and
        // 0.9.
        Push(1, 0.4f); // between the centre and the gesture threshold: nothing
        Assert.Equal("TRAINING CAMPAIGN", FocusedText(rig));
        Push(3, 0.9f); // yaw right presses
        Assert.Equal(Page.Training, rig.Deck.page);
        Push(3, -0.9f); // yaw left goes back
        Assert.Equal(Page.Home, rig.Deck.page);

        radio.SetButton(2, true);
        rig.Frames();
        Assert.False(rig.Deck.Visible);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
    }

    [Fact]
    public void EnterWithoutMovingPressesThePagesFirstButton()
    {
        using var rig = new DeckRig();
        rig.Frames();
        // No focus is shown yet, so Enter goes to the page's first button, CONTINUE SESSION, which
        // closes the deck.
        rig.Tap(Key.Enter);
        Assert.False(rig.Deck.Visible);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
    }

    [Fact]
    public void UnchangedPagesAllocateNothingPerFrame()
    {
        foreach (var page in Enum.GetValues<Page>())
        {
            // Declared inside the loop, so each rig is disposed before the next page builds its
            // own and resets the shared state.
            using var rig = new DeckRig(author: d => d.page = page);
            // Recording the draw commands could allocate by itself and hide what the deck does, so
            // it is switched off.
            rig.Gui.Recording = false;
            // Two seconds of frames let first-use work such as caches and compilation finish
            // before measuring starts.
            rig.Frames(120);
            long bytes = Allocations.SteadyBytes(() => rig.Frames(300));
            Assert.True(bytes == 0, $"{page}: {bytes} B over 300 frames");
        }
    }

    /// <summary>The focused button is drawn with its hover look and an outline right after it.</summary>
    private static string? FocusedText(DeckRig rig)
    {
        var calls = rig.Gui.Calls;
        for (int i = 0; i < calls.Count; i++)
        {
            if (calls[i].Kind == GuiCallKind.Button && calls[i].Style?.normal.background is { } bg && bg == calls[i].Style!.hover.background
                && calls.Skip(i + 1).TakeWhile(c => c.Kind != GuiCallKind.Button).Count(c => c.Kind == GuiCallKind.Texture && c.Tint == SimulatorMenuController.FocusOutline) == 4)
            {
                return calls[i].Text;
            }
        }

        return null;
    }

    /// <summary>
    /// Scaled values such as 58 × 0.8 have no exact float form, so each side may differ by just
    /// under 0.01.
    /// </summary>
    private static void AssertClose(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f, $"expected {expected}, got {actual}");
    }
}
