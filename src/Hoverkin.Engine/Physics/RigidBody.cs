using System.Numerics;
using Hoverkin.Engine.Scenes;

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
/// Velocities are in the world frame. Drag is in 1/s and independent of the step length.
/// </summary>
public sealed class RigidBody : Behaviour
{
    public float mass = 1f;
    public float linearDrag;
    public float angularDrag = 0.05f;

    /// <summary>Per-axis angular drag in the body frame (1/s); when set it replaces <see cref="angularDrag"/>.</summary>
    public Vector3? angularDragPerAxis;

    public bool useGravity = true;
    public bool isKinematic;
    public RigidBodyInterpolation interpolation = RigidBodyInterpolation.None;
    public CollisionDetectionMode collisionDetection = CollisionDetectionMode.Discrete;

    /// <summary>Principal moments of inertia (kg·m²) in the body frame; null computes them from the colliders.</summary>
    public Vector3? inertia;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _force;
    private Vector3 _torque;

    public float Mass
    {
        get => mass;
        set => mass = value;
    }

    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = value;
    }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    public void AddForce(Vector3 worldForce) => _force += worldForce;

    public void AddRelativeTorque(Vector3 localTorque) => _torque += localTorque;
}
