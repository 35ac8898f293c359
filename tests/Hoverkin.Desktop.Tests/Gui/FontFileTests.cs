/*
 * Checks the bundled font files and the glyph list against what the interface has to draw. One
 * group feeds whole, cut, foreign and altered bytes to FontFileCheck.LooksLikeFont. The other asks
 * FontGlyphs.Contains about single characters, numbers formatted under many cultures and sample
 * interface texts. The tests share only the folder of fonts beside the test binaries, so those
 * files must be copied to the output.
 */
using System.Globalization;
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
        // The copy keeps the real array intact for the cut-off case. An sfnt header takes 12
        // bytes, and a table record holds tag, checksum, offset and length of 4 bytes each, so
        // byte 24 is the top byte of the first big-endian length. Setting it to 0x7F claims over
        // two billion bytes.
        var forged = (byte[])real.Clone();
        // First table's length pointed far past the end.
        forged[12 + 12] = 0x7F;

        Assert.False(FontFileCheck.LooksLikeFont("not a font\n"u8));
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

    [Theory]
    [InlineData("en-US")]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    [InlineData("de-CH")]
    [InlineData("fr-FR")]
    [InlineData("fr-CH")]
    [InlineData("es-ES")]
    [InlineData("it-IT")]
    [InlineData("nl-NL")]
    [InlineData("pl-PL")]
    [InlineData("pt-BR")]
    [InlineData("ru-RU")]
    [InlineData("sv-SE")]
    [InlineData("nb-NO")]
    [InlineData("fi-FI")]
    [InlineData("cs-CZ")]
    [InlineData("tr-TR")]
    public void NumbersOfEveryCultureHaveGlyphs(string name)
    {
        var culture = CultureInfo.GetCultureInfo(name);
        if (name == "fr-FR")
        {
            // The case that used to draw "?": a narrow no-break space between groups (needs real culture data).
            Assert.Contains('\u202F', 1234567.ToString("N0", culture));
        }

        // The four formats bring out different symbols: group separators, a decimal separator,
        // both together, and the negative sign, which some cultures write as U+2212 instead of the
        // ASCII hyphen.
        foreach (var text in new[] { 1234567.ToString("N0", culture), (-9876.5f).ToString("0.0", culture), 1000000.5.ToString("N2", culture), (-12).ToString(culture) })
        {
            foreach (char ch in text)
            {
                Assert.True(FontGlyphs.Contains(ch), $"{name}: '{text}' uses U+{(int)ch:X4}, which the font atlas lacks");
            }
        }
    }

    [Theory]
    [InlineData("Authored / generated alanlar bu sürümün resmi içerik kaynağıdır.")]
    [InlineData("LESSON 01  Arm and Hover  ✓ COMPLETED")]
    [InlineData("●  OFFLINE")]
    [InlineData("ESC  continue flight    ·    M  command deck")]
    public void CommandDeckTextsHaveGlyphs(string text)
    {
        Assert.All(text, ch => Assert.True(FontGlyphs.Contains(ch), $"U+{(int)ch:X4}"));
    }
}
