using System.Numerics;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>
/// Anti-aliasing affordable on a software rasteriser: the world is drawn into a texture, then copied to the
/// screen through a pass that finds luminance edges and blends along them (seven taps per pixel; flat areas
/// leave after five). Multisampling costs twice the frame there; this costs a fraction.
/// </summary>
internal sealed unsafe class EdgeSmoothing : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lnw = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float lne = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float lsw = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float lse = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lm = luma(m);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            if (hi - lo < max(0.04, hi * 0.12)) { finalColor = vec4(m, 1.0); return; }
            // The edge runs across the gradient of the corner lumas; sample along it.
            vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            // Two taps along the edge; enough to undo the stair-steps without the second, wider pair.
            vec3 a = 0.5 * (texture(texture0, uv - dir * (1.0 / 6.0)).rgb + texture(texture0, uv + dir * (1.0 / 6.0)).rgb);
            finalColor = vec4(a, 1.0);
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
        // Render textures are stored bottom-up.
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), destination, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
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
