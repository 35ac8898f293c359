using System.Runtime.InteropServices;
using Hoverkin.Desktop.Gui;
using Raylib_cs;

namespace Hoverkin.Desktop.Tests.Gui;

public sealed unsafe class FontFaceSpaceTests
{
    /// <summary>
    /// The glyphs as raylib's atlas builder hands them over for a 26 px face (measured): only U+0020 has a width among
    /// the spaces; a letter and the digits have theirs.
    /// </summary>
    [Theory]
    [InlineData(0x00A0, 7f)]
    [InlineData(0x202F, 4f)]
    [InlineData(0x2009, 4f)]
    [InlineData(0x2007, 14f)]
    [InlineData(0x0020, 7f)]
    [InlineData('8', 14f)]
    public void SpacesTheAtlasLeavesZeroWideGetTheirWidthForDrawingAndMeasuring(int codepoint, float expected)
    {
        (int Value, int Advance)[] atlas = [(' ', 7), (0x00A0, 0), (0x202F, 0), (0x2009, 0), (0x2007, 0), ('0', 14), ('8', 14), ('?', 12)];
        var glyphs = (GlyphInfo*)NativeMemory.AllocZeroed((nuint)atlas.Length, (nuint)sizeof(GlyphInfo));
        var recs = (Rectangle*)NativeMemory.AllocZeroed((nuint)atlas.Length, (nuint)sizeof(Rectangle));
        try
        {
            for (int i = 0; i < atlas.Length; i++)
            {
                glyphs[i].Value = atlas[i].Value;
                glyphs[i].AdvanceX = atlas[i].Advance;
            }

            var font = new Font { BaseSize = 26, GlyphCount = atlas.Length, Glyphs = glyphs, Recs = recs };
            var face = new FontFace(font, builtIn: false);

            Assert.Equal(expected, face.Advance((char)codepoint, 26f));
            int index = Array.FindIndex(atlas, a => a.Value == codepoint);
            Assert.Equal((int)expected, glyphs[index].AdvanceX);
            // "1 800" in fr-FR: the group separator now opens a gap.
            Assert.True(face.Advance('\u202F', 13f) >= 2f);
        }
        finally
        {
            NativeMemory.Free(glyphs);
            NativeMemory.Free(recs);
        }
    }
}
