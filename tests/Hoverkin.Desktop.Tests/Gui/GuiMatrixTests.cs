/*
 * Checks that a 2D GUI matrix keeps its meaning when converted for raylib, and that its uniform
 * scale can be read back.
 */
using System.Numerics;
using Hoverkin.Desktop.Gui;

namespace Hoverkin.Desktop.Tests.Gui;

public class GuiMatrixTests
{
    /// <summary>
    /// Rotation and translation must not affect the scale: the last case still gives 1.5.
    /// </summary>
    public static TheoryData<Matrix3x2, float> Matrices => new()
    {
        { Matrix3x2.CreateScale(0.5f), 0.5f },
        { Matrix3x2.CreateScale(2f) * Matrix3x2.CreateTranslation(30f, -12f), 2f },
        { Matrix3x2.CreateRotation(0.4f) * Matrix3x2.CreateScale(1.5f) * Matrix3x2.CreateTranslation(100f, 50f), 1.5f },
    };

    /// <summary>raylib must move GUI vertices exactly where the engine's hit-testing expects them.</summary>
    [Theory]
    [MemberData(nameof(Matrices))]
    public void RaylibMatrixMovesPointsLikeTheGuiMatrix(Matrix3x2 m, float pixelScale)
    {
        var raylib = RaylibGuiRenderer.ToRaylib(m);
        // The zero point isolates translation: the second matrix sends it to (30, -12), and (200,
        // 140) to (430, 268).
        foreach (var p in new[] { Vector2.Zero, new Vector2(200f, 140f), new Vector2(-3f, 1000f) })
        {
            var expected = Vector2.Transform(p, m);
            // System.Numerics multiplies row vectors, so the column-vector matrix is transposed
            // first.
            var moved = Vector4.Transform(new Vector4(p, 0f, 1f), Matrix4x4.Transpose(raylib));
            Assert.Equal(expected.X, moved.X, 3);
            Assert.Equal(expected.Y, moved.Y, 3);
        }

        Assert.Equal(pixelScale, RaylibGuiRenderer.PixelScale(m), 4);
    }
}
