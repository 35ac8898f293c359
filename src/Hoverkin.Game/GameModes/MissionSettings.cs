/*
 * Holds the authored numbers of a mission as plain value records, one for the flight envelope and
 * one for each kind of task or condition. Each parameterless constructor passes its defaults to
 * the full constructor, which stores what it is given without checking or clamping it.
 * MissionSessionRuntime reads the values while a mission runs and applies its own floors and caps
 * there, so an authored number is not always the one that takes effect.
 */
namespace Hoverkin.GameModes;

// Each settings record's parameterless constructor gives the values a new mission has, so an asset that
// sets only some fields of a record keeps the others. default(T) is all zero and is not a mission default.

/// <summary>Flight envelope of a mission, metres.</summary>
public struct MissionBounds
{
    /// <summary>
    /// Both altitude limits are inclusive. Outside them the mission clock stops, but the mission
    /// does not fail.
    /// </summary>
    public float minimumAltitude;
    public float maximumAltitude;

    /// <summary>Largest horizontal distance from the mission's base position; 0 or less disables the check.</summary>
    public float maximumDistance;

    public MissionBounds()
        : this(0f, 120f, 500f)
    {
    }

    /// <summary>
    /// The order of minimum and maximum is not checked; with the minimum above the maximum no
    /// altitude would be inside the envelope.
    /// </summary>
    public MissionBounds(float minimumAltitude, float maximumAltitude, float maximumDistance)
    {
        this.minimumAltitude = minimumAltitude;
        this.maximumAltitude = maximumAltitude;
        this.maximumDistance = maximumDistance;
    }

    /// <summary>
    /// Repeats the numbers of the parameterless constructor, so the two must be changed together.
    /// </summary>
    public static MissionBounds Default => new(0f, 120f, 500f);
}

public struct GateCourseSettings
{
    /// <summary>
    /// Shown in the status line of a gate mission and read when the result is built.
    /// </summary>
    [MinValue(1)]
    public int gateCount;

    [MinValue(0)]
    public float targetTimeSeconds;

    [MinValue(0)]
    public float penaltySecondsPerMiss;

    public bool requireSequentialOrder;

    public GateCourseSettings()
        : this(8, 90f, 5f, true)
    {
    }

    public GateCourseSettings(int gateCount, float targetTimeSeconds, float penaltySecondsPerMiss, bool requireSequentialOrder)
    {
        this.gateCount = gateCount;
        this.targetTimeSeconds = targetTimeSeconds;
        this.penaltySecondsPerMiss = penaltySecondsPerMiss;
        this.requireSequentialOrder = requireSequentialOrder;
    }
}

public struct LandingSettings
{
    public LandingSurfaceKind surface;

    /// <summary>
    /// Horizontal distance from the target; height is judged separately by the runtime.
    /// </summary>
    [MinValue(0.1f)]
    public float targetRadiusMeters;

    /// <summary>Largest vertical speed, m/s, that counts as settled.</summary>
    [MinValue(0)]
    public float maximumDescentRate;

    /// <summary>Largest horizontal speed, m/s, that counts as settled.</summary>
    [MinValue(0)]
    public float maximumHorizontalSpeed;

    /// <summary>
    /// The runtime raises a non-finite value or one below 0.1 to 0.1 seconds, so 0 does not mean an
    /// instant landing.
    /// </summary>
    [MinValue(0)]
    public float settleTimeSeconds;

    public LandingSettings()
        : this(LandingSurfaceKind.MarkedPad, 1.5f, 1.5f, 1.5f, 2f)
    {
    }

    public LandingSettings(LandingSurfaceKind surface, float targetRadiusMeters, float maximumDescentRate, float maximumHorizontalSpeed, float settleTimeSeconds)
    {
        this.surface = surface;
        this.targetRadiusMeters = targetRadiusMeters;
        this.maximumDescentRate = maximumDescentRate;
        this.maximumHorizontalSpeed = maximumHorizontalSpeed;
        this.settleTimeSeconds = settleTimeSeconds;
    }
}

