/*
 * Checks the whole path from sticks to motor commands: the mode law turns sticks, angles and rates
 * into axis outputs, the mixer adds them to the throttle and clamps each motor to 0..1, and a lag
 * moves each motor towards its target. The lag keeps state between calls, so most tests build a
 * new controller and take one long step to read the mixer targets directly, while the lag tests
 * reuse one controller with short steps. Helpers then undo the mixing to recover roll, pitch and
 * yaw.
 */
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Flight;

public class QuadFlightControllerTests
{
    // A step this long lets the lag reach any target, so the result is the mixer target itself.
    private const float Settle = 1f;
    /// <summary>
    /// With the default response of 0.035 s, one such step moves a motor by at most 0.002 / 0.035,
    /// about 0.057.
    /// </summary>
    private const float Step = 0.002f;
    private const double Tolerance = 1e-5;

    /// <summary>
    /// Defaults describe an armed quad in Acro with centred sticks at half throttle, so a test
    /// names just what it varies. Half throttle leaves equal room above and below for the axis
    /// outputs.
    /// </summary>
    private static FlightInputSample Sticks(float roll = 0f, float pitch = 0f, float yaw = 0f, float throttle = 0.5f,
        FlightMode mode = FlightMode.Acro, bool armed = true) => new(roll, pitch, yaw, throttle, armed, mode);

    private static FlightState State(float rollRate = 0f, float pitchRate = 0f, float yawRate = 0f,
        float rollAngle = 0f, float pitchAngle = 0f) => new(rollRate, pitchRate, yawRate, rollAngle, pitchAngle, 0f, 0f);

    /// <summary>
    /// A new controller for each call means no lag state leaks from one case into the next.
    /// </summary>
    private static MotorCommand Targets(FlightInputSample input, FlightState state, VehicleProfile? profile = null) =>
        new QuadFlightController(profile ?? new VehicleProfile()).Compute(input, state, Settle);

    // Low gains keep the mixer away from saturation, so the axis outputs show through.
    private static VehicleProfile Gentle() => new() { rollKp = 0.0001f, pitchKp = 0.0001f, yawKp = 0.0001f };

    /// <summary>
    /// Inverts the mixer. Roll enters the left motors with plus and the right ones with minus, so
    /// the signed sum holds four times roll while throttle, pitch and yaw cancel. It holds only
    /// while no motor is clamped.
    /// </summary>
    private static float RollOutput(MotorCommand m) => (m.FrontLeft + m.RearLeft - m.FrontRight - m.RearRight) * 0.25f;

    private static float PitchOutput(MotorCommand m) => (m.FrontLeft + m.FrontRight - m.RearRight - m.RearLeft) * 0.25f;

    /// <summary>
    /// Yaw raises the diagonal pair front right and rear left and lowers the other diagonal, so
    /// throttle, roll and pitch cancel here.
    /// </summary>
    private static float YawOutput(MotorCommand m) => (m.FrontRight + m.RearLeft - m.FrontLeft - m.RearRight) * 0.25f;

    private static void AssertMotors(MotorCommand actual, float fl, float fr, float rr, float rl)
    {
        Assert.Equal(fl, actual.FrontLeft, Tolerance);
        Assert.Equal(fr, actual.FrontRight, Tolerance);
        Assert.Equal(rr, actual.RearRight, Tolerance);
        Assert.Equal(rl, actual.RearLeft, Tolerance);
    }

    [Fact]
    public void AbsentProfileIsRejectedByName()
    {
        var error = Assert.Throws<ArgumentNullException>(() => new QuadFlightController(null!));
        Assert.Equal("profile", error.ParamName);
    }

