/*
 * Keeps a small panel that the pilot opens to teach the radio's channels and to cycle rate curves,
 * and paints the resulting roll curve. Update reads the keys, and while a learning run exists it
 * sends each frame to that run alone; a finished run is put on the joystick first and then stored.
 * OnGUI reads the state Update leaves behind: the open flag, the run's instruction or the last
 * message, and the input's rates and last output. Both stop early while the simulator menu is
 * visible or no input has been found. DrawRateCurve is static and takes its texture as an
 * argument, so it can draw without an open panel.
 */
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;
using Hoverkin.UI;

namespace Hoverkin.Input;

/// <summary>
/// The radio setup panel (F4): learns a transmitter's channels from the pilot's moves and picks the rate curves,
/// drawn live so the pilot sees what the sticks will do. Channels and rates are kept in the preference store.
/// </summary>
public sealed class RadioSetupHud : Behaviour
{
    /// <summary>
    /// OnGUI places its contents by fixed offsets that must fit this size: the curve box ends at
    /// 280 + 226 = 506 across and 14 + 208 = 222 down, leaving 14 on both sides.
    /// </summary>
    public const float Width = 520f;
    public const float Height = 236f;

    private const int CurvePoints = 96;
    private static readonly Color PanelColor = new(0.01f, 0.03f, 0.04f, 0.86f);
    private static readonly Color CurveColor = new(1f, 0.62f, 0.18f, 1f);
    private static readonly Color LinearColor = new(0.45f, 0.55f, 0.6f, 0.8f);
    private static readonly Color MarkerColor = new(0.35f, 1f, 0.45f, 1f);

    public RcInput? input;

    /// <summary>
    /// Non-null exactly while a run is going; IsLearning, the key handling and the text shown all
    /// follow from it.
    /// </summary>
    private JoystickAxisSetup? learning;
    public const string KeysLine = "L learn channels  ·  K change rates  ·  F4 close";

    private string message = "Sticks, switches and rates of your radio";
    private Texture2D? white;
    private GuiStyle? title;
    private GuiStyle? text;
    private GuiStyle? small;
    private string ratesLine = "LINEAR";
    /// <summary>
    /// Null until the first draw, so the first comparison with a real kind differs and builds the
    /// text.
    /// </summary>
    private RateCurveKind? ratesLineKind;

    public bool IsOpen { get; private set; }

    public bool IsLearning => learning is not null;

    /// <summary>Where the panel sits on a screen of this size: bottom right, under the right-hand panels and clear of the HUD and the mission lines.</summary>
    public static Rect PanelRect(int screenWidth, int screenHeight) =>
        new(screenWidth - Width - 18f, screenHeight - Height - 12f, Width, Height);

    public void Open()
    {
        IsOpen = true;
        learning = null;
    }

    /// <summary>
    /// Dropping the run here abandons it without a trace on the joystick, whose mapping is assigned
    /// only when a run is done.
    /// </summary>
    public void Close()
    {
        IsOpen = false;
        learning = null;
    }

    protected override void Update()
    {
        // A destroyed input is looked up again, and the search repeats each frame until one is
        // found.
        if (input is null || input.IsDestroyed)
        {
            input = FindFirst<RcInput>();
        }

        var keyboard = Host.Devices.Keyboard;
        // Leaves the open flag and any learning run as they are, so both carry on once the menu is
        // gone.
        if (keyboard is null || input is null || SimulatorMenuController.IsVisible)
        {
            return;
        }

        if (keyboard.WasPressed(Key.F4))
        {
            if (IsOpen)
            {
                Close();
            }
            else
            {
                Open();
            }
        }

        if (!IsOpen)
        {
            return;
        }

        var joystick = Host.Devices.Joystick;
        // Returning after the step keeps L and K from restarting the run or changing rates in the
        // middle of it.
        if (learning is not null)
        {
            StepLearning(keyboard, joystick);
            return;
        }

        if (keyboard.WasPressed(Key.L))
        {
            StartLearning(joystick);
        }

        if (keyboard.WasPressed(Key.K))
        {
            NextRates();
        }
    }

