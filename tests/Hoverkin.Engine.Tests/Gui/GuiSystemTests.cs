/*
 * Drives the immediate-mode GUI through whole frames of a test host and inspects what it drew and
 * returned. A test puts its drawing code into a Page component, sets the backend's mouse and
 * keyboard, and runs a frame; the page's OnGUI then calls the GUI, and the recording renderer
 * keeps the resulting calls. Input has to be set before the frame that should see it. The
 * recording holds the latest frame alone, so indexes into it start again at 0 each time.
 */
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Tests.Gui;

public sealed class GuiSystemTests
{
    /// <summary>
    /// Lets each test supply its drawing code as a delegate; while none is set the page draws
    /// nothing.
    /// </summary>
    private sealed class Page : Behaviour
    {
        public Action<GuiSystem>? Draw;

        protected internal override void OnGUI() => Draw?.Invoke(Host.Gui);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, hence the using declaration that
    /// follows each call.
    /// </summary>
    private static (TestHost Host, Page Page) Setup()
    {
        var t = new TestHost();
        var page = t.Host.CreateObject("Page").AddComponent<Page>();
        return (t, page);
    }

    /// <summary>
    /// The cast relies on the test host having the recording renderer installed and throws if it
    /// has another.
    /// </summary>
    private static RecordingGuiRenderer Recorder(TestHost t) => (RecordingGuiRenderer)t.Host.Gui.Renderer;

    // A line drawn from a buffer the caller rewrites: the recording keeps strings of what was shown, and only a
    // change of characters makes a new one.
    [Fact]
    public void CharacterLabelsRecordTheirTextAndReuseItWhileUnchanged()
    {
        var (t, page) = Setup();
        using var _ = t;
        var buffer = "ALT  1.00 m".ToCharArray();
        var style = new GuiStyle { fontSize = 17 };
        style.normal.textColor = Color.Red;
        page.Draw = gui =>
        {
            gui.LabelChars(new Rect(10, 20, 200, 24), buffer, style);
            gui.BoxChars(new Rect(10, 50, 200, 24), "RACE GATES 01/08".AsMemory(), style);
        };

        t.Host.RunFrame(0.02f);
        var label = Recorder(t).Calls[0];
        Assert.Equal(("ALT  1.00 m", GuiCallKind.Label, 17, Color.Red), (label.Text, label.Kind, label.FontSize, label.TextColor));
        Assert.Equal("RACE GATES 01/08", Recorder(t).Calls[1].Text);
        Assert.Equal(GuiCallKind.Box, Recorder(t).Calls[1].Kind);

        t.Host.RunFrame(0.02f);
        // Compares references, not characters: an unchanged buffer must give back the very same
        // string.
        Assert.Same(label.Text, Recorder(t).Calls[0].Text);

        "ALT  2.50 m".CopyTo(0, buffer, 0, buffer.Length);
        // The new text has the same 11 characters in length and went into the same array, so only
        // a comparison of contents can notice the change.
        t.Host.RunFrame(0.02f);
        Assert.Equal("ALT  2.50 m", Recorder(t).Calls[0].Text);
        Assert.Equal("ALT  1.00 m", label.Text); // the string recorded earlier is untouched
    }

    // The button is drawn at (200, 200, 100, 40) in GUI space under a scale of 0.5: on screen (100, 100, 50, 20).
    [Theory]
    [InlineData(120f, 110f, 120f, 110f, true)]
    [InlineData(101f, 101f, 149f, 119f, true)]
    [InlineData(220f, 210f, 220f, 210f, false)]
    [InlineData(120f, 110f, 300f, 300f, false)]
    [InlineData(300f, 300f, 120f, 110f, false)]
    public void ButtonClicksOnReleaseInsideThroughTheGuiMatrix(float pressX, float pressY, float releaseX, float releaseY, bool clicks)
    {
        // The third row is the telling one: (220, 210) lies inside the rectangle as passed to the
        // button but outside its place on screen, so it must not click. The last two rows press or
        // release outside, and both halves are needed for a click.
        var (t, page) = Setup();
        using var _ = t;
        int clicked = 0;
        page.Draw = gui =>
        {
            gui.Matrix = Matrix3x2.CreateScale(0.5f);
            if (gui.Button(new Rect(200, 200, 100, 40), "Fly"))
            {
                clicked++;
            }
        };
        var mouse = t.Backend.Mouse;

        mouse.Position = new Vector2(pressX, pressY);
        mouse.SetHeld(MouseButton.Left, true);
        t.Host.RunFrame(0.02f);
        // The press alone does nothing; the click belongs to the release.
        Assert.Equal(0, clicked);
        mouse.Position = new Vector2(releaseX, releaseY);
        mouse.SetHeld(MouseButton.Left, false);
        t.Host.RunFrame(0.02f);
        // One more idle frame shows that a click is reported once and does not repeat.
        t.Host.RunFrame(0.02f);

        Assert.Equal(clicks ? 1 : 0, clicked);
        var call = Assert.Single(Recorder(t).Calls);
        Assert.Equal(new Rect(100, 100, 50, 20), call.ScreenRect);
    }

