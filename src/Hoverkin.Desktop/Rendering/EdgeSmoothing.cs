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
    // Three taps: the pixel and two bilinear taps on opposite diagonals, each the mean of a 2×2 block. Where the
    // blocks differ, an edge runs between them and the pixel is pulled towards their mean, in proportion to the
    // contrast; flat areas keep the pixel. Rougher than a full edge search, a third of its taps.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            vec3 a = texture(texture0, fragTexCoord + vec2(-0.5, -0.5) * texel).rgb;
            vec3 b = texture(texture0, fragTexCoord + vec2(0.5, 0.5) * texel).rgb;
            vec3 w = vec3(0.299, 0.587, 0.114);
            float contrast = abs(dot(a - b, w)) + abs(dot(m - 0.5 * (a + b), w));
            float k = clamp((contrast - 0.03) * 4.0, 0.0, 0.6);
            finalColor = vec4(mix(m, 0.5 * (a + b), k), 1.0);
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
