using BenchmarkDotNet.Attributes;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Hosting;
using Hoverkin.Input;

namespace Hoverkin.Bench;

/// <summary>
/// One headless frame with the pilot-input stack (RC input, touch sticks, calibration overlay) against the same
/// frame without it, with a live gamepad and with the signal lost (overlay showing the failsafe lines).
/// </summary>
[MemoryDiagnoser]
public class InputBenchmarks
{
    private readonly List<(EngineHost Host, string Dir)> hosts = new();
    private EngineHost bare = null!;
    private EngineHost live = null!;
    private EngineHost lost = null!;

    [GlobalSetup]
    public void Setup()
    {
        bare = NewHost(withInput: false, signal: true);
        live = NewHost(withInput: true, signal: true);
        lost = NewHost(withInput: true, signal: false);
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
    public void FrameWithoutInput() => bare.RunFrame(0f);

    [Benchmark]
    public void FrameWithInputGamepadLive() => live.RunFrame(0f);

    // Zero frame time keeps the lost-seconds text standing, so only the work per frame is measured.
    [Benchmark]
    public void FrameWithInputSignalLost() => lost.RunFrame(0f);

    private EngineHost NewHost(bool withInput, bool signal)
    {
        string dir = BenchDirectory.Create();
        var host = new EngineHost(new EngineHostOptions { Backend = new HeadlessBackend(), DataDirectory = dir, LogToConsole = false });
        hosts.Add((host, dir));
        if (signal)
        {
            host.Devices.Gamepad = new ScriptedGamepad { LeftStickX = 0.3f, RightTrigger = 0.6f };
        }

        if (withInput)
        {
            var pilot = host.CreateObject("Pilot");
            var input = pilot.AddComponent<RcInput>();
            input.touchFallback = signal;
            pilot.AddComponent<TouchFlightInput>();
            pilot.AddComponent<CalibrationFailsafeHud>();
        }

        host.RunFrames(240);
        return host;
    }
}
