using Hoverkin.Engine.Devices;

namespace Hoverkin.Input;

/// <summary>
/// Learns which channel of a transmitter or flight stick is which control by asking the pilot to move each one in
/// turn: roll right, pitch forward, yaw right, throttle to full, then flip the arm switch and (optionally) the mode
/// switch. Each step takes the channel that moved furthest from where it rested when the step began.
/// </summary>
public sealed class JoystickAxisSetup
{
    /// <summary>How far (of the −1..1 range) a channel must move to count.</summary>
    public const float MoveThreshold = 0.5f;

    /// <summary>How near its rest a stick must come back before the next step starts.</summary>
    public const float ReturnThreshold = 0.2f;

    public enum Step
    {
        Roll,
        Pitch,
        Yaw,
        Throttle,
        ArmSwitch,
        ModeSwitch,
        Done,
    }

    private readonly float[] restAxes = new float[32];
    private readonly bool[] restButtons = new bool[64];
    private readonly bool[] usedAxes = new bool[32];
    private int waitingForReturnAxis = -1;
    private bool baselineTaken;

    public JoystickAxisSetup(JoystickMapping start)
    {
        ArgumentNullException.ThrowIfNull(start);
        Result = start.Clone();
    }

    public Step Current { get; private set; } = Step.Roll;

    /// <summary>The mapping learnt so far; untouched entries keep the mapping the run started from.</summary>
    public JoystickMapping Result { get; }

    public bool IsDone => Current == Step.Done;

    /// <summary>What to tell the pilot for the current step.</summary>
    public string Instruction => Current switch
    {
        Step.Roll => waitingForReturnAxis >= 0 ? "Centre the sticks" : "Move the ROLL stick fully RIGHT",
        Step.Pitch => waitingForReturnAxis >= 0 ? "Centre the sticks" : "Push the PITCH stick fully FORWARD",
        Step.Yaw => waitingForReturnAxis >= 0 ? "Centre the sticks" : "Move the YAW stick fully RIGHT",
        Step.Throttle => "Push the THROTTLE to FULL",
        Step.ArmSwitch => "Flip the ARM switch to ARMED",
        Step.ModeSwitch => "Flip the MODE switch (Enter skips)",
        _ => "Radio setup complete",
    };

    /// <summary>Looks at the device once a frame.</summary>
    public void Sample(Joystick joystick)
    {
        ArgumentNullException.ThrowIfNull(joystick);
        if (IsDone)
        {
            return;
        }

        int axes = Math.Min(joystick.AxisCount, restAxes.Length);
        int buttons = Math.Min(joystick.ButtonCount, restButtons.Length);
        if (!baselineTaken)
        {
            TakeBaseline(joystick, axes, buttons);
            return;
        }

        if (waitingForReturnAxis >= 0)
        {
            if (MathF.Abs(Read(joystick, waitingForReturnAxis) - restAxes[waitingForReturnAxis]) < ReturnThreshold)
            {
                waitingForReturnAxis = -1;
                Advance();
            }

            return;
        }

        if (Current is Step.ArmSwitch or Step.ModeSwitch)
        {
            for (int b = 0; b < buttons; b++)
            {
                if (joystick.GetButton(b) != restButtons[b])
                {
                    LearnSwitchButton(b, joystick.GetButton(b));
                    return;
                }
            }
        }

        int best = -1;
        float bestMove = MoveThreshold;
        for (int a = 0; a < axes; a++)
        {
            float move = MathF.Abs(Read(joystick, a) - restAxes[a]);
            if (!usedAxes[a] && move >= bestMove)
            {
                best = a;
                bestMove = move;
            }
        }

        if (best >= 0)
        {
            LearnAxis(best, Read(joystick, best) - restAxes[best]);
        }
    }

    /// <summary>Skips the optional mode-switch step.</summary>
    public void Skip()
    {
        if (Current == Step.ModeSwitch)
        {
            Advance();
        }
    }

    private void LearnAxis(int axis, float movement)
    {
        bool negative = movement < 0f;
        switch (Current)
        {
            case Step.Roll:
                Result.stickXAxis = axis;
                Result.invertStickX = negative;
                break;
            case Step.Pitch:
                Result.stickYAxis = axis;
                Result.invertStickY = negative;
                break;
            case Step.Yaw:
                Result.twistAxis = axis;
                Result.invertTwist = negative;
                break;
            case Step.Throttle:
                Result.triggerAxis = axis;
                Result.invertTrigger = negative;
                break;
            case Step.ArmSwitch:
                Result.armAxis = axis;
                Result.armButton = -1;
                Result.armWhenHigh = !negative;
                break;
            case Step.ModeSwitch:
                Result.modeAxis = axis;
                Result.modeButton = -1;
                Result.invertMode = negative;
                break;
        }

        usedAxes[axis] = true;
        if (Current is Step.Roll or Step.Pitch or Step.Yaw)
        {
            // The stick must come home first, or the next step would take the same movement again.
            waitingForReturnAxis = axis;
            return;
        }

        Advance();
    }

    private void LearnSwitchButton(int button, bool pressed)
    {
        if (Current == Step.ArmSwitch)
        {
            Result.armButton = button;
            Result.armAxis = -1;
            Result.armWhenHigh = pressed;
        }
        else
        {
            Result.modeButton = button;
            Result.modeAxis = -1;
            Result.invertMode = !pressed;
        }

        Advance();
    }

    private void Advance()
    {
        Current = Current + 1;
        baselineTaken = false;
    }

    private void TakeBaseline(Joystick joystick, int axes, int buttons)
    {
        for (int a = 0; a < axes; a++)
        {
            restAxes[a] = Read(joystick, a);
        }

        for (int b = 0; b < buttons; b++)
        {
            restButtons[b] = joystick.GetButton(b);
        }

        baselineTaken = true;
    }

    private static float Read(Joystick joystick, int axis)
    {
        float v = joystick.GetRawAxis(axis);
        return float.IsFinite(v) ? v : 0f;
    }
}
