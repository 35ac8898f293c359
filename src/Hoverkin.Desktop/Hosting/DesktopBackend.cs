/*
 * Hosts the engine in a raylib window. Attach settles the window flags, opens the window and then
 * creates what depends on it: audio, fonts, renderers and devices. In a frame, BeginFrame
 * refreshes size, pacing and input, RenderWorld draws the scene directly or through an off-screen
 * target, and Present takes screenshots and swaps. RenderWorld and Present share one raylib
 * drawing pass through the drawing flag, which Present resets. Dispose releases everything while
 * the window is still open, then closes it.
 */
using System.Diagnostics;
using System.Numerics;
using Hoverkin.Desktop.Audio;
using Hoverkin.Desktop.Capture;
using Hoverkin.Desktop.Devices;
using Hoverkin.Desktop.Gui;
using Hoverkin.Desktop.Rendering;
using Hoverkin.Engine.Hosting;
using Raylib_cs;
using PictureEffects = Hoverkin.Engine.Rendering.PictureEffects;

namespace Hoverkin.Desktop.Hosting;

/// <summary>The engine's frame loop in a raylib window: devices in, world and GUI drawn, screenshots out.</summary>
internal sealed class DesktopBackend : IEngineBackend, IDisposable
{
    public const int InitialWidth = 1280;
    public const int InitialHeight = 720;
    public const string WindowTitle = "KESTRIX FPV Simulator";

    private readonly DesktopOptions options;
    private X11Connection? x11;
    private readonly Stopwatch clock = new();
    private DesktopDevices? devices;
    private FontCache? fonts;
    private RaylibGuiRenderer? gui;
    private SceneRenderer? world;
    private RaylibAudioStream? audioStream;
    /// <summary>
    /// An Id of 0 means that no target is allocated.
    /// </summary>
    private RenderTexture2D scaledTarget;
    private EdgeSmoothing? edges;
    /// <summary>
    /// The outcome found by ReportMultisampling, not the wish in the settings; RenderWorld uses it
    /// to decide on the smoothing pass.
    /// </summary>
    private bool multisampling;
    private bool softwareRasteriser;
    private bool drawing;
    private bool firstFramePresented;
    private bool windowOpen;
    /// <summary>
    /// Neither start value can equal a setting clamped to zero or more, so the first ApplyFrameRate
    /// always applies both.
    /// </summary>
    private int appliedVsync = -1;
    private int appliedTargetFps = int.MinValue;

    /// <param name="x11">the display connection of the start-up check, closed once the window holds its own.</param>
    public DesktopBackend(DesktopOptions options, X11Connection? x11 = null)
    {
        this.options = options;
        this.x11 = x11;
    }

    /// <summary>
    /// The windowOpen test keeps raylib from being asked before InitWindow or after CloseWindow.
    /// </summary>
    public bool CloseRequested => windowOpen && Raylib.WindowShouldClose();

    /// <summary>
    /// Stays at 0 until the end of Attach, so start-up time is not counted.
    /// </summary>
    public double RealTime => clock.Elapsed.TotalSeconds;

    /// <summary>Paths written by the last present.</summary>
    public List<string> WrittenScreenshots { get; } = new();

    public SceneRenderer? World => world;

    public RaylibGuiRenderer? Gui => gui;

