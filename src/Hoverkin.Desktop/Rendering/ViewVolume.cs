using System.Numerics;

namespace Hoverkin.Desktop.Rendering;

/// <summary>What a camera sees, as six planes in raylib space, for leaving out what lies wholly outside it.</summary>
internal readonly struct ViewVolume
{
    private readonly Vector4 left, right, bottom, top, near, far;

    /// <param name="clip">Raylib-space point (row vector) to clip space.</param>
    public ViewVolume(Matrix4x4 clip)
    {
        // Columns of the clip matrix give x, y, z and w; inside, w ± x, w ± y and w ± z are all at least zero.
        var x = new Vector4(clip.M11, clip.M21, clip.M31, clip.M41);
        var y = new Vector4(clip.M12, clip.M22, clip.M32, clip.M42);
        var z = new Vector4(clip.M13, clip.M23, clip.M33, clip.M43);
        var w = new Vector4(clip.M14, clip.M24, clip.M34, clip.M44);
        left = Normalized(w + x);
        right = Normalized(w - x);
        bottom = Normalized(w + y);
        top = Normalized(w - y);
        near = Normalized(w + z);
        far = Normalized(w - z);
    }

    /// <summary>
    /// False only when the sphere lies wholly outside: beside, behind, before the near plane or past the far one.
    /// The planes are tested one by one, so a sphere just off a corner may still pass.
    /// </summary>
    public bool MayShow(Vector3 centre, float radius)
    {
        var p = new Vector4(centre, 1f);
        return Vector4.Dot(left, p) >= -radius && Vector4.Dot(right, p) >= -radius &&
            Vector4.Dot(bottom, p) >= -radius && Vector4.Dot(top, p) >= -radius &&
            Vector4.Dot(near, p) >= -radius && Vector4.Dot(far, p) >= -radius;
    }

    private static Vector4 Normalized(Vector4 plane)
    {
        float length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0f ? plane / length : plane;
    }
}
