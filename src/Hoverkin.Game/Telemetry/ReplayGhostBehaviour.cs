using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Telemetry;

/// <summary>
/// Replays the last recording (F7) as a translucent second drone flown by the recorded sticks through its own
/// drone body, from the recorded start pose.
/// </summary>
// Before the drone bodies, so the input of record n is in place when the ghost's body runs step n.
[ExecutionOrder(-50)]
public sealed class ReplayGhostBehaviour : Behaviour
{
    public const string GhostObjectName = "Replay Ghost";
    public const string GhostVisualName = "Ghost Visual";

    internal static readonly Vector3 GhostColliderSize = new(0.42f, 0.08f, 0.42f);
    internal static readonly Vector3 GhostVisualScale = new(0.42f, 0.05f, 0.42f);
    internal static readonly Color GhostColor = new(0.1f, 0.8f, 1f, 0.55f);
    internal const float GhostMassKg = 0.72f;

    public FlightRecorderBehaviour? recorder;
    public DroneBody? sourceDrone;

    private DroneBody? ghost;
    private int nextRecord;
    private float elapsed;
    private bool playing;

    public bool IsPlaying => playing;

    /// <summary>The current ghost's drone body, if one was started.</summary>
    public DroneBody? Ghost => ghost;

    public void StartReplay()
    {
        if (recorder is null || recorder.Records is not { Count: > 0 })
        {
            return;
        }

        if (ghost is not null)
        {
            Host.Destroy(ghost.SceneObject);
            ghost = null;
        }

        ghost = CreateGhost();
        nextRecord = 0;
        elapsed = 0f;
        playing = true;
    }

    protected override void Awake()
    {
        recorder ??= FindFirst<FlightRecorderBehaviour>();
        sourceDrone ??= FindFirst<DroneBody>();
    }

    protected override void Update()
    {
        if (Host.Devices.Keyboard is { } keyboard && keyboard.WasPressed(Key.F7))
        {
            StartReplay();
        }
    }

    protected override void FixedUpdate()
    {
        if (!playing || ghost is null || ghost.IsDestroyed || recorder?.Records is not { } records)
        {
            return;
        }

        elapsed += Time.FixedDeltaTime;
        int count = records.Count;
        while (nextRecord < count && records[nextRecord].Time <= elapsed)
        {
            var input = records[nextRecord].Input;
            ghost.SetInput(input.Roll, input.Pitch, input.Yaw, input.Throttle, input.Armed, input.Mode);
            nextRecord++;
        }

        if (nextRecord >= count)
        {
            ghost.SetInput(0f, 0f, 0f, 0f, false, FlightMode.Angle);
            playing = false;
        }
    }

    private DroneBody CreateGhost()
    {
        var obj = Host.CreateObject(GhostObjectName);
        obj.Transform.Position = recorder!.StartPosition;
        obj.Transform.Rotation = UsableRotation(recorder.StartRotation);

        var collider = obj.AddComponent<BoxCollider>();
        collider.size = GhostColliderSize;

        var body = obj.AddComponent<RigidBody>();
        body.mass = GhostMassKg;
        body.useGravity = true;

        var drone = obj.AddComponent<DroneBody>();
        if (sourceDrone is not null && !sourceDrone.IsDestroyed)
        {
            drone.ApplyVehicleProfile(sourceDrone.Profile);
        }

        drone.SetReplayGhost(true);

        var visual = Host.CreateObject(GhostVisualName);
        visual.Transform.SetParent(obj.Transform, keepWorldPose: false);
        visual.Transform.LocalPosition = Vector3.Zero;
        visual.Transform.LocalRotation = Quaternion.Identity;
        visual.Transform.LocalScale = GhostVisualScale;
        var renderer = visual.AddComponent<PrimitiveRenderer>();
        renderer.shape = PrimitiveShape.Cube;
        renderer.castShadows = false;
        renderer.material = new Material
        {
            name = "Replay Ghost",
            color = GhostColor,
            // A faint glow of its own keeps the ghost visible against a dark yard.
            emissionColor = new Color(0.02f, 0.16f, 0.2f, 1f),
        };
        return drone;
    }

    // A recording that never captured a pose holds all zeros, which is no rotation at all.
    private static Quaternion UsableRotation(Quaternion q) =>
        q.LengthSquared() > 1e-6f && float.IsFinite(q.LengthSquared()) ? q : Quaternion.Identity;
}
