using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;
using Hoverkin.GameModes;
using Hoverkin.Input;

namespace Hoverkin.UI;

/// <summary>
/// The card over a pilot's first flight of the run: the game's name, what to do first, the camera, recorder and
/// menu keys, the keyboard assist and which input was found. Any flight key closes it; H shows it again. It waits
/// while the command deck is open and sits below the telemetry panel and the mission and lesson status lines, clear
/// of the status panels on the right and the labels along the bottom edge.
/// </summary>
public sealed class FlightStartCard : Behaviour
{
    public const Key ToggleKey = Key.H;
    public const string Title = "KESTRIX";
    public const string FirstStepsText = "Space arm  ·  hold W climb  ·  arrows tilt  ·  2 Angle";
    public const string CloseHintText = "Any flight key closes this card  ·  H shows it again";

    internal const float Width = 620f;
    internal const float Height = 200f;

    private const float RowHeight = 22f;

    /// <summary>
    /// The lowest edge of the status lines under the telemetry panel, which the card stays below: on a 720-line
    /// screen that leaves just room above the autopilot label at the bottom.
    /// </summary>
    private static float StatusBottom => MathF.Max(MissionSessionRuntime.StatusRect.YMax, TrainingLessonRuntime.StatusRect.YMax);

    private static readonly Key[] FlightKeys =
    {
        Key.Space, Key.W, Key.S, Key.Up, Key.Down, Key.Left, Key.Right, Key.Q, Key.E, Key.Alpha1, Key.Alpha2, Key.Alpha3,
    };

    private static readonly Color Accent = new(0.25f, 0.9f, 1f, 1f);

    public RcInput? input;

    /// <summary>Set once the card has been closed in this run, so later flights (another scene) start without it.</summary>
    internal static bool ClosedThisRun;

    private bool open;
    private bool wasArmed;
    private GuiStyle? titleStyle;
    private GuiStyle? tinyStyle;
    private GuiStyle? keyStyle;
    private GuiStyle? textStyle;
    private GuiStyle? inputStyle;
    private Texture2D? panelTexture;
    private Texture2D? accentTexture;

    public bool IsOpen => open;

    /// <summary>Where the card is drawn on a screen of this size.</summary>
    internal static Rect CardRect(float screenWidth, float screenHeight)
    {
        float y = MathF.Max(StatusBottom + 8f, screenHeight - 52f - Height);
        return new Rect(MathF.Round(screenWidth * 0.5f - Width * 0.5f), MathF.Round(y), Width, Height);
    }

    protected override void Start()
    {
        input = Partner(input);
        open = !ClosedThisRun;
        wasArmed = input is { IsDestroyed: false } && input.IsArmed;
    }

    protected override void Update()
    {
        input = Partner(input);

        var keyboard = Host.Devices.Keyboard;
        bool typing = Host.Gui.KeyboardFocused;
        bool armed = input is not null && input.IsArmed;
        if (SimulatorMenuController.IsVisible || typing)
        {
            wasArmed = armed;
            return;
        }

        if (keyboard is not null && keyboard.WasPressed(ToggleKey))
        {
            SetOpen(!open);
        }
        else if (open && (AnyFlightKey(keyboard) || (armed && !wasArmed) || SticksMoved()))
        {
            SetOpen(false);
        }

        wasArmed = armed;
    }

    protected override void OnGUI()
    {
        if (!open || SimulatorMenuController.IsVisible)
        {
            return;
        }

        var gui = Host.Gui;
        EnsureStyles(gui.Skin);
        var card = CardRect(gui.ScreenWidth, gui.ScreenHeight);
        gui.DrawTexture(card, panelTexture);
        gui.Color = new Color(0.12f, 0.82f, 0.94f, 0.9f);
        gui.DrawTexture(new Rect(card.X, card.Y, 3f, card.Height), accentTexture);
        gui.Color = Color.White;

        float x = card.X + 22f;
        float w = card.Width - 44f;
        gui.Label(new Rect(x, card.Y + 8f, 200f, 30f), Title, titleStyle);
        gui.Label(new Rect(x + 130f, card.Y + 18f, w - 130f, 16f), "FPV FLIGHT SIMULATOR  ·  FIRST FLIGHT", tinyStyle);

        float y = card.Y + 42f;
        Row(gui, x, ref y, "FIRST", FirstStepsText);
        Row(gui, x, ref y, "ASSIST", AssistText());
        Row(gui, x, ref y, "CAMERA", "C chase / FPV  ·  V chase behind the heading");
        Row(gui, x, ref y, "RECORDER", "F5 record  ·  F6 export the log  ·  F7 replay");
        Row(gui, x, ref y, "MENU", "M command deck  ·  Backspace reset after a crash");
        gui.Label(new Rect(x, y + 2f, w, 20f), InputText(), inputStyle);
        gui.Label(new Rect(x, card.YMax - 22f, w, 16f), CloseHintText, tinyStyle);
    }

