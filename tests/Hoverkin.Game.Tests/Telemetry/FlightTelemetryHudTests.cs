/*
 * Runs a drone scene without a window and checks what the telemetry panel draws. HudRig builds the
 * scene with a drone, pilot input, recorder and replay, which can each be left out, and exposes
 * the draw calls collected by the recording renderer. Tests set the sticks or the body's state,
 * run frames with chosen time steps, then look up a line by its y position or text. The menu's
 * visibility flag is static, so the rig clears it at both ends and the test class runs in the
 * process-wide collection. Later tests judge the battery estimate, text contrast and allocations.
 */
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;
using Hoverkin.Input;
using Hoverkin.Telemetry;
using Hoverkin.UI;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Telemetry;

/// <summary>A headless flight scene with the telemetry HUD; the state is set on the body and measured by one physics step.</summary>
internal sealed class HudRig : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames carry no rounding error: seven
    /// of them make exactly 0.875 s.
    /// </summary>
    public const float Frame = 0.125f;

    public HudRig(bool withInput = true, bool withRecorder = true, bool withReplay = true, bool withDrone = true)
    {
        // The flag is static and hides the panel while it is true, so a value left by an earlier
        // test would leave the draw list empty.
        SimulatorMenuController.IsVisible = false;
        Test = new GameTestHost();
        // With the physics step equal to TelemetryRig.Step, a frame of that length at time scale 1
        // advances physics by one step, which Measure and the recorder tests count on.
        Host.Time.FixedDeltaTime = TelemetryRig.Step;
        if (withDrone)
        {
            Drone = Host.AddDrone(withCollider: true);
        }

        if (withInput)
        {
            Input = Host.CreateObject("Pilot Input").AddComponent<RcInput>(); // not wired to the drone: the test owns its sticks
        }

        var telemetry = Host.CreateObject("Telemetry");
        if (withRecorder)
        {
            Recorder = telemetry.AddComponent<FlightRecorderBehaviour>();
        }

        if (withReplay)
        {
            Replay = telemetry.AddComponent<ReplayGhostBehaviour>();
        }

        // The panel is given no references to the other components here. Tests that leave one out
        // check what it shows in its absence.
        Hud = Host.CreateObject("HUD").AddComponent<FlightTelemetryHud>();
    }

    public GameTestHost Test { get; }

    public Hoverkin.Engine.Hosting.EngineHost Host => Test.Host;

    public DroneBody? Drone { get; }

    public RcInput? Input { get; }

    public FlightRecorderBehaviour? Recorder { get; }

    public ReplayGhostBehaviour? Replay { get; }

    public FlightTelemetryHud Hud { get; }

    /// <summary>
    /// The cast holds while the test host installs a recording renderer; with another renderer it
    /// throws at the first use.
    /// </summary>
    public RecordingGuiRenderer Gui => (RecordingGuiRenderer)Host.Gui.Renderer;

    /// <summary>Puts the body in a state and lets one physics step measure it; physics then stays paused.</summary>
    public void Measure(float altitude, float verticalSpeed, Vector3 ratesDegrees)
    {
        var body = Drone!.GetComponent<RigidBody>()!;
        Drone.Transform.SetPositionAndRotation(new Vector3(0f, altitude, 0f), Quaternion.Identity);
        body.Velocity = new Vector3(0f, verticalSpeed, 0f);
        // Pilots' signs: roll rate is the right side going down, a negative rotation about z.
        body.AngularVelocity = new Vector3(ratesDegrees.Y, ratesDegrees.Z, -ratesDegrees.X) / 57.29578f;
        Host.Time.TimeScale = 1f;
        Host.RunFrame(TelemetryRig.Step);
        // Stopping time keeps the measured values in place while further frames are drawn.
        Host.Time.TimeScale = 0f;
    }

    public void Frames(int count = 1, float seconds = Frame) => Host.RunFrames(count, seconds);

    /// <summary>
    /// Finds a line by its exact y, which works because the rows sit on whole numbers: 88 mode, 112
    /// status, 208 throttle, 232 battery, 256 signal, 280 recorder and 304 motors. Single throws
    /// when the row is missing or drawn twice, so it also relies on Calls holding one frame's
    /// drawing.
    /// </summary>
    public GuiDrawCommand LineAt(float y) => Gui.Calls.Single(c => c.Kind == GuiCallKind.Label && c.Rect.Y == y);

    public void Dispose()
    {
        SimulatorMenuController.IsVisible = false;
        Test.Dispose();
    }
}

