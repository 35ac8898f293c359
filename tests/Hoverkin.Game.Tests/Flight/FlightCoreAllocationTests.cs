/*
 * Runs the flight controller, the motor model and the environment formulas on their own, without a
 * scene, and requires that stepping them allocates no memory.
 */
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Flight;

public class FlightCoreAllocationTests
{
    [Fact]
    public void ControllerAndMotorStepsAllocateNothing()
    {
        var profile = new VehicleProfile();
        var controller = new QuadFlightController(profile);
        var model = new MotorModel(profile);
        var input = new FlightInputSample(0.3f, -0.2f, 0.1f, 0.6f, true, FlightMode.Horizon);
        var state = new FlightState(12f, -4f, 3f, 8f, -2f, 1.5f, 0.2f);
        float sink = 0f;

        // These steps come first so that one-time costs of the first calls stay out of the
        // measurement.
        for (int i = 0; i < 100; i++)
        {
            sink += model.Step(controller.Compute(input, state, 0.002f), 0.002f).TotalThrustNewton;
        }

        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 10_000; i++)
            {
                sink += model.Step(controller.Compute(input, state, 0.002f), 0.002f).TotalThrustNewton;
                sink += FlightEnvironment.GroundEffectFactor(0.5f, 1.2f, 0.18f) + FlightEnvironment.QuadraticDragMagnitude(3f, 0.08f);
            }
        });
        // Checking the sum keeps the results in use and shows that thrust was computed.
        Assert.True(sink > 0f);
        Assert.Equal(0, allocated);
    }
}
