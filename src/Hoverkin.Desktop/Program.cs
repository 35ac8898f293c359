using Hoverkin.Engine.Hosting;

namespace Hoverkin.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        using var host = new EngineHost(new EngineHostOptions { Arguments = args });
        host.RunFrames(60);
        return host.Application.ExitCode;
    }
}
