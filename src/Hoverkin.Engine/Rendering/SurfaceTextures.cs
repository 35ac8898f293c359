using System.Numerics;

namespace Hoverkin.Engine.Rendering;

/// <summary>One level of a texture: RGBA8 rows from the top.</summary>
public sealed class TextureLevel
{
    public TextureLevel(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>Mean of one channel (0..255).</summary>
    public double Mean(int channel)
    {
        double sum = 0;
        for (int i = channel; i < Rgba.Length; i += 4)
        {
            sum += Rgba[i];
        }

        return sum / (Width * Height);
    }
}

/// <summary>
/// Tiling surface textures made by our own code (no art files): value noise on a wrapping lattice, so the left
/// edge continues the right one and the top the bottom, plus a mip chain by 2×2 averaging. Textures are light
/// detail around the material's own colour: their mean stays near <see cref="NeutralLevel"/>, which the shader
/// scales back to 1, so a textured surface keeps its authored colour on average.
/// </summary>
public static class SurfaceTextures
{
    public const int Size = 256;

    /// <summary>Average texel value the shader treats as "the material's colour".</summary>
    public const float NeutralLevel = 0.87f;

    /// <summary>Every texture this module makes, in a fixed order (the renderer's slots).</summary>
    public static readonly string[] Names = { "Asphalt", "Concrete", "PaintedMetal", "ContainerSide", "Gravel" };

    /// <summary>Texture and repeats per metre a material of this name wears when it names none itself.</summary>
    public static (string Texture, Vector2 Tiling) ForMaterial(Material material)
    {
        if (material.texture.Length > 0)
        {
            var t = material.tiling;
            return (material.texture, t.X > 0f && t.Y > 0f ? t : DefaultTiling(material.texture));
        }

        string name = material.name switch
        {
            "Asphalt" => "Asphalt",
            "Concrete" or "PadPaint" => "Concrete",
            "Cladding" => "PaintedMetal",
            "Container" => "ContainerSide",
            "Gravel" or "Grass" => "Gravel",
            _ => "",
        };
        return (name, name.Length == 0 ? Vector2.Zero : DefaultTiling(name));
    }

    public static Vector2 DefaultTiling(string texture) => texture switch
    {
        "Asphalt" => new Vector2(0.25f),
        "Concrete" => new Vector2(0.25f),
        "PaintedMetal" => new Vector2(0.5f),
        "ContainerSide" => new Vector2(0.4f),
        "Gravel" => new Vector2(0.12f),
        _ => new Vector2(0.25f),
    };

    /// <summary>The base level of a named texture; null for a name this module does not make.</summary>
    public static TextureLevel? Generate(string name, int size = Size)
    {
        if (size < 4 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), "Texture sizes are powers of two.");
        }

