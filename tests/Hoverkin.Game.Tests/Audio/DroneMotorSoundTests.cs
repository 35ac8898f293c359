/*
 * Flies one drone in a headless host and judges its motor sound from the recorded samples, by
 * spectrum and by level. SoundRig builds the drone with its physics body, audio parameters and
 * motor sound. Its Fly method feeds throttle input frame by frame and returns the sample index at
 * which that stretch began. The tests hand that index to Tail to cut out the part they want,
 * usually after an earlier Fly has let the sound settle. The allocation test detaches the recorder
 * and drives the mixer directly.
 */
using System.Numerics;
using Hoverkin.Audio;
using Hoverkin.Engine.Audio;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Audio;

/// <summary>The motor sound as recorded by the headless host's sound output: pitch, loudness, silence, warning.</summary>
public sealed class DroneMotorSoundTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The analysis length in samples. A measured half-second stretch must hold this many, which it
    /// does at sample rates of 16384 Hz and above; neighbouring spectrum bins lie SampleRate /
    /// Window apart.
    /// </summary>
    private const int Window = 8192;

    private sealed class SoundRig : IDisposable
    {
        public SoundRig()
        {
            var o = T.Host.CreateObject("Drone");
            o.Transform.Position = new Vector3(0f, 500f, 0f); // high in the open: nothing to hit, no ground effect
            Body = o.AddComponent<RigidBody>();
            Body.mass = 0.72f;
            o.AddComponent<BoxCollider>().size = new Vector3(0.22f, 0.05f, 0.22f);
            Drone = o.AddComponent<DroneBody>();
            Parameters = o.AddComponent<DroneAudioParameters>();
            Sound = o.AddComponent<DroneMotorSound>();
        }

        public GameTestHost T { get; } = new();

        public RigidBody Body { get; }

        public DroneBody Drone { get; }

        public DroneAudioParameters Parameters { get; }

        public DroneMotorSound Sound { get; }

        public AudioRecorder Recording => T.Backend.AudioRecording;

        /// <summary>Flies level at a throttle for a while; returns where in the recording that stretch starts.</summary>
        public int Fly(float throttle, float seconds, bool armed = true)
        {
            // Read before any frame runs, so it points at the first sample the new frames add.
            int start = Recording.Count;
            // Rounded because the quotient can land just under a whole number: 0.05 s gives 3
            // frames and 0.5 s gives 30, where a bare cast could lose one.
            int frames = (int)MathF.Round(seconds / Frame);
            for (int i = 0; i < frames; i++)
            {
                Drone.SetInput(0f, 0f, 0f, throttle, armed, FlightMode.Angle);
                T.Host.RunFrame(Frame);
            }

            return start;
        }

        public float[] Tail(int start, int length) => Recording.ToFloats(start, length);

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Averages the target frequencies of the rotors as they stand now, so call it straight after
    /// the Fly it belongs to. The divisor is fixed at four, one for each rotor.
    /// </summary>
    private static float ExpectedBladePass(DroneMotorSound sound)
    {
        float sum = 0f;
        foreach (float f in sound.TargetFrequencies)
        {
            sum += f;
        }

        return sum / 4f;
    }

    [Fact]
    public void ThePitchIsTheBladePassFrequencyAndRisesWithThrottle()
    {
        using var rig = new SoundRig();
        // Half throttle holds this airframe's weight (14 N of thrust for 0.72 kg): the hover.
        rig.Fly(0.5f, 0.5f);
        // The first half second lets the rotors settle at this throttle; only this second stretch
        // is measured. The full-throttle pair below works the same way.
        int low = rig.Fly(0.5f, 0.5f);
        float lowExpected = ExpectedBladePass(rig.Sound);
        float lowRpm = rig.Parameters.AverageRpm;
        rig.Fly(1f, 0.5f);
        int high = rig.Fly(1f, 0.5f);
        float highExpected = ExpectedBladePass(rig.Sound);

        var lowBins = SoundFrequencies.Magnitudes(rig.Tail(low, Window), 0, Window);
        var highBins = SoundFrequencies.Magnitudes(rig.Tail(high, Window), 0, Window);
        float lowPeak = SoundFrequencies.PeakFrequency(lowBins, AudioOutput.SampleRate, Window, 100f, 4000f);
        float highPeak = SoundFrequencies.PeakFrequency(highBins, AudioOutput.SampleRate, Window, 100f, 4000f);

        output.WriteLine($"hover: fundamental {lowPeak:0.0} Hz, blade pass {lowExpected:0.0} Hz ({lowRpm:0} rpm average); full: {highPeak:0.0} Hz, blade pass {highExpected:0.0} Hz");
        // Full command: every rotor at 32000 rpm, three blades: 1600 Hz.
        Assert.Equal(DroneMotorSound.BladePassHz(32000f, 3), highExpected, 1);
        Assert.InRange(highPeak, highExpected * 0.98f, highExpected * 1.02f);
        Assert.InRange(lowPeak, lowExpected * 0.96f, lowExpected * 1.04f);
        Assert.True(highPeak > lowPeak * 1.3f, $"low {lowPeak:0} Hz, high {highPeak:0} Hz");
        // Louder at full throttle too.
        Assert.True(SoundFrequencies.Rms(rig.Tail(high, Window)) > SoundFrequencies.Rms(rig.Tail(low, Window)) * 1.25f);
    }

    [Fact]
    public void NothingPlaysWhileGameTimeIsStoppedAndTheSoundComesBackAfter()
    {
        using var rig = new SoundRig();
        rig.Fly(0.6f, 0.5f);
        rig.T.Host.Time.TimeScale = 0f;
        rig.Fly(0.6f, 0.05f); // the fade out
        // Starts after the three fade frames. The check below demands exact zero, so a single
        // leftover fade sample in this stretch would fail it.
        int paused = rig.Fly(0.6f, 1f);
        Assert.Equal(0f, SoundFrequencies.Rms(rig.Tail(paused, rig.Recording.Count - paused)));
        rig.T.Host.Time.TimeScale = 1f;
        int resumed = rig.Fly(0.6f, 0.3f);
        // Skips the first 2000 samples after resuming, so the level is not taken from the very
        // start of the return.
        Assert.True(SoundFrequencies.Rms(rig.Tail(resumed + 2000, 4000)) > 0.01f);
    }

    [Fact]
    public void StoppedMotorsAreSilent()
    {
        using var rig = new SoundRig();
        rig.Fly(0.6f, 0.3f);
        rig.Fly(0f, 0.3f, armed: false);
        // The disarmed stretch before this one gives the rotors 0.3 s to run down; without it
        // their dying sound would be measured too.
        int quiet = rig.Fly(0f, 0.5f, armed: false);
        Assert.True(SoundFrequencies.Rms(rig.Tail(quiet, rig.Recording.Count - quiet)) < 1e-4f);
    }

    [Fact]
    public void FastRotationSoundsTheWarningTone()
    {
        using var rig = new SoundRig();
        rig.Fly(0.5f, 0.2f);
        Assert.False(rig.Sound.WarningOn);
        int start = rig.Recording.Count;
        for (int i = 0; i < 40; i++)
        {
            // Set again before every frame, because the physics step and the drone's own control
            // may change the spin. 16 rad/s is about 917 degrees per second, and Fly with one
            // Frame of time runs exactly one frame.
            rig.Body.AngularVelocity = new Vector3(0f, 16f, 0f); // about 900 deg/s of yaw
            rig.Fly(0.5f, Frame);
        }

        Assert.True(rig.Sound.WarningOn);
        var bins = SoundFrequencies.Magnitudes(rig.Tail(start, Window * 2), 0, Window * 2);
        // The search starts at 2000 Hz to keep clear of the blade-pass tone, which reaches only
        // 1600 Hz at full command.
        float peak = SoundFrequencies.PeakFrequency(bins, AudioOutput.SampleRate, Window * 2, 2000f, 3000f);
        Assert.InRange(peak, DroneMotorSound.WarningToneHz - 10f, DroneMotorSound.WarningToneHz + 10f);
    }

    [Fact]
    public void MixingTheMotorSoundAllocatesNothing()
    {
        using var rig = new SoundRig();
        rig.Fly(0.6f, 0.3f);
        rig.T.Host.Audio.Recorder = null;
        // Ten unmeasured frames let compilation and first-use allocations happen before the
        // baseline is read.
        for (int i = 0; i < 10; i++)
        {
            rig.T.Host.Audio.MixFrame(Frame);
        }

        // The counter covers the calling thread only, which suits this test because MixFrame is
        // called directly from here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            rig.T.Host.Audio.MixFrame(Frame);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
