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
    private readonly WorldBatch batch;
    private readonly SceneEnvironment fallbackEnvironment = new();
    private readonly List<Camera> cameras = new();
    private readonly List<Camera> orderedCameras = new();
    private readonly List<Light> lights = new();
    private readonly List<PrimitiveRenderer> renderers = new();
    private readonly List<PointLightItem> pointLights = new();
    private WorldItem[] items = new WorldItem[256];
    private int itemCount;
    private int[] opaqueOrder = new int[256];
    private float[] opaqueDistance = new float[256];
    private int[] translucentOrder = new int[64];
    private float[] translucentDistance = new float[64];

    public SceneRenderer() => batch = new WorldBatch(meshes);

    /// <summary>False draws flat colours (the unlit baseline of the frame-time figures).</summary>
    public bool LightingEnabled { get; set; } = true;

    public bool ShaderValid => lit.IsValid;

    /// <summary>Number of primitives drawn in the last frame, summed over cameras.</summary>
    public int DrawnLastFrame { get; private set; }

    public void Render(EngineHost host, int targetWidth, int targetHeight)
    {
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
            Raylib.ClearBackground(Color.Black);
            return;
        }

        var environment = scenes.FindFirst<SceneEnvironment>() ?? fallbackEnvironment;
        GatherLights(host);
        GatherItems(host, MainEye());
        ConfigureFrame(environment);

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
        batch.Dispose();
        lit.Dispose();
        sky.Dispose();
        meshes.Dispose();
    }

    /// <summary>Eye of the camera covering most of the screen (the last of equals), raylib space.</summary>
    private Vector3 MainEye()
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
        return RaylibSpace.Point(position);
    }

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

    private void ConfigureFrame(SceneEnvironment env)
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
    }

    private void GatherLights(EngineHost host)
    {
        lights.Clear();
        host.Scenes.FindAll(lights);
        for (int i = lights.Count - 1; i >= 0; i--)
        {
            if (!lights[i].IsActiveAndEnabled)
            {
                lights.RemoveAt(i);
            }
        }
    }

    private void GatherItems(EngineHost host, Vector3 eye)
    {
        renderers.Clear();
        host.Scenes.FindAll(renderers);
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
            if (itemCount == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }

            // An unknown shader name draws magenta (one warning per name).
            ShaderCatalog.Default.Resolve(r.material, host.Log, out var color, out var emission);
            var item = new WorldItem(
                r.shape,
                RaylibSpace.Model(position, rotation, scale),
                RaylibSpace.Point(position),
                RaylibColors.ToRaylib(color),
                RaylibColors.Rgb(emission),
                color.A < 0.999f,
                scale.X * scale.Y * scale.Z < 0f);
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
        batch.Begin();
        for (int k = 0; k < opaque; k++)
        {
            ref readonly var item = ref items[opaqueOrder[k]];
            batch.Add(item.Shape, item.Model, item.Color, item.Emissive, item.Mirrored);
        }

        BatchedCount = opaque;
        batch.Upload();
    }

    private int BatchedCount { get; set; }

    private void DrawItems(in CameraView view, int pixelLightCount, bool drawSky)
    {
        lit.SetViewPosition(view.Eye);
        ChoosePointLights(view.Eye, Math.Clamp(pixelLightCount, 0, LitShader.MaxPointLights));

        batch.Draw(lit);
        DrawnLastFrame += BatchedCount;
        if (drawSky)
        {
            sky.Draw(view.View, view.Projection);
        }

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

        lit.Draw(meshes[item.Shape], item.Model, item.Color, item.Emissive);
        DrawnLastFrame++;
        if (item.Mirrored)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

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
        bool Mirrored);
}
