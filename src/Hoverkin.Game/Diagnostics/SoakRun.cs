using System.Diagnostics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Hosting;

namespace Hoverkin.Diagnostics;

/// <summary>What a soak run measured.</summary>
public sealed record SoakReport(
    double SimulatedMinutes,
    double RealSeconds,
    long Frames,
    int Exceptions,
    IReadOnlyList<string> Warnings,
    double MemorySlopeBytesPerMinute,
    long ManagedBytesAfterWarmUp,
    long ManagedBytesAtEnd,
    int Gen2CollectionsAfterWarmUp,
    double BytesAllocatedPerFrame,
    int FlightLogsExported,
    int Replays,
    int SceneSwitches,
    int MenusOpened,
    double SimulatedFlightMinutes,
    string? FirstException)
{
    public override string ToString() =>
        $"soak: {SimulatedMinutes:0.0} simulated minutes in {RealSeconds:0.0} s real time ({Frames} frames); exceptions {Exceptions}; " +
        $"warnings {Warnings.Count}; managed memory {ManagedBytesAfterWarmUp / 1024.0:0} KiB after warm-up, {ManagedBytesAtEnd / 1024.0:0} KiB at the end, " +
        $"slope {MemorySlopeBytesPerMinute / 1024.0:0.0} KiB per simulated minute; gen-2 collections after warm-up {Gen2CollectionsAfterWarmUp}; " +
        $"{BytesAllocatedPerFrame:0} bytes allocated per frame; {FlightLogsExported} flight logs exported, {Replays} replays, {SceneSwitches} scene switches, command deck opened and closed {MenusOpened} times; " +
        $"{SimulatedFlightMinutes:0.00} minutes of physics stepped (the rest paused by the deck)";
}

/// <summary>
/// The flight lab flown headless for a long stretch by a scripted pilot and the waypoint autopilot in turns:
/// arming, climbing, rolling, recording, exporting and replaying in a loop, the command deck opened and closed,
/// with a scene switch every few minutes. Counts exceptions and warnings and samples managed memory after a warm-up.
/// </summary>
public static class SoakRun
{
    private const float FrameSeconds = 1f / 60f;
    private const int CycleFrames = 60 * 60;

