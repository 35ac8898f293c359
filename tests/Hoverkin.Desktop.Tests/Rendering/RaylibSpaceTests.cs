/*
 * Checks that raylib's mirrored space and the game's own agree. A local vertex is placed once by
 * the game's rules and then mirrored, and once mirrored first and then moved by the model matrix.
 * Both routes must end at the same point.
 */
using System.Numerics;
using Hoverkin.Desktop.Rendering;

namespace Hoverkin.Desktop.Tests.Rendering;

public class RaylibSpaceTests
{
    /// <summary>
    /// Uneven scales combined with rotation expose a wrong order of operations, which a uniform
    /// scale would hide.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3, Vector3> Poses => new()
    {
        { new Vector3(1f, 2f, 3f), Vector3.UnitY, 30f, Vector3.One, new Vector3(0f, 0f, 1f) },
        { new Vector3(-4f, 0.5f, 9f), Vector3.UnitX, 20f, new Vector3(2f, 1f, 0.5f), new Vector3(0.3f, -0.2f, 0.5f) },
        { Vector3.Zero, Vector3.UnitZ, 45f, new Vector3(1f, 3f, 1f), new Vector3(0.5f, 0.5f, 0f) },
        { new Vector3(7.8f, 3.45f, -8.8f), Vector3.Normalize(new Vector3(1f, 2f, -3f)), 123f, new Vector3(0.42f, 0.05f, 0.42f), new Vector3(-0.5f, 0.5f, 0.5f) },
    };

    /// <summary>A mesh vertex drawn through the model matrix must land where the game places it, mirrored.</summary>
    [Theory]
    [MemberData(nameof(Poses))]
    public void ModelMatrixAgreesWithGamePoseMirrored(Vector3 position, Vector3 axis, float degrees, Vector3 scale, Vector3 localVertex)
    {
        var rotation = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        // The order is scale, rotate, translate; the model matrix has to reproduce it.
        var gameWorld = position + Vector3.Transform(localVertex * scale, rotation);

        var model = RaylibSpace.Model(position, rotation, scale);
        var raylibVertex = RaylibSpace.Point(localVertex);
        // The transpose turns raylib's column-vector matrix into the row-vector form that
        // Vector4.Transform expects.
        var drawn = Vector4.Transform(new Vector4(raylibVertex, 1f), Matrix4x4.Transpose(model));

        var expected = RaylibSpace.Point(gameWorld);
        Assert.Equal(expected.X, drawn.X, 4);
        Assert.Equal(expected.Y, drawn.Y, 4);
        Assert.Equal(expected.Z, drawn.Z, 4);
    }

    [Fact]
    public void PositiveRollRaisesTheRightSideOnScreenToo()
    {
        // A positive rotation about z maps x to (cos, sin, 0): the right wing tip goes up in both frames.
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6f);
        var model = RaylibSpace.Model(Vector3.Zero, roll, Vector3.One);

        // At 30 degrees the tip lands at about (0.87, 0.5). A roll with the wrong sign would give
        // a negative y, and a mirrored x axis a negative x.
        var tip = Vector4.Transform(new Vector4(RaylibSpace.Point(Vector3.UnitX), 1f), Matrix4x4.Transpose(model));

        Assert.True(tip.Y > 0.4f);
        Assert.True(tip.X > 0.8f);
    }
}
