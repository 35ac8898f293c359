namespace Hoverkin.Engine.Devices;

/// <summary>Which raw axis feeds each control of a transmitter or flight stick, and whether it is inverted.</summary>
public sealed class JoystickMapping
{
    // Common transmitter layout in joystick mode: aileron, elevator, throttle, rudder.
    public int stickXAxis = 0;
    public int stickYAxis = 1;
    public int triggerAxis = 2;
    public int twistAxis = 3;
    public bool invertStickX;
    public bool invertStickY = true;
    public bool invertTrigger;
    public bool invertTwist;

    /// <summary>The arm switch as an axis or a button (−1: none); armed when the switch is high (or pressed), or low when not <see cref="armWhenHigh"/>.</summary>
    public int armAxis = -1;
    public int armButton = -1;
    public bool armWhenHigh = true;

    /// <summary>The flight-mode switch as an axis (three positions) or a button (two); −1: none.</summary>
    public int modeAxis = -1;
    public int modeButton = -1;
    public bool invertMode;

    public JoystickMapping Clone() => (JoystickMapping)MemberwiseClone();

    /// <summary>Whether the arm switch is in its armed position; null when no arm switch is mapped or present.</summary>
    public bool? ArmSwitch(Joystick joystick)
    {
        ArgumentNullException.ThrowIfNull(joystick);
        if (armButton >= 0 && armButton < joystick.ButtonCount)
        {
            return joystick.GetButton(armButton) == armWhenHigh;
        }

        if (armAxis >= 0 && armAxis < joystick.AxisCount && float.IsFinite(joystick.GetRawAxis(armAxis)))
        {
            return joystick.GetRawAxis(armAxis) > 0f == armWhenHigh;
        }

        return null;
    }

    /// <summary>The mode switch's position: 0 low, 1 middle, 2 high (a button gives 0 or 2); null when none is mapped or present.</summary>
    public int? ModeSwitch(Joystick joystick)
    {
        ArgumentNullException.ThrowIfNull(joystick);
        if (modeButton >= 0 && modeButton < joystick.ButtonCount)
        {
            return joystick.GetButton(modeButton) != invertMode ? 2 : 0;
        }

        if (modeAxis >= 0 && modeAxis < joystick.AxisCount && float.IsFinite(joystick.GetRawAxis(modeAxis)))
        {
            float v = joystick.GetRawAxis(modeAxis) * (invertMode ? -1f : 1f);
            return v < -1f / 3f ? 0 : v > 1f / 3f ? 2 : 1;
        }

        return null;
    }

    /// <summary>The default shared by every joystick until a setup page changes it.</summary>
    public static JoystickMapping Default { get; } = new();
}

/// <summary>A generic joystick (a radio transmitter or flight stick); raw axes -1..1 are mapped to the four controls.</summary>
public abstract class Joystick
{
    public JoystickMapping Mapping { get; set; } = JoystickMapping.Default;

    public abstract string Name { get; }

    /// <summary>Identifies the model beside its name (the desktop gives "vendor:product"); empty when unknown.</summary>
    public virtual string Id => string.Empty;

    /// <summary>Whether the device is switched on for input.</summary>
    public virtual bool Enabled => true;

    public abstract int AxisCount { get; }

    public abstract float GetRawAxis(int index);

    /// <summary>Buttons and two-position switches the device reports (a radio's switches may be axes instead).</summary>
    public virtual int ButtonCount => 0;

    public virtual bool GetButton(int index) => false;

    /// <summary>Main stick x (-1..1, right positive).</summary>
    public float StickX => Read(Mapping.stickXAxis, Mapping.invertStickX);

    /// <summary>Main stick y (-1..1, forward positive).</summary>
    public float StickY => Read(Mapping.stickYAxis, Mapping.invertStickY);

    /// <summary>Throttle lever as a trigger, raw -1..1 (-1 released).</summary>
    public float Trigger => Read(Mapping.triggerAxis, Mapping.invertTrigger);

    /// <summary>Twist (rudder), -1..1, right positive.</summary>
    public float Twist => Read(Mapping.twistAxis, Mapping.invertTwist);

    private float Read(int axis, bool invert)
    {
        if (axis < 0 || axis >= AxisCount)
        {
            return 0f;
        }

        float v = GetRawAxis(axis);
        return invert ? -v : v;
    }
}
