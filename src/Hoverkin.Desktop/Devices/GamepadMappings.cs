using System.Globalization;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Hosting;
using Raylib_cs;

namespace Hoverkin.Desktop.Devices;

/// <summary>
/// Hands raylib the shipped gamepad mapping database and, after it, the pilot's own "gamecontrollerdb.txt" from the
/// data directory, so pads that the window library does not know map without setup. Needs an open window.
/// </summary>
internal static class GamepadMappings
{
    public static void Apply(EngineHost host)
    {
        string platform = GamepadMappingDatabase.CurrentPlatform;
        int shipped = Load(host, Path.Combine(host.Resources.ContentRootPath, "Input", GamepadMappingDatabase.FileName), platform, out string shippedText);
        int own = Load(host, Path.Combine(host.DataPath, GamepadMappingDatabase.FileName), platform, out string ownText);
        string all = shippedText + ownText;
        if (all.Length > 0)
        {
            _ = Raylib.SetGamepadMappings(all);
        }

        host.Log.Info(string.Format(CultureInfo.InvariantCulture, "[Hoverkin] Gamepad mappings: {0} shipped, {1} of the pilot's own ({2})", shipped, own, platform));
    }

    private static int Load(EngineHost host, string path, string platform, out string text)
    {
        text = string.Empty;
        if (!File.Exists(path))
        {
            return 0;
        }

        try
        {
            var mappings = GamepadMappingDatabase.Parse(File.ReadAllText(path), path, host.Log);
            text = GamepadMappingDatabase.ForPlatform(mappings, platform);
            return mappings.Count(m => m.Platform == platform);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning("[Hoverkin] Gamepad mappings not read: " + path + " (" + e.Message + ")");
        }

        return 0;
    }
}
