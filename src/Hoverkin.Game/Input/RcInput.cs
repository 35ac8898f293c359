using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Input;

/// <summary>
/// Turns whatever the pilot holds (transmitter or flight stick, gamepad, touch sticks, keyboard) into flight input
/// for one drone body: source choice, calibration, arm and mode switches, the signal watchdog and the failsafe.
/// The one source of the pilot's arm state, flight mode and signal state.
/// </summary>
// Early, so everything that reads the arm state or the signal this frame sees the new values.
[ExecutionOrder(-100)]
public class RcInput : Behaviour
{
    /// <summary>The body that receives the input; authored, never looked up.</summary>
    public DroneBody? drone;

    public float deadzone = 0.05f;
    public float expo = 0.25f;

    /// <summary>Allow touch or keyboard flight when no external signal is present.</summary>
    public bool touchFallback = true;

    public TouchFlightInput? touchInput;
    public FlightMode mode = FlightMode.Acro;

    /// <summary>
    /// Authored: armed when the scene starts, through the same gate as the arm switch. The live arm state is
    /// private, so nothing can arm the drone around the gate.
    /// </summary>
    public bool armed;
    public CalibrationProfile calibration = new();

    /// <summary>The watchdog; its timeout and action may be authored, its state is written only here.</summary>
    public readonly FailsafeState failsafe = new();

    private bool calibrationInProgress;
    private int calibrationSamples;
    private float rollSum;
    private float pitchSum;
    private float yawSum;
    private float throttleMin;
    private float throttleMax;
    private bool externalSignalSeen;
    private bool requiresManualRearm;
    private bool isArmed;

    public bool IsArmed => isArmed;

    public FlightMode Mode => mode;

    public CalibrationProfile Calibration => calibration;

    public bool IsCalibrating => calibrationInProgress;

    public int CalibrationSampleCount => calibrationSamples;

    public bool SignalLost => failsafe.SignalLost;

    public float SignalLostForSeconds => failsafe.LostForSeconds;

    public FailsafeAction FailsafeAction => failsafe.Action;

    public float FailsafeTimeoutSeconds => failsafe.TimeoutSeconds;

    public bool HasLiveSignal { get; private set; }

    public bool UsingTouchFallback { get; private set; }

    public bool ExternalSignalSeen => externalSignalSeen;

    public bool RequiresManualRearm => requiresManualRearm;

    /// <summary>The input this component produced in its last frame (what the drone was, or would have been, handed).</summary>
    internal FlightInputSample LastOutput { get; private set; }

    public void SetArmed(bool value)
    {
        if (!value)
        {
            isArmed = false;
            return;
        }

        if (!requiresManualRearm && !failsafe.SignalLost)
        {
            isArmed = true;
        }
    }

    public void SetMode(FlightMode value) => mode = value;

    public void BeginCalibration()
    {
        rollSum = 0f;
        pitchSum = 0f;
        yawSum = 0f;
        calibrationSamples = 0;
        throttleMin = 1f;
        throttleMax = 0f;
        calibrationInProgress = true;
        isArmed = false;
    }

    /// <summary>Writes the measured centres and throttle travel; false (run still going) below 10 samples.</summary>
    public bool CompleteCalibration()
    {
        if (!calibrationInProgress || calibrationSamples < 10)
        {
            return false;
        }

        calibrationInProgress = false;
        calibration.rollCenter = rollSum / calibrationSamples;
        calibration.pitchCenter = pitchSum / calibrationSamples;
        calibration.yawCenter = yawSum / calibrationSamples;
        calibration.throttleMin = throttleMin;
        calibration.throttleMax = MathF.Max(throttleMax, throttleMin + 0.1f);
        return true;
    }

    public void CancelCalibration() => calibrationInProgress = false;

    protected override void Start()
    {
        calibration.deadzone = deadzone;
        calibration.expo = expo;
        touchInput ??= FindTouchInput();
        SetArmed(armed);
    }

