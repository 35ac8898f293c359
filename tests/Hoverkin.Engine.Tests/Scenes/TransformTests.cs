/*
 * Checks the rotation conventions and the transform hierarchy: Euler angles to and from
 * quaternions, parent and child poses, reparenting, LookAt and the refusal of unusable values. The
 * pure maths tests call Rotation directly, while the others create objects in a fresh TestHost and
 * read the pose back through Transform. Results are compared through two tolerant helpers, because
 * float rounding rules out exact equality.
 */
using System.Numerics;
using Hoverkin.Engine.Mathematics;

namespace Hoverkin.Engine.Tests.Scenes;

public sealed class TransformTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between the two, so 0.99999 accepts rotations up to
    /// about half a degree apart.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    // The plain rotation matrices: +y turns the nose (+z) towards +x, +x tips the nose down, +z raises the right side.
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 30f, 0f, 0f, 0f, 1f, 0.5f, 0f, 0.8660254f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 30f, 1f, 0f, 0f, 0.8660254f, 0.5f, 0f)]
    // Roll first, then pitch, then yaw: a rolled, pitched, yawed body's right axis.
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(90f, 0f, 90f, 1f, 0f, 0f, 0f, 0f, 1f)]
    public void EulerRotationMapsAxesAsThePlainMatrices(float pitch, float yaw, float roll, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = Rotation.FromEuler(pitch, yaw, roll);
        // The combined rows pin the order. With yaw 90 and roll 90, roll takes +x to +y and yaw
        // leaves it there, giving (0, 1, 0); yaw first would take +x to -z, which roll leaves
        // alone.
        AssertNear(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Fact]
    public void EulerRotationIsYawTimesPitchTimesRoll()
    {
        var q = Rotation.FromEuler(20f, 35f, -50f);
        var ry = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 35f * Rotation.Deg2Rad);
        var rx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * Rotation.Deg2Rad);
        var rz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -50f * Rotation.Deg2Rad);
        // In a quaternion product the rightmost factor acts on a vector first, so this reads as
        // roll, then pitch, then yaw.
        AssertSameRotation(ry * rx * rz, q);
    }

    [Theory]
    [InlineData(0f, 18f, 0f, 0f, 18f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f, 350f, 340f, 330f)]
    [InlineData(45f, 400f, 0f, 45f, 40f, 0f)]
    [InlineData(89.5f, 10f, 20f, 89.5f, 10f, 20f)]
    [InlineData(0f, 0f, 359.9f, 0f, 0f, 359.9f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    // Past straight down the same rotation reads with pitch back under 90 and yaw and roll turned round.
    [InlineData(100f, 0f, 0f, 80f, 180f, 180f)]
    public void EulerAnglesReadBackInZeroTo360(float px, float py, float pz, float ex, float ey, float ez)
    {
        using var t = new TestHost();
        var tr = t.Host.CreateObject("A").Transform;
        tr.EulerAngles = new Vector3(px, py, pz);
        var e = tr.EulerAngles;
        // The angles read back may differ from those set: -10 reads as 350, 400 as 40, and a pitch
        // of 100 as (80, 180, 180). The tolerance is looser than the default because these are
        // degrees, up to 360 in size.
        AssertNear(new Vector3(ex, ey, ez), e, 1e-3f);
        Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.99999f));
        // Different angles are acceptable only if they rebuild the same rotation, so both triples
        // are turned back into quaternions.
        AssertSameRotation(Rotation.FromEuler(px, py, pz), Rotation.FromEuler(e));
    }

    [Fact]
    public void GimbalLockFoldsRollIntoYawAndKeepsTheRotation()
    {
        // At pitch 90 yaw and roll turn about the same line in opposite senses, so just their
        // difference counts. Yaw 30 with roll 20 equals yaw 10 with roll 0, and the last assertion
        // holds the yaw to that.
        var q = Rotation.FromEuler(90f, 30f, 20f);
        var e = Rotation.ToEuler(q);
        Assert.Equal(90f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
        AssertSameRotation(q, Rotation.FromEuler(e));
    }

    [Fact]
    public void ChildPoseComposesWithParentPositionRotationAndScale()
    {
        using var t = new TestHost();
        var parent = t.Host.CreateObject("P").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2f);
        var child = t.Host.CreateObject("C", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale applies first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), yaw
        // 90 turns it to (2, 0, 0), and adding the parent's position gives (12, 0, 0).
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(Vector3.UnitX, child.Forward);
        AssertNear(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // The direction methods use the child's world rotation, so its own forward is +z in its
        // local space.
        AssertNear(Vector3.UnitZ, child.InverseTransformDirection(child.Forward));
        AssertNear(child.Forward, child.TransformDirection(Vector3.UnitZ));

        // Setting the world pose of a child writes the local pose that produces it.
        child.Position = new Vector3(10, 4, 0);
        // The same steps undone: the offset from the parent is (0, 4, 0), the yaw leaves it alone,
        // and dividing by the scale of 2 gives (0, 2, 0).
        AssertNear(new Vector3(0, 2, 0), child.LocalPosition);
        child.Rotation = Rotation.FromEuler(0, 180, 0);
        AssertSameRotation(Rotation.FromEuler(0, 90, 0), child.LocalRotation);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseOrTheLocalPoseAsAsked()
    {
        using var t = new TestHost();
        var a = t.Host.CreateObject("A").Transform;
        a.Position = new Vector3(5, 0, 0);
        a.EulerAngles = new Vector3(0, 90, 0);
        a.LocalScale = new Vector3(2f);
        var c = t.Host.CreateObject("C").Transform;
        c.Position = new Vector3(1, 2, 3);
        c.EulerAngles = new Vector3(0, 45, 0);

        c.SetParent(a);
        AssertNear(new Vector3(1, 2, 3), c.Position);
        AssertSameRotation(Rotation.FromEuler(0, 45, 0), c.Rotation);
        // The parent is scaled by 2, so keeping a world scale of one means that the child's local
        // scale was halved.
        AssertNear(Vector3.One, c.LossyScale);
        Assert.Same(a, c.Parent);
        Assert.Contains(c, a.Children);

        // Without a parent the local pose is the world pose. With the local pose kept, c moves
        // from (1, 2, 3) to (-1.5, 1, -2), its former position in the space of a.
        c.SetParent(null, keepWorldPose: false);
        Assert.Empty(a.Children);
        AssertNear(c.LocalPosition, c.Position);

        // A transform cannot become its own descendant's child.
        var child = t.Host.CreateObject("Child", c).Transform;
        // Accepting this would close the parent chain into a loop. The call is refused with a
        // warning instead of an exception, and c stays a root.
        c.SetParent(child);
        Assert.Null(c.Parent);
        Assert.Contains(t.Warnings, w => w.Contains("own child", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 0f, 0f)]
    [InlineData(10f, 0f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, -10f, 10f, 45f, 0f, 0f)]
    [InlineData(-10f, 0f, -10f, 0f, 225f, 0f)]
    public void LookAtTurnsForwardTowardsThePointWithUpKeptUp(float x, float y, float z, float pitch, float yaw, float roll)
    {
        using var t = new TestHost();
        var tr = t.Host.CreateObject("Eye").Transform;
        tr.LookAt(new Vector3(x, y, z));
        // The object sits at the origin, so the target point is also the direction to look in.
        AssertNear(Vector3.Normalize(new Vector3(x, y, z)), tr.Forward);
        AssertNear(new Vector3(pitch, yaw, roll), tr.EulerAngles, 1e-3f);
        // Forward alone leaves the roll open; this rules out an upside-down answer.
        Assert.True(tr.Up.Y > 0f);
    }

    [Fact]
    public void LookingStraightUpStillGivesAValidRotation()
    {
        using var t = new TestHost();
        var tr = t.Host.CreateObject("Eye").Transform;
        // The view direction is parallel to world up here, so up gives no hint for the roll. Only
        // forward and unit length are checked; a NaN from a zero cross product would fail both.
        tr.LookAt(new Vector3(0, 10, 0));
        AssertNear(Vector3.UnitY, tr.Forward);
        Assert.Equal(1f, tr.Rotation.Length(), 4);
    }

    /// <summary>
    /// Each name selects a case in the test's switch. A name without a case would set nothing, and
    /// the test would then fail for want of a warning.
    /// </summary>
    public static TheoryData<string> NonFiniteSetters => new()
    {
        "LocalPosition", "Position", "LocalScale", "LocalEulerAngles", "EulerAngles", "LocalRotation", "Rotation", "ZeroRotation",
    };

    [Theory]
    [MemberData(nameof(NonFiniteSetters))]
    public void NonFiniteValueIsRefusedWithOneWarningAndThePreviousValueKept(string member)
    {
        using var t = new TestHost();
        var tr = t.Host.CreateObject("Drone").Transform;
        tr.Position = new Vector3(1, 2, 3);
        tr.EulerAngles = new Vector3(0, 30, 0);
        tr.LocalScale = new Vector3(2f);
        var bad = new Vector3(float.NaN, 0, 0);
        var badQ = new Quaternion(float.PositiveInfinity, 0, 0, 1);
        // Taken after the valid setters, so that any change seen later comes from a refused one.
        int stamp = tr.ChangeStamp;

        // Repeating the bad write three times shows that the warning is given once, not once per
        // attempt.
        for (int i = 0; i < 3; i++)
        {
            switch (member)
            {
                case "LocalPosition": tr.LocalPosition = bad; break;
                case "Position": tr.Position = bad; break;
                case "LocalScale": tr.LocalScale = bad; break;
                case "LocalEulerAngles": tr.LocalEulerAngles = bad; break;
                case "EulerAngles": tr.EulerAngles = bad; break;
                case "LocalRotation": tr.LocalRotation = badQ; break;
                case "Rotation": tr.Rotation = badQ; break;
                // The default quaternion is all zeros: finite, but of length zero, so it cannot be
                // normalised into a rotation.
                case "ZeroRotation": tr.Rotation = default; break;
            }
        }

        AssertNear(new Vector3(1, 2, 3), tr.Position);
        AssertSameRotation(Rotation.FromEuler(0, 30, 0), tr.Rotation);
        AssertNear(new Vector3(2f), tr.LocalScale);
        Assert.Equal(stamp, tr.ChangeStamp);
        Assert.Contains("'Drone'", Assert.Single(t.Warnings), StringComparison.Ordinal);
    }
}
