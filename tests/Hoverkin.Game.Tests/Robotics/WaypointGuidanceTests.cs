/*
 * Checks the steering rule and the waypoint progress of WaypointAutopilot by calling TryGuide with
 * a pose, without a drone or any frames. Horizontal offsets in the drone's frame become roll and
 * pitch at 0.12 per metre, limited to 0.55 either way, and the height error becomes throttle
 * around 0.5 at 0.1 per metre, limited to 0..1. TryGuide also moves the route on when the pose is
 * close enough to the waypoint, so the order of calls within a test matters. Guide wraps it for
 * poses that must yield an input.
 */
using System.Numerics;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Flight;
using Hoverkin.Robotics;

namespace Hoverkin.Game.Tests.Robotics;

/// <summary>The guidance law and the route logic, with the drone's pose given directly.</summary>
public sealed class WaypointGuidanceTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A null route selects the built-in one, whose heights come from targetAltitude. The fields
    /// are set while the object is inactive, so activation sees them.
    /// </summary>
    private WaypointAutopilot NewAutopilot(WaypointRoute? route = null, float targetAltitude = 5f)
    {
        var obj = _t.Host.CreateObject("Autopilot");
        obj.SetActive(false);
        var autopilot = obj.AddComponent<WaypointAutopilot>();
        autopilot.route = route;
        autopilot.targetAltitude = targetAltitude;
        obj.SetActive(true);
        return autopilot;
    }

    private static WaypointRoute Route(float radius, bool loop, params Vector3[] points)
    {
        var route = new WaypointRoute { acceptanceRadius = radius, loop = loop };
        route.waypoints.AddRange(points);
        return route;
    }

    /// <summary>
    /// Fails the test when no input comes back, so the end of a plain route has to call TryGuide
    /// itself. Each call may advance the waypoint index.
    /// </summary>
    private static FlightInputSample Guide(WaypointAutopilot autopilot, Vector3 position, float yawDegrees = 0f)
    {
        Assert.True(autopilot.TryGuide(position, Rotation.FromEuler(new Vector3(0f, yawDegrees, 0f)), out var input));
        return input;
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0.55f, 1f)]
    [InlineData(0f, 5f, 0f, 0f, 0.55f, 0.5f)]
    [InlineData(0f, 8f, 6f, 0f, 0.48f, 0.2f)]
    [InlineData(0f, 20f, 7f, 0f, 0.36f, 0f)]
    [InlineData(-3f, 5f, 7f, 0.36f, 0.36f, 0.5f)]
    [InlineData(3f, 5f, 7f, -0.36f, 0.36f, 0.5f)]
    [InlineData(-30f, 5f, 7f, 0.55f, 0.36f, 0.5f)]
    [InlineData(30f, 5f, 7f, -0.55f, 0.36f, 0.5f)]
    [InlineData(0f, 5f, 30f, 0f, -0.55f, 0.5f)]
    public void FirstBuiltInTargetSteersTowardsItAndHoldsItsHeight(float x, float y, float z, float roll, float pitch, float throttle)
    {
        // From (0, 8, 6) the target is 4 m ahead and 3 m below: pitch 4 * 0.12 = 0.48 and throttle
        // 0.5 - 0.3 = 0.2. At x = -30 the roll would be 3.6 and is cut to 0.55.
        var input = Guide(NewAutopilot(), new Vector3(x, y, z));

        // (0, 5, 10) is the first built-in waypoint; positive roll banks right, towards +x.
        Assert.Equal(roll, input.Roll, 1e-5f);
        Assert.Equal(pitch, input.Pitch, 1e-5f);
        Assert.Equal(0f, input.Yaw);
        Assert.Equal(throttle, input.Throttle, 1e-5f);
        Assert.True(input.Armed);
        Assert.Equal(FlightMode.Angle, input.Mode);
        Assert.Equal(0, NewAutopilot().WaypointIndex);
    }

    [Theory]
    [InlineData(90f, -0.55f, 0.36f)]
    [InlineData(-90f, 0.55f, -0.36f)]
    [InlineData(180f, -0.36f, -0.55f)]
    public void OffsetsAreTakenInTheDronesOwnFrame(float yaw, float roll, float pitch)
    {
        // Target 10 m ahead in world z and 3 m to world +x; turning the drone turns where that lies for it.
        var autopilot = NewAutopilot(Route(1f, false, new Vector3(3f, 0f, 10f)));
        // At yaw 90 the nose points to +x, so the target is 3 m ahead (pitch 0.36) and 10 m to the
        // left (roll -1.2, cut to -0.55).
        var input = Guide(autopilot, Vector3.Zero, yaw);
        Assert.Equal(roll, input.Roll, 1e-4f);
        Assert.Equal(pitch, input.Pitch, 1e-4f);
    }

    [Theory]
    [InlineData(2f, 0f, 0f, false)]
    [InlineData(0f, 0f, 2f, false)]
    [InlineData(1.999f, 0f, 0f, true)]
    [InlineData(0f, 0f, -1.999f, true)]
    [InlineData(1.2f, 0f, 1.6f, false)]
    [InlineData(1.2f, 0f, 1.59f, true)]
    [InlineData(0f, 40f, 0f, true)]
    [InlineData(0f, -40f, 0f, true)]
    public void OnlyAHorizontalDistanceBelowTheRadiusReachesAWaypoint(float dx, float dy, float dz, bool reached)
    {
        var first = new Vector3(10f, 3f, 10f);
        var autopilot = NewAutopilot(Route(2f, false, first, new Vector3(50f, 3f, 50f)));
        // The radius itself does not count as reached: (1.2, 1.6) is exactly 2 m away and fails,
        // while (1.2, 1.59) is about 1.992 m and passes. Height is left out, so 40 m above or
        // below still reaches the waypoint.
        Guide(autopilot, first - new Vector3(dx, dy, dz));
        Assert.Equal(reached ? 1 : 0, autopilot.WaypointIndex);
    }

    [Fact]
    public void AfterTheLastWaypointAPlainRouteStopsWithoutAHandOff()
    {
        var autopilot = NewAutopilot();
        // Built for the same height of 5 that NewAutopilot uses, so these are the very points the
        // autopilot flies.
        var route = WaypointAutopilot.BuildFallbackRoute(5f);
        for (int i = 0; i < 3; i++)
        {
            var input = Guide(autopilot, route[i]);
            Assert.Equal(i + 1, autopilot.WaypointIndex);

            // The new target is steered for at once.
            var next = route[i + 1];
            // The built-in points are 14 m apart in z, so the raw pitch of 1.68 is cut to 0.55 at
            // each step.
            Assert.Equal(Math.Clamp((next.Z - route[i].Z) * 0.12f, -0.55f, 0.55f), input.Pitch, 1e-5f);
        }

        Assert.False(autopilot.TryGuide(route[3], Quaternion.Identity, out _));
        // The index ends one past the last waypoint, equal to the count, and the autopilot
        // switches itself off.
        Assert.Equal(4, autopilot.WaypointIndex);
        Assert.Equal(4, autopilot.WaypointCount);
        Assert.False(autopilot.Active);
    }

    [Fact]
    public void ALoopingRouteStartsAgainAtTheFirstWaypoint()
    {
        var a = new Vector3(0f, 2f, 5f);
        var b = new Vector3(5f, 2f, 5f);
        var autopilot = NewAutopilot(Route(1f, true, a, b));
        Guide(autopilot, a);
        Assert.Equal(1, autopilot.WaypointIndex);
        var input = Guide(autopilot, b);
        Assert.Equal(0, autopilot.WaypointIndex);
        // At b the target is already a again, 5 m to the left: -0.6, cut to -0.55.
        Assert.Equal(-0.55f, input.Roll, 1e-5f);
        Guide(autopilot, a);
        Assert.Equal(1, autopilot.WaypointIndex);
    }

    [Fact]
    public void AnEmptyAuthoredRouteFliesTheBuiltInPointsWithItsOwnRadiusAndLoop()
    {
        var autopilot = NewAutopilot(Route(11f, true));
        Assert.Equal(4, autopilot.WaypointCount);

        // (0, 5, 10) is 10 m away: inside this route's 11 m, outside the built-in 2 m.
        Guide(autopilot, Vector3.Zero);
        Assert.Equal(1, autopilot.WaypointIndex);

        var builtIn = WaypointAutopilot.BuildFallbackRoute(5f);
        // Neighbouring points are more than 14 m apart, beyond the 11 m radius, so each call
        // advances by one waypoint and the fourth wraps to 0.
        Guide(autopilot, builtIn[1]);
        Guide(autopilot, builtIn[2]);
        Guide(autopilot, builtIn[3]);
        Assert.Equal(0, autopilot.WaypointIndex);
    }

    [Fact]
    public void RouteInUseFollowsTheAuthoredWaypointsWhenThereAreAny()
    {
        Assert.Equal(4, NewAutopilot().WaypointCount);
        // A missing waypoint list is treated like an empty one and falls back to the four built-in
        // points.
        Assert.Equal(4, NewAutopilot(new WaypointRoute { waypoints = null! }).WaypointCount);
        // Identical points are kept as separate waypoints.
        Assert.Equal(3, NewAutopilot(Route(2f, false, Vector3.One, Vector3.One, Vector3.One)).WaypointCount);
    }

    [Fact]
    public void TheBuiltInRouteIsBuiltAtTheAuthoredHeight()
    {
        var autopilot = NewAutopilot(targetAltitude: 12f);
        var input = Guide(autopilot, new Vector3(0f, 12f, 0f));
        // At the waypoint's own height the error is zero, which leaves the middle throttle; a
        // route still built at 5 m would give 0.
        Assert.Equal(0.5f, input.Throttle, 1e-6f);

        // The second point lies 1 m above the given height, the other three exactly on it; x and z
        // do not depend on it.
        Assert.Equal(
            new[] { new Vector3(0f, 12f, 10f), new Vector3(10f, 13f, 24f), new Vector3(-8f, 12f, 38f), new Vector3(0f, 12f, 52f) },
            WaypointAutopilot.BuildFallbackRoute(12f));
    }
}
