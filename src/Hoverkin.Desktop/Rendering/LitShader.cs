using System.Numerics;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>
/// The world shader: one directional light, hemisphere ambient, fog, a few point lights and emissive colour.
/// All vectors it receives are already in raylib space. Lighting on or off, the fog formula and the number of
/// point lights are compiled into separate programs: a software rasteriser runs both sides of a branch for
/// every pixel and pays dearly for loops of unknown length, so switches on uniforms cost as much as the code
/// they skip.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const int MaxPointLights = 8;

    /// <summary>Vertex attribute the world batch carries per-vertex emission in (raylib's tangent slot).</summary>
    public const int EmissionAttribute = 4;

    private const int FogKinds = 4;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexTangent;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec3 fragEmission;
        out vec2 fragTexCoord;
        void main()
        {
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            fragEmission = vertexTangent.xyz;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // LIT, FOG_KIND (see FogKind), POINT_LIGHTS, SHADOWS and TEXTURED are defined per program.
    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        flat in vec3 fragEmission;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #if SHADOWS == 2
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform mat4 lightMatrix;
        uniform vec4 shadowParams;
        uniform vec4 colDiffuse;
        uniform vec3 emissive;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec4 fogParams;
        uniform vec3 pointPosition[8];
        uniform vec3 pointColor[8];
        uniform float pointInvRange[8];
        out vec4 finalColor;
        #if SHADOWS
        // Moonlight reaching a point: four depth comparisons blended by the point's place between texels, so a
        // shadow's edge ramps over a texel instead of stepping. Outside the map everything is lit. With a shadow
        // sampler the texture unit does the four comparisons and the blend in one lookup.
        float sunVisibility(vec3 n)
        {
            vec4 lc = lightMatrix * vec4(fragPosition + n * shadowParams.y, 1.0);
            vec3 c = lc.xyz * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
        #if SHADOWS == 2
            return texture(shadowMap, vec3(c.xy, c.z - shadowParams.z));
        #else
            vec2 t = c.xy * shadowParams.x - 0.5;
            vec2 f = fract(t);
            vec2 uv = (floor(t) + 0.5) * shadowParams.w;
            float z = c.z - shadowParams.z;
            float d = shadowParams.w;
            float s00 = step(z, texture(shadowMap, uv).r);
            float s10 = step(z, texture(shadowMap, uv + vec2(d, 0.0)).r);
            float s01 = step(z, texture(shadowMap, uv + vec2(0.0, d)).r);
            float s11 = step(z, texture(shadowMap, uv + vec2(d, d)).r);
            return mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        #endif
        }
        #endif
        void main()
        {
            vec4 albedo = colDiffuse * fragColor;
        #if TEXTURED
            // Textures hold detail around 0.87 (see SurfaceTextures.NeutralLevel): scaled back, the colour keeps its look.
            albedo.rgb *= texture(texture0, fragTexCoord).rgb * 1.1494;
        #endif
            vec3 color = albedo.rgb;
        #if LIT
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPosition);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float ndl = max(dot(n, -sunDirection), 0.0);
        #if SHADOWS
            if (ndl > 0.0) ndl *= sunVisibility(n);
        #endif
            light += sunColor * ndl;
            // pow(x, 48) by squaring: the same curve without a log and an exp per pixel.
            float x = max(dot(n, normalize(v - sunDirection)), 0.0);
            float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8;
            vec3 specular = sunColor * (x16 * x16 * x16 * 0.2 * step(0.0001, ndl));
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                vec3 d = pointPosition[i] - fragPosition;
                float d2 = max(dot(d, d), 1e-8);
                float inv = inversesqrt(d2);
                float att = clamp(1.0 - d2 * inv * pointInvRange[i], 0.0, 1.0);
                light += pointColor[i] * (max(dot(n, d) * inv, 0.0) * att * att);
            }
            color = color * light + specular;
        #endif
            vec3 glow = emissive + fragEmission;
            color += glow;
            // Lamps shine through the haze: a far light keeps a part of its glow where its surface is fogged out.
        #if FOG_KIND == 1
            float fogKeep = clamp(length(viewPos - fragPosition) * fogParams.z + fogParams.w, 0.0, 1.0);
        #elif FOG_KIND == 2
            float fogKeep = exp(-fogParams.y * length(viewPos - fragPosition));
        #elif FOG_KIND == 3
            float e = fogParams.y * length(viewPos - fragPosition);
            float fogKeep = exp(-e * e);
        #endif
        #if FOG_KIND != 0
            color = mix(fogColor, color, fogKeep) + glow * (max(fogKeep, 0.45) - fogKeep);
        #endif
            finalColor = vec4(color, albedo.a);
        }
        """;

    private readonly Program?[] programs = new Program?[2 * FogKinds * (MaxPointLights + 1) * 6];
    private readonly Vector3[] pointPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] pointColors = new Vector3[MaxPointLights];
    private readonly float[] pointInvRanges = new float[MaxPointLights];
    private Material material;
    private readonly Texture2D defaultTexture;
    private int pointCount;
    private bool lighting = true;
    private FogSettings fog = FogSettings.Off;
    private Vector3 sunDirection = -Vector3.UnitY;
    private Vector3 sunColor;
    private Vector3 ambientSky;
    private Vector3 ambientGround;
    private Vector3 viewPosition;
    private bool shadows;
    private bool shadowSampler;
    private Matrix4x4 lightMatrix = Matrix4x4.Identity;
    private Vector4 shadowParams;
    private Texture2D shadowTexture;
    private int stamp = 1;

    public LitShader()
    {
        material = Raylib.LoadMaterialDefault();
        defaultTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        IsValid = ProgramFor(lit: true, FogKind.Linear, 0, 0, false).Valid;
    }

    /// <summary>False when the compiled program fell back to raylib's default shader.</summary>
    public bool IsValid { get; }

    /// <summary>Programs compiled so far.</summary>
    public int ProgramCount => programs.Count(p => p is not null);

    public void SetLighting(bool enabled) => Change(ref lighting, enabled);

    /// <param name="direction">Direction the light travels, raylib space.</param>
    public void SetSun(Vector3 direction, Vector3 color)
    {
        Change(ref sunDirection, direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY);
        Change(ref sunColor, color);
    }

    public void SetAmbient(Vector3 sky, Vector3 ground)
    {
        Change(ref ambientSky, sky);
        Change(ref ambientGround, ground);
    }

    public void SetFog(in FogSettings settings)
    {
        if (settings != fog)
        {
            fog = settings;
            stamp++;
        }
    }

    public void SetViewPosition(Vector3 raylibPosition) => Change(ref viewPosition, raylibPosition);

    /// <summary>Moonlight shadows from a depth map; <paramref name="lightViewProjection"/> takes raylib space to the map.</summary>
    public void SetShadows(bool enabled, Matrix4x4 lightViewProjection, Texture2D depth, float normalOffset, float depthBias, bool hardwareCompare)
    {
        enabled &= depth.Id != 0 && depth.Width > 0;
        if (hardwareCompare != shadowSampler)
        {
            shadowSampler = hardwareCompare;
            stamp++;
        }

        var p = enabled ? new Vector4(depth.Width, normalOffset, depthBias, 1f / depth.Width) : Vector4.Zero;
        if (enabled != shadows || (enabled && (lightViewProjection != lightMatrix || p != shadowParams || depth.Id != shadowTexture.Id)))
        {
            shadows = enabled;
            lightMatrix = lightViewProjection;
            shadowParams = p;
            shadowTexture = depth;
            stamp++;
        }
    }

    public void ClearPointLights() => pointCount = 0;

    /// <summary>Draws without the point lights while set, keeping them for later draws.</summary>
    public bool PointLightsOff { get; set; }

    /// <returns>False when the shader already holds its maximum.</returns>
    public bool AddPointLight(Vector3 raylibPosition, Vector3 colorTimesIntensity, float range)
    {
        if (pointCount >= MaxPointLights)
        {
            return false;
        }

        pointPositions[pointCount] = raylibPosition;
        pointColors[pointCount] = colorTimesIntensity;
        pointInvRanges[pointCount] = 1f / MathF.Max(range, 1e-4f);
        pointCount++;
        return true;
    }

    /// <summary>Marks the point lights added since <see cref="ClearPointLights"/> for the next draw.</summary>
    public void UploadPointLights() => stamp++;

    /// <summary>
    /// Draws one mesh at a raylib-space model matrix. Meshes without per-vertex emission (no tangent buffer)
    /// glow by <paramref name="emissiveColor"/> alone.
    /// </summary>
    public void Draw(Mesh mesh, Matrix4x4 model, Color color, Vector3 emissiveColor) => Draw(mesh, model, color, emissiveColor, default);

    /// <param name="texture">Surface texture, multiplied into the colour; none when its id is 0 or the mesh has no texture coordinates.</param>
    public void Draw(Mesh mesh, Matrix4x4 model, Color color, Vector3 emissiveColor, Texture2D texture)
    {
        bool textured = texture.Id != 0 && mesh.TexCoords != null;
        var program = Prepare(textured);
        if (program.Emissive != emissiveColor)
        {
            program.Emissive = emissiveColor;
            program.SetVec3(program.EmissiveLoc, emissiveColor);
        }

        if (mesh.Tangents == null)
        {
            // The shader reads the attribute's constant value when the mesh has no buffer for it.
            var zero = Vector4.Zero;
            Rlgl.SetVertexAttributeDefault(EmissionAttribute, &zero, (int)ShaderAttributeDataType.Vec4, 4);
        }

        material.Shader = program.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? texture : defaultTexture;
        // raylib binds map n to texture unit n and the program's location for it; the shadow map rides in map 1.
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = program.Shadows ? shadowTexture : default;
        Raylib.DrawMesh(mesh, material, model);
    }

    public void Dispose()
    {
        foreach (var p in programs)
        {
            if (p is not null)
            {
                Raylib.UnloadShader(p.Shader);
            }
        }

        // The programs are gone; the material must not free one a second time, nor textures it does not own.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = defaultTexture;
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        Raylib.UnloadMaterial(material);
    }

    private void Change<T>(ref T field, T value)
        where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            stamp++;
        }
    }

    /// <summary>The program for the current settings, with the settings it has not seen yet uploaded.</summary>
    private Program Prepare(bool textured)
    {
        int shadowKind = lighting && shadows ? (shadowSampler ? 2 : 1) : 0;
        var program = ProgramFor(lighting, fog.Kind, lighting && !PointLightsOff ? pointCount : 0, shadowKind, textured);
        if (program.Stamp == stamp)
        {
            return program;
        }

        program.Stamp = stamp;
        program.SetVec3(program.SunDirectionLoc, sunDirection);
        program.SetVec3(program.SunColorLoc, sunColor);
        program.SetVec3(program.AmbientSkyLoc, ambientSky);
        program.SetVec3(program.AmbientGroundLoc, ambientGround);
        program.SetVec3(program.ViewPosLoc, viewPosition);
        program.SetVec3(program.FogColorLoc, fog.Color);
        // Linear fog as factor = distance * z + w.
        float span = MathF.Max(fog.End - fog.Start, 1e-4f);
        var p = new Vector4((float)fog.Kind, fog.Density, -1f / span, fog.End / span);
        Raylib.SetShaderValue(program.Shader, program.FogParamsLoc, &p, ShaderUniformDataType.Vec4);
        if (program.Shadows)
        {
            Raylib.SetShaderValueMatrix(program.Shader, program.LightMatrixLoc, lightMatrix);
            var sp = shadowParams;
            Raylib.SetShaderValue(program.Shader, program.ShadowParamsLoc, &sp, ShaderUniformDataType.Vec4);
        }

        int count = program.PointLights;
        if (count > 0)
        {
            fixed (Vector3* pp = pointPositions)
            fixed (Vector3* pc = pointColors)
            fixed (float* pr = pointInvRanges)
            {
                Raylib.SetShaderValueV(program.Shader, program.PointPositionLoc, pp, ShaderUniformDataType.Vec3, count);
                Raylib.SetShaderValueV(program.Shader, program.PointColorLoc, pc, ShaderUniformDataType.Vec3, count);
                Raylib.SetShaderValueV(program.Shader, program.PointInvRangeLoc, pr, ShaderUniformDataType.Float, count);
            }
        }

        return program;
    }

    /// <param name="shadowed">0 none, 1 compared in the shader, 2 with a shadow sampler.</param>
    private Program ProgramFor(bool lit, FogKind fogKind, int pointLights, int shadowed, bool textured)
    {
        int kind = Math.Clamp((int)fogKind, 0, FogKinds - 1);
        int count = Math.Clamp(pointLights, 0, MaxPointLights);
        int slot = (((((lit ? 1 : 0) * FogKinds) + kind) * (MaxPointLights + 1) + count) * 3 + shadowed) * 2 + (textured ? 1 : 0);
        if (programs[slot] is { } existing)
        {
            return existing;
        }

        string fragment = $"#version 330\n#define LIT {(lit ? 1 : 0)}\n#define FOG_KIND {kind}\n#define POINT_LIGHTS {count}\n" +
            $"#define SHADOWS {shadowed}\n#define TEXTURED {(textured ? 1 : 0)}\n{FragmentBody}";
        var program = new Program(Raylib.LoadShaderFromMemory(VertexSource, fragment), count, shadowed > 0);
        programs[slot] = program;
        return program;
    }

    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int PointLights;
        public readonly int EmissiveLoc;
        public readonly int SunDirectionLoc;
        public readonly int SunColorLoc;
        public readonly int AmbientSkyLoc;
        public readonly int AmbientGroundLoc;
        public readonly int ViewPosLoc;
        public readonly int FogColorLoc;
        public readonly int FogParamsLoc;
        public readonly int PointPositionLoc;
        public readonly int PointColorLoc;
        public readonly int PointInvRangeLoc;
        public readonly bool Shadows;
        public readonly int LightMatrixLoc;
        public readonly int ShadowParamsLoc;
        public int Stamp;
        public Vector3 Emissive = new(float.NaN);

        public Program(Shader shader, int pointLights, bool shadows)
        {
            Shader = shader;
            PointLights = pointLights;
            Shadows = shadows;
            LightMatrixLoc = Raylib.GetShaderLocation(shader, "lightMatrix");
            ShadowParamsLoc = Raylib.GetShaderLocation(shader, "shadowParams");
            if (shader.Locs != null)
            {
                shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
            }

            EmissiveLoc = Raylib.GetShaderLocation(shader, "emissive");
            SunDirectionLoc = Raylib.GetShaderLocation(shader, "sunDirection");
            SunColorLoc = Raylib.GetShaderLocation(shader, "sunColor");
            AmbientSkyLoc = Raylib.GetShaderLocation(shader, "ambientSky");
            AmbientGroundLoc = Raylib.GetShaderLocation(shader, "ambientGround");
            ViewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
            FogColorLoc = Raylib.GetShaderLocation(shader, "fogColor");
            FogParamsLoc = Raylib.GetShaderLocation(shader, "fogParams");
            PointPositionLoc = Raylib.GetShaderLocation(shader, "pointPosition");
            PointColorLoc = Raylib.GetShaderLocation(shader, "pointColor");
            PointInvRangeLoc = Raylib.GetShaderLocation(shader, "pointInvRange");
        }

        public bool Valid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault() && EmissiveLoc >= 0;

        public void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    }
}