/// <summary>
/// The menu flag is shared by the process, so a test that runs beside these and opens the menu
/// would blank their panels.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class FlightTelemetryHudTests(ITestOutputHelper output)
{
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void PanelAccentAndLinesSitWhereTheyShould(int width, int height)
    {
        using var rig = new HudRig();
        rig.Host.Screen.Width = width;
        rig.Host.Screen.Height = height;
        rig.Frames();

        var calls = rig.Gui.Calls;
        var box = calls.Single(c => c.Kind == GuiCallKind.Box);
        // The same rectangle is expected at both screen sizes, so the panel keeps its pixel size
        // and corner and does not scale with the screen.
        Assert.Equal(new Rect(18f, 78f, 386f, 326f), box.ScreenRect);
        Assert.Null(box.Text);
        Assert.Equal(FlightTelemetryHud.PanelColor.ToBytes(), box.Background!.GetPixel(0, 0).ToBytes());
        Assert.Equal((1, 1, 1, 1), (box.Style!.border.left, box.Style.border.right, box.Style.border.top, box.Style.border.bottom));

        var accent = calls.Single(c => c.Kind == GuiCallKind.Texture);
        Assert.Equal(new Rect(18f, 78f, 3f, 326f), accent.ScreenRect);
        Assert.Equal(new Color(0.12f, 0.82f, 0.94f, 0.9f), accent.Tint);
        Assert.Equal(FlightTelemetryHud.AccentColor.ToBytes(), accent.Texture!.GetPixel(0, 0).ToBytes());
        Assert.True(accent.Texture.HideAndDontSave && box.Background.HideAndDontSave);
        Assert.True(accent.Texture is { Width: 1, Height: 1 });

        var labels = calls.Where(c => c.Kind == GuiCallKind.Label).ToList();
        // Ten rows stand 24 apart, the height of a label, so they touch without overlapping. The
        // last one ends at 304 + 24 = 328, well inside the panel's lower edge at 404.
        Assert.Equal([88f, 112f, 136f, 160f, 184f, 208f, 232f, 256f, 280f, 304f], labels.Select(l => l.Rect.Y));
        Assert.All(labels, l => Assert.Equal((32f, 350f, 24f), (l.Rect.X, l.Rect.Width, l.Rect.Height)));
        Assert.All(labels, l => Assert.Equal(White, l.Tint));
        Assert.All(calls, c => Assert.True(Inside(c.ScreenRect, box.ScreenRect), $"{c.Text} leaves the panel"));
    }

    [Fact]
    public void WithoutMotorBarsThePanelIsShorterAndHasNoMotorLine()
    {
        using var rig = new HudRig();
        rig.Hud.showMotorBars = false;
        rig.Frames();
        // Leaving out the motor line takes 32 off the panel's 326, and the accent strip has to
        // shrink with it. The recorder line at 280 is then the lowest.
        Assert.Equal(294f, rig.Gui.Calls.Single(c => c.Kind == GuiCallKind.Box).Rect.Height);
        Assert.Equal(294f, rig.Gui.Calls.Single(c => c.Kind == GuiCallKind.Texture).Rect.Height);
        Assert.Empty(rig.Gui.WithText("MOTORS"));
        Assert.Equal(280f, rig.Gui.Calls.Where(c => c.Kind == GuiCallKind.Label).Max(c => c.Rect.Y));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 600)]
    public void NeverOverlapsTheCalibrationOverlayOrTheKeyHint(int width, int height)
    {
        using var rig = new HudRig();
        var overlay = rig.Input!.SceneObject.AddComponent<CalibrationFailsafeHud>();
        rig.Host.Screen.Width = width;
        rig.Host.Screen.Height = height;

        // The two overlays are drawn in turn, one disabled while the other runs, so that each list
        // of rectangles belongs to one of them.
        overlay.Enabled = false;
        rig.Frames();
        var hud = rig.Gui.Calls.Select(c => c.ScreenRect).ToList();
        overlay.Enabled = true;
        rig.Hud.Enabled = false;
        rig.Frames();
        var calibration = rig.Gui.Calls.Select(c => c.ScreenRect).ToList();
        // An overlay that drew nothing would let the overlap checks pass without comparing
        // anything.
        Assert.NotEmpty(calibration);
        // The hint ends at y = 72 and the panel starts at 78, which leaves a gap of six pixels.
        var keyHint = new Rect(18f, 18f, 430f, 54f); // the flight lab's two-line hint

        foreach (var mine in hud)
        {
            Assert.True(mine.XMax <= width && mine.YMax <= height, $"{mine} is off a {width}x{height} screen");
            Assert.False(mine.Overlaps(keyHint), $"{mine} overlaps the key hint");
            Assert.All(calibration, other => Assert.False(mine.Overlaps(other), $"{mine} overlaps the calibration overlay's {other}"));
        }
    }

    [Fact]
    public void StylesFollowTheState()
    {
        using var rig = new HudRig();
        rig.Frames();
        var mode = rig.LineAt(88f);
        var status = rig.LineAt(112f);
        var throttle = rig.LineAt(208f);
        Assert.Equal((16, White), (mode.FontSize, mode.TextColor));
        Assert.Equal((16, FlightTelemetryHud.WarningColor), (status.FontSize, status.TextColor)); // disarmed
        Assert.Equal((15, FlightTelemetryHud.ValueColor), (throttle.FontSize, throttle.TextColor));
        Assert.Equal((16, White), (rig.LineAt(280f).FontSize, rig.LineAt(280f).TextColor));

        // Arming alone has to change the status line from the warning colour to white; the sticks
        // stay centred.
        rig.Drone!.SetInput(0f, 0f, 0f, 0f, true, FlightMode.Acro);
        rig.Frames();
        Assert.Equal(("STATUS  ARMED", White), (rig.LineAt(112f).Text, rig.LineAt(112f).TextColor));
    }

    /// <summary>
    /// Numbers are padded on the left so that they end in the same column. Altitude and speed take
    /// six characters, rates five: 1.50 gets two spaces of padding and 123.46 none. Longer values
    /// push the unit to the right.
    /// </summary>
    public static TheoryData<string, float, float, Vector3, float, string[]> Readings => new()
    {
        { "", 1.5f, -0.25f, new Vector3(123.4f, -45.6f, 7f), 0.456f,
            ["ALT     1.50 m", "V/S    -0.25 m/s", "RATE  R   123  P   -46  Y     7", "THR      46%", "MOTORS 0.00 0.00 0.00 0.00"] },
        { "", 123.456f, 12.5f, new Vector3(-720f, 0f, 540f), 1f,
            ["ALT   123.46 m", "V/S    12.50 m/s", "RATE  R  -720  P     0  Y   540", "THR     100%"] },
        { "", 12345.67f, 0f, Vector3.Zero, 0f, ["ALT   12345.67 m", "V/S     0.00 m/s", "THR       0%"] }, // wider than six: never cut
        { "de-DE", 1.5f, -0.25f, Vector3.Zero, 0.5f, ["ALT     1,50 m", "V/S    -0,25 m/s"] }, // on-screen numbers follow the culture
        { "", -0.004f, -0.001f, new Vector3(-0.4f, 0.3f, -0.2f), 0f, // a reading that rounds to zero shows no minus sign
            ["ALT     0.00 m", "V/S     0.00 m/s", "RATE  R     0  P     0  Y     0"] },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void NumbersAreFormattedIntoFixedColumns(string culture, float altitude, float verticalSpeed, Vector3 rates, float throttle, string[] expected)
    {
        using var scope = new CultureScope(culture);
        using var rig = new HudRig();
        // The drone stays disarmed, so the throttle line shows the stick at 46% while the four
        // motors stay at 0.00.
        rig.Drone!.SetInput(0f, 0f, 0f, throttle, false, FlightMode.Acro);
        rig.Measure(altitude, verticalSpeed, rates);
        var texts = rig.Gui.Texts.ToList();
        // Contains on a list of strings compares whole entries, so the padding must match to the
        // space.
        Assert.All(expected, e => Assert.Contains(e, texts));
    }

    [Theory]
    [InlineData(false, FlightMode.Horizon, FlightMode.Acro, "MODE  HORIZON")] // the input's mode wins
    [InlineData(false, FlightMode.Angle, FlightMode.Horizon, "MODE  ANGLE")]
    [InlineData(true, FlightMode.Angle, FlightMode.Horizon, "MODE  HORIZON")] // no input: the drone's
    [InlineData(true, FlightMode.Angle, FlightMode.Acro, "MODE  ACRO")]
    public void ModeComesFromTheInputElseTheDrone(bool noInput, FlightMode inputMode, FlightMode droneMode, string expected)
    {
        using var scope = new CultureScope("tr-TR"); // upper-casing "Horizon" must not give a dotted capital I
        using var rig = new HudRig(withInput: !noInput);
        // Without an input this call does nothing, so the inputMode of those rows must have no
        // effect. With one, the two modes differ and the text tells which source was used.
        rig.Input?.SetMode(inputMode);
        rig.Drone!.SetInput(0f, 0f, 0f, 0f, false, droneMode);
        rig.Frames();
        Assert.Equal(expected, rig.LineAt(88f).Text);
    }

    /// <summary>
    /// The cases of the signal line: no input component at all, an input that has had no signal
    /// yet, a connected gamepad, and an input left without any source.
    /// </summary>
    public enum Signal
    {
        NoInput,
        Waiting,
        Live,
        Lost,
    }

    [Theory]
    [InlineData(Signal.NoInput, "SIGNAL  N/A", false)]
    [InlineData(Signal.Waiting, "SIGNAL  WAITING", false)]
    [InlineData(Signal.Live, "SIGNAL  OK", false)]
    [InlineData(Signal.Lost, "SIGNAL  FAILSAFE (0.9s)", true)]
    public void SignalLineShowsTheInputsState(Signal signal, string expected, bool warning)
    {
        using var rig = new HudRig(withInput: signal != Signal.NoInput);
        // NoInput is settled by the rig's constructor and Waiting is the input's state as created,
        // so neither needs a step here.
        switch (signal)
        {
            case Signal.Live:
                rig.Host.Devices.Gamepad = new ScriptedGamepad();
                break;
            case Signal.Lost:
                rig.Input!.touchFallback = false; // no stick and no fallback: nothing is a signal
                break;
        }

        // The failsafe line shows the time without a signal to one decimal, so 0.875 s reads as
        // 0.9s.
        rig.Frames(7); // 0.875 s
        var line = rig.LineAt(256f);
        Assert.Equal(expected, line.Text);
        Assert.Equal(warning ? FlightTelemetryHud.WarningColor : White, line.TextColor);
    }

    [Fact]
    public void RecorderLineShowsRecordingAndReplay()
    {
        using var rig = new HudRig();
        rig.Frames();
        Assert.Equal("REC/REPLAY  IDLE", rig.LineAt(280f).Text);

        rig.Host.Time.TimeScale = 1f;
        rig.Recorder!.BeginRecording();
        // Twelve frames of one physics step each give twelve samples, the number shown after REC.
        // Time has to run for this, hence the time scale of 1 set above.
        rig.Host.RunFrames(12, TelemetryRig.Step);
        Assert.Equal(("REC/REPLAY  REC 12", White), (rig.LineAt(280f).Text, rig.LineAt(280f).TextColor));

        rig.Replay!.StartReplay(); // still recording: the replay wins
        rig.Host.RunFrames(1, TelemetryRig.Step);
        Assert.Equal(("REC/REPLAY  REPLAYING", FlightTelemetryHud.ValueColor), (rig.LineAt(280f).Text, rig.LineAt(280f).TextColor));
    }

    [Fact]
    public void WithoutRecorderOrReplayTheLineIsIdle()
    {
        using var rig = new HudRig(withRecorder: false, withReplay: false);
        rig.Frames();
        Assert.Equal("REC/REPLAY  IDLE", rig.LineAt(280f).Text);
    }

    [Fact]
    public void WithoutADroneNothingIsDrawnAndTheBatteryStays()
    {
        using var rig = new HudRig(withDrone: false);
        // A hundred seconds would visibly lower the estimate if a missing drone counted as flying.
        rig.Frames(100, 1f);
        Assert.Empty(rig.Gui.Calls);
        Assert.Equal(1f, rig.Hud.EstimatedBattery);
    }

    [Fact]
    public void HiddenWhileTheCommandDeckIsOpenButTheEstimateGoesOn()
    {
        using var rig = new HudRig();
        rig.Drone!.SetInput(0f, 0f, 0f, 0.5f, true, FlightMode.Acro);
        rig.Drone.GetComponent<RigidBody>()!.isKinematic = true;
        rig.Host.Time.TimeScale = 1f;
        // The motors need time to reach the command. Were the scene paused at once, they would
        // still be at rest and the estimate would not fall.
        rig.Host.RunFrames(50, TelemetryRig.Step);
        rig.Host.Time.TimeScale = 0f;

        SimulatorMenuController.IsVisible = true;
        float before = rig.Hud.EstimatedBattery;
        // Ten seconds at half command take about 10 × 0.5 / 480 = 0.01 off the battery, enough to
        // tell that the estimate runs on behind the open menu.
        rig.Frames(10, 1f);
        Assert.Empty(rig.Gui.Calls);
        Assert.True(rig.Hud.EstimatedBattery < before);

        SimulatorMenuController.IsVisible = false;
        rig.Frames();
        Assert.NotEmpty(rig.Gui.WithText("BAT EST"));
    }

    [Theory]
    [InlineData(0.5f, 480, "BAT EST     50%", false)] // 8 minutes at half command: half the battery
    [InlineData(0.5f, 760, "BAT EST     21%", false)]
    [InlineData(0.5f, 776, "BAT EST     19%", true)] // below 0.2 after 12.8 minutes
    [InlineData(1f, 480, "BAT EST      0%", true)]
    [InlineData(1f, 960, "BAT EST      0%", true)] // never below empty
    [InlineData(0f, 3600, "BAT EST    100%", false)] // motors at rest drain nothing
    public void BatteryEstimateDrainsWithTheAverageCommandOnRealTime(float throttle, int seconds, string expected, bool warning)
    {
        using var rig = new HudRig();
        var body = rig.Drone!.GetComponent<RigidBody>()!;
        body.isKinematic = true; // no motion: all four commands equal the throttle
        // The zero case is flown disarmed, so its motors stay at rest and the battery must still
        // read 100% after an hour.
        rig.Drone.SetInput(0f, 0f, 0f, throttle, throttle > 0f, FlightMode.Acro);
        rig.Host.Time.TimeScale = 1f;
        rig.Host.RunFrames(50, TelemetryRig.Step); // 0.1 s: the motors reach the command
        Assert.Equal(throttle, rig.Drone.CurrentMotors.FrontLeft, 1e-5);
        Assert.Equal(throttle, rig.Drone.CurrentMotors.RearRight, 1e-5);

        // Paused: the estimate keeps falling at the last command, on real time.
        rig.Host.Time.TimeScale = 0f;
        // The starting value is read here because the run-up has already drained a little, up to
        // 0.1 / 480 at full command.
        float start = rig.Hud.EstimatedBattery;
        rig.Frames(seconds, 1f);
        float drained = start - rig.Hud.EstimatedBattery;
        output.WriteLine($"{seconds} s at {throttle}: {rig.Hud.EstimatedBattery}");
        // Full command empties the battery in 480 s, so 760 s at half command drains 0.792 and
        // leaves 21%. Min caps the drain at what was left: 960 s at full command would otherwise
        // take twice the charge. The tolerance absorbs the rounding of up to 3600 additions.
        Assert.Equal(Math.Min(start, seconds * throttle / 480f), drained, 1e-3);

        var line = rig.LineAt(232f);
        Assert.Equal(expected, line.Text);
        Assert.Equal(warning ? FlightTelemetryHud.WarningColor : FlightTelemetryHud.ValueColor, line.TextColor);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void AnUnusableBatteryTimeNeitherCrashesNorCharges(float minutes)
    {
        using var rig = new HudRig();
        // Used as it stands, zero would lead to a division by zero, a negative time would add
        // charge, and NaN would spread into the estimate. The test asks for a finite charge from 0
        // to 1 and leaves open which one.
        rig.Hud.estimatedBatteryMinutes = minutes;
        rig.Drone!.GetComponent<RigidBody>()!.isKinematic = true;
        rig.Drone.SetInput(0f, 0f, 0f, 0.5f, true, FlightMode.Acro);
        rig.Host.Time.TimeScale = 1f;
        rig.Host.RunFrames(50, TelemetryRig.Step);
        rig.Frames(3, 1f);
        Assert.InRange(rig.Hud.EstimatedBattery, 0f, 1f);
        Assert.True(float.IsFinite(rig.Hud.EstimatedBattery));
    }

    [Fact]
    public void MotorLineListsTheFourCommands()
    {
        using var rig = new HudRig();
        rig.Drone!.GetComponent<RigidBody>()!.isKinematic = true;
        rig.Drone.SetInput(0f, 0f, 0f, 0.75f, true, FlightMode.Acro);
        rig.Host.Time.TimeScale = 1f;
        rig.Host.RunFrames(60, TelemetryRig.Step);
        Assert.Equal("MOTORS 0.75 0.75 0.75 0.75", rig.LineAt(304f).Text);
    }

    /// <summary>The panel must carry the text over a white sky, a bright day sky and the dark yard.</summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 3.0)] // a white-out sky: the warning colour is the weakest, at 3.4:1
    [InlineData(0.55f, 0.75f, 0.95f, 4.0)]
    [InlineData(0.02f, 0.03f, 0.05f, 4.5)]
    public void TextStaysReadableOverBrightAndDarkBackdrops(float r, float g, float b, double minimumContrast)
    {
        using var rig = new HudRig();
        // Disarmed, the status line takes the warning colour, so the weakest colour is among the
        // lines measured.
        rig.Drone!.SetInput(0f, 0f, 0f, 0f, false, FlightMode.Acro);
        rig.Frames();
        var box = rig.Gui.Calls.Single(c => c.Kind == GuiCallKind.Box);
        Color panel = box.Background!.GetPixel(0, 0);
        // The panel is translucent, so the text is judged against the panel's colour mixed with
        // the backdrop, not against the panel alone.
        var behind = Blend(panel, new Color(r, g, b, 1f));
        foreach (var line in rig.Gui.Calls.Where(c => c.Kind == GuiCallKind.Label))
        {
            double contrast = Contrast(line.TextColor, behind);
            output.WriteLine($"{line.Text}: {contrast:0.0}:1");
            Assert.True(contrast >= minimumContrast, $"\"{line.Text}\" has {contrast:0.00}:1 over ({r}, {g}, {b})");
        }
    }

    [Fact]
    public void UnchangedValuesAllocateNothingPerFrame()
    {
        // Both runs build the same scene and differ in whether the panel is enabled. What the
        // engine and the renderer allocate is in both figures, so equality means that the panel
        // adds nothing.
        long baseline = BytesOver(withHud: false);
        long measured = BytesOver(withHud: true);
        output.WriteLine($"600 frames: {measured} B with the HUD, {baseline} B without");
        Assert.Equal(baseline, measured);
    }

    // The desktop renderer draws a line's characters as they are: with a renderer that keeps no strings, lines whose
    // digits change every frame cost nothing either.
    [Fact]
    public void ChangingValuesAllocateNothingWhenTheRendererKeepsNoStrings()
    {
        var (baseline, _) = BytesClimbing(withHud: false);
        var (measured, climbed) = BytesClimbing(withHud: true);
        output.WriteLine($"3 x 120 frames climbing {climbed:0.0} m: {measured} B with the HUD, {baseline} B without");
        // If the drone did not climb, the altitude text would stand still and equal byte counts
        // would prove nothing about changing digits.
        Assert.True(climbed > 1f, $"climbed {climbed} m: the altitude line did not change");
        Assert.Equal(baseline, measured);
    }

    private static (long Bytes, float Climbed) BytesClimbing(bool withHud)
    {
        // The recorder and replay are left out so that what they might allocate in flight stays
        // out of the comparison.
        using var rig = new HudRig(withRecorder: false, withReplay: false);
        rig.Hud.Enabled = withHud;
        // Keeping draw calls would hold on to their texts, and the cost of those strings would be
        // measured as if it were the panel's.
        rig.Gui.Recording = false;
        rig.Drone!.SetInput(0f, 0f, 0f, 0.9f, true, FlightMode.Acro);
        rig.Host.Time.TimeScale = 1f;
        // One second of flight passes before the height and the bytes are taken, so start-up costs
        // and the motors' run-up come first.
        rig.Frames(60, 1f / 60f);
        float start = rig.Drone.Transform.Position.Y;
        long bytes = Allocations.SteadyBytes(() => rig.Frames(120, 1f / 60f));
        return (bytes, rig.Drone.Transform.Position.Y - start);
    }

    private static long BytesOver(bool withHud)
    {
        using var rig = new HudRig();
        rig.Hud.Enabled = withHud;
        rig.Hud.estimatedBatteryMinutes = 60f; // the shown percent stays at 100 over the measured 12 s
        // A short recording is made and stopped before the measurement, so the recorder holds data
        // but adds none while the frames are counted.
        rig.Recorder!.BeginRecording();
        rig.Drone!.SetInput(0f, 0f, 0f, 0.3f, true, FlightMode.Acro);
        rig.Drone.GetComponent<RigidBody>()!.isKinematic = true;
        rig.Host.Time.TimeScale = 1f;
        rig.Host.RunFrames(120, TelemetryRig.Step);
        rig.Recorder.StopRecording();
        rig.Host.Time.TimeScale = 0f; // the values stand
        // Two seconds of paused frames let the panel settle on its final texts before counting
        // begins.
        rig.Frames(120, 1f / 60f);
        return Allocations.SteadyBytes(() => rig.Frames(600, 1f / 60f));
    }

    /// <summary>
    /// Shared edges count as inside, which the accent strip needs: it lies on the panel's left, top
    /// and bottom edges.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    /// <summary>
    /// Lays one colour over an opaque one, weighted by the upper colour's alpha. Black at alpha 0.8
    /// over white gives 0.2 in each channel; the result is opaque.
    /// </summary>
    private static Color Blend(Color over, Color under) => new(
        over.R * over.A + under.R * (1f - over.A),
        over.G * over.A + under.G * (1f - over.A),
        over.B * over.A + under.B * (1f - over.A),
        1f);

    /// <summary>
    /// Takes the lighter colour as numerator, so the order of the arguments does not matter. Equal
    /// colours give 1 and white on black gives 1.05 / 0.05 = 21. Alpha is ignored, so a translucent
    /// background must go through Blend first.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a);
        double lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// The weights add up to 1, so white has luminance 1 and black 0; green counts most and blue
    /// least.
    /// </summary>
    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    /// <summary>
    /// Undoes the sRGB curve, since luminance must be summed from linear light: a channel of 0.5
    /// gives about 0.214. Values near black use the straight part of the curve.
    /// </summary>
    private static double Linear(float s) => s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
}
