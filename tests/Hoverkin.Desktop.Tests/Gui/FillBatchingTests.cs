using Hoverkin.Desktop.Gui;
using Raylib_cs;

namespace Hoverkin.Desktop.Tests.Gui;

/// <summary>Plain fills drawn from a font atlas: which pictures count as one colour, where the white texel may go.</summary>
public class FillBatchingTests
{
    public static TheoryData<byte[], bool> Pictures => new()
    {
        { [10, 20, 30, 128], true },
        { [10, 20, 30, 128, 10, 20, 30, 128, 10, 20, 30, 128, 10, 20, 30, 128], true },
        // Same colour, one pixel a shade more transparent: a fill would lose it.
        { [10, 20, 30, 128, 10, 20, 30, 128, 10, 20, 30, 127, 10, 20, 30, 128], false },
        { [10, 20, 30, 128, 10, 20, 31, 128], false },
        { [], false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void OnlyPicturesOfOneExactColourAreFills(byte[] rgba, bool solid)
    {
        Assert.Equal(solid, TextureCache.IsSolid(rgba, out var color));
        if (solid)
        {
            Assert.Equal(new Color(rgba[0], rgba[1], rgba[2], rgba[3]), color);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 10f, 0, true)]
    [InlineData(252f, 252f, 3f, 3f, 0, false)]
    // A glyph ending just left of the corner is clear, unless its padding reaches in.
    [InlineData(240f, 250f, 13f, 6f, 0, true)]
    [InlineData(240f, 250f, 13f, 6f, 2, false)]
    public void TheWhiteCornerMustNotTouchAGlyph(float x, float y, float w, float h, int padding, bool free)
    {
        var corner = new Rectangle(253f, 253f, 3f, 3f);
        Rectangle[] glyphs = [new(0f, 0f, 5f, 5f), new(x, y, w, h)];
        Assert.Equal(free, FontCache.IsFree(corner, glyphs, padding));
    }
}
