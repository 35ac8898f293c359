using Hoverkin.Engine.Devices;

namespace Hoverkin.Input;

/// <summary>
/// Keyboard flight for a pilot without sticks (T toggles): W / S ask for a climb or a sink and, let go, the drone
/// holds its height; arrows and Q / E ease the virtual stick towards full and back instead of jumping. While
/// disarmed the throttle idles at 0; the first W after arming lifts off, so arming never launches the drone.
/// </summary>
/// <remarks>
/// Keys are on or off, so a held throttle is a keyboard pilot's worst instrument: a tap too many and the drone
/// climbs for ever. Here the keys command a climb rate and a small climb-rate loop around the airframe's hover
/// throttle flies it; its integral absorbs a wrong hover estimate and, on the ground with S held, winds the
/// throttle down to idle. The thrust is raised by the tilt so a bank does not cost height.
/// </remarks>
public sealed class KeyboardAssist
{
    /// <summary>Climb rate asked for while W is held.</summary>
    public const float ClimbMetersPerSecond = 2.5f;

    /// <summary>Sink rate asked for while S is held.</summary>
    public const float SinkMetersPerSecond = 2f;

    /// <summary>Vertical acceleration asked for per m/s of climb-rate error.</summary>
    public const float ClimbGainPerSecond = 3f;

    /// <summary>Integral gain of the climb-rate loop, per second squared.</summary>
    public const float ClimbIntegralPerSecondSquared = 1.5f;

    /// <summary>Stick travel per second towards a held key's side (full stick in 0.4 s).</summary>
    public const float StickRisePerSecond = 2.5f;

    /// <summary>Stick travel per second back to centre once the key is let go.</summary>
    public const float StickReturnPerSecond = 6f;

    /// <summary>Climb rate asked for per metre below the held height, once the keys are let go and the drone has stopped.</summary>
    public const float HeightHoldGainPerSecond = 1.5f;

    private const float GravityMetersPerSecondSquared = Engine.Physics.PhysicsWorld.DefaultGravityMetersPerSecondSquared;

    // The height is taken to hold once the climb has slowed to this after the keys are let go.
    private const float SettledClimbMetersPerSecond = 0.3f;

    // Tilt compensation stops growing past 60° so a drone on its side is not given full power.
    private const float MinUprightForCompensation = 0.5f;

    private float throttle;
    private float integral;
    private bool holding;
    private float heldHeight;
    private bool engaged;
    private float roll;
    private float pitch;
    private float yaw;

    public bool Enabled { get; private set; }

    /// <summary>The throttle flown last frame (0 while idle).</summary>
    public float Throttle => engaged ? throttle : 0f;

    /// <summary>True once W (or switching on in flight) has engaged the height hold; false while idling on the ground.</summary>
    public bool Engaged => engaged;

    /// <summary>The climb rate the keys ask for this frame, m/s.</summary>
    public float TargetClimb { get; private set; }

    /// <summary>Switches the assist; switched on while armed it takes over at the hover throttle, so a flying drone keeps flying.</summary>
    public void Toggle(bool armed, float hoverThrottle)
    {
        Enabled = !Enabled;
        roll = pitch = yaw = 0f;
        integral = 0f;
        TargetClimb = 0f;
        holding = false;
        engaged = Enabled && armed;
        throttle = engaged ? Clamp01(hoverThrottle) : 0f;
    }

    /// <summary>Back to idle: sticks centred, throttle 0 until the next W.</summary>
    public void Reset()
    {
        roll = pitch = yaw = 0f;
        engaged = false;
        throttle = 0f;
        integral = 0f;
        TargetClimb = 0f;
        holding = false;
    }

    /// <summary>The keys it reads; the pilot input sets its own.</summary>
    public KeyboardMapping Keys { get; set; } = KeyboardMapping.Default;

    /// <summary>
    /// One frame of keyboard flight. <paramref name="deltaSeconds"/> is the scaled frame time: a paused game moves
    /// nothing. <paramref name="climbMetersPerSecond"/> is the drone's vertical speed and <paramref name="upright"/>
    /// the up component of its up axis (1 level), <paramref name="heightMeters"/> its height (not finite: no height
    /// hold, only a climb rate of 0). Returns the sticks and throttle to fly.
    /// </summary>
    public (float Roll, float Pitch, float Yaw, float Throttle) Step(IKeyboard keyboard, float deltaSeconds, bool armed, float hoverThrottle, float climbMetersPerSecond = 0f, float upright = 1f, float heightMeters = float.NaN)
    {
        if (!armed)
        {
            Reset();
        }

        if (deltaSeconds > 0f && float.IsFinite(deltaSeconds))
        {
            roll = Ease(roll, Axis(keyboard, Keys.RollRight, Keys.RollLeft), deltaSeconds);
            pitch = Ease(pitch, Axis(keyboard, Keys.PitchForward, Keys.PitchBack), deltaSeconds);
            yaw = Ease(yaw, Axis(keyboard, Keys.YawRight, Keys.YawLeft), deltaSeconds);
            if (armed)
            {
                StepThrottle(keyboard, deltaSeconds, hoverThrottle, float.IsFinite(climbMetersPerSecond) ? climbMetersPerSecond : 0f, upright, heightMeters);
            }
        }

        return (roll, pitch, yaw, engaged ? throttle : 0f);
    }

    private void StepThrottle(IKeyboard keyboard, float dt, float hoverThrottle, float climb, float upright, float height)
    {
        bool up = keyboard.WasPressed(Keys.ThrottleUp) || keyboard.IsHeld(Keys.ThrottleUp);
        bool down = keyboard.WasPressed(Keys.ThrottleDown) || keyboard.IsHeld(Keys.ThrottleDown);
        if (!engaged)
        {
            if (!up)
            {
                return;
            }

            // The first W lifts off from the hover throttle.
            engaged = true;
            integral = 0f;
        }

        TargetClimb = (up ? ClimbMetersPerSecond : 0f) - (down ? SinkMetersPerSecond : 0f);
        if (up || down || !float.IsFinite(height))
        {
            holding = false;
        }
        else
        {
            // Let go: brake to a stop first, then hold the height it stopped at (no bounce back to where the key was let go).
            if (!holding && MathF.Abs(climb) < SettledClimbMetersPerSecond)
            {
                holding = true;
                heldHeight = height;
            }

            if (holding)
            {
                TargetClimb = Math.Clamp(HeightHoldGainPerSecond * (heldHeight - height), -1f, 1f);
            }
        }

        float error = TargetClimb - climb;
        integral = Math.Clamp(integral + (ClimbIntegralPerSecondSquared * error * dt), -GravityMetersPerSecondSquared, GravityMetersPerSecondSquared);
        float accel = (ClimbGainPerSecond * error) + integral;
        float lift = Math.Max(float.IsFinite(upright) ? upright : 1f, MinUprightForCompensation);
        throttle = Clamp01(Clamp01(hoverThrottle) * (1f + (accel / GravityMetersPerSecondSquared)) / lift);
    }

    private static float Ease(float current, float target, float dt)
    {
        bool away = target != 0f && (current == 0f || MathF.Sign(current) == MathF.Sign(target));
        float rate = away ? StickRisePerSecond : StickReturnPerSecond;
        float step = rate * dt;
        float delta = target - current;
        return MathF.Abs(delta) <= step ? target : current + MathF.Sign(delta) * step;
    }

    private static float Axis(IKeyboard keyboard, Key positive, Key negative) =>
        (keyboard.IsHeld(positive) ? 1f : 0f) - (keyboard.IsHeld(negative) ? 1f : 0f);

    private static float Clamp01(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
}
