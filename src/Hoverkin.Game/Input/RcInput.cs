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
    private readonly KeyboardAssist keyboardAssist = new();
    private readonly DeviceLink device = new();

    public bool IsArmed => isArmed;

    /// <summary>The pilot's rate curves, applied as stick shaping before the drone; linear (the airframe's own) unless chosen.</summary>
    public StickRates Rates { get; } = new();

    /// <summary>The last calibration run kept the previous throttle range, because the lever barely moved.</summary>
    public bool ThrottleRangeKept { get; private set; }

    /// <summary>Whether the last completed calibration reached the preference store.</summary>
    public bool CalibrationStored { get; private set; }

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

    /// <summary>Keyboard assist (T): held throttle and eased sticks for keyboard flight; off by default.</summary>
    public KeyboardAssist KeyboardAssist => keyboardAssist;

    /// <summary>The input this component produced in its last frame (what the drone was, or would have been, handed).</summary>
    internal FlightInputSample LastOutput { get; private set; }

    public void SetArmed(bool value)
    {
        if (!value)
        {
            isArmed = false;
            return;
        }

        // A drone lying on its back is not armed: holding the arm key flips it over instead (CrashRecovery).
        if (!requiresManualRearm && !failsafe.SignalLost && !CrashRecovery.IsLyingUpsideDown(drone))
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
        // Pilots are told to keep the sticks centred, so a run where the lever stayed put measured no range:
        // taking it would make a 5 % lever read as half throttle.
        ThrottleRangeKept = throttleMax - throttleMin < MinimumThrottleTravel;
        if (!ThrottleRangeKept)
        {
            calibration.throttleMin = throttleMin;
            calibration.throttleMax = MathF.Max(throttleMax, throttleMin + 0.1f);
        }

        CalibrationStored = device.StoreCalibration(Host.Preferences, calibration);
        return true;
    }

    /// <summary>Throttle travel a calibration run must see (of the 0..1 raw range) before it replaces the kept range.</summary>
    public const float MinimumThrottleTravel = 0.5f;

    public void CancelCalibration() => calibrationInProgress = false;

    protected override void Start()
    {
        calibration.deadzone = deadzone;
        calibration.expo = expo;
        touchInput ??= FindTouchInput();
        Rates.Load(Host.Preferences);
        SetArmed(armed);
    }

    protected override void InputUpdate()
    {
        var devices = Host.Devices;
        var joystick = devices.AnyDevice ? devices.Joystick : null;
        var gamepad = devices.Gamepad;
        var keyboard = devices.Keyboard;

        device.Follow(Host.Preferences, joystick, gamepad, calibration);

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
            else if (keyboard is not null && keyboardAssist.Enabled)
            {
                (roll, pitch, yaw, throttle) = keyboardAssist.Step(keyboard, Time.FrameDeltaTime, isArmed, HoverThrottle(), drone?.CurrentState.VerticalSpeed ?? 0f);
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

            if (keyboard.WasPressed(Key.T))
            {
                keyboardAssist.Toggle(isArmed, HoverThrottle());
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

        if (joystick is not null && device.Switches(joystick, out bool? armSwitch, out FlightMode? modeSwitch))
        {
            if (armSwitch is { } wantArmed)
            {
                SetArmed(wantArmed);
            }

            if (modeSwitch is { } wantMode)
            {
                mode = wantMode;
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
        if (!Rates.IsLinear && drone is { IsDestroyed: false })
        {
            // Rates shape rate commands only: the self-levelling modes read roll and pitch as an angle.
            VehicleProfile profile = drone.Profile;
            if (flightMode == FlightMode.Acro)
            {
                roll = Rates.roll.Shape(roll, profile.maxRollRate);
                pitch = Rates.pitch.Shape(pitch, profile.maxPitchRate);
            }

            yaw = Rates.yaw.Shape(yaw, profile.maxYawRate);
        }

        LastOutput = new FlightInputSample(roll, pitch, yaw, throttle, isArmed, flightMode);
        if (drone is { IsDestroyed: false })
        {
            drone.SetInput(roll, pitch, yaw, throttle, isArmed, flightMode);
        }
    }

    /// <summary>The throttle that carries the airframe's weight out of ground effect on a full battery.</summary>
    private float HoverThrottle()
    {
        if (drone is not { IsDestroyed: false } || !(drone.Profile.maxThrustNewton > 0f))
        {
            return 0.5f;
        }

        float hover = drone.Profile.massKg * 9.81f / drone.Profile.maxThrustNewton;
        return float.IsFinite(hover) ? Math.Clamp(hover, 0f, 1f) : 0.5f;
    }

    private TouchFlightInput? FindTouchInput() => GetComponent<TouchFlightInput>() ?? FindFirst<TouchFlightInput>();

    private static float Held(IKeyboard keyboard, Key key) => keyboard.IsHeld(key) ? 1f : 0f;

    private static float FiniteOr(float value, float neutral) => float.IsFinite(value) ? value : neutral;
}
