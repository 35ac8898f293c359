using BenchmarkDotNet.Attributes;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Scenes;
using Hoverkin.Platform;

namespace Hoverkin.Bench;

/// <summary>
/// What the performance readout costs: a headless frame of the flight lab with the metrics component and its readout
/// shown, against the same scene with the component removed, and the component phases of a frame (fixed steps,
/// Update, GUI pass) of a host holding only the component against those of an empty host, all measured in one run.
/// </summary>
[MemoryDiagnoser]
public class PerformanceMetricsBenchmarks
{
    private const float Frame = 1f / 60f;

    private readonly List<(EngineHost Host, string Dir)> hosts = new();
    private EngineHost labWith = null!;
    private EngineHost labWithout = null!;
    private EngineHost emptyWith = null!;
    private EngineHost empty = null!;

    [GlobalSetup]
    public void Setup()
    {
        labWith = NewHost();
        Start(labWith);
        labWithout = NewHost();
        Start(labWithout);
        labWithout.Destroy(labWithout.Scenes.Find("Flight Scene")?.GetComponent<RuntimePerformanceMetrics>());
        emptyWith = NewHost();
        emptyWith.CreateObject("Flight Scene").AddComponent<RuntimePerformanceMetrics>().showReadout = true;
        empty = NewHost();

        // Warm-up: the readout's figures settle and every list has its final size.
        foreach (var (host, _) in hosts)
        {
            host.RunFrames(600, Frame);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (host, dir) in hosts)
        {
            host.Dispose();
            BenchDirectory.Delete(dir);
        }
    }

    [Benchmark(Baseline = true, Description = "flight lab frame, no metrics")]
    public void LabWithout() => labWithout.RunFrame(Frame);

    [Benchmark(Description = "flight lab frame, metrics and readout")]
    public void LabWith() => labWith.RunFrame(Frame);

    [Benchmark(Description = "component phases of a frame, empty host")]
    public void Empty() => Phases(empty);

    [Benchmark(Description = "component phases of a frame, metrics and readout")]
    public void EmptyWith() => Phases(emptyWith);

    // What the frame loop runs for components, without the physics world: 8 fixed steps, Update, the GUI pass.
    private static void Phases(EngineHost host)
    {
        host.Time.InFixedStep = true;
        for (int i = 0; i < 8; i++)
        {
            host.Lifecycle.RunPhase(LifecyclePhase.FixedUpdate);
        }

        host.Time.InFixedStep = false;
        host.Lifecycle.RunPhase(LifecyclePhase.Update);
        host.Gui.BeginPass();
        host.Lifecycle.RunPhase(LifecyclePhase.OnGUI);
        host.Gui.EndPass();
    }

    private static void Start(EngineHost host)
    {
        if (!GameStartup.Start(host))
        {
            throw new InvalidOperationException("the flight lab did not load");
        }

        host.Scenes.Find("Flight Scene")!.GetComponent<RuntimePerformanceMetrics>()!.showReadout = true;
    }

    private EngineHost NewHost()
    {
        string dir = BenchDirectory.Create();
        var host = new EngineHost(new EngineHostOptions { Backend = new HeadlessBackend(), DataDirectory = dir, LogToConsole = false });
        hosts.Add((host, dir));
        GameStartup.RegisterComponents(host.Registry);
        return host;
    }
}
