/*
 * Flies the starter airframe in 0.002 s steps and compares the motion with figures worked out from
 * the default VehicleProfile. A test usually settles the drone with Hold, which works the throttle
 * to keep an altitude and carries its integral into the next call, then applies the input under
 * test. Fly keeps the throttle fixed instead, and Coast steps without sending any input, so the
 * last SetInput stays in force. Signed results are multiplied by the stick, which lets one
 * assertion cover both directions. Measured values go to the test output to help when a limit is
 * missed.
 */
using System.Numerics;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Flight;

/// <summary>The authored starter airframe flown on the physics engine with the default profile.</summary>
public sealed class StarterQuadFlightTests(ITestOutputHelper output)
{
    /// <summary>
    /// Flights with a fixed throttle do not hold altitude, so they start with plenty of height to
    /// lose before the ground or its extra lift could matter.
    /// </summary>
    private const float HighUp = 300f;
    private static readonly VehicleProfile Defaults = new();

    /// <summary>
    /// The share of full thrust that equals the weight, m · g / maximum thrust. It serves as a
    /// throttle because thrust is expected to rise in proportion to throttle.
    /// </summary>
    private static float HoverThrottleOutOfGroundEffect => Defaults.massKg * StarterQuadRig.Gravity / Defaults.maxThrustNewton;

    [Theory]
    [InlineData(60f, 1f)]
    [InlineData(0.6f, 1.18f)] // within the ground-effect radius: the full extra lift
    public void HoversAtTheThrottleThatCarriesItsWeight(float altitude, float groundEffect)
    {
        using var rig = new StarterQuadRig(new Vector3(0f, altitude, 0f));
        // The first four seconds let the throttle loop settle. The second call starts from that
        // integral and returns the mean of its last second, so the settling swing stays out of the
        // figure.
        rig.Hold(4f, altitude);
        float throttle = rig.Hold(2f, altitude);
        output.WriteLine($"hover throttle at {altitude} m: {throttle:0.0000}");

        // Extra lift lowers the throttle needed: with a factor of 1.18 the hover takes 1 / 1.18,
        // about 85 %, of the usual value.
        Assert.Equal(HoverThrottleOutOfGroundEffect / groundEffect, throttle, 0.005f);
        // Exact comparison works because the value is the literal 1 from the test data. The band
        // keeps the free-air hover near half throttle, the fixed setting used by the Acro and
        // Angle tests.
        if (groundEffect == 1f)
        {
            Assert.InRange(throttle, 0.45f, 0.55f);
        }

        Assert.Equal(altitude, rig.Pose.Position.Y, 0.01f);
        Assert.Equal(0f, rig.Body.Velocity.Length(), 0.01f);
        Assert.True(MathF.Abs(rig.Drone.CurrentState.RollAngle) < 0.1f && MathF.Abs(rig.Drone.CurrentState.PitchAngle) < 0.1f);
        Assert.True(new Vector2(rig.Pose.Position.X, rig.Pose.Position.Z).Length() < 0.01f, $"drifted to {rig.Pose.Position}");
    }

    /// <summary>
    /// The minus one case mirrors the right bank: stick times angle, rate or tip difference must
    /// come out positive for both.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void FullRightStickInAcroBanksRight(float stick)
    {
        using var rig = new StarterQuadRig(new Vector3(0f, HighUp, 0f));
        rig.Hold(0.5f, HighUp, mode: FlightMode.Acro);
        // 0.15 s is 75 steps, so the bank is read while the roll is still under way.
        rig.Fly(0.15f, stick, 0f, 0f, 0.5f, FlightMode.Acro);

        FlightState s = rig.Drone.CurrentState;
        output.WriteLine($"stick {stick}: roll angle {s.RollAngle:0.0}°, rate {s.RollRate:0}°/s, right axis {rig.Pose.Right}");
        Assert.True(stick * s.RollAngle > 20f, $"roll angle {s.RollAngle}");
        Assert.True(stick * s.RollRate > 300f, $"roll rate {s.RollRate}");

        // Stick right puts the right side lower than the left.
        Vector3 rightTip = rig.Pose.TransformPoint(new Vector3(0.1f, 0f, 0f));
        Vector3 leftTip = rig.Pose.TransformPoint(new Vector3(-0.1f, 0f, 0f));
        // Checks the bank from world heights, independent of the sign used for RollAngle. The tips
        // are 0.2 m apart, so a 0.05 m difference needs a bank of about 14.5°.
        Assert.True(stick * (leftTip.Y - rightTip.Y) > 0.05f, $"left tip {leftTip.Y}, right tip {rightTip.Y}");
        // A pure roll command must not leak into pitch or yaw.
        Assert.True(MathF.Abs(s.PitchAngle) < 0.5f && MathF.Abs(s.YawRate) < 1f, $"pitch {s.PitchAngle}, yaw rate {s.YawRate}");
    }

