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

    private readonly List<DroneBody> drones = new();
    private DroneBody? ghost;
    private RigidBody? ghostBody;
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
        recorder = Partner(recorder);
        sourceDrone = Partner(sourceDrone);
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

        PassThroughLiveDrone();
        if (!playing || recorder?.Records is not { } records)
        {
            return;
        }

        elapsed += Time.FixedDeltaTime;
        int count = records.Count;
        while (nextRecord < count && records[nextRecord].Time <= elapsed)
        {
            ghost.InputArbiter.Propose(FlightInputSource.Replay, records[nextRecord].Input);
            nextRecord++;
        }

        if (nextRecord >= count)
        {
            ghost.InputArbiter.Propose(FlightInputSource.Replay, new FlightInputSample(0f, 0f, 0f, 0f, false, FlightMode.Angle));
            playing = false;
        }
    }

    private void CreateGhost()
    {
        var obj = Host.CreateObject(GhostObjectName);
        obj.Transform.Position = recorder!.StartPosition;
        obj.Transform.Rotation = UsableRotation(recorder.StartRotation);

        var collider = obj.AddComponent<BoxCollider>();
        collider.size = GhostColliderSize;
        CopyColliderSettings(collider);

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
        PassThroughDrones();

        var visual = Host.CreateObject(GhostVisualName);
        visual.Transform.SetParent(obj.Transform, keepWorldPose: false);
        visual.Transform.LocalPosition = Vector3.Zero;
        visual.Transform.LocalRotation = Quaternion.Identity;
        if (LiveDrone() is { } model && CopyModel(model.Transform, visual.Transform) > 0)
        {
            return;
        }

        // A drone without a model of its own: a box of its size.
        visual.Transform.LocalScale = GhostVisualScale;
        var renderer = visual.AddComponent<PrimitiveRenderer>();
        renderer.shape = PrimitiveShape.Cube;
        renderer.castShadows = false;
        renderer.material = GhostMaterial();
    }

    // A faint glow of its own keeps the ghost visible against a dark yard.
    private static Material GhostMaterial() => new()
    {
        name = "Replay Ghost",
        color = GhostColor,
        emissionColor = new Color(0.02f, 0.16f, 0.2f, 1f),
        texture = "None",
    };

    /// <summary>
    /// Rebuilds the drone's visible parts under <paramref name="into"/> in the ghost's see-through colour, propellers
    /// spinning with the ghost's own motors. Returns the number of parts drawn.
    /// </summary>
    private int CopyModel(Transform from, Transform into)
    {
        int parts = 0;
        foreach (var child in from.Children)
        {
            var source = child.SceneObject;
            if (!source.ActiveSelf || source.GetComponent<Camera>() is not null)
            {
                continue;
            }

            var copy = Host.CreateObject(source.Name);
            copy.Transform.SetParent(into, keepWorldPose: false);
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            // A propeller's blade and disc are switched by the ghost's own spinner, whatever the drone shows now.
            bool propeller = source.GetComponent<PropellerSpinner>() is not null || from.SceneObject.GetComponent<PropellerSpinner>() is not null;
            if (source.GetComponent<PrimitiveRenderer>() is { } r && (r.Enabled || propeller))
            {
                var part = copy.AddComponent<PrimitiveRenderer>();
                part.shape = r.shape;
                part.meshScale = r.meshScale;
                part.castShadows = false;
                part.material = GhostMaterial();
                parts++;
            }

            if (source.GetComponent<PropellerSpinner>() is { } spinner)
            {
                var spin = copy.AddComponent<PropellerSpinner>();
                spin.motor = spinner.motor;
                spin.clockwise = spinner.clockwise;
                spin.turnsPerSecondAtFullCommand = spinner.turnsPerSecondAtFullCommand;
                spin.blurFromCommand = spinner.blurFromCommand;
            }

            parts += CopyModel(child, copy.Transform);
        }

        return parts;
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

    /// <summary>The ghost flies like the pilot's drone only with the same drag and inertia.</summary>
    private void CopyBodySettings(RigidBody body)
    {
        var source = LiveDrone()?.GetComponent<RigidBody>();
        if (source is null || source.IsDestroyed)
        {
            return;
        }

        body.linearDrag = source.linearDrag;
        body.angularDrag = source.angularDrag;
        body.angularDragPerAxis = source.angularDragPerAxis;
        body.inertia = source.inertia ?? source.InertiaTensor;
    }

    /// <summary>
    /// Solid against the ground and the scenery at all times, but never touching a real drone: a ghost that could
    /// shove the pilot's drone, or be shoved off its path by it, would not be a replay.
    /// </summary>
    private void PassThroughDrones()
    {
        drones.Clear();
        Host.Scenes.FindAll(drones, includeInactive: true);
        for (int i = 0; i < drones.Count; i++)
        {
            Ignore(drones[i]);
        }

        drones.Clear();
    }

    /// <summary>The pilot's drone may get a new body (a respawn, another airframe) while the ghost is out.</summary>
    private void PassThroughLiveDrone()
    {
        if (LiveDrone() is { } source)
        {
            Ignore(source);
        }
    }

    private void Ignore(DroneBody drone)
    {
        if (ghostBody is not { IsDestroyed: false } self || drone == ghost || drone.IsDestroyed || drone.IsReplayGhost ||
            drone.GetComponent<RigidBody>() is not { IsDestroyed: false } other || other == self ||
            self.IsIgnoringCollisionsWith(other))
        {
            return;
        }

        self.IgnoreCollisionsWith(other);
    }

    private DroneBody? LiveDrone() => sourceDrone is { IsDestroyed: false } s && s != ghost ? s : null;

    // A recording that never captured a pose holds all zeros, which is no rotation at all.
    private static Quaternion UsableRotation(Quaternion q) =>
        q.LengthSquared() > 1e-6f && float.IsFinite(q.LengthSquared()) ? q : Quaternion.Identity;
}
