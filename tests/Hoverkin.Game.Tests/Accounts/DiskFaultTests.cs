/*
 * Simulates failing disk writes through AtomicFile.InjectFault and checks how profile saves,
 * preferences and flight log export cope. The fault lasts as long as its using block, so each test
 * prepares good state first, fails inside the block, and then looks at the file, the log and the
 * state in memory. The profile is process-wide, which is why the class joins a shared collection
 * and resets it through GameStateHost.
 */
using Hoverkin.Accounts;
using Hoverkin.Engine.Storage;
using Hoverkin.Game.Tests.Telemetry;
using Hoverkin.GameModes;
using Hoverkin.Telemetry;

namespace Hoverkin.Game.Tests.Accounts;

/// <summary>A full or read-only disk: each save fails with one warning, nothing already saved is lost, the game flies on.</summary>
[Collection(ProcessWideState.Name)]
public sealed class DiskFaultTests : IDisposable
{
    /// <summary>
    /// The message is repeated in the warning that the flight log test expects, so the two texts
    /// must change together.
    /// </summary>
    private static readonly Func<string, Exception?> DiskFull = _ => new IOException("No space left on device");
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void AProfileSaveOnAFullDiskWarnsOnceKeepsTheLastSaveAndRetriesLater()
    {
        LocalPilotProfile.Current.credits = 100;
        LocalPilotProfile.Save();
        // Taken before the fault starts, as the text the file must still hold after the failed
        // save.
        string saved = _game.ReadProfile();

        using (AtomicFile.InjectFault(DiskFull))
        {
            // The result is applied and reported as a success although saving it fails: the
            // credits grow in memory only, and no temporary file may stay behind.
            Assert.True(PilotProgressionService.TryApplyMissionResult(new MissionResult(31f, 0, 0f, 0, true), out var reward));
            Assert.Equal(1, _game.Host.Log.Count("Profile not saved"));
            Assert.Equal(100 + reward.Credits, LocalPilotProfile.Current.credits);
            Assert.Equal(saved, _game.ReadProfile());
            Assert.Empty(Directory.GetFiles(_game.DataDir, "*" + AtomicFile.TempSuffix));
        }

        // The disk has room again: the next save writes what was earned meanwhile.
        Assert.True(LocalPilotProfile.TrySave());
        Assert.Equal(LocalPilotProfile.Current.credits, LocalPilotProfile.Load().credits);
        Assert.Equal(1, _game.Host.Log.Count("Profile not saved"));
    }

    [Fact]
    public void PreferencesOnAReadOnlyDiskWarnOnceAndKeepTheFile()
    {
        var prefs = _game.Host.Preferences;
        prefs.SetInt("volume", 3);
        prefs.SaveIfChanged();
        string path = prefs.FilePath;
        string saved = File.ReadAllText(path);

        // UnauthorizedAccessException does not derive from IOException, so a handler for the
        // latter alone would let this one through.
        using (AtomicFile.InjectFault(_ => new UnauthorizedAccessException("Read-only file system")))
        {
            // A new value is needed here, or SaveIfChanged would have nothing to write and never
            // meet the fault.
            prefs.SetInt("volume", 7);
            prefs.SaveIfChanged();
        }

        Assert.Equal(1, _game.Host.Log.Count("Could not save preferences"));
        Assert.Equal(saved, File.ReadAllText(path));
        Assert.Equal(7, prefs.GetInt("volume", 0));
    }

    [Fact]
    public void AFailedFlightLogExportShowsOnTheHudAndTheFlightGoesOn()
    {
        using var rig = new HudRig();
        rig.Host.Time.TimeScale = 1f;
        rig.Recorder!.BeginRecording();
        rig.Host.RunFrames(4, TelemetryRig.Step);

        string path;
        using (AtomicFile.InjectFault(DiskFull))
        {
            path = rig.Recorder.ExportCsv();
        }

        // The HUD is refreshed after the fault has ended, so the notice has to outlast the failed
        // export itself.
        rig.Frames();
        Assert.Equal(string.Empty, path);
        Assert.Equal(1, rig.Host.Log.Count("Flight log not exported: No space left on device"));
        Assert.Equal(("REC/REPLAY  LOG NOT SAVED (DISK)", FlightTelemetryHud.WarningColor), (rig.LineAt(280f).Text, rig.LineAt(280f).TextColor));

        // Still recording, and a later export with room on the disk writes the whole flight.
        rig.Host.RunFrames(4, TelemetryRig.Step);
        Assert.True(rig.Recorder.IsRecording);
        Assert.True(File.Exists(rig.Recorder.ExportCsv()));
        rig.Frames();
        Assert.StartsWith("REC/REPLAY  REC", rig.LineAt(280f).Text);
    }
}
