using BenchmarkDotNet.Attributes;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.UI;

namespace Hoverkin.Bench;

/// <summary>
/// A paused headless frame of an otherwise empty scene, without the command deck (the baseline), and with the deck open on
/// its home page, on the hangar (the page with the most rows) and on the settings page (the most draw calls); the recorded draw calls are not kept.
/// </summary>
[MemoryDiagnoser]
public class CommandDeckBenchmarks
{
    private readonly List<(EngineHost Host, string Dir)> hosts = new();
    private EngineHost bare = null!;
    private EngineHost home = null!;
    private EngineHost hangar = null!;
    private EngineHost settings = null!;

    [GlobalSetup]
    public void Setup()
    {
        bare = NewHost(null);
        bare.Time.TimeScale = 0f; // paused like the open deck, so only the GUI pass differs
        home = NewHost(SimulatorMenuController.MenuPage.Home);
        hangar = NewHost(SimulatorMenuController.MenuPage.Store);
        settings = NewHost(SimulatorMenuController.MenuPage.Settings);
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

    [Benchmark(Baseline = true)]
    public void FrameWithoutDeck() => bare.RunFrame(1f / 60f);

    [Benchmark]
    public void FrameWithDeckHome() => home.RunFrame(1f / 60f);

    [Benchmark]
    public void FrameWithDeckHangar() => hangar.RunFrame(1f / 60f);

    /// <summary>The settings page draws the rate curve dot by dot: the most draw calls of any page.</summary>
    [Benchmark]
    public void FrameWithDeckSettings() => settings.RunFrame(1f / 60f);

    private EngineHost NewHost(SimulatorMenuController.MenuPage? page)
    {
        var dir = BenchDirectory.Create("deck");
        System.Environment.SetEnvironmentVariable("HOVERKIN_DATA_DIR", dir);
        var host = new EngineHost(new EngineHostOptions { DataDirectory = dir, LogToConsole = false });
        hosts.Add((host, dir));
        ((RecordingGuiRenderer)host.Gui.Renderer).Recording = false;
        var scene = host.CreateObject("Flight Scene");
        if (page is { } p)
        {
            scene.AddComponent<SimulatorMenuController>().page = p;
        }

        host.RunFrames(60);
        return host;
    }
}
