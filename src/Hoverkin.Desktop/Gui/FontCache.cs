using Hoverkin.Desktop.Hosting;
using Raylib_cs;

namespace Hoverkin.Desktop.Gui;

/// <summary>
/// Fonts rasterised at the exact pixel size asked for, regular and bold, so text stays crisp at every size.
/// A face that cannot be loaded falls back to raylib's built-in font with a single warning.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int MinSize = 4;
    public const int MaxSize = 200;

    private readonly string regularPath;
    private readonly string boldPath;
    private readonly Dictionary<int, FontFace> fonts = [];
    private FontFace? builtIn;
    private readonly bool[] faceFailed = new bool[2];
    private readonly Dictionary<string, byte[]?> fileData = [];
    private bool warned;

    public FontCache(string regularPath, string boldPath)
    {
        this.regularPath = regularPath;
        this.boldPath = boldPath;
    }

    /// <summary>Fonts in the content folder beside the executable.</summary>
    public static FontCache FromContent(string contentRoot) => new(
        Path.Combine(contentRoot, "Fonts", "DejaVuSans.ttf"),
        Path.Combine(contentRoot, "Fonts", "DejaVuSans-Bold.ttf"));

    /// <summary>True once any face had to fall back.</summary>
    public bool UsingFallback => faceFailed[0] || faceFailed[1];

    public int LoadedCount => fonts.Count;

    public static int ClampSize(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);

    public FontFace Get(float pixelSize, bool bold)
    {
        int size = ClampSize(pixelSize);
        int face = bold ? 1 : 0;
        if (faceFailed[face])
        {
            return BuiltIn;
        }

        int key = (size << 1) | face;
        if (fonts.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var font = Load(bold ? boldPath : regularPath, size);
        if (font.GlyphCount < FontGlyphs.Codepoints.Length)
        {
            if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(font);
            }

            faceFailed[face] = true;
            if (!warned)
            {
                warned = true;
                DesktopLog.Warning($"Font '{(bold ? boldPath : regularPath)}' could not be loaded ({font.GlyphCount} glyphs); using the built-in font.");
            }

            return BuiltIn;
        }

        var loaded = new FontFace(font, builtIn: false) { FillTexel = AddFillTexel(font) };
        loaded.UseFilter(TextureFilter.Bilinear);
        fonts[key] = loaded;
        return loaded;
    }

    /// <summary>
    /// Whitens a 3×3 corner of the atlas that no glyph uses and returns its centre texel: sampled there with
    /// bilinear filtering, every neighbour is white too.
    /// </summary>
    private static unsafe Rectangle? AddFillTexel(Font font)
    {
        var t = font.Texture;
        int bytesPerPixel = Raylib.GetPixelDataSize(1, 1, t.Format);
        if (t.Id == 0 || t.Width < 8 || t.Height < 8 || bytesPerPixel is < 1 or > 4 || t.Format > PixelFormat.UncompressedR8G8B8A8)
        {
            return null;
        }

        var corner = new Rectangle(t.Width - 3, t.Height - 3, 3, 3);
        if (!IsFree(corner, new ReadOnlySpan<Rectangle>(font.Recs, font.GlyphCount), font.GlyphPadding))
        {
            return null;
        }

        // 255 in every channel is opaque white in the grey, grey-alpha and RGB(A) byte formats alike.
        var white = stackalloc byte[9 * bytesPerPixel];
        new Span<byte>(white, 9 * bytesPerPixel).Fill(255);
        Raylib.UpdateTextureRec(t, corner, white);
        return new Rectangle(t.Width - 2, t.Height - 2, 1, 1);
    }

    /// <summary>True when no glyph, with its padding around it, touches <paramref name="area"/>.</summary>
    internal static bool IsFree(Rectangle area, ReadOnlySpan<Rectangle> glyphs, int padding)
    {
        foreach (var r in glyphs)
        {
            if (r.X - padding < area.X + area.Width && r.X + r.Width + padding > area.X &&
                r.Y - padding < area.Y + area.Height && r.Y + r.Height + padding > area.Y)
            {
                return false;
            }
        }

        return true;
    }

    private FontFace BuiltIn => builtIn ??= new FontFace(Raylib.GetFontDefault(), builtIn: true);

    public void Dispose()
    {
        foreach (var face in fonts.Values)
        {
            Raylib.UnloadFont(face.Font);
        }

        fonts.Clear();
    }

    private Font Load(string path, int size)
    {
        var data = ReadFontFile(path);
        if (data is null)
        {
            return default;
        }

        var codepoints = FontGlyphs.Codepoints;
        // Tall capitals such as U+0134 make raylib warn on every load; the glyph count check is the real test.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            return Raylib.LoadFontFromMemory(".ttf", data, size, codepoints, codepoints.Length);
        }
        finally
        {
            Raylib.SetTraceLogLevel(DesktopLog.RaylibLevel);
        }
    }

    private byte[]? ReadFontFile(string path)
    {
        if (fileData.TryGetValue(path, out var cached))
        {
            return cached;
        }

        byte[]? data = null;
        try
        {
            if (File.Exists(path))
            {
                data = File.ReadAllBytes(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            data = null;
        }

        if (data is not null && !FontFileCheck.LooksLikeFont(data))
        {
            data = null;
        }

        fileData[path] = data;
        return data;
    }
}
