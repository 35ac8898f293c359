using System.Numerics;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Physics;

/// <summary>A collision shape; on a child object it belongs to the nearest parent body, else it is static.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>Offset of the shape in the object's frame.</summary>
    public Vector3 center;

    /// <summary>A trigger detects overlap and raises OnTriggerEnter/Exit but does not collide.</summary>
    public bool isTrigger;

    public float friction = 0.6f;
    public float restitution;

    /// <summary>The body this collider belongs to, if any.</summary>
    public RigidBody? AttachedBody => GetComponentInParent<RigidBody>();
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>A capsule along the object's y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
}

/// <summary>An infinite static ground at the object's height, facing up.</summary>
public sealed class GroundPlane : Collider
{
}
