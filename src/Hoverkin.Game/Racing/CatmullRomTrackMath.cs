using System.Numerics;

namespace Hoverkin.Racing;

/// <summary>Uniform Catmull–Rom splines for smooth closed tracks through control points.</summary>
public static class CatmullRomTrackMath
{
    /// <summary>The point between <paramref name="p1"/> (t = 0) and <paramref name="p2"/> (t = 1); t is not clamped.</summary>
    public static Vector3 Sample(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t) =>
        new(Axis(p0.X, p1.X, p2.X, p3.X, t), Axis(p0.Y, p1.Y, p2.Y, p3.Y, t), Axis(p0.Z, p1.Z, p2.Z, p3.Z, t));

    /// <summary>
    /// <paramref name="samples"/> points evenly spaced in the spline parameter along the closed loop through the
    /// control points; empty for fewer than 4 points or no samples.
    /// </summary>
    public static Vector3[] ResampleLoop(IReadOnlyList<Vector3>? controlPoints, int samples)
    {
        if (controlPoints is null || controlPoints.Count < 4 || samples < 1)
        {
            return Array.Empty<Vector3>();
        }

        int n = controlPoints.Count;
        var result = new Vector3[samples];
        for (int i = 0; i < samples; i++)
        {
            float u = (float)i / samples * n;
            int k = (int)MathF.Floor(u);
            float t = u - k;
            int d = ((k % n) + n) % n;
            result[i] = Sample(
                controlPoints[(d - 1 + n) % n],
                controlPoints[d],
                controlPoints[(d + 1) % n],
                controlPoints[(d + 2) % n],
                t);
        }

        return result;
    }

    private static float Axis(float p0, float p1, float p2, float p3, float t)
    {
        float t2 = t * t;
        float t3 = t2 * t;
        return 0.5f * ((p3 + 3f * p1 - p0 - 3f * p2) * t3 + (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2));
    }
}
