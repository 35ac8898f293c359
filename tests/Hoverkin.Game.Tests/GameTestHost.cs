using Hoverkin.Engine.Hosting;

namespace Hoverkin.Game.Tests;

/// <summary>A headless host with its own fresh data directory and a quiet console.</summary>
public sealed class GameTestHost : IDisposable
{
    public GameTestHost(params string[] args)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "hoverkin-game-test-" + Guid.NewGuid().ToString("N"));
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
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>Tests that touch process-wide state (the command deck flag, the pilot profile, the session) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
