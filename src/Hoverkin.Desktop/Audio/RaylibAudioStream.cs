using Hoverkin.Engine.Audio;
using Raylib_cs;

namespace Hoverkin.Desktop.Audio;

/// <summary>
/// Plays the engine's mix through a raylib audio stream, fed from the main thread: each frame's samples queue
/// up and go to the stream a buffer at a time as it asks for them. The queue is kept short, so the sound stays
/// within a few tens of milliseconds of the picture.
/// </summary>
internal sealed unsafe class RaylibAudioStream : IAudioDevice, IDisposable
{
    /// <summary>Samples per stream buffer (about 23 ms).</summary>
    public const int BufferSamples = 1024;

    // Beyond this the oldest samples go: a stalled stream must not make the sound lag ever further behind.
    private const int MaxQueued = BufferSamples * 4;

    private readonly float[] queue = new float[MaxQueued];
    private readonly float[] chunk = new float[BufferSamples];
    private AudioStream stream;
    private int head;
    private int count;
    private bool playing;

    public RaylibAudioStream()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferSamples);
        stream = Raylib.LoadAudioStream(AudioOutput.SampleRate, 32, 1);
        IsReady = Raylib.IsAudioStreamValid(stream);
    }

    public bool IsReady { get; private set; }

    /// <summary>Samples dropped because the stream fell behind.</summary>
    public long Dropped { get; private set; }

    public void Play(ReadOnlySpan<float> samples)
    {
        if (!IsReady)
        {
            return;
        }

        foreach (float s in samples)
        {
            if (count == MaxQueued)
            {
                head = (head + 1) % MaxQueued;
                count--;
                Dropped++;
            }

            queue[(head + count) % MaxQueued] = s;
            count++;
        }

        Feed();
    }

    public void Dispose()
    {
        if (IsReady)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            IsReady = false;
        }
    }

    private void Feed()
    {
        if (!playing)
        {
            // Two buffers ahead before starting, so the first ones do not run dry.
            if (count < BufferSamples * 2)
            {
                return;
            }

            Submit();
            Submit();
            Raylib.PlayAudioStream(stream);
            playing = true;
        }

        while (count >= BufferSamples && Raylib.IsAudioStreamProcessed(stream))
        {
            Submit();
        }
    }

    private void Submit()
    {
        for (int i = 0; i < BufferSamples; i++)
        {
            chunk[i] = queue[head];
            head = (head + 1) % MaxQueued;
        }

        count -= BufferSamples;
        fixed (float* p = chunk)
        {
            Raylib.UpdateAudioStream(stream, p, BufferSamples);
        }
    }
}
