using System.Numerics;

namespace Hoverkin.Robotics;

/// <summary>An authored route for the waypoint autopilot; positions in world metres.</summary>
public class WaypointRoute
{
    public string routeId;

    /// <summary>Horizontal distance in metres at which a waypoint counts as reached.</summary>
    public float acceptanceRadius;

    /// <summary>Start again at the first waypoint after the last.</summary>
    public bool loop;

    public List<Vector3> waypoints;

    public WaypointRoute()
    {
        routeId = "training-vision-loop";
        acceptanceRadius = 2f;
        loop = false;
        waypoints = new List<Vector3>();
    }
}
