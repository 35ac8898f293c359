using Hoverkin.Engine.Mathematics;

namespace Hoverkin.Engine.Gui;

/// <summary>An RGBA8 picture, rows from the top. The desktop backend uploads it again whenever <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }

        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba, string name = "")
        : this(width, height, name)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        }

        Buffer.BlockCopy(rgba, 0, Pixels, 0, rgba.Length);
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; set; }

    /// <summary>RGBA, 8 bits a channel, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Scene-hierarchy and save flags: runtime-built textures are neither shown nor saved.</summary>
    public bool HideAndDontSave { get; set; }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var (r, g, b, a) = color.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Apply() => Version++;

    /// <summary>A 1×1 texture of one colour, the usual fill of panels and strips.</summary>
    public static Texture2D Solid(Color color, string name = "")
    {
        var t = new Texture2D(1, 1, name) { HideAndDontSave = true };
        t.SetPixel(0, 0, color);
        t.Apply();
        return t;
    }
}
