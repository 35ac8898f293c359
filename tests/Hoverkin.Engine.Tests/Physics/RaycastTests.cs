/*
 * Casts rays along z through a row of boxes and checks which one is reported, at what distance and
 * with which normal. One scene serves all the queries: a trigger gate at z = 2, a wall at 5, a
 * farther wall at 9, and the drone itself at the origin.
 */
using System.Numerics;
using Hoverkin.Engine.Physics;

namespace Hoverkin.Engine.Tests.Physics;

public sealed class RaycastTests
{
    [Fact]
    public void TheRayStopsAtTheNearestSolidColliderPassingTriggersAndTheIgnoredBody()
    {
        using var t = new TestHost();
        var host = t.Host;
        var wall = host.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 0.2f);
        var far = host.CreateObject("Far Wall");
        far.Transform.Position = new Vector3(0f, 1f, 9f);
        far.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 0.2f);
        var gate = host.CreateObject("Gate");
        gate.Transform.Position = new Vector3(0f, 1f, 2f);
        var trigger = gate.AddComponent<BoxCollider>();
        trigger.size = new Vector3(4f, 2f, 0.2f);
        trigger.isTrigger = true;
        var drone = host.CreateObject("Drone");
        drone.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = drone.AddComponent<RigidBody>();
        // Without gravity the drone stays at height 1, in line with the rays, while the frames
        // run.
        body.useGravity = false;
        drone.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.1f, 0.3f);
        host.RunFrames(2, 0.02f);

        // The direction has length 3, yet the distance comes back in world units: the wall's near
        // face is at 5 - 0.2 / 2 = 4.9.
        Assert.True(host.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ * 3f, 20f, body, out var hit));
        Assert.Equal(4.9f, hit.Distance, 3);
        Assert.Equal(new Vector3(0f, 1f, 4.9f), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 3);
        Assert.Equal("Wall", hit.Collider!.SceneObject.Name);

        // Without the ignore the drone's own box is the first thing the ray meets.
        Assert.True(host.Physics.Raycast(new Vector3(0f, 1f, -1f), Vector3.UnitZ, 20f, null, out hit));
        Assert.Equal("Drone", hit.Collider!.SceneObject.Name);

        // Misses return false: a range of 4.5 ends short of 4.9, nothing solid but the ignored
        // drone lies behind, and a zero direction or NaN origin is refused without throwing.
        Assert.False(host.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, 4.5f, body, out _));
        Assert.False(host.Physics.Raycast(new Vector3(0f, 1f, 0f), -Vector3.UnitZ, 20f, body, out _));
        Assert.False(host.Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.Zero, 20f, body, out _));
        Assert.False(host.Physics.Raycast(new Vector3(float.NaN, 1f, 0f), Vector3.UnitZ, 20f, body, out _));
    }
}
