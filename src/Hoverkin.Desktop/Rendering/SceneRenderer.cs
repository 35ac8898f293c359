using System.Numerics;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Rendering;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>
/// Draws the scene's cameras in depth order: clear, opaque primitives near to far, the sky where they left the
/// far plane bare, then translucent ones back to front. Poses come from the transforms' render poses, so
/// interpolating bodies are drawn between physics states.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.depth.CompareTo(b.depth);
    private readonly LitShader lit = new();
    private readonly SkyGradient sky = new();
    private readonly PrimitiveMeshes meshes = new();
    private readonly WorldBatch[] batches;
    private readonly WorldBatch[] casterBatches;
    private readonly int[] batchedBySlot;
    private readonly SurfaceTextureSet textures = new();
    private readonly ShadowMap shadowMap = new();
    private readonly ContactShadowPass contactPass = new();
    private readonly List<ContactShadow> contactShadows = new();
    private bool prepared;
    private bool shadowsDrawn;
    private bool shadowMapFresh;
    private Vector3 shadowSun;
    private Vector3 sunTravel = -Vector3.UnitY;
    private readonly SceneEnvironment fallbackEnvironment = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Camera> orderedCameras = new();
    private readonly List<Light> lights = new();
    private readonly List<PrimitiveRenderer> renderers = new();
    private readonly List<PointLightItem> pointLights = new();
    private readonly List<ViewVolume> volumes = new();
    private readonly List<Vector4> lampReach = new();
    private WorldItem[] items = new WorldItem[256];
    private int itemCount;
    private int[] opaqueOrder = new int[256];
    private float[] opaqueDistance = new float[256];
    private int[] translucentOrder = new int[64];
    private float[] translucentDistance = new float[64];

    public SceneRenderer()
    {
        // Four batches per texture: surfaces that cast moon shadows and flat ones on the ground that only receive,
        // each split into those a lamp may reach and those beyond every lamp's range.
        batches = new WorldBatch[textures.SlotCount * 4];
        casterBatches = new WorldBatch[textures.SlotCount * 2];
        batchedBySlot = new int[batches.Length];
        int casters = 0;
        for (int i = 0; i < batches.Length; i++)
        {
            batches[i] = new WorldBatch(meshes);
            if (CastsShadowBatch(i))
            {
                casterBatches[casters++] = batches[i];
            }
        }
    }

    /// <summary>Whether the last frame's world was drawn with moonlight shadows.</summary>
    public bool ShadowsDrawn => shadowsDrawn;

    /// <summary>
    /// Drawing on the processor: the shadow map is held to 1024 texels over at most 50 m and textures are read
    /// without filtering inside a mip level, which keeps both effects affordable there.
    /// </summary>
    public bool SoftwareRasteriser
    {
        get => textures.Unfiltered;
        set => textures.Unfiltered = value;
    }

    /// <summary>False draws flat colours (the unlit baseline of the frame-time figures).</summary>
    public bool LightingEnabled { get; set; } = true;

    public bool ShaderValid => lit.IsValid;

    /// <summary>Number of primitives drawn in the last frame, summed over cameras.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Gathers the frame and draws the shadow map; call before binding the picture the world is drawn into
    /// (the shadow pass binds its own and returns to the screen). <see cref="Render"/> calls it when not done.
    /// </summary>
    public void Prepare(EngineHost host)
    {
        prepared = true;
        shadowsDrawn = false;
        DrawnLastFrame = 0;
        var scenes = host.Scenes;
        cameras.Clear();
        scenes.FindAll(cameras);
        orderedCameras.Clear();
        foreach (var c in cameras)
        {
            if (c.IsActiveAndEnabled)
            {
                orderedCameras.Add(c);
            }
        }

        // List.Sort is not stable; cameras of equal depth keep scene order through the insertion sort.
        InsertionSort(orderedCameras);
        if (orderedCameras.Count == 0)
        {
            return;
        }

        var environment = scenes.FindFirst<SceneEnvironment>() ?? fallbackEnvironment;
        GatherLights(host);
        var eye = MainEye(out float pixelsPerRadian);
        var q = host.Quality;
        bool shadowPass = q.Shadows && LightingEnabled && HasSun();
        GatherVolumes();
        GatherItems(host, eye, pixelsPerRadian, shadowPass);
        ConfigureFrame(environment, host.Quality);
        if (shadowPass)
        {
            int sizeTexels = SoftwareRasteriser ? Math.Min(q.ShadowMapSize, 1024) : q.ShadowMapSize;
            float extentMeters = Math.Clamp(q.ShadowDistance, 10f, SoftwareRasteriser ? 50f : 400f);
            // On the processor the map is redrawn every other frame: the scenery holds still and the moon does not
            // move, so only a drone's shadow trails by one frame. The old map keeps its own matrix, so it stays true.
            bool reuse = SoftwareRasteriser && shadowMap.Valid && shadowMapFresh && sunTravel == shadowSun;
            if (!reuse)
            {
                shadowMap.Render(casterBatches, sizeTexels, sunTravel, eye, extentMeters, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                shadowSun = sunTravel;
            }

            shadowMapFresh = !reuse;
            shadowsDrawn = shadowMap.Valid;
        }

        float texelMeters = shadowMap.TexelMeters;
        lit.SetShadows(shadowsDrawn, shadowMap.LightViewProjection, shadowMap.Depth, texelMeters * 1.5f, 0.0008f, shadowMap.HardwareCompare);
        contactShadows.Clear();
        if (q.ContactShadows)
        {
            scenes.FindAll(contactShadows);
        }
    }

    public void Render(EngineHost host, int targetWidth, int targetHeight)
    {
        if (!prepared)
        {
            Prepare(host);
        }

        prepared = false;
        if (orderedCameras.Count == 0)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }

        foreach (var camera in orderedCameras)
        {
            camera.Transform.GetRenderPose(out var position, out var rotation);
            var v = camera.viewport;
            var rect = CameraView.PixelRectFromNormalized(v.X, v.Y, v.Width, v.Height, targetWidth, targetHeight);
            if (rect.Width < 1f || rect.Height < 1f)
            {
                continue;
            }

            var view = new CameraView(position, rotation, camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane, rect);
            switch (camera.clearMode)
            {
                case CameraClearMode.Sky:
                    // The gradient goes in after the opaque world, only where nothing covers the far plane.
                    ViewportPass.ClearColorAndDepth(view, Color.Black);
                    break;
                case CameraClearMode.SolidColor:
                    ViewportPass.ClearColorAndDepth(view, RaylibColors.ToRaylib(camera.backgroundColor.WithAlpha(1f)));
                    break;
                case CameraClearMode.DepthOnly:
                    ViewportPass.ClearDepth(view);
                    break;
                case CameraClearMode.Nothing:
                    break;
            }

            ViewportPass.Begin3D(view, targetHeight);
            DrawItems(view, host.Quality.PixelLightCount, camera.clearMode == CameraClearMode.Sky);
            ViewportPass.End3D(targetWidth, targetHeight);
        }
    }

    public void Dispose()
    {
        foreach (var b in batches)
        {
            b.Dispose();
        }

        textures.Dispose();
        shadowMap.Dispose();
        contactPass.Dispose();
        lit.Dispose();
        sky.Dispose();
        meshes.Dispose();
    }

    /// <summary>Eye of the camera covering most of the screen (the last of equals), raylib space.</summary>
    private Vector3 MainEye(out float pixelsPerRadian)
    {
        Camera main = orderedCameras[0];
        float best = -1f;
        foreach (var c in orderedCameras)
        {
            float area = Math.Clamp(c.viewport.Width, 0f, 1f) * Math.Clamp(c.viewport.Height, 0f, 1f);
            if (area >= best)
            {
                best = area;
                main = c;
            }
        }

        main.Transform.GetRenderPose(out var position, out _);
        pixelsPerRadian = MeshDetail.PixelsPerRadian(main.fieldOfView, Raylib.GetRenderHeight() * Math.Clamp(main.viewport.Height, 0f, 1f));
        return RaylibSpace.Point(position);
    }

    /// <summary>
    /// Stable because only a strictly greater depth is shifted: depths 1, 0 (a), 0 (b) become 0
    /// (a), 0 (b), 1. The cost is quadratic, which suits a short list of cameras.
    /// </summary>
    private static void InsertionSort(List<Camera> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && ByDepth(list[j], x) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = x;
        }
    }

    // Ground, markings and pads only receive: leaving them out of the shadow pass spares it most of its pixels.
    private static bool CastsShadow(PrimitiveRenderer r, Vector3 position, Vector3 scale) =>
        r.castShadows && r.shape != PrimitiveShape.Plane && !(r.shape == PrimitiveShape.Cube && MathF.Abs(scale.Y) < 0.05f && position.Y < 0.1f);

    private bool HasSun()
    {
        foreach (var l in lights)
        {
            if (l.kind == LightKind.Directional && l.intensity > 0f)
            {
                return true;
            }
        }

        return false;
    }

    private void ConfigureFrame(SceneEnvironment env, QualitySettings quality)
    {
        var sunDirection = -Vector3.UnitY;
        var sunColor = Vector3.Zero;
        foreach (var l in lights)
        {
            if (l.kind == LightKind.Directional)
            {
                l.Transform.GetRenderPose(out _, out var r);
                sunDirection = RaylibSpace.Direction(Vector3.Transform(Vector3.UnitZ, r));
                sunColor = RaylibColors.Rgb(l.color) * l.intensity;
                break;
            }
        }

        var ambient = RaylibColors.Rgb(env.ambientColor);
        lit.SetLighting(LightingEnabled);
        lit.SetSun(sunDirection, sunColor);
        lit.SetAmbient(ambient, ambient * 0.55f);
        var fog = env.fog
            ? new FogSettings(FogKind.Linear, RaylibColors.Rgb(env.fogColor), 0f, env.fogStart, MathF.Max(env.fogEnd, env.fogStart + 0.01f))
            : FogSettings.Off;
        lit.SetFog(fog);

        var horizon = RaylibColors.Rgb(env.skyHorizonColor);
        sky.Zenith = RaylibColors.Rgb(env.skyTopColor);
        sky.Horizon = horizon;
        sky.Ground = env.fog ? Vector3.Lerp(horizon, RaylibColors.Rgb(env.fogColor), 0.5f) * 0.8f : horizon * 0.6f;
        sky.SunDirection = sunDirection;
        sky.SunColor = Vector3.Min(sunColor, Vector3.One);
        sunTravel = sunDirection;
        // Stars and a moon disc belong to a dark sky only.
        var top = sky.Zenith;
        bool night = quality.NightSky && (0.3f * top.X) + (0.59f * top.Y) + (0.11f * top.Z) < 0.08f;
        sky.Stars = night ? 1f : 0f;
        sky.MoonColor = night ? new Vector3(0.86f, 0.89f, 0.96f) : Vector3.Zero;
    }

    private void GatherLights(EngineHost host)
    {
        lights.Clear();
        host.Scenes.FindAll(lights);
        // Walks backwards so that RemoveAt only shifts entries already checked.
        for (int i = lights.Count - 1; i >= 0; i--)
        {
            if (!lights[i].IsActiveAndEnabled)
            {
                lights.RemoveAt(i);
            }
        }
    }

    private void GatherVolumes()
    {
        volumes.Clear();
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        foreach (var camera in orderedCameras)
        {
            camera.Transform.GetRenderPose(out var position, out var rotation);
            var v = camera.viewport;
            var rect = CameraView.PixelRectFromNormalized(v.X, v.Y, v.Width, v.Height, Math.Max(width, 1), Math.Max(height, 1));
            if (rect.Width >= 1f && rect.Height >= 1f)
            {
                volumes.Add(new CameraView(position, rotation, camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane, rect).Volume);
            }
        }
    }

    private bool AnyCameraMayShow(Vector3 raylibCentre, float radius)
    {
        foreach (var volume in volumes)
        {
            if (volume.MayShow(raylibCentre, radius))
            {
                return true;
            }
        }

        return false;
    }

    private static int BatchIndex(int textureSlot, bool castsShadow, bool beyondLamps) =>
        (((textureSlot * 2) + (castsShadow ? 1 : 0)) * 2) + (beyondLamps ? 1 : 0);

    private static bool CastsShadowBatch(int batch) => ((batch >> 1) & 1) == 1;

    private static bool BeyondLampsBatch(int batch) => (batch & 1) == 1;

    private static int TextureSlotOf(int batch) => batch >> 2;

    /// <summary>Every point lamp of the scene as its raylib-space position and range, chosen for drawing or not.</summary>
    private void GatherLampReach()
    {
        lampReach.Clear();
        foreach (var l in lights)
        {
            if (l.kind == LightKind.Point && l.intensity > 0f && l.range > 0f)
            {
                l.Transform.GetRenderPose(out var p, out _);
                lampReach.Add(new Vector4(RaylibSpace.Point(p), l.range));
            }
        }
    }

    // A lamp adds nothing past its range, so what no lamp reaches is drawn by a program without lamps: same picture,
    // none of the per-pixel lamp work (the hills and the skyline, the far blocks).
    /// <param name="lamps">Each lamp's position (x, y, z) and range (w).</param>
    internal static bool AnyLampMayReach(List<Vector4> lamps, Vector3 raylibCentre, float radius)
    {
        foreach (var lamp in lamps)
        {
            float reach = lamp.W + radius;
            if (Vector3.DistanceSquared(new Vector3(lamp.X, lamp.Y, lamp.Z), raylibCentre) < reach * reach)
            {
                return true;
            }
        }

        return false;
    }

    // The primitive meshes span a unit box, except the plane's 10 × 10.
    private static float BoundingRadius(PrimitiveShape shape, Vector3 scale) =>
        shape == PrimitiveShape.Plane ? 5f * new Vector2(scale.X, scale.Z).Length() : 0.5f * scale.Length();

    /// <param name="shadowPass">Shadow casters out of view still go in: their shadows may fall into it.</param>
    private void GatherItems(EngineHost host, Vector3 eye, float pixelsPerRadian, bool shadowPass)
    {
        renderers.Clear();
        host.Scenes.FindAll(renderers);
        GatherLampReach();
        itemCount = 0;
        int opaque = 0;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.material is null)
            {
                continue;
            }

            r.Transform.GetRenderPose(out var position, out var rotation);
            var scale = r.Transform.LossyScale * r.meshScale;
            var raylibPosition = RaylibSpace.Point(position);
            bool castsShadow = CastsShadow(r, position, scale);
            float radius = BoundingRadius(r.shape, scale);
            // Out of every camera's view, a primitive would only cost its triangles' set-up.
            if (!(shadowPass && castsShadow) && !AnyCameraMayShow(raylibPosition, radius))
            {
                continue;
            }

            if (itemCount == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }

            // An unknown shader name draws magenta (one warning per name).
            ShaderCatalog.Default.Resolve(r.material, host.Log, out var color, out var emission);
            int slot = 0;
            Vector2 tiling = Vector2.Zero;
            if (host.Quality.SurfaceTextures)
            {
                var (textureName, t) = SurfaceTextures.ForMaterial(r.material);
                slot = SurfaceTextureSet.SlotOf(textureName);
                tiling = slot == 0 ? Vector2.Zero : t;
            }

            var item = new WorldItem(
                r.shape,
                RaylibSpace.Model(position, rotation, scale),
                raylibPosition,
                RaylibColors.ToRaylib(color),
                RaylibColors.Rgb(emission),
                color.A < 0.999f,
                scale.X * scale.Y * scale.Z < 0f,
                BatchIndex(slot, castsShadow, !AnyLampMayReach(lampReach, raylibPosition, radius)),
                tiling,
                scale,
                MeshDetail.For(r.shape, scale, Vector3.Distance(raylibPosition, eye), pixelsPerRadian));
            if (!item.Translucent)
            {
                if (opaque == opaqueOrder.Length)
                {
                    Array.Resize(ref opaqueOrder, opaque * 2);
                    Array.Resize(ref opaqueDistance, opaque * 2);
                }

                opaqueOrder[opaque] = itemCount;
                opaqueDistance[opaque] = Vector3.DistanceSquared(item.RaylibPosition, eye);
                opaque++;
            }

            items[itemCount++] = item;
        }

        // Opaque surfaces share one batch, near to far: hidden pixels then fail the depth test before any
        // lighting is worked out for them. See-through ones are drawn one by one after the sky.
        Array.Sort(opaqueDistance, opaqueOrder, 0, opaque);
        foreach (var b in batches)
        {
            b.Begin();
        }

        Array.Clear(batchedBySlot);
        for (int k = 0; k < opaque; k++)
        {
            ref readonly var item = ref items[opaqueOrder[k]];
            batches[item.BatchIndex].Add(item.Shape, item.Model, item.Color, item.Emissive, item.Mirrored, item.Scale, item.Tiling, item.Detail);
            batchedBySlot[item.BatchIndex]++;
        }

        BatchedCount = opaque;
        foreach (var b in batches)
        {
            b.Upload();
        }
    }

    /// <summary>
    /// Opaque primitives in the uploaded batch. DrawItems adds it per camera, so 100 primitives
    /// under two cameras count as 200.
    /// </summary>
    private int BatchedCount { get; set; }

    private void DrawItems(in CameraView view, int pixelLightCount, bool drawSky)
    {
        lit.SetViewPosition(view.Eye);
        ChoosePointLights(view.Eye, Math.Clamp(pixelLightCount, 0, LitShader.MaxPointLights));

        // Standing things first, then the flat ground they stand on: the ground's hidden pixels then fail the depth
        // test instead of being lit and overdrawn. Opaque pixels skip blending, which would read the target back
        // for each of them on a software rasteriser.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int pass = 1; pass >= 0; pass--)
        {
            // Within a pass, what lamps reach first: it stands nearer, so the far hills' hidden pixels fail the depth test.
            for (int beyond = 0; beyond <= 1; beyond++)
            {
                lit.PointLightsOff = beyond == 1;
                for (int i = 0; i < batches.Length; i++)
                {
                    if (batchedBySlot[i] > 0 && CastsShadowBatch(i) == (pass == 1) && BeyondLampsBatch(i) == (beyond == 1))
                    {
                        batches[i].Draw(lit, textures[TextureSlotOf(i)]);
                    }
                }
            }
        }

        lit.PointLightsOff = false;
        Rlgl.EnableColorBlend();

        DrawnLastFrame += BatchedCount;
        if (drawSky)
        {
            sky.Draw(view.View, view.Projection);
        }

        DrawContactShadows();

        int translucent = 0;
        for (int i = 0; i < itemCount; i++)
        {
            ref readonly var item = ref items[i];
            if (!item.Translucent)
            {
                continue;
            }

            if (translucent == translucentOrder.Length)
            {
                Array.Resize(ref translucentOrder, translucent * 2);
                Array.Resize(ref translucentDistance, translucent * 2);
            }

            translucentOrder[translucent] = i;
            translucentDistance[translucent] = -Vector3.DistanceSquared(item.RaylibPosition, view.Eye);
            translucent++;
        }

        if (translucent == 0)
        {
            return;
        }

        // Far to near, without writing depth, so overlapping glass blends in order.
        Array.Sort(translucentDistance, translucentOrder, 0, translucent);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int k = 0; k < translucent; k++)
        {
            DrawItem(items[translucentOrder[k]]);
        }

        Rlgl.EnableDepthMask();
    }

    private void DrawItem(in WorldItem item)
    {
        // A mirrored scale turns the winding inside out.
        if (item.Mirrored)
        {
            Rlgl.DisableBackfaceCulling();
        }

        lit.Draw(meshes[item.Shape, item.Detail], item.Model, item.Color, item.Emissive);
        DrawnLastFrame++;
        if (item.Mirrored)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void DrawContactShadows()
    {
        bool begun = false;
        foreach (var c in contactShadows)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Transform.GetRenderPose(out var p, out _);
            float darkness = c.StrengthAt(p.Y);
            if (darkness <= 0.003f)
            {
                continue;
            }

            if (!begun)
            {
                contactPass.Begin();
                begun = true;
            }

            contactPass.Add(RaylibSpace.Point(new Vector3(p.X, c.groundHeight, p.Z)), c.RadiusAt(p.Y), darkness);
        }

        if (begun)
        {
            contactPass.End();
        }
    }

    /// <summary>
    /// Hands the shader at most max point lights, preferring those whose reach comes closest to the
    /// eye. A light 15 away with range 14 scores 1 and beats one 10 away with range 8, which scores
    /// 2; a negative score means the eye is within range.
    /// </summary>
    private void ChoosePointLights(Vector3 eye, int max)
    {
        pointLights.Clear();
        foreach (var l in lights)
        {
            if (l.kind != LightKind.Point || l.intensity <= 0f || l.range <= 0f)
            {
                continue;
            }

            l.Transform.GetRenderPose(out var p, out _);
            var rp = RaylibSpace.Point(p);
            pointLights.Add(new PointLightItem(rp, RaylibColors.Rgb(l.color) * l.intensity, l.range, Vector3.Distance(rp, eye) - l.range));
        }

        // Sorting matters only when some lights must be dropped, since the shader adds up the rest
        // in whatever order they come.
        if (pointLights.Count > max)
        {
            pointLights.Sort(static (a, b) => a.Nearness.CompareTo(b.Nearness));
        }

        lit.ClearPointLights();
        for (int i = 0; i < pointLights.Count && i < max; i++)
        {
            var pl = pointLights[i];
            lit.AddPointLight(pl.Position, pl.Color, pl.Range);
        }

        // Needed even when the count is unchanged: without it a program already used for the
        // previous camera would keep that camera's lights.
        lit.UploadPointLights();
    }

    private readonly record struct PointLightItem(Vector3 Position, Vector3 Color, float Range, float Nearness);

    private readonly record struct WorldItem(
        PrimitiveShape Shape,
        Matrix4x4 Model,
        Vector3 RaylibPosition,
        Color Color,
        Vector3 Emissive,
        bool Translucent,
        bool Mirrored,
        int BatchIndex,
        Vector2 Tiling,
        Vector3 Scale,
        int Detail);
}
