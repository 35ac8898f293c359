/*
 * Flies a drone through race gates and checks which chimes reach the headless host's recording, at
 * what pitch and for how long. Each test notes the recording's length, triggers a gate or a chime,
 * runs frames, and then studies the samples added since. FirstSound finds where a chime begins,
 * and the spectrum and level checks are placed relative to that onset. The last test also stops
 * game time in the middle of a chime, then drives the mixer without a recorder to count
 * allocations. Tests in this collection do not run in parallel with one another.
 */
using Hoverkin.Audio;
using Hoverkin.Engine.Audio;
using Hoverkin.Game.Tests.Racing;

namespace Hoverkin.Game.Tests.Audio;

/// <summary>The race's chimes as the headless host's sound output records them.</summary>
[Collection(ProcessWideState.Name)]
public sealed class GateChimeTests
{
    private const float Frame = RaceRig.Frame;
    private const int Window = 8192;

    private static AudioRecorder Recording(RaceRig rig) => rig.Test.Backend.AudioRecording;

    private static float[] From(RaceRig rig, int start) => Recording(rig).ToFloats(start, Recording(rig).Count - start);

    /// <summary>
    /// Gives -1 when every sample is exactly zero, so callers must check the onset before using it
    /// as an offset.
    /// </summary>
    private static int FirstSound(float[] samples) => Array.FindIndex(samples, s => s != 0f);

    /// <summary>The strongest tone of the chime starting at <paramref name="onset"/>, with the window centred on its start.</summary>
    private static float Tone(float[] samples, int onset, float minHz = 800f, float maxHz = 4000f) =>
        SoundFrequencies.PeakFrequency(SoundFrequencies.Magnitudes(samples, onset - Window / 4, Window), AudioOutput.SampleRate, Window, minHz, maxHz);

    [Fact]
    public void AGateThatCountsChimesOnceAndAGateOutOfOrderStaysSilent()
    {
        using var rig = new RaceRig();
        rig.Host.RunFrames(10, Frame);
        // Taken before the out-of-order gate, so the later analysis also holds the 20 silent
        // frames. Tone needs them: it starts reading 2048 samples (8192 / 4) ahead of the onset.
        int start = Recording(rig).Count;

        rig.Through(rig.Drone, 2); // out of order: counts for nothing, sounds nothing
        rig.Host.RunFrames(20, Frame);
        Assert.Equal(0, rig.Progress.PassedGates);
        Assert.Equal(0f, SoundFrequencies.Rms(From(rig, start)));

        rig.Through(rig.Drone, 0);
        rig.Host.RunFrames(30, Frame);
        Assert.Equal(1, rig.Progress.PassedGates);
        var sound = From(rig, start);
        int onset = FirstSound(sound);
        Assert.True(onset >= 0, "no chime recorded");
        Assert.InRange(Tone(sound, onset), GateChime.GateToneHz - 10f, GateChime.GateToneHz + 10f);
        int tail = onset + (int)(GateChime.GateSeconds * AudioOutput.SampleRate);
        Assert.InRange(SoundFrequencies.Rms(sound.AsSpan(onset, tail - onset)), 0.02f, 0.5f);
        // The cast above drops any fraction of a sample, so the silence check begins one sample
        // later.
        Assert.Equal(0f, SoundFrequencies.Rms(sound.AsSpan(tail + 1))); // short: silent again within a quarter second
        Assert.False(rig.Progress.Chime!.Playing);
    }

