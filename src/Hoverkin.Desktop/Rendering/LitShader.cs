using System.Numerics;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>
/// The world shader: one directional light, hemisphere ambient, fog, a few point lights and emissive colour.
/// All vectors it receives are already in raylib space.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 8;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform int lit;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform int pointCount;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
            vec3 base = albedo.rgb;
            vec3 color = base;
            if (lit != 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 v = normalize(viewPos - fragPosition);
                vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 l = normalize(-sunDirection);
                float ndl = max(dot(n, l), 0.0);
                light += sunColor * ndl;
                vec3 h = normalize(l + v);
                vec3 specular = sunColor * (pow(max(dot(n, h), 0.0), 48.0) * 0.2 * step(0.0001, ndl));
                for (int i = 0; i < 8; i++)
                {
                    if (i >= pointCount) break;
                    vec3 d = pointPosition[i] - fragPosition;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / max(pointRange[i], 0.0001), 0.0, 1.0);
                    light += pointColor[i] * (max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att);
                }
                color = base * light + specular;
            }
            color += emissive;
            float dist = length(viewPos - fragPosition);
            float f = 1.0;
            if (fogParams.x == 1.0) f = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
            else if (fogParams.x == 2.0) f = exp(-fogParams.y * dist);
            else if (fogParams.x == 3.0) { float e = fogParams.y * dist; f = exp(-e * e); }
            finalColor = vec4(mix(fogColor, color, f), albedo.a);
        }
        """;

    private readonly int emissiveLoc;
    private readonly int litLoc;
    private readonly int sunDirectionLoc;
    private readonly int sunColorLoc;
    private readonly int ambientSkyLoc;
    private readonly int ambientGroundLoc;
    private readonly int viewPosLoc;
    private readonly int fogColorLoc;
    private readonly int fogParamsLoc;
    private readonly int pointCountLoc;
    private readonly int pointPositionLoc;
    private readonly int pointColorLoc;
    private readonly int pointRangeLoc;
    private readonly Vector3[] pointPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[MaxPointLights];
    private readonly float[] pointRanges = new float[MaxPointLights];
    private int pointCount;
    private Vector3 lastEmissive = new(float.NaN);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        emissiveLoc = Raylib.GetShaderLocation(Shader, "emissive");
        litLoc = Raylib.GetShaderLocation(Shader, "lit");
        sunDirectionLoc = Raylib.GetShaderLocation(Shader, "sunDirection");
        sunColorLoc = Raylib.GetShaderLocation(Shader, "sunColor");
        ambientSkyLoc = Raylib.GetShaderLocation(Shader, "ambientSky");
        ambientGroundLoc = Raylib.GetShaderLocation(Shader, "ambientGround");
        viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogParamsLoc = Raylib.GetShaderLocation(Shader, "fogParams");
        pointCountLoc = Raylib.GetShaderLocation(Shader, "pointCount");
        pointPositionLoc = Raylib.GetShaderLocation(Shader, "pointPosition");
        pointColorLoc = Raylib.GetShaderLocation(Shader, "pointColor");
        pointRangeLoc = Raylib.GetShaderLocation(Shader, "pointRange");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    /// <summary>A material bound to this shader; its diffuse colour is set per draw.</summary>
    public Material Material;

    /// <summary>False when the compiled program fell back to raylib's default shader.</summary>
    public bool IsValid => Shader.Id != Rlgl.GetShaderIdDefault() && litLoc >= 0;

    public void SetLighting(bool enabled) => SetInt(litLoc, enabled ? 1 : 0);

    /// <param name="direction">Direction the light travels, raylib space.</param>
    public void SetSun(Vector3 direction, Vector3 color)
    {
        SetVec3(sunDirectionLoc, direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY);
        SetVec3(sunColorLoc, color);
    }

    public void SetAmbient(Vector3 sky, Vector3 ground)
    {
        SetVec3(ambientSkyLoc, sky);
        SetVec3(ambientGroundLoc, ground);
    }

    public void SetFog(in FogSettings fog)
    {
        SetVec3(fogColorLoc, fog.Color);
        var p = new Vector4((float)fog.Kind, fog.Density, fog.Start, fog.End);
        Raylib.SetShaderValue(Shader, fogParamsLoc, &p, ShaderUniformDataType.Vec4);
    }

    public void SetViewPosition(Vector3 raylibPosition) => SetVec3(viewPosLoc, raylibPosition);

    public void ClearPointLights() => pointCount = 0;

    /// <returns>False when the shader already holds its maximum.</returns>
    public bool AddPointLight(Vector3 raylibPosition, Vector3 colorTimesIntensity, float range)
    {
        if (pointCount >= MaxPointLights)
        {
            return false;
        }

        pointPositions[pointCount] = raylibPosition;
        pointColors[pointCount] = colorTimesIntensity;
        pointRanges[pointCount] = range;
        pointCount++;
        return true;
    }

    public void UploadPointLights()
    {
        SetInt(pointCountLoc, pointCount);
        if (pointCount == 0)
        {
            return;
        }

        fixed (Vector3* pp = pointPositions)
        fixed (Vector3* pc = pointColors)
        fixed (float* pr = pointRanges)
        {
            Raylib.SetShaderValueV(Shader, pointPositionLoc, pp, ShaderUniformDataType.Vec3, pointCount);
            Raylib.SetShaderValueV(Shader, pointColorLoc, pc, ShaderUniformDataType.Vec3, pointCount);
            Raylib.SetShaderValueV(Shader, pointRangeLoc, pr, ShaderUniformDataType.Float, pointCount);
        }
    }

    public void SetEmissive(Vector3 emissive)
    {
        if (emissive == lastEmissive)
        {
            return;
        }

        lastEmissive = emissive;
        SetVec3(emissiveLoc, emissive);
    }

    /// <summary>Draws one mesh with this shader at a raylib-space model matrix.</summary>
    public void Draw(Mesh mesh, Matrix4x4 model, Color color, Vector3 emissive)
    {
        SetEmissive(emissive);
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, Material, model);
    }

    public void Dispose()
    {
        // Frees the shader and the map array; raylib's shared white texture is left alone.
        Raylib.UnloadMaterial(Material);
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    private void SetInt(int loc, int v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int);
}