    /// <summary>Linear, then Actual, then classic rates for every axis, kept at once.</summary>
    public void NextRates()
    {
        if (input is null)
        {
            return;
        }

        // Steps from roll's kind and wraps at three (2 + 1 = 3, back to 0). Pitch and yaw take the
        // same kind whatever they had before.
        var next = (RateCurveKind)(((int)input.Rates.roll.Kind + 1) % 3);
        input.Rates.roll = StickRates.Preset(next, yawAxis: false);
        input.Rates.pitch = StickRates.Preset(next, yawAxis: false);
        input.Rates.yaw = StickRates.Preset(next, yawAxis: true);
        input.Rates.Save(Host.Preferences);
        message = Host.Preferences.Save() ? "Rates saved" : "Rates used; they could not be saved";
    }

    private void StartLearning(Joystick? joystick)
    {
        if (joystick is null)
        {
            message = "Connect a transmitter or flight stick first";
            return;
        }

        if (input!.IsArmed)
        {
            message = "Land and disarm before the radio setup";
            return;
        }

        learning = new JoystickAxisSetup(joystick.Mapping);
    }

    private void StepLearning(IKeyboard keyboard, Joystick? joystick)
    {
        // Comes before Sample, which needs a joystick; if Escape and a lost device coincide, the
        // loss is what the message reports.
        if (keyboard.WasPressed(Key.Escape) || joystick is null)
        {
            learning = null;
            message = joystick is null ? "Transmitter lost: setup cancelled" : "Radio setup cancelled";
            return;
        }

        if (keyboard.WasPressed(Key.Enter))
        {
            learning!.Skip();
        }

        learning!.Sample(joystick);
        if (!learning.IsDone)
        {
            return;
        }

        // The mapping takes effect before it is stored, so a failed save still leaves the learned
        // channels in use for this session.
        joystick.Mapping = learning.Result;
        DeviceSettings.SaveMapping(Host.Preferences, DeviceSettings.KeyOf(joystick), learning.Result);
        message = Host.Preferences.Save() ? "Channels saved for " + joystick.Name : "Channels used; they could not be saved";
        learning = null;
    }

    protected override void OnGUI()
    {
        if (!IsOpen || SimulatorMenuController.IsVisible || input is null)
        {
            return;
        }

        var gui = Host.Gui;
        // Built on the first draw because the styles copy the skin's label, and before any Fill,
        // which relies on the white texture existing.
        if (white is null || title is null || text is null || small is null)
        {
            white = Texture2D.Solid(Color.White, "RadioSetupHud.white");
            title = new GuiStyle(gui.Skin.label) { fontSize = 15, fontStyle = FontStyle.Bold };
            title.normal.textColor = new Color(0.42f, 0.93f, 1f, 1f);
            text = new GuiStyle(gui.Skin.label) { fontSize = 14, wordWrap = true };
            text.normal.textColor = Color.White;
            small = new GuiStyle(gui.Skin.label) { fontSize = 12 };
            small.normal.textColor = new Color(0.75f, 0.82f, 0.86f, 1f);
        }

        Rect panel = PanelRect(gui.ScreenWidth, gui.ScreenHeight);
        Fill(gui, panel, PanelColor);
        gui.Label(new Rect(panel.X + 14f, panel.Y + 10f, 240f, 20f), "RADIO SETUP", title);
        gui.Label(new Rect(panel.X + 14f, panel.Y + 38f, 250f, 80f), learning is not null ? learning.Instruction : message, text);
        // Describes the rates again only when roll's kind changes, instead of on each draw.
        if (ratesLineKind != input.Rates.roll.Kind)
        {
            ratesLineKind = input.Rates.roll.Kind;
            ratesLine = "RATES, ROLL AND PITCH\n" + StickRates.Describe(input.Rates.roll);
        }

        gui.Label(new Rect(panel.X + 14f, panel.Y + 120f, 250f, 36f), ratesLine, small);
        gui.Label(new Rect(panel.X + 14f, panel.Y + 168f, 250f, 18f), "Curve: roll rate against stick", small);
        gui.Label(new Rect(panel.X + 14f, panel.Y + 200f, 250f, 18f), KeysLine, small);
        DrawCurve(gui, new Rect(panel.X + 280f, panel.Y + 14f, 226f, 208f));
    }

