using System.Globalization;
using System.Text;
using Hoverkin.Engine.Hosting;

namespace Hoverkin.Engine.Devices;

/// <summary>One line of a gamepad mapping database: which raw buttons and axes of a pad (by its GUID) are which controls.</summary>
public readonly record struct GamepadMapping(string Guid, string Name, string Platform, string Line);

/// <summary>
/// Reads gamepad mapping databases in the community text format: one pad per line,
/// "GUID,name,control:raw,…,platform:Name,", with "#" comments. A malformed line is refused with one warning.
/// </summary>
public static class GamepadMappingDatabase
{
    public const string FileName = "gamecontrollerdb.txt";

    // The controls a mapping may name; anything else means the line is not what it claims to be.
    private static readonly HashSet<string> Controls = new(StringComparer.Ordinal)
    {
        "a", "b", "x", "y", "back", "guide", "start", "leftstick", "rightstick", "leftshoulder", "rightshoulder",
        "dpup", "dpdown", "dpleft", "dpright", "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger",
        "misc1", "paddle1", "paddle2", "paddle3", "paddle4", "touchpad", "platform", "crc", "hint", "sdk>=", "sdk<=",
    };

    /// <summary>The valid lines of <paramref name="text"/>; <paramref name="source"/> names the file in warnings.</summary>
    public static List<GamepadMapping> Parse(string text, string source, Log? log) =>
        ParseReporting(text, source, log is null ? null : log.Warning);

    /// <summary>As <see cref="Parse"/>, handing each warning to <paramref name="warn"/> (a worker thread collects them for the log).</summary>
    public static List<GamepadMapping> ParseReporting(string text, string source, Action<string>? warn)
    {
        ArgumentNullException.ThrowIfNull(text);
        var mappings = new List<GamepadMapping>();
        int lineNumber = 0;
        foreach (string raw in text.Split('\n'))
        {
            lineNumber++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            if (TryParseLine(line, out var mapping, out string reason))
            {
                mappings.Add(mapping);
            }
            else
            {
                warn?.Invoke(string.Format(CultureInfo.InvariantCulture, "Gamepad mapping refused ({0}, line {1}): {2}", source, lineNumber, reason));
            }
        }

        return mappings;
    }

    /// <summary>The lines for one platform ("Linux", "Windows", "Mac OS X"…) joined by line feeds, later lines last.</summary>
    public static string ForPlatform(IEnumerable<GamepadMapping> mappings, string platform)
    {
        ArgumentNullException.ThrowIfNull(mappings);
        var sb = new StringBuilder();
        foreach (var m in mappings)
        {
            if (string.Equals(m.Platform, platform, StringComparison.Ordinal))
            {
                sb.Append(m.Line).Append('\n');
            }
        }

        return sb.ToString();
    }

    /// <summary>The database's platform name for the running system.</summary>
    public static string CurrentPlatform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "Mac OS X" : OperatingSystem.IsAndroid() ? "Android" : "Linux";

    internal static bool TryParseLine(string line, out GamepadMapping mapping, out string reason)
    {
        mapping = default;
        string[] fields = line.Split(',');
        if (fields.Length < 3)
        {
            reason = "fewer than three fields";
            return false;
        }

        string guid = fields[0];
        // "xinput" stands for every pad behind the Windows XInput layer.
        if (guid != "xinput" && (guid.Length != 32 || !guid.All(Uri.IsHexDigit)))
        {
            reason = "the GUID is not 32 hexadecimal digits";
            return false;
        }

        string name = fields[1].Trim();
        if (name.Length == 0)
        {
            reason = "no name";
            return false;
        }

        string? platform = null;
        int controls = 0;
        for (int i = 2; i < fields.Length; i++)
        {
            string field = fields[i].Trim();
            if (field.Length == 0)
            {
                continue;
            }

            int colon = field.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0 || colon == field.Length - 1)
            {
                reason = "'" + field + "' is not control:value";
                return false;
            }

            string control = field[..colon].TrimStart('+', '-');
            if (!Controls.Contains(control) && !control.StartsWith("sdk", StringComparison.Ordinal))
            {
                reason = "unknown control '" + control + "'";
                return false;
            }

            if (control == "platform")
            {
                platform = field[(colon + 1)..];
            }
            else
            {
                controls++;
            }
        }

        if (platform is null)
        {
            reason = "no platform";
            return false;
        }

        if (controls == 0)
        {
            reason = "no controls";
            return false;
        }

        reason = string.Empty;
        mapping = new GamepadMapping(guid, name, platform, line);
        return true;
    }
}
