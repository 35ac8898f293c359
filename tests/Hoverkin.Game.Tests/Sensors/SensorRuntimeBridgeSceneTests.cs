/*
 * Runs the sensor bridge as a component in a live scene, where physics steps and not direct calls
 * trigger its sampling. The tests check that it samples after the drone has measured its state,
 * that it finds a drone and makes a configuration by itself, that an object keeps only one bridge,
 * and that sampling adds no allocations. Frames are mostly as long as one physics step, so a
 * single RunFrame gives one sample.
 */
using Hoverkin.Engine.Mathematics;
using Hoverkin.Flight;
using Hoverkin.Sensors;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Sensors;

/// <summary>The bridge as a scene component sampling a drone body every physics step.</summary>
public sealed class SensorRuntimeBridgeSceneTests : IDisposable
{
    private const float Step = 0.002f;
    private readonly GameTestHost _t = new();
    private readonly ITestOutputHelper _output;

    public SensorRuntimeBridgeSceneTests(ITestOutputHelper output)
    {
        _output = output;
        // Matches the frame length passed to RunFrame, so one frame runs one step.
        _t.Host.Time.FixedDeltaTime = Step;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// With the five noise amplitudes at zero, readings can be compared with exact values.
    /// </summary>
    private static SensorRuntimeConfig Quiet() => new()
    {
        gyroNoiseDegreesPerSecond = 0f,
        accelerometerNoiseMetersPerSecondSquared = 0f,
        gpsHorizontalNoiseMeters = 0f,
        gpsAltitudeNoiseMeters = 0f,
        barometerAltitudeNoiseMeters = 0f,
    };

    /// <summary>
    /// Height 7 and a 10° turn about x give the state recognisable non-zero values, unlike the zero
    /// state before the first step.
    /// </summary>
    private DroneBody NewDrone()
    {
        var drone = _t.Host.AddDrone(new System.Numerics.Vector3(0f, 7f, 0f));
        drone.Transform.Rotation = Rotation.FromEuler(new System.Numerics.Vector3(10f, 0f, 0f));
        return drone;
    }

    /// <summary>
    /// The configuration is assigned before activation, so the bridge starts with it instead of
    /// making its own.
    /// </summary>
    private SensorRuntimeBridge NewBridge(SensorRuntimeConfig config)
    {
        var obj = _t.Host.CreateObject("Sensors");
        obj.SetActive(false);
        var bridge = obj.AddComponent<SensorRuntimeBridge>();
        bridge.config = config;
        obj.SetActive(true);
        return bridge;
    }

    /// <summary>
    /// Both creation orders must give the same readings, so the order of drone and bridge within a
    /// step can't rest on which was added first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EachPhysicsStepSamplesTheStateTheDroneHasJustMeasured(bool droneFirst)
    {
        DroneBody drone;
        SensorRuntimeBridge bridge;
        if (droneFirst)
        {
            drone = NewDrone();
            bridge = NewBridge(Quiet());
        }
        else
        {
            bridge = NewBridge(Quiet());
            drone = NewDrone();
        }

        Assert.Equal(default, bridge.LatestSample);

        // One frame of exactly one physics step: a bridge that ran first would still see the zero state.
        _t.Host.RunFrame(Step);
        Assert.Equal(7f, drone.CurrentState.Altitude);
        Assert.Equal(7f, bridge.LatestSample.Barometer.AltitudeMeters);
        Assert.Equal(7f, bridge.LatestSample.Gps.AltitudeMeters);
        // The 10° shows up as pitch, which puts 9.80665 × sin 10° ≈ 1.703 on the X axis. The
        // factor 0.017453292 turns degrees into radians.
        Assert.Equal(9.80665f * MathF.Sin(10f * 0.017453292f), bridge.LatestSample.Imu.AccelerationMetersPerSecondSquared.X, 1e-4f);
    }

    [Fact]
    public void WithoutADroneNothingIsSampled()
    {
        var bridge = NewBridge(new SensorRuntimeConfig());
        _t.Host.RunFrames(5, Step);
        Assert.Equal(default, bridge.LatestSample);
        Assert.Null(bridge.drone);
    }

    [Fact]
    public void TheBridgeMakesItsOwnConfigurationWhenNoneIsAuthored()
    {
        NewDrone();
        // Added to an active object, so the bridge sets itself up inside AddComponent: drone and
        // Config are checked before any frame has run. The drone therefore has to exist first.
        var bridge = _t.Host.CreateObject("Sensors").AddComponent<SensorRuntimeBridge>();
        Assert.NotNull(bridge.drone);
        Assert.Equal(1337, bridge.Config.seed);
        Assert.Equal(0.75f, bridge.Config.gpsHorizontalNoiseMeters);
        _t.Host.RunFrame(Step);
        Assert.NotEqual(default, bridge.LatestSample);
    }

    [Fact]
    public void ASecondBridgeOnTheSameObjectIsRefused()
    {
        NewDrone();
        var obj = _t.Host.CreateObject("Sensors");
        var first = obj.AddComponent<SensorRuntimeBridge>();
        // The refusal is logged during this call, but the returned reference stays usable, which
        // lets the test check that the second bridge is destroyed and has never sampled.
        var second = obj.AddComponent<SensorRuntimeBridge>();
        Assert.Equal(1, _t.Host.Log.Count("already has a sensor bridge"));

        _t.Host.RunFrames(2, Step);
        Assert.NotEqual(default, first.LatestSample);
        Assert.Equal(default, second.LatestSample);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, obj.GetComponent<SensorRuntimeBridge>());
    }

    [Fact]
    public void SamplingTheDroneEveryPhysicsStepAllocatesNothing()
    {
        // Two hosts built alike, so any difference in allocation comes from the bridge.
        using var bare = new GameTestHost();
        using var sensed = new GameTestHost();
        BuildHovering(bare, withBridge: false);
        var bridge = BuildHovering(sensed, withBridge: true)!;

        long without = SmallestFrameAllocation(bare);
        long with = SmallestFrameAllocation(sensed);
        _output.WriteLine($"20 frames of 25 physics steps: {without} B without the bridge, {with} B with it");

        // A bridge that never sampled would also add no bytes, so this has to hold for the
        // comparison to mean anything.
        Assert.NotEqual(default, bridge.LatestSample);
        Assert.Equal(without, with);
    }

    /// <summary>
    /// Adds the drone before the bridge, then runs 20 frames of 0.05 s, which is 20 × 25 = 500
    /// physics steps, so start-up work is over before anything is measured. Returns null when no
    /// bridge is asked for.
    /// </summary>
    private static SensorRuntimeBridge? BuildHovering(GameTestHost t, bool withBridge)
    {
        t.Host.Time.FixedDeltaTime = Step;
        var drone = t.Host.AddDrone(new System.Numerics.Vector3(0f, 5f, 0f));
        drone.SetInput(0.1f, 0.2f, 0f, 0.6f, true, FlightMode.Angle);
        var bridge = withBridge ? t.Host.CreateObject("Sensors").AddComponent<SensorRuntimeBridge>() : null;
        t.Host.RunFrames(20, 0.05f);
        return bridge;
    }

    private static long SmallestFrameAllocation(GameTestHost t) => Allocations.SteadyBytes(() => t.Host.RunFrames(20, 0.05f));
}
