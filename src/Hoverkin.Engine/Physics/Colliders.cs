using System.Numerics;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hoverkin.Engine.Physics;

/// <summary>A collision shape; on a child object it belongs to the nearest parent body, else it is static.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Offset of the shape in the object's frame.</summary>
    [SceneField]
    public Vector3 center
    {
        get;
        set => Set(ref field, value);
    }

    /// <summary>A trigger detects overlap and raises OnTriggerEnter/Exit but does not collide.</summary>
    [SceneField]
    public bool isTrigger
    {
        get;
        set => Set(ref field, value);
    }

    [SceneField]
    public float friction
    {
        get;
        set => Set(ref field, value);
    } = 0.6f;

    [SceneField]
    public float restitution
    {
        get;
        set => Set(ref field, value);
    }

    // Physics-side state, owned by PhysicsWorld.
    internal int PhysicsId;
    internal bool InPhysics;
    internal RigidBody? Owner;
    internal Jitter2.Dynamics.RigidBody? StaticNative;
    internal RigidBodyShape? Shape;
    internal bool EditQueued;
    internal ColliderParams AppliedParams;
    internal ColliderPose AppliedPose;
    internal Vector3 StaticPosition;
    internal Quaternion StaticRotation = Quaternion.Identity;
    internal bool WarnedBadShape;

    /// <summary>The body this collider belongs to, if any.</summary>
    public RigidBody? AttachedBody => AlwaysStatic ? null : GetComponentInParent<RigidBody>();

    /// <summary>Whether the collider currently takes part in the simulation.</summary>
    public bool IsInPhysicsWorld => InPhysics && (Shape is not null);

    /// <summary>Never part of a body, even under one.</summary>
    internal virtual bool AlwaysStatic => false;

    /// <summary>Shape dimensions for change detection (box size, sphere radius, capsule radius and height).</summary>
    internal abstract Vector3 Dimensions { get; }

    /// <summary>Offset of the shape's own origin from <see cref="center"/>, in the object's unscaled frame.</summary>
    internal virtual Vector3 ShapeOffset(Vector3 absScale) => Vector3.Zero;

    /// <summary>The Jitter2 shape at the origin for the given absolute scale, or null when the dimensions are unusable.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 absScale);

    // Edits are told to the world rather than polled, so a step costs nothing for the colliders nobody touched.
    private protected void Edited()
    {
        if (InPhysics && !EditQueued)
        {
            EditQueued = true;
            Host.Physics.NoteEdited(this);
        }
    }

    private protected void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            Edited();
        }
    }

    internal ColliderParams CurrentParams() => new(Dimensions, center, isTrigger, friction, restitution);

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable() => Host.Physics.Unregister(this);

    internal static bool Positive(float v) => float.IsFinite(v) && v > 0f;
}

/// <summary>Authored values of a collider as last built, to tell a new shape from a move.</summary>
internal readonly record struct ColliderParams(Vector3 Dimensions, Vector3 Center, bool IsTrigger, float Friction, float Restitution);

/// <summary>Where a collider sits: its body (null = static), its scale and its pose in the body's frame.</summary>
internal readonly record struct ColliderPose(RigidBody? Owner, Vector3 Scale, Vector3 LocalPosition, Quaternion LocalRotation);

public sealed class BoxCollider : Collider
{
    [SceneField]
    public Vector3 size
    {
        get;
        set => Set(ref field, value);
    } = Vector3.One;

    internal override Vector3 Dimensions => size;

    internal override RigidBodyShape? CreateShape(Vector3 absScale)
    {
        var s = size * absScale;
        return Positive(s.X) && Positive(s.Y) && Positive(s.Z) ? new BoxShape(s.X, s.Y, s.Z) : null;
    }
}

public sealed class SphereCollider : Collider
{
    [SceneField]
    public float radius
    {
        get;
        set => Set(ref field, value);
    } = 0.5f;

    internal override Vector3 Dimensions => new(radius, 0f, 0f);

    internal override RigidBodyShape? CreateShape(Vector3 absScale)
    {
        float r = radius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));
        return Positive(r) ? new SphereShape(r) : null;
    }
}

/// <summary>A capsule along the object's y axis; <see cref="height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    [SceneField]
    public float radius
    {
        get;
        set => Set(ref field, value);
    } = 0.5f;

    [SceneField]
    public float height
    {
        get;
        set => Set(ref field, value);
    } = 2f;

    internal override Vector3 Dimensions => new(radius, height, 0f);

    internal override RigidBodyShape? CreateShape(Vector3 absScale)
    {
        float r = radius * MathF.Max(absScale.X, absScale.Z);
        float h = height * absScale.Y;
        if (!Positive(r) || !float.IsFinite(h))
        {
            return null;
        }

        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}

/// <summary>
/// Static ground at the object's height, facing up. It is a wide, thick slab rather than a true plane,
/// so that contact stays well conditioned; <see cref="extent"/> is its side length in metres.
/// </summary>
public sealed class GroundPlane : Collider
{
    [SceneField]
    public float extent
    {
        get;
        set => Set(ref field, value);
    } = 4000f;

    [SceneField]
    public float thickness
    {
        get;
        set => Set(ref field, value);
    } = 20f;

    internal override bool AlwaysStatic => true;

    internal override Vector3 Dimensions => new(extent, thickness, 0f);

    internal override Vector3 ShapeOffset(Vector3 absScale) => new(0f, -0.5f * thickness, 0f);

    internal override RigidBodyShape? CreateShape(Vector3 absScale) =>
        Positive(extent) && Positive(thickness) ? new BoxShape(extent, thickness, extent) : null;
}

internal static class ShapeBuilder
{
    /// <summary>Wraps <paramref name="shape"/> when it sits away from its body's origin.</summary>
    public static RigidBodyShape Place(RigidBodyShape shape, Vector3 position, Quaternion rotation)
    {
        bool moved = position != Vector3.Zero;
        bool turned = !Rotation.IsFinite(rotation) || MathF.Abs(rotation.W) < 1f - 1e-7f;
        if (!moved && !turned)
        {
            return shape;
        }

        var m = JMatrix.CreateFromQuaternion(JitterConvert.ToJ(Quaternion.Normalize(rotation)));
        var t = JitterConvert.ToJ(position);
        return new TransformedShape(shape, t, m);
    }
}
