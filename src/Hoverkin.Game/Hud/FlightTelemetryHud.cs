/*
 * Draws a column of flight readings and keeps a running battery estimate. Update refreshes the
 * references and drains the estimate, even while the menu hides the panel; OnGUI reads the current
 * drone, input, recorder and replay state and places one row per reading. Rows with changing
 * numbers are written through a LineWriter into one shared stack buffer, then handed to that row's
 * own TextCache before the next row overwrites the buffer. The styles and textures are built on
 * the first draw that needs them.
 */
using System.Globalization;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.Hud;
using Hoverkin.Input;
using Hoverkin.UI;

namespace Hoverkin.Telemetry;

/// <summary>
/// The telemetry panel at the top left: mode, arming, height, climb, rates, throttle, a battery estimate,
/// signal, recorder and replay state and the motor commands. Also keeps the battery estimate, which drains with
/// the average motor command on real time.
/// </summary>
public sealed class FlightTelemetryHud : Behaviour
{
    internal const float PanelX = 18f;
    internal const float PanelY = 78f;
    internal const float PanelWidth = 386f;
    /// <summary>
    /// Rows are 24 high and placed at fixed heights from 88 down. The motor row at 304 ends at 328,
    /// inside the tall panel's bottom edge at 78 + 326 = 404. Without it the last row ends at 304,
    /// inside the short panel's edge at 78 + 294 = 372. A new row needs both heights checked, and
    /// anything placed below the panel as well.
    /// </summary>
    internal const float TallPanelHeight = 326f;
    internal const float ShortPanelHeight = 294f;
    internal const float LineX = 32f;
    internal const float LineWidth = 350f;
    internal const float LineHeight = 24f;

    internal static readonly Color WarningColor = new(1f, 0.32f, 0.2f, 1f);
    internal static readonly Color ValueColor = new(0.65f, 0.95f, 1f, 1f);
    internal static readonly Color PanelColor = new(0.005f, 0.02f, 0.03f, 0.78f);
    internal static readonly Color AccentColor = new(0.12f, 0.82f, 0.94f, 0.9f);

    private const int ScratchLength = 256;
    private static readonly NumberFormat Whole = new("0", 0);
    private static readonly NumberFormat OneDecimal = new("0.0", 1);
    private static readonly NumberFormat TwoDecimals = new("0.00", 2);

    /// <summary>
    /// At full motor command these bounds empty a full battery in 6 seconds at the shortest and in
    /// one hour at the longest.
    /// </summary>
    private const float MinimumBatteryMinutes = 0.1f;
    private const float MaximumBatteryMinutes = 60f;

    public DroneBody? drone;
    public RcInput? input;
    public FlightRecorderBehaviour? recorder;
    public ReplayGhostBehaviour? replay;
    public bool showMotorBars = true;
    /// <summary>
    /// Minutes a full battery lasts at full average motor command; at half command it lasts twice
    /// as long.
    /// </summary>
    public float estimatedBatteryMinutes = 8f;

    private GuiStyle? label;
    private GuiStyle? warning;
    private GuiStyle? value;
    private GuiStyle? panel;
    private Texture2D? panelTexture;
    private Texture2D? accentTexture;
    private float estimatedBattery = 1f;
    /// <summary>
    /// Kept as a double so that the short step between two frames is subtracted at full precision
    /// before it is narrowed to float.
    /// </summary>
    private double lastUpdateTime;

    /// <summary>
    /// Each row with changing numbers has its own cache, so writing one row does not replace the
    /// text held for another.
    /// </summary>
    private readonly TextCache altitudeLine = new();
    private readonly TextCache climbLine = new();
    private readonly TextCache ratesLine = new();
    private readonly TextCache throttleLine = new();
    private readonly TextCache batteryLine = new();
    private readonly TextCache failsafeLine = new();
    private readonly TextCache recordingLine = new();
    private readonly TextCache motorsLine = new();

    /// <summary>Battery estimate, 1 = full; it only falls.</summary>
    public float EstimatedBattery => estimatedBattery;

    /// <summary>A fresh battery, as after a start (the drone was reset).</summary>
    public void ResetBatteryEstimate() => estimatedBattery = 1f;

    /// <summary>
    /// Sets the starting point for the first step; from zero, the first Update would charge the
    /// battery for all the time that had passed before this component woke.
    /// </summary>
    protected override void Awake() => lastUpdateTime = Time.UnscaledTime;

