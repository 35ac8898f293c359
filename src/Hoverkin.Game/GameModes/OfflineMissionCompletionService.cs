using Hoverkin.Accounts;
using Hoverkin.UI;

namespace Hoverkin.GameModes;

/// <summary>Pays a finished mission, lesson or race and records its id once in the pilot profile.</summary>
public static class OfflineMissionCompletionService
{
    /// <summary>True when the completion was accepted (with or without a payout); false when the result was rejected.</summary>
    public static bool TryComplete(string? missionId, MissionResult result, out PilotProgressionReward reward) =>
        TryComplete(missionId, SimulatorSession.Mode, result, out reward);

    /// <summary>
    /// As <see cref="TryComplete(string?, MissionResult, out PilotProgressionReward)"/> for an attempt of the kind
    /// <paramref name="mode"/> rather than the selected one (a race finished while a lesson is selected is no lesson).
    /// </summary>
    public static bool TryComplete(string? missionId, GameModeKind mode, MissionResult result, out PilotProgressionReward reward)
    {
        reward = default;
        var profile = LocalPilotProfile.Current;
        profile.completedLessonIds ??= new List<string>();
        bool hasId = !string.IsNullOrWhiteSpace(missionId);
        bool alreadyCompleted = hasId && profile.completedLessonIds.Contains(missionId!);

        // A repeated lesson is accepted but pays nothing; missions pay on every completion.
        if (mode == GameModeKind.Training && alreadyCompleted)
        {
            return true;
        }

        if (!PilotProgressionService.TryApplyMissionResult(result, out reward))
        {
            return false;
        }

        if (alreadyCompleted || !hasId)
        {
            return true;
        }

        profile.completedLessonIds.Add(missionId!);
        LocalPilotProfile.TrySave();
        return true;
    }

    public static bool TryCompleteCurrentSession(MissionResult result, out PilotProgressionReward reward) =>
        TryComplete(SimulatorSession.MissionId, result, out reward);
}
