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

    /// <summary>
    /// Degrees per radian to five decimals, the factor the flight rates and the GPS track are defined with. As a float it
    /// is one step above <see cref="Rad2Deg"/>, so the two are not interchangeable where results must stay bit-identical.
    /// </summary>
    public const double Rad2DegFiveDecimals = 57.29578;

    public static Quaternion FromEuler(Vector3 eulerDegrees) => FromEuler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z);

    public static Quaternion FromEuler(float pitchDegrees, float yawDegrees, float rollDegrees)
    {
        // Double precision so that reading the angles back returns what was set; half angles in radians.
        double hp = pitchDegrees * (Math.PI / 360.0);
        double hy = yawDegrees * (Math.PI / 360.0);
        double hr = rollDegrees * (Math.PI / 360.0);
        double sp = Math.Sin(hp), cp = Math.Cos(hp);
        double sy = Math.Sin(hy), cy = Math.Cos(hy);
        double sr = Math.Sin(hr), cr = Math.Cos(hr);

        // qy · qx · qz with qy = (0, sy, 0, cy), qx = (sp, 0, 0, cp), qz = (0, 0, sr, cr).
        double x = cy * sp * cr + sy * cp * sr;
        double y = sy * cp * cr - cy * sp * sr;
        double z = cy * cp * sr - sy * sp * cr;
        double w = cy * cp * cr + sy * sp * sr;
        return Quaternion.Normalize(new Quaternion((float)x, (float)y, (float)z, (float)w));
    }

    /// <summary>Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (n < 1e-12 || !double.IsFinite(n))
        {
            return Vector3.Zero;
        }

        x /= n;
        y /= n;
        z /= n;
        w /= n;

        // Columns of the rotation matrix: forward = R·z, right = R·x, up = R·y.
        double fx = 2 * (x * z + w * y), fy = 2 * (y * z - w * x), fz = 1 - 2 * (x * x + y * y);
        double rx = 1 - 2 * (y * y + z * z), ry = 2 * (x * y + w * z), rz = 2 * (x * z - w * y);
        double uy = 1 - 2 * (x * x + z * z);
        double horizontal = Math.Sqrt(fx * fx + fz * fz);
        double pitchRadians = Math.Atan2(-fy, horizontal);
        double yawRadians, rollRadians;
        if (horizontal > 1e-6)
        {
            yawRadians = Math.Atan2(fx, fz);
            rollRadians = Math.Atan2(ry, uy);
        }
        else
        {
            // Gimbal lock: fold all of the turn into yaw.
            rollRadians = 0;
            yawRadians = Math.Atan2(-rz, rx);
        }

        const double ToDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360((float)(pitchRadians * ToDeg)), Wrap360((float)(yawRadians * ToDeg)), Wrap360((float)(rollRadians * ToDeg)));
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
