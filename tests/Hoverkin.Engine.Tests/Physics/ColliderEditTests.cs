/*
 * Checks that changes to colliders made inside a fixed step already count in that step, and that
 * the physics looks only at colliders that changed. The first test builds a yard of shapes,
 * applies one edit from a driver's step callback and measures the height under a downward ray
 * before and after. The second counts the colliders synced per step in a scene of 300 crates while
 * a few are touched.
 */
using System.Numerics;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using static Hoverkin.Engine.Tests.Physics.PhysicsFixture;

namespace Hoverkin.Engine.Tests.Physics;

public class ColliderEditTests
{
    /// <summary>
    /// Ground at 0; a stand at the origin holding a 2 m box at x = 0 (top 2 m); a 0.5 m ball at x = 3 (top 1 m);
    /// an upright 2 m capsule at x = 6 (top 2 m); a kinematic cart at x = 9 whose child arm is a 1 m box (top 1.5 m).
    /// </summary>
    private sealed class Yard
    {
        public Yard(EngineHost h)
        {
            Ground(h);
            Stand = h.CreateObject("Stand");
            Block = h.CreateObject("Block", Stand.Transform);
            Block.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            Box = Block.AddComponent<BoxCollider>();
            Box.size = new Vector3(2f, 2f, 2f);
            var ball = h.CreateObject("Ball");
            ball.Transform.Position = new Vector3(3f, 0.5f, 0f);
            // Ball, pill and arm keep their components' default sizes, so the heights expected
            // before the edit depend on those defaults.
            Sphere = ball.AddComponent<SphereCollider>();
            var pill = h.CreateObject("Pill");
            pill.Transform.Position = new Vector3(6f, 1f, 0f);
            Capsule = pill.AddComponent<CapsuleCollider>();
            var cart = h.CreateObject("Cart");
            cart.Transform.Position = new Vector3(9f, 1f, 0f);
            cart.AddComponent<RigidBody>().isKinematic = true;
            Arm = h.CreateObject("Arm", cart.Transform);
            Arm.AddComponent<BoxCollider>();
            // Has no collider of its own; it serves only as a new parent 5 m up.
            Raised = h.CreateObject("Raised");
            Raised.Transform.Position = new Vector3(0f, 5f, 0f);
            Driver = h.CreateObject("Driver").AddComponent<FixedDriver>();
        }

        public SceneObject Stand { get; }
        public SceneObject Block { get; }
        public SceneObject Arm { get; }
        public SceneObject Raised { get; }
        public BoxCollider Box { get; }
        public SphereCollider Sphere { get; }
        public CapsuleCollider Capsule { get; }
        public FixedDriver Driver { get; }
    }

    /// <summary>
    /// Each row names an edit, the x where the ray goes down and the height expected there
    /// afterwards. For "parent scale", doubling the stand in y puts the block's centre at 2 m and
    /// makes it 4 m tall, so its top is at 4. Where the box is moved away or becomes a trigger, the
    /// ray reaches the ground at 0.
    /// </summary>
    public static TheoryData<string, float, float> Edits => new()
    {
        { "box size", 0f, 3f },
        { "box centre", 0f, 3f },
        { "own position", 0f, 3f },
        { "parent position", 0f, 3f },
        { "parent scale", 0f, 4f },
        { "re-parented", 0f, 7f },
        { "moved away", 0f, 0f },
        { "now a trigger", 0f, 0f },
        { "sphere radius", 3f, 2f },
        { "capsule height", 6f, 3f },
        { "arm on a body", 9f, 2.5f },
    };

    /// <summary>
    /// The names must match the rows of the table above; an unknown one throws, so a typing error
    /// cannot pass as an edit without effect.
    /// </summary>
    private static void Edit(Yard y, string edit)
    {
        switch (edit)
        {
            case "box size": y.Box.size = new Vector3(2f, 4f, 2f); break;
            case "box centre": y.Box.center = new Vector3(0f, 1f, 0f); break;
            case "own position": y.Block.Transform.Position = new Vector3(0f, 2f, 0f); break;
            case "parent position": y.Stand.Transform.Position = new Vector3(0f, 1f, 0f); break;
            case "parent scale": y.Stand.Transform.LocalScale = new Vector3(1f, 2f, 1f); break;
            // Without keeping the world pose, the local offset of 1 m now counts from 5 m: centre
            // at 6, top at 7.
            case "re-parented": y.Block.Transform.SetParent(y.Raised.Transform, keepWorldPose: false); break;
            case "moved away": y.Block.Transform.Position = new Vector3(20f, 1f, 0f); break;
            case "now a trigger": y.Box.isTrigger = true; break;
            case "sphere radius": y.Sphere.radius = 1.5f; break;
            case "capsule height": y.Capsule.height = 4f; break;
            // The arm moves relative to its kinematic parent, from 1 m to 2 m, which raises the
            // top of its 1 m box to 2.5.
            case "arm on a body": y.Arm.Transform.LocalPosition = new Vector3(0f, 1f, 0f); break;
            default: throw new ArgumentOutOfRangeException(nameof(edit), edit, null);
        }
    }

