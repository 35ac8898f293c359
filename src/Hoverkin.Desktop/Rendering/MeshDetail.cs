using System.Numerics;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Rendering;

namespace Hoverkin.Desktop.Rendering;

/// <summary>
/// How many facets a sphere or cylinder is drawn with, chosen by how large it stands on the screen. A software
/// rasteriser sets up every triangle on one thread and shades whole 4 × 4 blocks of pixels for each, so a lamp 40 m
/// away drawn with 700 triangles costs the frame far more than its few pixels; with fewer facets its outline still
/// stays within a pixel of the circle.
/// </summary>
internal static class MeshDetail
{
    public const int Levels = 3;

    /// <summary>Facets round a cylinder at each level, finest first.</summary>
    public static readonly int[] CylinderSlices = [28, 16, 8];

    /// <summary>Rings and slices of a sphere at each level, finest first.</summary>
    public static readonly (int Rings, int Slices)[] SphereSegments = [(14, 24), (8, 16), (5, 8)];

    // n facets stray r·(1 − cos(π/n)) from the true outline: 16 facets stay within 0.75 px up to a 39 px radius,
    // 8 facets up to 10 px.
    private const float MediumBelowPixels = 39f;
    private const float CoarseBelowPixels = 10f;

    public static bool IsRound(PrimitiveShape shape) => shape is PrimitiveShape.Sphere or PrimitiveShape.Cylinder;

    /// <summary>
    /// The level for a primitive of <paramref name="scale"/> (metres along its own axes) whose centre lies
    /// <paramref name="distanceMetres"/> from the eye; <paramref name="pixelsPerRadian"/> is the screen height over
    /// twice the tangent of half the vertical field of view.
    /// </summary>
    public static int For(PrimitiveShape shape, Vector3 scale, float distanceMetres, float pixelsPerRadian)
    {
        if (!IsRound(shape) || !(pixelsPerRadian > 0f) || !float.IsFinite(distanceMetres))
        {
            return 0;
        }

        var s = Vector3.Abs(scale);
        // The round outline's radius: a cylinder's is across its axis, whatever its length.
        float radius = 0.5f * (shape == PrimitiveShape.Sphere ? MathF.Max(s.X, MathF.Max(s.Y, s.Z)) : MathF.Max(s.X, s.Z));
        // Measured from the nearest point of the bounding sphere, so a long mast keeps the detail of its near end.
        float nearest = distanceMetres - (0.5f * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
        if (nearest <= 0.05f)
        {
            return 0;
        }

        float pixels = radius / nearest * pixelsPerRadian;
        return pixels < CoarseBelowPixels ? 2 : pixels < MediumBelowPixels ? 1 : 0;
    }

    /// <summary>Screen pixels per radian of view for a camera of <paramref name="verticalFovDegrees"/> over <paramref name="screenHeightPixels"/>.</summary>
    public static float PixelsPerRadian(float verticalFovDegrees, float screenHeightPixels)
    {
        float half = Math.Clamp(verticalFovDegrees, 1f, 179f) * 0.5f * Rotation.Deg2Rad;
        return screenHeightPixels / (2f * MathF.Tan(half));
    }
}
