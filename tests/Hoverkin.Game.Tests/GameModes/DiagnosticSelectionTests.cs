/*
 * Checks that DiagnosticSelection.Apply starts a mission in the right scene with the menu closed.
 * The profile, session and menu keep static state, and the data directory comes from an
 * environment variable, so the constructor resets them for each case and Dispose cleans up after
 * it. The shared collection keeps these tests from running in parallel with others in it.
 */
using Hoverkin.Accounts;
using Hoverkin.Engine.Storage;
using Hoverkin.GameModes;
using Hoverkin.Racing;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.GameModes;

/// <summary>Choosing a mission from the command line flies it where its deck card would.</summary>
[Collection(ProcessWideState.Name)]
public sealed class DiagnosticSelectionTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Read by the field initialiser, before the constructor overwrites the variable. If it was
    /// unset this is null, and writing null back removes the variable again.
    /// </summary>
    private readonly string? previousDataDir = System.Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);
    private readonly GameTestHost t = new();

    public DiagnosticSelectionTests()
    {
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, t.DataDir);
        LocalPilotProfile.ResetForTests();
        SimulatorSession.ResetForTests();
        SimulatorMenuController.IsVisible = false;
        GameStartup.RegisterComponents(t.Host.Registry);
    }

    public void Dispose()
    {
        SimulatorMenuController.IsVisible = false;
        LocalPilotProfile.ResetForTests();
        SimulatorSession.ResetForTests();
        t.Dispose();
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, previousDataDir);
    }

    [Theory]
    [InlineData("race-yard-time-trial", "FpvRaceYard")]
    [InlineData("pad-precision-landing", "FlightLab")]
    [InlineData("no-such-mission", "FlightLab")]
    public void AMissionFliesInTheSceneItsCardWouldLoad(string missionId, string scene)
    {
        Assert.True(t.Host.Scenes.LoadSceneNow(GameStartup.FirstScene));
        Assert.Equal("FlightLab", t.Host.Scenes.ActiveSceneName);
        DiagnosticSelection.Apply(missionId, null);
        // Five frames leave room for a scene change that takes effect on a later frame.
        t.Host.RunFrames(5, Frame);

        Assert.Equal(scene, t.Host.Scenes.ActiveSceneName);
        // Holds for the unknown id too: the session keeps it, and the flight stays in the flight
        // lab.
        Assert.Equal(missionId, SimulatorSession.MissionId);
        Assert.False(SimulatorMenuController.IsVisible, "the deck stays closed: the flight starts at once");
        Assert.Equal(1f, t.Host.Time.TimeScale);
        // Works both ways: race progress must exist in the race yard and must be absent in the
        // flight lab.
        Assert.Equal(scene == "FpvRaceYard", t.Host.Scenes.FindFirst<RaceTrackProgress>() is not null);
    }
}
