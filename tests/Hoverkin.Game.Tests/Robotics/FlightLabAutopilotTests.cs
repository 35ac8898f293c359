/*
 * Plays the first scene in a GameTestHost with scripted keys, mouse and gamepad, then checks the
 * autopilot, the drone and the pilot's input against each other. xUnit builds a new instance per
 * case, so the constructor loads the scene afresh and Dispose ends it. Scripted input is set first
 * and takes effect in the frames run afterwards, so each tap is followed by RunFrame or RunFrames.
 * One test flies the whole built-in route and measures clearance; the other interrupts a flight in
 * four ways.
 */
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;
using Hoverkin.Input;
using Hoverkin.Robotics;
using Hoverkin.UI;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Robotics;

/// <summary>The autopilot as the pilot finds it in the flight lab: F10 on the pad, the built-in route, the yard around it.</summary>
[Collection(ProcessWideState.Name)]
public sealed class FlightLabAutopilotTests : IDisposable
{
    /// <summary>
    /// Simulated time per frame: 180 frames make 3 seconds.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly GameTestHost _t = new();
    private readonly ITestOutputHelper _output;

    public FlightLabAutopilotTests(ITestOutputHelper output)
    {
        _output = output;
        // Static state outlives a test, so it is reset before the scene loads.
        SimulatorMenuController.IsVisible = false;
        GameStartup.RegisterComponents(_t.Host.Registry);
        Assert.True(_t.Host.Scenes.LoadSceneNow(GameStartup.FirstScene));
        // Has to happen after the load, which creates the controller, and before the first frames
        // run.
        _t.Host.Scenes.FindFirst<SimulatorMenuController>()!.showAtStartup = false; // fly at once, no deck
        _t.Host.RunFrames(3, Frame);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// This and the next two properties search the scene on each access, so no reference is held;
    /// they depend on the object names in the scene.
    /// </summary>
    private DroneBody Drone => _t.Host.Scenes.Find("Drone")!.GetComponent<DroneBody>()!;

    private WaypointAutopilot Autopilot => _t.Host.Scenes.Find("Flight Scene")!.GetComponent<WaypointAutopilot>()!;

    private RcInput Input => _t.Host.Scenes.FindFirst<RcInput>()!;

    [Fact]
    public void F10OnThePadFliesTheBuiltInRouteToTheEndWithoutTouchingTheYard()
    {
        var scenery = new List<BoxCollider>();
        _t.Host.Scenes.FindAll(scenery);
        var body = Drone.GetComponent<RigidBody>()!;
        // Triggers are not solid, and the drone's own colliders would always be closest and spoil
        // the clearance.
        scenery.RemoveAll(b => b.isTrigger || b.AttachedBody == body);
        Assert.NotEmpty(scenery);
        Assert.Equal(0f, body.linearDrag);

        // Built from the same altitude the autopilot uses, so its WaypointIndex can index these
        // points for the height comparison.
        var points = WaypointAutopilot.BuildFallbackRoute(Autopilot.targetAltitude);
        _t.Backend.Keyboard.Tap(Key.F10);
        _t.Host.RunFrame(Frame);
        Assert.True(Autopilot.Active);
        Assert.True(Input.IsArmed);

        float seconds = 0f;
        float largestHeightError = 0f;
        float closest = float.MaxValue;
        string closestTo = "";
        bool climbed = false;
        // The limit of 120 simulated seconds turns a route that never ends into a failed assertion
        // instead of a hang.
        while (Autopilot.Active && seconds < 120f)
        {
            _t.Host.RunFrame(Frame);
            seconds += Frame;
            var p = Drone.Transform.Position;
            // Checked again because the frame just run may have finished the route; WaypointIndex
            // then equals the waypoint count and would lie outside the list.
            if (Autopilot.Active)
            {
                float error = MathF.Abs(points[Autopilot.WaypointIndex].Y - p.Y);
                climbed |= error < 0.5f;
                // Stays 0 until the drone first comes within 0.5 m of the target height, so the
                // climb from the pad is not counted as an error.
                largestHeightError = climbed ? MathF.Max(largestHeightError, error) : 0f;
            }

            foreach (var box in scenery)
            {
                float d = Clearance(box, p);
                if (d < closest)
                {
                    closest = d;
                    closestTo = box.SceneObject.Name;
                }
            }
        }

        _output.WriteLine($"built-in route in the flight lab: {seconds:0.00} s, largest height error {largestHeightError:0.00} m once climbed, closest scenery {closest:0.00} m ({closestTo})");
        Assert.False(Autopilot.Active);
        // Being inactive is not enough: an aborted flight would stop at a lower index.
        Assert.Equal(Autopilot.WaypointCount, Autopilot.WaypointIndex);
        // Clearance is taken from the drone's position, a single point, not from its hull.
        Assert.True(closest > 0.3f, $"came within {closest:0.00} m of {closestTo}");
        Assert.InRange(largestHeightError, 0f, 1.5f);
    }

    public enum Interruption
    {
        PilotDisarms,
        SignalLostDisarms,
        CalibrationKeyWhileArmed,
        CalibrationButtonWhileArmed,
    }

    [Theory]
    [InlineData(Interruption.PilotDisarms, false)]
    [InlineData(Interruption.SignalLostDisarms, false)]
    [InlineData(Interruption.CalibrationKeyWhileArmed, true)]
    [InlineData(Interruption.CalibrationButtonWhileArmed, true)]
    public void ADisarmInFlightWinsOverTheAutopilotAndCalibrationWaitsForTheGround(Interruption what, bool stillFlying)
    {
        if (what == Interruption.SignalLostDisarms)
        {
            // A transmitter seen once makes its loss a lost signal.
            _t.Host.Devices.Gamepad = new ScriptedGamepad();
            _t.Host.RunFrames(2, Frame);
        }

        _t.Backend.Keyboard.Tap(Key.F10);
        // Three seconds of climbing, so the interruption comes in the air; the height check
        // confirms it.
        _t.Host.RunFrames(180, Frame);
        Assert.True(Autopilot.Active);
        Assert.True(Drone.Transform.Position.Y > 2f, $"at {Drone.Transform.Position}");

        switch (what)
        {
            case Interruption.PilotDisarms:
                _t.Backend.Keyboard.Tap(Key.Space);
                _t.Host.RunFrame(Frame);
                break;
            case Interruption.SignalLostDisarms:
                _t.Host.Devices.Gamepad = null;
                // About 0.67 seconds without the gamepad, long enough for the loss to count as a
                // failsafe that demands a manual rearm.
                _t.Host.RunFrames(40, Frame);
                Assert.True(Input.RequiresManualRearm);
                break;
            case Interruption.CalibrationKeyWhileArmed:
                _t.Backend.Keyboard.Tap(Key.F8);
                _t.Host.RunFrame(Frame);
                break;
            case Interruption.CalibrationButtonWhileArmed:
                // Takes the button's place from what the interface last drew, so the click follows
                // the layout. Press and release go into separate frames to be seen as a click.
                var start = Gui.WithText("Start (F8)").Last().Rect;
                var mouse = (ScriptedMouse)_t.Host.Devices.Mouse!;
                mouse.Position = new Vector2(start.X + start.Width / 2f, start.Y + start.Height / 2f);
                mouse.SetHeld(MouseButton.Left, true);
                _t.Host.RunFrame(Frame);
                mouse.SetHeld(MouseButton.Left, false);
                _t.Host.RunFrame(Frame);
                break;
        }

        // Whatever the autopilot wanted, the next frames hand the drone what the pilot's input decided.
        _t.Host.RunFrames(30, Frame);
        // The state must agree along the whole chain: the pilot's input, the drone, the input it
        // last received and the autopilot.
        Assert.Equal(stillFlying, Input.IsArmed);
        Assert.Equal(stillFlying, Drone.IsArmed);
        Assert.Equal(stillFlying, Drone.CurrentInput.Armed);
        Assert.Equal(stillFlying, Autopilot.Active);
        Assert.False(Input.IsCalibrating);
        if (stillFlying)
        {
            Assert.True(Drone.Transform.Position.Y > 2f, $"fell to {Drone.Transform.Position}");
            Assert.NotEmpty(Gui.WithText(CalibrationFailsafeHud.DisarmFirstMessage));
        }
        else
        {
            Assert.Equal(default, Drone.CurrentMotors);
            // Exactly one message after 30 more frames shows that the shutdown is not repeated
            // every frame.
            Assert.Equal(1, _t.Host.Log.Count("Waypoint autopilot disabled"));

            // Switching it on again asks the gate; after a failsafe the gate says no.
            _t.Backend.Keyboard.Tap(Key.F10);
            _t.Host.RunFrames(2, Frame);
            // After the pilot's own disarm F10 arms and flies again; after a lost signal both must
            // stay off.
            bool rearmed = what == Interruption.PilotDisarms;
            Assert.Equal(rearmed, Autopilot.Active);
            Assert.Equal(rearmed, Drone.IsArmed);
        }
    }

    private RecordingGuiRenderer Gui => (RecordingGuiRenderer)_t.Host.Gui.Renderer;

    /// <summary>Distance from a point to the nearest point of a box collider, in world metres.</summary>
    private static float Clearance(BoxCollider box, Vector3 world)
    {
        // In local space the box is axis-aligned, so clamping gives its nearest point, and an
        // inside point gives 0. Measuring back in world space accounts for scale. For an unscaled
        // 2 m cube at the origin, (4, 0, 0) clamps to (1, 0, 0), a distance of 3.
        var t = box.Transform;
        Vector3 local = t.InverseTransformPoint(world) - box.center;
        Vector3 half = box.size * 0.5f;
        Vector3 nearest = Vector3.Clamp(local, -half, half) + box.center;
        return Vector3.Distance(world, t.TransformPoint(nearest));
    }
}
