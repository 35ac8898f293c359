using BenchmarkDotNet.Attributes;
using Hoverkin.Audio;
using Hoverkin.Engine.Hosting;
using Hoverkin.UI;

namespace Hoverkin.Bench;

/// <summary>
/// The drone's sound in the flight lab: one frame's mix (1/60 s of samples: four motor tones, wind, warning) against
/// a whole headless frame of the lab with the drone armed and climbing, measured in one run.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmarks : IDisposable
{
    private const float Frame = 1f / 60f;

    private string _dataDir = string.Empty;
    private EngineHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = BenchDirectory.Create();
        _host = new EngineHost(new EngineHostOptions { Backend = new HeadlessBackend(), DataDirectory = _dataDir, LogToConsole = false });
        GameStartup.RegisterComponents(_host.Registry);
        _host.Scenes.LoadSceneNow(GameStartup.FirstScene);
        _host.RunFrames(3, Frame);
        _host.Scenes.FindFirst<SimulatorMenuController>()?.Close();
        // Nothing keeps a copy: the figure is the mix itself.
        _host.Audio.Recorder = null;
        if (_host.Scenes.FindFirst<DroneMotorSound>() is null)
        {
            throw new InvalidOperationException("the lab has no motor sound");
        }

        _host.Scenes.FindFirst<Hoverkin.Input.RcInput>()!.SetArmed(true);
        _host.RunFrames(60, Frame);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host?.Dispose();
        BenchDirectory.Delete(_dataDir);
    }

    [Benchmark(Baseline = true, Description = "flight lab headless frame")]
    public void LabFrame() => _host.RunFrame(Frame);

    [Benchmark(Description = "sound mix of one frame")]
    public void MixOneFrame() => _host.Audio.MixFrame(Frame);
}
