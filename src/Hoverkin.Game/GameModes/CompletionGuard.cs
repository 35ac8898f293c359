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
        int failedSaves = LocalPilotProfile.FailedSaveCount;
        try
        {
            if (!OfflineMissionCompletionService.TryComplete(missionId, result, out reward))
            {
                return CompletionOutcome.Rejected;
            }

            // Progression saves without throwing; a save of this completion that failed shows in the count.
            return LocalPilotProfile.FailedSaveCount == failedSaves
                ? CompletionOutcome.Accepted
                : NotSaved(missionId, LocalPilotProfile.LastSaveError ?? "the save failed", out reward);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return NotSaved(missionId, ex.Message, out reward);
        }

        CompletionOutcome NotSaved(string id, string why, out PilotProgressionReward paid)
        {
            // What progression added before the save failed; the id goes on the list too, so that a lesson
            // already paid in memory is not paid again later in this run.
            paid = new PilotProgressionReward(profile.experience - Math.Clamp(experience, 0, PilotProgressionService.MaxStoredExperience), profile.credits - Math.Clamp(credits, 0, PilotProgressionService.MaxStoredCredits));
            profile.completedLessonIds ??= new List<string>();
            if (!string.IsNullOrWhiteSpace(id) && !profile.completedLessonIds.Contains(id))
            {
                profile.completedLessonIds.Add(id);
            }

            EngineServices.Log.Warning($"[Hoverkin] Completed '{id}' but the pilot profile could not be saved: {why}");
            return CompletionOutcome.AcceptedNotSaved;
        }
    }
}
