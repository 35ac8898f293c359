/*
 * Drives the calibration and failsafe overlay through a simulated rig and inspects the draw calls
 * it issues, so layout, wording and colour are checked without a real screen. A test sets up
 * devices or input settings, advances frames through the rig, then reads the recorder. State
 * carries over from frame to frame: signal loss grows with simulated time and calibration gathers
 * samples, so the number and length of frames are part of each expectation. Keys and mouse clicks
 * both go through the overlay's normal update, including while the command deck hides its drawing.
 */
using System.Globalization;
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Input;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.Input;

// The overlay reads the command deck's process-wide flag.
[Collection(ProcessWideState.Name)]
public sealed class CalibrationFailsafeHudTests : IDisposable
{
    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color Warning = new(1f, 0.42f, 0.22f, 1f);
    private static readonly Color Good = new(0.35f, 1f, 0.45f, 1f);
    private static readonly Color PanelTint = new(0f, 0f, 0f, 0.72f);

    private readonly RcRig rig;
    private readonly CalibrationFailsafeHud hud;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the culture before it
    /// is switched to invariant.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public CalibrationFailsafeHudTests()
    {
        // The flag is static and suppresses all drawing by the overlay, so it is cleared before
        // the component exists and again in Dispose.
        SimulatorMenuController.IsVisible = false;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        rig = new RcRig();
        hud = rig.Host.CreateObject("Overlay").AddComponent<CalibrationFailsafeHud>();
    }

    /// <summary>
    /// The recorder reflects the latest frame rather than the whole run, which is why a test can
    /// find it empty after an earlier frame has drawn.
    /// </summary>
    private RecordingGuiRenderer Recorder => (RecordingGuiRenderer)rig.Host.Gui.Renderer;

    public void Dispose()
    {
        SimulatorMenuController.IsVisible = false;
        CultureInfo.CurrentCulture = culture;
        rig.Dispose();
    }

    /// <summary>
    /// Requires exactly one call with this exact text, so a missing line and a line drawn twice
    /// both fail.
    /// </summary>
    private GuiDrawCommand Drawn(string text) => Assert.Single(Recorder.Calls, c => c.Text == text);

    private void AssertLine(string text, float x, float y, float width, Color color)
    {
        var call = Drawn(text);
        Assert.Equal(GuiCallKind.Label, call.Kind);
        Assert.Equal(new Rect(x, y, width, 22f), call.Rect);
        Assert.Equal(color, call.TextColor);
        Assert.Equal(14, call.FontSize);
    }

    /// <summary>
    /// The left edge is the screen width minus 330, for example 1280 - 330 = 950. With panels 312
    /// wide, that leaves an 18 pixel margin on the right.
    /// </summary>
    [Theory]
    [InlineData(1280, 950f)]
    [InlineData(1920, 1590f)]
    [InlineData(800, 470f)]
    public void PanelsSitInTheTopRightCorner(int width, float x0)
    {
        rig.Host.Screen.Width = width;
        rig.Run();

        var calls = Recorder.Calls;
        // Two boxes, five labels and one button.
        Assert.Equal(8, calls.Count);
        var boxes = calls.Where(c => c.Kind == GuiCallKind.Box).ToList();
        // The upper panel ends at 18 + 104 = 122 and the lower one starts at 132, leaving a gap of
        // 10.
        Assert.Equal(new[] { new Rect(x0, 18f, 312f, 104f), new Rect(x0, 132f, 312f, 118f) }, boxes.Select(b => b.Rect));
        Assert.All(boxes, b => Assert.Equal(PanelTint, b.Tint));
        Assert.All(boxes, b => Assert.True(string.IsNullOrEmpty(b.Text)));
        // Only the boxes are tinted; the tint has to be back to white for the text and button, or
        // they would be darkened too.
        Assert.All(calls.Where(c => c.Kind != GuiCallKind.Box), c => Assert.Equal(White, c.Tint));

        AssertLine("INPUT  KEYBOARD/TOUCH", x0 + 12f, 28f, 288f, White);
        AssertLine("Failsafe armed: signal loss is handled", x0 + 12f, 52f, 288f, White);
        AssertLine("Ready", x0 + 12f, 84f, 288f, White);
        AssertLine("RC CALIBRATION", x0 + 12f, 140f, 286f, White);
        AssertLine("F8 start  |  keep sticks centered", x0 + 12f, 164f, 286f, White);
        var start = Drawn("Start (F8)");
        Assert.Equal((GuiCallKind.Button, new Rect(x0 + 12f, 200f, 132f, 30f)), (start.Kind, start.Rect));
        Assert.Same(rig.Host.Gui.Skin.button, start.Style);

        // Both panels stay on screen and clear of each other.
        Assert.False(boxes[0].Rect.Overlaps(boxes[1].Rect));
        Assert.True(boxes[0].Rect.XMax <= width);
    }

