using System.Numerics;

namespace Hoverkin.Desktop.Rendering;

/// <summary>
/// The only place where the game's left-handed frame (z forward) meets raylib's
/// right-handed frame (z towards the viewer). Everything handed to raylib passes through here.
/// </summary>
internal static class RaylibSpace
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>Model matrix in raylib's layout for a world pose given in game space.</summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var p = Point(position);
        var r = Rotation(rotation);
        // raylib's Matrix is column-major math stored field by field: compose as its DrawModelEx does.
        var m = Raylib_cs.Raymath.MatrixMultiply(
            Raylib_cs.Raymath.MatrixScale(scale.X, scale.Y, scale.Z),
            Raylib_cs.Raymath.QuaternionToMatrix(r));
        return Raylib_cs.Raymath.MatrixMultiply(m, Raylib_cs.Raymath.MatrixTranslate(p.X, p.Y, p.Z));
    }
}
