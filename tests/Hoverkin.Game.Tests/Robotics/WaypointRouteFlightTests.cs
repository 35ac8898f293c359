/*
 * Flies whole waypoint routes with the autopilot and a real drone prefab on simulated physics,
 * then judges the recorded flight. BuildScene sets up ground, drone and an autopilot that starts
 * enabled; Fly steps the host frame by frame and collects waypoint advances, height errors and the
 * lowest height in a Flight; AssertReached checks each advance against its waypoint. Time is
 * counted in simulated seconds, so the limits don't depend on the speed of the machine. The tests
 * share one host per instance, while the menu's visibility is static, which is why the class sits
 * in the process-wide collection.
 */
using System.Globalization;
using System.Numerics;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.Robotics;
using Hoverkin.UI;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Robotics;

/// <summary>Routes flown end to end by the autopilot on the physics engine, headless.</summary>
[Collection(ProcessWideState.Name)]
public sealed class WaypointRouteFlightTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameTestHost _t = new();
    private readonly ITestOutputHelper _output;

    public WaypointRouteFlightTests(ITestOutputHelper output)
    {
        _output = output;
        // Static state that a test run earlier in the same process may have left on, so it is set
        // before each test.
        SimulatorMenuController.IsVisible = false;
        // At 2 ms per physics step, one 1/60 s frame covers a little over eight steps.
        _t.Host.Time.FixedDeltaTime = 0.002f;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Advances is one list shared by the successive snapshots of a flight, so it keeps growing,
    /// while the other values are fixed when the snapshot is made. Its Index is the waypoint index
    /// after the advance, one past the waypoint just reached.
    /// </summary>
    private sealed record Flight(
        List<(int Index, Vector3 Position, Quaternion Rotation, float Seconds)> Advances,
        float Seconds,
        float LargestHeightError,
        float LargestSettledHeightError,
        float LowestHeight);

    /// <summary>
    /// Returns the drone and an enabled autopilot. A null route leaves the autopilot to its
    /// built-in one.
    /// </summary>
    private (DroneBody Drone, WaypointAutopilot Autopilot) BuildScene(WaypointRoute? route, Vector3 start)
    {
        var ground = _t.Host.CreateObject("Ground");
        ground.AddComponent<GroundPlane>();

        // The starter airframe as authored: no damping beyond its own air drag.
        GameStartup.RegisterComponents(_t.Host.Registry);
        // Doubled braces come out as single JSON braces, and the invariant culture keeps a decimal
        // point in the numbers; a decimal comma would break the position array.
        string text = string.Format(
            CultureInfo.InvariantCulture,
            """{{ "objects": [ {{ "name": "Drone", "prefab": "Drones/StarterQuad", "position": [{0}, {1}, {2}] }} ] }}""",
            start.X, start.Y, start.Z);
        // Parsing only yields a build delegate; the objects exist in the scene once it has been
        // called, so the lookup below must come after it.
        Assert.True(new SceneFileReader().TryParse(_t.Host, text, "route test", out var build));
        build(_t.Host);
        var drone = _t.Host.Scenes.Find("Drone")!.GetComponent<DroneBody>()!;
        Assert.Equal(0f, drone.GetComponent<RigidBody>()!.linearDrag);

        var obj = _t.Host.CreateObject("Autopilot");
        // Inactive until route and startEnabled are set, so activation reads the intended values.
        obj.SetActive(false);
        var autopilot = obj.AddComponent<WaypointAutopilot>();
        autopilot.route = route;
        autopilot.startEnabled = true;
        obj.SetActive(true);
        return (drone, autopilot);
    }

    /// <summary>
    /// Flies until the autopilot stops or <paramref name="until"/> holds. The height error against the current target
    /// counts once the drone has first climbed to within half a metre of a target's height; the settled error only
    /// once it has come within half a metre of the current target's own height, so leaving out the steps between
    /// waypoints of different heights.
    /// </summary>
    private Flight Fly(DroneBody drone, WaypointAutopilot autopilot, IReadOnlyList<Vector3> points, float limitSeconds, Func<Flight, bool>? until = null)
    {
        var advances = new List<(int, Vector3, Quaternion, float)>();
        int lastIndex = autopilot.WaypointIndex;
        bool climbed = false, settled = false;
        float largest = 0f, largestSettled = 0f, lowest = float.MaxValue;
        double start = _t.Host.Time.FixedTime;
        float Seconds() => (float)(_t.Host.Time.FixedTime - start);
        // Returned as it is when the loop body never runs, for example because the autopilot is
        // already inactive.
        var flight = new Flight(advances, 0f, 0f, 0f, 0f);
        while (autopilot.Active && Seconds() < limitSeconds)
        {
            _t.Host.RunFrame(Frame);
            var position = drone.Transform.Position;
            lowest = MathF.Min(lowest, position.Y);
            // The index is compared once per frame, so position, rotation and time are those at
            // the end of the frame in which the advance happened, not of the exact physics step.
            if (autopilot.WaypointIndex != lastIndex)
            {
                advances.Add((autopilot.WaypointIndex, position, drone.Transform.Rotation, Seconds()));
                lastIndex = autopilot.WaypointIndex;
                settled = false;
            }

            // Skipped once the route has ended: the index then equals the number of points, and
            // the modulo would wrap to point 0 and measure against the wrong target.
            if (autopilot.Active)
            {
                float error = MathF.Abs(points[autopilot.WaypointIndex % points.Count].Y - position.Y);
                // Both flags latch at the same threshold, but only settled is cleared on an
                // advance. Starting at 0.05 m under a 5 m target, the error of 4.95 m is left out
                // until the drone passes 4.5 m. A later step from 4 m to 6 m then counts 2 m in
                // the largest error but nothing in the settled one.
                climbed |= error < 0.5f;
                settled |= error < 0.5f;
                largest = climbed ? MathF.Max(largest, error) : largest;
                largestSettled = settled ? MathF.Max(largestSettled, error) : largestSettled;
            }

            // A fresh snapshot goes to the stop condition, so it sees the advance of this very
            // frame.
            flight = new Flight(advances, Seconds(), largest, largestSettled, lowest);
            if (until?.Invoke(flight) == true)
            {
                break;
            }
        }

        return flight;
    }

    private static float Horizontal(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    /// <summary>Distance over the drone's own x–z plane, the one the autopilot's radius applies to, and the world's horizontal one.</summary>
    private static void AssertReached((int Index, Vector3 Position, Quaternion Rotation, float Seconds) advance, Vector3 waypoint, float radius)
    {
        // The inverse rotation turns the world offset into the drone's own axes. For a level drone
        // both distances agree; when it is tilted, part of a height difference leaks into the
        // local x–z plane, hence the extra metre allowed in the world check.
        var local = Vector3.Transform(waypoint - advance.Position, Quaternion.Inverse(advance.Rotation));
        Assert.True(MathF.Sqrt(local.X * local.X + local.Z * local.Z) < radius, $"waypoint {waypoint} reached from {advance.Position}");
        Assert.True(Horizontal(advance.Position, waypoint) < radius + 1f, $"waypoint {waypoint} reached from {advance.Position}");
    }

    [Fact]
    public void TheBuiltInRouteIsFlownFromTheGroundToTheEnd()
    {
        var (drone, autopilot) = BuildScene(null, new Vector3(0f, 0.05f, 0f));
        // The autopilot was given no route, so the built-in points are built again here, only to
        // measure the flight against.
        var points = WaypointAutopilot.BuildFallbackRoute(5f);

        var flight = Fly(drone, autopilot, points, 120f);
        _output.WriteLine($"built-in route: {flight.Seconds:0.000} s simulated, largest height error {flight.LargestHeightError:0.000} m " +
            $"({flight.LargestSettledHeightError:0.000} m once settled on each target), lowest {flight.LowestHeight:0.000} m, " +
            $"reached at {string.Join(", ", flight.Advances.Select(a => a.Seconds.ToString("0.00")))} s");

        Assert.False(autopilot.Active);
        // Each entry is the index after an advance, so entry i belongs to points[i]. The last one,
        // 4, lies past the final point and ends the route.
        Assert.Equal(new[] { 1, 2, 3, 4 }, flight.Advances.Select(a => a.Index));
        for (int i = 0; i < 4; i++)
        {
            AssertReached(flight.Advances[i], points[i], 2f);
        }

        Assert.Equal(0, _t.Host.Log.Count("Waypoint autopilot disabled"));
        Assert.InRange(flight.LargestHeightError, 0f, 2.5f);
        Assert.InRange(flight.LargestSettledHeightError, 0f, 1.5f);
        Assert.True(flight.LowestHeight > -0.01f);

        // One more frame draws the label after the autopilot has stopped; the recording renderer
        // then holds the OFF text.
        _t.Host.RunFrame(Frame);
        var label = Assert.Single(((RecordingGuiRenderer)_t.Host.Gui.Renderer).WithText("ROBOTICS"));
        Assert.Equal("ROBOTICS  F10 waypoint autopilot: OFF  4/4", label.Text);
    }

    [Fact]
    public void AnAuthoredLoopingRouteGoesRoundAgainAndKeepsFlying()
    {
        // The third waypoint is 2 m higher than its neighbours, more than the 1.5 m allowed below,
        // so only the settled height error is bounded for this route.
        var route = new WaypointRoute
        {
            routeId = "test-square",
            acceptanceRadius = 1.5f,
            loop = true,
            waypoints = { new Vector3(0f, 4f, 8f), new Vector3(8f, 4f, 8f), new Vector3(8f, 6f, 0f), new Vector3(0f, 4f, 0f) },
        };
        var (drone, autopilot) = BuildScene(route, new Vector3(0f, 4f, 0f));

        // Eight advances are two laps of four waypoints. A looping route doesn't end by itself, so
        // this condition stops the flight, or else the 180 s limit.
        var flight = Fly(drone, autopilot, route.waypoints, 180f, f => f.Advances.Count >= 8);
        _output.WriteLine($"looping route, two laps: {flight.Seconds:0.000} s simulated, largest height error {flight.LargestHeightError:0.000} m " +
            $"({flight.LargestSettledHeightError:0.000} m once settled on each target)");

        Assert.True(autopilot.Active);
        // After index 3 comes 0 again, so advance i reached waypoint i % 4: advance 5 shows index
        // 2 and was made at waypoint 1.
        Assert.Equal(new[] { 1, 2, 3, 0, 1, 2, 3, 0 }, flight.Advances.Select(a => a.Index));
        for (int i = 0; i < flight.Advances.Count; i++)
        {
            AssertReached(flight.Advances[i], route.waypoints[i % 4], 1.5f);
        }

        Assert.InRange(flight.LargestSettledHeightError, 0f, 1.5f);
        _t.Host.RunFrame(Frame);
        Assert.Single(((RecordingGuiRenderer)_t.Host.Gui.Renderer).WithText("ROBOTICS  F10 waypoint autopilot: ON  "));
    }

    /// <summary>
    /// Every target is 15 m from the start and at its height, to either side, behind, or diagonally
    /// behind: √(12² + 9²) = 15. None lies ahead, so a steering sign error would carry the drone
    /// away until the 30 s limit.
    /// </summary>
    [Theory]
    [InlineData(15f, 0f)]
    [InlineData(-15f, 0f)]
    [InlineData(0f, -15f)]
    [InlineData(12f, -9f)]
    public void AWaypointInAnyDirectionIsApproachedNotFled(float x, float z)
    {
        var target = new Vector3(x, 5f, z);
        var route = new WaypointRoute { waypoints = { target } };
        var (drone, autopilot) = BuildScene(route, new Vector3(0f, 5f, 0f));

        var flight = Fly(drone, autopilot, route.waypoints, 30f);

        Assert.False(autopilot.Active);
        Assert.Equal(1, Assert.Single(flight.Advances).Index);
        Assert.True(Horizontal(drone.Transform.Position, target) < 2.5f);
    }
}