    [Fact]
    public void TextFieldTakesFocusByClickAndEditsWithinItsMaximumLength()
    {
        var (t, page) = Setup();
        using var _ = t;
        string text = "ab";
        // The page owns the text: the field returns the edited string, which has to be passed in
        // again on the next frame or the edit is lost.
        page.Draw = gui => text = gui.TextField(new Rect(10, 10, 200, 24), text, maxLength: 6);
        var kb = t.Backend.Keyboard;
        var mouse = t.Backend.Mouse;

        // Typed without focus, so it is dropped and not saved up; otherwise it would appear ahead
        // of "cd" below.
        kb.Type("ignored");
        t.Host.RunFrame(0.02f);
        Assert.Equal("ab", text);

        mouse.Position = new Vector2(20, 20);
        mouse.SetHeld(MouseButton.Left, true);
        // Click and typing fall in the same frame, so the focus must be taken before the
        // characters are handled. They land at the end of the text.
        kb.Type("cd");
        t.Host.RunFrame(0.02f);
        mouse.SetHeld(MouseButton.Left, false);
        Assert.Equal("abcd", text);
        Assert.True(t.Host.Gui.KeyboardFocused);

        // Two steps left move the caret from 4 to 2. Of "XYZ" only X and Y fit, because four
        // characters are there already and the maximum is 6.
        kb.Tap(Key.Left);
        t.Host.RunFrame(0.02f);
        kb.Tap(Key.Left);
        t.Host.RunFrame(0.02f);
        kb.Type("XYZ");
        t.Host.RunFrame(0.02f);
        Assert.Equal("abXYcd", text);

        // The caret stands behind Y at 4, so Backspace removes Y and leaves "abXcd". Home moves it
        // to 0, where Delete takes the "a".
        kb.Tap(Key.Backspace);
        t.Host.RunFrame(0.02f);
        kb.Tap(Key.Home);
        t.Host.RunFrame(0.02f);
        kb.Tap(Key.Delete);
        t.Host.RunFrame(0.02f);
        Assert.Equal("bXcd", text);
        Assert.Equal(0, Recorder(t).Calls[0].CaretIndex);

        // A click elsewhere ends the editing.
        mouse.Position = new Vector2(500, 500);
        // The button was released earlier, so this counts as a new press, and the press by itself
        // takes the focus away.
        mouse.SetHeld(MouseButton.Left, true);
        t.Host.RunFrame(0.02f);
        kb.Type("q");
        t.Host.RunFrame(0.02f);
        Assert.Equal("bXcd", text);
        Assert.False(t.Host.Gui.KeyboardFocused);
        // A field that is not being edited records -1 as its caret.
        Assert.Equal(-1, Recorder(t).Calls[0].CaretIndex);
    }

    [Fact]
    public void WhileAFieldHasTheFocusComponentsSeeNoKeysAndEnterOrEscapeHandsThemBack()
    {
        var (t, page) = Setup();
        using var _ = t;
        string text = string.Empty;
        page.Draw = gui => text = gui.TextField(new Rect(10, 10, 200, 24), text);
        var kb = t.Backend.Keyboard;
        var mouse = t.Backend.Mouse;
        mouse.Position = new Vector2(20, 20);
        mouse.SetHeld(MouseButton.Left, true);
        t.Host.RunFrame(0.02f);
        mouse.SetHeld(MouseButton.Left, false);

        foreach (var finish in new[] { Key.Enter, Key.Escape })
        {
            // The first pass starts with the focus from the click above; the second has lost it to
            // Enter and must click again.
            if (!t.Host.Gui.KeyboardFocused)
            {
                mouse.SetHeld(MouseButton.Left, true);
                t.Host.RunFrame(0.02f);
                mouse.SetHeld(MouseButton.Left, false);
            }

            kb.Tap(Key.Space);
            kb.Press(Key.W);
            kb.Type(" w");
            t.Host.RunFrame(0.02f);
            var seen = t.Host.Devices.Keyboard!;
            // Devices.Keyboard is the view that components read, and it goes quiet while a field
            // is edited. The raw keyboard stays the backend's own device.
            Assert.False(seen.WasPressed(Key.Space) || seen.IsHeld(Key.W) || seen.TypedText.Length > 0);
            Assert.Same(kb, t.Host.Devices.RawKeyboard);

            kb.Tap(finish);
            t.Host.RunFrame(0.02f);
            Assert.False(t.Host.Gui.KeyboardFocused);
            // W was never released, so it shows as held again as soon as the field lets go.
            Assert.True(t.Host.Devices.Keyboard!.IsHeld(Key.W));
            // Releasing W makes the next pass begin with a fresh press.
            kb.Release(Key.W);
        }

        // Both passes typed " w" into the field, while the tapped Space, Enter and Escape added no
        // characters of their own.
        Assert.Equal(" w w", text);
    }

