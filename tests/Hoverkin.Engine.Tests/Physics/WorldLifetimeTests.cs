/*
 * Disposes a host whose physics world is in use, then checks that the world is freed and that
 * destroying one of its bodies afterwards throws nothing.
 */
using System.Numerics;
using static Hoverkin.Engine.Tests.Physics.PhysicsFixture;

namespace Hoverkin.Engine.Tests.Physics;

public sealed class WorldLifetimeTests
{
    [Fact]
    public void TheWorldIsFreedWithItsHostAndObjectsDestroyedAfterwardsLeaveQuietly()
    {
        var t = new TestHost();
        var h = t.Host;
        Ground(h);
        var rb = Body(h, "Crate", new Vector3(0f, 2f, 0f));
        Steps(h, 10);
        Assert.False(h.Physics.IsDisposed);

        t.Dispose();

        Assert.True(h.Physics.IsDisposed);
        // Late teardown (a scene unloaded after the host) must not touch the freed buffers.
        var exception = Record.Exception(() =>
        {
            h.Scenes.Destroy(rb.SceneObject);
            // The frame after the destroy also covers teardown work left for a frame to carry out.
            h.RunFrame(1f / 60f);
        });
        Assert.Null(exception);
    }
}
