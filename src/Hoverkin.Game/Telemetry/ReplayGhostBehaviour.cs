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

    /// <summary>Gap kept between the two drones' bounding spheres before the ghost stops colliding.</summary>
    internal const float ClearanceMarginMeters = 0.15f;

    /// <summary>How far ahead the clearance looks at the two drones' closing speed.</summary>
    internal const float ClearanceLookaheadSeconds = 0.05f;

    /// <summary>Extra distance before the ghost turns solid again, so it does not flip at the edge every step.</summary>
    internal const float ClearanceHysteresisMeters = 0.25f;

    public FlightRecorderBehaviour? recorder;
    public DroneBody? sourceDrone;

    private DroneBody? ghost;
    private RigidBody? ghostBody;
    private BoxCollider? ghostCollider;
    private float liveDroneRadius;
    private float ghostRadius;
    private bool holding;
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

        nextRecord = 0;
        elapsed = 0f;
        playing = true;
        CreateGhost();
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
        if (ghost is null || ghost.IsDestroyed)
        {
            return;
        }

        KeepClearOfLiveDrone();
        if (!playing || recorder?.Records is not { } records)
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

    private void CreateGhost()
    {
        var obj = Host.CreateObject(GhostObjectName);
        obj.Transform.Position = recorder!.StartPosition;
        obj.Transform.Rotation = UsableRotation(recorder.StartRotation);

        holding = false;
        liveDroneRadius = LiveDrone() is { } pilot ? BoundingRadius(pilot) : 0f;
        ghostCollider = obj.AddComponent<BoxCollider>();
        ghostCollider.size = GhostColliderSize;
        CopyColliderSettings(ghostCollider);
        ghostRadius = ghostCollider.size.Length() * 0.5f + ghostCollider.center.Length();

        ghostBody = obj.AddComponent<RigidBody>();
        ghostBody.mass = GhostMassKg;
        ghostBody.useGravity = true;
        CopyBodySettings(ghostBody);
        ghostBody.Velocity = recorder.StartVelocity;
        ghostBody.AngularVelocity = recorder.StartAngularVelocity;

        var drone = obj.AddComponent<DroneBody>();
        if (LiveDrone() is { } source)
        {
            drone.ApplyVehicleProfile(source.Profile);
        }

        drone.SetReplayGhost(true);
        ghost = drone;
        KeepClearOfLiveDrone();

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
    }

    /// <summary>
    /// Touches the ground and the scenery exactly where the pilot's drone did only with the pilot's box: a larger box
    /// meets a wall earlier and sits higher on the pad.
    /// </summary>
    private void CopyColliderSettings(BoxCollider collider)
    {
        if (LiveDrone()?.GetComponent<BoxCollider>() is not { IsDestroyed: false, isTrigger: false } source)
        {
            return;
        }

        collider.size = source.size;
        collider.center = source.center;
        collider.friction = source.friction;
        collider.restitution = source.restitution;
    }

    /// <summary>
    /// The ghost flies like the pilot's drone only with the same drag and inertia. The inertia is fixed rather than
    /// derived from the colliders, so that turning the collider into a trigger does not change how the ghost turns.
    /// </summary>
    private void CopyBodySettings(RigidBody body)
    {
        var source = LiveDrone()?.GetComponent<RigidBody>();
        if (source is null || source.IsDestroyed)
        {
            body.inertia = BoxInertia(GhostMassKg, GhostColliderSize);
            return;
        }

        body.linearDrag = source.linearDrag;
        body.angularDrag = source.angularDrag;
        body.angularDragPerAxis = source.angularDragPerAxis;
        body.inertia = source.inertia ?? source.InertiaTensor;
    }

    /// <summary>
    /// Solid against the scenery, but a trigger whenever the pilot's drone could touch it before the next check, so
    /// the two never collide (the physics has no per-pair filter). A trigger cannot rest on the ground either, so a
    /// ghost that is no longer flying holds still while it is a trigger instead of sinking.
    /// </summary>
    private void KeepClearOfLiveDrone()
    {
        if (ghostCollider is null || ghostCollider.IsDestroyed || ghostBody is null || ghostBody.IsDestroyed)
        {
            return;
        }

        bool near = false;
        if (LiveDrone() is { } source)
        {
            var sourceBody = source.GetComponent<RigidBody>();
            Vector3 closing = ghostBody.Velocity - (sourceBody?.Velocity ?? Vector3.Zero);
            float reach = liveDroneRadius + ghostRadius + ClearanceMarginMeters + closing.Length() * ClearanceLookaheadSeconds;
            if (ghostCollider.isTrigger)
            {
                reach += ClearanceHysteresisMeters;
            }

            near = Vector3.DistanceSquared(source.Transform.Position, ghostBody.Transform.Position) < reach * reach;
        }

        if (ghostCollider.isTrigger != near)
        {
            ghostCollider.isTrigger = near;
        }

        bool hold = near && !playing;
        if (hold != holding)
        {
            holding = hold;
            ghostBody.useGravity = !hold;
            if (hold)
            {
                ghostBody.Velocity = Vector3.Zero;
                ghostBody.AngularVelocity = Vector3.Zero;
            }
        }
    }

    /// <summary>Radius around the pilot's drone's origin that holds all of its solid colliders.</summary>
    private static float BoundingRadius(DroneBody drone)
    {
        var colliders = new List<Collider>();
        drone.SceneObject.GetComponentsInChildren(colliders);
        Vector3 origin = drone.Transform.Position;
        float radius = 0f;
        foreach (var c in colliders)
        {
            if (c.isTrigger || c is GroundPlane || c.AttachedBody is null)
            {
                continue;
            }

            Vector3 scale = Vector3.Abs(c.Transform.LossyScale);
            float maxScale = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            float extent = c switch
            {
                BoxCollider box => (box.size * scale).Length() * 0.5f,
                SphereCollider sphere => sphere.radius * maxScale,
                CapsuleCollider capsule => MathF.Max(capsule.radius, capsule.height * 0.5f) * maxScale,
                _ => maxScale,
            };
            float offset = Vector3.Distance(origin, c.Transform.TransformPoint(c.center));
            if (float.IsFinite(offset + extent))
            {
                radius = MathF.Max(radius, offset + extent);
            }
        }

        return radius;
    }

    private DroneBody? LiveDrone() => sourceDrone is { IsDestroyed: false } s && s != ghost ? s : null;

    private static Vector3 BoxInertia(float mass, Vector3 size) => new(
        mass / 12f * (size.Y * size.Y + size.Z * size.Z),
        mass / 12f * (size.X * size.X + size.Z * size.Z),
        mass / 12f * (size.X * size.X + size.Y * size.Y));

    // A recording that never captured a pose holds all zeros, which is no rotation at all.
    private static Quaternion UsableRotation(Quaternion q) =>
        q.LengthSquared() > 1e-6f && float.IsFinite(q.LengthSquared()) ? q : Quaternion.Identity;
}
