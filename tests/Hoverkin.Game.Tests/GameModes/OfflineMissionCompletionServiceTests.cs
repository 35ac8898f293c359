/*
 * Covers what happens to the pilot profile when a mission or lesson is finished offline. A test
 * selects a session, passes a MissionResult to OfflineMissionCompletionService, and then checks
 * the returned flag, the reward and the profile. The outcome depends on the selected mode as well
 * as the id, so SimulatorSession must be set before TryComplete is called. Assertions on
 * LocalPilotProfile.Current look at the profile in memory, while those using Load or the profile
 * file look at what was saved.
 */
using Hoverkin.Accounts;
using Hoverkin.Game.Tests.Accounts;
using Hoverkin.GameModes;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.GameModes;

/// <summary>
/// The session and the current profile are process-wide, so these tests must not run beside others
/// that change them.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class OfflineMissionCompletionServiceTests : IDisposable
{
    private static readonly MissionResult AcroLesson = new(30f, 0, 0f, 0, true); // 200 experience, 100 credits
    private static readonly MissionResult Landing = new(40f, 0, 0.75f, 0, true); // 192 experience, 96 credits
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void FirstLessonCompletionPaysAndRecordsTheIdOnce()
    {
        SimulatorSession.SelectTraining("acro-first-hover", "First Acro Hover");

        Assert.True(OfflineMissionCompletionService.TryComplete("acro-first-hover", AcroLesson, out var reward));

        Assert.Equal(new PilotProgressionReward(200, 100), reward);
        // Reading through Load shows that the payment and the id were saved, not merely changed in
        // memory.
        var saved = LocalPilotProfile.Load();
        Assert.Equal(new[] { "acro-first-hover" }, saved.completedLessonIds);
        Assert.Equal(200, saved.experience);
        Assert.Equal(100, saved.credits);
    }

    [Fact]
    public void RepeatedLessonInTrainingIsAcceptedWithoutPayOrSave()
    {
        SimulatorSession.SelectTraining("acro-first-hover", "First Acro Hover");
        OfflineMissionCompletionService.TryComplete("acro-first-hover", AcroLesson, out _);
        // Taken after the paid completion, so the later comparison shows that the repeat left the
        // file's content alone.
        var fileAfterFirst = _game.ReadProfile();

        Assert.True(OfflineMissionCompletionService.TryComplete("acro-first-hover", AcroLesson, out var reward));

        Assert.True(reward.IsEmpty);
        // Still 200 rather than 400: the repeat returned true but paid nothing.
        Assert.Equal(200, LocalPilotProfile.Current.experience);
        Assert.Equal(fileAfterFirst, _game.ReadProfile());
    }

    [Fact]
    public void RepeatedLessonInTrainingIsAcceptedEvenWithAResultThatWouldBeRejected()
    {
        // Adding the id straight to Current writes no file, so a file found at the end could only
        // come from the service saving.
        LocalPilotProfile.Current.completedLessonIds.Add("basics-box-pattern");
        SimulatorSession.SelectTraining("basics-box-pattern", "Box Pattern");

        // Acceptance of a known lesson has to be decided before the result is examined, because a
        // NaN time with the completed flag false would otherwise be turned down.
        Assert.True(OfflineMissionCompletionService.TryComplete("basics-box-pattern", new MissionResult(float.NaN, 0, 0f, 0, false), out var reward));

        Assert.True(reward.IsEmpty);
        Assert.False(File.Exists(_game.ProfilePath));
    }

    [Fact]
    public void MissionCompletedAgainPaysAgainWithoutAddingItsIdTwice()
    {
        SimulatorSession.Select(GameModeKind.PrecisionLanding, "Yard Pad Precision Landing", "pad-precision-landing");

        // Outside training, a repeat pays in full: 2 x 192 gives 384 experience and 2 x 96 gives
        // 192 credits, yet the id is stored once.
        Assert.True(OfflineMissionCompletionService.TryComplete("pad-precision-landing", Landing, out var first));
        Assert.True(OfflineMissionCompletionService.TryComplete("pad-precision-landing", Landing, out var second));

        Assert.Equal(new PilotProgressionReward(192, 96), first);
        Assert.Equal(first, second);
        var saved = LocalPilotProfile.Load();
        Assert.Equal(384, saved.experience);
        Assert.Equal(192, saved.credits);
        Assert.Equal(new[] { "pad-precision-landing" }, saved.completedLessonIds);
    }

    [Fact]
    public void LessonIdCompletedOutsideTrainingModePaysAgain()
    {
        LocalPilotProfile.Current.completedLessonIds.Add("basics-box-pattern");
        // The id is already recorded, but the session is not in training mode, so the rule against
        // paying twice does not apply.
        SimulatorSession.Select(GameModeKind.FreeFlight, "Free Flight", "");

        Assert.True(OfflineMissionCompletionService.TryComplete("basics-box-pattern", AcroLesson, out var reward));

        Assert.Equal(new PilotProgressionReward(200, 100), reward);
        Assert.Single(LocalPilotProfile.Current.completedLessonIds);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void BlankIdPaysButRecordsNothing(string? id)
    {
        // Null, empty and whitespace ids are treated alike: the reward is paid, but no blank entry
        // may reach the completed list.
        SimulatorSession.SelectTraining(id, "Unnamed");

        Assert.True(OfflineMissionCompletionService.TryComplete(id, AcroLesson, out var reward));

        Assert.Equal(new PilotProgressionReward(200, 100), reward);
        Assert.Empty(LocalPilotProfile.Load().completedLessonIds);
    }

    [Fact]
    public void RejectedResultReturnsFalseAndTouchesNothing()
    {
        SimulatorSession.Select(GameModeKind.Delivery, "Medical Kit Delivery", "medical-kit-delivery");

        // The final false marks the run as not completed. Rejection must leave an empty reward, an
        // unchanged profile and no file.
        Assert.False(OfflineMissionCompletionService.TryComplete("medical-kit-delivery", new MissionResult(12f, 0, 0f, 0, false), out var reward));

        Assert.True(reward.IsEmpty);
        Assert.Empty(LocalPilotProfile.Current.completedLessonIds);
        Assert.Equal(0, LocalPilotProfile.Current.experience);
        Assert.False(File.Exists(_game.ProfilePath));
    }

    [Fact]
    public void MissingCompletedListIsReplacedByAnEmptyOne()
    {
        // Simulates a profile whose list is null; the service has to create one before it can add
        // the id.
        LocalPilotProfile.Current.completedLessonIds = null!;
        SimulatorSession.Select(GameModeKind.Rescue, "Night Yard Beacon Rescue", "yard-beacon-rescue");

        Assert.True(OfflineMissionCompletionService.TryComplete("yard-beacon-rescue", Landing, out _));

        Assert.Equal(new[] { "yard-beacon-rescue" }, LocalPilotProfile.Current.completedLessonIds);
    }

    [Fact]
    public void CurrentSessionCompletionUsesTheSelectedId()
    {
        SimulatorSession.Select(GameModeKind.TimeTrial, "FPV Racing", "race-yard-time-trial");

        // No id is passed here, so the recorded one can only come from the Select call above.
        Assert.True(OfflineMissionCompletionService.TryCompleteCurrentSession(new MissionResult(61f, 8, 0f, 0, true), out var reward));

        Assert.Equal(new PilotProgressionReward(400, 220), reward);
        Assert.Equal(new[] { "race-yard-time-trial" }, LocalPilotProfile.Load().completedLessonIds);
    }

    [Fact]
    public void CompletionNearTheCapsPaysOnlyUpToThem()
    {
        var p = LocalPilotProfile.Current;
        // Experience and credits are capped separately at 1,000,000. The landing is worth 192 and
        // 96, but only 100 and 10 fit, and the reward reports what was actually added rather than
        // what was earned.
        p.experience = 999_900;
        p.credits = 999_990;
        SimulatorSession.Select(GameModeKind.PrecisionLanding, "", "pad-precision-landing");

        OfflineMissionCompletionService.TryComplete("pad-precision-landing", Landing, out var reward);

        Assert.Equal(new PilotProgressionReward(100, 10), reward);
        Assert.Equal(1_000_000, LocalPilotProfile.Load().experience);
        Assert.Equal(1_000_000, LocalPilotProfile.Load().credits);
    }
}