    /// <summary>
    /// Directions are world axes. They match the stick directions because the drone starts with its
    /// nose along +Z and no yaw is commanded.
    /// </summary>
    public static TheoryData<string, float, float, Vector3> Translations => new()
    {
        { "forward stick", 0f, 1f, Vector3.UnitZ },
        { "back stick", 0f, -1f, -Vector3.UnitZ },
        { "right stick", 1f, 0f, Vector3.UnitX },
        { "left stick", -1f, 0f, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Translations))]
    public void SelfLevelledStickFliesTheWayItPoints(string name, float roll, float pitch, Vector3 direction)
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 20f, 0f));
        rig.Hold(0.5f, 20f);
        // Hold keeps the altitude while the drone tilts, adding throttle for the lift the tilt
        // takes away, so the movement stays mainly horizontal.
        rig.Hold(4f, 20f, roll, pitch);

        Vector3 moved = rig.Pose.Position - new Vector3(0f, 20f, 0f);
        Vector3 horizontal = new(moved.X, 0f, moved.Z);
        output.WriteLine($"{name}: moved {moved}, velocity {rig.Body.Velocity}");
        // This check must come before Normalize, which would turn a zero displacement into NaN.
        Assert.True(horizontal.Length() > 1f, $"{name}: moved only {moved}");
        // A dot product of 0.999 allows about 2.6° between the path and the stick direction.
        Assert.True(Vector3.Dot(Vector3.Normalize(horizontal), direction) > 0.999f, $"{name}: moved {moved}");
        Assert.True(Vector3.Dot(rig.Body.Velocity, direction) > 1f, $"{name}: velocity {rig.Body.Velocity}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void RightYawTurnsTheNoseTowardsPlusX(float stick)
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 20f, 0f));
        rig.Hold(0.5f, 20f, mode: FlightMode.Acro);
        rig.Hold(0.25f, 20f, yaw: stick, mode: FlightMode.Acro);

        FlightState s = rig.Drone.CurrentState;
        Vector3 nose = rig.Pose.Forward;
        output.WriteLine($"yaw {stick}: nose {nose}, yaw rate {s.YawRate:0}°/s");
        // For a level nose, X is the sine of the heading change, so 0.5 means at least 30°. A much
        // longer turn would pass 150° and bring it below 0.5 again.
        Assert.True(stick * nose.X > 0.5f, $"nose {nose}");
        Assert.True(stick * s.YawRate > 200f, $"yaw rate {s.YawRate}");
        Assert.True(MathF.Abs(nose.Y) < 0.01f && MathF.Abs(s.RollAngle) < 0.5f, $"nose {nose}, roll {s.RollAngle}");
    }

    [Fact]
    public void DisarmedBodyFallsUnderGravityAndDrag()
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 500f, 0f));
        // Full throttle on the stick: disarmed means no lift whatever the stick says.
        rig.Drone.SetInput(0.5f, 0.5f, 0.5f, 1f, false, FlightMode.Acro);
        // Terminal speed is where drag balances weight: k · v² = m · g, so v = √(m · g / k).
        float terminal = MathF.Sqrt(Defaults.massKg * StarterQuadRig.Gravity / Defaults.windDragCoefficient);
        float elapsed = 0f;
        foreach (float t in new[] { 0.25f, 1f, 2f, 6f })
        {
            // The listed times count from release, so each pass coasts only the remainder: 0.25,
            // 0.75, 1 and 4 s. Coast sends no input, which keeps the drone disarmed.
            rig.Coast(t - elapsed);
            elapsed = t;
            // Quadratic drag from rest: v(t) = −vt · tanh(g t / vt).
            float expected = -terminal * MathF.Tanh(StarterQuadRig.Gravity * t / terminal);
            output.WriteLine($"t = {t} s: vertical speed {rig.Body.Velocity.Y:0.000} m/s, expected {expected:0.000}");
            Assert.Equal(expected, rig.Body.Velocity.Y, 0.01f * MathF.Abs(expected));
        }

        Assert.Equal(default, rig.Drone.CurrentMotors);
        // The roll, pitch and yaw sticks are off centre as well, so zero rotation shows that a
        // disarmed drone ignores them too.
        Assert.Equal(0f, rig.Body.AngularVelocity.Length(), 1e-6f);
        Assert.Equal(0f, new Vector2(rig.Body.Velocity.X, rig.Body.Velocity.Z).Length(), 1e-6f);
    }

    [Fact]
    public void MissionWindPushesAHoveringDroneDownwind()
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 30f, 0f));
        rig.Hold(2f, 30f);
        Vector3 start = rig.Pose.Position;
        // The wind starts only after the hover has settled, so the formula below can take zero
        // downwind speed at t = 0.
        rig.Drone.SetMissionWind(new Vector3(5f, 0f, 0f));

        // Level, with drag k·(w − v)² the only push: 1 / (w − v) = 1 / w + (k / m) t.
        float elapsed = 0f;
        foreach (float t in new[] { 1f, 3f, 8f })
        {
            rig.Hold(t - elapsed, 30f);
            elapsed = t;
            // 0.2 is 1 / w for the 5 m/s wind. At t = 0 the result is 5 − 1 / 0.2 = 0, and it
            // climbs towards 5 without reaching it.
            float expected = 5f - 1f / (0.2f + Defaults.windDragCoefficient / Defaults.massKg * t);
            output.WriteLine($"t = {t} s: downwind speed {rig.Body.Velocity.X:0.000} m/s, expected {expected:0.000}");
            Assert.Equal(expected, rig.Body.Velocity.X, 0.03f * expected);
        }

        Vector3 moved = rig.Pose.Position - start;
        Assert.True(moved.X > 10f && MathF.Abs(moved.Z) < 0.01f, $"moved {moved}");

        // Once the mission wind is cleared the air is still again and slows the drone.
        rig.Drone.ClearMissionWind();
        // Read before another step runs, so the comparison spans the full second of still air.
        float before = rig.Body.Velocity.X;
        rig.Hold(1f, 30f);
        Assert.True(rig.Body.Velocity.X < before - 0.5f, $"{before} → {rig.Body.Velocity.X}");
    }

    [Fact]
    public void BatterySagLowersThrustOverALongFlight()
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 30f, 0f));
        rig.Hold(3f, 30f);
        float fresh = rig.Hold(1f, 30f);

        // A pack that a hover empties in about twenty seconds instead of days.
        var smallPack = new VehicleProfile { batteryCapacityMah = 1f, motorCurrentAtFullThrottle = 360f };
        // The new profile sets only battery capacity and motor current and leaves mass, thrust and
        // drag at their defaults, so the change in hover throttle comes from the battery.
        rig.Drone.ApplyVehicleProfile(smallPack);
        // Returns the mean over the eighth second, while the pack is still draining. The next two
        // calls bring the total to 30 s, well past empty.
        float halfway = rig.Hold(8f, 30f);
        rig.Hold(20f, 30f);
        float drained = rig.Hold(2f, 30f);
        output.WriteLine($"hover throttle fresh {fresh:0.0000}, after 8 s {halfway:0.0000}, drained {drained:0.0000}");

        // Thrust per throttle scales with the voltage, which sags by batterySagAtEmpty on an empty pack.
        Assert.Equal(HoverThrottleOutOfGroundEffect, fresh, 0.002f);
        // The margins on both sides require a gradual sag, not a jump from fresh to drained.
        Assert.InRange(halfway, fresh + 0.01f, drained - 0.01f);
        // Thrust falls by the factor 1 − sag, so the throttle rises by its inverse. A sag of 0.1,
        // for instance, would turn 0.50 into about 0.556.
        Assert.Equal(fresh / (1f - smallPack.batterySagAtEmpty), drained, 0.003f);
        Assert.Equal(30f, rig.Pose.Position.Y, 0.05f);
    }

    /// <summary>
    /// The number is an index in roll, pitch, yaw order. It selects the stick, the profile limit
    /// and the measured rate, so the three must keep the same order.
    /// </summary>
    public static TheoryData<string, int, float> AcroAxes => new()
    {
        { "roll right", 0, 1f },
        { "roll left", 0, -1f },
        { "pitch forward", 1, 1f },
        { "pitch back", 1, -1f },
        { "yaw right", 2, 1f },
        { "yaw left", 2, -1f },
    };

    [Theory]
    [MemberData(nameof(AcroAxes))]
    public void FullStickInAcroReachesTheProfileRateAndCentredStickStopsIt(string name, int axis, float stick)
    {
        using var rig = new StarterQuadRig(new Vector3(0f, HighUp, 0f));
        float maxRate = axis switch { 0 => Defaults.maxRollRate, 1 => Defaults.maxPitchRate, _ => Defaults.maxYawRate };
        // Reads the state afresh on every call, so the callbacks below see the rate after the step
        // that has just run.
        float Rate() => axis switch { 0 => rig.Drone.CurrentState.RollRate, 1 => rig.Drone.CurrentState.PitchRate, _ => rig.Drone.CurrentState.YawRate };
        var sticks = new float[3];
        sticks[axis] = stick;
        rig.Hold(0.3f, HighUp, mode: FlightMode.Acro);

        // NaN stands for "not reached yet". This time is only logged; no assertion depends on it.
        float reached90 = float.NaN;
        float elapsed = 0f;
        rig.Fly(1f, sticks[0], sticks[1], sticks[2], 0.5f, FlightMode.Acro, () =>
        {
            elapsed += StarterQuadRig.Step;
            if (float.IsNaN(reached90) && stick * Rate() >= 0.9f * maxRate)
            {
                reached90 = elapsed;
            }
        });
        float steady = stick * Rate();

        float stoppedAt = float.NaN;
        // Starts at zero and can only fall, so it keeps the largest swing against the commanded
        // direction.
        float reverse = 0f;
        elapsed = 0f;
        rig.Fly(0.6f, 0f, 0f, 0f, 0.5f, FlightMode.Acro, () =>
        {
            elapsed += StarterQuadRig.Step;
            float rate = stick * Rate();
            reverse = MathF.Min(reverse, rate);
            // Leaving the band clears the time, so the last entry counts. A rate that drops below
            // 5°/s at 0.10 s, rises at 0.12 s and drops for good at 0.15 s gives 0.15.
            if (MathF.Abs(rate) >= 5f)
            {
                stoppedAt = float.NaN;
            }
            else if (float.IsNaN(stoppedAt))
            {
                stoppedAt = elapsed;
            }
        });
        output.WriteLine($"{name}: steady {steady:0.0}°/s of {maxRate}, 90 % after {reached90:0.000} s, below 5°/s after {stoppedAt:0.000} s, reversal {reverse:0.00}°/s");

        Assert.InRange(steady, 0.85f * maxRate, 1.15f * maxRate);
        // NaN sorts below zero in float comparison, so a rotation that never settles fails here as
        // well.
        Assert.InRange(stoppedAt, 0f, 0.3f);
        Assert.True(reverse > -0.02f * maxRate, $"rate swung back to {reverse}");
    }

    public static TheoryData<string, int, float> AngleAxes => new()
    {
        { "roll right", 0, 1f },
        { "roll left", 0, -1f },
        { "pitch forward", 1, 1f },
        { "pitch back", 1, -1f },
    };

    [Theory]
    [MemberData(nameof(AngleAxes))]
    public void FullStickInAngleSettlesAtTheMaximumAngle(string name, int axis, float stick)
    {
        using var rig = new StarterQuadRig(new Vector3(0f, HighUp, 0f));
        float Angle() => stick * (axis == 0 ? rig.Drone.CurrentState.RollAngle : rig.Drone.CurrentState.PitchAngle);
        rig.Hold(0.3f, HighUp);

        float peak = 0f;
        float settledAt = float.NaN;
        float elapsed = 0f;
        // The throttle stays at half for the whole 20 s, so the tilted drone is free to change
        // height; only its angle is judged.
        rig.Fly(20f, axis == 0 ? stick : 0f, axis == 1 ? stick : 0f, 0f, 0.5f, FlightMode.Angle, () =>
        {
            elapsed += StarterQuadRig.Step;
            float angle = Angle();
            peak = MathF.Max(peak, angle);
            // Same rule as for the stopping time: leaving the ±3° band discards the earlier time,
            // so an overshoot delays settling.
            if (MathF.Abs(angle - Defaults.maxAngle) > 3f)
            {
                settledAt = float.NaN;
            }
            else if (float.IsNaN(settledAt))
            {
                settledAt = elapsed;
            }
        });
        float final = Angle();
        output.WriteLine($"{name}: {final:0.00}° after 20 s, within ±3° from {settledAt:0.00} s, peak {peak:0.00}° (overshoot {MathF.Max(0f, peak - Defaults.maxAngle):0.00}°)");

        Assert.InRange(final, Defaults.maxAngle - 3f, Defaults.maxAngle + 3f);
        Assert.False(float.IsNaN(settledAt));
        Assert.True(peak <= Defaults.maxAngle + 3f, $"overshot to {peak}");
    }

    [Fact]
    public void ReplayGhostFliesExactlyLikeTheLiveDrone()
    {
        var offset = new Vector3(10f, 0f, 0f);
        // The ghost starts 10 m to the side at the same height, which keeps the bodies apart while
        // height-dependent forces match.
        using var rig = new StarterQuadRig(new Vector3(0f, 20f, 0f), ("Ghost", new Vector3(0f, 20f, 0f) + offset, true));
        DroneBody ghost = rig.DroneNamed("Ghost");
        Assert.True(ghost.IsReplayGhost);
        var ghostBody = ghost.GetComponent<RigidBody>()!;

        // One segment for each of three flight modes, with different sticks, so that a difference
        // between ghost and live drone in one of those modes would show.
        var script = new (float Roll, float Pitch, float Yaw, float Throttle, FlightMode Mode, float Seconds)[]
        {
            (0f, 0f, 0f, 0.55f, FlightMode.Angle, 0.5f),
            (0.6f, -0.3f, 0.4f, 0.6f, FlightMode.Acro, 0.4f),
            (-0.2f, 0.8f, -0.5f, 0.45f, FlightMode.Horizon, 0.6f),
        };
        foreach (var (roll, pitch, yaw, throttle, mode, seconds) in script)
        {
            for (int i = 0; i < seconds / StarterQuadRig.Step; i++)
            {
                // Both drones get the same input before the shared frame runs. A frame between the
                // two calls would put one of them a step behind.
                rig.Drone.SetInput(roll, pitch, yaw, throttle, true, mode);
                ghost.SetInput(roll, pitch, yaw, throttle, true, mode);
                rig.Host.RunFrame(StarterQuadRig.Step);
            }
        }

        // Nothing in the flight depends on where the drone is across the ground, so the records match exactly.
        Assert.NotEqual(default, rig.Drone.CurrentState);
        // Compared without tolerance. The check before it rules out a pass in which neither drone
        // has flown.
        Assert.Equal(rig.Drone.CurrentState, ghost.CurrentState);
        Assert.Equal(rig.Drone.CurrentMotors, ghost.CurrentMotors);
        Assert.Equal(rig.Body.Velocity, ghostBody.Velocity);
        Assert.Equal(rig.Body.AngularVelocity, ghostBody.AngularVelocity);
        // Position needs a tolerance because X values 10 m apart round differently in single
        // precision.
        Assert.True(Vector3.Distance(rig.Pose.Position + offset, ghost.Transform.Position) < 1e-4f);
    }
}
