/*
 * Checks the generated surface textures and how materials choose them. The tests read raw RGBA
 * bytes to verify that a texture tiles, stays near a neutral brightness and shrinks correctly
 * through its mip chain. The last test covers the lookup from a material's name and settings to a
 * texture name and tiling.
 */
using System.Numerics;
using Hoverkin.Engine.Rendering;

namespace Hoverkin.Engine.Tests.Rendering;

public sealed class SurfaceTexturesTests
{
    /// <summary>
    /// Taken from the generator's own list, so a name added there is tested too.
    /// </summary>
    public static TheoryData<string> Names => new(SurfaceTextures.Names);

    /// <summary>
    /// Reads the red byte to stand for the grey level; pixels are stored row by row, four bytes
    /// each.
    /// </summary>
    private static int Grey(TextureLevel t, int x, int y) => t.Rgba[((y * t.Width) + x) * 4];

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryTextureTilesWithoutASeamAndKeepsTheMaterialsColourOnAverage(string name)
    {
        var t = SurfaceTextures.Generate(name)!;
        Assert.Equal((256, 256, 256 * 256 * 4), (t.Width, t.Height, t.Rgba.Length));

        // Across the wrap (last column to the first, last row to the first) the texture changes no more than
        // between the most different neighbouring columns or rows inside.
        double ColumnStep(int a, int b) => Enumerable.Range(0, t.Height).Average(y => Math.Abs(Grey(t, a, y) - Grey(t, b, y)));
        double RowStep(int a, int b) => Enumerable.Range(0, t.Width).Average(x => Math.Abs(Grey(t, x, a) - Grey(t, x, b)));
        // Pairs run from (0, 1) to (254, 255), which leaves the wrap pair out of the baseline it
        // is judged against.
        double insideX = Enumerable.Range(0, t.Width - 1).Max(x => ColumnStep(x, x + 1));
        double insideY = Enumerable.Range(0, t.Height - 1).Max(y => RowStep(y, y + 1));
        double acrossX = ColumnStep(t.Width - 1, 0), acrossY = RowStep(t.Height - 1, 0);
        // The 10% and half a grey level of slack keep a nearly flat texture, where the inside
        // steps are tiny, from failing on rounding.
        Assert.True(acrossX <= (insideX * 1.1) + 0.5, $"{name}: seam across x {acrossX:0.0} vs at most {insideX:0.0} inside");
        Assert.True(acrossY <= (insideY * 1.1) + 0.5, $"{name}: seam across y {acrossY:0.0} vs at most {insideY:0.0} inside");

        // Light detail around the neutral level, with some contrast, so the authored colour still shows.
        Assert.InRange(t.Mean(0) / 255.0, SurfaceTextures.NeutralLevel - 0.06, SurfaceTextures.NeutralLevel + 0.06);
        Assert.True(t.Rgba.Where((_, i) => i % 4 == 0).Distinct().Count() > 8, $"{name} is flat");
        Assert.All(t.Rgba.Where((_, i) => i % 4 == 3), a => Assert.Equal(255, a));
    }

    [Fact]
    public void MipChainHalvesDownToOnePixelAndKeepsTheMean()
    {
        var t = SurfaceTextures.Generate("Concrete", 64)!;
        var chain = SurfaceTextures.MipChain(t);
        Assert.Equal([64, 32, 16, 8, 4, 2, 1], chain.Select(l => l.Width));
        Assert.Equal(chain.Select(l => l.Width), chain.Select(l => l.Height));
        foreach (var level in chain)
        {
            Assert.Equal(level.Width * level.Height * 4, level.Rgba.Length);
            // Each halving rounds to whole bytes, with halves going up, so the mean may drift a
            // little over the six reductions.
            Assert.InRange(level.Mean(0), t.Mean(0) - 1.5, t.Mean(0) + 1.5);
        }

        // Each texel of a level is the rounded mean of the 2×2 block above it.
        var top = chain[0];
        var next = chain[1];
        // Texel (3, 5) covers columns 6 and 7 and rows 10 and 11 above. Adding 2 before the
        // integer division rounds to nearest: a sum of 10 gives 3, a sum of 9 gives 2.
        int expected = (Grey(top, 6, 10) + Grey(top, 7, 10) + Grey(top, 6, 11) + Grey(top, 7, 11) + 2) / 4;
        Assert.Equal(expected, Grey(next, 3, 5));
        // The smallest levels lose the detail: a far surface turns to its average instead of shimmering.
        Assert.True(chain[^2].Rgba.Where((_, i) => i % 4 == 0).Max() - chain[^2].Rgba.Where((_, i) => i % 4 == 0).Min() < 40);
    }

    [Fact]
    public void UnknownNamesAndBadSizesMakeNoTexture()
    {
        Assert.Null(SurfaceTextures.Generate("Marble"));
        // 100 cannot be halved evenly down to one pixel: 100, 50, 25.
        Assert.Throws<ArgumentOutOfRangeException>(() => SurfaceTextures.Generate("Asphalt", 100));
    }

    [Theory]
    [InlineData("Asphalt", "", 0f, "Asphalt", 0.25f)]
    [InlineData("Container", "", 0f, "ContainerSide", 0.4f)]
    [InlineData("Metal", "", 0f, "", 0f)]
    [InlineData("Metal", "PaintedMetal", 2f, "PaintedMetal", 2f)]
    [InlineData("Asphalt", "Gravel", 0f, "Gravel", 0.12f)]
    [InlineData("Asphalt", "None", 0f, "None", 0.25f)]
    public void AMaterialNamesItsTextureOrTakesTheOneItsNameImplies(string material, string texture, float tiling, string expected, float expectedTiling)
    {
        var m = new Material { name = material, texture = texture, tiling = new Vector2(tiling) };
        // An empty texture falls back to the material's name, and a tiling of 0 to a default.
        // Gravel on Asphalt takes 0.12, Gravel's own, while "None" is kept as a name with
        // Asphalt's 0.25.
        var (name, t) = SurfaceTextures.ForMaterial(m);
        Assert.Equal(expected, name);
        Assert.Equal(new Vector2(expectedTiling), t);
        Assert.Equal((m.texture, m.tiling), (m.Clone().texture, m.Clone().tiling));
    }
}
