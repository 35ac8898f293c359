using BenchmarkDotNet.Attributes;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Hosting;
using Hoverkin.UI;

namespace Hoverkin.Bench;

/// <summary>
/// A minute of headless flight in the whole flight lab at 60 frames per second, the autopilot flying its route
/// (every composed component, the recorder and the physics of the yard).
/// The real-time factor is 60 s divided by the mean of the minute. The baseline is the wall under it: bare Jitter2
/// stepping an empty world as many times as the minute has fixed steps, on one thread.
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The benchmark runner owns the lifetime: the host is disposed in [GlobalCleanup].")]
public class FlightLabBenchmarks
{
    private const float Frame = 1f / 60f;

    private string dir = string.Empty;
    private EngineHost host = null!;
    private Jitter2.World empty = null!;
    private int steps;

    /// <summary>Threads of the physics worker pool (1: the calling thread alone).</summary>
    [Params(1, 2)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        dir = BenchDirectory.Create();
        var backend = new HeadlessBackend();
        host = new EngineHost(new EngineHostOptions { Backend = backend, DataDirectory = dir, LogToConsole = false });
        GameStartup.RegisterComponents(host.Registry);
        if (!host.Scenes.LoadSceneNow(GameStartup.FirstScene))
        {
            throw new InvalidOperationException("the flight lab did not load");
        }

        host.Scenes.FindFirst<SimulatorMenuController>()!.showAtStartup = false;
        host.Physics.WorkerThreads = Threads;
        host.RunFrames(3, Frame);
        backend.Keyboard.Tap(Key.F10);
        host.RunFrames(600, Frame);

        empty = new Jitter2.World { SubstepCount = 1, SolveMode = Jitter2.SolveMode.Deterministic };
        steps = (int)Math.Round(60.0 / host.Time.FixedDeltaTime);
        EmptyWorldSteps();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        empty.Dispose();
        BenchDirectory.Delete(dir);
    }

    [Benchmark(Baseline = true, Description = "bare Jitter2, the minute's steps of an empty world")]
    public void EmptyWorldSteps()
    {
        for (int i = 0; i < steps; i++)
        {
            empty.Step(host.Time.FixedDeltaTime, false);
        }
    }

    [Benchmark(Description = "flight lab, 60 s of flight")]
    public void SixtySecondsInTheFlightLab() => host.RunFor(60f, Frame);
}
