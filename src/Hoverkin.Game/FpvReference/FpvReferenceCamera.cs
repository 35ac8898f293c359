using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.FpvReference;

/// <summary>Pulls its own position a fixed fraction of the way to the drone every frame (not time-scaled).</summary>
public sealed class FpvReferenceCamera : Behaviour
{
    public DroneBody? drone;
    /// <summary>Not a speed: the fraction (0..1) of the remaining distance covered each frame.</summary>
    public float smoothSpeed = 0.125f;

    protected override void LateUpdate()
    {
        // A drone destroyed since (a respawn, a scene change) counts as empty, or the follower would park at its last place.
        drone = Partner(drone);

        if (drone is null)
        {
            return;
        }

        float s = Math.Clamp(smoothSpeed, 0f, 1f);
        var current = Transform.Position;
        Transform.Position = current + (drone.Transform.Position - current) * s;
    }
}
