using System.Collections;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Timing;

namespace Hoverkin.Demo;

/// <summary>
/// Takes one unattended screenshot of the first scene under "-capture-drone-showcase" (matched exactly),
/// writes "Evidence/drone-showcase.png" in the data directory and quits.
/// </summary>
public sealed class DroneShowcaseCapture : Behaviour
{
    public const string Switch = "-capture-drone-showcase";
    public const string FileName = "drone-showcase.png";
    public const string FallbackObjectName = "Drone Showcase Capture Fallback";

    public float captureDelaySeconds = 1.5f;
    public bool captureStarted;

    /// <summary>True when an argument equals <paramref name="argument"/> exactly (ordinal, case-sensitive).</summary>
    public static bool HasArgument(string argument) => EngineHost.Current?.CommandLine.HasExact(argument) ?? false;

    /// <summary>Start-up entry after the first scene has loaded: begins the capture on the scene's component or on a fallback host.</summary>
    public static void EnsureCaptureHost()
    {
        var host = EngineHost.Current;
        if (host is null || !HasArgument(Switch))
        {
            return;
        }

        // Any capture on an active object has run its creation, and with it the capture, even if it is disabled:
        // a fallback beside it would take a second screenshot.
        var existing = host.Scenes.FindFirst<DroneShowcaseCapture>();
        if (existing is not null)
        {
            existing.BeginCapture();
            return;
        }

        var fallback = host.CreateObject(FallbackObjectName);
        fallback.AddComponent<DroneShowcaseCapture>();
        host.Scenes.KeepAcrossLoads(fallback);
    }

    public void BeginCapture()
    {
        if (captureStarted)
        {
            return;
        }

        captureStarted = true;
        StartRoutine(CaptureAfterSceneWarmup());
    }

    public IEnumerator CaptureAfterSceneWarmup()
    {
        yield return new WaitForSecondsRealtime(captureDelaySeconds);
        try
        {
            var folder = Path.Combine(Host.DataPath, "Evidence");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            Host.Screenshots.Capture(path);
            Log.InfoUnprefixed("Drone showcase capture requested: " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // An unwritable data folder must not keep an unattended run alive.
            Log.Warning($"[Hoverkin] Drone showcase capture failed: {ex.Message}");
        }

        yield return new WaitForSecondsRealtime(1f);
        Host.Application.Quit(0);
    }

    protected override void Awake()
    {
        if (HasArgument(Switch))
        {
            BeginCapture();
        }
    }
}
