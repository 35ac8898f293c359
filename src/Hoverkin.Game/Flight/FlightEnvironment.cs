namespace Hoverkin.Flight;

/// <summary>Environment formulas applied to the drone every physics step.</summary>
public static class FlightEnvironment
{
    /// <summary>Thrust multiplier: full strength up to <paramref name="radius"/> above the surface, inverse square above, none below.</summary>
    public static float GroundEffectFactor(float altitudeAboveSurface, float radius, float strength)
    {
        if (altitudeAboveSurface < 0f || radius <= 0f || strength <= 0f)
        {
            return 1f;
        }

        float r = radius / MathF.Max(radius, altitudeAboveSurface);
        return 1f + r * r * strength;
    }

    public static float QuadraticDragMagnitude(float relativeSpeed, float coefficient)
    {
        if (MathF.Min(relativeSpeed, coefficient) <= 0f)
        {
            return 0f;
        }

        return coefficient * relativeSpeed * relativeSpeed;
    }
}
