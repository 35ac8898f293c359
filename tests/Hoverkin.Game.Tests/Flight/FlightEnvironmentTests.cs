/*
 * Pins the ground effect and quadratic drag formulas to hand-worked numbers, including the neutral
 * results, factor 1 and drag 0, that inputs out of range must give.
 */
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Flight;

public class FlightEnvironmentTests
{
    /// <summary>
    /// Above the radius the gain shrinks with (radius / altitude)²: at 2.4 with radius 1.2 it is 1
    /// + 0.18 × 0.25 = 1.045.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1.2f, 0.18f, 1.18f)]
    [InlineData(0f, 1.2f, 0.18f, 1.18f)]      // on the surface
    [InlineData(1.2f, 1.2f, 0.18f, 1.18f)]    // full strength up to the radius
    [InlineData(2.4f, 1.2f, 0.18f, 1.045f)]   // inverse square above it
    [InlineData(12f, 1.2f, 0.18f, 1.0018f)]
    [InlineData(-0.1f, 1.2f, 0.18f, 1f)]      // below the surface
    [InlineData(0.5f, 0f, 0.18f, 1f)]
    [InlineData(0.5f, -1f, 0.18f, 1f)]
    [InlineData(0.5f, 1.2f, 0f, 1f)]
    [InlineData(0.5f, 1.2f, -0.3f, 1f)]
    public void GroundEffectFactorFallsOffWithHeight(float altitude, float radius, float strength, float expected)
    {
        Assert.Equal(expected, FlightEnvironment.GroundEffectFactor(altitude, radius, strength), 1e-5);
    }

    /// <summary>
    /// Speed 10 gives 0.08 × 100 = 8. Squaring alone would turn -3 into a positive drag, so that
    /// row proves negative speed is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.08f, 8f)]
    [InlineData(5f, 0.08f, 2f)]
    [InlineData(0.5f, 2f, 0.5f)]
    [InlineData(0f, 0.08f, 0f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(-3f, 0.08f, 0f)]
    [InlineData(3f, -0.08f, 0f)]
    public void QuadraticDragGrowsWithSpeedSquared(float speed, float coefficient, float expected)
    {
        Assert.Equal(expected, FlightEnvironment.QuadraticDragMagnitude(speed, coefficient), 1e-5);
    }
}
