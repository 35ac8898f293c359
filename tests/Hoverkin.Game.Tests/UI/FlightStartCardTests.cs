/*
 * Runs the real first scene in a headless host and checks when the start card appears, what it
 * says, which keys close it and whether it overlaps the rest of the display. Each test calls Load,
 * taps keys, runs frames and then reads the recorded draw commands through Gui and CardDrawn.
 * xUnit creates a new instance for every test case, so the constructor and Dispose surround each
 * theory row. They reset static flags that would otherwise carry over, and the shared collection
 * keeps these tests from running in parallel with others that use the same statics.
 */
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.GameModes;
using Hoverkin.Input;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.UI;

/// <summary>The start card in the real flight lab, as a new pilot meets it.</summary>
[Collection(ProcessWideState.Name)]
public sealed class FlightStartCardTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameTestHost _t = new();

    public FlightStartCardTests()
    {
        SimulatorMenuController.IsVisible = false;
        // Closing the card is remembered in a static, so a case that closed it would leave it
        // hidden for the next one.
        FlightStartCard.ClosedThisRun = false;
        GameStartup.RegisterComponents(_t.Host.Registry);
    }

    public void Dispose()
    {
        FlightStartCard.ClosedThisRun = false;
        SimulatorMenuController.IsVisible = false;
        SimulatorSession.ResetForTests();
        _t.Dispose();
    }

    private RecordingGuiRenderer Gui => (RecordingGuiRenderer)_t.Host.Gui.Renderer;

    private FlightStartCard Card => _t.Host.Scenes.FindFirst<FlightStartCard>()!;

    /// <summary>
    /// The first-steps text stands for the whole card: it counts as drawn when that text is among
    /// the recorded commands.
    /// </summary>
    private bool CardDrawn => Gui.WithText(FlightStartCard.FirstStepsText).Any();

    [Fact]
    public void TheCardWaitsForTheDeckThenShowsTheFirstStepsAndTheInputFound()
    {
        Load(deckAtStartup: true);
        _t.Host.RunFrames(2, Frame);
        Assert.True(SimulatorMenuController.IsVisible);
        Assert.False(CardDrawn);

        _t.Backend.Keyboard.Tap(Key.Escape); // the deck closes: the first flight begins
        _t.Host.RunFrames(2, Frame);
        Assert.False(SimulatorMenuController.IsVisible);
        Assert.True(CardDrawn);
        Assert.NotEmpty(Gui.WithText(FlightStartCard.Title));
        Assert.NotEmpty(Gui.WithText("INPUT FOUND  ·  KEYBOARD"));
        Assert.NotEmpty(Gui.WithText("T keyboard assist (off)"));

        // The device is swapped while the card is up, and a single frame must be enough for the
        // new name to show.
        _t.Host.Devices.Gamepad = new ScriptedGamepad();
        _t.Host.RunFrame(Frame);
        Assert.NotEmpty(Gui.WithText("INPUT FOUND  ·  GAMEPAD"));
    }

    [Theory]
    [InlineData(Key.Space, true)]
    [InlineData(Key.W, true)]
    [InlineData(Key.Up, true)]
    [InlineData(Key.Q, true)]
    [InlineData(Key.Alpha2, true)]
    [InlineData(Key.T, false)]
    [InlineData(Key.C, false)]
    [InlineData(Key.F3, false)]
    public void AFlightKeyClosesTheCardAndHShowsItAgain(Key key, bool closes)
    {
        Load(deckAtStartup: false);
        _t.Host.RunFrame(Frame);
        Assert.True(CardDrawn, "shown on the first frame");

        // T, C and F3 are the counter-examples: they do something other than fly, so the card has
        // to survive them.
        _t.Backend.Keyboard.Tap(key);
        _t.Host.RunFrames(2, Frame);
        Assert.Equal(!closes, CardDrawn);

        if (closes)
        {
            // The first toggle brings back a card that a flight key closed, the second hides it
            // again, so the key works in both directions.
            _t.Backend.Keyboard.Tap(FlightStartCard.ToggleKey);
            _t.Host.RunFrames(2, Frame);
            Assert.True(CardDrawn);
            _t.Backend.Keyboard.Tap(FlightStartCard.ToggleKey);
            _t.Host.RunFrames(2, Frame);
            Assert.False(CardDrawn);
        }
    }

    [Fact]
    public void TheCardShowsTheAssistOnceTurnedOn()
    {
        Load(deckAtStartup: false);
        _t.Backend.Keyboard.Tap(Key.T);
        _t.Host.RunFrames(2, Frame);
        Assert.True(_t.Host.Scenes.FindFirst<RcInput>()!.KeyboardAssist.Enabled);
        Assert.NotEmpty(Gui.WithText("T keyboard assist ON"));
    }

    [Theory]
    [InlineData(1280, 720, "")]
    [InlineData(1920, 1080, "")]
    [InlineData(1280, 720, "pad-precision-landing")]
    [InlineData(1920, 1080, "pad-precision-landing")]
    [InlineData(1280, 720, "lesson")]
    [InlineData(1920, 1080, "lesson")]
    public void TheCardCoversNothingElseOnScreen(int width, int height, string selection)
    {
        // Screen size and session selection are set before Load, so the scene starts with them.
        _t.Host.Screen.Width = width;
        _t.Host.Screen.Height = height;
        if (selection == "lesson")
        {
            SimulatorSession.SelectTraining("basics-arm-and-hover", null);
        }
        else if (selection.Length > 0)
        {
            SimulatorSession.Select(GameModeKind.PrecisionLanding, null, selection);
        }

        Load(deckAtStartup: false);
        _t.Backend.Keyboard.Tap(Key.F3); // the performance readout too
        // Forty frames are about 0.67 s of run time, after which the card and the performance
        // readout must both be on screen.
        _t.Host.RunFrames(40, Frame);
        Assert.True(CardDrawn);

        var card = Gui.Calls.Single(c => c.Texture?.Name == "FlightStartCard.panel").ScreenRect;
        Assert.True(card.X >= 0 && card.Y >= 0 && card.XMax <= width && card.YMax <= height, $"card {card} off a {width}×{height} screen");
        // Whatever lies wholly inside the panel counts as part of the card, including the panel
        // itself. A command that straddles the edge stays in this list and fails the overlap check
        // below.
        var others = Gui.Calls.Where(c => !Inside(c.ScreenRect, card)).ToList();
        // These checks prove that the neighbouring displays were really drawn; without them the
        // overlap loop could pass on an almost empty screen.
        Assert.Contains(others, c => c.Text?.StartsWith("ALT", StringComparison.Ordinal) ?? false);
        Assert.Contains(others, c => c.Text == "RC CALIBRATION");
        Assert.Contains(others, c => c.Text?.StartsWith("PERFORMANCE", StringComparison.Ordinal) ?? false);
        // An empty selection expects no status line, a lesson expects the training one, and a pad
        // id the mission one.
        string? statusLine = selection switch { "" => null, "lesson" => "TRAINING  ", _ => "MISSION  " };
        if (statusLine is not null)
        {
            Assert.Contains(others, c => c.Text?.StartsWith(statusLine, StringComparison.Ordinal) ?? false);
        }

        foreach (var other in others)
        {
            Assert.False(other.ScreenRect.Overlaps(card), $"the card {card} covers \"{other.Text ?? other.Texture?.Name ?? other.Kind.ToString()}\" at {other.ScreenRect}");
        }

        // Every line of the card fits inside it.
        foreach (var line in Gui.Calls.Where(c => Inside(c.ScreenRect, card) && !string.IsNullOrEmpty(c.Text)))
        {
            // The rectangle of a draw command can fit the panel while its text is wider, so the
            // text itself is measured. Only the right edge is checked.
            var size = _t.Host.Gui.CalcSize(line.Text!, line.Style!);
            Assert.True(line.ScreenRect.X + size.X <= card.XMax, $"\"{line.Text}\" runs past the card");
        }
    }

    private void Load(bool deckAtStartup)
    {
        Assert.True(_t.Host.Scenes.LoadSceneNow(GameStartup.FirstScene));
        // The deck decides on its first frame whether to open, so setting the flag after the load
        // but before a frame still takes effect. Tests must therefore not run frames before
        // calling Load.
        _t.Host.Scenes.FindFirst<SimulatorMenuController>()!.showAtStartup = deckAtStartup;
    }

    /// <summary>
    /// Edges are inclusive, so a rectangle counts as inside itself.
    /// </summary>
    private static bool Inside(Rect r, Rect outer) => r.X >= outer.X && r.Y >= outer.Y && r.XMax <= outer.XMax && r.YMax <= outer.YMax;
}