    [Fact]
    public void LongerTextThanTheMaximumIsCut()
    {
        var (t, page) = Setup();
        using var _ = t;
        string result = string.Empty;
        // The cut happens in the returned string, without focus or typing.
        page.Draw = gui => result = gui.TextField(new Rect(0, 0, 100, 20), "abcdefgh", maxLength: 3);
        t.Host.RunFrame(0.02f);
        Assert.Equal("abc", result);
    }

    [Fact]
    public void RecorderKeepsEachCallWithRectStyleTextAndTint()
    {
        var (t, page) = Setup();
        using var _ = t;
        var style = new GuiStyle { fontSize = 22, fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleRight, wordWrap = true };
        style.normal.textColor = Color.Yellow;
        var fill = Texture2D.Solid(Color.Red);
        style.normal.background = fill;
        page.Draw = gui =>
        {
            gui.Box(new Rect(0, 0, 400, 300), "Hangar");
            // Set after the box is drawn, so the label is the call whose tint is checked for the
            // half alpha.
            gui.Color = new Color(1, 1, 1, 0.5f);
            gui.Label(new Rect(10, 40, 200, 30), "Credits 1,250", style);
            gui.Matrix = Matrix3x2.CreateTranslation(100, 50);
            gui.DrawTexture(new Rect(0, 0, 16, 16), fill, ScaleMode.ScaleToFit);
            // A null texture draws nothing and leaves no record, so four calls here give three
            // entries.
            gui.DrawTexture(new Rect(0, 0, 16, 16), null);
        };

        t.Host.RunFrame(0.02f);
        t.Host.RunFrame(0.02f);

        var calls = Recorder(t).Calls;
        Assert.Equal([GuiCallKind.Box, GuiCallKind.Label, GuiCallKind.Texture], calls.Select(c => c.Kind));
        Assert.Equal("Hangar", calls[0].Text);
        Assert.Same(t.Host.Gui.Skin.box.normal.background, calls[0].Background);
        var label = Assert.Single(Recorder(t).WithText("1,250"));
        Assert.Equal(new Rect(10, 40, 200, 30), label.Rect);
        Assert.Equal((22, FontStyle.Bold, TextAnchor.MiddleRight, true), (label.FontSize, label.FontStyle, label.Alignment, label.WordWrap));
        Assert.Equal(Color.Yellow, label.TextColor);
        Assert.Same(fill, label.Background);
        Assert.Equal(0.5f, label.Tint.A);
        // Rect keeps what the caller passed, while ScreenRect has the matrix applied: (0, 0) moved
        // by (100, 50).
        Assert.Equal(new Rect(100, 50, 16, 16), calls[2].ScreenRect);
        Assert.Equal(ScaleMode.ScaleToFit, calls[2].ScaleMode);
        Assert.Equal(["Hangar", "Credits 1,250"], Recorder(t).Texts);
    }

    [Fact]
    public void KeyboardReportsPressedOnlyOnTheFirstFrameAndTapForOneFrame()
    {
        using var t = new TestHost();
        var kb = t.Backend.Keyboard;
        var seen = new List<(bool Held, bool Pressed)>();
        var page = t.Host.CreateObject("K").AddComponent<Page>();
        // Reads the backend's keyboard directly, once per frame.
        page.Draw = _ => seen.Add((kb.IsHeld(Key.Space), kb.WasPressed(Key.Space)));

        kb.Press(Key.Space);
        t.Host.RunFrames(2, 0.02f);
        kb.Release(Key.Space);
        t.Host.RunFrame(0.02f);
        kb.Tap(Key.Space);
        t.Host.RunFrames(2, 0.02f);

        // Two frames held, one after the release, one for the tap, and one showing that the tap
        // ended by itself.
        Assert.Equal([(true, true), (true, false), (false, false), (true, true), (false, false)], seen);
    }
}