    [Fact]
    public void TheFinishSoundsItsOwnRisingCallNotTheGateChime()
    {
        // Three gates placed and three required, so the third gate passed in order is the finish.
        using var rig = new RaceRig(gates: 3, totalGates: 3);
        rig.Through(rig.Drone, 0);
        rig.Through(rig.Drone, 1);
        // Lets the second gate's chime ring out, so that whatever is recorded from start onwards
        // belongs to the finish.
        rig.Host.RunFrames(30, Frame);
        int start = Recording(rig).Count;
        rig.Through(rig.Drone, 2);
        rig.Host.RunFrames(70, Frame);
        Assert.True(rig.Progress.Finished);

        var sound = From(rig, start);
        int onset = FirstSound(sound);
        Assert.True(onset >= 0, "no finish call recorded");
        // Note n is expected to begin n times this many samples after the onset, so the first note
        // is read at the onset itself.
        int spacing = (int)(GateChime.FinishNoteSpacingSeconds * AudioOutput.SampleRate);
        for (int note = 0; note < GateChime.FinishTonesHz.Length; note++)
        {
            // Each note in turn is the strongest tone just after it starts.
            float hz = SoundFrequencies.PeakFrequency(SoundFrequencies.Magnitudes(sound, onset + note * spacing, 4096), AudioOutput.SampleRate, 4096, 800f, 4000f);
            Assert.InRange(hz, GateChime.FinishTonesHz[note] - 15f, GateChime.FinishTonesHz[note] + 15f);
        }

        // Four windows together, 32768 samples, take in more of the call and put the bins closer
        // together, so two tones can be compared within one spectrum.
        var bins = SoundFrequencies.Magnitudes(sound, onset, Window * 4);
        float binHz = AudioOutput.SampleRate / (float)(Window * 4);
        // A bin's index is its frequency divided by the bin spacing, rounded to the nearest whole
        // bin.
        float gateBin = bins[(int)MathF.Round(GateChime.GateToneHz / binHz)];
        float lastBin = bins[(int)MathF.Round(GateChime.FinishTonesHz[^1] / binHz)];
        // Compared with the last finish note rather than with a fixed level, so a change in
        // overall volume does not affect the result.
        Assert.True(gateBin < lastBin * 0.1f, $"the gate's tone in the finish call: {gateBin} against {lastBin}");
        int end = onset + (int)(GateChime.FinishSeconds * AudioOutput.SampleRate);
        Assert.True(end < sound.Length, "the finish call should have ended");
        Assert.Equal(0f, SoundFrequencies.Rms(sound.AsSpan(end + 1)));
    }

    [Fact]
    public void StoppedTimeSilencesAChimeThatThenRingsOnAndMixingAllocatesNothing()
    {
        using var rig = new RaceRig();
        rig.Host.RunFrames(5, Frame);
        rig.Progress.Chime!.Play(atFinish: true); // the long one, so it outlasts the pause's fade
        rig.Host.RunFrames(6, Frame);
        rig.Host.Time.TimeScale = 0f; // the deck opens
        rig.Host.RunFrames(2, Frame); // the fade out
        // Noted after the fade frames, because the check below accepts nothing but exact zero.
        int paused = Recording(rig).Count;
        rig.Host.RunFrames(60, Frame);
        Assert.Equal(0f, SoundFrequencies.Rms(From(rig, paused)));
        Assert.True(rig.Progress.Chime.Playing, "held, not lost");

        rig.Host.Time.TimeScale = 1f;
        int resumed = Recording(rig).Count;
        rig.Host.RunFrames(6, Frame);
        Assert.True(SoundFrequencies.Rms(From(rig, resumed)) > 0.01f);

        // The frame path: a gate's chime started and mixed, frame after frame, with no garbage.
        rig.Host.Audio.Recorder = null;
        var chime = rig.Progress.Chime;
        for (int i = 0; i < 10; i++)
        {
            rig.Host.Audio.MixFrame(Frame);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            if (i % 20 == 0)
            {
                // Starts 30 chimes in 600 frames, alternating the two kinds: i = 0 plays the
                // finish, 20 the gate, 40 the finish again. Both paths are therefore covered by
                // the allocation count.
                chime.Play(atFinish: i % 40 == 0);
            }

            rig.Host.Audio.MixFrame(Frame);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
