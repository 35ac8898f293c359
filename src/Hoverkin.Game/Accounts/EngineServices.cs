using Hoverkin.Engine.Content;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Accounts;

/// <summary>
/// The engine services that static game services use: those of the running host, or stand-ins when no host
/// runs on this thread (tools, helper processes): the resolved data directory, a console-only log, a
/// resource store on the located content folder, a preference store over the data directory, quality
/// settings and the detected platform.
/// </summary>
public static class EngineServices
{
    private static Log? fallbackLog;
    private static ResourceStore? fallbackResources;
    private static PreferenceStore? fallbackPreferences;
    private static QualitySettings? fallbackQuality;
    private static PlatformInfo? fallbackPlatform;
    private static bool savesAtExit;

    public static Log Log => EngineHost.Current?.Log ?? FallbackLog;

    public static string DataPath => EngineHost.Current?.DataPath ?? DataDirectory.Resolve();

    public static ResourceStore Resources =>
        EngineHost.Current?.Resources ?? (fallbackResources ??= new ResourceStore(ContentRoot.Locate(), FallbackLog));

    /// <summary>The host's preference store; without a host, one over the data directory that is saved at process exit.</summary>
    public static PreferenceStore Preferences => EngineHost.Current?.Preferences ?? FallbackPreferences();

    public static QualitySettings Quality => EngineHost.Current?.Quality ?? (fallbackQuality ??= new QualitySettings());

    public static PlatformInfo Platform => EngineHost.Current?.Platform ?? (fallbackPlatform ??= PlatformInfo.Detect());

    private static Log FallbackLog => fallbackLog ??= new Log();

    private static PreferenceStore FallbackPreferences()
    {
        string path = Path.Combine(DataDirectory.Resolve(), PreferenceStore.FileName);
        if (fallbackPreferences is null || fallbackPreferences.FilePath != path)
        {
            // The data directory moved (a test set another one): keep what the old store still owes the disk.
            fallbackPreferences?.SaveIfChanged();
            fallbackPreferences = new PreferenceStore(DataDirectory.Resolve(), FallbackLog);
        }

        if (!savesAtExit)
        {
            // A host saves its store when it shuts down; the stand-in does the same when the process ends.
            savesAtExit = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => fallbackPreferences?.SaveIfChanged();
        }

        return fallbackPreferences;
    }
}
