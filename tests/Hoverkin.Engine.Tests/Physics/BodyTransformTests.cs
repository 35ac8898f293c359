/*
 * Checks how physics bodies and scene transforms stay in step: writes to a transform reach the
 * simulation, and simulated poses come back to the object and its children. The tests build small
 * scenes, advance the host by steps or seconds and compare positions with values worked out by
 * hand. They also cover inertia, drawing between two steps, and bodies leaving the world when they
 * are disabled, destroyed or replaced by a new scene.
 */
using System.Numerics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using static Hoverkin.Engine.Tests.Physics.PhysicsFixture;

namespace Hoverkin.Engine.Tests.Physics;

public sealed class BodyTransformTests
{
    [Fact]
    public void MovingTheTransformTeleportsTheBodyAndKeepsItsVelocity()
    {
        using var t = new TestHost();
        var h = t.Host;
        var rb = Body(h, "Drone", new Vector3(0f, 10f, 0f));
        rb.useGravity = false;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        Seconds(h, 0.5f);

        // Written between steps, so the next step has to take the pose from the transform before
        // it moves the body.
        rb.Transform.Position = new Vector3(100f, 50f, -20f);
        rb.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        Steps(h, 1);

        // The teleport comes first and one step of motion at speed 1 is added to it. The quarter
        // turn leaves the velocity along world X.
        Assert.Equal(100f + 1f * h.Time.FixedDeltaTime, rb.Position.X, 1e-4f);
        Assert.Equal(50f, rb.Position.Y, 1e-4f);
        Assert.Equal(90f, rb.Transform.EulerAngles.Y, 1e-3f);
        Assert.Equal(1f, rb.Velocity.X, 1e-5f);
    }