    /// <param name="dataDirectory">an empty folder for the run's profile, logs and flight logs.</param>
    public static SoakReport Run(double simulatedMinutes, string dataDirectory, string? contentRoot = null, double warmUpMinutes = 1.0)
    {
        var backend = new HeadlessBackend();
        using var host = new EngineHost(new EngineHostOptions { Backend = backend, DataDirectory = dataDirectory, ContentRoot = contentRoot, LogToConsole = false });
        GameStartup.RegisterComponents(host.Registry);
        var keys = backend.Keyboard;
        long total = (long)Math.Round(simulatedMinutes * 60.0 / FrameSeconds);
        long warmUp = Math.Min(total / 2, (long)Math.Round(warmUpMinutes * 60.0 / FrameSeconds));
        int exceptions = 0, exported = 0, replays = 0, switches = 0, menus = 0;
        string? first = null;
        var samples = new List<(double Minute, long Bytes)>();
        long gen2AtWarmUp = 0, bytesAtWarmUp = 0, allocatedAtWarmUp = 0;
        var watch = Stopwatch.StartNew();

        if (!GameStartup.Start(host))
        {
            throw new InvalidOperationException("The flight lab could not be loaded.");
        }

        for (long f = 0; f < total; f++)
        {
            if (f == warmUp)
            {
                bytesAtWarmUp = LiveBytes();
                gen2AtWarmUp = GC.CollectionCount(2);
                allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            }

            int cycle = (int)(f / CycleFrames);
            int t = (int)(f % CycleFrames);
            Script(host, keys, cycle, t, ref exported, ref replays, ref switches, ref menus);
            try
            {
                host.RunFrame(FrameSeconds);
            }
            catch (Exception ex)
            {
                exceptions++;
                first ??= ex.ToString();
            }

            if (f >= warmUp && (f - warmUp) % CycleFrames == 0)
            {
                samples.Add((f * FrameSeconds / 60.0, LiveBytes()));
            }
        }

        long framesAfter = Math.Max(1, total - warmUp);
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp) / (double)framesAfter;
        // The samples' own full collections are not the game's.
        int gen2 = GC.CollectionCount(2) - (int)gen2AtWarmUp - (samples.Count - 1) * FullCollectionsPerSample;
        long bytesAtEnd = LiveBytes();
        var warnings = host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        return new SoakReport(
            total * FrameSeconds / 60.0,
            watch.Elapsed.TotalSeconds,
            total,
            exceptions,
            warnings,
            Slope(samples),
            bytesAtWarmUp,
            bytesAtEnd,
            Math.Max(0, gen2),
            allocated,
            exported,
            replays,
            switches,
            menus,
            host.Physics.StepCount * (double)host.Time.FixedDeltaTime / 60.0,
            first);
    }

    // One minute of flying, frame by frame.
    private static void Script(EngineHost host, ScriptedKeyboard keys, int cycle, int t, ref int exported, ref int replays, ref int switches, ref int menus)
    {
        switch (t)
        {
            case 1:
                if (Hoverkin.UI.SimulatorMenuController.IsVisible)
                {
                    keys.Tap(Key.Escape);             // the command deck opens with the lab; fly first
                }

                break;
            case 30:
                keys.Tap(Key.Space);                  // arm
                keys.Tap(cycle % 3 == 0 ? Key.Alpha1 : cycle % 3 == 1 ? Key.Alpha2 : Key.Alpha3);
                break;
            case 40:
                keys.Tap(Key.F5);                     // record
                keys.Press(Key.W);
                break;
            case 130:
                keys.Release(Key.W);
                keys.Press(Key.Right);
                break;
            case 190:
                keys.Release(Key.Right);
                keys.Press(Key.Left);
                keys.Tap(Key.C);                      // view
                break;
            case 250:
                keys.Release(Key.Left);
                keys.Tap(Key.F10);                    // the autopilot takes over
                break;
            case 1500:
                keys.Tap(Key.F10);                    // and hands back
                keys.Tap(Key.C);
                break;
            case 1600:
                keys.Tap(Key.F5);                     // stop recording
                break;
            case 1610:
                keys.Tap(Key.F6);                     // export
                exported++;
                break;
            case 1620:
                keys.Tap(Key.F7);                     // replay
                replays++;
                break;
            case 2800:
                keys.TapBetweenFrames(Key.Space);     // disarm with a tap shorter than a frame
                break;
            case 2850:
                keys.Tap(Key.M);                      // the command deck opens (the game pauses)
                menus++;
                break;
            case 2950:
                keys.Tap(Key.Escape);                 // and closes
                break;
            case 3000:
                if (cycle % 5 == 2)
                {
                    // The scene torn down and built again, as leaving for a menu and coming back does.
                    host.Scenes.LoadSceneNow(GameStartup.FirstScene);
                    switches++;
                }

                break;
        }
    }

    private const int FullCollectionsPerSample = 2;

    // Live managed bytes: everything unreachable collected first (two full collections, finalizers between).
    private static long LiveBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(false);
    }

    // Least-squares slope of managed memory over simulated minutes.
    private static double Slope(List<(double Minute, long Bytes)> samples)
    {
        if (samples.Count < 2)
        {
            return 0.0;
        }

        double mx = samples.Average(s => s.Minute), my = samples.Average(s => (double)s.Bytes);
        double num = 0.0, den = 0.0;
        foreach (var (x, y) in samples)
        {
            num += (x - mx) * (y - my);
            den += (x - mx) * (x - mx);
        }

        return den == 0.0 ? 0.0 : num / den;
    }
}
