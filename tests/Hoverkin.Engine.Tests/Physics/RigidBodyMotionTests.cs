/*
 * Checks the motion of single bodies against closed-form answers for free fall, constant force,
 * drag, kinematic bodies and resting contact. Each test builds its own host, configures a body,
 * runs fixed steps and reads the state back. Lasting forces come from a FixedDriver that applies
 * them again in each step. The drag tests compare step rates or body axes, so they fail if damping
 * depends on the rate or is taken in the wrong frame.
 */
using System.Numerics;
using Hoverkin.Engine.Physics;
using static Hoverkin.Engine.Tests.Physics.PhysicsFixture;

namespace Hoverkin.Engine.Tests.Physics;

public sealed class RigidBodyMotionTests
{
    [Fact]
    public void FreeFallFollowsHalfGTSquared()
    {
        using var t = new TestHost();
        var h = t.Host;
        var rb = Body(h, "Ball", new Vector3(0f, 100f, 0f));
        long start = h.Physics.StepCount;
        Seconds(h, 2f);

        float dt = h.Time.FixedDeltaTime;
        // Elapsed time comes from the steps really taken, so the expected values stay right if 2 s
        // is not a whole number of steps.
        float time = (h.Physics.StepCount - start) * dt;
        float expectedDrop = 0.5f * 9.81f * time * time;
        float drop = 100f - rb.Position.Y;

        // Semi-implicit Euler falls ½·g·dt·t further than the exact curve.
        Assert.InRange(drop - expectedDrop, -1e-3f, 0.5f * 9.81f * dt * time + 1e-3f);
        Assert.Equal(-9.81f * time, rb.Velocity.Y, 2);
        // Exact equality is intended: nothing acts sideways, so x and z must not pick up even a
        // rounding error.
        Assert.Equal(0f, rb.Position.X);
        Assert.Equal(0f, rb.Position.Z);
    }

    [Fact]
    public void GravityIsOneWorldSettingAndCanBeTurnedOffPerBody()
    {
        using var t = new TestHost();
        var h = t.Host;
        // With gravity at 1 m/s², the speed after 1 s reads directly as -1 m/s.
        h.Physics.Gravity = new Vector3(0f, -1f, 0f);
        var falling = Body(h, "Falling", new Vector3(0f, 10f, 0f));
        var floating = Body(h, "Floating", new Vector3(5f, 10f, 0f));
        floating.useGravity = false;
        Seconds(h, 1f);

        Assert.Equal(-1f, falling.Velocity.Y, 2);
        Assert.Equal(Vector3.Zero, floating.Velocity);
        Assert.Equal(10f, floating.Position.Y);
    }

    [Fact]
    public void ForceAcceleratesByForceOverMass()
    {
        using var t = new TestHost();
        var h = t.Host;
        var rb = Body(h, "Sled", new Vector3(0f, 10f, 0f), mass: 2f);
        rb.useGravity = false;
        // 4 N on 2 kg held for 1 s gives 2 m/s and ½ × 2 × 1² = 1 m. The force has to be added in
        // each step to act as a constant one.
        rb.SceneObject.AddComponent<FixedDriver>().Step = _ => rb.AddForce(new Vector3(4f, 0f, 0f));
        Seconds(h, 1f);

        // a = 2 m/s² for 1 s.
        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.InRange(rb.Position.X, 0.99f, 1.01f);
    }

    [Fact]
    public void DragGivesTheSameOneSecondDecayAt250And1000Hertz()
    {
        static (float v, float w) DecayAfterOneSecond(int hertz)
        {
            using var t = new TestHost();
            var h = t.Host;
            // The rate is set before Steps runs, and Steps then takes as many steps as the rate in
            // hertz, which makes exactly one second.
            h.Time.FixedDeltaTime = 1f / hertz;
            var rb = Body(h, "Puck", new Vector3(0f, 10f, 0f));
            rb.useGravity = false;
            rb.linearDrag = 1.5f;
            rb.angularDrag = 0.7f;
            rb.Velocity = new Vector3(10f, 0f, 0f);
            rb.AngularVelocity = new Vector3(0f, 4f, 0f);
            Steps(h, hertz);
            // Dividing by the starting speeds leaves the fraction that survived, so linear and
            // angular decay can both be compared with a plain exponential.
            return (rb.Velocity.X / 10f, rb.AngularVelocity.Y / 4f);
        }

        var slow = DecayAfterOneSecond(250);
        var fast = DecayAfterOneSecond(1000);

        Assert.InRange(slow.v / fast.v, 0.99f, 1.01f);
        Assert.InRange(slow.w / fast.w, 0.99f, 1.01f);
        // The expected fractions are e^-1.5 ≈ 0.2231 and e^-0.7 ≈ 0.4966. The tolerance is tight
        // enough to reject a plain 1 - drag × dt factor per step, which at 1000 Hz would give
        // about 0.2229 for the linear case.
        Assert.Equal(MathF.Exp(-1.5f), fast.v, 1e-4f);
        Assert.Equal(MathF.Exp(-0.7f), fast.w, 1e-4f);
    }

