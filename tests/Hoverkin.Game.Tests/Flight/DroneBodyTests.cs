/*
 * Pins down how the drone's flight body cleans stick input, measures its own motion, commands its
 * motors and turns those commands into torque and drag. Tests of stored input and of the static
 * formulas need no scene and use a bare DroneBody or none at all; the others get a hosted drone
 * from CreateDrone. Those set the body's motion or the sticks, advance the physics with RunSteps
 * and only then read CurrentState, CurrentInput or CurrentMotors, because these change in the
 * physics step and not in SetInput. In body axes, a positive turn about x lowers the nose, about y
 * turns right, and about z raises the right side, so roll has the opposite sign to z.
 */
using System.Numerics;
using System.Reflection;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Flight;

public sealed class DroneBodyTests
{
    /// <summary>
    /// Serves as both the fixed step and the frame time, so that one frame carries one physics step
    /// and step counts can be read as multiples of 2 ms.
    /// </summary>
    private const float Step = 0.002f;
    private const double Tolerance = 1e-4;

    /// <summary>
    /// The caller owns the returned host and must dispose it. The fixed step is set before the
    /// drone is added, and no frame has run yet when the tuple is returned.
    /// </summary>
    private static (GameTestHost Test, DroneBody Drone, RigidBody Body) CreateDrone()
    {
        var test = new GameTestHost();
        test.Host.Time.FixedDeltaTime = Step;
        var drone = test.Host.AddDrone();
        var body = drone.GetComponent<RigidBody>()!;
        return (test, drone, body);
    }

    private static void RunSteps(GameTestHost test, int steps) => test.Host.RunFrames(steps, Step);

    [Fact]
    public void SetInputClampsSticksAndThrottle()
    {
        // No host is needed here, since SetInput writes straight to the fields that are read back.
        var drone = new DroneBody();
        drone.SetInput(2f, -3f, 0.5f, 1.5f, true, FlightMode.Angle);
        // Sticks are limited to -1..1 and throttle to 0..1: 2 becomes 1, -3 becomes -1, throttle
        // 1.5 becomes 1, while yaw 0.5 passes unchanged.
        Assert.Equal((1f, -1f, 0.5f, 1f, true, FlightMode.Angle),
            (drone.roll, drone.pitch, drone.yaw, drone.CurrentThrottle, drone.IsArmed, drone.Mode));

        drone.SetInput(-0.25f, 0.75f, -2f, -0.5f, false, FlightMode.Horizon);
        Assert.Equal((-0.25f, 0.75f, -1f, 0f, false, FlightMode.Horizon),
            (drone.roll, drone.pitch, drone.yaw, drone.CurrentThrottle, drone.IsArmed, drone.Mode));
    }

    /// <summary>
    /// Each row spoils one value, the last one all four, to show that a bad channel is zeroed
    /// without touching its neighbours. Clamping alone would not do: it turns positive infinity
    /// into 1 and lets NaN through.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.5f, 0.5f, 0.5f, 0f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0.5f, float.PositiveInfinity, 0.5f, 0.5f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, float.NegativeInfinity, 0.5f, 0.5f, 0.5f, 0f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, float.PositiveInfinity, 0.5f, 0.5f, 0.5f, 0f)] // never full power
    [InlineData(0.5f, 0.5f, 0.5f, float.NaN, 0.5f, 0.5f, 0.5f, 0f)]
    [InlineData(float.NaN, float.NaN, float.NaN, float.NaN, 0f, 0f, 0f, 0f)]
    public void SetInputStoresZeroForNonFiniteValues(float r, float p, float y, float t,
        float expectedRoll, float expectedPitch, float expectedYaw, float expectedThrottle)
    {
        var drone = new DroneBody();
        drone.SetInput(r, p, y, t, true, FlightMode.Acro);
        Assert.Equal((expectedRoll, expectedPitch, expectedYaw, expectedThrottle),
            (drone.roll, drone.pitch, drone.yaw, drone.throttle));
    }

    /// <summary>
    /// The range is above -180 up to and including 180, so -180 reads as 180. Whole turns are
    /// dropped first: 725 - 720 = 5, and 190 - 360 = -170.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-10f, -10f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-725f, -5f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.00001f, 0f)] // wraps to 360 in single precision, which must still read level
    [InlineData(359.5f, -0.5f)]
    public void NormalizeAngleWrapsIntoHalfOpenRange(float angle, float expected)
    {
        Assert.Equal(expected, DroneBody.NormalizeAngle(angle), 1e-3);
    }