    private static float TopAt(EngineHost h, float x)
    {
        // Starts 20 m up and reaches 40 m, so it gets to the ground when nothing stands in
        // between.
        Assert.True(h.Physics.Raycast(new Vector3(x, 20f, 0f), -Vector3.UnitY, 40f, null, out var hit));
        return hit.Point.Y;
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void AnEditInAFixedStepReachesThatStep(string edit, float x, float topAfter)
    {
        using var t = new TestHost();
        var h = t.Host;
        var yard = new Yard(h);
        Steps(h, 3);
        Assert.Equal(new[] { 2f, 1f, 2f, 1.5f }, new[] { TopAt(h, 0f), TopAt(h, 3f), TopAt(h, 6f), TopAt(h, 9f) }, new FloatTolerance(1e-3f));

        yard.Driver.Step = d =>
        {
            Edit(yard, edit);
            // Clears itself so that the edit happens in a single step.
            d.Step = null;
        };
        // Just one step: an edit that took effect a step late would still show the old height.
        Steps(h, 1);

        Assert.Equal(topAfter, TopAt(h, x), 1e-3f);
        Assert.Empty(t.Warnings);
    }

    [Fact]
    public void OnlyTheCollidersSomebodyTouchedAreLookedAt()
    {
        using var t = new TestHost();
        var h = t.Host;
        Ground(h);
        var row = h.CreateObject("Row");
        for (int i = 0; i < 30; i++)
        {
            var crate = h.CreateObject("Crate" + i, row.Transform);
            crate.Transform.LocalPosition = new Vector3(3f * i, 0.5f, 10f);
            crate.AddComponent<BoxCollider>();
        }

        // Nine rows of 30 crates without a parent, which stay untouched except for the one picked
        // below.
        for (int i = 0; i < 270; i++)
        {
            var crate = h.CreateObject("Loose" + i);
            crate.Transform.Position = new Vector3(3f * (i % 30), 0.5f, 20f + 3f * (i / 30));
            crate.AddComponent<BoxCollider>();
        }

        var flyer = Body(h, "Flyer", new Vector3(0f, 5f, 0f));
        var spinner = h.CreateObject("Spinner");
        var loose = h.Scenes.Find("Loose7")!;
        var counts = new List<int>();
        int frame = 0;
        h.CreateObject("Driver").AddComponent<FixedDriver>().Step = _ =>
        {
            // A transform without colliders turns every step, as a propeller or a camera does.
            spinner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f * frame);
            // The counter rises once per step. Step 7 moves the parent of 30 crates, so all 30
            // count; step 8 assigns the size that step 6 already set, which is no change and
            // counts as 0.
            switch (frame++)
            {
                case 5: loose.Transform.Position += Vector3.UnitX; break;
                case 6: loose.GetComponent<BoxCollider>()!.size = new Vector3(1f, 2f, 1f); break;
                case 7: row.Transform.Position += Vector3.UnitY; break;
                case 8: loose.GetComponent<BoxCollider>()!.size = new Vector3(1f, 2f, 1f); break;
            }
        };

        // Step 0 runs outside the counts because the colliders are all new then. The first
        // recorded count therefore belongs to step 1, and the edit of step 5 appears at index 4.
        Steps(h, 1);
        for (int i = 0; i < 10; i++)
        {
            Steps(h, 1);
            counts.Add(h.Physics.CollidersSyncedLastStep);
        }

        // The falling body moves every step, written back by the physics itself: nothing to look at for that.
        Assert.True(flyer.Position.Y < 5f);
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1, 30, 0, 0, 0 }, counts);
    }

    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        /// <summary>
        /// Values within the tolerance can differ in their bits, so a hash made from the value
        /// could separate two that Equals accepts.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