    [Fact]
    public void DisarmingCutsMotorsAtOnceAndRearmingRampsFromZero()
    {
        var profile = new VehicleProfile();
        var controller = new QuadFlightController(profile);
        // Settles the motors at full command first, so the cut and the later ramp start from a
        // known state of 1.
        controller.Compute(Sticks(throttle: 1f), State(), Settle);

        AssertMotors(controller.Compute(Sticks(throttle: 1f, armed: false), State(), Step), 0f, 0f, 0f, 0f);

        float ramp = Step / profile.motorResponse;
        // Starting again from one ramp step shows that disarming clears the lag state itself and
        // not just the returned command; otherwise the motors would jump back to 1.
        AssertMotors(controller.Compute(Sticks(throttle: 1f), State(), Step), ramp, ramp, ramp, ramp);
        AssertMotors(controller.Compute(Sticks(throttle: 1f), State(), Step), 2 * ramp, 2 * ramp, 2 * ramp, 2 * ramp);
    }

    [Fact]
    public void CentredHoverThrottleReachesHalfAfterHalfTheResponseTime()
    {
        var profile = new VehicleProfile();
        var controller = new QuadFlightController(profile);
        // 0.5 × 0.035 / 0.002 = 8.75, rounded up to 9 steps. After 8 steps the motors are at about
        // 0.457, and the ninth lands on 0.5 without passing it.
        int steps = (int)MathF.Ceiling(0.5f * profile.motorResponse / Step);

        MotorCommand m = default;
        for (int i = 0; i < steps - 1; i++)
        {
            m = controller.Compute(Sticks(), State(), Step);
        }

        Assert.True(m.FrontLeft < 0.5f, $"reached 0.5 too early: {m.FrontLeft}");
        AssertMotors(controller.Compute(Sticks(), State(), Step), 0.5f, 0.5f, 0.5f, 0.5f);
    }

    /// <summary>
    /// Roll output is 0.012 × 720 = 8.64, far more than the 0..1 motor range, so the pairs pin at
    /// their limits whatever the throttle.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void FullRollInAcroSaturatesLeftPairUpAndRightPairDown(float throttle)
    {
        AssertMotors(Targets(Sticks(roll: 1f, throttle: throttle), State()), 1f, 0f, 0f, 1f);
        AssertMotors(Targets(Sticks(roll: -1f, throttle: throttle), State()), 0f, 1f, 1f, 0f);
    }

    [Fact]
    public void FullRollInAngleLevelAtRestStaysUnsaturated()
    {
        // rollTarget = 55 × 0.065 = 3.575; roll output = 0.012 × 3.575.
        float roll = 0.012f * 3.575f;
        // The output is 0.0429, giving 0.5429 on the left and 0.4571 on the right. Angle mode asks
        // for a much smaller rate than Acro, so the default gains stay inside the motor range.
        AssertMotors(Targets(Sticks(roll: 1f, mode: FlightMode.Angle), State()),
            0.5f + roll, 0.5f - roll, 0.5f - roll, 0.5f + roll);
    }