    [Fact]
    public void StartUpConfiguresTheRigidBody()
    {
        // No frame is run, so the body must already be configured once the drone is added, while
        // state, motors and input still hold their defaults.
        var (test, drone, body) = CreateDrone();
        using (test)
        {
            Assert.NotNull(body);
            Assert.Equal(0.72f, body.Mass);
            Assert.Equal(RigidBodyInterpolation.Interpolate, body.interpolation);
            Assert.Equal(CollisionDetectionMode.ContinuousDynamic, body.collisionDetection);
            Assert.Equal(default, drone.CurrentState);
            Assert.Equal(default, drone.CurrentMotors);
            Assert.Equal(default, drone.CurrentInput);
        }
    }

    [Fact]
    public void StepMeasuresRatesAnglesAndHeightWithPilotsSigns()
    {
        var (test, drone, body) = CreateDrone();
        using (test)
        {
            // Banked right 30° (a negative rotation about z) and nose down 10°.
            drone.Transform.LocalEulerAngles = new Vector3(10f, 40f, -30f);
            drone.Transform.Position = new Vector3(1f, 3.5f, -2f);
            body.Velocity = new Vector3(0.3f, -1.25f, 4f);
            var localRate = new Vector3(0.5f, -0.2f, -1f); // rad/s: nose going down, turning left, right side going down
            // The body takes its angular velocity in world axes, so the rate chosen in the drone's
            // own axes is rotated by its attitude first. The drone has to undo this to report the
            // same rates.
            body.AngularVelocity = Vector3.Transform(localRate, drone.Transform.Rotation);

            // The state is taken before the step moves the body: at -1.25 m/s, 2 ms would lower
            // the altitude by 0.0025 m, far outside the 0.0001 tolerance below.
            RunSteps(test, 1);

            FlightState s = drone.CurrentState;
            // 57.29578 is degrees per radian. Roll flips the sign of z, so -1 rad/s about z reads
            // as +57.3 deg/s, whereas pitch and yaw keep theirs.
            Assert.Equal(1f * 57.29578f, s.RollRate, Tolerance);
            Assert.Equal(0.5f * 57.29578f, s.PitchRate, Tolerance);
            Assert.Equal(-0.2f * 57.29578f, s.YawRate, Tolerance);
            Assert.Equal(30f, s.RollAngle, 1e-3);
            Assert.Equal(10f, s.PitchAngle, 1e-3);
            Assert.Equal(3.5f, s.Altitude, Tolerance);
            Assert.Equal(-1.25f, s.VerticalSpeed, Tolerance);
        }
    }

    [Fact]
    public void CurrentInputLagsSetInputUntilTheNextPhysicsStep()
    {
        var (test, drone, _) = CreateDrone();
        using (test)
        {
            drone.SetInput(0.2f, -0.4f, 0.6f, 0.8f, true, FlightMode.Horizon);
            // CurrentInput is the sample the last physics step flew, not the one last set, so it
            // is still at its default here.
            Assert.Equal(default, drone.CurrentInput);

            // At time scale zero frames still run but no physics step does, so the waiting input
            // must not be taken over.
            test.Host.Time.TimeScale = 0f;
            RunSteps(test, 3);
            Assert.Equal(default, drone.CurrentInput);

            test.Host.Time.TimeScale = 1f;
            RunSteps(test, 1);
            Assert.Equal(new FlightInputSample(0.2f, -0.4f, 0.6f, 0.8f, true, FlightMode.Horizon), drone.CurrentInput);
        }
    }

    [Fact]
    public void DisarmedBodyCommandsNoMotors()
    {
        var (test, drone, _) = CreateDrone();
        using (test)
        {
            drone.SetInput(1f, 0f, 0f, 1f, true, FlightMode.Acro);
            // Thirty steps are 60 ms, enough for the motors to be running before they are cut.
            RunSteps(test, 30);
            Assert.NotEqual(default, drone.CurrentMotors);

            drone.SetInput(1f, 0f, 0f, 1f, false, FlightMode.Acro);
            // One step must be enough to bring all four commands to zero; disarming does not wait
            // for the motors to slow down at their normal response.
            RunSteps(test, 1);
            Assert.Equal(default, drone.CurrentMotors);
        }
    }

