using System.Text.Json.Serialization;

namespace Hoverkin.GameModes;

/// <summary>One authored mission. Fields an asset does not set keep the values below.</summary>
[AssetCreationEntry("Hoverkin/Game Modes/Mission Definition", "MissionDefinition")]
public class MissionDefinition
{
    [AuthoringHeading("Identity")]
    public string missionId = string.Empty;

    public string displayName = string.Empty;

    [MultilineText]
    public string description = string.Empty;

    public GameModeKind mode = GameModeKind.FreeFlight;
    public MissionDifficulty difficulty = MissionDifficulty.Beginner;
    public MissionObjectiveKind objective = MissionObjectiveKind.Explore;

    [AuthoringHeading("Scene")]
    public string sceneId = string.Empty;

    public string spawnPointId = string.Empty;
    public string finishPointId = string.Empty;
    public MissionBounds bounds = MissionBounds.Default;

    /// <summary>0 means no time limit.</summary>
    [AuthoringHeading("Rules")]
    [MinValue(0)]
    public float timeLimitSeconds;

    [MinValue(0)]
    public float resetPenaltySeconds;

    public bool allowRespawn = true;

    /// <summary>False demands the Acro flight mode.</summary>
    public bool allowAssist = true;

    /// <summary>True holds the clock and the objective while the drone is disarmed.</summary>
    public bool requireArmedStart;

    /// <summary>Airframe ids the mission is meant for.</summary>
    public List<string> vehicleProfileIds = new();

    [AuthoringHeading("Mode Settings")]
    public GateCourseSettings course = new();

    public LandingSettings landing = new();
    public WindSettings wind = new();
    public RescueSettings rescue = new();
    public DeliverySettings delivery = new();

    [AuthoringHeading("Training")]
    public List<string> lessonIds = new();

    public bool showHints;

    [MinValue(0)]
    public float hintDelaySeconds = 4f;

    [JsonIgnore]
    public bool IsTimed => mode == GameModeKind.TimeTrial || timeLimitSeconds > 0f;

    [JsonIgnore]
    public bool HasVehicleRestriction => vehicleProfileIds is { Count: > 0 };

    /// <summary>Repairs values an author entered out of range; run while editing, never during play.</summary>
    public void Validate()
    {
        if (bounds.minimumAltitude < 0f)
        {
            bounds.minimumAltitude = 0f;
        }

        if (hintDelaySeconds < 0f)
        {
            hintDelaySeconds = 0f;
        }

        bounds.maximumAltitude = Math.Max(bounds.minimumAltitude, bounds.maximumAltitude);
        bounds.maximumDistance = NotNegative(bounds.maximumDistance);
        timeLimitSeconds = NotNegative(timeLimitSeconds);
        resetPenaltySeconds = NotNegative(resetPenaltySeconds);
        vehicleProfileIds ??= new List<string>();
        lessonIds ??= new List<string>();
    }

    private static float NotNegative(float value) => value < 0f ? 0f : value;
}