    protected override void Update()
    {
        FillReferences();
        double now = Time.UnscaledTime;
        float dt = (float)Math.Max(0.0, now - lastUpdateTime);
        // Moved forward before the early returns below, so time spent without a drone, or with an
        // unusable motor reading, is not charged later in one large step.
        lastUpdateTime = now;
        if (drone is null)
        {
            return;
        }

        var m = drone.CurrentMotors;
        float average = Math.Clamp((m.FrontLeft + m.FrontRight + m.RearRight + m.RearLeft) * 0.25f, 0f, 1f);
        // Math.Clamp lets NaN through, so it has to be caught here. Once in the estimate it would
        // survive each later clamp and stay there until the battery is reset.
        if (float.IsNaN(average))
        {
            return;
        }

        // The authored range keeps a bad value from dividing by zero or charging the battery.
        float minutes = Math.Clamp(float.IsFinite(estimatedBatteryMinutes) ? estimatedBatteryMinutes : 8f, MinimumBatteryMinutes, MaximumBatteryMinutes);
        // With 8 minutes and an average command of 0.5, one second takes 0.5 / 480, about 0.001,
        // so a full battery lasts 16 minutes.
        estimatedBattery = Math.Clamp(estimatedBattery - dt * average / (minutes * 60f), 0f, 1f);
    }

    protected override void OnGUI()
    {
        if (SimulatorMenuController.IsVisible)
        {
            return;
        }

        var gui = Host.Gui;
        // Built here and not in Awake because the styles are copied from the GUI's skin, which is
        // read while drawing. Later draws reuse them.
        if (label is null || warning is null || value is null || panel is null)
        {
            BuildStyles(gui.Skin);
        }

        drone = Partner(drone);

        input = Partner(input);

        if (drone is null)
        {
            return;
        }

        float height = showMotorBars ? TallPanelHeight : ShortPanelHeight;
        gui.Box(new Rect(PanelX, PanelY, PanelWidth, height), null, panel);
        gui.Color = AccentColor;
        gui.DrawTexture(new Rect(PanelX, PanelY, 3f, height), accentTexture);
        // Ends the accent tint, so the rows below show the colours of their own styles.
        gui.Color = Color.White;

        var culture = CultureInfo.CurrentCulture;
        // One buffer serves the rows in turn. Each new LineWriter starts again at its beginning,
        // so a row must pass through its cache before the next writer is made.
        Span<char> scratch = stackalloc char[ScratchLength];
        var state = drone.CurrentState;

        bool assisted = input is not null && input.KeyboardAssist.Enabled;
        // The input's mode is shown in preference to the drone's own, which is used only when
        // there is no input. The assisted text is reached only when input is present.
        Line(gui, 88f, assisted ? AssistedModeText(input!.Mode) : ModeText(input is not null ? input.Mode : drone.Mode), label!);
        Line(gui, 112f, drone.IsArmed ? "STATUS  ARMED" : "STATUS  DISARMED", drone.IsArmed ? label! : warning!);

        var w = new LineWriter(scratch, culture);
        w.Text("ALT   ");
        w.Number(state.Altitude, 6, TwoDecimals);
        w.Text(" m");
        Line(gui, 136f, altitudeLine.Update(w), label!);

        w = new LineWriter(scratch, culture);
        w.Text("V/S   ");
        w.Number(state.VerticalSpeed, 6, TwoDecimals);
        w.Text(" m/s");
        Line(gui, 160f, climbLine.Update(w), label!);

        w = new LineWriter(scratch, culture);
        w.Text("RATE  R ");
        w.Number(state.RollRate, 5, Whole);
        w.Text("  P ");
        w.Number(state.PitchRate, 5, Whole);
        w.Text("  Y ");
        w.Number(state.YawRate, 5, Whole);
        Line(gui, 184f, ratesLine.Update(w), label!);

        w = new LineWriter(scratch, culture);
        w.Text("THR   ");
        w.Number(drone.CurrentThrottle * 100f, 5, Whole);
        w.Text("%");
        Line(gui, 208f, throttleLine.Update(w), value!);

        w = new LineWriter(scratch, culture);
        w.Text("BAT EST  ");
        w.Number(estimatedBattery * 100f, 5, Whole);
        w.Text("%");
        // The warning colour starts strictly below one fifth; an estimate of exactly 0.2 still
        // uses the normal value style.
        Line(gui, 232f, batteryLine.Update(w), estimatedBattery < 0.2f ? warning! : value!);

        Line(gui, 256f, SignalText(scratch, culture), input is not null && input.SignalLost ? warning! : label!);

        // OnGUI does not refresh the recorder and replay references as it does the drone and
        // input, so they are checked for destruction before use.
        bool replaying = replay is not null && !replay.IsDestroyed && replay.IsPlaying;
        // Leaves out the replaying case because RecorderText ranks replay above an export failure;
        // the colour and the text must follow the same order.
        bool exportFailed = !replaying && recorder is not null && !recorder.IsDestroyed && recorder.ExportFailureShowing;
        Line(gui, 280f, RecorderText(scratch, culture, replaying), replaying ? value! : exportFailed ? warning! : label!);

        if (showMotorBars)
        {
            var m = drone.CurrentMotors;
            w = new LineWriter(scratch, culture);
            w.Text("MOTORS ");
            // Motor commands run clockwise from the front left: front left, front right, rear
            // right, rear left.
            w.Number(m.FrontLeft, 0, TwoDecimals);
            w.Text(" ");
            w.Number(m.FrontRight, 0, TwoDecimals);
            w.Text(" ");
            w.Number(m.RearRight, 0, TwoDecimals);
            w.Text(" ");
            w.Number(m.RearLeft, 0, TwoDecimals);
            Line(gui, 304f, motorsLine.Update(w), label!);
        }
    }

