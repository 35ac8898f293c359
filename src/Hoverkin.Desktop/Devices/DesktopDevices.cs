/*
 * Keeps the polled devices alive between frames and publishes the present ones into the engine's
 * set on each Refresh. Keyboard, mouse and gamepads are fixed objects, while the joystick is
 * opened, dropped and searched for again as it comes and goes.
 */
using Hoverkin.Engine.Devices;
using Raylib_cs;

namespace Hoverkin.Desktop.Devices;

/// <summary>Fills the engine's device set each frame; a device that went away is simply absent from then on.</summary>
internal sealed class DesktopDevices : IDisposable
{
    private const int FramesBetweenJoystickScans = 120;
    private readonly RaylibKeyboard keyboard = new();
    private readonly RaylibMouse mouse = new();
    private readonly MouseTouchScreen? touch;
    private readonly RaylibGamepad[] gamepads = [new(0), new(1), new(2), new(3)];
    private PolledJoystick? joystick;
    private int framesUntilScan;

    private readonly IKeyboard keyboardSeen;

    public DesktopDevices(bool touchFromMouse, KeyScript? keys = null, Func<int>? frame = null)
    {
        touch = touchFromMouse ? new MouseTouchScreen() : null;
        keyboardSeen = keys is { IsEmpty: false } && frame is not null ? new ScriptedOverlayKeyboard(keyboard, keys, frame) : keyboard;
    }

    public void Refresh(DeviceSet set)
    {
        keyboard.Refresh();
        set.Keyboard = keyboardSeen;
        set.Mouse = mouse;
        touch?.Refresh();
        set.Touchscreen = touch;

        // Polling is what finds out that the device has gone, so the open check has to follow it.
        joystick?.Poll();
        if (joystick is { IsOpen: false })
        {
            joystick.Dispose();
            joystick = null;
        }

        // The counter starts at 0, so the first Refresh scans at once; after a failed scan the
        // next comes 120 calls later, about 2 s at 60 frames per second. It stands still while a
        // joystick is open.
        if (joystick is null && --framesUntilScan <= 0)
        {
            framesUntilScan = FramesBetweenJoystickScans;
            joystick = LinuxJoystick.TryOpenFirst();
        }

        set.Joystick = joystick;
        set.Gamepad = null;
        foreach (var pad in gamepads)
        {
            // raylib lists a transmitter among its gamepads too; it is already the joystick.
            if (pad.IsAvailable && (joystick is null || Raylib.GetGamepadName_(pad.Slot) != joystick.Name))
            {
                set.Gamepad = pad;
                break;
            }
        }
    }

    public void Dispose() => joystick?.Dispose();
}
