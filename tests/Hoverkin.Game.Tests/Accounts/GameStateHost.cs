using Hoverkin.Accounts;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Storage;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.Accounts;

/// <summary>
/// A quiet headless host with its own fresh data directory, and the process-wide profile and session
/// reset to their start-of-program state before and after the test. The data directory is also set in the
/// environment, so that code running without a current host still writes into the test's folder, never
/// into a real pilot's (the tests that use this share one non-parallel collection).
/// </summary>
public sealed class GameStateHost : IDisposable
{
    private readonly string? _previousDataDirVariable = System.Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);

    public GameStateHost()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "hoverkin-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, DataDir);
        LocalPilotProfile.ResetForTests();
        SimulatorSession.ResetForTests();
        Host = new EngineHost(new EngineHostOptions { DataDirectory = DataDir, LogToConsole = false });
    }

    public EngineHost Host { get; }

    public string DataDir { get; }

    public string ProfilePath => Path.Combine(DataDir, "pilot-profile.json");

    public void WriteProfile(string text) => File.WriteAllText(ProfilePath, text);

    public string ReadProfile() => File.ReadAllText(ProfilePath);

    public void Dispose()
    {
        LocalPilotProfile.ResetForTests();
        SimulatorSession.ResetForTests();
        Host.Dispose();
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, _previousDataDirVariable);
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
