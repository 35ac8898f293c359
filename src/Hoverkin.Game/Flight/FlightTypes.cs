namespace Hoverkin.Flight;

/// <summary>Control law selected by the pilot; unknown values fly as <see cref="Acro"/>.</summary>
public enum FlightMode
{
    Acro = 0,
    Angle = 1,
    Horizon = 2,
}

/// <summary>One control cycle of stick input. Stored as given: producers enforce the ranges.</summary>
public readonly record struct FlightInputSample(
    float Roll,
    float Pitch,
    float Yaw,
    float Throttle,
    bool Armed,
    FlightMode Mode);

/// <summary>Measured attitude and height of the drone; rates in deg/s, angles in degrees.</summary>
public readonly record struct FlightState(
    float RollRate,
    float PitchRate,
    float YawRate,
    float RollAngle,
    float PitchAngle,
    float Altitude,
    float VerticalSpeed);

/// <summary>Four motor commands, listed front left, front right, rear right, rear left.</summary>
public readonly record struct MotorCommand(
    float FrontLeft,
    float FrontRight,
    float RearRight,
    float RearLeft);

/// <summary>Result of one motor model step.</summary>
public readonly record struct MotorOutput(
    MotorCommand Command,
    float TotalThrustNewton,
    float BatteryVoltage);

/// <summary>
/// Tunable airframe. Shared by reference between the drone body and its controller,
/// so edits reach the controller on the next step.
/// </summary>
public class VehicleProfile
{
    public float massKg;
    public float maxThrustNewton;
    /// <summary>Roll rate at full stick in Acro, deg/s.</summary>
    public float maxRollRate;
    /// <summary>Pitch rate at full stick in Acro, deg/s.</summary>
    public float maxPitchRate;
    /// <summary>Yaw rate at full stick in every mode, deg/s.</summary>
    public float maxYawRate;
    /// <summary>Tilt at full stick in Angle and Horizon, degrees.</summary>
    public float maxAngle;
    // Gains in motor command share per deg/s of rate; angleKp per degree of angle error.
    public float rollKp;
    public float rollKd;
    public float pitchKp;
    public float pitchKd;
    public float yawKp;
    public float yawKd;
    public float angleKp;
    public float angleKd;
    /// <summary>Seconds a motor command needs to travel the whole 0..1 range.</summary>
    public float motorResponse;
    /// <summary>Height (m) below which ground effect is at full strength.</summary>
    public float groundEffectRadius;
    /// <summary>Extra thrust at full ground effect, a fraction (0.18 = +18 %).</summary>
    public float groundEffectStrength;
    /// <summary>World height (m) of the surface ground effect measures from.</summary>
    public float groundEffectSurfaceY;
    public float batteryNominalVoltage;
    public float batteryCapacityMah;
    /// <summary>Share (0..1) of the nominal voltage lost when the battery is empty.</summary>
    public float batterySagAtEmpty;
    /// <summary>Drain at full command in mAh per hour of flight: the drain divides by 3600 only, so it is deliberately slow.</summary>
    public float motorCurrentAtFullThrottle;
    // Steady wind in the world frame, m/s.
    public float windVelocityX;
    public float windVelocityY;
    public float windVelocityZ;
    /// <summary>Quadratic air drag, N per (m/s)².</summary>
    public float windDragCoefficient;

    public VehicleProfile()
    {
        massKg = 0.72f;
        maxThrustNewton = 14f;
        maxRollRate = 720f;
        maxPitchRate = 720f;
        maxYawRate = 540f;
        maxAngle = 55f;
        rollKp = 0.012f;
        rollKd = 0.0025f;
        pitchKp = 0.012f;
        pitchKd = 0.0025f;
        yawKp = 0.008f;
        yawKd = 0.0015f;
        angleKp = 0.065f;
        angleKd = 0.002f;
        motorResponse = 0.035f;
        groundEffectRadius = 1.2f;
        groundEffectStrength = 0.18f;
        groundEffectSurfaceY = 0f;
        batteryNominalVoltage = 16.8f;
        batteryCapacityMah = 1300f;
        batterySagAtEmpty = 0.18f;
        motorCurrentAtFullThrottle = 18f;
        windVelocityX = 0f;
        windVelocityY = 0f;
        windVelocityZ = 0f;
        windDragCoefficient = 0.08f;
    }
}
