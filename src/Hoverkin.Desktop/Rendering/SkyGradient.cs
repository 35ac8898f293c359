using System.Numerics;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>
/// Sky behind the world: a gradient by view-ray elevation, so the horizon follows the camera's pitch and roll.
/// </summary>
internal sealed unsafe class SkyGradient : IDisposable
{
    // A quad straight in clip space at the far plane, drawn after the opaque world with depth test: only the
    // pixels nothing covers run the gradient. Ray directions are worked out at the corners and interpolated:
    // for a pinhole camera they are linear on screen.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProjection;
        out vec3 rayDirection;
        void main()
        {
            vec2 ndc = vertexPosition.xy;
            vec4 nearPoint = invViewProjection * vec4(ndc, -1.0, 1.0);
            vec4 farPoint = invViewProjection * vec4(ndc, 1.0, 1.0);
            rayDirection = farPoint.xyz / farPoint.w - nearPoint.xyz / nearPoint.w;
            gl_Position = vec4(ndc, 1.0, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 rayDirection;
        uniform vec3 zenithColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec4 nightSky;
        out vec4 finalColor;
        float hash(vec3 p)
        {
            p = fract(p * vec3(0.1031, 0.1030, 0.0973));
            p += dot(p, p.yxz + 33.33);
            return fract((p.x + p.y) * p.z);
        }
        void main()
        {
            vec3 dir = normalize(rayDirection);
            float e = dir.y;
            vec3 c;
            if (e >= 0.0) c = mix(horizonColor, zenithColor, pow(clamp(e, 0.0, 1.0), 0.55));
            else c = mix(horizonColor, groundColor, clamp(-e * 6.0, 0.0, 1.0));
            float s = max(dot(dir, -sunDirection), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4;
            c += sunColor * (pow(s, 600.0) * 1.5 + s8 * s4 * 0.12);
            if (nightSky.x > 0.0 && e > 0.0)
            {
                // Stars: one in a few hundred cells of a grid over the sky, fixed to the world so they hold still
                // as the camera turns, faint near the horizon's haze.
                vec3 g = dir * 260.0;
                vec3 cell = floor(g);
                float h = hash(cell);
                if (h > 0.985)
                {
                    float d = length(g - cell - 0.5);
                    float b = (h - 0.985) * 66.0;
                    c += vec3(0.8, 0.85, 1.0) * (b * b * max(0.0, 1.0 - d * 2.2) * smoothstep(0.02, 0.25, e) * nightSky.x);
                }
                // The moon's disc where the light comes from, with a soft rim and a faint halo.
                c += nightSky.yzw * (smoothstep(0.99983, 0.99988, s) + s8 * s8 * s8 * 0.08);
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int invViewProjectionLoc;
    private readonly int zenithLoc;
    private readonly int horizonLoc;
    private readonly int groundLoc;
    private readonly int sunDirectionLoc;
    private readonly int sunColorLoc;
    private readonly int nightSkyLoc;

    public SkyGradient()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        invViewProjectionLoc = Raylib.GetShaderLocation(shader, "invViewProjection");
        zenithLoc = Raylib.GetShaderLocation(shader, "zenithColor");
        horizonLoc = Raylib.GetShaderLocation(shader, "horizonColor");
        groundLoc = Raylib.GetShaderLocation(shader, "groundColor");
        sunDirectionLoc = Raylib.GetShaderLocation(shader, "sunDirection");
        sunColorLoc = Raylib.GetShaderLocation(shader, "sunColor");
        nightSkyLoc = Raylib.GetShaderLocation(shader, "nightSky");
    }

    /// <summary>Star brightness (0 none) and the moon disc's colour (black none).</summary>
    public float Stars { get; set; }

    public Vector3 MoonColor { get; set; }

    public Vector3 Zenith { get; set; } = new(0.20f, 0.42f, 0.78f);

    public Vector3 Horizon { get; set; } = new(0.72f, 0.83f, 0.93f);

    public Vector3 Ground { get; set; } = new(0.30f, 0.32f, 0.30f);

    /// <summary>Direction the sunlight travels in raylib space; a zero colour hides the disc.</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));

    public Vector3 SunColor { get; set; } = new(1f, 0.95f, 0.85f);

    /// <summary>
    /// Fills what the opaque world left empty in the current 3D viewport. Call inside the 3D pass, after
    /// opaque and before translucent drawing, with the depth buffer cleared at the start of the view.
    /// </summary>
    /// <param name="view">raylib view matrix.</param>
    /// <param name="projection">raylib projection matrix.</param>
    public void Draw(Matrix4x4 view, Matrix4x4 projection)
    {
        var inv = Raymath.MatrixInvert(Raymath.MatrixMultiply(view, projection));
        Raylib.SetShaderValueMatrix(shader, invViewProjectionLoc, inv);
        SetVec3(zenithLoc, Zenith);
        SetVec3(horizonLoc, Horizon);
        SetVec3(groundLoc, Ground);
        SetVec3(sunDirectionLoc, SunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(SunDirection) : -Vector3.UnitY);
        SetVec3(sunColorLoc, SunColor);
        var night = new Vector4(Stars, MoonColor.X, MoonColor.Y, MoonColor.Z);
        Raylib.SetShaderValue(shader, nightSkyLoc, &night, ShaderUniformDataType.Vec4);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(shader);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Counter-clockwise in clip space, the front face.
        Rlgl.Vertex3f(-1f, -1f, 0f);
        Rlgl.Vertex3f(1f, -1f, 0f);
        Rlgl.Vertex3f(1f, 1f, 0f);
        Rlgl.Vertex3f(-1f, 1f, 0f);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => Raylib.UnloadShader(shader);

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);

}
