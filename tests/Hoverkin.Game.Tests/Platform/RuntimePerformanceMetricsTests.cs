/*
 * Checks the performance readout's figures, text, placement and allocations by driving a headless
 * host with chosen frame lengths. The test runner builds a new instance for each test, so the
 * constructor sets up a flight scene with the metrics component and Dispose undoes the
 * process-wide changes. Tests advance time through the host, then read the component's properties
 * or search the recorded GUI calls through Drew. The deck flag and the current culture are shared
 * state outside the instance, so both must be put back.
 */
using System.Globalization;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Platform;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.Platform;

// The readout reads the command deck's process-wide flag.
[Collection(ProcessWideState.Name)]
public sealed class RuntimePerformanceMetricsTests : IDisposable
{
    private readonly GameTestHost t = new();
    private readonly RuntimePerformanceMetrics metrics;
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the culture before it
    /// is replaced.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public RuntimePerformanceMetricsTests()
    {
        SimulatorMenuController.IsVisible = false;
        // The expected texts use a decimal point, as in "16.7 ms", which a machine's own culture
        // could print as a comma.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        metrics = t.Host.CreateObject("Flight Scene").AddComponent<RuntimePerformanceMetrics>();
    }

    public void Dispose()
    {
        SimulatorMenuController.IsVisible = false;
        CultureInfo.CurrentCulture = culture;
        t.Dispose();
    }

    private IReadOnlyList<GuiDrawCommand> Calls => ((RecordingGuiRenderer)t.Host.Gui.Renderer).Calls;

    /// <summary>
    /// Looks for a prefix, so changing tails such as the memory amount need no match; calls without
    /// text count as no match.
    /// </summary>
    private bool Drew(string prefix) => Calls.Any(c => c.Text?.StartsWith(prefix, StringComparison.Ordinal) == true);

    [Fact]
    public void FiguresStartAtZeroAndFollowTheFirstHalfSecondWindow()
    {
        // 24 frames of 0.02 s make 0.48 s, just short of the window; the next frame reaches 0.5 s
        // and publishes the rates.
        t.Host.RunFrames(24, 0.02f);
        Assert.Equal((0f, 0f), (metrics.Fps, metrics.FixedStepMilliseconds));
        Assert.Equal(20f, metrics.FrameMilliseconds, 3);

        t.Host.RunFrames(1, 0.02f);

        Assert.Equal(50f, metrics.Fps, 2);
        Assert.Equal(2f, metrics.FixedStepMilliseconds, 3);
        // A 20 ms frame holds ten physics steps of 2 ms.
        Assert.Equal(10f, metrics.PhysicsStepsPerFrame, 2);
        Assert.Equal((20f, 20f), (metrics.FrameMillisecondsMedian, metrics.FrameMillisecondsP99));
        Assert.True(metrics.AllocatedMemoryBytes > 0);
    }

    [Fact]
    public void PausedTimeStopsThePhysicsFigureButNotTheFrameFigures()
    {
        t.Host.RunFor(1.1f, 1f / 60f);
        float stepMs = metrics.FixedStepMilliseconds;
        Assert.Equal(2f, stepMs, 3);

        t.Host.Time.TimeScale = 0f;
        // The first window to close may still hold frames from before the pause; 1.1 s leaves time
        // for a second one made only of 25 ms frames.
        t.Host.RunFor(1.1f, 0.025f);

        Assert.Equal(40f, metrics.Fps, 1);
        Assert.Equal(25f, metrics.FrameMilliseconds, 3);
        Assert.Equal(0f, metrics.PhysicsStepsPerFrame);
        Assert.Equal(stepMs, metrics.FixedStepMilliseconds);
    }

    [Fact]
    public void MedianAndNinetyNinthPercentileShowTheHitchesOfTheLastFrames()
    {
        t.Host.RunFrames(1, 0.01f);
        for (int i = 0; i < 300; i++)
        {
            // Three hitches among the last 240 frames are more than one in a hundred.
            t.Host.RunFrame(i is 100 or 200 or 250 ? 0.05f : 0.01f);
        }

        // Three hitches in 240 frames are 1.25 percent, enough to reach the 99th percentile but
        // not the median. The extra half second lets another window close after the loop.
        t.Host.RunFor(0.5f, 0.01f);

        Assert.Equal(10f, metrics.FrameMillisecondsMedian, 3);
        Assert.Equal(50f, metrics.FrameMillisecondsP99, 3);
    }

    [Fact]
    public void F3ShowsAndHidesTheReadoutAndTheCommandDeckHidesIt()
    {
        t.Host.RunFor(1f);
        Assert.False(Drew("PERFORMANCE"));

        t.Backend.Keyboard.Tap(Key.F3);
        t.Host.RunFrames(1);
        Assert.True(metrics.showReadout);
        Assert.True(Drew("PERFORMANCE"));
        Assert.True(Drew("FRAME  16.7 ms median  ·  16.7 ms p99"));
        // A 16.67 ms frame divided by 2 ms steps gives 8.33.
        Assert.True(Drew("60 FPS  ·  8.33 physics steps per frame"));
        Assert.True(Drew("MEMORY  "));

        SimulatorMenuController.IsVisible = true;
        t.Host.RunFrames(1);
        Assert.False(Drew("PERFORMANCE"));
        SimulatorMenuController.IsVisible = false;

        t.Backend.Keyboard.Tap(Key.F3);
        t.Host.RunFrames(1);
        Assert.False(Drew("PERFORMANCE"));
    }

    [Fact]
    public void ReadoutStaysInsideTheRightColumnBelowTheCalibrationPanel()
    {
        metrics.showReadout = true;
        t.Host.RunFor(1f);

        Assert.All(Calls, c =>
        {
            Assert.InRange(c.Rect.XMin, t.Host.Screen.Width - 330f, t.Host.Screen.Width - 18f);
            Assert.InRange(c.Rect.XMax, t.Host.Screen.Width - 330f, t.Host.Screen.Width - 18f);
            Assert.InRange(c.Rect.YMin, 262f, 366f);
            Assert.InRange(c.Rect.YMax, 262f, 366f);
        });
    }

    [Fact]
    public void ShownReadoutAllocatesNothingPerFrameOnceItsFiguresSettle()
    {
        metrics.showReadout = true;
        // Six seconds at 60 frames per second are 360 frames, more than the 240 that the
        // percentiles look back on.
        t.Host.RunFor(6f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Host.RunFor(3f);
        // Read before Drew is called, because its capturing lambda allocates on this same thread.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(Drew("FRAME  16.7 ms median"));
    }
}
