using Hoverkin.Engine.Audio;
using Hoverkin.Engine.Timing;

namespace Hoverkin.Audio;

/// <summary>
/// The race's chimes: a short bell when a gate counts, a rising three-note call at the finish. Mixed into the
/// engine's output with the other sources; silent while game time is stopped, and picks up where it was after.
/// </summary>
public sealed class GateChime : IAudioSource
{
    public const float GateToneHz = 1568f;

    /// <summary>The finish's notes, each a little after the one before; the last one rings longest.</summary>
    public static readonly float[] FinishTonesHz = [1175f, 1480f, 1760f];

    public const float GateSeconds = 0.22f;
    public const float FinishNoteSpacingSeconds = 0.12f;
    public const float FinishSeconds = 0.9f;

    private const float GateDecaySeconds = 0.06f;
    private const float FinishDecaySeconds = 0.18f;
    private const float AttackSeconds = 0.003f;
    private const float FadeSeconds = 0.012f;

    private readonly Clock clock;
    private float volume = 0.35f;

    // Seconds into the chime being played; negative when nothing plays.
    private double age = -1.0;
    private bool finish;
    private double phase0;
    private double phase1;
    private double phase2;
    private float master;

    public GateChime(Clock clock) => this.clock = clock;

    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>True while a chime is sounding (or held by stopped time).</summary>
    public bool Playing => age >= 0.0;

    /// <summary>Starts the gate chime, or the finish call; a new chime replaces one still ringing.</summary>
    public void Play(bool atFinish)
    {
        finish = atFinish;
        age = 0.0;
        phase0 = phase1 = phase2 = 0.0;
    }

    public void Render(Span<float> mix, int sampleRate)
    {
        if (age < 0.0 || sampleRate <= 0)
        {
            return;
        }

        bool running = clock.TimeScale > 0f;
        double dt = 1.0 / sampleRate;
        float ramp = (float)(dt / FadeSeconds);
        double length = finish ? FinishSeconds : GateSeconds;
        for (int n = 0; n < mix.Length; n++)
        {
            // A short ramp in and out of stopped time: no click, and the chime resumes where it stopped.
            master = running ? MathF.Min(1f, master + ramp) : MathF.Max(0f, master - ramp);
            if (master <= 0f)
            {
                continue;
            }

            mix[n] += volume * master * (finish ? FinishSample(dt) : GateSample(dt));
            age += dt;
            if (age >= length)
            {
                age = -1.0;
                return;
            }
        }
    }

    private float GateSample(double dt)
    {
        phase0 = Advance(phase0, GateToneHz, dt);
        phase1 = Advance(phase1, GateToneHz * 2f, dt);
        float t = (float)age;
        float envelope = Attack(t) * MathF.Exp(-t / GateDecaySeconds) * Release(t, GateSeconds);
        return envelope * (MathF.Sin((float)phase0) + 0.25f * MathF.Sin((float)phase1));
    }

    private float FinishSample(double dt)
    {
        phase0 = Advance(phase0, FinishTonesHz[0], dt);
        phase1 = Advance(phase1, FinishTonesHz[1], dt);
        phase2 = Advance(phase2, FinishTonesHz[2], dt);
        float t = (float)age;
        float sum = Note(t, 0, phase0) + Note(t, 1, phase1) + Note(t, 2, phase2);
        return sum * Release(t, FinishSeconds);
    }

    private static float Note(float t, int index, double phase)
    {
        float local = t - index * FinishNoteSpacingSeconds;
        if (local < 0f)
        {
            return 0f;
        }

        // Each note gives way to the next; the last one rings out.
        float decay = index == FinishTonesHz.Length - 1 ? FinishDecaySeconds * 1.6f : FinishDecaySeconds * 0.5f;
        return 0.8f * Attack(local) * MathF.Exp(-local / decay) * MathF.Sin((float)phase);
    }

    private static double Advance(double phase, float hz, double dt)
    {
        phase += 2.0 * Math.PI * hz * dt;
        return phase > 2.0 * Math.PI ? phase - 2.0 * Math.PI : phase;
    }

    private static float Attack(float t) => t >= AttackSeconds ? 1f : t / AttackSeconds;

    // The tail is brought to zero before the chime ends, so stopping it never clicks.
    private static float Release(float t, double length)
    {
        float left = (float)length - t;
        return left >= FadeSeconds ? 1f : MathF.Max(0f, left / FadeSeconds);
    }
}
