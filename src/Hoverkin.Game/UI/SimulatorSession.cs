using Hoverkin.GameModes;

namespace Hoverkin.UI;

/// <summary>
/// What the pilot chose to fly: mode, display name and mission or lesson id. Process-wide, kept across
/// scene loads, never saved: every run starts in free flight. Runtimes poll it every frame.
/// </summary>
public static class SimulatorSession
{
    private const string InitialDisplayName = "Free Flight";

    public static GameModeKind Mode { get; private set; } = GameModeKind.FreeFlight;

    public static string DisplayName { get; private set; } = InitialDisplayName;

    /// <summary>Never null; empty when nothing specific is selected.</summary>
    public static string MissionId { get; private set; } = string.Empty;

    /// <summary>
    /// Counts every <see cref="Select"/>, so a runtime can tell the pilot choosing the same card again (to fly a
    /// finished mission once more) from the selection it has already taken up.
    /// </summary>
    public static int SelectionCount { get; private set; }

    /// <summary>Stores a selection; a blank display name becomes the mode's name, a missing id the empty string.</summary>
    public static void Select(GameModeKind mode, string? displayName, string? missionId)
    {
        Mode = mode;
        DisplayName = string.IsNullOrWhiteSpace(displayName) ? mode.ToString() : displayName;
        MissionId = missionId ?? string.Empty;
        SelectionCount++;
    }

    public static void SelectTraining(string? lessonId, string? displayName) =>
        Select(GameModeKind.Training, displayName, lessonId);

    /// <summary>Back to the start-of-program selection (tests only).</summary>
    internal static void ResetForTests()
    {
        Mode = GameModeKind.FreeFlight;
        DisplayName = InitialDisplayName;
        MissionId = string.Empty;
        SelectionCount = 0;
    }
}