    private static void Line(GuiSystem gui, float y, string text, GuiStyle style) =>
        gui.Label(new Rect(LineX, y, LineWidth, LineHeight), text, style);

    private static void Line(GuiSystem gui, float y, ReadOnlyMemory<char> text, GuiStyle style) =>
        gui.LabelChars(new Rect(LineX, y, LineWidth, LineHeight), text, style);

    /// <summary>
    /// Only the failsafe text holds a changing number and goes through the buffer and cache; the
    /// other states return constant strings. A lost signal is tested first, so it wins over the
    /// live and waiting states.
    /// </summary>
    private ReadOnlyMemory<char> SignalText(Span<char> scratch, CultureInfo culture)
    {
        if (input is null)
        {
            return "SIGNAL  N/A".AsMemory();
        }

        if (input.SignalLost)
        {
            var w = new LineWriter(scratch, culture);
            w.Text("SIGNAL  FAILSAFE (");
            w.Number(input.SignalLostForSeconds, 0, OneDecimal);
            w.Text("s)");
            return failsafeLine.Update(w);
        }

        return (input.HasLiveSignal ? "SIGNAL  OK" : "SIGNAL  WAITING").AsMemory();
    }

    /// <summary>
    /// The first matching state wins: replay, then a failed export, then recording with its sample
    /// count, then idle. A failed export therefore hides the recording count for as long as it is
    /// showing.
    /// </summary>
    private ReadOnlyMemory<char> RecorderText(Span<char> scratch, CultureInfo culture, bool replaying)
    {
        if (replaying)
        {
            return "REC/REPLAY  REPLAYING".AsMemory();
        }

        if (recorder is not null && !recorder.IsDestroyed && recorder.ExportFailureShowing)
        {
            return "REC/REPLAY  LOG NOT SAVED (DISK)".AsMemory();
        }

        if (recorder is not null && !recorder.IsDestroyed && recorder.IsRecording)
        {
            var w = new LineWriter(scratch, culture);
            w.Text("REC/REPLAY  REC ");
            w.Integer(recorder.SampleCount);
            return recordingLine.Update(w);
        }

        return "REC/REPLAY  IDLE".AsMemory();
    }

    // Fixed upper-case names: culture-dependent upper-casing would turn "Horizon" into "HORİZON" under Turkish.
    private static string ModeText(FlightMode mode) => mode switch
    {
        FlightMode.Acro => "MODE  ACRO",
        FlightMode.Angle => "MODE  ANGLE",
        FlightMode.Horizon => "MODE  HORIZON",
        _ => "MODE  " + ((int)mode).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The mode line while the keyboard assist flies (T): the assist is part of how the drone answers the keys.</summary>
    private static string AssistedModeText(FlightMode mode) => mode switch
    {
        FlightMode.Acro => "MODE  ACRO  ·  KEY ASSIST",
        FlightMode.Angle => "MODE  ANGLE  ·  KEY ASSIST",
        FlightMode.Horizon => "MODE  HORIZON  ·  KEY ASSIST",
        _ => ModeText(mode) + "  ·  KEY ASSIST",
    };

    /// <summary>
    /// Runs at the start of each Update, before the battery step reads the drone. OnGUI relies on
    /// it for the recorder and replay.
    /// </summary>
    private void FillReferences()
    {
        drone = Partner(drone);

        input = Partner(input);

        recorder = Partner(recorder);

        replay = Partner(replay);
    }

    /// <summary>
    /// The order matters: warning and value are copies of label, so they take over its font size
    /// and white text before their own changes. Changing label afterwards would not be a substitute
    /// for changing it before the copies are made.
    /// </summary>
    private void BuildStyles(GuiSkin skin)
    {
        label = new GuiStyle(skin.label) { fontSize = 16 };
        label.normal.textColor = Color.White;
        warning = new GuiStyle(label);
        warning.normal.textColor = WarningColor;
        value = new GuiStyle(label) { fontSize = 15 };
        value.normal.textColor = ValueColor;
        panelTexture = MakeTexture(PanelColor, "FlightTelemetryHud.panel");
        accentTexture = MakeTexture(AccentColor, "FlightTelemetryHud.accent");
        panel = new GuiStyle(skin.box) { border = new RectOffset(1, 1, 1, 1) };
        panel.normal.background = panelTexture;
    }

    /// <summary>A 1×1 RGBA texture of one colour, neither shown in the hierarchy nor saved.</summary>
    private static Texture2D MakeTexture(Color color, string name) => Texture2D.Solid(color, name);
}
