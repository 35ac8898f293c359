using Hoverkin.Accounts;
using Hoverkin.Engine.Hosting;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.Accounts;

/// <summary>
/// A quiet headless host with its own fresh data directory, and the process-wide profile and session
/// reset to their start-of-program state before and after the test.
/// </summary>
public sealed class GameStateHost : IDisposable
{
    public GameStateHost(string? contentRoot = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "hoverkin-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        LocalPilotProfile.ResetForTests();
        SimulatorSession.ResetForTests();
        Host = new EngineHost(new EngineHostOptions { DataDirectory = DataDir, ContentRoot = contentRoot, LogToConsole = false });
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
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
