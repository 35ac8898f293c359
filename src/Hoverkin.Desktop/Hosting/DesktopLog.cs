namespace Hoverkin.Desktop.Hosting;

/// <summary>Where desktop code sends its warnings; the host points it at the engine's log.</summary>
internal static class DesktopLog
{
    public static Action<string> Warning { get; set; } = message => Console.Error.WriteLine(Hoverkin.Engine.Hosting.Log.Prefix + message);

    /// <summary>raylib's own log threshold while the game runs.</summary>
    public static Raylib_cs.TraceLogLevel RaylibLevel { get; set; } = Raylib_cs.TraceLogLevel.Warning;

    public static Action<string> Info { get; set; } = message => Console.WriteLine(Hoverkin.Engine.Hosting.Log.Prefix + message);
}
