using System.Text.Json.Serialization;
using Hoverkin.Accounts;
using Hoverkin.GameModes;

namespace Hoverkin.Environment;

/// <summary>One area or track of the world as the areas page lists it.</summary>
public class EnvironmentAreaEntry
{
    /// <summary>Stored as the session's mission id when the area is started; matched ignoring case.</summary>
    public string id = string.Empty;

    public string displayName = string.Empty;

    [MultilineText]
    public string description = string.Empty;

    /// <summary>The scene loaded for this area.</summary>
    public string sceneId = string.Empty;

    public GameModeKind recommendedMode = GameModeKind.FreeFlight;
    public MissionDifficulty difficulty = MissionDifficulty.Beginner;
    public MembershipTier requiredTier = MembershipTier.Guest;
    public EnvironmentAreaStatus status = EnvironmentAreaStatus.PlannedExternalContent;
    public bool requiresVerifiedSource;

    [JsonIgnore]
    public bool IsPlayable => status is EnvironmentAreaStatus.PlayableProcedural or EnvironmentAreaStatus.PlayableLicensed;
}

/// <summary>The areas and tracks the command deck offers, in the order shown.</summary>
[AssetCreationEntry("Hoverkin/Content/Environment Area Catalog", "EnvironmentAreaCatalog")]
public class EnvironmentAreaCatalog
{
    public const string ResourcePath = "Hoverkin/Content/EnvironmentAreaCatalog";

    public List<EnvironmentAreaEntry?>? entries = new();

    /// <summary>
    /// The first entry whose id equals <paramref name="id"/> ignoring case, by the invariant ordinal rule (so no culture
    /// can make "NIGHT-YARD" differ from "night-yard"); none when no entry matches. An empty id finds the first entry without one.
    /// </summary>
    public EnvironmentAreaEntry? Find(string? id)
    {
        if (entries is null)
        {
            return null;
        }

        foreach (var entry in entries)
        {
            if (entry is not null && string.Equals(entry.id, id, StringComparison.OrdinalIgnoreCase))
            {
                return entry;
            }
        }

        return null;
    }
}
