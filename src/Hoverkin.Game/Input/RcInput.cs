using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Input;

/// <summary>
/// Turns whatever the pilot holds (transmitter or flight stick, gamepad, touch sticks, keyboard) into flight input
/// for one drone body: source choice, calibration, arm and mode switches, the signal watchdog and the failsafe.
/// The one source of the pilot's arm state, flight mode and signal state. It proposes to the drone's
/// <see cref="FlightInputArbiter"/> as the pilot and is the arbiter's arm gate.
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

    private readonly CalibrationRun calibrationRun = new();
    private bool externalSignalSeen;
    private bool requiresManualRearm;
    private bool isArmed;
    private readonly KeyboardAssist keyboardAssist = new();
    private readonly DeviceLink device = new();
    private KeyboardMapping keys = KeyboardMapping.Default;

    public bool IsArmed => isArmed;

    /// <summary>The pilot's rate curves, applied as stick shaping before the drone; linear (the airframe's own) unless chosen.</summary>
    public StickRates Rates { get; } = new();

    /// <summary>The last calibration run kept the previous throttle range, because the lever barely moved.</summary>
    public bool ThrottleRangeKept { get; private set; }

    /// <summary>Whether the last completed calibration reached the preference store.</summary>
    public bool CalibrationStored { get; private set; }

    public FlightMode Mode => mode;

    public CalibrationProfile Calibration => calibration;

    public bool IsCalibrating => calibrationRun.InProgress;

    public int CalibrationSampleCount => calibrationRun.Samples;

    public bool SignalLost => failsafe.SignalLost;

    public float SignalLostForSeconds => failsafe.LostForSeconds;

    public FailsafeAction FailsafeAction => failsafe.Action;

    public float FailsafeTimeoutSeconds => failsafe.TimeoutSeconds;

    public bool HasLiveSignal { get; private set; }

    public bool UsingTouchFallback { get; private set; }

    public bool ExternalSignalSeen => externalSignalSeen;

    public bool RequiresManualRearm => requiresManualRearm;

    /// <summary>The keys of keyboard flight and the switches; the keyboard assist reads the same ones.</summary>
    public KeyboardMapping KeyboardKeys
    {
        get => keys;
        set
        {
            keys = value ?? KeyboardMapping.Default;
            keyboardAssist.Keys = keys;
        }
    }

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
        calibrationRun.Begin();
        isArmed = false;
    }

    /// <summary>Writes the measured centres and throttle travel; false (run still going) below 10 samples.</summary>
    public bool CompleteCalibration()
    {
        if (!calibrationRun.TryFinish(calibration, out bool kept))
        {
            return false;
        }

        ThrottleRangeKept = kept;
        CalibrationStored = device.StoreCalibration(Host.Preferences, calibration);
        return true;
    }

    /// <summary>Throttle travel a calibration run must see (of the 0..1 raw range) before it replaces the kept range.</summary>
    public const float MinimumThrottleTravel = CalibrationRun.MinimumThrottleTravel;

    public void CancelCalibration() => calibrationRun.Cancel();

    protected override void Start()
    {
        calibration.deadzone = deadzone;
        calibration.expo = expo;
        touchInput ??= FindTouchInput();
        Rates.Load(Host.Preferences);
        if (drone is { IsDestroyed: false })
        {
            // Joined before the first hand-off, so whatever arms the drone in the first frame meets this gate.
            drone.InputArbiter.JoinPilot(this);
        }

        SetArmed(armed);
    }

    protected override void InputUpdate()
    {
        var devices = Host.Devices;
        var joystick = devices.AnyDevice ? devices.Joystick : null;
        var gamepad = devices.Gamepad;
        var keyboard = devices.Keyboard;

        device.Follow(Host.Preferences, joystick, gamepad, calibration);
        var raw = ReadSource(joystick, gamepad, out bool external);
        TrackSignal(external);

        if (external && calibrationRun.InProgress)
        {
            calibrationRun.Add(raw.Roll, raw.Pitch, raw.Yaw, raw.Throttle);
            HandOff(0f, 0f, 0f, 0f, false, mode);
            return;
        }

        var sticks = new Sticks(
            calibration.NormalizeAxis(raw.Roll, calibration.rollCenter, calibration.invertRoll),
            calibration.NormalizeAxis(raw.Pitch, calibration.pitchCenter, calibration.invertPitch),
            calibration.NormalizeAxis(raw.Yaw, calibration.yawCenter, calibration.invertYaw),
            raw.Throttle);
        if (!external && touchFallback)
        {
            sticks = ReadFallback(devices, keyboard, sticks);
        }

        ApplySwitches(keyboard, joystick);

        bool present;
        if (external)
        {
            sticks = sticks with { Throttle = calibration.NormalizeThrottle(raw.Throttle) };
            present = true;
        }
        else
        {
            sticks = sticks with { Throttle = InputCurve.Clamp01(sticks.Throttle) };

            // Touch and keyboard count as a signal only until a real device has been seen.
            present = touchFallback && !externalSignalSeen;
        }

        sticks = ApplyFailsafe(sticks, present, external);
        HandOff(sticks.Roll, sticks.Pitch, sticks.Yaw, sticks.Throttle, isArmed, mode);
    }

    /// <summary>The raw axes of the device that flies (joystick, else gamepad), the lever mapped onto 0..1; centred without one.</summary>
    private static Sticks ReadSource(Joystick? joystick, IGamepad? gamepad, out bool external)
    {
        float r;
        float p;
        float y;
        float t;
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
        return new Sticks(FiniteOr(r, 0f), FiniteOr(p, 0f), FiniteOr(y, 0f), FiniteOr(t, 0.5f));
    }

    private void TrackSignal(bool external)
    {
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
    }

    /// <summary>Touch sticks where a touchscreen is, else the keyboard (assisted or plain); <paramref name="sticks"/> when neither flies.</summary>
    private Sticks ReadFallback(DeviceSet devices, IKeyboard? keyboard, Sticks sticks)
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
            return new Sticks(touch.Roll, touch.Pitch, touch.Yaw, touch.Throttle);
        }

        if (keyboard is not null && keyboardAssist.Enabled)
        {
            var (roll, pitch, yaw, throttle) = keyboardAssist.Step(keyboard, Time.FrameDeltaTime, isArmed, HoverThrottle(), drone?.CurrentState.VerticalSpeed ?? 0f, drone?.Transform.Up.Y ?? 1f, drone?.Transform.Position.Y ?? float.NaN);
            return new Sticks(roll, pitch, yaw, throttle);
        }

        if (keyboard is not null)
        {
            return new Sticks(
                Held(keyboard, keys.RollRight) - Held(keyboard, keys.RollLeft),
                Held(keyboard, keys.PitchForward) - Held(keyboard, keys.PitchBack),
                Held(keyboard, keys.YawRight) - Held(keyboard, keys.YawLeft),
                Held(keyboard, keys.ThrottleUp) - Held(keyboard, keys.ThrottleDown));
        }

        return sticks;
    }

    /// <summary>The arm, assist and mode keys, then the transmitter's own switches.</summary>
    private void ApplySwitches(IKeyboard? keyboard, Joystick? joystick)
    {
        if (keyboard is not null)
        {
            if (keyboard.WasPressed(keys.Arm))
            {
                // The watchdog has not run yet this frame, so this is last frame's verdict.
                SetArmed(!isArmed);
            }

            if (keyboard.WasPressed(keys.Assist))
            {
                keyboardAssist.Toggle(isArmed, HoverThrottle());

                // Keys cannot hold a rate-mode attitude; the assist flies self-levelling.
                if (keyboardAssist.Enabled && mode == FlightMode.Acro)
                {
                    mode = FlightMode.Angle;
                }
            }

            if (keyboard.WasPressed(keys.Acro))
            {
                mode = FlightMode.Acro;
            }

            if (keyboard.WasPressed(keys.Angle))
            {
                mode = FlightMode.Angle;
            }

            if (keyboard.WasPressed(keys.Horizon))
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
    }

    /// <summary>Runs the watchdog and, while the signal is lost, applies its action to the sticks and the arm state.</summary>
    private Sticks ApplyFailsafe(Sticks sticks, bool present, bool external)
    {
        bool lost = failsafe.Update(present, Time.UnscaledDeltaTime);
        if (external && !lost)
        {
            requiresManualRearm = false;
        }

        if (!lost)
        {
            return sticks;
        }

        switch (failsafe.Action)
        {
            case FailsafeAction.HoldLast:
                return sticks with { Roll = 0f, Pitch = 0f, Yaw = 0f };
            case FailsafeAction.Disarm:
                isArmed = false;
                requiresManualRearm = true;
                return sticks;
            case FailsafeAction.Land:
                return new Sticks(0f, 0f, 0f, MathF.Min(sticks.Throttle, 0.25f));
            default:
                return sticks;
        }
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
            drone.InputArbiter.JoinPilot(this);
            drone.InputArbiter.Propose(FlightInputSource.Pilot, LastOutput);
        }
    }

    /// <summary>The throttle that carries the airframe's weight out of ground effect on a full battery.</summary>
    private float HoverThrottle()
    {
        if (drone is not { IsDestroyed: false } || !(drone.Profile.maxThrustNewton > 0f))
        {
            return 0.5f;
        }

        float hover = drone.Profile.massKg * Engine.Physics.PhysicsWorld.DefaultGravityMetersPerSecondSquared / drone.Profile.maxThrustNewton;
        return float.IsFinite(hover) ? Math.Clamp(hover, 0f, 1f) : 0.5f;
    }

    private TouchFlightInput? FindTouchInput() => GetComponent<TouchFlightInput>() ?? FindFirst<TouchFlightInput>();

    private static float Held(IKeyboard keyboard, Key key) => keyboard.IsHeld(key) ? 1f : 0f;

    private static float FiniteOr(float value, float neutral) => float.IsFinite(value) ? value : neutral;

    private readonly record struct Sticks(float Roll, float Pitch, float Yaw, float Throttle);
}