    [Fact]
    public void ChildCollidersBelongToTheParentBody()
    {
        using var t = new TestHost();
        var h = t.Host;
        Ground(h);
        var root = h.CreateObject("Drone");
        root.Transform.Position = new Vector3(0f, 1f, 0f);
        // The body has no collider on its own object, so only the child's box can stop it at the
        // ground.
        var rb = root.AddComponent<RigidBody>();
        rb.mass = 0.5f;
        var foot = h.CreateObject("Foot", root.Transform);
        foot.Transform.LocalPosition = new Vector3(0f, -0.3f, 0f);
        foot.AddComponent<BoxCollider>().size = new Vector3(0.4f, 0.2f, 0.4f);
        Seconds(h, 1.5f);

        // Resting on the child box: its bottom (0.4 below the root) touches y = 0.
        Assert.Equal(0.4f, rb.Position.Y, 5e-3f);
        // The foot is carried along with the body and keeps its local offset of -0.3.
        Assert.Equal(rb.Position.Y - 0.3f, foot.Transform.Position.Y, 1e-4f);
        Assert.True(rb.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void InertiaComesFromTheCollidersOrAsAuthored()
    {
        using var t = new TestHost();
        var h = t.Host;
        var fromBox = Body(h, "FromBox", new Vector3(0f, 5f, 0f), mass: 12f, boxSize: new Vector3(1f, 2f, 3f));
        var authored = Body(h, "Authored", new Vector3(5f, 5f, 0f), mass: 1f);
        // Authored inertia takes the place of whatever the collider would give.
        authored.inertia = new Vector3(0.01f, 0.02f, 0.03f);
        Steps(h, 1);

        // Solid box: I = m/12 · (b² + c²) per axis.
        Assert.Equal(13f, fromBox.InertiaTensor.X, 1e-4f);
        Assert.Equal(10f, fromBox.InertiaTensor.Y, 1e-4f);
        Assert.Equal(5f, fromBox.InertiaTensor.Z, 1e-4f);
        Assert.Equal(authored.inertia.Value.X, authored.InertiaTensor.X, 1e-6f);
        Assert.Equal(authored.inertia.Value.Z, authored.InertiaTensor.Z, 1e-6f);
    }

    [Fact]
    public void MovingAStaticColliderMovesWhatCollides()
    {
        using var t = new TestHost();
        var h = t.Host;
        var shelf = h.CreateObject("Shelf");
        shelf.Transform.Position = new Vector3(0f, 2f, 0f);
        shelf.AddComponent<BoxCollider>().size = new Vector3(4f, 0.2f, 4f);
        var ball = h.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        ball.AddComponent<SphereCollider>().radius = 0.25f;
        var rb = ball.AddComponent<RigidBody>();
        Seconds(h, 1f);
        // Shelf centre 2, plus half its thickness 0.1, plus the ball's radius 0.25.
        Assert.Equal(2.35f, rb.Position.Y, 1e-2f);

        // The ball is resting by now, so it must start to fall again when its support moves away,
        // and land one unit lower.
        shelf.Transform.Position = new Vector3(0f, 1f, 0f);
        Seconds(h, 1f);
        Assert.Equal(1.35f, rb.Position.Y, 1e-2f);
    }

    [Fact]
    public void InterpolatingBodyDrawsBetweenTheLastTwoSteps()
    {
        using var t = new TestHost();
        var h = t.Host;
        h.Time.FixedDeltaTime = 0.01f;
        var rb = Body(h, "Drone", Vector3.Zero);
        rb.useGravity = false;
        rb.interpolation = RigidBodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        var visual = h.CreateObject("Visual", rb.Transform);
        visual.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        // Just over one fixed step, so rounding cannot hold the step back. About 0.0001 is left
        // over, and the next frame brings that to 0.015: one more step and half a step remaining.
        h.RunFrame(0.0101f);
        h.RunFrame(0.0149f);

        Assert.Same(rb, rb.Transform.RenderPoseSource);
        float fraction = h.PhysicsInterpolation;
        Assert.InRange(fraction, 0.4f, 0.6f);
        rb.Transform.GetRenderPose(out var drawn, out _);
        float simulated = rb.Position.X;
        // The drawn pose trails the simulated one by the part of a step still to come: at a
        // fraction of 0.5 and speed 1 that is 0.005.
        Assert.Equal(simulated - 0.01f * (1f - fraction), drawn.X, 1e-5f);
        visual.Transform.GetRenderPose(out var child, out _);
        // The child is placed from its parent's drawn pose, not the simulated one, so the two do
        // not drift apart on screen.
        Assert.Equal(drawn.X, child.X, 1e-6f);
        Assert.Equal(0.1f, child.Y, 1e-6f);

        rb.interpolation = RigidBodyInterpolation.None;
        h.RunFrame(0.01f);
        // Switching interpolation off must also detach the body as pose source, or the object
        // would go on being drawn from it.
        Assert.Null(rb.Transform.RenderPoseSource);
    }

    [Fact]
    public void DisabledOrDestroyedBodiesLeaveTheWorld()
    {
        using var t = new TestHost();
        var h = t.Host;
        var rb = Body(h, "Drone", new Vector3(0f, 10f, 0f));
        Seconds(h, 0.1f);
        Assert.Single(h.Physics.Bodies);

        rb.Enabled = false;
        // Taken after disabling, so any later fall would show as a difference.
        var y = rb.Position.Y;
        Seconds(h, 0.1f);
        Assert.Empty(h.Physics.Bodies);
        Assert.Equal(y, rb.Position.Y);

        // Enabling puts the same body back into the world, where gravity acts on it again.
        rb.Enabled = true;
        Seconds(h, 0.1f);
        Assert.True(rb.Position.Y < y);
        h.Destroy(rb.SceneObject);
        // A further frame runs before the check, so that the destruction has taken effect.
        h.RunFrame(0.002f);
        Assert.Empty(h.Physics.Bodies);
    }

    [Fact]
    public void LoadingASceneLeavesOnlyTheNewBodies()
    {
        using var t = new TestHost();
        var h = t.Host;
        // Registering only stores the builder; LoadSceneNow runs it.
        h.Scenes.RegisterBuilder("One", host => Body(host, "A", new Vector3(0f, 5f, 0f)));
        h.Scenes.RegisterBuilder("Two", host =>
        {
            Ground(host);
            Body(host, "B", new Vector3(0f, 5f, 0f));
        });
        h.Scenes.LoadSceneNow("One");
        Seconds(h, 0.1f);
        h.Scenes.LoadSceneNow("Two");
        Seconds(h, 2f);

        // Body A must have gone with its scene, and the ground does not count because it is not a
        // body.
        var b = Assert.Single(h.Physics.Bodies);
        Assert.Equal("B", b.Name);
        // Two seconds are enough for the fall from 5, which takes about one; the box then rests
        // with its centre 0.5 above the ground.
        Assert.Equal(0.5f, b.Position.Y, 1e-2f);
    }
}
