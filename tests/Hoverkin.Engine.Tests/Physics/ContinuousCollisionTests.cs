/*
 * Shoots a tiny sphere at a thin static wall once per detection mode and judges the outcome by
 * which side of the wall the sphere ends on.
 */
using System.Numerics;
using Hoverkin.Engine.Physics;
using static Hoverkin.Engine.Tests.Physics.PhysicsFixture;

namespace Hoverkin.Engine.Tests.Physics;

public sealed class ContinuousCollisionTests
{
    /// <summary>A small body at 150 m/s covers 0.3 m per step, three times the wall's thickness.</summary>
    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, true)]
    [InlineData(CollisionDetectionMode.Continuous, false)]
    [InlineData(CollisionDetectionMode.ContinuousDynamic, false)]
    public void FastBodyStopsAtAThinWallOnlyWithContinuousDetection(CollisionDetectionMode mode, bool passesThrough)
    {
        using var t = new TestHost();
        var h = t.Host;
        var wall = h.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 5f, 10f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 0.1f);

        var pellet = h.CreateObject("Pellet");
        pellet.Transform.Position = new Vector3(0f, 5f, 0f);
        pellet.AddComponent<SphereCollider>().radius = 0.03f;
        var rb = pellet.AddComponent<RigidBody>();
        rb.mass = 0.01f;
        rb.useGravity = false;
        rb.collisionDetection = mode;
        // Mass, gravity and mode are set before the launch speed, and no driver acts afterwards,
        // so only a collision can change the flight.
        rb.Velocity = new Vector3(0f, 0f, 150f);
        // At 150 m/s, 0.2 s is 30 m of unhindered travel, so a pellet that gets through ends far
        // beyond the wall at z = 10.
        Seconds(h, 0.2f);

        Assert.Equal(passesThrough, rb.Position.Z > 10f);
    }
}
