using System.Numerics;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Hoverkin.Engine.Physics.JitterConvert;

namespace Hoverkin.Engine.Physics;

/// <summary>
/// The simulation of one engine host, stepped from its fixed-step loop by Jitter2's deterministic solver so that
/// the same scene and inputs give bit-identical results, on one thread or on the worker pool. Gravity, forces and drag are applied here, not by Jitter2,
/// so that every external influence on a body goes through one exact integration step.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly EngineHost _host;
    private readonly World _world;
    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<RigidBody> _rebuild = new();
    private readonly List<Transform> _moved = new();
    private readonly List<Collider> _edited = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeColliders = new(ReferenceEqualityComparer.Instance);
    private readonly TriggerTracker _triggerTracker;
    private readonly PairFilter _pairFilter;
    private readonly List<Jitter2.Dynamics.Arbiter> _arbiterScratch = new();
    private Vector3 _gravity = new(0f, -DefaultGravityMetersPerSecondSquared, 0f);
    private float _worldBound = 100_000f;
    private bool _structureDirty;
    private RigidBody? _rayIgnore;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _nextId;
    private int _workerThreads = 1;
    private static readonly Lock PoolGate = new();

    /// <summary>The world's gravity until a scene sets another, and the figure game code uses for weight and hover thrust.</summary>
    public const float DefaultGravityMetersPerSecondSquared = 9.81f;

    internal PhysicsWorld(EngineHost host)
    {
        _host = host;
        _rayFilter = RayAccepts;

        // Deactivation is on so that static colliders sleep and drop out of the per-step body work; moving
        // bodies are kept awake one by one (see RigidBody.CreateNative), so nothing that flies ever freezes.
        _world = new World
        {
            Gravity = JVector.Zero,
            AllowDeactivation = true,
            SubstepCount = 1,
            SolveMode = SolveMode.Deterministic,
        };

        // Two static colliders never need a contact: keep them out of the pair set, where every pair is re-tested each step.
        var treeFilter = _world.DynamicTree.Filter;
        _world.DynamicTree.Filter = (a, b) => treeFilter(a, b) && !BothStatic(a, b);
        _triggerTracker = new TriggerTracker(host, _world, _shapeColliders);

        // In front of any filter the world already has, so that one keeps working for the pairs that do collide.
        _pairFilter = new PairFilter(_world.BroadPhaseFilter);
        _world.BroadPhaseFilter = _pairFilter;
    }

    /// <summary>
    /// Builds and steps a throwaway world on a worker thread, so that the engine's own first world and first steps find
    /// the physics engine's code and types ready (about a fiftieth of a second of a first launch's start).
    /// </summary>
    public static Task WarmUp() => Task.Run(() =>
    {
        using var world = new World { Gravity = JVector.Zero, AllowDeactivation = true, SubstepCount = 1, SolveMode = SolveMode.Deterministic };
        world.Step(0.002f, multiThread: false);
    });

    private static bool BothStatic(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is RigidBodyShape { RigidBody: { } ba } && b is RigidBodyShape { RigidBody: { } bb } &&
        ba.MotionType == MotionType.Static && bb.MotionType == MotionType.Static;

    /// <summary>True once the host has gone; the world then steps no more and objects leave it silently.</summary>
    public bool IsDisposed => _world.IsDisposed;

    /// <summary>Frees the simulation's native buffers; the host does this when it is disposed.</summary>
    public void Dispose() => _world.Dispose();

    /// <summary>Acceleration of gravity (m/s²) for bodies that use it. Non-finite values are refused.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (Mathematics.Rotation.IsFinite(value))
            {
                _gravity = value;
            }
            else
            {
                _host.Log.Warning("Refused a non-finite gravity; the previous value is kept.");
            }
        }
    }

    /// <summary>Half-size (m) of the cube around the origin that bodies are expected to stay in; leaving it is reported once per body.</summary>
    public float WorldBound
    {
        get => _worldBound;
        set
        {
            // Zero, negative and non-finite values are dropped without a log line, and the old
            // bound stays.
            if (float.IsFinite(value) && value > 0f)
            {
                _worldBound = value;
            }
        }
    }

    /// <summary>Bodies taking part in the simulation.</summary>
    public IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>Number of physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Threads a step uses, counting the calling thread; 1, the default, steps on the calling thread alone. Two were
    /// measured faster (a minute in the flight lab in about 0.7× the time), all threads twice as slow. The pool is one
    /// per process and its workers are background threads; a pooled flight run beside many other worlds stepping on
    /// other threads once never finished, so it stays a choice. A world finding the pool busy with another world's
    /// step steps alone: the deterministic solver gives the same bits.
    /// </summary>
    public int WorkerThreads
    {
        get => _workerThreads;
        set => _workerThreads = Math.Clamp(value, 1, System.Environment.ProcessorCount);
    }

    /// <summary>
    /// The nearest solid collider along a ray of at most <paramref name="maxDistance"/> metres, as the world stood
    /// after the last step. Triggers and the colliders of <paramref name="ignore"/> are passed through. False, with
    /// a default hit, when nothing is in the way or the ray is degenerate.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, RigidBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float length = direction.Length();
        if (IsDisposed || !(length > 1e-6f) || !float.IsFinite(length) || !(maxDistance > 0f) || !float.IsFinite(maxDistance) ||
            !Mathematics.Rotation.IsFinite(origin))
        {
            return false;
        }

        Vector3 unit = direction / length;
        _rayIgnore = ignore;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = _world.DynamicTree.RayCast(ToJ(origin), ToJ(unit), maxDistance, _rayFilter, null, out proxy, out normal, out lambda);
        }
        finally
        {
            _rayIgnore = null;
        }

        if (!found || proxy is null)
        {
            return false;
        }

        Collider? collider = proxy is RigidBodyShape shape && _shapeColliders.TryGetValue(shape, out var c) ? c : null;
        hit = new RaycastHit(origin + unit * lambda, ToV(normal), lambda, collider);
        return true;
    }

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !_shapeColliders.TryGetValue(shape, out var collider))
        {
            return proxy is RigidBodyShape;
        }

        return !collider.isTrigger && (_rayIgnore is null || collider.Owner != _rayIgnore);
    }

    /// <summary>Sum of the change stamps from <paramref name="t"/> up to the root: changes whenever game code moves it or any parent.</summary>
    internal static long ChainStamp(Transform t)
    {
        long sum = 0;
        for (var p = t; p is not null; p = p.Parent)
        {
            sum += p.ChangeStamp;
        }

        return sum;
    }

    internal void Register(RigidBody body)
    {
        if (body.InPhysics)
        {
            return;
        }

        body.InPhysics = true;
        EnsureId(body);
        _bodies.Add(body);
        _structureDirty = true;
    }

    internal void Unregister(RigidBody body)
    {
        if (!body.InPhysics || IsDisposed)
        {
            return;
        }

        body.InPhysics = false;
        _bodies.Remove(body);
        _rebuild.Remove(body);
        for (int i = 0; i < _colliders.Count; i++)
        {
            if (_colliders[i].Owner == body)
            {
                _colliders[i].Shape = null;
            }
        }

        if (body.Native is { } n)
        {
            ForgetShapes(n);
            RemoveTriggersOf(body);
            body.DropNative();
            _world.Remove(n);
        }

        _structureDirty = true;
    }

    /// <summary>Shape pairs whose boxes overlap: what the contact test walks every step.</summary>
    internal int PotentialPairCount => _world.DynamicTree.HashSetInfo.Count;

    /// <summary>Colliders the last step looked at for edits and moves: none while nobody touches them.</summary>
    internal int CollidersSyncedLastStep { get; private set; }

    /// <summary>Simulation bodies that take part in every step (sleeping statics do not).</summary>
    internal int AwakeNativeBodyCount => _world.RigidBodies.ActiveCount;

    /// <summary>Pairs of bodies told not to collide with each other.</summary>
    internal int IgnoredPairCount => _pairFilter.Count;

    /// <summary>
    /// Non-empty lists on both sides prove that SetIgnored has given both bodies an id, so the key
    /// lookup never runs with the unset id 0.
    /// </summary>
    internal bool IsIgnoring(RigidBody a, RigidBody b) =>
        a != b && a.IgnoredBodies is { Count: > 0 } && b.IgnoredBodies is { Count: > 0 } && _pairFilter.Contains(a, b);

    internal void SetIgnored(RigidBody a, RigidBody b, bool ignore)
    {
        if (a == b || a.IsDestroyed || b.IsDestroyed)
        {
            // A body never collides with itself, and a destroyed one has already let go of its pairs.
            return;
        }

        // The pair key is built from the ids, and bodies may be paired before they are registered.
        // Without this, two fresh bodies would both have id 0 and share key 0 with any other such
        // pair.
        EnsureId(a);
        EnsureId(b);
        if (!ignore)
        {
            // Remove returns true just when the pair was stored, and storing it created both
            // lists, hence the null-forgiving accesses.
            if (_pairFilter.Remove(a, b))
            {
                a.IgnoredBodies!.Remove(b);
                b.IgnoredBodies!.Remove(a);
            }

            return;
        }

        // An already known pair stops here, so a body appears at most once in another's list and a
        // single Remove clears it.
        if (!_pairFilter.Add(a, b))
        {
            return;
        }

        (a.IgnoredBodies ??= new List<RigidBody>(2)).Add(b);
        (b.IgnoredBodies ??= new List<RigidBody>(2)).Add(a);
        DropContacts(a, b);
    }

    /// <summary>Lets go of every pair a destroyed body was in.</summary>
    internal void ForgetIgnored(RigidBody body)
    {
        if (body.IgnoredBodies is not { } others)
        {
            return;
        }

        // The loop edits the other bodies' lists but not this one, because a body is never paired
        // with itself; clearing waits until the end.
        for (int i = 0; i < others.Count; i++)
        {
            _pairFilter.Remove(body, others[i]);
            others[i].IgnoredBodies?.Remove(body);
        }

        others.Clear();
    }

    /// <summary>Contacts made before the pair was ignored would otherwise keep pushing until the bodies part.</summary>
    private void DropContacts(RigidBody a, RigidBody b)
    {
        if (a.Native is not { } na || b.Native is not { } nb)
        {
            return;
        }

        // Matches are collected first so that na.Contacts is not being enumerated while the world
        // removes contacts.
        _arbiterScratch.Clear();
        foreach (var arbiter in na.Contacts)
        {
            if ((arbiter.Body1 == na && arbiter.Body2 == nb) || (arbiter.Body1 == nb && arbiter.Body2 == na))
            {
                _arbiterScratch.Add(arbiter);
            }
        }

        for (int i = 0; i < _arbiterScratch.Count; i++)
        {
            _world.Remove(_arbiterScratch[i]);
        }

        _arbiterScratch.Clear();
    }

    private void EnsureId(RigidBody body)
    {
        // The id survives unregistering, so ignored pairs still match after a body is disabled and
        // enabled again.
        if (body.PhysicsId == 0)
        {
            body.PhysicsId = ++_nextId;
        }
    }

    internal void Register(Collider collider)
    {
        if (collider.InPhysics)
        {
            return;
        }

        collider.InPhysics = true;
        if (collider.PhysicsId == 0)
        {
            collider.PhysicsId = ++_nextId;
        }

        collider.Owner = null;
        collider.Shape = null;
        _colliders.Add(collider);
        _structureDirty = true;
    }

    internal void Unregister(Collider collider)
    {
        if (!collider.InPhysics || IsDisposed)
        {
            return;
        }

        collider.InPhysics = false;
        _colliders.Remove(collider);
        DetachCollider(collider);
        _structureDirty = true;
    }

    /// <summary>Advances every body by one fixed step and raises trigger events.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt) || IsDisposed)
        {
            return;
        }

        SyncStructure();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Native is null)
            {
                continue;
            }

            b.PreStep(dt, _gravity, out bool massChanged);
            if (massChanged)
            {
                b.ApplyMass();
            }
        }

        StepWorld(dt);
        StepCount++;

        float bound = _worldBound;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Native is null)
            {
                continue;
            }

            b.PostStep();
            var p = b.SimulatedPosition;
            if (MathF.Abs(p.X) > bound || MathF.Abs(p.Y) > bound || MathF.Abs(p.Z) > bound)
            {
                b.ReportLeftBounds(bound);
            }
        }

        _triggerTracker.Update(_triggers);
    }

    /// <summary>Steps that ran on the worker pool.</summary>
    internal long PooledSteps { get; private set; }

    private void StepWorld(float dt)
    {
        if (_workerThreads <= 1 || !PoolGate.TryEnter())
        {
            _world.Step(dt, false);
            return;
        }

        try
        {
            var pool = Jitter2.Parallelization.ThreadPool.Instance;
            if (pool.ThreadCount != _workerThreads)
            {
                pool.ChangeThreadCount(_workerThreads);
            }

            _world.Step(dt, true);
            PooledSteps++;
        }
        finally
        {
            PoolGate.Exit();
        }
    }

    /// <summary>Drops the bodies of destroyed objects.</summary>
    internal void Clear()
    {
        // Runs backwards because Unregister removes the entry at i and shifts the later ones down.
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            if (_bodies[i].IsDestroyed)
            {
                Unregister(_bodies[i]);
            }
        }

        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            if (_colliders[i].IsDestroyed)
            {
                Unregister(_colliders[i]);
            }
        }

        _triggerTracker.Forget();
    }

    /// <summary>
    /// Notes a transform that game code moved, so the next step looks at the colliders at or under it; false when
    /// the world has no colliders to look at.
    /// </summary>
    internal bool NoteMoved(Transform t)
    {
        if (_colliders.Count == 0 || IsDisposed)
        {
            return false;
        }

        _moved.Add(t);
        return true;
    }

    /// <summary>Notes a collider whose authored values changed.</summary>
    internal void NoteEdited(Collider c) => _edited.Add(c);

    /// <summary>Creates new bodies, takes in the collider edits and moves noted since the last step, and rebuilds the shapes that changed.</summary>
    private void SyncStructure()
    {
        CollidersSyncedLastStep = 0;
        bool all = _structureDirty;
        _structureDirty = false;
        if (all)
        {
            for (int i = 0; i < _bodies.Count; i++)
            {
                var b = _bodies[i];
                if (b.Native is null)
                {
                    b.CreateNative(_world);
                    MarkRebuild(b);
                }
            }

            for (int i = 0; i < _colliders.Count; i++)
            {
                SyncCollider(_colliders[i]);
            }
        }
        else
        {
            for (int i = 0; i < _moved.Count; i++)
            {
                if (!_moved[i].IsDestroyed)
                {
                    SyncCollidersUnder(_moved[i]);
                }
            }

            for (int i = 0; i < _edited.Count; i++)
            {
                if (_edited[i].InPhysics)
                {
                    SyncCollider(_edited[i]);
                }
            }
        }

        for (int i = 0; i < _moved.Count; i++)
        {
            _moved[i].PhysicsQueued = false;
        }

        for (int i = 0; i < _edited.Count; i++)
        {
            _edited[i].EditQueued = false;
        }

        _moved.Clear();
        _edited.Clear();
        for (int i = 0; i < _rebuild.Count; i++)
        {
            RebuildBody(_rebuild[i]);
        }

        _rebuild.Clear();
    }

    private void SyncCollidersUnder(Transform t)
    {
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { InPhysics: true } c)
            {
                SyncCollider(c);
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            SyncCollidersUnder(t.GetChild(i));
        }
    }

    private void SyncCollider(Collider c)
    {
        CollidersSyncedLastStep++;
        var parameters = c.CurrentParams();
        bool paramsChanged = parameters != c.AppliedParams;
        var pose = ComputePose(c);
        var old = c.AppliedPose;
        bool reshape = paramsChanged || c.Shape is null || pose.Owner != old.Owner || !Near(pose.Scale, old.Scale) ||
                       (pose.Owner is not null && (!Near(pose.LocalPosition, old.LocalPosition) || !Near(pose.LocalRotation, old.LocalRotation)));
        if (!reshape)
        {
            // Rounding alone (a teleported body recomputing its children) must not rebuild shapes.
            pose = pose with { Scale = old.Scale, LocalPosition = old.LocalPosition, LocalRotation = old.LocalRotation };
        }

        c.AppliedParams = parameters;
        c.AppliedPose = pose;
        if (reshape)
        {
            if (c.Owner is { } oldOwner)
            {
                MarkRebuild(oldOwner);
            }

            DetachCollider(c);
            c.Owner = pose.Owner;
            if (pose.Owner is { } owner)
            {
                MarkRebuild(owner);
            }
            else
            {
                BuildStatic(c);
            }
        }
        else if (pose.Owner is null)
        {
            MoveStatic(c);
        }
    }

    /// <summary>
    /// The tolerance grows with the length of a: 1e-6 up to length 1, and 1e-3 at length 1000,
    /// where float rounding is coarser.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-12f * MathF.Max(1f, a.LengthSquared());

    /// <summary>
    /// The absolute value is needed because q and -q are the same rotation. The limit lets through
    /// a difference of roughly 0.05 degrees.
    /// </summary>
    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f;

    private ColliderPose ComputePose(Collider c)
    {
        var t = c.Transform;
        // Mirrored objects have negative scale, and shapes need positive sizes.
        var scale = Vector3.Abs(t.LossyScale);
        var owner = c.AttachedBody;
        if (owner is null || owner.IsDestroyed)
        {
            return new ColliderPose(null, scale, Vector3.Zero, Quaternion.Identity);
        }

        var bodyRotation = owner.Transform.Rotation;
        var inverse = Quaternion.Conjugate(bodyRotation);
        // TransformPoint scales the centre, whereas ShapeOffset is only rotated because it is
        // already in unscaled units. The next lines move the result into the body's frame: one
        // metre along world x from a body yawed 90 degrees becomes (0, 0, 1).
        var shapeOrigin = t.TransformPoint(c.center) + Vector3.Transform(c.ShapeOffset(scale), t.Rotation);
        var localPosition = Vector3.Transform(shapeOrigin - owner.Transform.Position, inverse);
        var localRotation = Quaternion.Normalize(inverse * t.Rotation);
        // Exact values replace rounded ones here, so ShapeBuilder.Place returns the shape
        // unwrapped. Skipping ShapeOffset is harmless: GroundPlane, which has one, is always
        // static and returned above.
        if (c.Transform == owner.Transform && c.center == Vector3.Zero)
        {
            localPosition = Vector3.Zero;
            localRotation = Quaternion.Identity;
        }

        return new ColliderPose(owner, scale, localPosition, localRotation);
    }

    private void MarkRebuild(RigidBody body)
    {
        if (body.InPhysics && !_rebuild.Contains(body))
        {
            _rebuild.Add(body);
        }
    }

    /// <summary>Re-adds every solid collider of the body and sets its mass; trigger shapes stay outside Jitter2.</summary>
    private void RebuildBody(RigidBody body)
    {
        if (body.Native is not { } n)
        {
            return;
        }

        // Both calls clear the bookkeeping before the loop refills it; ForgetShapes has to precede
        // RemoveAllShapes because it reads the shapes still attached.
        ForgetShapes(n);
        RemoveTriggersOf(body);
        RemoveAllShapes(n);
        bool first = true;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Owner != body)
            {
                continue;
            }

            var shape = CreateShape(c, c.AppliedPose.LocalPosition, c.AppliedPose.LocalRotation);
            c.Shape = shape;
            if (shape is null)
            {
                continue;
            }

            if (c.isTrigger)
            {
                _triggers.Add(c);
                continue;
            }

            // Preserve leaves mass and inertia alone while shapes are swapped; ApplyMass sets them
            // once at the end.
            n.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeColliders[shape] = c;
            // Jitter2 gets one friction and one restitution per body, taken from the first
            // registered solid collider with a usable shape. A box with 0.6 followed by a sphere
            // with 0.1 gives 0.6 for both.
            if (first)
            {
                first = false;
                n.Friction = Math.Max(0f, c.friction);
                n.Restitution = Math.Clamp(c.restitution, 0f, 1f);
            }
        }

        body.ApplyMass();
    }

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var scale = c.AppliedPose.Scale;
        var shape = CreateShape(c, Vector3.Zero, Quaternion.Identity);
        c.Shape = shape;
        if (shape is null)
        {
            return;
        }

        c.StaticRotation = t.Rotation;
        c.StaticPosition = t.TransformPoint(c.center) + Vector3.Transform(c.ShapeOffset(scale), c.StaticRotation);
        if (c.isTrigger)
        {
            _triggers.Add(c);
            return;
        }

        var n = _world.CreateRigidBody();
        n.Tag = c;
        n.MotionType = MotionType.Static;
        n.SetActivationState(false);
        n.Position = ToJ(c.StaticPosition);
        n.Orientation = ToJ(c.StaticRotation);
        n.Friction = Math.Max(0f, c.friction);
        n.Restitution = Math.Clamp(c.restitution, 0f, 1f);
        n.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapeColliders[shape] = c;
        c.StaticNative = n;
    }

    private static void MoveStatic(Collider c)
    {
        var t = c.Transform;
        var rotation = t.Rotation;
        var position = t.TransformPoint(c.center) + Vector3.Transform(c.ShapeOffset(c.AppliedPose.Scale), rotation);
        if (position == c.StaticPosition && rotation == c.StaticRotation)
        {
            // Re-posing a static body drops the contacts resting on it.
            return;
        }

        c.StaticRotation = rotation;
        c.StaticPosition = position;
        // A static trigger has no native body; for it, updating the stored pose above is the whole
        // move.
        if (c.StaticNative is { } n)
        {
            n.Position = ToJ(c.StaticPosition);
            n.Orientation = ToJ(c.StaticRotation);
        }
    }

    private RigidBodyShape? CreateShape(Collider c, Vector3 localPosition, Quaternion localRotation)
    {
        RigidBodyShape? shape;
        try
        {
            shape = c.CreateShape(c.AppliedPose.Scale);
        }
        catch (ArgumentException)
        {
            shape = null;
        }

        if (shape is null)
        {
            if (!c.WarnedBadShape)
            {
                c.WarnedBadShape = true;
                _host.Log.Warning($"Collider {c} has unusable dimensions; it takes no part in physics until they change.");
            }

            return null;
        }

        c.WarnedBadShape = false;
        return ShapeBuilder.Place(shape, localPosition, localRotation);
    }

    /// <summary>Takes a collider's own shape out of the simulation (its body's shapes are rebuilt separately).</summary>
    private void DetachCollider(Collider c)
    {
        if (c.StaticNative is { } n)
        {
            ForgetShapes(n);
            _world.Remove(n);
            c.StaticNative = null;
        }

        if (c.Shape is { } s)
        {
            _shapeColliders.Remove(s);
        }

        _triggers.Remove(c);
        c.Shape = null;
        // A solid shape is still attached to its body's native at this point; the queued rebuild
        // is what takes it off.
        if (c.Owner is { } owner)
        {
            MarkRebuild(owner);
        }
    }

    private static void RemoveAllShapes(Jitter2.Dynamics.RigidBody n)
    {
        // Counts down because RemoveShape shortens the list being walked.
        for (int i = n.Shapes.Count - 1; i >= 0; i--)
        {
            n.RemoveShape(n.Shapes[i], MassInertiaUpdateMode.Preserve);
        }
    }

    private void ForgetShapes(Jitter2.Dynamics.RigidBody n)
    {
        var shapes = n.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            _shapeColliders.Remove(shapes[i]);
        }
    }

    private void RemoveTriggersOf(RigidBody body)
    {
        // Matches on Owner, so callers must run this before the owner changes; it goes backwards
        // because entries are removed on the way.
        for (int i = _triggers.Count - 1; i >= 0; i--)
        {
            if (_triggers[i].Owner == body)
            {
                _triggers[i].Shape = null;
                _triggers.RemoveAt(i);
            }
        }
    }
}
