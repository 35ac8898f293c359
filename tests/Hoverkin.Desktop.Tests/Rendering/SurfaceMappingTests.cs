using System.Numerics;
using Hoverkin.Desktop.Hosting;
using Hoverkin.Desktop.Rendering;

namespace Hoverkin.Desktop.Tests.Rendering;

public sealed class SurfaceMappingTests
{
    // A unit cube's corners span -0.5..0.5; a wall 12 m long and 2.6 m high at 0.4 repeats per metre.
    [Theory]
    [InlineData(0f, 0f, 1f, 12f, 2.6f)]    // front face: along x and down y
    [InlineData(1f, 0f, 0f, 2.4f, 2.6f)]   // side face: along z and down y
    [InlineData(0f, 1f, 0f, 12f, 2.4f)]    // roof: along x and z
    public void BoxFacesRepeatTheTexturePerMetreOfTheirOwnTwoAxes(float nx, float ny, float nz, float metresU, float metresV)
    {
        var scale = new Vector3(12f, 2.6f, 2.4f);
        var tiling = new Vector2(0.4f);
        var n = new Vector3(nx, ny, nz);
        var low = WorldBatch.TexCoord(true, new Vector3(-0.5f), n, Vector2.Zero, scale, tiling);
        var high = WorldBatch.TexCoord(true, new Vector3(0.5f), n, Vector2.Zero, scale, tiling);
        var span = Vector2.Abs(high - low);
        Assert.Equal(metresU * 0.4f, span.X, 3);
        Assert.Equal(metresV * 0.4f, span.Y, 3);
    }

    [Fact]
    public void RoundShapesKeepTheirOwnCoordinatesScaledByTheirSize()
    {
        var uv = WorldBatch.TexCoord(false, Vector3.Zero, Vector3.UnitX, new Vector2(1f, 1f), new Vector3(0.5f, 2f, 0.5f), new Vector2(1f));
        Assert.Equal(0.5f * MathF.PI, uv.X, 4); // once round a 0.5 m cylinder
        Assert.Equal(2f, uv.Y, 4);
    }

    [Theory]
    [InlineData("shadows,smoothing", new[] { "shadows", "smoothing" }, false)]
    [InlineData("all", new[] { "shadows", "contact", "smoothing", "textures", "sky" }, false)]
    [InlineData("Shadows,glow", new[] { "shadows" }, true)]
    public void EffectsOffNamesTheEffectsToDrop(string list, string[] expected, bool warns)
    {
        var warnings = new List<string>();
        var o = DesktopOptions.Parse(["--effects-off", list, "--frames", "3"], warnings.Add);
        Assert.Equal(expected, o.EffectsOff);
        Assert.Equal(3, o.Frames);
        Assert.Equal(warns, warnings.Count == 1);
    }
}
