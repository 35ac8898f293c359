/*
 * Turns the window's key and character queues into one steady answer per frame. Refresh drains
 * both queues, marking pressed keys in an array and collecting the typed characters into a string.
 * IsHeld and WasPressed ask raylib's live state, and WasPressed also looks at the marks. Two
 * static tables translate between engine keys and raylib keys, the second built from the first.
 * Until Refresh runs again, the marks and the text stay those of the last call.
 */
using System.Text;
using Hoverkin.Engine.Devices;
using Raylib_cs;

namespace Hoverkin.Desktop.Devices;

/// <summary>
/// The window's keyboard: raylib's held states, presses and the characters typed. A tap shorter than a frame goes
/// down and up between two polls and never shows as held, so presses come from raylib's queue of key-down events
/// as well as from the change of held state.
/// </summary>
internal sealed class RaylibKeyboard : IKeyboard
{
    /// <summary>
    /// Indexed by Key value. It has to stay above FromRaylib: static fields are set in the order
    /// they are written, and BuildReverseMap reads this array.
    /// </summary>
    private static readonly KeyboardKey[] Map = BuildMap();
    private static readonly Dictionary<int, Key> FromRaylib = BuildReverseMap();
    private readonly StringBuilder typed = new();
    private readonly bool[] queued = new bool[Map.Length];

    public string TypedText { get; private set; } = string.Empty;

    public bool IsHeld(Key key) => ToRaylib(key) is var k && k != KeyboardKey.Null && Raylib.IsKeyDown(k);

    /// <summary>
    /// The index into queued cannot overrun, because a key outside Map has already come back as
    /// Null and ended the test.
    /// </summary>
    public bool WasPressed(Key key) => ToRaylib(key) is var k && k != KeyboardKey.Null && (queued[(int)key] || Raylib.IsKeyPressed(k));

    /// <summary>
    /// A negative value turns into a huge one as uint, so one comparison rejects both ends of the
    /// range.
    /// </summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)Map.Length ? Map[(int)key] : KeyboardKey.Null;

    /// <summary>Once a frame, before game code reads the keyboard.</summary>
    public void Refresh()
    {
        Array.Clear(queued);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (FromRaylib.TryGetValue(k, out var key))
            {
                queued[(int)key] = true;
            }
        }

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // A character beyond 0xFFFF, such as U+1F600, would need two chars and is dropped.
            if (c is > 0 and <= 0xFFFF && !char.IsSurrogate((char)c))
            {
                typed.Append((char)c);
            }
        }

        TypedText = typed.Length == 0 ? string.Empty : typed.ToString();
    }

    private static Dictionary<int, Key> BuildReverseMap()
    {
        var reverse = new Dictionary<int, Key>();
        for (int i = 0; i < Map.Length; i++)
        {
            if (Map[i] != KeyboardKey.Null)
            {
                // If two keys share a raylib key, TryAdd keeps the lower Key value.
                reverse.TryAdd((int)Map[i], (Key)i);
            }
        }

        return reverse;
    }

    private static KeyboardKey[] BuildMap()
    {
        var keys = Enum.GetValues<Key>();
        // Sized by the highest value; gaps in the enum keep the default 0, which is
        // KeyboardKey.Null.
        var map = new KeyboardKey[(int)keys.Max() + 1];
        foreach (var key in keys)
        {
            // The range arms need consecutive values in both enums: Key.Alpha3 gives Zero + 3,
            // which is Three.
            map[(int)key] = key switch
            {
                Key.Space => KeyboardKey.Space,
                Key.Enter => KeyboardKey.Enter,
                Key.Escape => KeyboardKey.Escape,
                Key.Backspace => KeyboardKey.Backspace,
                Key.Tab => KeyboardKey.Tab,
                Key.Delete => KeyboardKey.Delete,
                Key.Home => KeyboardKey.Home,
                Key.End => KeyboardKey.End,
                Key.Left => KeyboardKey.Left,
                Key.Right => KeyboardKey.Right,
                Key.Up => KeyboardKey.Up,
                Key.Down => KeyboardKey.Down,
                >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (key - Key.Alpha0),
                >= Key.A and <= Key.Z => KeyboardKey.A + (key - Key.A),
                >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (key - Key.F1),
                Key.LeftShift => KeyboardKey.LeftShift,
                Key.RightShift => KeyboardKey.RightShift,
                Key.LeftControl => KeyboardKey.LeftControl,
                Key.RightControl => KeyboardKey.RightControl,
                Key.LeftAlt => KeyboardKey.LeftAlt,
                Key.RightAlt => KeyboardKey.RightAlt,
                Key.PageUp => KeyboardKey.PageUp,
                Key.PageDown => KeyboardKey.PageDown,
                Key.Minus => KeyboardKey.Minus,
                Key.Equals => KeyboardKey.Equal,
                _ => KeyboardKey.Null,
            };
        }

        return map;
    }
}
