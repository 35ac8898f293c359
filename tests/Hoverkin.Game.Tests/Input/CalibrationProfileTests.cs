/*
 * Checks the arithmetic that turns raw stick and lever readings into flight values. A test builds
 * a fresh profile, sets the fields it needs and compares results with numbers worked out by hand.
 * NormalizeAxis runs in a fixed order: centre, clamp, deadzone, curve, inversion.
 * NormalizeThrottle only rescales between two measured ends. No state passes between tests.
 */
using Hoverkin.Input;

namespace Hoverkin.Game.Tests.Input;

public class CalibrationProfileTests
{
    /// <summary>
    /// The centre is subtracted without rescaling, so full travel becomes uneven: with centre 0.1,
    /// raw -1 gives -1.1 and clamps to -1, while raw 0.95 gives 0.85, n = 0.8 / 0.95 = 0.842 and a
    /// result of 0.7809.
    /// </summary>
    [Theory]
    [InlineData(0.52f, 0.02f, false, 0.05f, 0.25f, 0.3818)]  // n = 0.45 / 0.95, then 0.25 n³ + 0.75 n
    [InlineData(0.3f, 0f, false, 0.05f, 0.25f, 0.2019)]
    [InlineData(0.3f, 0f, true, 0.05f, 0.25f, -0.2019)]      // inversion mirrors the curve
    [InlineData(0.07f, 0.02f, false, 0.05f, 0.25f, 0.0)]     // off-centre rest stays inside the deadzone
    [InlineData(-1f, 0.1f, false, 0.05f, 0.25f, -1.0)]       // centre only subtracted: clips at the clamp
    [InlineData(0.95f, 0.1f, false, 0.05f, 0.25f, 0.7809)]   // and falls short of 1 on the other side
    [InlineData(0.6f, -0.4f, false, 0f, 0f, 1.0)]            // early full deflection
    [InlineData(-0.5f, 0f, true, 0f, 1f, 0.125)]
    public void NormalizeAxisRemovesCentreThenShapes(float raw, float center, bool invert, float deadzone, float expo, double expected)
    {
        var profile = new CalibrationProfile { deadzone = deadzone, expo = expo };

        Assert.Equal(expected, profile.NormalizeAxis(raw, center, invert), 4);
    }

    [Fact]
    public void NormalizeAxisMatchesTheCurveFormulaPastTheDeadzone()
    {
        var profile = new CalibrationProfile();
        float n = 0.45f / 0.95f;

        Assert.Equal(0.25f * n * n * n + 0.75f * n, profile.NormalizeAxis(0.52f, 0.02f, false), 5);
    }

    /// <summary>
    /// The result is (raw - min) divided by the travel, with 0.001 as the smallest divisor, then
    /// clamped to 0..1. For 0.8..0.2 the travel counts as 0.001, so raw 0.9 gives 100 and clamps to
    /// 1, and raw 0.7 gives -100 and clamps to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5)]
    [InlineData(0f, 1f, -0.2f, 0.0)]
    [InlineData(0f, 1f, 1.3f, 1.0)]
    [InlineData(0.1f, 0.9f, 0.5f, 0.5)]
    [InlineData(0.1f, 0.9f, 0.1f, 0.0)]
    [InlineData(0.1f, 0.9f, 0.9f, 1.0)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.0)]     // empty travel divides by 0.001
    [InlineData(0.5f, 0.5f, 0.5005f, 0.5)]
    [InlineData(0.5f, 0.5f, 0.501f, 1.0)]
    [InlineData(0.5f, 0.5f, 0.9f, 1.0)]
    [InlineData(0.8f, 0.2f, 0.9f, 1.0)]     // reversed range still never divides by zero or goes negative
    [InlineData(0.8f, 0.2f, 0.7f, 0.0)]
    public void NormalizeThrottleMapsMeasuredTravel(float min, float max, float raw, double expected)
    {
        var profile = new CalibrationProfile { throttleMin = min, throttleMax = max };

        Assert.Equal(expected, profile.NormalizeThrottle(raw), 3);
    }

    /// <summary>
    /// Inversion describes how the pilot wants an axis to act rather than a measurement, so the
    /// reset must leave it alone. invertPitch stays unset here to show that the reset does not
    /// switch flags on either.
    /// </summary>
    [Fact]
    public void ResetToDefaultsKeepsInvertFlags()
    {
        var profile = new CalibrationProfile
        {
            rollCenter = 0.1f,
            pitchCenter = -0.2f,
            yawCenter = 0.3f,
            throttleMin = 0.2f,
            throttleMax = 0.7f,
            deadzone = 0.2f,
            expo = 0.9f,
            invertRoll = true,
            invertYaw = true,
        };

        profile.ResetToDefaults();

        Assert.Equal((0f, 0f, 0f, 0f, 1f, 0.05f, 0.25f), (profile.rollCenter, profile.pitchCenter, profile.yawCenter, profile.throttleMin, profile.throttleMax, profile.deadzone, profile.expo));
        Assert.Equal((true, false, true), (profile.invertRoll, profile.invertPitch, profile.invertYaw));
    }
}
