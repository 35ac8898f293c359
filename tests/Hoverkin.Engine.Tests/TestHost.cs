using Hoverkin.Engine.Hosting;

namespace Hoverkin.Engine.Tests;

/// <summary>A headless host with its own fresh data directory, quiet console.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(params string[] args)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "hoverkin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Backend = new HeadlessBackend();
        Host = new EngineHost(new EngineHostOptions { Backend = Backend, Arguments = args, DataDirectory = DataDir, LogToConsole = false });
    }

    public EngineHost Host { get; }

    public HeadlessBackend Backend { get; }

    public string DataDir { get; }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