    public void Attach(EngineHost host)
    {
        // Redirected first, so that messages sent through DesktopLog during the rest of start-up
        // already reach the engine's log.
        DesktopLog.Warning = text => host.Log.Warning(text);
        DesktopLog.Info = text => host.Log.Info(text);
        if (options.ResolutionScale is { } scale)
        {
            // An explicit switch wins over the quality profile the game applies at start-up.
            host.Quality.PinResolutionScale(scale);
        }

        foreach (var effect in options.EffectsOff)
        {
            // Matching is exact and case-sensitive; a name without a case here changes nothing.
            switch (effect)
            {
                case "shadows": host.Quality.Withhold(PictureEffects.MoonShadows); break;
                case "contact": host.Quality.Withhold(PictureEffects.ContactShadows); break;
                case "smoothing": host.Quality.Withhold(PictureEffects.EdgeSmoothing); break;
                case "textures": host.Quality.Withhold(PictureEffects.SurfaceTextures); break;
                case "sky": host.Quality.Withhold(PictureEffects.NightSky); break;
            }
        }

        var flags = ConfigFlags.ResizableWindow;
        // The multisampling hint has to be chosen before the window exists, so only the automatic
        // choice needs this early check. Null means "not known" and still allows multisampling;
        // ReportMultisampling checks again once the renderer's name can be read.
        bool? software = options.Msaa == MultisampleChoice.Auto ? RendererProbe.SoftwareBeforeWindow(x11) : null;
        bool multisample = host.Quality.Multisampling && options.Msaa != MultisampleChoice.Off && software != true;
        if (multisample)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (host.Quality.VSyncCount > 0 && !options.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // Read and parsed while the window opens (about a seventh of a second in the display driver).
        var mappings = GamepadMappings.Prepare(host.Resources.ContentRootPath, host.DataPath);
        RaylibTrace.Install();
        Raylib.SetTraceLogLevel(DesktopLog.RaylibLevel);
        // raylib reads these flags while creating the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        var (width, height) = options.WindowSize ?? (InitialWidth, InitialHeight);
        Raylib.InitWindow(width, height, WindowTitle);
        windowOpen = true;
        x11?.Dispose();
        x11 = null;
        // Escape belongs to the game (menus, calibration), not to raylib's quit shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        // Needs the open window to identify the renderer. It also sets softwareRasteriser, which
        // the test below and the SceneRenderer read, so it must come before both.
        multisampling = ReportMultisampling(host, multisample, software);
        if (softwareRasteriser && !options.AllEffects)
        {
            // Together they add more than half to the processor time of a frame there: off unless asked for.
            host.Quality.Withhold(PictureEffects.MoonShadows | PictureEffects.SurfaceTextures);
            host.Log.Info("Software rasteriser: moon shadows and surface textures off (--all-effects keeps them)");
        }

        AudioDevice.Open();
        if (AudioDevice.IsReady)
        {
            audioStream = new RaylibAudioStream();
        }

        // No sound card: the mix still runs (and is recorded under --record-audio), it just plays nowhere.
        host.Audio.Device = audioStream is { IsReady: true } ? audioStream : new Hoverkin.Engine.Audio.SilentAudioDevice();
        if (options.RecordAudioPath is not null)
        {
            host.Audio.Recorder = new Hoverkin.Engine.Audio.AudioRecorder(maxSeconds: 600.0);
        }
        GamepadMappings.Apply(host, mappings);

        fonts = FontCache.FromContent(host.Resources.ContentRootPath);
        gui = new RaylibGuiRenderer(fonts);
        // Compiling the shader needs the graphics context made by InitWindow.
        world = new SceneRenderer { LightingEnabled = !options.Unlit, SoftwareRasteriser = softwareRasteriser };
        if (!world.ShaderValid)
        {
            host.Log.Warning("The lit shader did not compile; the world is drawn with flat colours.");
        }

        host.Gui.Renderer = gui;
        var keys = options.Keys is { } k ? KeyScript.Parse(k, w => host.Log.Warning(w)) : null;
        // The frame number is passed as a function, so that a key script can follow the current
        // frame instead of the one at start-up.
        devices = new DesktopDevices(options.TouchFromMouse, keys, () => host.Time.FrameCount);
        // Screen size and devices are filled once here, so they are already set before the first
        // BeginFrame.
        UpdateScreen(host);
        devices.Refresh(host.Devices);
        clock.Start();
    }

    public void BeginFrame(EngineHost host)
    {
        // The window is resizable and the quality settings can change while running, so both are
        // looked at again every frame.
        UpdateScreen(host);
        ApplyFrameRate(host);
        devices?.Refresh(host.Devices);
    }

    public void RenderWorld(EngineHost host, float interpolation)
    {
        // Opens the frame even when there is no world to draw; Present then finishes the same
        // pass.
        BeginDrawingOnce();
        if (world is null)
        {
            return;
        }

        // Shadows first: their pass binds its own target and comes back to the screen.
        world.Prepare(host);
        // Render size is in framebuffer pixels and can differ from the screen size on a high-DPI
        // display. The world is drawn at the former, while the stretched copies below are placed
        // using the latter.
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float sx = host.Quality.ResolutionWidthScale, sy = host.Quality.ResolutionHeightScale;
        bool unscaled = MathF.Abs(sx - 1f) < 1e-3f && MathF.Abs(sy - 1f) < 1e-3f;
        // A 1280 x 720 frame at scale 0.5 is drawn at 640 x 360. The floor of 16 keeps a tiny
        // window or scale from asking for an empty target.
        int tw = unscaled ? w : Math.Max(16, (int)MathF.Round(w * sx)), th = unscaled ? h : Math.Max(16, (int)MathF.Round(h * sy));
        // Smoothing stands in for multisampling, so it runs only without it. The pass is created
        // on first need and kept; if it is not valid, drawing falls through to the plain paths
        // below.
        if (host.Quality.PostAntialiasing && !multisampling)
        {
            edges ??= new EdgeSmoothing();
            if (edges.Valid)
            {
                UnloadScaledTarget();
                edges.Begin(tw, th);
                // Shared static state: it holds the target's height only while the world is drawn
                // into a texture, and must return to 0 before anything is drawn to the screen.
                ViewportPass.TextureTargetHeight = th;
                world.Render(host, tw, th);
                ViewportPass.TextureTargetHeight = 0;
                edges.End(new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                return;
            }
        }

        if (unscaled)
        {
            // Frees the target left from an earlier scale, since drawing straight to the screen
            // does not use it.
            UnloadScaledTarget();
            world.Render(host, w, h);
            return;
        }

        // Reallocated only when missing or when the window size or scale has changed its
        // dimensions; otherwise the same target serves frame after frame.
        if (scaledTarget.Id == 0 || scaledTarget.Texture.Width != tw || scaledTarget.Texture.Height != th)
        {
            UnloadScaledTarget();
            scaledTarget = Raylib.LoadRenderTexture(tw, th);
            Raylib.SetTextureFilter(scaledTarget.Texture, TextureFilter.Bilinear);
        }

        Raylib.BeginTextureMode(scaledTarget);
        ViewportPass.TextureTargetHeight = th;
        world.Render(host, tw, th);
        ViewportPass.TextureTargetHeight = 0;
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Color.Black);
        // Render textures are stored bottom-up.
        Raylib.DrawTexturePro(scaledTarget.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Color.White);
    }

    public void Present(EngineHost host, IReadOnlyList<string> screenshotPaths)
    {
        // A frame in which RenderWorld was not called still needs an open pass, because EndDrawing
        // below closes one.
        BeginDrawingOnce();
        WrittenScreenshots.Clear();
        if (screenshotPaths.Count > 0)
        {
            // Read before EndDrawing swaps the buffers, while this frame's drawing is still there
            // to read. One read serves all the paths.
            var screen = PngScreenshotWriter.ReadScreen();
            if (screen is null)
            {
                host.Log.Warning("The screen could not be read; no screenshot was written.");
            }
            else
            {
                foreach (var path in screenshotPaths)
                {
                    // A path that fails is left out of WrittenScreenshots and the remaining ones
                    // are still tried.
                    if (PngScreenshotWriter.TryWrite(path, screen.Rgba, screen.Width, screen.Height))
                    {
                        WrittenScreenshots.Add(path);
                    }
                }
            }
        }

        Raylib.EndDrawing();
        // Lets the next frame's BeginDrawingOnce open a new pass.
        drawing = false;
        if (!firstFramePresented)
        {
            firstFramePresented = true;
            host.Log.Info(SinceProcessStart() is { } t
                ? $"First frame presented {t.TotalMilliseconds:0} ms after process start"
                : "First frame presented (the process start time is not available)");
        }
    }

    /// <summary>Wall time since the operating system started this process (before the runtime loaded).</summary>
    private static TimeSpan? SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            // Both values are local wall-clock times, unlike RealTime, which comes from a
            // stopwatch started later.
            return DateTime.Now - self.StartTime;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            // The time only feeds a log line, so a platform that cannot supply it gets the other
            // wording instead of a failed frame.
            return null;
        }
    }

    /// <summary>
    /// Nothing is left to do, as Present has already closed the drawing pass.
    /// </summary>
    public void EndFrame(EngineHost host)
    {
    }

    public void Dispose()
    {
        x11?.Dispose();
        x11 = null;
        // Everything released below is created after the window opens, so without a window there
        // is nothing more to free. A second call also stops here.
        if (!windowOpen)
        {
            return;
        }

        // GPU objects go before the context does.
        UnloadScaledTarget();
        edges?.Dispose();
        world?.Dispose();
        gui?.Dispose();
        fonts?.Dispose();
        devices?.Dispose();
        audioStream?.Dispose();
        AudioDevice.Close();
        Raylib.CloseWindow();
        windowOpen = false;
    }

    /// <summary>
    /// Says which renderer draws and whether it multisamples. A software rasteriser found only now loses its
    /// multisampled rasterisation, which takes back most of the cost.
    /// </summary>
    private bool ReportMultisampling(EngineHost host, bool multisample, bool? softwareGuess)
    {
        string renderer = RendererProbe.Renderer() ?? "unknown renderer";
        // The name is judged again because the early check may have been skipped or undecided.
        bool software = RendererProbe.IsSoftwareRenderer(renderer);
        string state;
        if (!host.Quality.Multisampling || options.Msaa == MultisampleChoice.Off)
        {
            state = "off";
        }
        else if (softwareGuess == true)
        {
            state = "off on a software rasteriser (--msaa on forces it)";
        }
        else if (software && options.Msaa == MultisampleChoice.Auto && RendererProbe.DisableMultisampling())
        {
            // Reached only under the automatic choice, as DisableMultisampling runs last in the
            // condition. If it returns false, the state below is reported instead; an explicit
            // "on" is never switched off here.
            state = "off on a software rasteriser (--msaa on forces it)";
        }
        else
        {
            state = multisample ? "4x" : "off";
        }

        bool on = state == "4x";
        // Either check is enough. This holds even when multisampling is forced on, so the effects
        // withheld in Attach do not depend on the multisampling choice.
        softwareRasteriser = software || softwareGuess == true;
        // Uses the same condition as RenderWorld, so the log names the smoothing pass when that
        // method would try it.
        string smoothing = !on && host.Quality.PostAntialiasing ? "; edge smoothing pass on" : "";
        host.Log.Info($"Renderer: {renderer}; multisampling {state}{smoothing}");
        return on;
    }

    private static void UpdateScreen(EngineHost host)
    {
        host.Screen.Width = Raylib.GetScreenWidth();
        host.Screen.Height = Raylib.GetScreenHeight();
    }

    private void BeginDrawingOnce()
    {
        // BeginDrawing must run once per frame, whichever of RenderWorld and Present comes first.
        if (!drawing)
        {
            Raylib.BeginDrawing();
            drawing = true;
        }
    }

    private void ApplyFrameRate(EngineHost host)
    {
        // Negative counts become 0, meaning off. The window is touched only when the value differs
        // from the last one applied.
        int vsync = options.Uncapped ? 0 : Math.Max(0, host.Quality.VSyncCount);
        if (vsync != appliedVsync)
        {
            if (vsync > 0)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else if (appliedVsync != -1 || Raylib.IsWindowState(ConfigFlags.VSyncHint))
            {
                // On the first call the hint is cleared only if the window really has it; after
                // that, every change to 0 clears it.
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            appliedVsync = vsync;
        }

        // raylib takes 0 as no frame cap, so a TargetFrameRate of -1 and the uncapped switch both
        // end up unlimited.
        int fps = options.Uncapped ? 0 : Math.Max(0, host.Quality.TargetFrameRate);
        if (fps != appliedTargetFps)
        {
            Raylib.SetTargetFPS(fps);
            appliedTargetFps = fps;
        }
    }

    private void UnloadScaledTarget()
    {
        if (scaledTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(scaledTarget);
            // Resetting the Id to 0 makes repeated calls harmless and tells RenderWorld to
            // allocate again.
            scaledTarget = default;
        }
    }
}
