/*
 * Checks that the font file test accepts the two fonts shipped beside the test binaries and
 * refuses damaged ones, and that the glyph list covers characters outside plain ASCII.
 */
using Hoverkin.Desktop.Gui;

namespace Hoverkin.Desktop.Tests.Gui;

public class FontFileTests
{
    private static readonly string FontsFolder = Path.Combine(AppContext.BaseDirectory, "content", "Fonts");

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void ShippedFontsPassTheCheck(string file)
    {
        Assert.True(FontFileCheck.LooksLikeFont(File.ReadAllBytes(Path.Combine(FontsFolder, file))));
    }

    [Fact]
    public void TruncatedForeignAndForgedFilesAreRefused()
    {
        var real = File.ReadAllBytes(Path.Combine(FontsFolder, "DejaVuSans.ttf"));
        // The table directory starts after a 12-byte header, and a record keeps its big-endian
        // length at offset 12. Setting the top byte to 0x7F claims over two billion bytes. The
        // clone leaves the real bytes intact for the truncation case.
        var forged = (byte[])real.Clone();
        // First table's length pointed far past the end.
        forged[12 + 12] = 0x7F;

        Assert.False(FontFileCheck.LooksLikeFont("not a font\n"u8));
        // The header survives this cut, so the refusal has to come from comparing tables with the
        // file's length.
        Assert.False(FontFileCheck.LooksLikeFont(real.AsSpan(0, 2000)));
        Assert.False(FontFileCheck.LooksLikeFont(forged));
        Assert.False(FontFileCheck.LooksLikeFont(ReadOnlySpan<byte>.Empty));
    }

    [Theory]
    [InlineData('A')]
    [InlineData('ÿ')]
    [InlineData('ł')]
    [InlineData('·')]
    [InlineData('●')]
    [InlineData('✓')]
    [InlineData('›')]
    [InlineData('—')]
    [InlineData('…')]
    public void GlyphListHoldsTheCharactersTheTextsUse(char ch)
    {
        Assert.True(FontGlyphs.Contains(ch));
    }
}
