using System.Numerics;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>
/// Anti-aliasing affordable on a software rasteriser: the world is drawn into a texture, then copied to the
/// screen through a pass that softens luminance edges. Multisampling costs twice the frame there; this costs a
/// fraction.
/// </summary>
internal sealed unsafe class EdgeSmoothing : IDisposable
{
    // The pixel and its four neighbours, read without filtering (a filtered read costs several times as much on a
    // software rasteriser). Where the neighbours differ across the pixel, an edge runs through it and the pixel is
    // pulled towards their mean, in proportion to the contrast; flat areas keep the pixel.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            ivec2 last = textureSize(texture0, 0) - 1;
            ivec2 p = min(ivec2(fragTexCoord / texel), last);
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 l = texelFetch(texture0, ivec2(max(p.x - 1, 0), p.y), 0).rgb;
            vec3 r = texelFetch(texture0, ivec2(min(p.x + 1, last.x), p.y), 0).rgb;
            vec3 d = texelFetch(texture0, ivec2(p.x, max(p.y - 1, 0)), 0).rgb;
            vec3 u = texelFetch(texture0, ivec2(p.x, min(p.y + 1, last.y)), 0).rgb;
            vec3 w = vec3(0.299, 0.587, 0.114);
            vec3 n = 0.25 * (l + r + d + u);
            float contrast = abs(dot(l - r, w)) + abs(dot(u - d, w));
            float k = clamp((contrast - 0.04) * 4.0, 0.0, 0.6);
            finalColor = vec4(mix(m, n, k), 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int texelLoc;
    private RenderTexture2D target;

    public EdgeSmoothing()
    {
        shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        texelLoc = Raylib.GetShaderLocation(shader, "texel");
    }

    public bool Valid => shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() && texelLoc >= 0;

    /// <summary>Starts drawing the world into an offscreen picture of the given size.</summary>
    public void Begin(int width, int height)
    {
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            Release();
            target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }

        Raylib.BeginTextureMode(target);
    }

    /// <summary>Ends the offscreen picture and draws it smoothed over <paramref name="destination"/>.</summary>
    public void End(Rectangle destination)
    {
        Raylib.EndTextureMode();
        int w = target.Texture.Width, h = target.Texture.Height;
        var t = new Vector2(1f / w, 1f / h);
        Raylib.SetShaderValue(shader, texelLoc, &t, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(shader);
        // The picture replaces what is under it: blending would read the screen back for every pixel.
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom-up.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), destination, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(shader);
    }

    private void Release()
    {
        if (target.Id != 0)
        {
            Raylib.UnloadRenderTexture(target);
            target = default;
        }
    }
}