    [Fact]
    public void ApplyingAProfileSetsMassAndRestartsTheMotors()
    {
        var (test, drone, body) = CreateDrone();
        using (test)
        {
            drone.SetInput(0f, 0f, 0f, 1f, true, FlightMode.Acro);
            RunSteps(test, 30);
            // Centred sticks and full throttle bring the motor to exactly 1, a known running state
            // against which the next two profile changes are judged.
            Assert.Equal(1f, drone.CurrentMotors.FrontLeft);

            VehicleProfile original = drone.Profile;
            // A null profile is ignored: the old one stays, and the motors keep running instead of
            // starting again from zero.
            drone.ApplyVehicleProfile(null);
            RunSteps(test, 1);
            Assert.Same(original, drone.Profile);
            Assert.Equal(1f, drone.CurrentMotors.FrontLeft);

            var heavy = new VehicleProfile { massKg = 1.4f, motorResponse = 0.05f };
            drone.ApplyVehicleProfile(heavy);
            Assert.Same(heavy, drone.Profile);
            Assert.Equal(1.4f, body.Mass);

            RunSteps(test, 1);
            // From standstill, one step towards full command covers 0.002 / 0.05 = 0.04. Motors
            // that had kept their state would still be near 1.
            Assert.Equal(Step / 0.05f, drone.CurrentMotors.FrontLeft, Tolerance);
        }
    }

    /// <summary>
    /// Rates in rad/s about the drone's own axes. The names spell out the sign convention, and the
    /// tumbling row turns about all three axes at once.
    /// </summary>
    public static TheoryData<string, Vector3> BodyRates => new()
    {
        { "nose going down", new Vector3(2f, 0f, 0f) },
        { "nose going up", new Vector3(-2f, 0f, 0f) },
        { "turning right", new Vector3(0f, 2f, 0f) },
        { "turning left", new Vector3(0f, -2f, 0f) },
        { "right side going down", new Vector3(0f, 0f, -2f) },
        { "right side going up", new Vector3(0f, 0f, 2f) },
        { "tumbling", new Vector3(1f, -1.5f, 0.7f) },
    };

    // With sticks centred the loop only damps: the rotor torque must oppose any rotation it measures.
    [Theory]
    [MemberData(nameof(BodyRates))]
    public void RateDampingTorqueOpposesRotation(string name, Vector3 localRate)
    {
        var (test, drone, body) = CreateDrone();
        using (test)
        {
            // A heading of 25° makes the body's x and z axes differ from the world's, so mixing up
            // the two frames does not go unnoticed.
            drone.Transform.LocalEulerAngles = new Vector3(0f, 25f, 0f);
            body.AngularVelocity = Vector3.Transform(localRate, drone.Transform.Rotation);
            drone.SetInput(0f, 0f, 0f, 0.5f, true, FlightMode.Acro);
            RunSteps(test, 40);

            // The torque comes back in body axes, so it can be compared directly with localRate; a
            // negative dot product means that it works against that rotation.
            Vector3 torque = DroneBody.RotorTorque(drone.CurrentMotors, 1f);
            Assert.True(Vector3.Dot(torque, localRate) < 0f, $"{name}: torque {torque} does not oppose {localRate}");
        }
    }

