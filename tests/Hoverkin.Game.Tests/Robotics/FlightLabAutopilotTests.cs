using System.Numerics;
using Hoverkin.Engine.Devices;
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
    private const float Frame = 1f / 60f;
    private readonly GameTestHost _t = new();
    private readonly ITestOutputHelper _output;

    public FlightLabAutopilotTests(ITestOutputHelper output)
    {
        _output = output;
        SimulatorMenuController.IsVisible = false;
        GameStartup.RegisterComponents(_t.Host.Registry);
        Assert.True(_t.Host.Scenes.LoadSceneNow(GameStartup.FirstScene));
        _t.Host.RunFrames(3, Frame);
    }

    public void Dispose() => _t.Dispose();

    private DroneBody Drone => _t.Host.Scenes.Find("Drone")!.GetComponent<DroneBody>()!;

    private WaypointAutopilot Autopilot => _t.Host.Scenes.Find("Flight Scene")!.GetComponent<WaypointAutopilot>()!;

    private RcInput Input => _t.Host.Scenes.FindFirst<RcInput>()!;

    [Fact]
    public void F10OnThePadFliesTheBuiltInRouteToTheEndWithoutTouchingTheYard()
    {
        var scenery = new List<BoxCollider>();
        _t.Host.Scenes.FindAll(scenery);
        var body = Drone.GetComponent<RigidBody>()!;
        scenery.RemoveAll(b => b.isTrigger || b.AttachedBody == body);
        Assert.NotEmpty(scenery);
        Assert.Equal(0f, body.linearDrag);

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
        while (Autopilot.Active && seconds < 120f)
        {
            _t.Host.RunFrame(Frame);
            seconds += Frame;
            var p = Drone.Transform.Position;
            if (Autopilot.Active)
            {
                float error = MathF.Abs(points[Autopilot.WaypointIndex].Y - p.Y);
                climbed |= error < 0.5f;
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
        Assert.Equal(Autopilot.WaypointCount, Autopilot.WaypointIndex);
        Assert.True(closest > 0.3f, $"came within {closest:0.00} m of {closestTo}");
        Assert.InRange(largestHeightError, 0f, 1.5f);
    }

    /// <summary>Distance from a point to the nearest point of a box collider, in world metres.</summary>
    private static float Clearance(BoxCollider box, Vector3 world)
    {
        var t = box.Transform;
        Vector3 local = t.InverseTransformPoint(world) - box.center;
        Vector3 half = box.size * 0.5f;
        Vector3 nearest = Vector3.Clamp(local, -half, half) + box.center;
        return Vector3.Distance(world, t.TransformPoint(nearest));
    }
}
