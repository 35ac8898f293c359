/*
 * Exercises the audio mixing path without opening a sound device: MixFrame is given frame times,
 * AudioOutput pulls samples from its sources, and an AudioRecorder keeps the result for checking.
 * Tone supplies a known sine and counts how often it is asked. The remaining tests check the
 * recorder's limit, the WAV round trip and the frequency analysis against input with known
 * answers.
 */
using Hoverkin.Engine.Audio;

namespace Hoverkin.Engine.Tests.Audio;

public sealed class AudioOutputTests
{
    private sealed class Tone(float hz) : IAudioSource
    {
        /// <summary>
        /// Kept between calls so that the sine continues across frame borders without a jump.
        /// </summary>
        private double phase;

        public int Calls { get; private set; }

        public void Render(Span<float> mix, int sampleRate)
        {
            Calls++;
            for (int i = 0; i < mix.Length; i++)
            {
                phase += 2 * Math.PI * hz / sampleRate;
                // Adds to the buffer because sources share it; assigning would wipe out those
                // rendered before.
                mix[i] += 0.5f * (float)Math.Sin(phase);
            }
        }
    }

    [Fact]
    public void EachFrameMixesTheSamplesItsRealTimeIsWorth()
    {
        var output = new AudioOutput { Recorder = new AudioRecorder() };
        output.AddSource(new Tone(440f));
        // The float 1f / 60f is not an exact sixtieth, so the total may end one sample short of a
        // full second.
        for (int i = 0; i < 60; i++)
        {
            output.MixFrame(1f / 60f);
        }

        // Fractions carry over: one second of frames is one second of sound, to the sample.
        Assert.InRange(output.SamplesMixed, AudioOutput.SampleRate - 1, AudioOutput.SampleRate);
        Assert.Equal(output.SamplesMixed, output.Recorder!.Count);

        output.MixFrame(2f); // a stall
        Assert.Equal(AudioOutput.MaxSamplesPerFrame, output.LastFrameSamples);
        // Neither NaN nor a negative time may throw, and the zero checked afterwards replaces the
        // stall's capped count.
        output.MixFrame(float.NaN);
        output.MixFrame(-1f);
        Assert.Equal(0, output.LastFrameSamples);
    }

    [Fact]
    public void WithNothingSoundingNothingIsMixedOrRecorded()
    {
        var tone = new Tone(440f);
        var output = new AudioOutput { Recorder = new AudioRecorder() };
        output.AddSource(tone);
        output.AddSource(tone); // once only
        output.MixFrame(0.01f);
        Assert.Equal(1, tone.Calls);
        output.RemoveSource(tone);
        int recorded = output.Recorder!.Count;
        output.MixFrame(0.5f);
        Assert.Equal(recorded, output.Recorder.Count);
    }

    [Fact]
    public void LoudSourcesSaturateSoftlyInsteadOfWrapping()
    {
        var output = new AudioOutput { Recorder = new AudioRecorder(), Volume = 1f };
        for (int i = 0; i < 8; i++)
        {
            // Eight tones in step, each of amplitude 0.5, add up to 4, far beyond the range of -1
            // to 1.
            output.AddSource(new Tone(100f));
        }

        output.MixFrame(0.05f);
        var samples = output.Recorder!.ToFloats();
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(samples.Max() > 0.7f);
    }

    [Fact]
    public void TheRecorderStopsAtItsLengthAndCountsWhatItDropped()
    {
        var recorder = new AudioRecorder(maxSeconds: 0.01);
        recorder.Append(new float[300]);
        recorder.Append(new float[300]);
        // A hundredth of a second holds 441 samples. The first block fits whole, the second is
        // split: 141 are kept and 159 dropped.
        Assert.Equal(441, recorder.Count);
        Assert.Equal(159, recorder.Dropped);
    }

    [Fact]
    public void AWavFileReadsBackAsWritten()
    {
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 1234];
        var bytes = WavFile.Encode(samples, 22050);
        // A 44-byte header plus two bytes for each of the six samples makes 56.
        Assert.Equal(44 + samples.Length * 2, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.True(WavFile.TryDecode(bytes, out var read, out int rate));
        Assert.Equal(22050, rate);
        Assert.Equal(samples, read);
        // Twenty bytes end inside the header, which must yield false and not an exception.
        Assert.False(WavFile.TryDecode(bytes.AsSpan(0, 20), out _, out _));
    }

    [Fact]
    public void TheFrequencyAnalysisFindsAToneBetweenBins()
    {
        var samples = new float[8192];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(2f * MathF.PI * 1234.5f * i / AudioOutput.SampleRate);
        }

        var mags = SoundFrequencies.Magnitudes(samples, 0, 8192);
        // Allows an error of 2.5 Hz either side of the generated 1234.5 Hz.
        Assert.InRange(SoundFrequencies.PeakFrequency(mags, AudioOutput.SampleRate, 8192, 100f, 5000f), 1232f, 1237f);
    }
}