    private void Row(GuiSystem gui, float x, ref float y, string key, string text)
    {
        gui.Label(new Rect(x, y, 92f, RowHeight), key, keyStyle);
        gui.Label(new Rect(x + 96f, y, Width - 44f - 96f, RowHeight), text, textStyle);
        y += RowHeight;
    }

    private string AssistText() => input is not null && input.KeyboardAssist.Enabled
        ? "T keyboard assist ON: W/S climb and sink, let go holds height"
        : "T keyboard assist (off): holds height, W/S climb and sink";

    /// <summary>Names what the RC input flies from, so the pilot knows which sticks count.</summary>
    private string InputText()
    {
        var devices = Host.Devices;
        if (devices.AnyDevice && devices.Joystick is not null)
        {
            return "INPUT FOUND  ·  TRANSMITTER / FLIGHT STICK";
        }

        if (devices.Gamepad is not null)
        {
            return "INPUT FOUND  ·  GAMEPAD: left stick tilt, right stick yaw, triggers throttle";
        }

        if (devices.Touchscreen is not null)
        {
            return "INPUT FOUND  ·  TOUCH SCREEN: on-screen sticks";
        }

        return devices.Keyboard is not null ? "INPUT FOUND  ·  KEYBOARD" : "INPUT FOUND  ·  NONE";
    }

    private static bool AnyFlightKey(IKeyboard? keyboard)
    {
        if (keyboard is null)
        {
            return false;
        }

        foreach (var key in FlightKeys)
        {
            if (keyboard.WasPressed(key))
            {
                return true;
            }
        }

        return false;
    }

    // A transmitter or gamepad pilot closes the card by moving a stick.
    private bool SticksMoved()
    {
        if (input is null || !input.HasLiveSignal)
        {
            return false;
        }

        var last = input.LastOutput;
        return MathF.Abs(last.Roll) > 0.5f || MathF.Abs(last.Pitch) > 0.5f || MathF.Abs(last.Yaw) > 0.5f;
    }

    /// <summary>Closes the card as a flight key would.</summary>
    public void Close() => SetOpen(false);

    private void SetOpen(bool value)
    {
        open = value;
        if (!value)
        {
            ClosedThisRun = true;
        }
    }

    private void EnsureStyles(GuiSkin skin)
    {
        if (titleStyle is not null)
        {
            return;
        }

        titleStyle = new GuiStyle(skin.label) { fontSize = 26, fontStyle = FontStyle.Bold };
        titleStyle.normal.textColor = Accent;
        tinyStyle = new GuiStyle(skin.label) { fontSize = 11 };
        tinyStyle.normal.textColor = new Color(0.42f, 0.72f, 0.78f, 1f);
        keyStyle = new GuiStyle(skin.label) { fontSize = 12, fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleLeft };
        keyStyle.normal.textColor = new Color(0.55f, 0.86f, 0.92f, 1f);
        textStyle = new GuiStyle(skin.label) { fontSize = 15, alignment = TextAnchor.MiddleLeft };
        textStyle.normal.textColor = new Color(0.92f, 0.96f, 0.98f, 1f);
        inputStyle = new GuiStyle(skin.label) { fontSize = 13, fontStyle = FontStyle.Bold };
        inputStyle.normal.textColor = new Color(0.42f, 1f, 0.68f, 1f);
        panelTexture = Texture2D.Solid(new Color(0.005f, 0.02f, 0.03f, 0.86f), "FlightStartCard.panel");
        accentTexture = Texture2D.Solid(new Color(0.12f, 0.82f, 0.94f, 0.9f), "FlightStartCard.accent");
    }
}
