using Hoverkin.Engine.Content;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Accounts;

/// <summary>
/// The engine services that static game services use: those of the running host, or stand-ins when no host
/// runs on this thread (tools, helper processes): the resolved data directory, a console-only log and a
/// resource store on the located content folder.
/// </summary>
public static class EngineServices
{
    private static Log? fallbackLog;
    private static ResourceStore? fallbackResources;

    public static Log Log => EngineHost.Current?.Log ?? FallbackLog;

    public static string DataPath => EngineHost.Current?.DataPath ?? DataDirectory.Resolve();

    public static ResourceStore Resources =>
        EngineHost.Current?.Resources ?? (fallbackResources ??= new ResourceStore(ContentRoot.Locate(), FallbackLog));

    private static Log FallbackLog => fallbackLog ??= new Log();
}
