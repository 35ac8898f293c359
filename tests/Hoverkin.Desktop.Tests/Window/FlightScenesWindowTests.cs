using Hoverkin.Engine.Audio;

namespace Hoverkin.Desktop.Tests.Window;

/// <summary>The flight scenes' own switches in a real window: the world picture and the recorded motor sound.</summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class FlightScenesWindowTests
{
    private readonly VirtualScreen screen;

    public FlightScenesWindowTests(VirtualScreen screen) => this.screen = screen;

    [WindowFact]
    public void TheWorldCaptureWritesItsPictureLogsOnceAndQuitsByItself()
    {
        Assert.True(screen.Display != null, screen.Problem);
        using var run = GameRun.Start(screen.Display, null, "-capture-world");
        run.AssertExitedCleanly();
        string png = Path.Combine(run.DataDirectory, "Evidence", "night-operations-yard-visual-pass.png");
        Assert.True(File.Exists(png), run.Report);
        Assert.Single(run.StandardOutput.Split('\n'), l => l.TrimEnd('\r') == "[Hoverkin] Visual pass screenshot queued: " + png);
        var picture = GameRun.ReadPng(png);
        Assert.True(Pixels.DistinctColours(picture) > 200, "the world picture is (nearly) one flat colour");
        // No mast in front of the lens: no tall dark band down the left third.
        int darkColumns = 0;
        for (int x = 0; x < picture.Width / 3; x += 4)
        {
            int dark = 0;
            for (int y = picture.Height / 3; y < picture.Height; y += 8)
            {
                var (r, g, b) = Pixels.At(picture, x, y);
                dark += r + g + b < 60 ? 1 : 0;
            }

            darkColumns += dark * 8 > picture.Height * 2 / 3 * 0.9 ? 1 : 0;
        }

        Assert.True(darkColumns < 5, $"{darkColumns} dark columns on the left");
    }

    [WindowFact]
    public void TheRecordedSoundRisesToTheBladePassAtFullThrottleAndStopsWithTheDeck()
    {
        Assert.True(screen.Display != null, screen.Problem);
        // Close the deck, arm, full throttle, then open the deck again: time stops and the sound with it.
        using var run = GameRun.Start(screen.Display, null, "--record-audio", "motor.wav", "--frames", "320", "--keys", "Escape@3,Space@10,W@40-320,M@200");
        run.AssertExitedCleanly();
        string wav = Path.Combine(run.Folder, "motor.wav");
        Assert.True(File.Exists(wav), run.Report);
        Assert.True(WavFile.TryDecode(File.ReadAllBytes(wav), out var pcm, out int rate));
        Assert.Equal(AudioOutput.SampleRate, rate);
        var samples = pcm.Select(s => s / 32768f).ToArray();

        int lastSound = Array.FindLastIndex(samples, s => MathF.Abs(s) > 1e-4f);
        Assert.True(lastSound > 0, "nothing was played");
        // The paused end of the run is silent for its whole length (120 frames, whatever their pace).
        Assert.True(samples.Length - lastSound > rate / 10, $"only {(samples.Length - lastSound) / (double)rate:0.00} s of silence at the end");

        const int window = 8192;
        int start = Math.Max(0, lastSound - window - rate / 20);
        var bins = SoundFrequencies.Magnitudes(samples, start, window);
        float peak = SoundFrequencies.PeakFrequency(bins, rate, window, 100f, 4000f);
        // Full command: 32000 rpm / 60 x 3 blades.
        Assert.InRange(peak, 1600f * 0.97f, 1600f * 1.03f);
    }
}
