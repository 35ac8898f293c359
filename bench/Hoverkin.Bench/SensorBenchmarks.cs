/*
 * Compares two hosts that differ only in whether a sensor bridge object exists, and times one
 * direct call to the bridge. Setup builds both through the same method and then looks the bridge
 * up in the second one. The hosts keep running between invocations, so each measured frame
 * continues from the last.
 */
using BenchmarkDotNet.Attributes;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;
using Hoverkin.Sensors;

namespace Hoverkin.Bench;

/// <summary>
/// The sensor bridge's share of the physics step: a frame of 25 physics steps of one drone, with and without
/// a bridge sampling it, and one bare set of readings.
/// </summary>
[MemoryDiagnoser]
public class SensorBenchmarks
{
    private const float FrameSeconds = 0.05f;

    private EngineHost _droneOnly = null!;
    private EngineHost _droneAndBridge = null!;
    private SensorRuntimeBridge _bridge = null!;
    private string _dataDir = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = BenchDirectory.Create();
        _droneOnly = NewHost(withBridge: false);
        _droneAndBridge = NewHost(withBridge: true);
        // The lookup relies on the host having been built with a bridge; the null-forgiving mark
        // holds only for that one.
        _bridge = _droneAndBridge.Scenes.FindFirst<SensorRuntimeBridge>()!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both hosts use the same data directory, so it goes only after both are disposed.
        _droneOnly.Dispose();
        _droneAndBridge.Dispose();
        BenchDirectory.Delete(_dataDir);
    }

    [Benchmark(Baseline = true)]
    public void FrameOfPhysicsStepsDroneOnly() => _droneOnly.RunFrame(FrameSeconds);

    [Benchmark]
    public void FrameOfPhysicsStepsDroneAndSensorBridge() => _droneAndBridge.RunFrame(FrameSeconds);

    [Benchmark]
    public float OneSetOfReadings()
    {
        // The counter varies two of the seven values, and the pair repeats after 7 * 13 = 91
        // calls; i = 20 gives 6 and 17. Returning the pressure keeps the work from being optimised
        // away.
        int i = _i++;
        var state = new FlightState(i % 7, -3f, 2f, 4f, -5f, 10f + (i % 13), 0.5f);
        return _bridge.Sample(state, 0.002f).Barometer.PressurePascals;
    }

    private EngineHost NewHost(bool withBridge)
    {
        var host = new EngineHost(new EngineHostOptions { Backend = new HeadlessBackend(), DataDirectory = _dataDir, LogToConsole = false });
        host.Time.FixedDeltaTime = 0.002f;
        var ground = host.CreateObject("Ground");
        ground.AddComponent<GroundPlane>();
        var droneObject = host.CreateObject("Drone");
        droneObject.Transform.Position = new System.Numerics.Vector3(0f, 5f, 0f);
        droneObject.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(0.3f, 0.08f, 0.3f);
        var drone = droneObject.AddComponent<DroneBody>();
        drone.SetInput(0f, 0f, 0f, 0.5f, true, FlightMode.Angle);
        if (withBridge)
        {
            host.CreateObject("Sensors").AddComponent<SensorRuntimeBridge>();
        }

        // Half a simulated second, 250 steps, runs before anything is timed.
        host.RunFrames(10, FrameSeconds);
        return host;
    }
}