    public enum Situation
    {
        Live,
        KeyboardFallback,
        Waiting,
        LostDisarm,
        LostHoldLast,
        LostLand,
    }

    [Theory]
    [InlineData(Situation.Live, "SIGNAL  OK", "Failsafe armed: signal loss is handled")]
    [InlineData(Situation.KeyboardFallback, "INPUT  KEYBOARD/TOUCH", "Failsafe armed: signal loss is handled")]
    [InlineData(Situation.Waiting, "SIGNAL  WAITING", "Failsafe armed: signal loss is handled")]
    [InlineData(Situation.LostDisarm, "FAILSAFE  Disarm", "Lost 0.8s / timeout 0.5s")]
    [InlineData(Situation.LostHoldLast, "FAILSAFE  HoldLast", "Lost 0.8s / timeout 0.5s")]
    [InlineData(Situation.LostLand, "FAILSAFE  Land", "Lost 0.8s / timeout 0.5s")]
    public void StatusLinesFollowTheSignal(Situation situation, string line1, string line2)
    {
        switch (situation)
        {
            case Situation.Live:
                rig.PlugGamepad();
                break;
            case Situation.Waiting:
                // With the fallback on and no gamepad, the overlay reports keyboard/touch input;
                // it must be off for a missing signal to show as waiting or lost.
                rig.Input.touchFallback = false;
                break;
            case Situation.LostDisarm or Situation.LostHoldLast or Situation.LostLand:
                rig.Input.failsafe.Action = situation switch
                {
                    Situation.LostHoldLast => FailsafeAction.HoldLast,
                    Situation.LostLand => FailsafeAction.Land,
                    _ => FailsafeAction.Disarm,
                };
                rig.Input.touchFallback = false;
                break;
        }

        // Four frames of 0.2 s make 0.8 s without signal, past the 0.5 s timeout. A single frame
        // stays below it, so Waiting has not yet become a failsafe.
        rig.Host.RunFrames(situation is Situation.LostDisarm or Situation.LostHoldLast or Situation.LostLand ? 4 : 1, 0.2f);

        bool lost = line2.StartsWith("Lost", StringComparison.Ordinal);
        // Loss colours both lines as a warning, while a live signal turns only the first line
        // green.
        var color1 = lost ? Warning : situation == Situation.Live ? Good : White;
        // The default screen is 1280 wide, so text starts at 950 + 12 = 962.
        AssertLine(line1, 962f, 28f, 288f, color1);
        AssertLine(line2, 962f, 52f, 288f, lost ? Warning : White);
    }

    [Fact]
    public void LostSecondsFollowTheCurrentCulture()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        rig.Input.touchFallback = false;
        // 6 x 0.25 s = 1.5 s, written with a decimal comma in German.
        rig.Host.RunFrames(6, 0.25f);

