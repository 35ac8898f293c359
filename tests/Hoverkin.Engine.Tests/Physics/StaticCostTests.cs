using System.Numerics;
using Hoverkin.Engine.Physics;
using static Hoverkin.Engine.Tests.Physics.PhysicsFixture;

namespace Hoverkin.Engine.Tests.Physics;

public sealed class StaticCostTests
{
    /// <summary>Crates resting on the ground and touching each other cost nothing per step; the flying body still meets them.</summary>
    [Fact]
    public void StaticCollidersNeitherPairWithEachOtherNorStayAwake()
    {
        using var t = new TestHost();
        var h = t.Host;
        Ground(h);
        for (int i = 0; i < 40; i++)
        {
            var crate = h.CreateObject("Crate" + i);
            crate.Transform.Position = new Vector3(i * 0.9f, 0.5f, 0f);
            crate.AddComponent<BoxCollider>().size = Vector3.One;
        }

        var falling = Body(h, "Falling", new Vector3(3f, 3f, 0f), boxSize: new Vector3(0.5f, 0.5f, 0.5f));
        Seconds(h, 2f);

        Assert.InRange(h.Physics.PotentialPairCount, 1, 4);
        Assert.Equal(1, h.Physics.AwakeNativeBodyCount);
        Assert.Equal(1.25f, falling.Position.Y, 0.02f);
    }

    /// <summary>A body left resting long past any sleep delay answers the next push at once.</summary>
    [Fact]
    public void ABodyAtRestNeverFallsAsleep()
    {
        using var t = new TestHost();
        var h = t.Host;
        Ground(h);
        var body = Body(h, "Resting", new Vector3(0f, 0.5f, 0f));
        Seconds(h, 5f);
        Assert.Equal(0f, body.Velocity.Length(), 0.01f);

        body.SceneObject.AddComponent<FixedDriver>().Step = _ => body.AddForce(new Vector3(0f, 30f, 0f));
        Steps(h, 1);

        Assert.True(body.Velocity.Y > 0f);
    }
}
