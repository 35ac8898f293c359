using System.Numerics;
using Hoverkin.Desktop.Rendering;
using Hoverkin.Engine.Rendering;

namespace Hoverkin.Desktop.Tests.Rendering;

public sealed class MeshDetailTests
{
    // 720 px under a 60° vertical field of view.
    private static readonly float PixelsPerRadian = MeshDetail.PixelsPerRadian(60f, 720f);

    [Theory]
    [InlineData(PrimitiveShape.Sphere, 1f, 1f, 1f, 3f, 0)]          // a ball filling the view
    [InlineData(PrimitiveShape.Sphere, 0.14f, 0.08f, 0.14f, 40f, 2)] // a pad light across the yard
    [InlineData(PrimitiveShape.Cylinder, 0.5f, 1f, 0.5f, 8f, 1)]     // a drum 20 px across
    [InlineData(PrimitiveShape.Cylinder, 0.2f, 6f, 0.2f, 20f, 2)]    // a mast: thin across its axis, however long
    [InlineData(PrimitiveShape.Cylinder, 0.2f, 6f, 0.2f, 3.05f, 0)]  // the eye at the mast's bounding sphere
    [InlineData(PrimitiveShape.Cube, 0.1f, 0.1f, 0.1f, 100f, 0)]     // boxes have one mesh
    [InlineData(PrimitiveShape.Plane, 10f, 1f, 10f, 100f, 0)]
    public void RoundShapesLoseFacetsAsTheyShrinkOnScreen(PrimitiveShape shape, float sx, float sy, float sz, float distance, int expected)
    {
        Assert.Equal(expected, MeshDetail.For(shape, new Vector3(sx, sy, sz), distance, PixelsPerRadian));
    }

    [Fact]
    public void ACoarserMeshIsChosenOnlyWhileItsOutlineStaysWithinAPixelOfTheCircle()
    {
        // Walk a sphere away from the eye; wherever a coarse level is chosen, its facets must keep the outline true.
        for (float distance = 1f; distance < 400f; distance *= 1.02f)
        {
            int level = MeshDetail.For(PrimitiveShape.Cylinder, Vector3.One, distance, PixelsPerRadian);
            float radiusPixels = 0.5f / (distance - 0.5f) * PixelsPerRadian;
            float error = radiusPixels * (1f - MathF.Cos(MathF.PI / MeshDetail.CylinderSlices[level]));
            Assert.True(level == 0 || error <= 0.8f, $"level {level} at {distance:0.0} m strays {error:0.00} px");
        }

        Assert.Equal(2, MeshDetail.For(PrimitiveShape.Cylinder, Vector3.One, 400f, PixelsPerRadian));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    public void WithoutAViewItKeepsFullDetail(float pixelsPerRadian)
    {
        Assert.Equal(0, MeshDetail.For(PrimitiveShape.Sphere, Vector3.One, 50f, pixelsPerRadian));
        Assert.Equal(0, MeshDetail.For(PrimitiveShape.Sphere, Vector3.One, float.PositiveInfinity, PixelsPerRadian));
    }
}
