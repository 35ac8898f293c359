using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Hud;
using Hoverkin.Input;
using Hoverkin.UI;

namespace Hoverkin.Platform;

/// <summary>
/// Frame rate, frame time and physics step time over half-second windows, and the managed memory in use. F3 shows a
/// readout for the pilot: median and 99th-percentile frame time of the last few seconds, physics steps per frame and
/// managed memory. Cheap enough to leave on: nothing is allocated unless a shown figure changes.
/// </summary>
public sealed class RuntimePerformanceMetrics : Behaviour
{
    internal const float WindowSeconds = 0.5f;
    internal const int HistoryFrames = 240;
    internal const Key ToggleKey = Key.F3;
    internal const float PanelWidth = 312f;
    internal const float PanelHeight = 104f;
    internal const float PanelTop = 262f;

    private static readonly Color PanelTint = new(0.005f, 0.02f, 0.03f, 0.78f);
    private static readonly Color AccentColor = new(0.12f, 0.82f, 0.94f, 0.9f);

    /// <summary>Whether the readout is on the screen; F3 switches it.</summary>
    public bool showReadout;

    // Seconds of the current frame window and of the current physics window.
    private float frameAccumulator;
    private int frameCount;
    private float fixedAccumulator;
    private int fixedCount;

    private readonly float[] history = new float[HistoryFrames];
    private readonly float[] sorted = new float[HistoryFrames];
    private int historyNext;
    private int historyCount;
    private int stepsInWindow;

    private readonly CachedText frameLine = new("FRAME  {0:0.0} ms median  ·  {1:0.0} ms p99");
    private readonly CachedText rateLine = new("{0:0} FPS  ·  {1:0.00} physics steps per frame");
    private readonly CachedText memoryLine = new("MEMORY  {0:0.0} MB managed");
    private GuiStyle? title;
    private GuiStyle? label;
    private Texture2D? accent;

    /// <summary>Frames per second over the last completed window.</summary>
    public float Fps { get; private set; }

    /// <summary>Length of the last frame, ms.</summary>
    public float FrameMilliseconds { get; private set; }

    /// <summary>Mean physics step length over the last completed window of simulated time, ms.</summary>
    public float FixedStepMilliseconds { get; private set; }

    /// <summary>Managed memory currently allocated, read without forcing a collection.</summary>
    public long AllocatedMemoryBytes => GC.GetTotalMemory(false);

    /// <summary>Median frame time of the last <see cref="HistoryFrames"/> frames, ms, as of the last completed window.</summary>
    public float FrameMillisecondsMedian { get; private set; }

    /// <summary>99th-percentile frame time of the last <see cref="HistoryFrames"/> frames, ms, as of the last completed window.</summary>
    public float FrameMillisecondsP99 { get; private set; }

    /// <summary>Physics steps per frame over the last completed window.</summary>
    public float PhysicsStepsPerFrame { get; private set; }

    /// <summary>Managed memory as of the last completed window, bytes.</summary>
    public long SampledMemoryBytes { get; private set; }

    protected override void Update()
    {
        if (Host.Devices.Keyboard is { } keyboard && keyboard.WasPressed(ToggleKey))
        {
            showReadout = !showReadout;
        }

        float dt = Time.UnscaledDeltaTime;
        frameCount++;
        frameAccumulator += dt;
        FrameMilliseconds = dt * 1000f;
        stepsInWindow += Host.FixedStepsLastFrame;
        history[historyNext] = FrameMilliseconds;
        historyNext = (historyNext + 1) % HistoryFrames;
        historyCount = Math.Min(historyCount + 1, HistoryFrames);

        if (frameAccumulator >= WindowSeconds)
        {
            Fps = frameCount / frameAccumulator;
            PhysicsStepsPerFrame = (float)stepsInWindow / frameCount;
            SummariseHistory();
            SampledMemoryBytes = AllocatedMemoryBytes;
            frameAccumulator = 0f;
            frameCount = 0;
            stepsInWindow = 0;
        }
    }

    protected override void FixedUpdate()
    {
        fixedAccumulator += Time.FixedDeltaTime;
        fixedCount++;
        if (fixedAccumulator >= WindowSeconds)
        {
            FixedStepMilliseconds = fixedAccumulator * 1000f / fixedCount;
            fixedAccumulator = 0f;
            fixedCount = 0;
        }
    }

    protected override void OnGUI()
    {
        if (!showReadout || SimulatorMenuController.IsVisible)
        {
            return;
        }

        var gui = Host.Gui;
        if (title is null || label is null)
        {
            BuildStyles(gui.Skin);
        }

        float x0 = gui.ScreenWidth - 330f;
        gui.Color = PanelTint;
        gui.Box(new Rect(x0, PanelTop, PanelWidth, PanelHeight));
        gui.Color = AccentColor;
        gui.DrawTexture(new Rect(x0, PanelTop, 3f, PanelHeight), accent);
        gui.Color = Color.White;
        gui.Label(new Rect(x0 + 12f, PanelTop + 8f, 288f, 20f), "PERFORMANCE  ·  F3 hides", title);
        if (historyCount == 0 || (Fps == 0f && FrameMillisecondsMedian == 0f))
        {
            gui.Label(new Rect(x0 + 12f, PanelTop + 34f, 288f, 22f), "Measuring…", label);
            return;
        }

        gui.LabelChars(new Rect(x0 + 12f, PanelTop + 32f, 288f, 22f), frameLine.FormatChars(FrameMillisecondsMedian, FrameMillisecondsP99), label);
        gui.LabelChars(new Rect(x0 + 12f, PanelTop + 54f, 288f, 22f), rateLine.FormatChars(Fps, PhysicsStepsPerFrame), label);
        gui.LabelChars(new Rect(x0 + 12f, PanelTop + 76f, 288f, 22f), memoryLine.FormatChars(SampledMemoryBytes / (1024f * 1024f)), label);
    }

    private void SummariseHistory()
    {
        var span = sorted.AsSpan(0, historyCount);
        history.AsSpan(0, historyCount).CopyTo(span);
        span.Sort();
        FrameMillisecondsMedian = Percentile(span, 0.5f);
        FrameMillisecondsP99 = Percentile(span, 0.99f);
    }

    // Nearest rank: the smallest value with at least the fraction of the samples at or below it.
    private static float Percentile(ReadOnlySpan<float> ascending, float fraction)
    {
        int rank = (int)MathF.Ceiling(fraction * ascending.Length);
        return ascending[Math.Clamp(rank - 1, 0, ascending.Length - 1)];
    }

    private void BuildStyles(GuiSkin skin)
    {
        title = new GuiStyle(skin.label) { fontSize = 13 };
        title.normal.textColor = new Color(0.65f, 0.95f, 1f, 1f);
        label = new GuiStyle(skin.label) { fontSize = 14 };
        label.normal.textColor = Color.White;
        accent = Texture2D.Solid(AccentColor, "RuntimePerformanceMetrics.accent");
    }
}
