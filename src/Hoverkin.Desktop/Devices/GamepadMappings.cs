using System.Globalization;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Hosting;
using Raylib_cs;

namespace Hoverkin.Desktop.Devices;

/// <summary>
/// Hands raylib the shipped gamepad mapping database and, after it, the pilot's own "gamecontrollerdb.txt" from the
/// data directory, so pads that the window library does not know map without setup. The files are read and parsed on
/// a worker while the window opens; handing them over needs the open window.
/// </summary>
internal static class GamepadMappings
{
    /// <summary>What <see cref="Apply"/> hands over: the joined lines, the counts and the warnings, in file order.</summary>
    public sealed record Prepared(string Text, int Shipped, int Own, string Platform, List<string> Warnings);

    public static Task<Prepared> Prepare(string contentRoot, string dataPath) => Task.Run(() =>
    {
        string platform = GamepadMappingDatabase.CurrentPlatform;
        var warnings = new List<string>();
        int shipped = Load(Path.Combine(contentRoot, "Input", GamepadMappingDatabase.FileName), platform, warnings, out string shippedText);
        int own = Load(Path.Combine(dataPath, GamepadMappingDatabase.FileName), platform, warnings, out string ownText);
        return new Prepared(shippedText + ownText, shipped, own, platform, warnings);
    });

    public static void Apply(EngineHost host, Task<Prepared>? prepared = null)
    {
        var p = (prepared ?? Prepare(host.Resources.ContentRootPath, host.DataPath)).GetAwaiter().GetResult();
        foreach (var warning in p.Warnings)
        {
            host.Log.Warning(warning);
        }

        if (p.Text.Length > 0)
        {
            _ = Raylib.SetGamepadMappings(p.Text);
        }

        host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Gamepad mappings: {0} shipped, {1} of the pilot's own ({2})", p.Shipped, p.Own, p.Platform));
    }

    private static int Load(string path, string platform, List<string> warnings, out string text)
    {
        text = string.Empty;
        if (!File.Exists(path))
        {
            return 0;
        }

        try
        {
            var mappings = GamepadMappingDatabase.ParseReporting(File.ReadAllText(path), path, warnings.Add);
            text = GamepadMappingDatabase.ForPlatform(mappings, platform);
            return mappings.Count(m => m.Platform == platform);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warnings.Add("Gamepad mappings not read: " + path + " (" + e.Message + ")");
        }

        return 0;
    }
}
