namespace Hoverkin.GameModes;

/// <summary>The 0..1000 score shown when a mission completes: time 35 %, gates 30 %, landing 25 %, assistance 10 %.</summary>
public static class MissionScoring
{
    public static int Calculate(MissionDefinition? mission, MissionResult result)
    {
        if (mission is null || !result.completed)
        {
            return 0;
        }

        float t = mission.timeLimitSeconds <= 0f ? 1f : Clamp01(1f - result.elapsedSeconds / mission.timeLimitSeconds);
        float g = mission.course.gateCount <= 0 ? 1f : Clamp01((float)result.gatesPassed / mission.course.gateCount);
        float l = mission.landing.targetRadiusMeters <= 0f ? 1f : Clamp01(1f - result.landingErrorMeters / mission.landing.targetRadiusMeters);
        float p = Clamp01(result.assistLevel * 0.15f);
        float r = (t * 0.35f + g * 0.3f + l * 0.25f + (1f - p) * 0.1f) * 1000f;
        return (int)Math.Round((double)r, MidpointRounding.ToEven);
    }

    // NaN counts as 0 so that a non-finite time or error can never turn into a garbage score.
    private static float Clamp01(float value)
    {
        if (float.IsNaN(value) || value < 0f)
        {
            return 0f;
        }

        return value > 1f ? 1f : value;
    }
}