    /// <summary>
    /// The axis column holds directions only, as the test normalizes the torque before comparing.
    /// </summary>
    public static TheoryData<string, float, float, float, Vector3> StickTorques => new()
    {
        // Stick right must drop the right side: a negative torque about z, which reads as positive roll rate.
        { "roll right", 1f, 0f, 0f, new Vector3(0f, 0f, -1f) },
        { "roll left", -1f, 0f, 0f, new Vector3(0f, 0f, 1f) },
        { "pitch forward", 0f, 1f, 0f, new Vector3(1f, 0f, 0f) },
        { "pitch back", 0f, -1f, 0f, new Vector3(-1f, 0f, 0f) },
        { "yaw right", 0f, 0f, 1f, new Vector3(0f, 1f, 0f) },
        { "yaw left", 0f, 0f, -1f, new Vector3(0f, -1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(StickTorques))]
    public void StickFromRestTorquesTheBodyTheWayThePilotPushes(string name, float r, float p, float y, Vector3 axis)
    {
        var (test, drone, _) = CreateDrone();
        using (test)
        {
            // Half throttle leaves each motor room to go both up and down, so a stick can produce
            // a difference between them.
            drone.SetInput(r, p, y, 0.5f, true, FlightMode.Acro);
            RunSteps(test, 40);

            Vector3 torque = DroneBody.RotorTorque(drone.CurrentMotors, 1f);
            // Above 0.999 the torque lies within about 2.6° of the wanted axis, which also rules
            // out noticeable coupling into the other axes. A zero torque normalizes to NaN and
            // fails the comparison.
            Assert.True(Vector3.Dot(Vector3.Normalize(torque), axis) > 0.999f, $"{name}: torque {torque}");
        }
    }

    /// <summary>
    /// At full command each rotor adds 0.18 about x (front positive, rear negative), 0.18 about z
    /// (right positive, left negative) and 0.08 about y (FR and RL positive, FL and RR negative).
    /// FL with RL thus gives x 0.18 - 0.18 = 0, y -0.08 + 0.08 = 0 and z -0.36.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 0f, 0f, -0.36f)]  // roll output: FL and RL
    [InlineData(0f, 1f, 1f, 0f, 0f, 0f, 0.36f)]
    [InlineData(1f, 1f, 0f, 0f, 0.36f, 0f, 0f)]   // pitch output: front pair
    [InlineData(0f, 1f, 0f, 1f, 0f, 0.16f, 0f)]   // yaw output: FR and RL
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f, 0f)]      // collective alone turns nothing
    [InlineData(1f, 0f, 0f, 0f, 0.18f, -0.08f, -0.18f)]
    public void RotorTorqueFollowsTheSignTable(float fl, float fr, float rr, float rl, float x, float y, float z)
    {
        Vector3 torque = DroneBody.RotorTorque(new MotorCommand(fl, fr, rr, rl), 1f);
        Assert.Equal(x, torque.X, 1e-6);
        Assert.Equal(y, torque.Y, 1e-6);
        Assert.Equal(z, torque.Z, 1e-6);

        // The second argument scales the whole torque, so 0.82 turns -0.36 into -0.2952. The
        // comparison is exact, without a tolerance.
        Vector3 sagged = DroneBody.RotorTorque(new MotorCommand(fl, fr, rr, rl), 0.82f);
        Assert.Equal(torque * 0.82f, sagged);
    }

    /// <summary>
    /// The force is the coefficient times speed squared, against the motion: 0.08 × 10² = 8 at 10
    /// m/s. The 3-4-0 row has speed 5 and force 2, split 0.6 to 0.8. At or near zero speed there is
    /// no usable direction, and a NaN from normalizing would fail the distance check.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> DragCases => new()
    {
        // name, relative velocity (velocity − wind), expected force
        { "hovering in still air", Vector3.Zero, Vector3.Zero },
        { "still drone in 5 m/s wind along +x is pushed downwind", new Vector3(-5f, 0f, 0f), new Vector3(2f, 0f, 0f) },
        { "flying forward at 10 m/s", new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, -8f) },
        { "falling at 5 m/s", new Vector3(0f, -5f, 0f), new Vector3(0f, 2f, 0f) },
        { "3-4-0 diagonal", new Vector3(3f, 4f, 0f), new Vector3(-0.08f * 25f * 0.6f, -0.08f * 25f * 0.8f, 0f) },
        { "below the direction threshold", new Vector3(0f, 0f, 0.000001f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(DragCases))]
    public void DragOpposesMotionThroughTheAir(string name, Vector3 relative, Vector3 expected)
    {
        Vector3 force = DroneBody.DragForce(relative, 0.08f);
        Assert.True(Vector3.Distance(expected, force) < 1e-5f, $"{name}: {force} expected {expected}");
    }

    [Fact]
    public void ReplayGhostFlagIsStored()
    {
        var drone = new DroneBody();
        Assert.False(drone.IsReplayGhost);
        drone.SetReplayGhost(true);
        Assert.True(drone.IsReplayGhost);
        drone.SetReplayGhost(false);
        Assert.False(drone.IsReplayGhost);
    }

    [Fact]
    public void PhysicsStepAllocatesNothing()
    {
        var (test, drone, body) = CreateDrone();
        using (test)
        {
            body.AngularVelocity = new Vector3(0.3f, -0.2f, 0.1f);
            body.Velocity = new Vector3(1f, -0.5f, 2f);
            drone.SetMissionWind(new Vector3(3f, 0f, 1f));
            drone.SetInput(0.4f, -0.2f, 0.1f, 0.6f, true, FlightMode.Horizon);
            // Start-up and the first steps run through the host, so that they lie outside the
            // measurement.
            RunSteps(test, 2);

            // Called directly so that only the drone's own step is measured, not the frame around it.
            var step = (Action)Delegate.CreateDelegate(typeof(Action), drone,
                typeof(DroneBody).GetMethod("FixedUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!);
            // FixedUpdate is looked up by name, so renaming it leaves no method to bind and
            // CreateDelegate throws. This extra call also takes first-call costs out of the
            // measured loop.
            step();

            Assert.Equal(0, Allocations.SteadyBytes(() =>
            {
                for (int i = 0; i < 1000; i++)
                {
                    step();
                }
            }));
            // Running motors show that the measured step did its flight work and did not return
            // early.
            Assert.NotEqual(default, drone.CurrentMotors);
        }
    }
}
