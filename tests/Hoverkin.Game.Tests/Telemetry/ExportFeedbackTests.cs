/*
 * Checks the on-screen message after the F6 key in three cases: a saved log, nothing recorded, and
 * a folder that cannot be created. Each test taps the key on a TelemetryRig and reads the text
 * back from the recording GUI renderer or from the recorder's ExportMessage. The files and the log
 * lines are checked as well, so the message cannot claim something that did not happen.
 */
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Telemetry;

namespace Hoverkin.Game.Tests.Telemetry;

/// <summary>What the pilot sees after F6: the file and its rows, that nothing was recorded, or that the disk refused.</summary>
// The message hides while the command deck is open, a process-wide flag.
[Collection(ProcessWideState.Name)]
public sealed class ExportFeedbackTests
{
    /// <summary>
    /// The cast throws unless the host was built with the recording renderer.
    /// </summary>
    private static RecordingGuiRenderer Gui(TelemetryRig rig) => (RecordingGuiRenderer)rig.Host.Gui.Renderer;

    [Fact]
    public void F6ShowsTheFileNameAndRowCountForAFewSeconds()
    {
        using var rig = new TelemetryRig();
        rig.Recorder.UtcNow = () => new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        rig.Recorder.BeginRecording();
        rig.Steps(9);
        rig.Tap(Key.F6);

        const string text = "Flight log saved: flight_20250102_030405.csv  ·  10 rows";
        Assert.Equal(text, rig.Recorder.ExportMessage);
        Assert.Single(Gui(rig).WithText(text));

        // The text must still be drawn after 3 seconds and be gone 70 frames later, about 4.2
        // seconds in, which leaves the exact duration free between those limits.
        rig.Host.RunFrames(60 * 3, 1f / 60f);
        Assert.Single(Gui(rig).WithText(text));
        rig.Host.RunFrames(70, 1f / 60f);
        Assert.Empty(Gui(rig).WithText(text));
        Assert.Equal(string.Empty, rig.Recorder.ExportMessage);
    }

    [Fact]
    public void F6WithNothingRecordedSaysSoAndWritesNoFile()
    {
        using var rig = new TelemetryRig();
        rig.Steps(3);
        rig.Tap(Key.F6);

        Assert.Single(Gui(rig).WithText(FlightRecorderBehaviour.NothingRecordedText));
        string folder = Path.Combine(rig.Test.DataDir, FlightRecorderBehaviour.FolderName);
        Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0);
        Assert.True(rig.Log.Contains("[Hoverkin] Flight log not written: nothing recorded"));
        Assert.False(rig.Log.Contains("Flight log exported"));
    }

    [Fact]
    public void F6ThatCannotWriteSaysSoInsteadOfClaimingASave()
    {
        using var rig = new TelemetryRig();
        // A file where the log folder should be: the folder cannot be created.
        File.WriteAllText(Path.Combine(rig.Test.DataDir, FlightRecorderBehaviour.FolderName), "in the way");
        rig.Recorder.BeginRecording();
        rig.Steps(5);
        rig.Tap(Key.F6);

        Assert.StartsWith("Not saved  ·  Flight log not exported: ", rig.Recorder.ExportMessage, StringComparison.Ordinal);
        Assert.Empty(Gui(rig).WithText("Flight log saved"));
        Assert.True(rig.Recorder.IsRecording);
        rig.Steps(2);
        // A failed export must not stop or clear the recording: 5 steps, 1 in the frame of the tap
        // and 2 afterwards make 8.
        Assert.Equal(8, rig.Recorder.SampleCount);
    }
}
