using Raylib_cs;

namespace Hoverkin.Desktop.Gui;

/// <summary>
/// The processor half of loading a face at one size, the steps raylib's load-from-memory takes before and after its
/// texture upload: glyphs rasterised, packed into an atlas, each glyph's image cut back out of it. None of them touch
/// the graphics context, so they run on any thread; <see cref="Upload"/> then makes the font on the main thread.
/// </summary>
internal sealed unsafe class FontRaster : IDisposable
{
    // raylib's padding around each glyph of a TrueType atlas.
    private const int GlyphPadding = 4;

    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private Image atlas;

    private FontRaster(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        Size = size;
        GlyphCount = count;
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
    }

    public int Size { get; }

    public int GlyphCount { get; }

    public ReadOnlySpan<Rectangle> Recs => recs is null ? default : new(recs, GlyphCount);

    public ReadOnlySpan<GlyphInfo> Glyphs => glyphs is null ? default : new(glyphs, GlyphCount);

    /// <summary>The glyphs of <paramref name="data"/> at <paramref name="size"/> pixels, or null where raylib finds none.</summary>
    public static FontRaster? Rasterise(ReadOnlySpan<byte> data, int size, int[] codepoints)
    {
        GlyphInfo* g;
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            g = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
        }

        if (g is null)
        {
            return null;
        }

        int count = codepoints.Length;
        Rectangle* r = null;
        var image = Raylib.GenImageFontAtlas(g, &r, count, size, GlyphPadding, 0);
        // As the upload path does: each glyph's image becomes its gray-alpha cut of the atlas.
        for (int i = 0; i < count; i++)
        {
            Raylib.UnloadImage(g[i].Image);
            g[i].Image = Raylib.ImageFromImage(image, r[i]);
        }

        return new FontRaster(size, count, g, r, image);
    }

    /// <summary>The font with its atlas on the graphics card; main thread only. The glyphs and rectangles pass to the
    /// font (freed with it by UnloadFont), the atlas image is freed here.</summary>
    public Font Upload()
    {
        ObjectDisposedException.ThrowIf(glyphs is null, this);
        var font = new Font
        {
            BaseSize = Size,
            GlyphCount = GlyphCount,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(atlas);
        atlas = default;
        glyphs = null;
        recs = null;
        return font;
    }

    /// <summary>Frees what was never uploaded.</summary>
    public void Dispose()
    {
        if (glyphs is null)
        {
            return;
        }

        Raylib.UnloadFontData(glyphs, GlyphCount);
        Raylib.MemFree(recs);
        Raylib.UnloadImage(atlas);
        glyphs = null;
        recs = null;
        atlas = default;
    }

    /// <summary>The gray-alpha pixels of the atlas before upload (tests compare it with raylib's own load).</summary>
    internal ReadOnlySpan<byte> AtlasPixels => atlas.Data is null ? default
        : new(atlas.Data, Raylib.GetPixelDataSize(atlas.Width, atlas.Height, atlas.Format));

    internal (int Width, int Height) AtlasSize => (atlas.Width, atlas.Height);
}
