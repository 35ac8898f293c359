/*
 * Turns stick input and measured attitude into four motor commands, one step at a time. Compute
 * gets roll, pitch and yaw targets from RateTargets, damps them with the measured rates, mixes
 * them with throttle and ramps each motor towards its result. The last commands carry over between
 * calls, so each drone needs its own instance.
 */
namespace Hoverkin.Flight;

/// <summary>PD rate loop on three axes, angle loop for the self-levelling modes, quad mixer and motor lag.</summary>
public sealed class QuadFlightController
{
    /// <summary>
    /// Up to this deflection Horizon levels fully; from 0.15 + 0.7 = 0.85 it follows the sticks as
    /// Acro does.
    /// </summary>
    private const float HorizonCentreDeflection = 0.15f;
    private const float HorizonBlendWidth = 0.7f;

    private readonly VehicleProfile profile;
    private MotorCommand motors;

    public QuadFlightController(VehicleProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        this.profile = profile;
    }

    /// <summary>
    /// Call once per step, as each call advances the motor ramp by deltaTime.
    /// </summary>
    public MotorCommand Compute(FlightInputSample input, FlightState state, float deltaTime)
    {
        if (!input.Armed)
        {
            // Disarming cuts the motors at once; re-arming ramps up from zero.
            motors = default;
            return motors;
        }

        VehicleProfile p = profile;
        (float rollTarget, float pitchTarget, float yawTarget) = RateTargets(input, state, p);

        float roll = Pid(rollTarget, state.RollRate, p.rollKp, p.rollKd);
        float pitch = Pid(pitchTarget, state.PitchRate, p.pitchKp, p.pitchKd);
        float yaw = Pid(yawTarget, state.YawRate, p.yawKp, p.yawKd);

        float t = Clamp01(input.Throttle);
        // Positive roll raises the left pair, pitch the front pair, yaw the front-right and
        // rear-left diagonal. Each motor clamps alone: throttle 1 with roll 0.2 gives 1 left, 0.8
        // right.
        float frontLeft = Clamp01(t + pitch + roll - yaw);
        float frontRight = Clamp01(t + pitch - roll + yaw);
        float rearRight = Clamp01(t - pitch - roll - yaw);
        float rearLeft = Clamp01(t - pitch + roll + yaw);

        // motorResponse is the seconds for a full 0 to 1 swing: 0.1 s with a 0.01 s step allows
        // 0.1. The floor prevents division by zero.
        float maxDelta = deltaTime / MathF.Max(0.001f, p.motorResponse);
        motors = new MotorCommand(
            InputCurve.MoveTowards(motors.FrontLeft, frontLeft, maxDelta),
            InputCurve.MoveTowards(motors.FrontRight, frontRight, maxDelta),
            InputCurve.MoveTowards(motors.RearRight, rearRight, maxDelta),
            InputCurve.MoveTowards(motors.RearLeft, rearLeft, maxDelta));
        return motors;
    }

    /// <summary>The rate targets (deg/s) the rate loops chase this step: sticks in Acro, the level loop in Angle, a blend in Horizon.</summary>
    public static (float Roll, float Pitch, float Yaw) RateTargets(in FlightInputSample input, in FlightState state, VehicleProfile p)
    {
        ArgumentNullException.ThrowIfNull(p);
        float rollTarget = input.Roll * p.maxRollRate;
        float pitchTarget = input.Pitch * p.maxPitchRate;

        // Here the target is an angle error, so a drone already at the stick's angle gets only
        // rate damping.
        float rollLevel = Pid(input.Roll * p.maxAngle - state.RollAngle, state.RollRate, p.angleKp, p.angleKd);
        float pitchLevel = Pid(input.Pitch * p.maxAngle - state.PitchAngle, state.PitchRate, p.angleKp, p.angleKd);

        switch (input.Mode)
        {
            case FlightMode.Angle:
                rollTarget = rollLevel;
                pitchTarget = pitchLevel;
                break;
            case FlightMode.Horizon:
                // The larger deflection sets the blend for both axes, so full roll also ends pitch
                // levelling. At 0.5 the share is (0.5 - 0.15) / 0.7 = 0.5.
                float deflection = MathF.Max(MathF.Abs(input.Roll), MathF.Abs(input.Pitch));
                float acroShare = Clamp01((deflection - HorizonCentreDeflection) / HorizonBlendWidth);
                float levelShare = Clamp01(1f - acroShare);
                rollTarget = Lerp(rollTarget, rollLevel, levelShare);
                pitchTarget = Lerp(pitchTarget, pitchLevel, levelShare);
                break;
        }

        return (rollTarget, pitchTarget, input.Yaw * p.maxYawRate);
    }

    // The gain acts on the target itself, not on an error.
    private static float Pid(float target, float actual, float kp, float kd) => target * kp - actual * kd;

    private static float Clamp01(float value) => MathF.Max(0f, MathF.Min(1f, value));

    private static float Lerp(float from, float to, float amount) => from + (to - from) * Clamp01(amount);
}
