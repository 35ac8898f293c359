namespace Hoverkin.Engine.Audio;

/// <summary>Something that sounds: adds its samples (mono, -1..1) into the frame's mix.</summary>
public interface IAudioSource
{
    /// <summary>Adds <paramref name="mix"/>.Length samples at <paramref name="sampleRate"/> to what is there.</summary>
    void Render(Span<float> mix, int sampleRate);
}

/// <summary>Where the mixed samples go: a sound card, a recorder, nothing.</summary>
public interface IAudioDevice
{
    /// <summary>False when there is nothing to play on (no sound card); the mix is still recorded.</summary>
    bool IsReady { get; }

    void Play(ReadOnlySpan<float> samples);
}

/// <summary>
/// The engine's sound: once a frame, on the main thread, the sources are mixed for the real time the frame took
/// and the result goes to the device and, when one is attached, to a recorder. No allocation per frame.
/// </summary>
public sealed class AudioOutput
{
    public const int SampleRate = 44100;

    /// <summary>Longest stretch mixed in one frame; a longer stall is caught up with silence, not a burst.</summary>
    public const int MaxSamplesPerFrame = SampleRate / 10;

    private readonly float[] _mix = new float[MaxSamplesPerFrame];
    private readonly List<IAudioSource> _sources = new();
    private double _carriedSamples;

    /// <summary>The backend's output; none plays nothing.</summary>
    public IAudioDevice? Device { get; set; }

    /// <summary>Keeps a copy of everything mixed (diagnostics and tests).</summary>
    public AudioRecorder? Recorder { get; set; }

    /// <summary>Overall gain, 0..1.</summary>
    public float Volume { get; set; } = 0.8f;

    public int SourceCount => _sources.Count;

    /// <summary>Samples mixed so far.</summary>
    public long SamplesMixed { get; private set; }

    /// <summary>Samples in the last frame's mix.</summary>
    public int LastFrameSamples { get; private set; }

    public void AddSource(IAudioSource source)
    {
        if (source is not null && !_sources.Contains(source))
        {
            _sources.Add(source);
        }
    }

    public void RemoveSource(IAudioSource source) => _sources.Remove(source);

    /// <summary>Mixes the samples due for <paramref name="realSeconds"/> of real time and hands them on.</summary>
    public void MixFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds <= 0f)
        {
            LastFrameSamples = 0;
            return;
        }

        _carriedSamples += realSeconds * (double)SampleRate;
        int due = (int)_carriedSamples;
        _carriedSamples -= due;
        int count = Math.Min(due, MaxSamplesPerFrame);
        LastFrameSamples = count;
        if (count == 0)
        {
            return;
        }

        if (_sources.Count == 0)
        {
            // Nothing sounds: the device keeps its silence and nothing is recorded.
            return;
        }

        var mix = _mix.AsSpan(0, count);
        mix.Clear();
        for (int i = 0; i < _sources.Count; i++)
        {
            _sources[i].Render(mix, SampleRate);
        }

        float volume = Math.Clamp(float.IsFinite(Volume) ? Volume : 0f, 0f, 1f);
        for (int i = 0; i < mix.Length; i++)
        {
            // A soft limit: several loud sources saturate gently instead of wrapping or clicking.
            float x = mix[i] * volume;
            mix[i] = x / (1f + MathF.Abs(x));
        }

        SamplesMixed += count;
        Device?.Play(mix);
        Recorder?.Append(mix);
    }
}

/// <summary>What was played, as 16-bit samples, up to a length fixed at creation.</summary>
public sealed class AudioRecorder
{
    private short[] _samples;
    private int _count;

    public AudioRecorder(double maxSeconds = 120.0)
    {
        MaxSamples = (int)Math.Clamp(maxSeconds * AudioOutput.SampleRate, 1.0, int.MaxValue / 2.0);
        _samples = Array.Empty<short>();
    }

    public int MaxSamples { get; }

    public int Count => _count;

    /// <summary>Samples that arrived after the recorder was full.</summary>
    public long Dropped { get; private set; }

    public ReadOnlySpan<short> Samples => _samples.AsSpan(0, _count);

    public void Append(ReadOnlySpan<float> samples)
    {
        int room = MaxSamples - _count;
        int take = Math.Min(room, samples.Length);
        Dropped += samples.Length - take;
        if (take <= 0)
        {
            return;
        }

        if (_count + take > _samples.Length)
        {
            Array.Resize(ref _samples, (int)Math.Min(MaxSamples, Math.Max(Math.Max((long)_samples.Length * 2, _count + take), 8192L)));
        }

        for (int i = 0; i < take; i++)
        {
            _samples[_count + i] = ToPcm(samples[i]);
        }

        _count += take;
    }

    public void Clear()
    {
        _count = 0;
        Dropped = 0;
    }

    /// <summary>The samples as a float copy, -1..1 (for analysis).</summary>
    public float[] ToFloats(int start = 0, int length = -1)
    {
        start = Math.Clamp(start, 0, _count);
        int n = length < 0 ? _count - start : Math.Min(length, _count - start);
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            result[i] = _samples[start + i] / 32768f;
        }

        return result;
    }

    private static short ToPcm(float x)
    {
        if (float.IsNaN(x))
        {
            return 0;
        }

        return (short)Math.Clamp((int)MathF.Round(x * 32767f), short.MinValue, short.MaxValue);
    }
}

/// <summary>Plays nowhere; stands for a machine without a sound card.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;

    public void Play(ReadOnlySpan<float> samples)
    {
    }
}
