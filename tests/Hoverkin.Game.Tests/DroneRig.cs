using System.Numerics;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests;

/// <summary>Test drones: a drone body on an object of its own, optionally with the frame's collision box.</summary>
internal static class DroneRig
{
    /// <summary>The collision box of the flight lab's drone frame.</summary>
    public static readonly Vector3 FrameBox = new(0.42f, 0.08f, 0.42f);

    public static DroneBody AddDrone(this EngineHost host, Vector3? position = null, bool withCollider = false, string name = "Drone")
    {
        ArgumentNullException.ThrowIfNull(host);
        var obj = host.CreateObject(name);
        if (position is { } at)
        {
            obj.Transform.Position = at;
        }

        if (withCollider)
        {
            obj.AddComponent<BoxCollider>().size = FrameBox;
        }

        return obj.AddComponent<DroneBody>();
    }
}