    protected override void InputUpdate()
    {
        var devices = Host.Devices;
        var joystick = devices.AnyDevice ? devices.Joystick : null;
        var gamepad = devices.Gamepad;
        var keyboard = devices.Keyboard;

        float r;
        float p;
        float y;
        float t;
        bool external;
        if (joystick is not null)
        {
            r = joystick.StickX;
            p = joystick.StickY;
            y = joystick.Twist;

            // The lever arrives as a raw -1..1 axis; this maps its full travel onto 0..1.
            t = (joystick.Trigger + 1f) * 0.5f;
            external = joystick.Enabled || gamepad is not null;
        }
        else if (gamepad is not null)
        {
            r = gamepad.LeftStickX;
            p = gamepad.LeftStickY;
            y = gamepad.RightStickX;
            t = (gamepad.RightTrigger - gamepad.LeftTrigger + 1f) * 0.5f;
            external = true;
        }
        else
        {
            r = 0f;
            p = 0f;
            y = 0f;
            t = 0.5f;
            external = false;
        }

        // A broken axis (NaN, infinity) reads as centred, so it never reaches the calibration sums or the drone.
        r = FiniteOr(r, 0f);
        p = FiniteOr(p, 0f);
        y = FiniteOr(y, 0f);
        t = FiniteOr(t, 0.5f);

        HasLiveSignal = external;
        if (external)
        {
            UsingTouchFallback = false;
            externalSignalSeen = true;
        }
        else
        {
            UsingTouchFallback = touchFallback;
        }

        if (external && calibrationInProgress)
        {
            rollSum += r;
            pitchSum += p;
            yawSum += y;
            calibrationSamples++;
            if (t < throttleMin)
            {
                throttleMin = t;
            }

            if (t > throttleMax)
            {
                throttleMax = t;
            }

            HandOff(0f, 0f, 0f, 0f, false, mode);
            return;
        }

        float roll = calibration.NormalizeAxis(r, calibration.rollCenter, calibration.invertRoll);
        float pitch = calibration.NormalizeAxis(p, calibration.pitchCenter, calibration.invertPitch);
        float yaw = calibration.NormalizeAxis(y, calibration.yawCenter, calibration.invertYaw);
        float throttle = t;

        if (!external && touchFallback)
        {
            if (touchInput is null || touchInput.IsDestroyed)
            {
                touchInput = FindTouchInput();
            }

            // The flight scenes always carry touch sticks; on a machine without a touchscreen they would
            // shadow the keyboard with a fixed half throttle, so the keyboard flies there.
            if (touchInput is not null && (devices.Touchscreen is not null || keyboard is null))
            {
                var touch = touchInput.Read(isArmed, mode);
                roll = touch.Roll;
                pitch = touch.Pitch;
                yaw = touch.Yaw;
                throttle = touch.Throttle;
            }
            else if (keyboard is not null)
            {
                roll = Held(keyboard, Key.Right) - Held(keyboard, Key.Left);
                pitch = Held(keyboard, Key.Up) - Held(keyboard, Key.Down);
                yaw = Held(keyboard, Key.E) - Held(keyboard, Key.Q);
                throttle = Held(keyboard, Key.W) - Held(keyboard, Key.S);
            }
        }

        if (keyboard is not null)
        {
            if (keyboard.WasPressed(Key.Space))
            {
                // The watchdog has not run yet this frame, so this is last frame's verdict.
                SetArmed(!isArmed);
            }

            if (keyboard.WasPressed(Key.Alpha1))
            {
                mode = FlightMode.Acro;
            }

            if (keyboard.WasPressed(Key.Alpha2))
            {
                mode = FlightMode.Angle;
            }

            if (keyboard.WasPressed(Key.Alpha3))
            {
                mode = FlightMode.Horizon;
            }
        }

        bool present;
        if (external)
        {
            throttle = calibration.NormalizeThrottle(t);
            present = true;
        }
        else
        {
            throttle = InputCurve.Clamp01(throttle);

            // Touch and keyboard count as a signal only until a real device has been seen.
            present = touchFallback && !externalSignalSeen;
        }

        bool lost = failsafe.Update(present, Time.UnscaledDeltaTime);
        if (external && !lost)
        {
            requiresManualRearm = false;
        }

        if (lost)
        {
            switch (failsafe.Action)
            {
                case FailsafeAction.HoldLast:
                    roll = 0f;
                    pitch = 0f;
                    yaw = 0f;
                    break;
                case FailsafeAction.Disarm:
                    isArmed = false;
                    requiresManualRearm = true;
                    break;
                case FailsafeAction.Land:
                    roll = 0f;
                    pitch = 0f;
                    yaw = 0f;
                    throttle = MathF.Min(throttle, 0.25f);
                    break;
            }
        }

        HandOff(roll, pitch, yaw, throttle, isArmed, mode);
    }

    private void HandOff(float roll, float pitch, float yaw, float throttle, bool isArmed, FlightMode flightMode)
    {
        LastOutput = new FlightInputSample(roll, pitch, yaw, throttle, isArmed, flightMode);
        if (drone is { IsDestroyed: false })
        {
            drone.SetInput(roll, pitch, yaw, throttle, isArmed, flightMode);
        }
    }

    private TouchFlightInput? FindTouchInput() => GetComponent<TouchFlightInput>() ?? FindFirst<TouchFlightInput>();

    private static float Held(IKeyboard keyboard, Key key) => keyboard.IsHeld(key) ? 1f : 0f;

    private static float FiniteOr(float value, float neutral) => float.IsFinite(value) ? value : neutral;
}
