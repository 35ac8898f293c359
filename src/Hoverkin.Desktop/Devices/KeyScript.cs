/*
 * Turns a command-line string into key presses tied to frame numbers and lays them over another
 * keyboard. Parse builds the entry list, passing each malformed piece to the warn callback and
 * skipping it. ScriptedOverlayKeyboard then asks the script about the current frame, which it
 * takes from a callback at each query.
 */
using System.Globalization;
using Hoverkin.Engine.Devices;

namespace Hoverkin.Desktop.Devices;

/// <summary>
/// Key presses scripted by frame number ("--keys"), merged with the real keyboard, so unattended runs can arm,
/// fly and switch views before a screenshot. "Space@30" taps Space on frame 30; "W@40-90" holds W over frames 40..90.
/// </summary>
internal sealed class KeyScript
{
    private readonly List<(Key Key, int From, int To)> entries = new();

    public bool IsEmpty => entries.Count == 0;

    public static KeyScript Parse(string text, Action<string> warn)
    {
        var script = new KeyScript();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int at = raw.IndexOf('@', StringComparison.Ordinal);
            // An index of 0 or less covers both a missing '@' and an empty key name.
            if (at <= 0 || !Enum.TryParse<Key>(raw[..at], ignoreCase: true, out var key) || key == Key.None)
            {
                warn($"--keys: '{raw}' is not KEY@FRAME or KEY@FROM-TO.");
                continue;
            }

            var span = raw[(at + 1)..];
            int dash = span.IndexOf('-', StringComparison.Ordinal);
            string fromText = dash < 0 ? span : span[..dash];
            // A single frame serves as both ends, so "Space@30" becomes 30..30, while "W@40-90"
            // splits into 40 and 90.
            string toText = dash < 0 ? span : span[(dash + 1)..];
            // NumberStyles.None admits digits only, so signs fail; a reversed range such as 90-40
            // is refused as well.
            if (!int.TryParse(fromText, NumberStyles.None, CultureInfo.InvariantCulture, out int from)
                || !int.TryParse(toText, NumberStyles.None, CultureInfo.InvariantCulture, out int to) || to < from)
            {
                warn($"--keys: '{raw}' has no valid frame range.");
                continue;
            }

            script.entries.Add((key, from, to));
        }

        return script;
    }

    public bool IsHeld(Key key, int frame)
    {
        foreach (var e in entries)
        {
            if (e.Key == key && frame >= e.From && frame <= e.To)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True on an entry's first frame only: W@40-90 is pressed at 40 and merely held from 41 to 90.
    /// </summary>
    public bool WasPressed(Key key, int frame)
    {
        foreach (var e in entries)
        {
            if (e.Key == key && frame == e.From)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>The real keyboard with a key script laid over it.</summary>
internal sealed class ScriptedOverlayKeyboard : IKeyboard
{
    private readonly IKeyboard real;
    private readonly KeyScript script;
    private readonly Func<int> frame;

    public ScriptedOverlayKeyboard(IKeyboard real, KeyScript script, Func<int> frame)
    {
        this.real = real;
        this.script = script;
        this.frame = frame;
    }

    public string TypedText => real.TypedText;

    public bool IsHeld(Key key) => real.IsHeld(key) || script.IsHeld(key, frame());

    public bool WasPressed(Key key) => real.WasPressed(key) || script.WasPressed(key, frame());
}
