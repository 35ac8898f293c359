using System.Text.Json.Serialization;
using Hoverkin.Accounts;

namespace Hoverkin.GameModes;

/// <summary>The authored missions in lookup order (first match wins). Entries may be empty; consumers skip them.</summary>
[AssetCreationEntry("Hoverkin/Game Modes/Mission Catalog", "MissionCatalog")]
public class MissionCatalog
{
    /// <summary>Each entry is a mission asset's resource path or an inline mission.</summary>
    [JsonConverter(typeof(AssetReferenceListConverter<MissionDefinition>))]
    public List<MissionDefinition?> missions = new();
}

/// <summary>One lesson of the curriculum, stored inline in its list.</summary>
public class TrainingLesson
{
    /// <summary>Also the id kept in the pilot profile's completed list.</summary>
    public string id = string.Empty;

    public string title = string.Empty;

    [MultilineText]
    public string instruction = string.Empty;

    public GameModeKind mode = GameModeKind.Training;

    /// <summary>Practice time the lesson asks for, seconds.</summary>
    public float targetSeconds = 30f;

    public float tolerance = 0.25f;

    /// <summary>True demands the Acro flight mode during practice.</summary>
    public bool requiresAcro;
}

/// <summary>The lessons in teaching order.</summary>
[AssetCreationEntry("Hoverkin/Game Modes/Training Curriculum", "TrainingCurriculum")]
public class TrainingCurriculum
{
    public List<TrainingLesson?> lessons = new();
}

/// <summary>The content the runtimes and the menu start from: missions and the training curriculum.</summary>
[AssetCreationEntry("Hoverkin/Game Modes/Runtime Content Catalog", "SimulatorContentCatalog")]
public class SimulatorContentCatalog
{
    public const string ResourcePath = "Hoverkin/Content/SimulatorContentCatalog";

    /// <summary>A mission catalog asset's resource path, or an inline catalog.</summary>
    [JsonConverter(typeof(AssetReferenceConverter<MissionCatalog>))]
    public MissionCatalog? missions;

    /// <summary>A curriculum asset's resource path, or an inline curriculum.</summary>
    [JsonConverter(typeof(AssetReferenceConverter<TrainingCurriculum>))]
    public TrainingCurriculum? training;
}

/// <summary>How the menu presents one game mode.</summary>
public class GameModePresentationEntry
{
    public GameModeKind mode = GameModeKind.FreeFlight;
    public string title = string.Empty;

    [MultilineText]
    public string shortDescription = string.Empty;

    public MissionDifficulty difficulty = MissionDifficulty.Beginner;
    public MembershipTier requiredTier = MembershipTier.Guest;
    public bool offlineReady;
}

[AssetCreationEntry("Hoverkin/Game Modes/Game Mode Presentation Catalog", "GameModePresentationCatalog")]
public class GameModePresentationCatalog
{
    public const string ResourcePath = "Hoverkin/Content/GameModePresentationCatalog";

    public List<GameModePresentationEntry?> entries = new();
}
