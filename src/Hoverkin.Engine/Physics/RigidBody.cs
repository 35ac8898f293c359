using System.Numerics;
using Hoverkin.Engine.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Hoverkin.Engine.Physics.JitterConvert;
using MathRotation = Hoverkin.Engine.Mathematics.Rotation;

namespace Hoverkin.Engine.Physics;

public enum RigidBodyInterpolation
{
    None,
    Interpolate,
}

public enum CollisionDetectionMode
{
    Discrete,
    Continuous,
    ContinuousDynamic,
}

/// <summary>
/// A simulated body on the scene object. Forces and torques are continuous over the next physics step.
/// Velocities are in the world frame (angular in rad/s). Drag is in 1/s and independent of the step length.
/// Moving the object's transform from game code teleports the body.
/// </summary>
public sealed class RigidBody : Behaviour, IRenderPoseSource
{
    /// <summary>Kilograms.</summary>
    public float mass = 1f;

    /// <summary>Linear drag in 1/s: the velocity decays as e^(−drag·t), whatever the step length.</summary>
    public float linearDrag;

    /// <summary>Angular drag in 1/s, as <see cref="linearDrag"/>.</summary>
    public float angularDrag = 0.05f;

    /// <summary>Per-axis angular drag in the body frame (1/s); when set it replaces <see cref="angularDrag"/>.</summary>
    public Vector3? angularDragPerAxis;

    public bool useGravity = true;
    public bool isKinematic;
    public RigidBodyInterpolation interpolation = RigidBodyInterpolation.None;

    /// <summary>Continuous modes turn on Jitter2's swept (speculative) contacts for this body.</summary>
    public CollisionDetectionMode collisionDetection = CollisionDetectionMode.Discrete;

    /// <summary>Principal moments of inertia (kg·m²) in the body frame; null computes them from the colliders.</summary>
    public Vector3? inertia;

    // Values before the body exists in the world, or while it is out of it.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Accumulated for the next step, both in the world frame.
    private Vector3 _force;
    private Vector3 _torque;

    // Validated settings as applied to the simulation.
    private float _appliedMass = 1f;
    private float _appliedLinearDrag;
    private float _appliedAngularDrag = 0.05f;
    private Vector3? _appliedDragPerAxis;
    private Vector3? _appliedInertia;
    private bool _appliedKinematic;
    private bool _appliedCcd;

    // Last good simulated state, restored when the simulation produces non-finite values.
    private JVector _goodPosition;
    private JQuaternion _goodOrientation = JQuaternion.Identity;
    private JVector _goodVelocity;
    private JVector _goodAngularVelocity;

    // Render interpolation between the last two steps.
    private Vector3 _previousPosition;
    private Vector3 _currentPosition;
    private Quaternion _previousRotation = Quaternion.Identity;
    private Quaternion _currentRotation = Quaternion.Identity;

    private bool _warnedNonFinite;
    private bool _warnedMass;

    internal int PhysicsId;
    internal bool InPhysics;
    internal Jitter2.Dynamics.RigidBody? Native;
    internal long Stamp = long.MinValue;

    /// <summary>Bodies this one passes through; the pair keys live in the world's filter.</summary>
    internal List<RigidBody>? IgnoredBodies;

