using System.Runtime;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Desktop.Hosting;

/// <summary>
/// Records which methods a launch compiles and, from the next launch on, has the runtime compile them on other cores
/// ahead of the main thread (the file lives in the data directory and is rewritten at each exit).
/// </summary>
internal static class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Call once the game is known to start a window: a run that exits early would record a useless profile.</summary>
    public static void Begin()
    {
        try
        {
            var folder = DataDirectory.Resolve();
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Start-up is only slower without it.
        }
    }
}
