using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Input;

/// <summary>
/// Two virtual sticks from touches: the left half of the screen is throttle (vertical) and yaw, the right half
/// roll and pitch. Sticks are absolute: each half's centre is its middle, vertically the middle of the screen.
/// </summary>
// Before the RC input, so it reads this frame's touches.
[ExecutionOrder(-110)]
public class TouchFlightInput : Behaviour
{
    public enum Layout
    {
        Beginner = 0,
        DualStick = 1,
        Acro = 2,
    }

    public Layout layout = Layout.Beginner;

    /// <summary>Beginner roll and pitch reduction in the self-levelling modes, 0..1.</summary>
    public float assist = 1f;

    public bool readTouchscreen = true;

    // x = yaw, y = throttle stick.
    private Vector2 leftStick;

    // x = roll, y = pitch.
    private Vector2 rightStick;

    public Layout CurrentLayout => layout;

    public float Assist => assist;

    internal Vector2 LeftStick => leftStick;

    internal Vector2 RightStick => rightStick;

    public void SetLayout(Layout value) => layout = value;

    public void SetAssist(float value)
    {
        // NaN would pass a clamp and reach the drone through the stick scale.
        if (float.IsFinite(value))
        {
            assist = InputCurve.Clamp01(value);
        }
    }

    public void SetSticks(Vector2 left, Vector2 right)
    {
        leftStick = LimitToUnit(left);
        rightStick = LimitToUnit(right);
    }

    public FlightInputSample Read(bool armed, FlightMode mode)
    {
        float yaw = leftStick.X;
        float throttle = InputCurve.Clamp01((leftStick.Y + 1f) * 0.5f);
        float scale = 1f;
        if (layout == Layout.Beginner && (mode == FlightMode.Angle || mode == FlightMode.Horizon))
        {
            scale = 1f - (assist * 0.5f);
        }

        return new FlightInputSample(rightStick.X * scale, rightStick.Y * scale, yaw, throttle, armed, mode);
    }

    protected override void InputUpdate()
    {
        if (readTouchscreen && Host.Devices.Touchscreen is { } screen)
        {
            ReadTouches(screen, Host.Screen.Width, Host.Screen.Height);
        }
    }

    internal void ReadTouches(ITouchScreen screen, float widthPixels, float heightPixels)
    {
        var left = Vector2.Zero;
        var right = Vector2.Zero;
        float halfWidthPixels = widthPixels / 2f;
        float half = MathF.Max(1f, halfWidthPixels);
        int count = screen.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = screen.GetTouch(i);
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                continue;
            }

            float x = touch.Position.X;

            // The device reports from the top edge; the sticks measure up from the bottom.
            float y = heightPixels - touch.Position.Y;

            // A broken reading leaves its stick at neutral rather than steering.
            if (!float.IsFinite(x) || !float.IsFinite(y))
            {
                continue;
            }

            float v = ClampUnit(((y / MathF.Max(1f, heightPixels)) - 0.5f) * 2f);
            if (x < halfWidthPixels)
            {
                left = new Vector2(ClampUnit(((x / half) - 0.5f) * 2f), v);
            }
            else
            {
                right = new Vector2(ClampUnit((((x - halfWidthPixels) / half) - 0.5f) * 2f), v);
            }
        }

        // Each axis is already clamped: a square gate, so full yaw at the bottom keeps throttle at 0
        // (a length limit here would lift the throttle whenever yaw is deflected).
        leftStick = left;
        rightStick = right;
    }

    private static Vector2 LimitToUnit(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y))
        {
            stick = new Vector2(float.IsFinite(stick.X) ? stick.X : 0f, float.IsFinite(stick.Y) ? stick.Y : 0f);
        }

        float length = stick.Length();
        return length > 1f ? stick / length : stick;
    }

    private static float ClampUnit(float value) => value < -1f ? -1f : value > 1f ? 1f : value;
}
