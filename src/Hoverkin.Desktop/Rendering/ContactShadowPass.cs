/*
 * Draws horizontal quads through raylib's immediate-mode batch, with a fragment shader that turns
 * each into a soft disc. Call Begin, then Add for each patch, then End; the shader and depth state
 * set by Begin hold until End. Construction and Dispose need a live OpenGL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>Soft dark patches on the ground: flat quads whose darkness falls off from the centre to the rim.</summary>
internal sealed class ContactShadowPass : IDisposable
{
    /// <summary>
    /// r is 0 at the centre and 1 at the rim, so the corners stay transparent. At r = 0.5, a is
    /// about 0.63 and the squared falloff about 0.40.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float r = length(fragTexCoord * 2.0 - 1.0);
            float a = 1.0 - smoothstep(0.15, 1.0, r);
            finalColor = vec4(0.0, 0.0, 0.0, fragColor.a * a * a);
        }
        """;

    private readonly Shader shader;

    public ContactShadowPass() => shader = Raylib.LoadShaderFromMemory(null, FragmentSource);

    public void Begin()
    {
        // Flushes what is already batched, so that it still writes depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(shader);
        Rlgl.Begin(DrawMode.Quads);
    }

    /// <param name="centre">Point on the ground, raylib space.</param>
    public void Add(Vector3 centre, float radius, float darkness)
    {
        // Lifted slightly so the quad does not flicker against the ground.
        float y = centre.Y + 0.012f;
        Rlgl.Color4f(0f, 0f, 0f, Math.Clamp(darkness, 0f, 1f));
        // Counter-clockwise seen from above, raylib's front face.
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(centre.X - radius, y, centre.Z - radius);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(centre.X - radius, y, centre.Z + radius);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(centre.X + radius, y, centre.Z + radius);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(centre.X + radius, y, centre.Z - radius);
    }

    public void End()
    {
        Rlgl.End();
        // Leaving the shader flushes the quads, so it must come before depth writes return.
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => Raylib.UnloadShader(shader);
}