public struct WindSettings
{
    /// <summary>
    /// Applied when the mission is loaded; a non-finite speed is taken as 0.
    /// </summary>
    [MinValue(0)]
    public float windSpeedMetersPerSecond;

    [MinValue(0)]
    public float gustStrengthMetersPerSecond;

    /// <summary>
    /// Also sets the length of a position hold: above 0 it takes 8 seconds, otherwise 5.
    /// </summary>
    [MinValue(0)]
    public float gustFrequencyPerMinute;

    [MinValue(0)]
    public float turbulence;

    public bool directionChanges;

    /// <summary>
    /// Gusts are on by default at 6 per minute, so a hold mission that leaves the wind alone needs
    /// the longer hold.
    /// </summary>
    public WindSettings()
        : this(8f, 3f, 6f, 0.2f, true)
    {
    }

    public WindSettings(float windSpeedMetersPerSecond, float gustStrengthMetersPerSecond, float gustFrequencyPerMinute, float turbulence, bool directionChanges)
    {
        this.windSpeedMetersPerSecond = windSpeedMetersPerSecond;
        this.gustStrengthMetersPerSecond = gustStrengthMetersPerSecond;
        this.gustFrequencyPerMinute = gustFrequencyPerMinute;
        this.turbulence = turbulence;
        this.directionChanges = directionChanges;
    }
}

public struct RescueSettings
{
    public RescueTargetKind targetKind;

    [MinValue(0)]
    public float searchRadiusMeters;

    /// <summary>
    /// The hover range is the smaller of this and 10 m, so raising it above 10 does not make the
    /// rescue easier.
    /// </summary>
    [MinValue(0)]
    public float targetSignalRangeMeters;

    /// <summary>
    /// Must be reached without a break, since leaving the hover restarts the count; the runtime
    /// applies a floor of 0.1 seconds.
    /// </summary>
    [MinValue(0)]
    public float minimumHoverSeconds;

    public bool requireVisualConfirmation;

    public RescueSettings()
        : this(RescueTargetKind.Beacon, 250f, 80f, 3f, true)
    {
    }

    public RescueSettings(RescueTargetKind targetKind, float searchRadiusMeters, float targetSignalRangeMeters, float minimumHoverSeconds, bool requireVisualConfirmation)
    {
        this.targetKind = targetKind;
        this.searchRadiusMeters = searchRadiusMeters;
        this.targetSignalRangeMeters = targetSignalRangeMeters;
        this.minimumHoverSeconds = minimumHoverSeconds;
        this.requireVisualConfirmation = requireVisualConfirmation;
    }
}

public struct DeliverySettings
{
    [MinValue(0)]
    public float payloadMassKg;

    [MinValue(0)]
    public float payloadDropHeightMeters;

    /// <summary>
    /// Used twice: as the largest distance from the drop zone and, on the return leg, from the
    /// base. Widening it eases both.
    /// </summary>
    [MinValue(0)]
    public float deliveryRadiusMeters;

    /// <summary>Largest drone speed, m/s, at which the payload may be dropped.</summary>
    [MinValue(0)]
    public float maximumPayloadSpeed;

    /// <summary>
    /// When false, the mission completes on the first evaluated frame after the drop.
    /// </summary>
    public bool requireReturnToBase;

    public DeliverySettings()
        : this(0.25f, 2f, 3f, 5f, true)
    {
    }

    public DeliverySettings(float payloadMassKg, float payloadDropHeightMeters, float deliveryRadiusMeters, float maximumPayloadSpeed, bool requireReturnToBase)
    {
        this.payloadMassKg = payloadMassKg;
        this.payloadDropHeightMeters = payloadDropHeightMeters;
        this.deliveryRadiusMeters = deliveryRadiusMeters;
        this.maximumPayloadSpeed = maximumPayloadSpeed;
        this.requireReturnToBase = requireReturnToBase;
    }
}