    // The roll curve over the whole stick, the airframe's linear rate behind it, and the stick where it is now.
    private void DrawCurve(GuiSystem gui, Rect box)
    {
        float airframe = input!.drone is { IsDestroyed: false } d ? d.Profile.maxRollRate : 720f;
        // LastOutput.Roll has already been through the rate shaping in Acro, so it is passed on as
        // it is.
        DrawRateCurve(gui, box, input.Rates.roll, airframe, input.LastOutput.Roll, white!);
    }

    /// <summary>
    /// A rate curve as a picture: rate against stick over −1..1, the airframe's linear rate behind it (both capped at the
    /// airframe's top rate, as the drone flies them) and a marker at <paramref name="handedStick"/>, the stick the drone was handed.
    /// </summary>
    public static void DrawRateCurve(GuiSystem gui, Rect box, AxisRates rates, float airframeMaxRate, float handedStick, Texture2D white)
    {
        ArgumentNullException.ThrowIfNull(gui);
        Fill(gui, white, box, new Color(0f, 0f, 0f, 0.5f));
        Fill(gui, white, new Rect(box.X, box.Y + box.Height * 0.5f, box.Width, 1f), LinearColor);
        Fill(gui, white, new Rect(box.X + box.Width * 0.5f, box.Y, 1f, box.Height), LinearColor);
        // An unusable airframe rate becomes 720, which also keeps the divisor below above zero.
        float airframe = airframeMaxRate > 0f && float.IsFinite(airframeMaxRate) ? airframeMaxRate : 720f;
        // The scale fits the larger of the two full-stick rates plus 5 % headroom. With 720 for
        // the airframe and 1000 for the curve, top is 1050 and the capped curve flattens at 720 /
        // 1050, about 0.69 of the half height.
        float top = MathF.Max(airframe, rates.RateAt(1f) ?? airframe) * 1.05f;
        for (int i = 0; i <= CurvePoints; i++)
        {
            // Runs from -1 at i = 0 through 0 at 48 to 1 at 96, so both ends are drawn.
            float stick = -1f + 2f * i / CurvePoints;
            float x = box.X + (stick + 1f) * 0.5f * (box.Width - 2f);
            Fill(gui, white, new Rect(x, Row(box, stick * airframe / top), 2f, 2f), LinearColor);
            // A null rate falls back to the linear one. The cap works on the size and the stick
            // gives the sign back, so negative stick is limited too: -1000 against 720 becomes
            // -720.
            float rate = MathF.Min(airframe, MathF.Abs(rates.RateAt(stick) ?? stick * airframe)) * MathF.Sign(stick);
            Fill(gui, white, new Rect(x, Row(box, rate / top), 2f, 2f), CurveColor);
        }

        float now = float.IsFinite(handedStick) ? Math.Clamp(handedStick, -1f, 1f) : 0f;
        float markerX = box.X + (now + 1f) * 0.5f * (box.Width - 2f);
        // The marker rides the linear line, not the curve: the handed stick times the airframe's
        // rate is already the shaped rate, and using the curve would count the shaping twice.
        Fill(gui, white, new Rect(markerX - 3f, Row(box, now * airframe / top) - 3f, 7f, 7f), MarkerColor);
    }

    /// <summary>
    /// Maps a share of -1..1 to a y that grows downwards: in a box 208 high, 1 gives 0, 0 gives 103
    /// and -1 gives 206, which leaves room for the 2 high dot.
    /// </summary>
    private static float Row(Rect box, float share) => box.Y + (1f - (share + 1f) * 0.5f) * (box.Height - 2f);

    private void Fill(GuiSystem gui, Rect rect, Color color) => Fill(gui, white!, rect, color);

    /// <summary>
    /// The tint is state on the GUI system, so it goes back to white, not to its earlier value,
    /// before anything else draws.
    /// </summary>
    private static void Fill(GuiSystem gui, Texture2D texture, Rect rect, Color color)
    {
        gui.Color = color;
        gui.DrawTexture(rect, texture);
        gui.Color = Color.White;
    }
}
