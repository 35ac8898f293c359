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
    public float maxRollRate;
    public float maxPitchRate;
    public float maxYawRate;
    public float maxAngle;
    public float rollKp;
    public float rollKd;
    public float pitchKp;
    public float pitchKd;
    public float yawKp;
    public float yawKd;
    public float angleKp;
    public float angleKd;
    public float motorResponse;
    public float groundEffectRadius;
    public float groundEffectStrength;
    public float groundEffectSurfaceY;
    public float batteryNominalVoltage;
    public float batteryCapacityMah;
    public float batterySagAtEmpty;
    public float motorCurrentAtFullThrottle;
    public float windVelocityX;
    public float windVelocityY;
    public float windVelocityZ;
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
