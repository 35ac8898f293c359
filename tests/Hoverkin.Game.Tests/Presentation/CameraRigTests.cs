/*
 * Tests the cameras that follow a drone and the flight figures shown with them: the rig's chase
 * and FPV views, the reference camera and the reference OSD. Each test builds a small scene by
 * hand, adding the drone before the component that has to find it, then moves the drone and runs
 * frames of fixed length. Positions are compared with values worked out from the follow formula or
 * the offsets. No scene is loaded, and each test owns and disposes its host, so nothing carries
 * over between them.
 */
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Flight;
using Hoverkin.FpvReference;
using Hoverkin.Input;
using Hoverkin.Presentation;

namespace Hoverkin.Game.Tests.Presentation;

public sealed class CameraRigTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Makes a drone that stays where a test puts it: the body is kinematic and without gravity, so
    /// a changed position comes only from the test. The FPV camera is a child of the drone and has
    /// to exist before the rig is added, since the rig's references are checked without a frame in
    /// between.
    /// </summary>
    private static DroneBody AddDrone(EngineHost host, Vector3 position, bool withFpvCamera = true)
    {
        var o = host.CreateObject("Drone");
        o.Transform.Position = position;
        var body = o.AddComponent<RigidBody>();
        body.isKinematic = true;
        body.useGravity = false;
        var drone = o.AddComponent<DroneBody>();
        if (withFpvCamera)
        {
            host.CreateObject("FPV Camera", o.Transform).AddComponent<Camera>();
        }

        return drone;
    }

    /// <summary>
    /// The rig finds the drone and creates its chase camera while it is being added, so callers can
    /// use both at once. Call AddDrone first when the test needs a drone.
    /// </summary>
    private static DroneCameraRig AddRig(EngineHost host) => host.CreateObject("Rig").AddComponent<DroneCameraRig>();

    [Fact]
    public void RigCreatesChaseCameraAtOffsetAndStartsInChaseView()
    {
        using var t = new GameTestHost();
        var drone = AddDrone(t.Host, new Vector3(1f, 2f, 3f));
        var rig = AddRig(t.Host);

        Assert.Same(drone, rig.drone);
        Assert.NotNull(rig.fpvCamera);
        var chase = Assert.IsType<Camera>(rig.chaseCamera);
        Assert.Equal("Chase Camera", chase.SceneObject.Name);
        Assert.Same(rig.Transform, chase.Transform.Parent);
        Assert.Equal(62f, chase.fieldOfView);
        Assert.Equal(0.05f, chase.nearClipPlane);
        Assert.Equal(CameraClearMode.Sky, chase.clearMode);
        // The drone at (1, 2, 3) plus an offset of (4, 2.8, -6) gives this point, reached without
        // running a frame.
        Assert.Equal(new Vector3(5f, 4.8f, -3f), chase.Transform.Position);
        Assert.True(rig.ChaseView);
        Assert.True(chase.Enabled);
        Assert.False(rig.fpvCamera!.Enabled);
    }

    [Fact]
    public void ChaseFollowCoversOneMinusExpOfTheGapPerFrame()
    {
        using var t = new GameTestHost();
        var drone = AddDrone(t.Host, Vector3.Zero);
        var rig = AddRig(t.Host);
        t.Host.RunFrame(Frame);
        var cam = rig.chaseCamera!.Transform;
        var start = cam.Position;

        drone.Transform.Position = new Vector3(0f, 0f, 10f);
        t.Host.RunFrame(Frame);
        // The share of the gap closed in one frame is 1 - exp(-sharpness * dt). With sharpness 8
        // and 1/60 s that is about 0.125, so the 10 unit jump along z moves the camera about 1.25
        // units. The 8 has to match the rig's default sharpness, which this test leaves alone.
        float a = 1f - MathF.Exp(-8f / 60f);
        var target = drone.Transform.Position + rig.chaseOffset;
        var expected = start + (target - start) * a;
        Assert.True(Vector3.Distance(expected, cam.Position) < 1e-4f, $"{cam.Position} vs {expected}");

        // Converges and looks at the point just above the drone.
        t.Host.RunFor(3f, Frame);
        // After three seconds exp(-24) of the gap is left, far below the tolerance.
        Assert.True(Vector3.Distance(target, cam.Position) < 1e-3f);
        var toLook = Vector3.Normalize(drone.Transform.Position + new Vector3(0f, 0.15f, 0f) - cam.Position);
        Assert.True(Vector3.Dot(toLook, cam.Forward) > 0.9999f);
    }

    [Fact]
    public void ChaseOffsetStaysInWorldAxesWhenTheDroneYaws()
    {
        using var t = new GameTestHost();
        var drone = AddDrone(t.Host, Vector3.Zero);
        var rig = AddRig(t.Host);
        drone.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        t.Host.RunFor(3f, Frame);
        // The drone sits at the origin, so the camera's position equals the offset itself. Had the
        // offset turned with the 90 degree yaw, its x and z parts would have changed places.
        Assert.True(Vector3.Distance(rig.chaseOffset, rig.chaseCamera!.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void HeadingChaseSitsBehindTheDroneAfterA180DegreeYawAndIsRemembered()
    {
        using var t = new GameTestHost();
        var drone = AddDrone(t.Host, new Vector3(2f, 1f, 3f));
        var rig = AddRig(t.Host);
        Assert.False(rig.ChaseHeading); // the world-axis chase is the default
        drone.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        t.Backend.Keyboard.Tap(DroneCameraRig.ChaseStyleKey);
        t.Host.RunFor(3f, Frame);

        Assert.True(rig.ChaseHeading);
        var cam = rig.chaseCamera!.Transform;
        var expected = new Vector3(2f, 1f, 3f) + new Vector3(0f, 1.1f, 2.6f); // facing -z, so behind is +z
        Assert.True(Vector3.Distance(expected, cam.Position) < 1e-3f, $"camera at {cam.Position}");
        // From 1.1 up and 2.6 behind, aiming at a point 0.15 above the drone tips the view down by
        // about 20 degrees. The dot product is then about 0.94, so 0.8 leaves room for the tilt
        // but fails a camera facing the wrong way.
        Assert.True(Vector3.Dot(cam.Forward, drone.Transform.Forward) > 0.8f, "the camera looks the way the drone flies");
        Assert.Equal(1, t.Host.Preferences.GetInt(DroneCameraRig.ChaseHeadingPreferenceKey));
        // The file is read while the host is still running, so the choice has to be saved when the
        // key is pressed and not only at exit.
        Assert.Contains(DroneCameraRig.ChaseHeadingPreferenceKey, File.ReadAllText(t.Host.Preferences.FilePath), StringComparison.Ordinal);

        // A second rig on the same host stands in for the next flight: it shares the preferences
        // but starts without any state of the first rig.
        var next = AddRig(t.Host);
        t.Host.RunFrame(Frame);
        Assert.True(next.ChaseHeading, "the next flight starts with the pilot's choice");
        t.Backend.Keyboard.Tap(DroneCameraRig.ChaseStyleKey);
        t.Host.RunFrame(Frame);
        Assert.False(next.ChaseHeading);
        // The default of -1 tells a stored 0 apart from a missing key.
        Assert.Equal(0, t.Host.Preferences.GetInt(DroneCameraRig.ChaseHeadingPreferenceKey, -1));
    }

    [Fact]
    public void HeadingChaseIsPulledInFrontOfAWallBetweenItAndTheDrone()
    {
        using var t = new GameTestHost();
        var drone = AddDrone(t.Host, new Vector3(0f, 1f, 0f));
        var wall = t.Host.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1.5f, -1.5f);
        // A depth of 0.2 around z -1.5 puts the face towards the drone at z -1.4. The wall reaches
        // from y -0.5 to 3.5, so it blocks the way to the camera's usual place at (0, 2.1, -2.6).
        wall.AddComponent<BoxCollider>().size = new Vector3(6f, 4f, 0.2f);
        var rig = AddRig(t.Host);
        rig.SetChaseHeading(true);
        t.Host.RunFor(3f, Frame);

        var cam = rig.chaseCamera!.Transform.Position;
        Assert.True(cam.Z > -1.4f, $"camera at {cam}, behind the wall's face at z -1.4");
        var look = drone.Transform.Position + new Vector3(0f, 0.15f, 0f);
        // Being in front of the wall is not enough: the line from the camera to the look point
        // must also be free.
        Assert.False(t.Host.Physics.Raycast(cam, look - cam, Vector3.Distance(cam, look), drone.GetComponent<RigidBody>(), out var hit), $"{hit.Collider?.SceneObject.Name} in the way");

        t.Host.Destroy(wall);
        t.Host.RunFor(3f, Frame);
        Assert.True(Vector3.Distance(new Vector3(0f, 2.1f, -2.6f), rig.chaseCamera.Transform.Position) < 1e-3f, "back to its distance once the wall is gone");
    }

    /// <summary>
    /// With sharpness 0 the follow share is 1 - exp(0) = 0, so the camera never moves. With 8, half
    /// a second closes about 98 percent of a gap of roughly 7 units, well over the 0.1 threshold.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(8f, true)]
    public void FollowSharpnessZeroFreezesTheChaseCamera(float sharpness, bool moves)
    {
        using var t = new GameTestHost();
        var drone = AddDrone(t.Host, Vector3.Zero);
        var rig = AddRig(t.Host);
        rig.followSharpness = sharpness;
        var start = rig.chaseCamera!.Transform.Position;
        drone.Transform.Position = new Vector3(5f, 0f, 5f);
        t.Host.RunFor(0.5f, Frame);
        Assert.Equal(moves, Vector3.Distance(start, rig.chaseCamera.Transform.Position) > 0.1f);
    }

    [Fact]
    public void ChaseCameraStandsStillWhileTimeScaleIsZero()
    {
        using var t = new GameTestHost();
        var drone = AddDrone(t.Host, Vector3.Zero);
        var rig = AddRig(t.Host);
        // Frames still run at scale 0, but scaled time does not advance, so the follow share is 0
        // and the position can be compared exactly.
        t.Host.Time.TimeScale = 0f;
        var start = rig.chaseCamera!.Transform.Position;
        drone.Transform.Position = new Vector3(5f, 0f, 5f);
        t.Host.RunFor(0.5f, Frame);
        Assert.Equal(start, rig.chaseCamera.Transform.Position);
    }

    [Fact]
    public void CKeyTogglesBetweenChaseAndFpv()
    {
        using var t = new GameTestHost();
        AddDrone(t.Host, Vector3.Zero);
        var rig = AddRig(t.Host);
        t.Host.RunFrame(Frame);

        t.Backend.Keyboard.Tap(Key.C);
        t.Host.RunFrame(Frame);
        Assert.False(rig.ChaseView);
        Assert.True(rig.fpvCamera!.Enabled);
        Assert.False(rig.chaseCamera!.Enabled);

        // A frame without a new tap must leave the view alone; a rig that reacted to the key's
        // state instead of its press could flip back here.
        t.Host.RunFrame(Frame);
        Assert.False(rig.ChaseView);

        t.Backend.Keyboard.Tap(Key.C);
        t.Host.RunFrame(Frame);
        Assert.True(rig.ChaseView);
        Assert.False(rig.fpvCamera.Enabled);
        Assert.True(rig.chaseCamera.Enabled);
    }

    [Fact]
    public void WithoutDroneTheRigStillMakesItsCameraAndSwitches()
    {
        using var t = new GameTestHost();
        var rig = AddRig(t.Host);
        // With no drone to follow, the camera rests at the offset from the rig, which stands at
        // the origin.
        Assert.Equal(rig.chaseOffset, rig.chaseCamera!.Transform.Position);
        t.Host.RunFrame(Frame);
        t.Backend.Keyboard.Tap(Key.C);
        t.Host.RunFrame(Frame);
        Assert.False(rig.ChaseView);
        Assert.False(rig.chaseCamera.Enabled);
        Assert.Equal(rig.chaseOffset, rig.chaseCamera.Transform.Position);
    }

    /// <summary>
    /// The share is clamped to 0..1 and is not scaled by frame time, unlike the chase camera's.
    /// From the origin towards z 10, 0.125 gives 1.25 in one frame, 1.5 counts as 1 and lands on
    /// the drone, and -0.5 counts as 0 and stays put.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 1.25f)]
    [InlineData(1.5f, 10f)]
    [InlineData(-0.5f, 0f)]
    public void ReferenceCameraMovesAFixedFractionPerFrame(float smooth, float expectedZ)
    {
        using var t = new GameTestHost();
        var drone = AddDrone(t.Host, new Vector3(0f, 0f, 10f));
        var follower = t.Host.CreateObject("Follower").AddComponent<FpvReferenceCamera>();
        follower.smoothSpeed = smooth;
        var rotation = follower.Transform.Rotation;
        t.Host.RunFrame(Frame);
        Assert.Same(drone, follower.drone);
        Assert.Equal(expectedZ, follower.Transform.Position.Z, 4);
        Assert.Equal(rotation, follower.Transform.Rotation);
    }

    [Fact]
    public void ReferenceCameraTakesUpANewDroneWhenItsOwnIsDestroyed()
    {
        using var t = new GameTestHost();
        var first = AddDrone(t.Host, new Vector3(0f, 0f, 10f));
        var follower = t.Host.CreateObject("Follower").AddComponent<FpvReferenceCamera>();
        // A share of 1 puts the follower exactly on its drone each frame, so the final position
        // shows which drone it follows.
        follower.smoothSpeed = 1f;
        t.Host.RunFrame(Frame);
        Assert.Same(first, follower.drone);

        t.Host.Destroy(first.SceneObject);
        var second = AddDrone(t.Host, new Vector3(-4f, 1f, 0f));
        // Two frames are allowed, so a follower that needs one frame to notice the loss still
        // passes.
        t.Host.RunFrames(2, Frame);
        Assert.Same(second, follower.drone);
        Assert.Equal(new Vector3(-4f, 1f, 0f), follower.Transform.Position);
    }

    [Fact]
    public void OsdPublishesModeThrottleAltitudeAndSpeed()
    {
        using var t = new GameTestHost();
        var drone = AddDrone(t.Host, new Vector3(0f, 1.5f, 0f));
        var rc = t.Host.CreateObject("Input").AddComponent<RcInput>();
        var osd = t.Host.CreateObject("Osd").AddComponent<FpvReferenceOsd>();
        t.Host.RunFrame(Frame);
        Assert.Same(drone, osd.drone);
        Assert.Same(rc, osd.input);
        // The altitude at the first frame becomes the zero level, so moving the drone to y 4 later
        // reads as 2.5.
        Assert.Equal(1.5f, osd.startAltitude);

        // The input and the drone are given different modes on purpose: HORIZON in the readout
        // proves that the input's mode wins when there is one.
        rc.SetMode(FlightMode.Horizon);
        drone.SetInput(0f, 0f, 0f, 0.42f, false, FlightMode.Angle);
        drone.Transform.Position = new Vector3(0f, 4f, 0f);
        drone.GetComponent<RigidBody>()!.Velocity = new Vector3(3f, 0f, 4f);
        // Switched off so that its own update cannot replace the values just given to the drone;
        // the OSD still reads the mode from it.
        rc.Enabled = false;
        t.Host.RunFrame(Frame);

        Assert.Equal("HORIZON", osd.Mode);
        Assert.Equal(42f, osd.ThrottlePercent, 3);
        Assert.Equal(2.5f, osd.AltitudeMeters, 4);
        // Speed is the length of the velocity: 3 and 4 give 5.
        Assert.Equal(5f, osd.SpeedMetersPerSecond, 3);
    }

    /// <summary>
    /// With no input in the scene the mode has to come from the drone's last SetInput call.
    /// </summary>
    [Theory]
    [InlineData(FlightMode.Acro, "ACRO")]
    [InlineData(FlightMode.Angle, "ANGLE")]
    [InlineData(FlightMode.Horizon, "HORIZON")]
    public void OsdFollowsTheDroneModeWithoutAnInput(FlightMode mode, string text)
    {
        using var t = new GameTestHost();
        var drone = AddDrone(t.Host, Vector3.Zero);
        var osd = t.Host.CreateObject("Osd").AddComponent<FpvReferenceOsd>();
        drone.SetInput(0f, 0f, 0f, 0f, false, mode);
        t.Host.RunFrame(Frame);
        Assert.Equal(text, osd.Mode);
        Assert.Null(osd.input);
    }
}
