/*
 * Input devices driven by method calls and property setters instead of hardware. For the keyboard,
 * mouse and gamepad, calls made between frames change pending or held state, and BeginFrame turns
 * that into the pressed and released answers that stay fixed for the frame. EndFrame then drops
 * what may last only one frame, such as tapped keys and wheel movement. A script therefore sets
 * input, calls BeginFrame, lets the frame read the device, and calls EndFrame. The joystick and
 * touch screen have no frame step: reads return whatever was last stored.
 */
using System.Numerics;

namespace Hoverkin.Engine.Devices;

/// <summary>Headless keyboard driven by tests: hold or tap keys between frames.</summary>
public sealed class ScriptedKeyboard : IKeyboard, IFrameDevice
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    /// <summary>
    /// Presses collected since the last BeginFrame, kept apart from _pressed so a call made
    /// mid-frame shows up only in the next one.
    /// </summary>
    private readonly HashSet<Key> _nextPressed = new();
    private string _nextTyped = string.Empty;

    public string TypedText { get; private set; } = string.Empty;

    public bool IsHeld(Key key) => _held.Contains(key);

    public bool WasPressed(Key key) => _pressed.Contains(key);

    /// <summary>Key goes down before the next frame (pressed that frame) and stays held.</summary>
    public void Press(Key key)
    {
        // Add returns false for a key already down, so a second Press without a Release in between
        // gives no new press. Press then Release before the frame still reports WasPressed, with
        // IsHeld false.
        if (_held.Add(key))
        {
            _nextPressed.Add(key);
        }
    }

    public void Release(Key key) => _held.Remove(key);

    /// <summary>Pressed for exactly the next frame, then released (a key already held stays held).</summary>
    public void Tap(Key key)
    {
        _nextPressed.Add(key);
        // Only a key that was up is noted for release; otherwise EndFrame would let go of a key
        // held through Press.
        if (!_held.Contains(key))
        {
            _tapped.Add(key);
        }
    }

    /// <summary>Down and up again before the next frame: pressed that frame, never held.</summary>
    public void TapBetweenFrames(Key key) => _nextPressed.Add(key);

    public void Type(string text) => _nextTyped += text;

    private readonly HashSet<Key> _tapped = new();

    void IFrameDevice.BeginFrame()
    {
        _pressed.Clear();
        foreach (var k in _nextPressed)
        {
            _pressed.Add(k);
        }

        _nextPressed.Clear();
        // Tapped keys become held only here, so IsHeld stays false between Tap and the start of
        // the frame.
        foreach (var k in _tapped)
        {
            _held.Add(k);
        }

        // Text from several Type calls arrives joined in one frame, and is replaced by the next
        // frame's text even if nobody read it.
        TypedText = _nextTyped;
        _nextTyped = string.Empty;
    }

    void IFrameDevice.EndFrame()
    {
        foreach (var k in _tapped)
        {
            _held.Remove(k);
        }

        _tapped.Clear();
    }
}

/// <summary>Headless mouse driven by tests.</summary>
public sealed class ScriptedMouse : IMouse, IFrameDevice
{
    private readonly bool[] _held = new bool[3];
    /// <summary>
    /// Held state as of the last BeginFrame, which the next one compares against to find edges.
    /// </summary>
    private readonly bool[] _was = new bool[3];
    private readonly bool[] _pressed = new bool[3];
    private readonly bool[] _released = new bool[3];

    public Vector2 Position { get; set; }

    public float Wheel { get; set; }

    public bool IsHeld(MouseButton button) => _held[(int)button];

    public bool WasPressed(MouseButton button) => _pressed[(int)button];

    public bool WasReleased(MouseButton button) => _released[(int)button];

    public void SetHeld(MouseButton button, bool held) => _held[(int)button] = held;

    void IFrameDevice.BeginFrame()
    {
        for (int i = 0; i < 3; i++)
        {
            // Both edges must be computed before _was is overwritten. Held false, true, true over
            // three frames gives pressed only in the second; a button set and cleared between two
            // frames leaves no trace.
            _pressed[i] = _held[i] && !_was[i];
            _released[i] = !_held[i] && _was[i];
            _was[i] = _held[i];
        }
    }

    void IFrameDevice.EndFrame()
    {
        // Wheel movement set before a frame is readable through that frame only.
        Wheel = 0f;
    }
}

public sealed class ScriptedGamepad : IGamepad, IFrameDevice
{
    private readonly HashSet<GamepadButton> _held = new();
    private readonly HashSet<GamepadButton> _pressed = new();
    private readonly HashSet<GamepadButton> _was = new();

    public string Name { get; set; } = "Scripted Gamepad";
    public float LeftStickX { get; set; }
    public float LeftStickY { get; set; }
    public float RightStickX { get; set; }
    public float RightStickY { get; set; }
    public float LeftTrigger { get; set; }
    public float RightTrigger { get; set; }

    public bool IsHeld(GamepadButton button) => _held.Contains(button);

    public bool WasPressed(GamepadButton button) => _pressed.Contains(button);

    public void SetHeld(GamepadButton button, bool held)
    {
        if (held)
        {
            _held.Add(button);
        }
        else
        {
            _held.Remove(button);
        }
    }

    void IFrameDevice.BeginFrame()
    {
        _pressed.Clear();
        foreach (var b in _held)
        {
            if (!_was.Contains(b))
            {
                _pressed.Add(b);
            }
        }

        // Copied after the loop, since updating it earlier would hide every new press.
        _was.Clear();
        _was.UnionWith(_held);
    }

    void IFrameDevice.EndFrame()
    {
    }
}

/// <summary>Headless joystick with settable raw axes.</summary>
public sealed class ScriptedJoystick : Joystick
{
    private readonly float[] _axes;
    private readonly bool[] _buttons;

    public ScriptedJoystick(int axisCount = 4, int buttonCount = 0, string name = "Scripted Joystick")
    {
        _axes = new float[axisCount];
        _buttons = new bool[buttonCount];
        Name = name;
    }

    public override string Name { get; }

    public bool IsEnabled { get; set; } = true;

    public override bool Enabled => IsEnabled;

    public override int AxisCount => _axes.Length;

    public override float GetRawAxis(int index) => _axes[index];

    public void SetRawAxis(int index, float value) => _axes[index] = value;

    public override int ButtonCount => _buttons.Length;

    /// <summary>
    /// The unsigned cast turns -1 into a huge number, so one comparison rejects negative and too
    /// large indexes with false. SetButton and the axis methods throw for them instead.
    /// </summary>
    public override bool GetButton(int index) => (uint)index < (uint)_buttons.Length && _buttons[index];

    public void SetButton(int index, bool value) => _buttons[index] = value;
}

public sealed class ScriptedTouchScreen : ITouchScreen
{
    /// <summary>
    /// The caller edits this list directly; touches stay, with their phase unchanged, until the
    /// caller replaces or removes them.
    /// </summary>
    public List<Touch> Touches { get; } = new();

    public int TouchCount => Touches.Count;

    public Touch GetTouch(int index) => Touches[index];
}

/// <summary>A device that changes state at frame boundaries.</summary>
public interface IFrameDevice
{
    void BeginFrame();

    void EndFrame();
}
