using System.Numerics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.GameModes;

/// <summary>
/// Where the static scenery is, as world boxes around its colliders: the ground under a point, and whether a box
/// would sit inside a building. Bodies that move (the drone, a ghost) are not scenery.
/// </summary>
internal static class SceneryProbe
{
    private const float ClearanceMeters = 0.4f;
    private const float StepMeters = 0.5f;

    /// <summary>Height of the highest static surface under (x, z) that is not above <paramref name="fromY"/>; null when there is none.</summary>
    public static float? GroundBelow(SceneManager scenes, Vector3 from)
    {
        float? best = null;
        var colliders = new List<Collider>();
        scenes.FindAll(colliders);
        foreach (var c in colliders)
        {
            if (!IsScenery(c))
            {
                continue;
            }

            float top;
            if (c is GroundPlane)
            {
                top = c.Transform.Position.Y;
            }
            else
            {
                var (min, max) = Bounds(c);
                if (from.X < min.X || from.X > max.X || from.Z < min.Z || from.Z > max.Z)
                {
                    continue;
                }

                top = max.Y;
            }

            if (top <= from.Y + 0.05f && (best is null || top > best))
            {
                best = top;
            }
        }

        return best;
    }

    /// <summary>
    /// The point on the line start + direction × d nearest to <paramref name="distance"/> where a box of the given
    /// half size clears every static collider (the ground aside); the wanted point when none is clear.
    /// </summary>
    public static Vector3 ClearSpotAlong(SceneManager scenes, Vector3 start, Vector3 direction, float distance, Vector3 halfSize)
    {
        var boxes = new List<(Vector3 Min, Vector3 Max)>();
        var colliders = new List<Collider>();
        scenes.FindAll(colliders);
        foreach (var c in colliders)
        {
            if (IsScenery(c) && c is not GroundPlane)
            {
                boxes.Add(Bounds(c));
            }
        }

        var wanted = start + direction * distance;
        float nearest = halfSize.Length() + 1f;
        for (int k = 0; k <= 80; k++)
        {
            // 18, 18.5, 17.5, 19, 17, ...: the nearest clear distance wins, never closer than the marker's own size.
            float d = distance + ((k & 1) == 1 ? 1 : -1) * ((k + 1) / 2) * StepMeters;
            if (d < nearest)
            {
                continue;
            }

            var p = start + direction * d;
            if (IsClear(boxes, p, halfSize))
            {
                return p;
            }
        }

        return wanted;
    }

    // A marker destroyed this frame is still listed until the frame ends; it is not scenery.
    private static bool IsScenery(Collider c) =>
        !c.isTrigger && c.AttachedBody is null && c.IsActiveAndEnabled && !c.SceneObject.IsDestroyed;

    private static bool IsClear(List<(Vector3 Min, Vector3 Max)> boxes, Vector3 p, Vector3 half)
    {
        var pad = half + new Vector3(ClearanceMeters);
        foreach (var (min, max) in boxes)
        {
            if (p.X + pad.X > min.X && p.X - pad.X < max.X && p.Y + pad.Y > min.Y && p.Y - pad.Y < max.Y && p.Z + pad.Z > min.Z && p.Z - pad.Z < max.Z)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A world box around the collider's shape (rotated shapes get the box around them).</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Collider c)
    {
        var t = c.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        Vector3 localHalf = c switch
        {
            BoxCollider b => Vector3.Abs(b.size) * scale * 0.5f,
            SphereCollider s => new Vector3(s.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))),
            CapsuleCollider k => new Vector3(k.radius * MathF.Max(scale.X, scale.Z), k.height * scale.Y * 0.5f, k.radius * MathF.Max(scale.X, scale.Z)),
            _ => scale * 0.5f,
        };

        var centre = t.TransformPoint(c.center);
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        var half = new Vector3(
            MathF.Abs(m.M11) * localHalf.X + MathF.Abs(m.M21) * localHalf.Y + MathF.Abs(m.M31) * localHalf.Z,
            MathF.Abs(m.M12) * localHalf.X + MathF.Abs(m.M22) * localHalf.Y + MathF.Abs(m.M32) * localHalf.Z,
            MathF.Abs(m.M13) * localHalf.X + MathF.Abs(m.M23) * localHalf.Y + MathF.Abs(m.M33) * localHalf.Z);
        return (centre - half, centre + half);
    }
}
