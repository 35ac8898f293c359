using System.Numerics;

namespace Hoverkin.Engine.Devices;

public enum Key
{
    None = 0,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End,
    Left, Right, Up, Down,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    PageUp, PageDown, Minus, Equals,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Select, Start,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}

public interface IKeyboard
{
    bool IsHeld(Key key);

    /// <summary>
    /// The key went down since the last frame, also when it came up again before this frame (a tap shorter
    /// than a frame): backends read their queue of key-down events, not only the change of held state.
    /// </summary>
    bool WasPressed(Key key);

    /// <summary>Characters typed this frame, for text fields.</summary>
    string TypedText { get; }
}

public interface IMouse
{
    /// <summary>Pixels from the window's top-left corner.</summary>
    Vector2 Position { get; }

    bool IsHeld(MouseButton button);

    bool WasPressed(MouseButton button);

    bool WasReleased(MouseButton button);

    float Wheel { get; }
}

public interface IGamepad
{
    string Name { get; }

    /// <summary>Sticks -1..1 with +y up (pushed away from the pilot); triggers 0..1.</summary>
    float LeftStickX { get; }
    float LeftStickY { get; }
    float RightStickX { get; }
    float RightStickY { get; }
    float LeftTrigger { get; }
    float RightTrigger { get; }

    bool IsHeld(GamepadButton button);

    bool WasPressed(GamepadButton button);
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen; position in pixels from the top-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

public interface ITouchScreen
{
    int TouchCount { get; }

    Touch GetTouch(int index);
}

/// <summary>The devices present this frame; an absent device is null.</summary>
public sealed class DeviceSet
{
    private IKeyboard? _keyboard;

    /// <summary>
    /// The keyboard as components see it: while a GUI text field has the keyboard focus it reports no keys,
    /// so typing a name never arms the drone or loads a scene. The text field itself reads <see cref="RawKeyboard"/>.
    /// </summary>
    public IKeyboard? Keyboard
    {
        get => _keyboard is not null && TextInputFocused ? HeldBackKeyboard.Instance : _keyboard;
        set => _keyboard = value;
    }

    /// <summary>The keyboard itself, whatever has the focus.</summary>
    public IKeyboard? RawKeyboard => _keyboard;

    /// <summary>True while a GUI text field owns the keyboard (set by the GUI at the end of each pass).</summary>
    public bool TextInputFocused { get; internal set; }
    public IMouse? Mouse { get; set; }
    public IGamepad? Gamepad { get; set; }
    public Joystick? Joystick { get; set; }
    public ITouchScreen? Touchscreen { get; set; }

    public bool AnyDevice => Keyboard is not null || Mouse is not null || Gamepad is not null || Joystick is not null || Touchscreen is not null;
}

/// <summary>A keyboard with nothing held, pressed or typed: what components see while a text field is being typed into.</summary>
internal sealed class HeldBackKeyboard : IKeyboard
{
    public static readonly HeldBackKeyboard Instance = new();

    public string TypedText => string.Empty;

    public bool IsHeld(Key key) => false;

    public bool WasPressed(Key key) => false;
}
