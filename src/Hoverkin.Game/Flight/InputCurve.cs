namespace Hoverkin.Flight;

/// <summary>Stick shaping functions.</summary>
public static class InputCurve
{
    /// <summary>Deadzone, then a blend of linear and cubic response; the sign is kept.</summary>
    public static float ApplyDeadzoneExpo(float value, float deadzone, float expo)
    {
        float clamped = Clamp(value, -1f, 1f);
        float magnitude = MathF.Abs(clamped);
        // Also covers deadzone >= 1, so the rescale below never divides by zero.
        if (magnitude <= deadzone)
        {
            return 0f;
        }

        float n = (magnitude - deadzone) / (1f - deadzone);
        float shaped = (1f - expo) * n + expo * n * n * n;
        return clamped < 0f ? -shaped : shaped;
    }

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>Moves by at most <paramref name="maxDelta"/> towards the target, never past it.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
    {
        float difference = target - current;
        if (MathF.Abs(difference) <= maxDelta)
        {
            return target;
        }

        // Not MathF.Sign: it throws on NaN, and this runs inside the physics step.
        return difference > 0f ? current + maxDelta : current - maxDelta;
    }

    private static float Clamp(float value, float min, float max)
    {
        if (value < min)
        {
            return min;
        }

        return value > max ? max : value;
    }
}