        Drawn("Lost 1,5s / timeout 0,5s");
    }

    [Fact]
    public void KeysRunACalibrationAndReportIt()
    {
        // The stick rests slightly off centre at 0.05, the value calibration should later store as
        // the roll centre.
        rig.PlugGamepad(0.05f, 0f, 0f);
        rig.Run();

        rig.Tap(Key.F8);
        Assert.True(rig.Input.IsCalibrating);
        AssertLine("CALIBRATING  0 samples", 962f, 84f, 288f, Good);
        AssertLine("Center sticks, then finish", 962f, 164f, 286f, White);
        Assert.Equal(new Rect(962f, 200f, 132f, 30f), Drawn("Finish (F9)").Rect);
        Assert.Equal(new Rect(1104f, 200f, 132f, 30f), Drawn("Cancel (Esc)").Rect);
        Assert.Empty(Recorder.WithText("Start (F8)"));

        // The frame that starts the run takes no sample; these three frames and the F9 tap bring
        // the count to 4.
        rig.Run(3);
        rig.Tap(Key.F9);

        // Too few samples: the run goes on and the third line keeps counting.
        Assert.True(rig.Input.IsCalibrating);
        AssertLine("CALIBRATING  4 samples", 962f, 84f, 288f, Good);

        // Sampling continues from 4 instead of restarting, so six more frames are enough for F9 to
        // succeed.
        rig.Run(6);
        rig.Tap(Key.F9);
        Assert.False(rig.Input.IsCalibrating);
        Assert.Equal(0.05f, rig.Input.Calibration.rollCenter, 5);
        AssertLine("Calibration saved", 962f, 84f, 288f, White);
    }

    [Fact]
    public void EscapeCancelsWithAMessageOnlyWhileCalibrating()
    {
        // Without a calibration in progress, Escape must leave the message at Ready.
        rig.Tap(Key.Escape);
        AssertLine("Ready", 962f, 84f, 288f, White);

        rig.Tap(Key.F8);
        rig.Tap(Key.Escape);
        Assert.False(rig.Input.IsCalibrating);
        AssertLine("Calibration cancelled", 962f, 84f, 288f, White);
    }

    [Fact]
    public void ButtonsWorkWithoutAKeyboardAndCancelKeepsTheMessage()
    {
        rig.PlugGamepad();
        // With no keyboard device present, the overlay must neither fail nor depend on keys.
        rig.Devices.Keyboard = null;
        rig.Run();

        // The point is the middle of the 132 by 30 button: 962 + 66 across and 200 + 15 down.
        // Finish later takes the same rectangle, so the same point serves both.
        Click(new Vector2(962f + 66f, 215f));       // Start (F8)
        Assert.True(rig.Input.IsCalibrating);

        Click(new Vector2(962f + 66f, 215f));       // Finish (F9), after two sampled frames
        Assert.True(rig.Input.IsCalibrating);
        Click(new Vector2(1104f + 66f, 215f));      // Cancel (Esc)
        Assert.False(rig.Input.IsCalibrating);
        rig.Run();
        // The message was hidden behind the sample count during calibration and shows again
        // afterwards; the Cancel button keeps it, whereas Escape replaces it with its own.
        AssertLine("Hold a connected stick for a moment", 962f, 84f, 288f, White);
    }

    [Fact]
    public void NothingIsDrawnWhileTheCommandDeckIsOpenButKeysStillAct()
    {
        rig.Run();
        Assert.NotEmpty(Recorder.Calls);

        SimulatorMenuController.IsVisible = true;
        // Hiding the overlay stops its drawing only, so F8 still starts a calibration.
        rig.Tap(Key.F8);

        Assert.Empty(Recorder.Calls);
        Assert.True(rig.Input.IsCalibrating);

        SimulatorMenuController.IsVisible = false;
        rig.Run();
        // No gamepad is plugged in, so the extra frame adds no sample and the count stays at 0.
        Drawn("CALIBRATING  0 samples");
    }

    [Fact]
    public void CalibrationPanelCanBeLeftOut()
    {
        hud.showCalibrationPanel = false;
        rig.Run();

        // The status panel alone: one box and its three lines.
        Assert.Equal(4, Recorder.Calls.Count);
        Assert.Equal(new Rect(950f, 18f, 312f, 104f), Assert.Single(Recorder.Calls, c => c.Kind == GuiCallKind.Box).Rect);
    }

    [Fact]
    public void WithoutAnRcInputNothingIsDrawnUntilOneAppears()
    {
        // A bare host is needed because the rig already comes with an RcInput.
        using var bare = new GameTestHost();
        var overlay = bare.Host.CreateObject("Overlay").AddComponent<CalibrationFailsafeHud>();
        bare.Backend.Keyboard.Tap(Key.F8);
        bare.Host.RunFrames(2);
        Assert.Empty(((RecordingGuiRenderer)bare.Host.Gui.Renderer).Calls);

        var late = bare.Host.CreateObject("Pilot").AddComponent<RcInput>();
        // One frame is enough for the overlay to find the new component by itself and draw both
        // panels.
        bare.Host.RunFrame(1f / 60f);
        Assert.Same(late, overlay.input);
        Assert.Equal(8, ((RecordingGuiRenderer)bare.Host.Gui.Renderer).Calls.Count);
    }

    /// <summary>
    /// Press and release need a frame each for the button to see a full click, so every call
    /// advances two frames, which also counts towards calibration samples.
    /// </summary>
    private void Click(Vector2 position)
    {
        var mouse = (ScriptedMouse)rig.Host.Devices.Mouse!;
        mouse.Position = position;
        mouse.SetHeld(MouseButton.Left, true);
        rig.Run();
        mouse.SetHeld(MouseButton.Left, false);
        rig.Run();
    }
}
