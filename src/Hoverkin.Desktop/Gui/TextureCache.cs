using System.Runtime.InteropServices;
using Raylib_cs;
using EngineTexture = Hoverkin.Engine.Gui.Texture2D;

namespace Hoverkin.Desktop.Gui;

/// <summary>GPU copies of the engine's pictures, refreshed when a picture is applied again and dropped when unused for a while.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int UnusedFramesBeforeUnload = 600;
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> stale = new();
    private int frame;

    public int Count => entries.Count;

    public Texture2D Get(EngineTexture texture) => Lookup(texture).Gpu;

    /// <summary>
    /// The colour of a picture whose pixels are all the same (the usual 1×1 backgrounds), or null.
    /// Such pictures are drawn as plain fills, which batch with text.
    /// </summary>
    public Color? SolidColor(EngineTexture texture)
    {
        var e = Lookup(texture);
        return e.Solid ? e.Color : null;
    }

    private Entry Lookup(EngineTexture texture)
    {
        if (entries.TryGetValue(texture, out var e))
        {
            if (e.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                {
                    Raylib.UpdateTexture(e.Gpu, p);
                }

                e.Version = texture.Version;
                e.Solid = IsSolid(texture.Pixels, out e.Color);
            }

            e.LastUsed = frame;
            return e;
        }

        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        e = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = frame };
        e.Solid = IsSolid(texture.Pixels, out e.Color);
        entries[texture] = e;
        return e;
    }

    /// <summary>True when every RGBA pixel equals the first; <paramref name="color"/> is that pixel.</summary>
    internal static bool IsSolid(byte[] rgba, out Color color)
    {
        color = default;
        if (rgba.Length < 4)
        {
            return false;
        }

        var pixels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan(0, rgba.Length & ~3));
        uint first = pixels[0];
        if (pixels.IndexOfAnyExcept(first) >= 0)
        {
            return false;
        }

        color = new Color(rgba[0], rgba[1], rgba[2], rgba[3]);
        return true;
    }

    /// <summary>Once a frame: frees GPU copies of pictures nobody drew for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
        {
            return;
        }

        stale.Clear();
        foreach (var (key, e) in entries)
        {
            if (frame - e.LastUsed > UnusedFramesBeforeUnload)
            {
                stale.Add(key);
            }
        }

        foreach (var key in stale)
        {
            Raylib.UnloadTexture(entries[key].Gpu);
            entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Raylib.UnloadTexture(e.Gpu);
        }

        entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastUsed;
        public bool Solid;
        public Color Color;
    }
}
