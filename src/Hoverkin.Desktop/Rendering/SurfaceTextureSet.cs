using Hoverkin.Engine.Rendering;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>The generated surface textures on the GPU with their mip chains, made on first use; slot 0 is "none".</summary>
internal sealed unsafe class SurfaceTextureSet : IDisposable
{
    private readonly Texture2D[] textures = new Texture2D[SurfaceTextures.Names.Length + 1];
    private readonly bool[] tried = new bool[SurfaceTextures.Names.Length + 1];

    public int SlotCount => textures.Length;

    /// <summary>Nearest texel of the nearest mip level, set before the first texture is made.</summary>
    public bool Unfiltered { get; set; }

    /// <summary>Slot of a texture name; 0 for none or an unknown name.</summary>
    public static int SlotOf(string name)
    {
        if (name.Length == 0)
        {
            return 0;
        }

        int i = Array.IndexOf(SurfaceTextures.Names, name);
        return i < 0 ? 0 : i + 1;
    }

    public Texture2D this[int slot]
    {
        get
        {
            if (slot <= 0 || slot >= textures.Length)
            {
                return default;
            }

            if (!tried[slot])
            {
                tried[slot] = true;
                textures[slot] = Load(SurfaceTextures.Names[slot - 1], Unfiltered);
            }

            return textures[slot];
        }
    }

    public void Dispose()
    {
        foreach (var t in textures)
        {
            if (t.Id != 0)
            {
                Raylib.UnloadTexture(t);
            }
        }
    }

    private static Texture2D Load(string name, bool unfiltered)
    {
        var level = SurfaceTextures.Generate(name);
        if (level is null)
        {
            return default;
        }

        // One buffer with every level after the other, the layout the loader expects for a mip chain.
        var chain = SurfaceTextures.MipChain(level);
        int total = 0;
        foreach (var l in chain)
        {
            total += l.Rgba.Length;
        }

        var all = new byte[total];
        int at = 0;
        foreach (var l in chain)
        {
            Buffer.BlockCopy(l.Rgba, 0, all, at, l.Rgba.Length);
            at += l.Rgba.Length;
        }

        uint id;
        fixed (byte* p = all)
        {
            id = Rlgl.LoadTexture(p, level.Width, level.Height, PixelFormat.UncompressedR8G8B8A8, chain.Count);
        }

        var texture = new Texture2D { Id = id, Width = level.Width, Height = level.Height, Mipmaps = chain.Count, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (id != 0)
        {
            // Nearest mip level, bilinear inside it: half the taps of trilinear. The mip chain keeps far
            // surfaces calm either way.
            Raylib.SetTextureFilter(texture, unfiltered ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        }

        return texture;
    }
}
