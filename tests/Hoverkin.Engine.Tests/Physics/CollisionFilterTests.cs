using System.Numerics;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using static Hoverkin.Engine.Tests.Physics.PhysicsFixture;

namespace Hoverkin.Engine.Tests.Physics;

public sealed class CollisionFilterTests
{
    /// <summary>A 1 m box resting on the ground and a second one dropped onto it from 1 m above.</summary>
    private static (RigidBody Lower, RigidBody Upper) Stack(EngineHost h)
    {
        Ground(h);
        var lower = Body(h, "Lower", new Vector3(0f, 0.5f, 0f));
        var upper = Body(h, "Upper", new Vector3(0.1f, 2.5f, 0f));
        return (lower, upper);
    }

    [Theory]
    [InlineData(false, false, 1.5f)]
    [InlineData(true, false, 0.5f)] // asked by the falling box
    [InlineData(true, true, 0.5f)] // asked by the resting one: the pair is the same either way
    public void DroppedBoxLandsOnTheOtherUnlessThePairIsIgnored(bool ignore, bool askedByLower, float upperRestsAt)
    {
        using var t = new TestHost();
        var h = t.Host;
        var (lower, upper) = Stack(h);
        if (ignore)
        {
            (askedByLower ? lower : upper).IgnoreCollisionsWith(askedByLower ? upper : lower);
        }

        Assert.Equal(ignore, upper.IsIgnoringCollisionsWith(lower));
        Assert.Equal(ignore, lower.IsIgnoringCollisionsWith(upper));
        Seconds(h, 2f);

        Assert.Equal(upperRestsAt, upper.Position.Y, 0.02f);
        Assert.Equal(0.5f, lower.Position.Y, 0.02f); // still on the ground, not pushed into it
        Assert.True(upper.Velocity.Length() < 1e-3f && lower.Velocity.Length() < 1e-3f, $"still moving: {upper.Velocity}, {lower.Velocity}");
    }

    [Fact]
    public void IgnoringABodyAlreadyRestingOnAnotherLetsItFallAndUnIgnoringRestoresContact()
    {
        using var t = new TestHost();
        var h = t.Host;
        var (lower, upper) = Stack(h);
        Seconds(h, 2f);
        Assert.Equal(1.5f, upper.Position.Y, 0.02f);

        // The contact already built up must not hold it.
        upper.IgnoreCollisionsWith(lower);
        Seconds(h, 2f);
        Assert.Equal(0.5f, upper.Position.Y, 0.02f);

        upper.IgnoreCollisionsWith(lower, ignore: false);
        Assert.False(lower.IsIgnoringCollisionsWith(upper));
        upper.Position = new Vector3(0.1f, 2.5f, 0f);
        upper.Velocity = Vector3.Zero;
        Seconds(h, 2f);
        Assert.Equal(1.5f, upper.Position.Y, 0.02f);
        Assert.Equal(0.5f, lower.Position.Y, 0.02f);
    }

    [Fact]
    public void APairIsKeptWhileABodyIsSwitchedOffAndDroppedWhenEitherIsDestroyed()
    {
        using var t = new TestHost();
        var h = t.Host;
        var (lower, upper) = Stack(h);
        var third = Body(h, "Third", new Vector3(5f, 0.5f, 0f));
        upper.IgnoreCollisionsWith(lower);
        upper.IgnoreCollisionsWith(lower); // twice is still one pair
        third.IgnoreCollisionsWith(upper);
        lower.IgnoreCollisionsWith(lower); // a body never collides with itself anyway
        Assert.Equal(2, h.Physics.IgnoredPairCount);

        upper.Enabled = false;
        h.RunFrame(h.Time.FixedDeltaTime);
        upper.Enabled = true;
        Assert.True(lower.IsIgnoringCollisionsWith(upper));
        Seconds(h, 2f);
        Assert.Equal(0.5f, upper.Position.Y, 0.02f);

        h.Destroy(upper.SceneObject);
        h.RunFrame(h.Time.FixedDeltaTime);
        Assert.Equal(0, h.Physics.IgnoredPairCount);
        Assert.False(lower.IsIgnoringCollisionsWith(upper));
        Assert.False(third.IsIgnoringCollisionsWith(upper));

        // A pair naming a destroyed body is refused rather than kept forever.
        lower.IgnoreCollisionsWith(upper);
        Assert.Equal(0, h.Physics.IgnoredPairCount);

        // Destroying only the body component, not its object, lets go as well.
        lower.IgnoreCollisionsWith(third);
        h.Destroy(third);
        h.RunFrame(h.Time.FixedDeltaTime);
        Assert.Equal(0, h.Physics.IgnoredPairCount);
    }

    [Fact]
    public void SteppingWithIgnoredPairsAllocatesNothingAndRepeatsBitForBit()
    {
        static (float[] Bits, long Allocated) Run()
        {
            using var t = new TestHost();
            var h = t.Host;
            Ground(h);
            // Pairs of boxes dropped into each other, every other pair ignored, so the filter answers both ways.
            var bodies = new List<RigidBody>();
            for (int i = 0; i < 6; i++)
            {
                var a = Body(h, "A" + i, new Vector3(3f * i, 0.5f, 0f));
                var b = Body(h, "B" + i, new Vector3(3f * i + 0.1f, 1.6f, 0.1f), boxSize: new Vector3(0.8f, 0.8f, 0.8f));
                b.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f * i, 0.2f, 0.1f);
                if (i % 2 == 0)
                {
                    a.IgnoreCollisionsWith(b);
                }

                bodies.Add(a);
                bodies.Add(b);
            }

            for (int i = 0; i < 500; i++)
            {
                h.Physics.Step(0.002f);
            }

            long allocated = Allocations.SteadyBytes(() =>
            {
                for (int i = 0; i < 1000; i++)
                {
                    h.Physics.Step(0.002f);
                }
            });
            var bits = new List<float>();
            foreach (var body in bodies)
            {
                bits.AddRange([body.Position.X, body.Position.Y, body.Position.Z, body.Rotation.X, body.Rotation.Y, body.Rotation.Z, body.Rotation.W]);
            }

            // Ignored pairs sank onto the ground beside each other, the others stacked.
            Assert.Equal(0.4f, bodies[1].Position.Y, 0.05f);
            Assert.True(bodies[3].Position.Y > 1.1f, $"the colliding pair did not stack: {bodies[3].Position}");
            return (bits.ToArray(), allocated);
        }

        var first = Run();
        var second = Run();
        Assert.Equal(0L, first.Allocated);
        Assert.Equal(first.Bits.Select(BitConverter.SingleToInt32Bits), second.Bits.Select(BitConverter.SingleToInt32Bits));
    }
}
