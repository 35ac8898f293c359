using System.Numerics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.Input;

namespace Hoverkin.Audio;

/// <summary>
/// The drone's state condensed every frame into normalised sound-driving values: motor load and rotor speed,
/// wind from the horizontal speed, and a warning level from fast rotation, motor saturation and signal loss.
/// Values only; <see cref="DroneMotorSound"/> turns them into sound.
/// </summary>
public sealed class DroneAudioParameters : Behaviour
{
    public const float DefaultMaximumRpm = 32000f;
    public const float DefaultWindReferenceSpeedMetersPerSecond = 12f;
    public const float DefaultHighRateWarningDegPerSecond = 540f;
    public const float MinimumMaximumRpm = 1f;
    public const float MinimumWindReferenceSpeedMetersPerSecond = 0.1f;
    public const float MinimumHighRateWarningDegPerSecond = 1f;

    private const float LoadWarningStart = 0.85f;
    private const float LoadWarningSpan = 0.14999998f;

    public DroneBody? drone;
    public RcInput? input;
    public float maximumRpm = DefaultMaximumRpm;

    /// <summary>Horizontal speed, m/s, that gives the full wind level.</summary>
    public float windReferenceSpeed = DefaultWindReferenceSpeedMetersPerSecond;

    public float highRateWarningDegPerSecond = DefaultHighRateWarningDegPerSecond;

    private RigidBody? body;

    public float AverageMotorLoad { get; private set; }

    public float PeakMotorLoad { get; private set; }

    public float AverageRpm { get; private set; }

    public float PeakRpm { get; private set; }

    public float WindLevel { get; private set; }

    public float WindSpeed { get; private set; }

    public float WarningLevel { get; private set; }

    public bool HasWarning => WarningLevel > 0f;

    public bool IsFailsafe { get; private set; }

    /// <summary>The rotation-rate share of the warning, 0..1 (the sound's warning tone follows it, not saturation).</summary>
    public float RateWarning { get; private set; }

    /// <summary>Rotor speed at full command with the documented floor (a bad authored value never divides by zero).</summary>
    public float EffectiveMaximumRpm => AtLeast(maximumRpm, MinimumMaximumRpm, DefaultMaximumRpm);

    protected override void Awake()
    {
        drone ??= GetComponent<DroneBody>();
        input ??= GetComponent<RcInput>();
        body = GetComponent<RigidBody>();
    }

    protected override void Start()
    {
        // The lab keeps the pilot's input on its own object: take the one that drives this drone, else the scene's.
        if (input is null || input.IsDestroyed)
        {
            input = FindInputFor(drone);
        }
    }

    protected override void Update()
    {
        if (drone is null || drone.IsDestroyed || body is null || body.IsDestroyed)
        {
            return;
        }

        Evaluate(drone.CurrentMotors, body.Velocity, drone.CurrentState, input is { IsDestroyed: false } rc && rc.SignalLost);
    }

    /// <summary>The values for one set of motor commands, velocity, flight state and signal state.</summary>
    internal void Evaluate(MotorCommand m, Vector3 velocity, FlightState s, bool failsafe)
    {
        float fl = Clamp01(m.FrontLeft), fr = Clamp01(m.FrontRight), rr = Clamp01(m.RearRight), rl = Clamp01(m.RearLeft);
        AverageMotorLoad = (fl + fr + rr + rl) * 0.25f;
        PeakMotorLoad = MathF.Max(MathF.Max(fl, fr), MathF.Max(rr, rl));
        float rpm = EffectiveMaximumRpm;
        AverageRpm = MathF.Sqrt(AverageMotorLoad) * rpm;
        PeakRpm = MathF.Sqrt(PeakMotorLoad) * rpm;

        WindSpeed = MathF.Sqrt(velocity.X * velocity.X + velocity.Z * velocity.Z);
        if (!float.IsFinite(WindSpeed))
        {
            WindSpeed = 0f;
        }

        WindLevel = Clamp01(WindSpeed / AtLeast(windReferenceSpeed, MinimumWindReferenceSpeedMetersPerSecond, DefaultWindReferenceSpeedMetersPerSecond));

        float rate = MathF.Max(MathF.Abs(s.RollRate), MathF.Max(MathF.Abs(s.PitchRate), MathF.Abs(s.YawRate)));
        RateWarning = Clamp01(rate / AtLeast(highRateWarningDegPerSecond, MinimumHighRateWarningDegPerSecond, DefaultHighRateWarningDegPerSecond));
        float loadWarning = Clamp01((PeakMotorLoad - LoadWarningStart) / LoadWarningSpan);
        IsFailsafe = failsafe;
        float failsafeWarning = IsFailsafe ? 1f : 0f;
        WarningLevel = MathF.Max(RateWarning, MathF.Max(loadWarning, failsafeWarning));
    }

    private RcInput? FindInputFor(DroneBody? target)
    {
        var inputs = new List<RcInput>();
        Host.Scenes.FindAll(inputs);
        foreach (var rc in inputs)
        {
            if (target is not null && ReferenceEquals(rc.drone, target))
            {
                return rc;
            }
        }

        return inputs.Count > 0 ? inputs[0] : null;
    }

    // NaN compares false with everything: it becomes the default, not a NaN that spreads through every value.
    private static float AtLeast(float value, float minimum, float fallback) => float.IsFinite(value) ? MathF.Max(value, minimum) : fallback;

    private static float Clamp01(float x) => float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);
}