    [Fact]
    public void DragWithAConstantForceReachesForceOverDragAtAnyStepRate()
    {
        float TerminalSpeed(float step)
        {
            using var t = new TestHost();
            var h = t.Host;
            h.Time.FixedDeltaTime = step;
            var rb = Body(h, "Falling", new Vector3(0f, 5000f, 0f));
            rb.linearDrag = 2f;
            Seconds(h, 6f);
            return -rb.Velocity.Y;
        }

        float coarse = TerminalSpeed(1f / 100f);
        float fine = TerminalSpeed(1f / 1000f);
        // Speed settles where drag × v equals gravity, at 9.81 / 2 = 4.905 m/s. After 6 s the
        // remaining gap is 4.905 × e^-12, about 3e-5 m/s, well inside the tolerance.
        Assert.Equal(9.81f / 2f, coarse, 1e-3f);
        Assert.Equal(coarse, fine, 1e-3f);
    }

    [Fact]
    public void PerAxisAngularDragActsInTheBodyFrame()
    {
        using var t = new TestHost();
        var h = t.Host;
        var rb = Body(h, "Spinner", new Vector3(0f, 10f, 0f));
        rb.useGravity = false;
        rb.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        rb.angularDragPerAxis = new Vector3(0f, 0f, 5f);
        // Body x is world -z after a 90° yaw: spin about body x and body z at once.
        var bodyX = rb.Transform.Right;
        var bodyZ = rb.Transform.Forward;
        // The spin is so slow that the body turns less than 0.1° in the second, so its axes stay
        // practically where they were read.
        rb.AngularVelocity = bodyX * 0.001f + bodyZ * 0.001f;
        Seconds(h, 1f);

        var local = rb.LocalAngularVelocity;
        Assert.Equal(0.001f, local.X, 5);
        // Only body z is damped, to e^-5 ≈ 0.7 % of its start. With drag along world axes the two
        // results would swap, because body z points along world x after the yaw.
        Assert.Equal(0.001f * MathF.Exp(-5f), local.Z, 5);
    }

    [Fact]
    public void KinematicBodyIgnoresForcesAndGravity()
    {
        using var t = new TestHost();
        var h = t.Host;
        var rb = Body(h, "Platform", new Vector3(0f, 3f, 0f));
        rb.isKinematic = true;
        rb.SceneObject.AddComponent<FixedDriver>().Step = _ =>
        {
            rb.AddForce(new Vector3(100f, 100f, 0f));
            rb.AddRelativeTorque(new Vector3(5f, 5f, 5f));
        };
        Seconds(h, 1f);

        // The comparisons are exact because a kinematic body must not move at all, even under
        // forces repeated in each step.
        Assert.Equal(new Vector3(0f, 3f, 0f), rb.Position);
        Assert.Equal(Quaternion.Identity, rb.Rotation);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void BoxDroppedOnTheGroundComesToRest()
    {
        using var t = new TestHost();
        var h = t.Host;
        Ground(h);
        var rb = Body(h, "Crate", new Vector3(0f, 1.5f, 0f), mass: 3f);
        // The underside starts 1 m up and lands after about 0.45 s, leaving some 1.5 s to settle.
        Seconds(h, 2f);

        Assert.True(rb.Velocity.Length() < 1e-3f, $"speed {rb.Velocity.Length()} m/s");
        Assert.True(rb.AngularVelocity.Length() < 1e-2f, $"spin {rb.AngularVelocity.Length()} rad/s");
        // A 1 m box rests with its centre at 0.5 m; the range allows 1 cm of sinking in and 5 mm
        // of gap.
        Assert.InRange(rb.Position.Y, 0.49f, 0.505f);
    }
}
