using Hoverkin.Accounts;
using Hoverkin.GameModes;
using Hoverkin.UI;

namespace Hoverkin.Racing;

/// <summary>
/// Where a finished race is booked. A selected time trial takes it; any other selection (free flight, a lesson,
/// another mission) would be completed by the race without being flown, so the race is booked under the first
/// time-trial mission of the content catalog instead.
/// </summary>
public static class RaceCompletion
{
    /// <summary>Accepted (with or without a payout) or rejected, as the completion service reports it.</summary>
    public static bool TryComplete(MissionResult result, out PilotProgressionReward reward)
    {
        if (SimulatorSession.Mode == GameModeKind.TimeTrial)
        {
            return OfflineMissionCompletionService.TryCompleteCurrentSession(result, out reward);
        }

        return OfflineMissionCompletionService.TryComplete(FirstTimeTrialMissionId(), GameModeKind.TimeTrial, result, out reward);
    }

    /// <summary>The id of the catalog's first time-trial mission with an id, or empty when there is none.</summary>
    public static string FirstTimeTrialMissionId()
    {
        var catalog = EngineServices.Resources.Load<SimulatorContentCatalog>(SimulatorContentCatalog.ResourcePath);
        var missions = catalog?.missions?.missions;
        if (missions is null)
        {
            return string.Empty;
        }

        foreach (var mission in missions)
        {
            if (mission is { mode: GameModeKind.TimeTrial } && !string.IsNullOrWhiteSpace(mission.missionId))
            {
                return mission.missionId;
            }
        }

        return string.Empty;
    }
}