    /// <summary>Mass in kg; 0, negative or non-finite values are refused with a warning.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (AcceptMass(value))
            {
                mass = value;
            }
        }
    }

    /// <summary>Linear velocity in the world frame (m/s).</summary>
    public Vector3 Velocity
    {
        get => Native is { } n ? ToV(n.Velocity) : _velocity;
        set
        {
            if (RefuseNonFinite(value, "velocity"))
            {
                return;
            }

            if (Native is { } n)
            {
                n.Velocity = ToJ(value);
                _goodVelocity = n.Velocity;
            }
            else
            {
                _velocity = value;
            }
        }
    }

    /// <summary>Angular velocity in the world frame (rad/s).</summary>
    public Vector3 AngularVelocity
    {
        get => Native is { } n ? ToV(n.AngularVelocity) : _angularVelocity;
        set
        {
            if (RefuseNonFinite(value, "angular velocity"))
            {
                return;
            }

            if (Native is { } n)
            {
                n.AngularVelocity = ToJ(value);
                _goodAngularVelocity = n.AngularVelocity;
            }
            else
            {
                _angularVelocity = value;
            }
        }
    }

    /// <summary>Angular velocity in the body frame (rad/s).</summary>
    public Vector3 LocalAngularVelocity => Vector3.Transform(AngularVelocity, Quaternion.Conjugate(Rotation));

    /// <summary>World position; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>World rotation; setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Principal moments of inertia in use (kg·m²), from the colliders or as authored.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            if (Native is not { } n)
            {
                return _appliedInertia ?? Vector3.One * _appliedMass;
            }

            var inv = n.InverseInertia;
            return new Vector3(Inv(inv.M11), Inv(inv.M22), Inv(inv.M33));
        }
    }

    /// <summary>Set once the body has passed the world bound (reported once).</summary>
    public bool LeftWorldBounds { get; private set; }

    /// <summary>Adds a force (N) in the world frame at the centre of mass, acting through the next step.</summary>
    public void AddForce(Vector3 worldForce)
    {
        if (!RefuseNonFinite(worldForce, "force"))
        {
            _force += worldForce;
        }
    }

    /// <summary>Adds a force (N) given in the body frame at the centre of mass.</summary>
    public void AddRelativeForce(Vector3 localForce)
    {
        if (!RefuseNonFinite(localForce, "force"))
        {
            _force += Vector3.Transform(localForce, CurrentRotation());
        }
    }

    /// <summary>Adds a force (N) in the world frame at a world point, with the torque it makes about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 worldForce, Vector3 worldPoint)
    {
        if (RefuseNonFinite(worldForce, "force") || RefuseNonFinite(worldPoint, "force position"))
        {
            return;
        }

        _force += worldForce;
        _torque += Vector3.Cross(worldPoint - CurrentPosition(), worldForce);
    }

    /// <summary>Adds a torque (N·m) in the world frame, acting through the next step.</summary>
    public void AddTorque(Vector3 worldTorque)
    {
        if (!RefuseNonFinite(worldTorque, "torque"))
        {
            _torque += worldTorque;
        }
    }

    /// <summary>Adds a torque (N·m) in the body frame, acting through the next step.</summary>
    public void AddRelativeTorque(Vector3 localTorque)
    {
        if (!RefuseNonFinite(localTorque, "torque"))
        {
            _torque += Vector3.Transform(localTorque, CurrentRotation());
        }
    }

    /// <summary>
    /// Lets this body and <paramref name="other"/> pass through each other (or collide again with
    /// <paramref name="ignore"/> false). Both ways at once; each still collides with everything else, and triggers
    /// still see both. Kept while either is disabled, forgotten when either is destroyed.
    /// </summary>
    public void IgnoreCollisionsWith(RigidBody other, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.IsAttached && IsAttached && other.Host != Host)
        {
            throw new ArgumentException("The other body belongs to another engine host.", nameof(other));
        }

        Host.Physics.SetIgnored(this, other, ignore);
    }

    /// <summary>Whether this body and <paramref name="other"/> were told to pass through each other.</summary>
    public bool IsIgnoringCollisionsWith(RigidBody other) => other is not null && Host.Physics.IsIgnoring(this, other);

    void IRenderPoseSource.GetRenderPose(out Vector3 position, out Quaternion rotation)
    {
        if (Native is null || PhysicsWorld.ChainStamp(Transform) != Stamp)
        {
            // Moved by game code since the last step: draw where it was put.
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }

        float t = Host.PhysicsInterpolation;
        position = Vector3.Lerp(_previousPosition, _currentPosition, t);
        rotation = Quaternion.Slerp(_previousRotation, _currentRotation, t);
    }

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);

    internal override void DoDestroy()
    {
        bool wasDestroyed = IsDestroyed;
        base.DoDestroy();
        if (!wasDestroyed && IsAttached)
        {
            Host.Physics.ForgetIgnored(this);
        }
    }

    internal float AppliedMass => _appliedMass;

    internal Vector3? AppliedInertia => _appliedInertia;

    /// <summary>Creates the Jitter2 body at the transform's pose with the current settings.</summary>
    internal void CreateNative(Jitter2.World world)
    {
        ValidateSettings(out _);
        var n = world.CreateRigidBody();
        n.Tag = this;
        n.Damping = (0f, 0f);
        n.AffectedByGravity = false;

        // The world lets bodies sleep so that its statics do; a body of ours never sleeps.
        n.DeactivationTime = TimeSpan.MaxValue;
        n.Position = ToJ(Transform.Position);
        n.Orientation = ToJ(Transform.Rotation);
        n.MotionType = _appliedKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        n.EnableCcd = _appliedCcd;
        n.Velocity = ToJ(_velocity);
        n.AngularVelocity = ToJ(_angularVelocity);
        Native = n;
        Stamp = PhysicsWorld.ChainStamp(Transform);
        SaveGoodState(n);
        ResetInterpolation();
    }

    /// <summary>Leaves the world, keeping velocities for a later return.</summary>
    internal void DropNative()
    {
        if (Native is { } n)
        {
            _velocity = ToV(n.Velocity);
            _angularVelocity = ToV(n.AngularVelocity);
        }

        Native = null;
        if (Transform.RenderPoseSource == this)
        {
            Transform.RenderPoseSource = null;
        }
    }

    internal void ApplyMass()
    {
        if (Native is not { } n)
        {
            return;
        }

        if (_appliedInertia is { } i)
        {
            var tensor = JSymmetricMatrix.CreateScale(i.X, i.Y, i.Z);
            n.SetMassInertia(in tensor, _appliedMass, false);
        }
        else
        {
            n.SetMassInertia(_appliedMass);
        }
    }

    /// <summary>Reads the public settings, refusing bad values; returns through <paramref name="massChanged"/> whether mass or inertia moved.</summary>
    internal void ValidateSettings(out bool massChanged)
    {
        massChanged = false;
        if (mass != _appliedMass)
        {
            if (AcceptMass(mass))
            {
                _appliedMass = mass;
                massChanged = true;
            }
            else
            {
                mass = _appliedMass;
            }
        }

        if (linearDrag != _appliedLinearDrag)
        {
            if (AcceptDrag(linearDrag))
            {
                _appliedLinearDrag = linearDrag;
            }
            else
            {
                linearDrag = _appliedLinearDrag;
            }
        }

        if (angularDrag != _appliedAngularDrag)
        {
            if (AcceptDrag(angularDrag))
            {
                _appliedAngularDrag = angularDrag;
            }
            else
            {
                angularDrag = _appliedAngularDrag;
            }
        }

        if (angularDragPerAxis != _appliedDragPerAxis)
        {
            if (angularDragPerAxis is not { } d || (AcceptDrag(d.X) && AcceptDrag(d.Y) && AcceptDrag(d.Z)))
            {
                _appliedDragPerAxis = angularDragPerAxis;
            }
            else
            {
                angularDragPerAxis = _appliedDragPerAxis;
            }
        }

        if (inertia != _appliedInertia)
        {
            if (inertia is not { } i || (AcceptInertia(i.X) && AcceptInertia(i.Y) && AcceptInertia(i.Z)))
            {
                _appliedInertia = inertia;
                massChanged = true;
            }
            else
            {
                inertia = _appliedInertia;
            }
        }

        _appliedKinematic = isKinematic;
        _appliedCcd = collisionDetection != CollisionDetectionMode.Discrete;
    }

    /// <summary>Settings into the simulation; forces, gravity and drag into the velocities for the coming step.</summary>
    internal void PreStep(float dt, Vector3 gravity, out bool massChanged)
    {
        var n = Native!;
        ValidateSettings(out massChanged);
        var motion = _appliedKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (n.MotionType != motion)
        {
            var v = n.Velocity;
            var w = n.AngularVelocity;
            n.MotionType = motion;
            n.Velocity = v;
            n.AngularVelocity = w;
        }

        if (n.EnableCcd != _appliedCcd)
        {
            n.EnableCcd = _appliedCcd;
        }

        long stamp = PhysicsWorld.ChainStamp(Transform);
        if (stamp != Stamp)
        {
            Teleport(n, stamp);
        }

        if (interpolation == RigidBodyInterpolation.Interpolate)
        {
            Transform.RenderPoseSource = this;
        }
        else if (Transform.RenderPoseSource == this)
        {
            Transform.RenderPoseSource = null;
        }

        var force = _force;
        var torque = _torque;
        _force = Vector3.Zero;
        _torque = Vector3.Zero;
        if (_appliedKinematic)
        {
            return;
        }

        if (!MathRotation.IsFinite(force) || !MathRotation.IsFinite(torque))
        {
            // Finite inputs can still sum to infinity.
            WarnNonFinite("force or torque");
            force = Vector3.Zero;
            torque = Vector3.Zero;
        }

        ref var data = ref n.Data;

        // Linear: dv/dt = F/m + g − c·v, integrated exactly over the step.
        var accel = force / _appliedMass;
        if (useGravity)
        {
            accel += gravity;
        }

        JitterConvert.DragOverStep(_appliedLinearDrag, dt, out float decay, out float gain);
        var vel = ToV(data.Velocity) * decay + accel * (dt * gain);

        // Angular, in the body frame where per-axis drag and the inertia tensor live.
        var q = ToQ(data.Orientation);
        var qi = Quaternion.Conjugate(q);
        var omegaLocal = Vector3.Transform(ToV(data.AngularVelocity), qi);
        var torqueLocal = Vector3.Transform(torque, qi);
        var inverseInertia = n.InverseInertia;
        var jt = ToJ(torqueLocal);
        var alphaLocal = ToV(JVector.Transform(in jt, in inverseInertia));
        var drag = _appliedDragPerAxis ?? new Vector3(_appliedAngularDrag);
        omegaLocal = new Vector3(
            Integrate(omegaLocal.X, alphaLocal.X, drag.X, dt),
            Integrate(omegaLocal.Y, alphaLocal.Y, drag.Y, dt),
            Integrate(omegaLocal.Z, alphaLocal.Z, drag.Z, dt));
        var omega = Vector3.Transform(omegaLocal, q);

        data.Velocity = ToJ(vel);
        data.AngularVelocity = ToJ(omega);
    }

    /// <summary>Reads the simulated state back into the transform; returns false when the state was not finite and was restored.</summary>
    internal bool PostStep()
    {
        var n = Native!;
        var p = n.Position;
        var o = n.Orientation;
        var v = n.Velocity;
        var w = n.AngularVelocity;
        bool finite = Finite(p) && Finite(v) && Finite(w) && float.IsFinite(o.X) && float.IsFinite(o.Y) && float.IsFinite(o.Z) && float.IsFinite(o.W);
        if (!finite)
        {
            WarnNonFinite("simulated state");
            n.Position = _goodPosition;
            n.Orientation = _goodOrientation;
            n.Velocity = _goodVelocity;
            n.AngularVelocity = _goodAngularVelocity;
            p = _goodPosition;
            o = _goodOrientation;
        }
        else
        {
            SaveGoodState(n);
        }

        var pos = ToV(p);
        var rot = ToQ(o);
        Transform.SetWorldPoseFromPhysics(pos, rot);
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        _currentPosition = pos;
        _currentRotation = rot;
        return finite;
    }

    internal void ReportLeftBounds(float bound)
    {
        if (LeftWorldBounds)
        {
            return;
        }

        LeftWorldBounds = true;
        var p = _currentPosition;
        Log.Warning($"Body '{Name}' left the world bounds (±{bound} m) at ({p.X:0.#}, {p.Y:0.#}, {p.Z:0.#}); it keeps being simulated.");
    }

    internal Vector3 SimulatedPosition => _currentPosition;

    private void Teleport(Jitter2.Dynamics.RigidBody n, long stamp)
    {
        n.Position = ToJ(Transform.Position);
        n.Orientation = ToJ(Transform.Rotation);
        Stamp = stamp;
        SaveGoodState(n);
        ResetInterpolation();
    }

    private void ResetInterpolation()
    {
        _currentPosition = _previousPosition = Transform.Position;
        _currentRotation = _previousRotation = Transform.Rotation;
    }

    private void SaveGoodState(Jitter2.Dynamics.RigidBody n)
    {
        _goodPosition = n.Position;
        _goodOrientation = n.Orientation;
        _goodVelocity = n.Velocity;
        _goodAngularVelocity = n.AngularVelocity;
    }

    private Quaternion CurrentRotation() => Native is { } n ? ToQ(n.Orientation) : Transform.Rotation;

    private Vector3 CurrentPosition() => Native is { } n ? ToV(n.Position) : Transform.Position;

    private static float Integrate(float omega, float alpha, float drag, float dt)
    {
        JitterConvert.DragOverStep(drag, dt, out float decay, out float gain);
        return omega * decay + alpha * (dt * gain);
    }

    private static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static float Inv(float x) => x > 0f ? 1f / x : 0f;

    private static bool AcceptInertia(float v) => float.IsFinite(v) && v > 0f;

    private bool AcceptMass(float value)
    {
        if (!float.IsFinite(value))
        {
            WarnNonFinite("mass");
            return false;
        }

        if (value <= 0f)
        {
            if (!_warnedMass && IsAttached)
            {
                _warnedMass = true;
                Log.Warning($"Refused mass {value} on '{Name}': a mass must be above 0; keeping {_appliedMass} kg.");
            }

            return false;
        }

        return true;
    }

    private bool AcceptDrag(float value)
    {
        if (!float.IsFinite(value))
        {
            WarnNonFinite("drag");
            return false;
        }

        if (value < 0f)
        {
            if (!_warnedNonFinite && IsAttached)
            {
                _warnedNonFinite = true;
                Log.Warning($"Refused a negative drag on '{Name}'; the previous value is kept.");
            }

            return false;
        }

        return true;
    }

    private bool RefuseNonFinite(Vector3 v, string what)
    {
        if (MathRotation.IsFinite(v))
        {
            return false;
        }

        WarnNonFinite(what);
        return true;
    }

    private void WarnNonFinite(string what)
    {
        if (_warnedNonFinite || !IsAttached)
        {
            return;
        }

        _warnedNonFinite = true;
        Log.Warning($"Dropped a non-finite {what} on '{Name}'; the body keeps its last good state (further bad input on it is dropped silently).");
    }
}
