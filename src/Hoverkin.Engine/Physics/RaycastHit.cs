using System.Numerics;

namespace Hoverkin.Engine.Physics;

/// <summary>Where a ray met a collider: the point and surface normal in world space, the distance along the ray, and the collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider? Collider);
