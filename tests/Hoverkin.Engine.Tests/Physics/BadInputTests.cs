/*
 * Feeds the physics values it cannot use, such as NaN, infinity, overflowing forces, a mass of
 * zero or less and a flat collider, and checks that the simulation carries on from its last good
 * state. Most tests apply the input from a FixedDriver during the fixed steps, advance the host by
 * seconds or steps, and then compare the body with a known motion. Each also counts log lines,
 * since a fault repeated on every step must be reported once.
 */
using System.Numerics;
using Hoverkin.Engine.Physics;
using static Hoverkin.Engine.Tests.Physics.PhysicsFixture;

namespace Hoverkin.Engine.Tests.Physics;

public sealed class BadInputTests
{
    /// <summary>
    /// Each row pairs a name, shown when the finiteness check fails, with an action that puts one
    /// non-finite value into a body.
    /// </summary>
    public static TheoryData<string, Action<RigidBody>> NonFiniteInputs() => new()
    {
        { "force", rb => rb.AddForce(new Vector3(float.NaN, 0f, 0f)) },
        { "relative torque", rb => rb.AddRelativeTorque(new Vector3(0f, float.PositiveInfinity, 0f)) },
        { "velocity", rb => rb.Velocity = new Vector3(0f, float.NaN, 0f) },
        { "angular velocity", rb => rb.AngularVelocity = new Vector3(float.NegativeInfinity, 0f, 0f) },
        { "mass", rb => rb.mass = float.NaN },
        { "drag", rb => rb.linearDrag = float.PositiveInfinity },
        { "per-axis drag", rb => rb.angularDragPerAxis = new Vector3(1f, float.NaN, 1f) },
    };

    [Theory]
    [MemberData(nameof(NonFiniteInputs))]
    public void NonFiniteInputIsDroppedWithOneWarningAndTheBodyFliesOn(string what, Action<RigidBody> poison)
    {
        using var t = new TestHost();
        var h = t.Host;
        var rb = Body(h, "Drone", new Vector3(0f, 50f, 0f), mass: 0.6f);
        rb.linearDrag = 0.5f;
        // A twin with the same mass, drag and good forces but no bad input. It sits 10 units away
        // along Z, so the two do not touch and any effect of the bad value shows up as a
        // difference.
        var reference = Body(h, "Reference", new Vector3(0f, 50f, 10f), mass: 0.6f);
        reference.linearDrag = 0.5f;
        rb.SceneObject.AddComponent<FixedDriver>().Step = _ =>
        {
            rb.AddForce(new Vector3(1f, 0f, 0f));
            reference.AddForce(new Vector3(1f, 0f, 0f));
            // Twice per step, every step after the settings were first taken: still only one warning.
            if (h.Physics.StepCount > 0)
            {
                poison(rb);
                poison(rb);
            }
        };
        Seconds(h, 0.5f);

        Assert.Equal(1, h.Log.Count("on 'Drone'"));
        Assert.True(Hoverkin.Engine.Mathematics.Rotation.IsFinite(rb.Position), what);
        // Compared without tolerance: the bad value must be left out completely, while the good
        // force from the same step still counts.
        Assert.Equal(reference.Velocity, rb.Velocity);
        Assert.Equal(reference.Position.X, rb.Position.X);
        Assert.Equal(reference.Position.Y, rb.Position.Y);
        // Mass can also be spoiled by writing the field directly, so the last good value has to be
        // put back there.
        Assert.Equal(0.6f, rb.mass);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ForcesTooLargeToIntegrateAreDroppedAndTheLastGoodStateKept(int hugeForcesPerStep)
    {
        using var t = new TestHost();
        var h = t.Host;
        var rb = Body(h, "Drone", new Vector3(0f, 50f, 0f), mass: 0.6f);
        rb.SceneObject.AddComponent<FixedDriver>().Step = _ =>
        {
            for (int i = 0; i < hugeForcesPerStep; i++)
            {
                // One such force is still a finite number, so checking the input for NaN or
                // infinity does not catch it. Two of them already add up to infinity.
                rb.AddForce(new Vector3(float.MaxValue, 0f, 0f));
            }
        };
        Seconds(h, 0.2f);

        Assert.True(Hoverkin.Engine.Mathematics.Rotation.IsFinite(rb.Position));
        Assert.True(Hoverkin.Engine.Mathematics.Rotation.IsFinite(rb.Velocity));
        // The last good state has no sideways motion, so X must stay near 0.
        Assert.True(rb.Position.X < 1f);
        Assert.Equal(1, h.Log.Count("on 'Drone'"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void MassOfZeroOrLessIsRefusedWithAWarning(float bad)
    {
        using var t = new TestHost();
        var h = t.Host;
        var rb = Body(h, "Drone", new Vector3(0f, 50f, 0f), mass: 0.6f);
        rb.useGravity = false;
        // A force of 0.6 on a mass of 0.6 accelerates by 1, so the speed equals the simulated time
        // as long as the mass is unchanged.
        rb.SceneObject.AddComponent<FixedDriver>().Step = _ => rb.AddForce(new Vector3(0.6f, 0f, 0f));
        // The property refuses the value at once. The field written further down cannot, so it is
        // put right during the steps that follow.
        rb.Mass = bad;
        Assert.Equal(0.6f, rb.Mass);
        Steps(h, 10);
        rb.mass = bad;
        Seconds(h, 1f);

        Assert.Equal(0.6f, rb.mass);
        Assert.Equal(h.Physics.StepCount * h.Time.FixedDeltaTime, rb.Velocity.X, 1e-4f);
        // Both routes were tried with the same bad value, yet they share one warning.
        Assert.Equal(1, h.Log.Count("Refused mass"));
    }

    [Fact]
    public void BodyLeavingTheWorldBoundIsReportedOnceAndKeepsBeingSimulated()
    {
        using var t = new TestHost();
        var h = t.Host;
        h.Physics.WorldBound = 100f;
        var rb = Body(h, "Runaway", new Vector3(0f, 10f, 0f));
        rb.useGravity = false;
        // At 150 per second the body passes the bound of 100 in under a second and reaches 300
        // after two, which shows that it is not stopped at the bound.
        rb.Velocity = new Vector3(150f, 0f, 0f);
        Seconds(h, 2f);

        Assert.True(rb.LeftWorldBounds);
        Assert.Equal(1, h.Log.Count("left the world bounds"));
        Assert.Equal(300f, rb.Position.X, 0.1f);
    }

    [Fact]
    public void ColliderWithUnusableSizeIsLeftOutWithOneWarning()
    {
        using var t = new TestHost();
        var h = t.Host;
        var wall = h.CreateObject("Wall");
        var box = wall.AddComponent<BoxCollider>();
        // A single zero side is enough to keep the box out of the physics world.
        box.size = new Vector3(1f, 0f, 1f);
        Seconds(h, 0.1f);
        Assert.False(box.IsInPhysicsWorld);
        Assert.Equal(1, h.Log.Count("unusable dimensions"));

        // The refusal is not final: a usable size is picked up by the next step.
        box.size = Vector3.One;
        Steps(h, 1);
        Assert.True(box.IsInPhysicsWorld);
    }
}
