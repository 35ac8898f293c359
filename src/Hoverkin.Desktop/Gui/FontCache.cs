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
    // Faces rasterised on workers ahead of their first use, by key; each task ends in a raster, or null when raylib found
    // no glyphs. Touched on the main thread only: workers see just the file bytes and the size.
    private readonly Dictionary<int, Task<FontRaster?>> prefetched = [];
    private readonly Task<byte[]?>[] prefetchData = new Task<byte[]?>[2];
    private readonly Task?[] prefetchTail = new Task?[2];
    private bool warned;

    public FontCache(string regularPath, string boldPath)
    {
        this.regularPath = regularPath;
        this.boldPath = boldPath;
        // Before any worker rasterises: the atlas builder's tall-glyph warning is filtered there, not by the log level.
        RaylibTrace.Install();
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

        var font = TakePrefetched(key) ?? Load(bold ? boldPath : regularPath, size);
        if (font.GlyphCount < FontGlyphs.Codepoints.Length)
        {
            if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                Raylib.UnloadFont(font);
            }

            faceFailed[face] = true;
            DropPrefetched(face);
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
    /// Starts rasterising a face on a worker, so a later <see cref="Get"/> at that size only uploads its atlas.
    /// Main thread only; a size already loaded, started, or of a face that failed is left alone.
    /// </summary>
    public void Prefetch(float pixelSize, bool bold)
    {
        int size = ClampSize(pixelSize);
        int face = bold ? 1 : 0;
        int key = (size << 1) | face;
        if (faceFailed[face] || fonts.ContainsKey(key) || prefetched.ContainsKey(key))
        {
            return;
        }

        string path = bold ? boldPath : regularPath;
        var data = prefetchData[face] ??= fileData.TryGetValue(path, out var known)
            ? Task.FromResult(known)
            : Task.Run(() => ReadFontBytes(path));
        // One worker per face, one size after another: ahead of the first frame with room to spare, and it leaves the
        // other cores to the scene load and the software rasteriser. The glyph list is first built there too.
        Task previous = prefetchTail[face] ?? data;
        var raster = previous.ContinueWith(
            _ => data.Result is { } bytes ? FontRaster.Rasterise(bytes, size, FontGlyphs.Codepoints) : null,
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        prefetchTail[face] = raster;
        prefetched[key] = raster;
    }

    /// <summary>Faces whose rasterising was started and not yet taken (tests).</summary>
    internal int PrefetchedCount => prefetched.Count;

    /// <summary>
    /// The prefetched face of <paramref name="key"/>, uploaded; waits for its worker if need be. Null when none was
    /// started or it came to nothing, so the caller loads it as if never asked for.
    /// </summary>
    private Font? TakePrefetched(int key)
    {
        if (!prefetched.Remove(key, out var task))
        {
            return null;
        }

        FontRaster? raster;
        try
        {
            raster = task.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            return null;
        }

        // No file or no glyphs: the on-demand load then fails the same way, with its one warning.
        return raster?.Upload();
    }

    private void DropPrefetched(int face)
    {
        foreach (int key in prefetched.Keys.Where(k => (k & 1) == face).ToList())
        {
            Release(prefetched[key]);
            prefetched.Remove(key);
        }
    }

    private static void Release(Task<FontRaster?> task)
    {
        try
        {
            task.GetAwaiter().GetResult()?.Dispose();
        }
        catch (Exception)
        {
            // Nothing was made.
        }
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
        foreach (var task in prefetched.Values)
        {
            Release(task);
        }

        prefetched.Clear();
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
        return Raylib.LoadFontFromMemory(".ttf", data, size, codepoints, codepoints.Length);
    }

    private byte[]? ReadFontFile(string path)
    {
        if (fileData.TryGetValue(path, out var cached))
        {
            return cached;
        }

        var data = prefetchData[path == boldPath ? 1 : 0] is { } started ? started.GetAwaiter().GetResult() : ReadFontBytes(path);
        fileData[path] = data;
        return data;
    }

    /// <summary>The file's bytes if it looks like a font, else null; safe on any thread.</summary>
    private static byte[]? ReadFontBytes(string path)
    {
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

        return data;
    }
}
