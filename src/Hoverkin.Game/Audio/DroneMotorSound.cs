using Hoverkin.Engine.Audio;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Audio;

/// <summary>
/// The drone's sound, made from its audio parameters: one tone per motor at the blade-pass frequency
/// (rotor speed / 60 x blades) as loud as the motor works, wind noise that grows with the horizontal speed,
/// and a beeping tone on fast rotation, a low battery or signal loss. Silent while game time is stopped.
/// </summary>
public sealed class DroneMotorSound : Behaviour, IAudioSource
{
    public const float WarningToneHz = 2400f;
    public const float WarningBeepsPerSecond = 5f;

    public DroneAudioParameters? parameters;
    public DroneBody? drone;

    /// <summary>Blades per propeller: the tone's pitch is the rate at which blades pass, not the shaft speed.</summary>
    public int bladeCount = 3;

    public float motorVolume = 0.55f;
    public float windVolume = 0.3f;
    public float warningVolume = 0.2f;

    /// <summary>Battery voltage, as a fraction of the airframe's full voltage, below which the warning beeps.</summary>
    public float lowBatteryFraction = 0.84f;

    // Pitch and loudness glide to their targets within a few tens of milliseconds: no zipper noise, no clicks.
    private const float GlideSeconds = 0.03f;
    private const float FadeSeconds = 0.012f;

    // No two real motors turn at exactly the same speed. Without a slight spread four identical tones can sit in
    // opposite phase and cancel their blade pass for as long as the throttle stays put.
    private static readonly float[] Spread = [1f, 1.003f, 0.997f, 1.0015f];

    private readonly double[] phase = new double[4];
    private readonly float[] frequency = new float[4];
    private readonly float[] amplitude = new float[4];
    private readonly float[] targetFrequency = new float[4];
    private readonly float[] targetAmplitude = new float[4];
    private float windAmplitude;
    private float windLowPass;
    private uint noiseState = 0x9E3779B9u;
    private double warningPhase;
    private double warningClock;
    private float warningGate;
    private float master;
    private bool registered;

    /// <summary>Blade-pass frequency of each motor the sound is gliding to, front left first (Hz).</summary>
    public ReadOnlySpan<float> TargetFrequencies => targetFrequency;

    /// <summary>True while the warning tone sounds.</summary>
    public bool WarningOn { get; private set; }

    /// <summary>Blade-pass frequency in Hz of a rotor at <paramref name="rpm"/> with <paramref name="blades"/> blades.</summary>
    public static float BladePassHz(float rpm, int blades) => rpm / 60f * Math.Max(1, blades);

    protected override void Awake()
    {
        parameters ??= GetComponent<DroneAudioParameters>();
        drone ??= parameters?.drone ?? GetComponent<DroneBody>();
    }

    protected override void OnEnable()
    {
        Host.Audio.AddSource(this);
        registered = true;
    }

    protected override void OnDisable()
    {
        if (registered)
        {
            Host.Audio.RemoveSource(this);
            registered = false;
        }
    }

