using Hoverkin.Accounts;
using Hoverkin.UI;

namespace Hoverkin.GameModes;

/// <summary>
/// Selects a mission or lesson by id from the command line, exactly as its card in the command deck would,
/// so that every mission and lesson can be flown and checked before the deck exists.
/// </summary>
public static class DiagnosticSelection
{
    public static void Apply(string? missionId, string? lessonId)
    {
        if (string.IsNullOrWhiteSpace(missionId) && string.IsNullOrWhiteSpace(lessonId))
        {
            return;
        }

        var host = Hoverkin.Engine.Hosting.EngineHost.Current;

        // A card closes the command deck; so does choosing from the command line, so the flight starts at once.
        if (host?.Scenes.FindFirst<SimulatorMenuController>() is { } deck)
        {
            deck.showAtStartup = false;
        }

        var catalog = EngineServices.Resources.Load<SimulatorContentCatalog>(SimulatorContentCatalog.ResourcePath);
        if (!string.IsNullOrWhiteSpace(lessonId))
        {
            TrainingLesson? lesson = catalog?.training?.lessons?.Find(l => l is not null && string.Equals(l.id, lessonId, StringComparison.Ordinal));
            SimulatorSession.SelectTraining(lessonId, lesson?.title);
            EngineServices.Log.Info($"Selected lesson '{lessonId}'" + (lesson is null ? " (not in the curriculum)." : "."));
        }

        if (!string.IsNullOrWhiteSpace(missionId))
        {
            MissionDefinition? mission = catalog?.missions?.missions?.Find(m => m is not null && string.Equals(m.missionId, missionId, StringComparison.Ordinal));

            // An unknown id is still selected (under a mission mode), so the runtime's not-found handling can be seen.
            SimulatorSession.Select(mission?.mode ?? GameModeKind.PrecisionLanding, mission?.displayName, missionId);
            EngineServices.Log.Info($"Selected mission '{missionId}'" + (mission is null ? " (not in the catalog)." : $" ({mission.mode})."));
            if (mission?.mode == GameModeKind.TimeTrial && host is not null)
            {
                LoadRaceYard(host);
            }
        }
    }

    /// <summary>A race is flown in the race yard, as the deck's race cards fly it; its deck stays closed on arrival.</summary>
    private static void LoadRaceYard(Hoverkin.Engine.Hosting.EngineHost host)
    {
        string scene = SimulatorMenuController.RaceSceneName;
        if (string.Equals(host.Scenes.ActiveSceneName, scene, StringComparison.Ordinal))
        {
            return;
        }

        if (!host.Scenes.SceneExists(scene))
        {
            EngineServices.Log.Warning(SimulatorMenuController.RaceSceneMissingText);
            return;
        }

        // Noted once the yard exists: the lab's own deck starts first and would take the note for itself.
        void Arrived(string name)
        {
            host.Scenes.SceneLoaded -= Arrived;
            if (string.Equals(name, scene, StringComparison.Ordinal))
            {
                SimulatorMenuController.NoteChosenSceneLoad(host, scene);
            }
        }

        host.Scenes.SceneLoaded += Arrived;
        if (!host.Scenes.LoadScene(scene))
        {
            host.Scenes.SceneLoaded -= Arrived;
            EngineServices.Log.Warning(SimulatorMenuController.RaceSceneMissingText);
        }
    }
}
