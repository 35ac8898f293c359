/*
 * Checks how the process-wide simulator session stores the chosen mode, display name and mission
 * id. The session is static, so values would leak from one test to the next. xUnit builds a new
 * instance for every test and theory row, so the constructor and Dispose reset the session around
 * each one.
 */
using Hoverkin.Game.Tests.Accounts;
using Hoverkin.GameModes;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps other members
/// of it from changing the static session midway.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class SimulatorSessionTests : IDisposable
{
    public SimulatorSessionTests() => SimulatorSession.ResetForTests();

    public void Dispose() => SimulatorSession.ResetForTests();

    [Fact]
    public void StartsInFreeFlightWithNoMission()
    {
        Assert.Equal(GameModeKind.FreeFlight, SimulatorSession.Mode);
        Assert.Equal("Free Flight", SimulatorSession.DisplayName);
        Assert.Equal(string.Empty, SimulatorSession.MissionId);
    }

    /// <summary>
    /// A whitespace name falls back to the mode's text, but a whitespace id is kept, and padding
    /// around a real name is not trimmed. The undefined mode 42 has no enum name, so its text is
    /// the number.
    /// </summary>
    [Theory]
    [InlineData(GameModeKind.PrecisionLanding, "", null, "PrecisionLanding", "")]
    [InlineData(GameModeKind.PrecisionLanding, null, "pad-precision-landing", "PrecisionLanding", "pad-precision-landing")]
    [InlineData(GameModeKind.Rescue, "   ", "yard-beacon-rescue", "Rescue", "yard-beacon-rescue")]
    [InlineData(GameModeKind.Delivery, "Delivery Mission", "   ", "Delivery Mission", "   ")]
    [InlineData(GameModeKind.TimeTrial, " FPV Racing ", "race-yard-time-trial", " FPV Racing ", "race-yard-time-trial")]
    [InlineData((GameModeKind)42, "", "", "42", "")]
    public void SelectStoresTheChoiceWithBlankNamesReplacedByTheMode(GameModeKind mode, string? name, string? id, string expectedName, string expectedId)
    {
        SimulatorSession.Select(mode, name, id);

        Assert.Equal(mode, SimulatorSession.Mode);
        Assert.Equal(expectedName, SimulatorSession.DisplayName);
        Assert.Equal(expectedId, SimulatorSession.MissionId);
    }

    [Fact]
    public void SelectTrainingStoresTheLessonAsTheMission()
    {
        // This earlier choice fills all three values, so the assertions fail if SelectTraining
        // leaves any of them behind.
        SimulatorSession.Select(GameModeKind.Delivery, "Delivery Mission", "medical-kit-delivery");

        // The id comes first here, whereas Select takes the name before the id.
        SimulatorSession.SelectTraining("acro-first-hover", "First Acro Hover");

        Assert.Equal(GameModeKind.Training, SimulatorSession.Mode);
        Assert.Equal("acro-first-hover", SimulatorSession.MissionId);
        Assert.Equal("First Acro Hover", SimulatorSession.DisplayName);
    }

    [Fact]
    public void SelectTrainingWithoutATitleNamesTheMode()
    {
        SimulatorSession.SelectTraining(null, " ");

        Assert.Equal("Training", SimulatorSession.DisplayName);
        Assert.Equal(string.Empty, SimulatorSession.MissionId);
    }
}
