using System.Numerics;
using Hoverkin.Engine.Physics;
using static Hoverkin.Engine.Tests.Physics.PhysicsFixture;

namespace Hoverkin.Engine.Tests.Physics;

public sealed class TorqueSignTests
{
    /// <summary>
    /// A positive local torque about each axis turns the body as the plain rotation matrices do:
    /// about x the nose (forward) tips down, about y the nose turns to +x, about z the right side rises.
    /// Rows with a starting yaw check that the torque is taken in the body frame.
    /// </summary>
    public static TheoryData<string, float, Vector3, string, Vector3> Cases() => new()
    {
        { "x", 0f, Vector3.UnitX, "forward", new Vector3(0f, -1f, 0f) },
        { "y", 0f, Vector3.UnitY, "forward", new Vector3(1f, 0f, 0f) },
        { "z", 0f, Vector3.UnitZ, "right", new Vector3(0f, 1f, 0f) },
        { "-x", 0f, -Vector3.UnitX, "forward", new Vector3(0f, 1f, 0f) },
        { "x after yaw 90", 90f, Vector3.UnitX, "forward", new Vector3(0f, -1f, 0f) },
        { "z after yaw 90", 90f, Vector3.UnitZ, "right", new Vector3(0f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LocalTorqueSpinsAboutThatAxisWithTheRotationSign(string name, float yaw, Vector3 localTorque, string watched, Vector3 movesTowards)
    {
        using var t = new TestHost();
        var h = t.Host;
        var rb = Body(h, "Drone " + name, new Vector3(0f, 10f, 0f), mass: 0.5f, boxSize: new Vector3(0.3f, 0.1f, 0.3f));
        rb.useGravity = false;
        rb.angularDrag = 0f;
        rb.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var before = watched == "forward" ? rb.Transform.Forward : rb.Transform.Right;
        rb.SceneObject.AddComponent<FixedDriver>().Step = _ => rb.AddRelativeTorque(localTorque * 0.001f);
        Seconds(h, 0.5f);

        var omegaLocal = rb.LocalAngularVelocity;
        var axis = Vector3.Normalize(localTorque);
        float along = Vector3.Dot(omegaLocal, axis);
        Assert.True(along > 0f, $"spin {omegaLocal} should be about +{axis}");
        Assert.True((omegaLocal - along * axis).Length() < 1e-4f * along, $"spin {omegaLocal} leaks into other axes");

        var after = watched == "forward" ? rb.Transform.Forward : rb.Transform.Right;
        Assert.True(Vector3.Dot(after - before, movesTowards) > 0f, $"{watched} moved {after - before}, expected towards {movesTowards}");
        Assert.Equal(new Vector3(0f, 10f, 0f), rb.Position);
    }
}
