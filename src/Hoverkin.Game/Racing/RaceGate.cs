using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Racing;

/// <summary>
/// One gate of the race course: its trigger (a collider on the same object) reports a drone flying through
/// to the scene's race progress. A child "Next Marker" is shown while this is the gate to fly next.
/// </summary>
public sealed class RaceGate : Behaviour
{
    public const string NextMarkerName = "Next Marker";

    /// <summary>Authored place of the gate in the course, counting from 0.</summary>
    public int gateIndex;

    private SceneObject? nextMarker;
    private bool markerLooked;

    public int GateIndex => gateIndex;

    public void Configure(int index) => gateIndex = index;

    /// <summary>Shows or hides the gate's "next gate" marker, when it has one.</summary>
    public void SetNext(bool next)
    {
        if (!markerLooked)
        {
            markerLooked = true;
            nextMarker = Transform.Find(NextMarkerName)?.SceneObject;
        }

        if (nextMarker is { IsDestroyed: false } marker && marker.ActiveSelf != next)
        {
            marker.SetActive(next);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsDestroyed)
        {
            return;
        }

        var drone = other.GetComponentInParent<DroneBody>();
        if (drone is null || drone.IsReplayGhost)
        {
            return;
        }

        FindFirst<RaceTrackProgress>()?.RegisterGate(this, drone);
    }
}
