/*
 * Turns four motor commands into one total thrust while tracking the battery. Step drains charge
 * by the average command, derives the new voltage from the share used, and scales thrust by the
 * voltage the previous step left. Charge and voltage carry over between calls and nothing refills
 * them, so a full battery takes a new instance.
 */
namespace Hoverkin.Flight;

/// <summary>Total thrust from the average command, battery drain and a linear voltage sag.</summary>
public sealed class MotorModel
{
    private const float DefaultSagAtEmpty = 0.18f;
    private const float DefaultCurrentAtFullThrottle = 18f;

    /// <summary>
    /// Copied at construction, so later edits to the profile reach only a new model.
    /// </summary>
    private readonly float maxThrustNewton;
    private readonly float nominalVoltage;
    private readonly float batteryCapacityMah;
    private readonly float batterySagAtEmpty;
    private readonly float motorCurrentAtFullThrottle;
    private float batteryVoltage;
    private float consumedMah;

    public MotorModel(VehicleProfile profile)
        : this(
            profile.maxThrustNewton,
            profile.batteryNominalVoltage,
            profile.batteryCapacityMah,
            profile.batterySagAtEmpty,
            profile.motorCurrentAtFullThrottle)
    {
    }

    public MotorModel(float maxThrustNewton, float nominalVoltage, float batteryCapacityMah)
        : this(maxThrustNewton, nominalVoltage, batteryCapacityMah, DefaultSagAtEmpty, DefaultCurrentAtFullThrottle)
    {
    }

    private MotorModel(
        float maxThrustNewton,
        float nominalVoltage,
        float batteryCapacityMah,
        float batterySagAtEmpty,
        float motorCurrentAtFullThrottle)
    {
        this.maxThrustNewton = maxThrustNewton;
        this.nominalVoltage = nominalVoltage;
        this.batteryCapacityMah = batteryCapacityMah;
        // A negative sag would make the voltage rise as the battery empties.
        this.batterySagAtEmpty = MathF.Max(0f, batterySagAtEmpty);
        this.motorCurrentAtFullThrottle = MathF.Max(0f, motorCurrentAtFullThrottle);
        batteryVoltage = nominalVoltage;
    }

    public float BatteryVoltage => batteryVoltage;

    public float ConsumedMah => consumedMah;

    public MotorOutput Step(MotorCommand command, float deltaTime)
    {
        float previousVoltage = batteryVoltage;
        // Only the drain clamps this average; thrust uses it as given, so commands must already
        // lie in 0 to 1.
        float average = (command.FrontLeft + command.FrontRight + command.RearRight + command.RearLeft) * 0.25f;

        // mAh per second at full command is current / 3600, with no factor of 1000: the drain is deliberately slow.
        consumedMah += InputCurve.Clamp01(average) * motorCurrentAtFullThrottle * deltaTime / 3600f;
        // With the default profile, 650 of 1300 mAh used gives a share of 0.5, so 16.8 V sags by 9
        // % to about 15.29 V.
        float usedShare = InputCurve.Clamp01(consumedMah / MathF.Max(1f, batteryCapacityMah));
        batteryVoltage = nominalVoltage * (1f - usedShare * batterySagAtEmpty);

        // Thrust sees the voltage from before this step's sag.
        float thrust = previousVoltage / MathF.Max(0.001f, nominalVoltage) * (average * maxThrustNewton);
        return new MotorOutput(command, thrust, batteryVoltage);
    }
}
