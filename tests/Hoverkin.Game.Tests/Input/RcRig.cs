using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Hosting;
using Hoverkin.Flight;
using Hoverkin.Input;

namespace Hoverkin.Game.Tests.Input;

/// <summary>A headless host with one RC input; devices are plugged and unplugged through the device set.</summary>
internal sealed class RcRig : IDisposable
{
    // A power of two, so frame sums hit the failsafe timeout exactly.
    public const float Frame = 0.125f;

    private readonly GameTestHost test = new();

    public RcRig(Action<RcInput>? author = null)
    {
        Input = Host.CreateObject("Pilot").AddComponent<RcInput>();
        author?.Invoke(Input);
    }

    public EngineHost Host => test.Host;

    public RcInput Input { get; }

    public ScriptedKeyboard Keyboard => test.Backend.Keyboard;

    public DeviceSet Devices => Host.Devices;

    /// <summary>A drone body on its own object, wired as the input's receiver.</summary>
    public DroneBody AddDrone()
    {
        var drone = Host.AddDrone();
        Input.drone = drone;
        return drone;
    }

    public ScriptedGamepad PlugGamepad(float leftX = 0f, float leftY = 0f, float rightX = 0f, float leftTrigger = 0f, float rightTrigger = 0f)
    {
        var pad = new ScriptedGamepad { LeftStickX = leftX, LeftStickY = leftY, RightStickX = rightX, LeftTrigger = leftTrigger, RightTrigger = rightTrigger };
        Devices.Gamepad = pad;
        return pad;
    }

    /// <summary>Raw axes in the default mapping's order: stick x, stick y (pushed forward is -1), lever, twist.</summary>
    public ScriptedJoystick PlugJoystick(float x, float rawY, float lever, float twist, bool enabled = true)
    {
        var stick = new ScriptedJoystick { IsEnabled = enabled };
        stick.SetRawAxis(0, x);
        stick.SetRawAxis(1, rawY);
        stick.SetRawAxis(2, lever);
        stick.SetRawAxis(3, twist);
        Devices.Joystick = stick;
        return stick;
    }

    public void Run(int frames = 1) => Host.RunFrames(frames, Frame);

    public void Tap(Key key)
    {
        Keyboard.Tap(key);
        Run();
    }

    public void Dispose() => test.Dispose();
}