    /// <summary>
    /// The gentle profile lowers only the kp gains, so the damping rows still use the default kd
    /// values. In the tilt row the stick asks for 0.5 × 55 = 27.5 degrees, which the state already
    /// has, leaving only the rate terms. The last row casts an undefined mode and expects the 30
    /// degree bank to be ignored, as in Acro.
    /// </summary>
    public static TheoryData<string, FlightInputSample, FlightState, float, float, float> AxisCases => new()
    {
        // name, input, state, expected roll, pitch and yaw outputs with the gentle gains (kp 0.0001)
        { "acro roll", Sticks(roll: 0.5f), State(), 0.0001f * 360f, 0f, 0f },
        { "acro pitch", Sticks(pitch: -0.25f), State(), 0f, 0.0001f * -180f, 0f },
        { "yaw in acro", Sticks(yaw: 0.5f), State(), 0f, 0f, 0.0001f * 270f },
        { "yaw in angle", Sticks(yaw: -1f, mode: FlightMode.Angle), State(), 0f, 0f, 0.0001f * -540f },
        { "roll damping", Sticks(), State(rollRate: 10f), -0.0025f * 10f, 0f, 0f },
        { "pitch damping", Sticks(), State(pitchRate: -8f), 0f, 0.0025f * 8f, 0f },
        { "yaw damping", Sticks(), State(yawRate: 20f), 0f, 0f, -0.0015f * 20f },
        // angle loop: level target = (stick × 55 − angle) × 0.065 − rate × 0.002
        { "angle levels a bank", Sticks(mode: FlightMode.Angle), State(rollAngle: 20f),
            0.0001f * (-20f * 0.065f), 0f, 0f },
        { "angle holds commanded tilt", Sticks(pitch: 0.5f, mode: FlightMode.Angle), State(pitchAngle: 27.5f, pitchRate: 5f),
            0f, 0.0001f * (-5f * 0.002f) - 0.0025f * 5f, 0f },
        { "unknown mode flies acro", Sticks(roll: 0.5f, mode: (FlightMode)7), State(rollAngle: 30f), 0.0001f * 360f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void AxisOutputsFollowModeLaw(string name, FlightInputSample input, FlightState state,
        float roll, float pitch, float yaw)
    {
        MotorCommand m = Targets(input, state, Gentle());
        // The case name goes into the message because several axes and rows share these checks.
        Assert.True(Math.Abs(roll - RollOutput(m)) < Tolerance, $"{name}: roll {RollOutput(m)} expected {roll}");
        Assert.True(Math.Abs(pitch - PitchOutput(m)) < Tolerance, $"{name}: pitch {PitchOutput(m)} expected {pitch}");
        Assert.True(Math.Abs(yaw - YawOutput(m)) < Tolerance, $"{name}: yaw {YawOutput(m)} expected {yaw}");
        // The axis outputs cancel in the mean of the four motors, so it must equal the throttle. A
        // clamped motor would break this and also make the recovered axis values wrong.
        Assert.Equal(input.Throttle,
            (m.FrontLeft + m.FrontRight + m.RearRight + m.RearLeft) * 0.25f, Tolerance);
    }

    [Fact]
    public void MixerSignsRaiseTheDocumentedMotors()
    {
        // Comparing with 0.5, the default throttle, tests direction alone, so gain changes that
        // keep the signs do not disturb it.
        var profile = Gentle();
        MotorCommand roll = Targets(Sticks(roll: 1f), State(), profile);
        MotorCommand pitch = Targets(Sticks(pitch: 1f), State(), profile);
        MotorCommand yaw = Targets(Sticks(yaw: 1f), State(), profile);

        Assert.True(roll.FrontLeft > 0.5f && roll.RearLeft > 0.5f && roll.FrontRight < 0.5f && roll.RearRight < 0.5f);
        Assert.True(pitch.FrontLeft > 0.5f && pitch.FrontRight > 0.5f && pitch.RearRight < 0.5f && pitch.RearLeft < 0.5f);
        Assert.True(yaw.FrontRight > 0.5f && yaw.RearLeft > 0.5f && yaw.FrontLeft < 0.5f && yaw.RearRight < 0.5f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.05f)]
    [InlineData(0.15f, 0f)]    // up to 0.15 exactly as Angle
    [InlineData(0.5f, 0f)]     // acroShare 0.5: mean of both
    [InlineData(0.5f, -0.3f)]
    [InlineData(0.3f, 0.7f)]   // the larger deflection sets the share for both axes
    [InlineData(0.85f, 0f)]    // from 0.85 exactly as Acro
    [InlineData(-1f, 0.2f)]
    public void HorizonBlendsAngleAndAcroByLargerDeflection(float rollStick, float pitchStick)
    {
        // Gentle gains keep all three results unclamped, which the comparison needs: a blend of
        // outputs matches the controller's blend only while the mixer is linear. Rates and angles
        // are nonzero so that Acro and Angle give clearly different answers.
        var profile = Gentle();
        var state = State(rollRate: 30f, pitchRate: -12f, rollAngle: 10f, pitchAngle: -4f);
        MotorCommand acro = Targets(Sticks(rollStick, pitchStick, mode: FlightMode.Acro), state, profile);
        MotorCommand angle = Targets(Sticks(rollStick, pitchStick, mode: FlightMode.Angle), state, profile);
        MotorCommand horizon = Targets(Sticks(rollStick, pitchStick, mode: FlightMode.Horizon), state, profile);

        float deflection = Math.Max(Math.Abs(rollStick), Math.Abs(pitchStick));
        // The share rises from 0 at deflection 0.15 to 1 at 0.85. Sticks 0.3 and 0.7 give (0.7 -
        // 0.15) / 0.7, about 0.786, and that one share applies to roll and pitch alike.
        float acroShare = Math.Clamp((deflection - 0.15f) / 0.7f, 0f, 1f);

        Assert.Equal(acroShare * RollOutput(acro) + (1 - acroShare) * RollOutput(angle), RollOutput(horizon), Tolerance);
        Assert.Equal(acroShare * PitchOutput(acro) + (1 - acroShare) * PitchOutput(angle), PitchOutput(horizon), Tolerance);
    }

    /// <summary>
    /// Centred sticks and zero rates add nothing in the mixer, so all four motors show the clamped
    /// throttle itself.
    /// </summary>
    [Theory]
    [InlineData(1.4f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void ThrottleIsClampedBeforeMixing(float throttle, float collective)
    {
        AssertMotors(Targets(Sticks(throttle: throttle), State()), collective, collective, collective, collective);
    }

    [Fact]
    public void MixerClampsEachMotorWithoutSpillingIntoOthers()
    {
        // Near full throttle the raised pair pins at 1 while the lowered pair keeps its whole differential.
        var profile = Gentle();
        // Roll output is 0.072, so the left pair would reach 1.022 and stops at 1. The right pair
        // still goes to 0.878; the 0.022 lost on the left is neither taken from it nor used to
        // lower the throttle.
        MotorCommand m = Targets(Sticks(roll: 1f, throttle: 0.95f), State(), profile);
        float roll = 0.0001f * 720f;
        AssertMotors(m, 1f, 0.95f - roll, 0.95f - roll, 1f);
    }

    [Fact]
    public void ProfileEditsTakeEffectOnTheNextStep()
    {
        var profile = Gentle();
        var controller = new QuadFlightController(profile);
        float before = RollOutput(controller.Compute(Sticks(roll: 0.5f), State(), Settle));
        // The same controller instance is kept, so it must read the profile on each step: half
        // stick falls from 360 to 180 degrees per second, and the output from 0.036 to 0.018.
        profile.maxRollRate = 360f;
        float after = RollOutput(controller.Compute(Sticks(roll: 0.5f), State(), Settle));
        Assert.Equal(0.0001f * 360f, before, Tolerance);
        Assert.Equal(0.0001f * 180f, after, Tolerance);
    }

    /// <summary>
    /// A 0.0002 s step over the 0.001 s floor moves the motors by 0.2. Unfloored, a response of
    /// 0.0005 would give 0.4 and a response of 0 would divide by zero.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(0.0005f)]
    public void MotorResponseBelowOneMillisecondCountsAsOne(float response)
    {
        var controller = new QuadFlightController(new VehicleProfile { motorResponse = response });
        MotorCommand m = controller.Compute(Sticks(throttle: 1f), State(), 0.0002f);
        AssertMotors(m, 0.2f, 0.2f, 0.2f, 0.2f);
    }

    [Fact]
    public void LagMovesEachMotorTowardsItsOwnTarget()
    {
        var profile = new VehicleProfile();
        var controller = new QuadFlightController(profile);
        controller.Compute(Sticks(throttle: 0.5f), State(), Settle);

        float ramp = Step / profile.motorResponse;
        // Full roll sets the targets to 1 on the left and 0 on the right. From 0.5 each motor
        // moves one ramp step of about 0.057 its own way, to roughly 0.557 and 0.443.
        MotorCommand m = controller.Compute(Sticks(roll: 1f, throttle: 0.5f), State(), Step);
        AssertMotors(m, 0.5f + ramp, 0.5f - ramp, 0.5f - ramp, 0.5f + ramp);
    }
}
