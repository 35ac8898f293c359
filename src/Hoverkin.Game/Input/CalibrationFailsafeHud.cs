/*
 * Shows the state of an RcInput in the top-right corner and turns keys and on-screen buttons into
 * calibration commands for it. Update handles the keys and OnGUI draws the status lines and the
 * panel; both first make sure there is an input to talk to and do nothing without one. Keys and
 * buttons share StartCalibration and FinishCalibration, so the armed check and the result texts
 * are the same either way. The outcome of a command is kept in one message field, which OnGUI
 * shows while no run is going.
 */
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;
using Hoverkin.UI;

namespace Hoverkin.Input;

/// <summary>
/// Top-right status of the RC input (signal, failsafe, calibration) and the stick calibration controls:
/// F8 start, F9 finish, Escape cancel, or the panel's buttons.
/// </summary>
public class CalibrationFailsafeHud : Behaviour
{
    private static readonly Color PanelTint = new(0f, 0f, 0f, 0.72f);

    /// <summary>Shown instead of starting a run while armed: a calibration disarms, and in flight the drone would fall.</summary>
    public const string DisarmFirstMessage = "Land and disarm before calibrating";

    /// <summary>
    /// May be assigned from outside; a live one is kept, and only an empty or destroyed one is
    /// replaced by a search.
    /// </summary>
    public RcInput? input;
    public bool showCalibrationPanel = true;

    /// <summary>
    /// Built on the first drawn OnGUI pass, because they start from the GUI's own label style.
    /// </summary>
    private GuiStyle? label;
    private GuiStyle? warning;
    private GuiStyle? good;
    private GuiStyle? small;

    /// <summary>Under the calibration panel's buttons while a run goes and after one that kept the lever's range.</summary>
    public const string ThrottleTravelHint = "Move the throttle over its whole travel to measure it";
    /// <summary>
    /// CalibrationRun keeps the old range when the lever covered less than 0.5 of its 0..1 range:
    /// moving from 0.1 to 0.4 is 0.3, so it is kept.
    /// </summary>
    public const string ThrottleKeptHint = "Throttle range kept: the lever did not travel";
    /// <summary>
    /// Hidden during a run, when the sample count takes its place on the third line.
    /// </summary>
    private string message = "Ready";

    private readonly CachedText failsafeLine = new("FAILSAFE  {0}");
    /// <summary>
    /// One decimal also limits new strings: 0.52 and 0.54 both read 0.5, so the cached text is
    /// reused.
    /// </summary>
    private readonly CachedText lostLine = new("Lost {0:0.0}s / timeout {1:0.0}s");
    private readonly CachedText samplesLine = new("CALIBRATING  {0} samples");

    protected override void Update()
    {
        FindInputWhenEmpty();
        var keyboard = Host.Devices.Keyboard;
        if (keyboard is null || input is null)
        {
            return;
        }

        if (keyboard.WasPressed(Key.F8))
        {
            StartCalibration();
        }

        // Outside a run Escape does nothing here, so the last message stays.
        if (keyboard.WasPressed(Key.Escape) && input.IsCalibrating)
        {
            input.CancelCalibration();
            message = "Calibration cancelled";
        }

        if (keyboard.WasPressed(Key.F9) && input.IsCalibrating)
        {
            FinishCalibration();
        }
    }

