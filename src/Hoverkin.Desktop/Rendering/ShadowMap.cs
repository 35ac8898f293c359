using System.Numerics;
using Hoverkin.Desktop.Hosting;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>
/// Depth of the world seen from the moon, over a square around the main camera, for the lit shader's shadow
/// test. The square moves in whole texels so shadow edges do not crawl as the camera flies.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string FragmentSource = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly Shader shader;
    private Material depthMaterial;
    private uint framebuffer;
    private Texture2D depth;

    public ShadowMap()
    {
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = shader;
    }

    public Texture2D Depth => depth;

    /// <summary>raylib space to the map's clip space (view then projection, raylib layout).</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>World metres one texel covers.</summary>
    public float TexelMeters { get; private set; }

    public bool Valid => framebuffer != 0 && depth.Id != 0;

    /// <summary>The map compares and filters in the texture unit (a shadow sampler); otherwise the shader does.</summary>
    public bool HardwareCompare { get; private set; }

    /// <summary>
    /// Renders <paramref name="batch"/> into the map. <paramref name="sunDirection"/> is the way the light travels,
    /// raylib space; <paramref name="focus"/> the centre of the covered square.
    /// </summary>
    public void Render(WorldBatch[] batches, int sizeTexels, Vector3 sunDirection, Vector3 focus, float extentMeters, int screenWidth, int screenHeight)
    {
        EnsureSize(sizeTexels);
        if (!Valid)
        {
            return;
        }

        var dir = Vector3.Normalize(sunDirection);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        float halfExtentMeters = MathF.Max(extentMeters, 1f) * 0.5f;
        float depthRangeMeters = 400f;
        // Snap the focus to whole texels in the light's plane.
        var view0 = Raymath.MatrixLookAt(Vector3.Zero, dir, up);
        var f = Vector3.Transform(focus, Matrix4x4.Transpose(view0));
        float texelMeters = 2f * halfExtentMeters / sizeTexels;
        f.X = MathF.Floor(f.X / texelMeters) * texelMeters;
        f.Y = MathF.Floor(f.Y / texelMeters) * texelMeters;
        Matrix4x4.Invert(Matrix4x4.Transpose(view0), out var toWorld);
        var snapped = Vector3.Transform(f, toWorld);
        var eye = snapped - (dir * depthRangeMeters * 0.5f);
        var view = Raymath.MatrixLookAt(eye, snapped, up);
        var projection = Raymath.MatrixOrtho(-halfExtentMeters, halfExtentMeters, -halfExtentMeters, halfExtentMeters, 0.1f, depthRangeMeters);
        LightViewProjection = Raymath.MatrixMultiply(view, projection);
        TexelMeters = texelMeters;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, sizeTexels, sizeTexels);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        // Thin parts (props, plates) must cast from either side.
        Rlgl.DisableBackfaceCulling();
        foreach (var batch in batches)
        {
            batch.DrawDepth(depthMaterial);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    public void Dispose()
    {
        Release();
        depthMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(depthMaterial);
        Raylib.UnloadShader(shader);
    }

    private void EnsureSize(int size)
    {
        if (Valid && depth.Width == size)
        {
            return;
        }

        Release();
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return;
        }

        Rlgl.EnableFramebuffer(framebuffer);
        uint id = Rlgl.LoadTextureDepth(size, size, false);
        depth = new Texture2D { Id = id, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(framebuffer, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            DesktopLog.Warning("The shadow map could not be set up; moonlight is drawn without shadows.");
            Rlgl.DisableFramebuffer();
            Release();
            return;
        }

        Rlgl.DisableFramebuffer();
        HardwareCompare = DepthCompare.Enable(id);
    }

    private void Release()
    {
        if (depth.Id != 0)
        {
            Rlgl.UnloadTexture(depth.Id);
        }

        if (framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
        }

        depth = default;
        framebuffer = 0;
    }
}
