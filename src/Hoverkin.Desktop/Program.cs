/*
 * Takes one launch from its arguments to the process exit code. Main settles help and the display
 * check first, then parses the options and either hands over to the plain raylib baseline or
 * builds the backend and engine host, starts a scene and calls Run. Run advances the host frame by
 * frame until it asks to stop or the frame limit is reached, feeding each frame's measured
 * duration into the next. An audio recording, if there is one, is written after the loop. The X
 * connection opened at the start is passed on and stays held until Main returns.
 */
using System.Diagnostics;
using Hoverkin.Desktop.Diagnostics;
using Hoverkin.Desktop.Hosting;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Desktop;

public static class Program
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>
    /// Returns 0 after help, NoDisplayExitCode without a display, the baseline's own result, or
    /// else the exit code the game left in host.Application.
    /// </summary>
    public static int Main(string[] args)
    {
        if (HelpText.Requested(args))
        {
            Console.WriteLine(HelpText.Text);
            return 0;
        }

        // The physics engine's types and code are made ready on a worker while the window opens.
        _ = Hoverkin.Engine.Physics.PhysicsWorld.WarmUp();
        // raylib kills the process when it cannot open a window, so ask first.
        using var x11 = DisplayCheck.Connect(out string? problem);
        if (problem != null)
        {
            Console.Error.WriteLine("[Hoverkin] " + problem);
            return NoDisplayExitCode;
        }

        StartupJitProfile.Begin();
        // Parsing and the switch check report problems before the host and its log exist, so the
        // messages wait here and are logged in order once it does.
        var early = new List<string>();
        var options = DesktopOptions.Parse(args, early.Add);
        // Overlaps the window's start (most of a fifth of a second in the display driver).
        _ = GameStartup.WarmUpContentReader(options.Scene);
        early.AddRange(KnownSwitches.Warnings(args));
        if (PlainRaylibBaseline.Requested(args))
        {
            return PlainRaylibBaseline.Run(options, Hoverkin.Engine.Content.ContentRoot.Locate(), x11);
        }

        using var backend = new DesktopBackend(options, x11);
        var registry = new ComponentRegistry();
        GameStartup.RegisterComponents(registry);
        using var host = new EngineHost(new EngineHostOptions { Backend = backend, Arguments = args, Registry = registry });
        foreach (var w in early)
        {
            host.Log.Warning(w);
        }

        DiagnosticScenes.Register(host);
        Hoverkin.Store.DroneSelectionSwitch.Install(host, options.SelectDrone);
        // Start runs in either case; the diagnostic scene loads only when it returns false and no
        // --scene was given.
        if (!GameStartup.Start(host, options.Scene ?? GameStartup.FirstScene) && options.Scene is null)
        {
            // Until the game's scenes exist, open on something that shows the renderer works.
            host.Scenes.LoadSceneNow(DiagnosticScenes.Check);
        }

        GameModes.DiagnosticSelection.Apply(options.SelectMission, options.SelectLesson);
        Run(host, backend, options);
        WriteAudioRecording(host, options);
        int exitCode = host.Application.ExitCode;
        // The using declaration disposes the backend again after the host as Main returns, so its
        // Dispose must tolerate a second call.
        backend.Dispose();
        return exitCode;
    }

    private static void WriteAudioRecording(EngineHost host, DesktopOptions options)
    {
        // Needs both a requested path and a recorder that exists; otherwise nothing is written.
        if (options.RecordAudioPath is not { } path || host.Audio.Recorder is not { } recording)
        {
            return;
        }

        // A failed write of these kinds becomes a warning and leaves the exit code alone.
        try
        {
            Hoverkin.Engine.Audio.WavFile.Write(path, recording.Samples, Hoverkin.Engine.Audio.AudioOutput.SampleRate);
            host.Log.Info($"Audio recording written: {Path.GetFullPath(path)} ({recording.Count / (double)Hoverkin.Engine.Audio.AudioOutput.SampleRate:0.00} s)");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            host.Log.Warning($"Audio recording not written to '{path}': {ex.Message}");
        }
    }

    private static void Run(EngineHost host, DesktopBackend backend, DesktopOptions options)
    {
        var stats = options.FrameStats ? new FrameStatistics(warmUpFrames: 30) : null;
        // The same run split by whether the stereo preview drew the frame, so F11 gives its own cost.
        var stereoOn = new FrameStatistics(warmUpFrames: 0);
        // No warm-up of their own: frames reach these two only once stats has begun recording.
        var stereoOff = new FrameStatistics(warmUpFrames: 0);
        var watch = Stopwatch.StartNew();
        double last = 0.0;
        // The first frame has no measured predecessor, so it gets a nominal sixtieth of a second.
        float delta = 1f / 60f;
        for (int frame = 1; !host.ShouldStop; frame++)
        {
            // Frames count from 1, so a limit of 10 runs exactly 10; zero or less means no limit.
            bool lastFrame = options.Frames > 0 && frame >= options.Frames;
            // Asked for before RunFrame, because the loop ends right after this frame and no later
            // one could serve the request.
            if (lastFrame && options.ScreenshotPath is { } path)
            {
                host.Screenshots.Capture(path);
            }

            host.RunFrame(delta);
            foreach (var written in backend.WrittenScreenshots)
            {
                host.Log.Info($"Screenshot written: {Path.GetFullPath(written)}");
            }

            double now = watch.Elapsed.TotalSeconds;
            delta = (float)(now - last);
            last = now;
            if (stats is not null)
            {
                // A growing Count shows the frame was past warm-up: of 100 frames, 70 are
                // recorded, and the two split sets together hold the same 70.
                int recorded = stats.Count;
                stats.Add(delta * 1000.0);
                if (stats.Count > recorded)
                {
                    (StereoPreviewOn(host) ? stereoOn : stereoOff).Add(delta * 1000.0);
                }
            }

            if (lastFrame)
            {
                break;
            }
        }

        // A run of 30 frames or fewer has recorded nothing and logs no summary.
        if (stats is { Count: > 0 })
        {
            // Read before the percentiles, whose sorting buffers are the summary's, not the frames'.
            double allocated = stats.AllocatedPerFrame;
            double median = stats.Percentile(50), p99 = stats.Percentile(99);
            host.Log.Info($"Frame times over {stats.Count} frames ({(options.Unlit ? "unlit" : "lit")}, {backend.World?.DrawnLastFrame ?? 0} objects, {backend.Gui?.DrawnLastFrame ?? 0} GUI elements): median {median:0.00} ms ({1000.0 / median:0} fps), 99th percentile {p99:0.00} ms, {allocated:0} bytes allocated per frame");
            // If the preview was on for every recorded frame, the "off" figures print as NaN over
            // 0 frames.
            if (stereoOn.Count > 0)
            {
                host.Log.Info($"Frame times with the stereo preview on: median {stereoOn.Percentile(50):0.00} ms over {stereoOn.Count} frames, 99th percentile {stereoOn.Percentile(99):0.00} ms; off: median {stereoOff.Percentile(50):0.00} ms over {stereoOff.Count} frames, 99th percentile {stereoOff.Percentile(99):0.00} ms");
            }
        }
    }

    private static bool StereoPreviewOn(EngineHost host) =>
        host.Scenes.FindFirst<Hoverkin.XR.StereoPresentationController>() is { Enabled: true } stereo
        && stereo.CurrentMode != Hoverkin.XR.StereoPresentationMode.Off;
}