    protected override void OnGUI()
    {
        if (SimulatorMenuController.IsVisible)
        {
            return;
        }

        var gui = Host.Gui;
        // The small style is not tested here, since it is made where the hint is first drawn.
        if (label is null || warning is null || good is null)
        {
            label = new GuiStyle(gui.Skin.label) { fontSize = 14 };
            label.normal.textColor = new Color(1f, 1f, 1f, 1f);
            warning = new GuiStyle(label);
            warning.normal.textColor = new Color(1f, 0.42f, 0.22f, 1f);
            good = new GuiStyle(label);
            good.normal.textColor = new Color(0.35f, 1f, 0.45f, 1f);
        }

        FindInputWhenEmpty();
        if (input is null)
        {
            return;
        }

        // 330 is the panel's 312 plus a right margin of 18: on a 1920 wide screen it spans 1590 to
        // 1902.
        float x0 = gui.ScreenWidth - 330f;
        gui.Color = PanelTint;
        gui.Box(new Rect(x0, 18f, 312f, 104f));
        gui.Color = Color.White;

        var line1 = new Rect(x0 + 12f, 28f, 288f, 22f);
        // The first match wins: a lost signal hides the other states, and the touch fallback is
        // named only without a live signal.
        if (input.SignalLost)
        {
            gui.Label(line1, failsafeLine.Format(ActionName(input.FailsafeAction)), warning);
        }
        else if (input.HasLiveSignal)
        {
            gui.Label(line1, "SIGNAL  OK", good);
        }
        else if (input.UsingTouchFallback)
        {
            gui.Label(line1, "INPUT  KEYBOARD/TOUCH", label);
        }
        else
        {
            gui.Label(line1, "SIGNAL  WAITING", label);
        }

        var line2 = new Rect(x0 + 12f, 52f, 288f, 22f);
        if (input.SignalLost)
        {
            gui.Label(line2, lostLine.Format(input.SignalLostForSeconds, input.FailsafeTimeoutSeconds), warning);
        }
        else
        {
            gui.Label(line2, "Failsafe armed: signal loss is handled", label);
        }

        var line3 = new Rect(x0 + 12f, 84f, 288f, 22f);
        if (input.IsCalibrating)
        {
            gui.Label(line3, samplesLine.Format(input.CalibrationSampleCount), good);
        }
        else
        {
            gui.Label(line3, message, label);
        }

        // Hides only the buttons and the hint; the status box is already drawn and the keys still
        // work.
        if (!showCalibrationPanel)
        {
            return;
        }

        gui.Color = PanelTint;
        gui.Box(new Rect(x0, 132f, 312f, 118f));
        gui.Color = Color.White;
        gui.Label(new Rect(x0 + 12f, 140f, 286f, 22f), "RC CALIBRATION", label);
        if (input.IsCalibrating)
        {
            gui.Label(new Rect(x0 + 12f, 164f, 286f, 22f), "Center sticks, then finish", label);
            if (gui.Button(new Rect(x0 + 12f, 200f, 132f, 30f), "Finish (F9)"))
            {
                FinishCalibration();
            }

            if (gui.Button(new Rect(x0 + 154f, 200f, 132f, 30f), "Cancel (Esc)"))
            {
                input.CancelCalibration();
            }
        }
        else
        {
            gui.Label(new Rect(x0 + 12f, 164f, 286f, 22f), "F8 start  |  keep sticks centered", label);
            if (gui.Button(new Rect(x0 + 12f, 200f, 132f, 30f), "Start (F8)"))
            {
                StartCalibration();
            }
        }

        // The run's centring advice would leave the lever still; say how its range gets measured.
        if (input.IsCalibrating || input.ThrottleRangeKept)
        {
            // Fits below the buttons, which end at 230: the hint ends at 248, the panel at 250.
            small ??= new GuiStyle(label) { fontSize = 12 };
            gui.Label(new Rect(x0 + 12f, 230f, 286f, 18f),
                input.IsCalibrating ? ThrottleTravelHint : ThrottleKeptHint, small);
        }
    }

    private void FindInputWhenEmpty()
    {
        // While none is found, the search repeats on each call.
        if (input is null || input.IsDestroyed)
        {
            input = FindFirst<RcInput>();
        }
    }

    private void StartCalibration()
    {
        if (input is null)
        {
            return;
        }

        if (input.IsArmed)
        {
            message = DisarmFirstMessage;
            return;
        }

        input.BeginCalibration();
    }

    private void FinishCalibration()
    {
        if (input is null)
        {
            return;
        }

        // Completing comes first, as it decides whether the run ended; whether the result was
        // stored is asked only after success.
        message = !input.CompleteCalibration() ? "Hold a connected stick for a moment"
            : input.CalibrationStored ? "Calibration saved"
            : "Calibration used; it could not be saved";
    }

    // Literal names: no enum formatting, no allocation per frame.
    private static string ActionName(FailsafeAction action) => action switch
    {
        FailsafeAction.HoldLast => nameof(FailsafeAction.HoldLast),
        FailsafeAction.Disarm => nameof(FailsafeAction.Disarm),
        FailsafeAction.Land => nameof(FailsafeAction.Land),
        _ => action.ToString(),
    };
}
