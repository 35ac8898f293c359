/*
 * Times four headless hosts and one prepared flight log. A single method builds all the hosts, so
 * members of a pair differ mainly in the feature under test: recording for the stepping pair, the
 * HUD for the paused pair. Setup settles the hosts first and only then stops the clock of the
 * paused two. Every host is listed with its own directory, and cleanup works from that list.
 */
using BenchmarkDotNet.Attributes;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;
using Hoverkin.Telemetry;

namespace Hoverkin.Bench;

/// <summary>
/// A one-step headless frame of a drone on the ground with its motors running, with and without the recorder
/// sampling it; a paused frame with and without the telemetry HUD drawing; and the CSV text of a full record list.
/// </summary>
[MemoryDiagnoser]
public class TelemetryBenchmarks
{
    private const float Step = 0.002f;

    private readonly List<(EngineHost Host, string Dir)> hosts = new();
    private EngineHost bareStep = null!;
    private EngineHost recordingStep = null!;
    private FlightRecorderBehaviour recorder = null!;
    private EngineHost bareFrame = null!;
    private EngineHost hudFrame = null!;
    private FlightRecorder fullLog = null!;

    [GlobalSetup]
    public void Setup()
    {
        bareStep = NewHost(record: false, hud: false, out _);
        recordingStep = NewHost(record: true, hud: false, out recorder);
        bareFrame = NewHost(record: false, hud: false, out _);
        hudFrame = NewHost(record: false, hud: true, out _);
        // Stopped only now, because the settling steps inside NewHost need a running clock. The 60
        // paused frames that follow keep first-frame costs out of the timing.
        bareFrame.Time.TimeScale = 0f;
        hudFrame.Time.TimeScale = 0f;
        bareFrame.RunFrames(60);
        hudFrame.RunFrames(60);

        fullLog = new FlightRecorder();
        // The fixed seed gives the same numbers, and so the same CSV text, on each run.
        var random = new Random(5);
        // Fills the log exactly to its initial capacity; counting from 1 puts the first sample at
        // 0.002 s.
        for (int i = 1; i <= FlightRecorder.InitialCapacity; i++)
        {
            fullLog.Record(i * Step,
                new FlightInputSample((float)random.NextDouble(), -(float)random.NextDouble(), 0.25f, (float)random.NextDouble(), true, FlightMode.Angle),
                new FlightState((float)random.NextDouble() * 300f, -(float)random.NextDouble() * 200f, 12.5f, 0f, 0f, (float)random.NextDouble() * 10f, -1.25f),
                default);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (host, dir) in hosts)
        {
            // The host goes before the directory it was given.
            host.Dispose();
            BenchDirectory.Delete(dir);
        }
    }

    [Benchmark(Baseline = true)]
    public void PhysicsStep() => bareStep.RunFrame(Step);

    [Benchmark]
    public void PhysicsStepRecording()
    {
        // Restarting clears the list without giving back its room, so every step stays within the first capacity.
        if (recorder.SampleCount >= FlightRecorder.InitialCapacity - 1)
        {
            recorder.BeginRecording();
        }

        recordingStep.RunFrame(Step);
    }

    [Benchmark]
    public void PausedFrame() => bareFrame.RunFrame(1f / 60f);

    [Benchmark]
    public void PausedFrameWithHud() => hudFrame.RunFrame(1f / 60f);

    [Benchmark]
    public int CsvOfFullRecordList() => fullLog.ToCsv().Length;

    /// <summary>
    /// Each host gets a recorder component, recording or not, so the recording benchmark measures
    /// the sampling and not the presence of the component. The caller receives it through the out
    /// parameter to restart it later.
    /// </summary>
    private EngineHost NewHost(bool record, bool hud, out FlightRecorderBehaviour recorderComponent)
    {
        string dir = BenchDirectory.Create();
        var host = new EngineHost(new EngineHostOptions { Backend = new HeadlessBackend(), DataDirectory = dir, LogToConsole = false });
        hosts.Add((host, dir));
        host.Time.FixedDeltaTime = Step;
        host.CreateObject("Ground").AddComponent<GroundPlane>();
        var droneObject = host.CreateObject("Drone");
        // With a box 0.05 m high the underside starts at 0.025 m, so the drone drops onto the
        // ground during the 200 steps (0.4 s) below.
        droneObject.Transform.Position = new System.Numerics.Vector3(0f, 0.05f, 0f);
        droneObject.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(0.22f, 0.05f, 0.22f);
        var drone = droneObject.AddComponent<DroneBody>();
        drone.SetInput(0.1f, -0.1f, 0.05f, 0.3f, true, FlightMode.Angle);
        var telemetry = host.CreateObject("Telemetry");
        recorderComponent = telemetry.AddComponent<FlightRecorderBehaviour>();
        if (hud)
        {
            telemetry.AddComponent<FlightTelemetryHud>().estimatedBatteryMinutes = 60f;
        }

        host.RunFrames(200, Step);
        if (hud)
        {
            drone.SetInput(0f, 0f, 0f, 0f, false, FlightMode.Angle); // settled values: the HUD's texts stand
            host.RunFrames(50, Step);
        }

        if (record)
        {
            // Begun after the settling frames, so none of them take up room in the list.
            recorderComponent.BeginRecording();
        }

        return host;
    }
}