        Func<float, float, float>? shade = name switch
        {
            "Asphalt" => (u, v) => 0.86f + (0.10f * Fbm(u, v, 16, 3, 11)) + Speckle(u, v, 128, 0.9f, 0.1f, 12),
            "Concrete" => (u, v) => 0.88f + (0.08f * Fbm(u, v, 4, 4, 21)) + (0.03f * Fbm(u, v, 32, 2, 22)) - Joint(u, v, 0.012f, 0.2f),
            "PaintedMetal" => (u, v) => 0.87f + (0.05f * Fbm(u, v, 8, 3, 31)) + (0.05f * Fbm(u, v, 4, 64, 2, 32)),
            "ContainerSide" => (u, v) => 0.87f + (0.16f * MathF.Sin(u * MathF.Tau * 8f)) + (0.04f * Fbm(u, v, 8, 3, 41)),
            "Gravel" => (u, v) => 0.84f + (0.16f * Fbm(u, v, 32, 2, 51)) + Speckle(u, v, 96, 0.8f, 0.15f, 52),
            _ => null,
        };
        if (shade is null)
        {
            return null;
        }

        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float s = Math.Clamp(shade((float)x / size, (float)y / size), 0f, 1f);
                byte b = (byte)MathF.Round(s * 255f);
                int i = ((y * size) + x) * 4;
                rgba[i] = b;
                rgba[i + 1] = b;
                rgba[i + 2] = b;
                rgba[i + 3] = 255;
            }
        }

        return new TextureLevel(size, size, rgba);
    }

    /// <summary>The level and every smaller one down to 1×1, each the 2×2 average of the one above.</summary>
    public static List<TextureLevel> MipChain(TextureLevel level)
    {
        var chain = new List<TextureLevel> { level };
        var cur = level;
        while (cur.Width > 1 || cur.Height > 1)
        {
            int w = Math.Max(1, cur.Width / 2), h = Math.Max(1, cur.Height / 2);
            var next = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int x0 = Math.Min(x * 2, cur.Width - 1), x1 = Math.Min((x * 2) + 1, cur.Width - 1);
                    int y0 = Math.Min(y * 2, cur.Height - 1), y1 = Math.Min((y * 2) + 1, cur.Height - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int sum = cur.Rgba[(((y0 * cur.Width) + x0) * 4) + c] + cur.Rgba[(((y0 * cur.Width) + x1) * 4) + c]
                            + cur.Rgba[(((y1 * cur.Width) + x0) * 4) + c] + cur.Rgba[(((y1 * cur.Width) + x1) * 4) + c];
                        next[(((y * w) + x) * 4) + c] = (byte)((sum + 2) / 4);
                    }
                }
            }

            cur = new TextureLevel(w, h, next);
            chain.Add(cur);
        }

        return chain;
    }

    // Value noise on a lattice of `period` cells per tile that wraps, so the texture tiles without a seam.
    private static float Noise(float u, float v, int periodX, int periodY, int seed)
    {
        float x = u * periodX, y = v * periodY;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        float a = Lattice(xi, yi, periodX, periodY, seed), b = Lattice(xi + 1, yi, periodX, periodY, seed);
        float c = Lattice(xi, yi + 1, periodX, periodY, seed), d = Lattice(xi + 1, yi + 1, periodX, periodY, seed);
        float top = a + ((b - a) * fx), bottom = c + ((d - c) * fx);
        return (((top * (1f - fy)) + (bottom * fy)) * 2f) - 1f;
    }

    /// <summary>Octaves of wrapping noise, roughly −1..1.</summary>
    private static float Fbm(float u, float v, int period, int octaves, int seed) => Fbm(u, v, period, period, octaves, seed);

    /// <summary>Octaves of wrapping noise stretched along one axis (streaks) when the periods differ.</summary>
    private static float Fbm(float u, float v, int periodX, int periodY, int octaves, int seed)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Noise(u, v, periodX << o, periodY << o, seed + o);
            norm += amp;
            amp *= 0.5f;
        }

        return sum / norm;
    }

    // Sparse light or dark grains: cells whose hash passes the threshold.
    private static float Speckle(float u, float v, int period, float threshold, float amount, int seed)
    {
        int xi = (int)MathF.Floor(u * period), yi = (int)MathF.Floor(v * period);
        float h = Lattice(xi, yi, period, period, seed);
        if (h < threshold)
        {
            return 0f;
        }

        return (Lattice(xi, yi, period, period, seed + 7) < 0.5f ? -amount : amount * 0.5f) * ((h - threshold) / (1f - threshold));
    }

    // Dark seams between slabs: the tile's edges, and one across its middle.
    private static float Joint(float u, float v, float width, float depth)
    {
        float du = MathF.Min(MathF.Min(u, 1f - u), MathF.Abs(u - 0.5f));
        float dv = MathF.Min(v, 1f - v);
        return du < width || dv < width ? depth : 0f;
    }

    private static float Lattice(int x, int y, int periodX, int periodY, int seed)
    {
        x = ((x % periodX) + periodX) % periodX;
        y = ((y % periodY) + periodY) % periodY;
        uint h = (uint)((x * 374761393) + (y * 668265263) + (seed * 1442695041));
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }
}
