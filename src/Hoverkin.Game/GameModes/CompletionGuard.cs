using Hoverkin.Accounts;

namespace Hoverkin.GameModes;

internal enum CompletionOutcome
{
    Rejected,
    Accepted,

    /// <summary>Paid in memory, but the profile file could not be written.</summary>
    AcceptedNotSaved,
}

/// <summary>
/// Completes a mission or lesson exactly once. A profile save that fails after the payout was added in memory
/// still counts as completed for this flight (so the payout is never repeated) and is reported once.
/// </summary>
internal static class CompletionGuard
{
    public static CompletionOutcome TryComplete(string missionId, MissionResult result, out PilotProgressionReward reward)
    {
        var profile = LocalPilotProfile.Current;
        int experience = profile.experience;
        int credits = profile.credits;
        try
        {
            return OfflineMissionCompletionService.TryComplete(missionId, result, out reward)
                ? CompletionOutcome.Accepted
                : CompletionOutcome.Rejected;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // What progression added before the save failed; the id goes on the list too, so that a lesson
            // already paid in memory is not paid again later in this run.
            reward = new PilotProgressionReward(profile.experience - Math.Clamp(experience, 0, PilotProgressionService.MaxStoredExperience), profile.credits - Math.Clamp(credits, 0, PilotProgressionService.MaxStoredCredits));
            profile.completedLessonIds ??= new List<string>();
            if (!string.IsNullOrWhiteSpace(missionId) && !profile.completedLessonIds.Contains(missionId))
            {
                profile.completedLessonIds.Add(missionId);
            }

            EngineServices.Log.Warning($"[Hoverkin] Completed '{missionId}' but the pilot profile could not be saved: {ex.Message}");
            return CompletionOutcome.AcceptedNotSaved;
        }
    }
}