    /// <summary>Called by the engine's mixer on the main thread once a frame, after every frame update.</summary>
    public void Render(Span<float> mix, int sampleRate)
    {
        if (IsDestroyed || sampleRate <= 0)
        {
            return;
        }

        bool running = UpdateTargets();
        float dt = 1f / sampleRate;
        float glide = 1f - MathF.Exp(-dt / GlideSeconds);
        float fade = 1f - MathF.Exp(-dt / FadeSeconds);
        float ramp = dt / FadeSeconds;
        float targetMaster = running ? 1f : 0f;
        float windTarget = running && parameters is not null ? windVolume * parameters.WindLevel : 0f;
        float motorGain = Math.Clamp(Finite(motorVolume), 0f, 1f) * 0.25f;
        float warningGain = Math.Clamp(Finite(warningVolume), 0f, 1f);
        double twoPiDt = 2.0 * Math.PI * dt;

        for (int n = 0; n < mix.Length; n++)
        {
            // A straight ramp: fully silent a few milliseconds after time stops, without a click.
            master = targetMaster > master ? MathF.Min(targetMaster, master + ramp) : MathF.Max(targetMaster, master - ramp);
            if (master <= 0f && targetMaster == 0f)
            {
                // Fully faded out while paused: keep the phases and leave the mix untouched.
                master = 0f;
                continue;
            }

            float sample = 0f;
            for (int m = 0; m < 4; m++)
            {
                frequency[m] += (targetFrequency[m] - frequency[m]) * glide;
                amplitude[m] += (targetAmplitude[m] - amplitude[m]) * glide;
                if (amplitude[m] < 1e-5f)
                {
                    continue;
                }

                phase[m] += twoPiDt * frequency[m] * Spread[m];
                if (phase[m] > 2.0 * Math.PI)
                {
                    phase[m] -= 2.0 * Math.PI;
                }

                float p = (float)phase[m];
                // Blade pass first, then the harmonics that give a propeller its buzz.
                sample += amplitude[m] * motorGain * (MathF.Sin(p) + 0.35f * MathF.Sin(2f * p) + 0.15f * MathF.Sin(3f * p));
            }

            windAmplitude += (windTarget - windAmplitude) * glide;
            if (windAmplitude > 1e-5f)
            {
                float white = NextNoise();
                windLowPass += (white - windLowPass) * 0.08f;
                sample += windLowPass * windAmplitude;
            }

            if (WarningOn || warningGate > 1e-4f)
            {
                warningClock += dt;
                bool beepOn = WarningOn && (warningClock * WarningBeepsPerSecond) % 1.0 < 0.5;
                warningGate += ((beepOn ? 1f : 0f) - warningGate) * fade;
                warningPhase += twoPiDt * WarningToneHz;
                if (warningPhase > 2.0 * Math.PI)
                {
                    warningPhase -= 2.0 * Math.PI;
                }

                sample += warningGate * warningGain * MathF.Sin((float)warningPhase);
            }

            mix[n] += sample * master;
        }
    }

    /// <summary>Reads the drone for this frame's targets; false while nothing should sound (game time stopped).</summary>
    private bool UpdateTargets()
    {
        bool running = Time.TimeScale > 0f && parameters is { IsDestroyed: false } && drone is { IsDestroyed: false };
        if (!running)
        {
            WarningOn = false;
            return false;
        }

        var d = drone!;
        var p = parameters!;
        float maxRpm = p.EffectiveMaximumRpm;
        int blades = Math.Clamp(bladeCount, 1, 8);
        var motors = d.CurrentMotors;
        SetMotor(0, motors.FrontLeft, maxRpm, blades);
        SetMotor(1, motors.FrontRight, maxRpm, blades);
        SetMotor(2, motors.RearRight, maxRpm, blades);
        SetMotor(3, motors.RearLeft, maxRpm, blades);

        float nominal = d.Profile.batteryNominalVoltage;
        bool lowBattery = nominal > 0f && d.BatteryVoltage < nominal * Math.Clamp(Finite(lowBatteryFraction), 0f, 1f);
        WarningOn = p.RateWarning >= 1f || p.IsFailsafe || lowBattery;
        return true;
    }

    private void SetMotor(int index, float command, float maxRpm, int blades)
    {
        float load = float.IsFinite(command) ? Math.Clamp(command, 0f, 1f) : 0f;
        targetFrequency[index] = BladePassHz(MathF.Sqrt(load) * maxRpm, blades);
        // A stopped motor is silent; a spinning one is never quieter than a fifth of full.
        targetAmplitude[index] = load <= 0.005f ? 0f : 0.2f + 0.8f * load;
        if (amplitude[index] < 1e-4f)
        {
            // A motor spinning up starts at its own pitch rather than sliding up from zero.
            frequency[index] = targetFrequency[index];
        }
    }

    private float NextNoise()
    {
        // xorshift32: cheap, allocation-free, and the same noise every run.
        uint x = noiseState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        noiseState = x;
        return (x / (float)uint.MaxValue) * 2f - 1f;
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}
