/*
 * Checks the stick shaping and the two small range helpers as plain functions of their arguments,
 * with no state between calls. Shaping goes through clamp, deadzone, rescale and expo blend in
 * turn, and the rows isolate each stage by setting the others to neutral values.
 */
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Flight;

public class InputCurveTests
{
    /// <summary>
    /// For 0.55 with deadzone 0.1 the rescale gives (0.55 - 0.1) / (1 - 0.1) = 0.5, so full
    /// deflection still reaches 1. Expo then mixes that value with its cube.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.05f, 0.3f, 0f)]     // exactly on the edge is inside the deadzone
    [InlineData(-0.05f, 0.05f, 0.3f, 0f)]
    [InlineData(1.7f, 0.05f, 0.25f, 1f)]     // clamped before shaping
    [InlineData(-1f, 0.1f, 0.5f, -1f)]
    [InlineData(-4f, 0.1f, 0.5f, -1f)]
    [InlineData(0.5f, 0f, 1f, 0.125f)]       // pure cube
    [InlineData(0.5f, 0f, 0f, 0.5f)]         // linear
    [InlineData(-0.5f, 0f, 1f, -0.125f)]     // sign kept through the cube
    [InlineData(0.55f, 0.1f, 0f, 0.5f)]      // rescaled past the deadzone
    [InlineData(0.55f, 0.1f, 0.5f, 0.3125f)] // 0.5 × 0.5 + 0.5 × 0.125
    [InlineData(-0.55f, 0.1f, 0.5f, -0.3125f)]
    [InlineData(0f, 0f, 0.5f, 0f)]
    public void ApplyDeadzoneExpoShapesStick(float value, float deadzone, float expo, float expected)
    {
        Assert.Equal(expected, InputCurve.ApplyDeadzoneExpo(value, deadzone, expo), 1e-6);
    }

    /// <summary>
    /// With a deadzone of 1 the rescale divisor 1 - deadzone would be zero, so the result must be 0
    /// even at full stick and beyond.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void DeadzoneOfOneOrMoreSilencesEveryInput(float deadzone)
    {
        foreach (float value in new[] { -2f, -1f, -0.3f, 0f, 0.999f, 1f, 3f })
        {
            float shaped = InputCurve.ApplyDeadzoneExpo(value, deadzone, 0.4f);
            Assert.Equal(0f, shaped);
        }
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1f, 1f)]
    [InlineData(1.4f, 1f)]
    public void Clamp01KeepsUnitRange(float value, float expected)
    {
        Assert.Equal(expected, InputCurve.Clamp01(value));
    }

    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(0.9f, 1f, 0.25f, 1f)]    // lands exactly, no overshoot
    [InlineData(1f, 0f, 0.25f, 0.75f)]
    [InlineData(0.1f, 0f, 0.25f, 0f)]
    [InlineData(0.5f, 0.5f, 0.25f, 0.5f)]
    [InlineData(0.2f, 0.7f, 0.5f, 0.7f)] // distance equal to the step
    [InlineData(-1f, 1f, 0.5f, -0.5f)]
    public void MoveTowardsStepsWithoutOvershoot(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, InputCurve.MoveTowards(current, target, maxDelta), 1e-6);
    }

    /// <summary>
    /// Comparisons with NaN are false, so neither branch of a distance test can be relied on. The
    /// test accepts NaN as a result and rules out just an exception or an infinity.
    /// </summary>
    [Fact]
    public void MoveTowardsDoesNotThrowOnNaN()
    {
        float result = InputCurve.MoveTowards(0f, float.NaN, 0.1f);
        Assert.False(float.IsInfinity(result));
    }
}
