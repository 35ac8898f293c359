using Raylib_cs;

namespace Hoverkin.Desktop.Gui;

/// <summary>A font loaded at one pixel size, with its glyph advances at hand for measuring without native calls.</summary>
internal sealed unsafe class FontFace : IGlyphAdvances
{
    private readonly Dictionary<int, int> glyphIndex;
    private readonly float[] advances;
    private readonly int fallbackIndex;

    public FontFace(Font font, bool builtIn)
    {
        Font = font;
        BuiltIn = builtIn;
        int n = Math.Max(0, font.GlyphCount);
        glyphIndex = new Dictionary<int, int>(n);
        advances = new float[n];
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            glyphIndex.TryAdd(g.Value, i);
            advances[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
        }

        if (!builtIn)
        {
            GiveSpacesTheirWidth(font);
        }

        fallbackIndex = glyphIndex.TryGetValue('?', out int q) ? q : 0;
    }

    public Font Font { get; }

    /// <summary>
    /// The atlas builder measures only U+0020: every other space (the no-break and narrow no-break spaces that
    /// group digits in many cultures, the thin and figure spaces) comes out zero wide, so "1 800" reads "1800".
    /// Their widths are set from the space's and a digit's, in the native glyphs too, so drawing and measuring agree.
    /// </summary>
    private void GiveSpacesTheirWidth(Font font)
    {
        if (!glyphIndex.TryGetValue(' ', out int space) || advances[space] <= 0f)
        {
            return;
        }

        float digit = glyphIndex.TryGetValue('0', out int zero) ? advances[zero] : advances[space] * 2f;
        foreach (var (ch, i) in glyphIndex)
        {
            if (advances[i] > 0f || ch > char.MaxValue || char.GetUnicodeCategory((char)ch) != System.Globalization.UnicodeCategory.SpaceSeparator)
            {
                continue;
            }

            float width = FontGlyphs.SpaceWidth(ch, advances[space], digit);
            advances[i] = width;
            font.Glyphs[i].AdvanceX = (int)MathF.Round(width);
        }
    }

    /// <summary>The atlas's current sampling filter.</summary>
    public TextureFilter Filter { get; private set; } = (TextureFilter)(-1);

    /// <summary>Sets the atlas filter; whatever is queued with the old one is drawn first.</summary>
    public void UseFilter(TextureFilter filter)
    {
        if (filter == Filter || BuiltIn)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(Font.Texture, filter);
        Filter = filter;
    }

    /// <summary>
    /// A white texel of this face's atlas for plain fills, so fills and text share one texture and one draw call;
    /// null when the atlas has no room for one.
    /// </summary>
    public Rectangle? FillTexel { get; init; }

    /// <summary>raylib's own small font, used when a shipped face cannot be loaded.</summary>
    public bool BuiltIn { get; }

    /// <summary>Extra space between glyphs at a drawing size; the built-in font needs some to stay legible.</summary>
    public float Spacing(float size) => BuiltIn ? size / 10f : 0f;

    /// <summary>Width of one character drawn at <paramref name="size"/>, spacing included.</summary>
    public float Advance(char ch, float size)
    {
        if (advances.Length == 0)
        {
            return 0f;
        }

        int i = glyphIndex.TryGetValue(ch, out int found) ? found : fallbackIndex;
        return advances[i] * (size / Font.BaseSize) + Spacing(size);
    }
}
