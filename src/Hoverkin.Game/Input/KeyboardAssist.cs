using Hoverkin.Engine.Devices;

namespace Hoverkin.Input;

/// <summary>
/// Keyboard flight for a pilot without sticks (T toggles): the throttle stays where it was put and W / S move it
/// at a steady rate (a tap nudges, a hold sweeps); arrows and Q / E ease the virtual stick towards full and back
/// instead of jumping. While disarmed the throttle idles at 0; the first W after arming lifts it to the airframe's
/// hover throttle, so arming never launches the drone. The throttle handed on is damped by the climb rate.
/// </summary>
public sealed class KeyboardAssist
{
    /// <summary>Throttle change per second while W or S is held.</summary>
    public const float ThrottleSweepPerSecond = 0.25f;

    /// <summary>Throttle change of a single press (a tap shorter than a frame still counts).</summary>
    public const float ThrottleTapStep = 0.01f;

    /// <summary>Stick travel per second towards a held key's side (full stick in 0.4 s).</summary>
    public const float StickRisePerSecond = 2.5f;

    /// <summary>Stick travel per second back to centre once the key is let go.</summary>
    public const float StickReturnPerSecond = 6f;

    /// <summary>
    /// Throttle taken off per m/s of climb (and added per m/s of sink), at most <see cref="MaxClimbDamping"/>. On keys
    /// alone the held throttle is a third integral of the height; this damping makes a throttle a little above hover a
    /// steady climb instead of an ever faster one, which is what makes a keyboard hover possible.
    /// </summary>
    public const float ClimbDampingPerMeterPerSecond = 0.04f;

    public const float MaxClimbDamping = 0.1f;

    private float throttle;
    private bool engaged;
    private float roll;
    private float pitch;
    private float yaw;

    public bool Enabled { get; private set; }

    /// <summary>The held throttle (0 while idle).</summary>
    public float Throttle => engaged ? throttle : 0f;

    /// <summary>True once W (or switching on in flight) has set the held throttle; false while idling on the ground.</summary>
    public bool Engaged => engaged;

    /// <summary>Switches the assist; switched on while armed it takes over at the hover throttle, so a flying drone keeps flying.</summary>
    public void Toggle(bool armed, float hoverThrottle)
    {
        Enabled = !Enabled;
        roll = pitch = yaw = 0f;
        engaged = Enabled && armed;
        throttle = engaged ? Clamp01(hoverThrottle) : 0f;
    }

    /// <summary>Back to idle: sticks centred, throttle 0 until the next W.</summary>
    public void Reset()
    {
        roll = pitch = yaw = 0f;
        engaged = false;
        throttle = 0f;
    }

    /// <summary>
    /// One frame of keyboard flight. <paramref name="deltaSeconds"/> is the scaled frame time: a paused game moves
    /// nothing. Returns the sticks and throttle to fly.
    /// </summary>
    public (float Roll, float Pitch, float Yaw, float Throttle) Step(IKeyboard keyboard, float deltaSeconds, bool armed, float hoverThrottle, float climbMetersPerSecond = 0f)
    {
        if (!armed)
        {
            Reset();
        }

        if (deltaSeconds > 0f && float.IsFinite(deltaSeconds))
        {
            roll = Ease(roll, Axis(keyboard, Key.Right, Key.Left), deltaSeconds);
            pitch = Ease(pitch, Axis(keyboard, Key.Up, Key.Down), deltaSeconds);
            yaw = Ease(yaw, Axis(keyboard, Key.E, Key.Q), deltaSeconds);
            if (armed)
            {
                StepThrottle(keyboard, deltaSeconds, hoverThrottle);
            }
        }

        float damping = float.IsFinite(climbMetersPerSecond)
            ? Math.Clamp(climbMetersPerSecond * ClimbDampingPerMeterPerSecond, -MaxClimbDamping, MaxClimbDamping)
            : 0f;
        return (roll, pitch, yaw, engaged ? Clamp01(throttle - damping) : 0f);
    }

    private void StepThrottle(IKeyboard keyboard, float dt, float hoverThrottle)
    {
        bool upPressed = keyboard.WasPressed(Key.W);
        bool up = upPressed || keyboard.IsHeld(Key.W);
        bool down = keyboard.WasPressed(Key.S) || keyboard.IsHeld(Key.S);
        if (!engaged)
        {
            if (!up)
            {
                return;
            }

            // The first W lifts off from the hover throttle; the rest of this press sweeps on from there.
            engaged = true;
            throttle = Clamp01(hoverThrottle);
            upPressed = false;
        }

        float change = 0f;
        if (upPressed)
        {
            change += ThrottleTapStep;
        }

        if (keyboard.IsHeld(Key.W))
        {
            change += ThrottleSweepPerSecond * dt;
        }

        if (keyboard.WasPressed(Key.S))
        {
            change -= ThrottleTapStep;
        }

        if (keyboard.IsHeld(Key.S))
        {
            change -= ThrottleSweepPerSecond * dt;
        }

        if (up || down)
        {
            throttle = Clamp01(throttle + change);
        }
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
