using System.Numerics;
using Hoverkin.Engine.Mathematics;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>A camera resolved for one frame: raylib-space matrices and its pixel viewport in the target.</summary>
internal readonly struct CameraView
{
    public CameraView(Vector3 position, Quaternion rotation, float verticalFovDegrees, float near, float far, Rectangle pixelRect)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        Eye = RaylibSpace.Point(position);
        View = Raymath.MatrixLookAt(Eye, Eye + RaylibSpace.Direction(forward), RaylibSpace.Direction(up));
        float aspect = pixelRect.Height > 0 ? pixelRect.Width / pixelRect.Height : 1f;
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        float fovRadians = Math.Clamp(verticalFovDegrees, 1f, 179f) * Rotation.Deg2Rad;
        Projection = Raymath.MatrixPerspective(fovRadians, aspect, near, far);
        PixelRect = pixelRect;
    }

    /// <summary>Eye position in raylib space.</summary>
    public Vector3 Eye { get; }

    public Matrix4x4 View { get; }

    public Matrix4x4 Projection { get; }

    /// <summary>Viewport in target pixels, origin top-left.</summary>
    public Rectangle PixelRect { get; }

    /// <summary>
    /// Pixel rectangle of a normalised viewport (x, y from the bottom-left, as cameras author it),
    /// clipped to the target and rounded to whole pixels.
    /// </summary>
    public static Rectangle PixelRectFromNormalized(float x, float y, float width, float height, int targetWidth, int targetHeight)
    {
        float x0 = Math.Clamp(x, 0f, 1f), y0 = Math.Clamp(y, 0f, 1f);
        float x1 = Math.Clamp(x + width, 0f, 1f), y1 = Math.Clamp(y + height, 0f, 1f);
        int left = (int)MathF.Round(x0 * targetWidth);
        int right = (int)MathF.Round(x1 * targetWidth);
        int bottom = (int)MathF.Round(y0 * targetHeight);
        int top = (int)MathF.Round(y1 * targetHeight);
        return new Rectangle(left, targetHeight - top, Math.Max(0, right - left), Math.Max(0, top - bottom));
    }

    /// <summary>The six planes bounding what this camera sees.</summary>
    public ViewVolume Volume => new(Matrix4x4.Transpose(Raymath.MatrixMultiply(View, Projection)));

    /// <summary>Where a raylib-space point lands in target pixels; null when behind the camera.</summary>
    public Vector2? Project(Vector3 raylibPoint)
    {
        var clip = Vector4.Transform(new Vector4(raylibPoint, 1f), Matrix4x4.Transpose(Raymath.MatrixMultiply(View, Projection)));
        if (clip.W <= 0f)
        {
            return null;
        }

        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector2(PixelRect.X + (nx * 0.5f + 0.5f) * PixelRect.Width, PixelRect.Y + (0.5f - ny * 0.5f) * PixelRect.Height);
    }
}
