namespace Hoverkin.Engine.Timing;

/// <summary>Frame and physics time of one engine host.</summary>
public sealed class Clock
{
    /// <summary>Physics step length in seconds by default (500 Hz).</summary>
    public const float DefaultFixedDeltaTime = 0.002f;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;
    private float _maximumDeltaTime = 0.1f;

    /// <summary>Scaled seconds of the current frame, or the fixed step length inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, at most <see cref="MaximumDeltaTime"/> (a long frame is simulated short rather than spiralling).</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, unaffected by the time scale and the clamp.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since start, advanced frame by frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start, read from the host's real-time source right now.</summary>
    public double RealtimeSinceStartup => RealTimeSource();

    /// <summary>Simulated seconds of physics run so far.</summary>
    public double FixedTime { get; internal set; }

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>Largest step, in seconds, that simulated time advances by in one frame.</summary>
    public float MaximumDeltaTime
    {
        get => _maximumDeltaTime;
        set => _maximumDeltaTime = float.IsFinite(value) && value > 0f ? value : _maximumDeltaTime;
    }

    /// <summary>0 stops physics steps; frames, GUI and unscaled time go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : _timeScale;
    }

    /// <summary>Physics step length in seconds (500 Hz by default).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (float.IsFinite(value) && value >= 0.0001f && value <= 0.1f)
            {
                _fixedDeltaTime = value;
            }
        }
    }

    /// <summary>Where real time comes from; the headless host advances it with each frame.</summary>
    internal Func<double> RealTimeSource { get; set; }

    internal double Accumulator { get; set; }

    public Clock()
    {
        RealTimeSource = () => UnscaledTime;
    }

    internal void BeginFrame(float unscaledDeltaSeconds)
    {
        if (!float.IsFinite(unscaledDeltaSeconds) || unscaledDeltaSeconds < 0f)
        {
            unscaledDeltaSeconds = 0f;
        }

        FrameCount++;
        UnscaledDeltaTime = unscaledDeltaSeconds;
        UnscaledTime += unscaledDeltaSeconds;
        FrameDeltaTime = Math.Min(unscaledDeltaSeconds * _timeScale, MaximumDeltaTime);
        GameTime += FrameDeltaTime;
    }
}
