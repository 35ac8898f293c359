namespace Hoverkin.GameModes;

/// <summary>One finished attempt at a mission, lesson or race, stored exactly as given.</summary>
public readonly record struct MissionResult
{
    public readonly float elapsedSeconds;

    /// <summary>Gates flown through (race), the course's gate count for a gate mission, else 0.</summary>
    public readonly int gatesPassed;

    /// <summary>Distance from the target at completion; 0 where the objective has no target distance.</summary>
    public readonly float landingErrorMeters;

    /// <summary>0 for Acro, 1 for Horizon, 2 for Angle.</summary>
    public readonly int assistLevel;

    public readonly bool completed;

    public MissionResult(float elapsedSeconds, int gatesPassed, float landingErrorMeters, int assistLevel, bool completed)
    {
        this.elapsedSeconds = elapsedSeconds;
        this.gatesPassed = gatesPassed;
        this.landingErrorMeters = landingErrorMeters;
        this.assistLevel = assistLevel;
        this.completed = completed;
    }
}
