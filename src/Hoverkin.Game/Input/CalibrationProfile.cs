using Hoverkin.Flight;

namespace Hoverkin.Input;

/// <summary>Per-axis correction of raw external stick readings: centre offset, inversion, deadzone and expo, throttle travel.</summary>
public class CalibrationProfile
{
    public float rollCenter;
    public float pitchCenter;
    public float yawCenter;
    public float throttleMin;
    public float throttleMax = 1f;
    public float deadzone = 0.05f;
    public float expo = 0.25f;
    public bool invertRoll;
    public bool invertPitch;
    public bool invertYaw;

    /// <summary>Back to the factory centres, range and curve; the invert flags are the pilot's wiring and stay.</summary>
    public void ResetToDefaults()
    {
        rollCenter = 0f;
        pitchCenter = 0f;
        yawCenter = 0f;
        throttleMin = 0f;
        throttleMax = 1f;
        deadzone = 0.05f;
        expo = 0.25f;
    }

    /// <summary>Stick value in -1..1. The centre is only subtracted, so an off-centre stick clips early on one side.</summary>
    public float NormalizeAxis(float raw, float center, bool invert)
    {
        float value = raw - center;
        if (invert)
        {
            value = -value;
        }

        return InputCurve.ApplyDeadzoneExpo(value, deadzone, expo);
    }

    /// <summary>Throttle in 0..1 over the measured travel.</summary>
    public float NormalizeThrottle(float raw)
    {
        // A run that never moved the lever would otherwise divide by zero.
        float span = MathF.Max(0.001f, throttleMax - throttleMin);
        return InputCurve.Clamp01((raw - throttleMin) / span);
    }
}
