using System.Numerics;

namespace Hoverkin.Engine.Mathematics;

/// <summary>
/// Euler angles in degrees (x = pitch, y = yaw, z = roll) naming R = Ry(yaw) · Rx(pitch) · Rz(roll).
/// Rotations are the plain right-handed matrices: +z raises the right side, +x tips the nose down, +y yaws right.
/// </summary>
public static class Rotation
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 eulerDegrees) => FromEuler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z);

    public static Quaternion FromEuler(float pitch, float yaw, float roll)
    {
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Deg2Rad);
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        float sinPitch = Math.Clamp(-forward.Y, -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw;
        float roll;
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
            roll = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // Gimbal lock: fold all of the turn into yaw.
            roll = 0f;
            yaw = MathF.Atan2(-right.Z, right.X);
        }

        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    /// <summary>Maps any finite angle to [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        float a = degrees - MathF.Floor(degrees / 360f) * 360f;
        return a >= 360f ? 0f : a;
    }

    /// <summary>Rotation whose forward (+z) looks along <paramref name="forward"/> with up as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any right axis perpendicular to forward.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of x, y and z (System.Numerics multiplies row vectors).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
