/*
 * Checks that a route read from a JSON asset gets its defaults for whatever the JSON leaves out.
 * Load writes the text below the test host's data directory and reads it back through a
 * ResourceStore, so file lookup and parsing are exercised together. The defaults expected there
 * are the ones a newly constructed route has.
 */
using System.Numerics;
using Hoverkin.Engine.Content;
using Hoverkin.Robotics;

namespace Hoverkin.Game.Tests.Robotics;

public sealed class WaypointRouteAssetTests : IDisposable
{
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private WaypointRoute? Load(string json)
    {
        var root = Path.Combine(_t.DataDir, "content");
        var folder = Path.Combine(root, "Resources", "Hoverkin", "Robotics");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Route.json"), json);
        // The key is the path below Resources without the .json ending, so it must match the
        // folder and file name written above.
        return new ResourceStore(root, _t.Host.Log).Load<WaypointRoute>("Hoverkin/Robotics/Route");
    }

    [Fact]
    public void ANewRouteHasTheAuthoredDefaults()
    {
        var route = new WaypointRoute();
        Assert.Equal(("training-vision-loop", 2f, false), (route.routeId, route.acceptanceRadius, route.loop));
        Assert.Empty(route.waypoints);
    }

    [Theory]
    [InlineData("""{ "routeId": "yard", "acceptanceRadius": 3.5, "loop": true, "waypoints": [[1, 2, 3], { "x": -4, "y": 5, "z": 6 }] }""", "yard", 3.5f, true, 2)]
    [InlineData("""{ "waypoints": [[0, 4, 9]] }""", "training-vision-loop", 2f, false, 1)]
    [InlineData("""{ "routeId": "empty" }""", "empty", 2f, false, 0)]
    public void ARouteAssetLoadsWithDefaultsForWhatItLeavesOut(string json, string id, float radius, bool loop, int count)
    {
        var route = Load(json);
        Assert.NotNull(route);
        Assert.Equal((id, radius, loop, count), (route.routeId, route.acceptanceRadius, route.loop, route.waypoints.Count));
        // The first case mixes the array and the x/y/z object form of a waypoint.
        if (count == 2)
        {
            Assert.Equal(new[] { new Vector3(1f, 2f, 3f), new Vector3(-4f, 5f, 6f) }, route.waypoints);
        }
    }
}
