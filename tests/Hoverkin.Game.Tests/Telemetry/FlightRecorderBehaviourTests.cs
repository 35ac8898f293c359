/*
 * Checks how FlightRecorderBehaviour samples the drone once per physics step, how its keys start,
 * stop and export a recording, and what the CSV file holds. Most tests drive a TelemetryRig, where
 * Steps advances the simulation and Tap runs one more frame with a key pressed. That frame's
 * physics step comes before the key is read, which explains many of the expected counts. A second
 * class measures allocations, comparing steps with and without recording and then checking steps
 * beyond the initial capacity.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Hoverkin.Engine.Devices;
using Hoverkin.Flight;
using Hoverkin.Telemetry;

namespace Hoverkin.Game.Tests.Telemetry;

public sealed class FlightRecorderBehaviourTests
{
    /// <summary>
    /// The twelve columns in file order. The header-only export is compared with this text byte for
    /// byte, so a renamed or moved column shows up here.
    /// </summary>
    private const string Header = "time,roll,pitch,yaw,throttle,armed,mode,altitude,verticalSpeed,rollRate,pitchRate,yawRate";

    [Theory]
    [InlineData(0.002f, 1)]
    [InlineData(0.002f, 250)]
    [InlineData(0.02f, 50)]
    [InlineData(0.01f, 7)]
    public void RecordsOncePerPhysicsStepStampedFromOneStep(float step, int steps)
    {
        using var rig = new TelemetryRig(step);
        rig.Recorder.BeginRecording();
        rig.Steps(steps);

        var records = rig.Recorder.Records!;
        Assert.Equal(steps, records.Count);
        Assert.Equal(step, records[0].Time);
        // The expected time is summed in float, step by step, because the comparison is exact.
        // Computing i * step instead could round differently from a clock that accumulates.
        float clock = 0f;
        for (int i = 0; i < steps; i++)
        {
            clock += step;
            Assert.Equal(clock, records[i].Time);
        }
    }

    [Fact]
    public void SeveralStepsInOneFrameAreEachRecorded()
    {
        using var rig = new TelemetryRig();
        rig.Recorder.BeginRecording();
        rig.Host.RunFrames(3, 1f / 60f);
        // Three frames of 1/60 s hold about 25 steps of 0.002 s. The expected count comes from the
        // host's own fixed clock, and the tolerance of 0.5 absorbs float error while still
        // catching one missed or doubled step.
        Assert.Equal(rig.Host.Time.FixedTime / TelemetryRig.Step, rig.Recorder.SampleCount, 0.5);
    }

    [Fact]
    public void EachRecordHoldsTheDroneValuesOfItsOwnStep()
    {
        // The recorder is created before the drone on purpose: its place in the step must not depend on that.
        using var test = new GameTestHost();
        test.Host.Time.FixedDeltaTime = TelemetryRig.Step;
        var recorder = test.Host.CreateObject("Telemetry").AddComponent<FlightRecorderBehaviour>();
        var drone = test.Host.AddDrone();
        recorder.drone = drone;
        recorder.BeginRecording();

        var inputs = new[]
        {
            new FlightInputSample(0.25f, -0.5f, 0.75f, 0.6f, true, FlightMode.Horizon),
            new FlightInputSample(-1f, 1f, 0f, 0.1f, true, FlightMode.Angle),
            new FlightInputSample(0f, 0f, 0f, 0f, false, FlightMode.Acro),
        };
        foreach (var input in inputs)
        {
            // The frame is exactly one step long, so each input produces one record. Exact
            // equality with the drone's state and motors holds only if the sample is taken after
            // the drone has finished that step.
            drone.SetInput(input.Roll, input.Pitch, input.Yaw, input.Throttle, input.Armed, input.Mode);
            test.Host.RunFrame(TelemetryRig.Step);
            var last = recorder.Records![^1];
            Assert.Equal(input, last.Input);
            Assert.Equal(drone.CurrentState, last.State);
            Assert.Equal(drone.CurrentMotors, last.Motors);
        }
    }

    [Fact]
    public void NothingIsRecordedWhilePaused()
    {
        using var rig = new TelemetryRig();
        rig.Recorder.BeginRecording();
        rig.Steps(5);
        // With a time scale of zero the frames still run but no physics step does, so the count
        // has to stay at 5.
        rig.Host.Time.TimeScale = 0f;
        rig.Steps(20);
        Assert.Equal(5, rig.Recorder.SampleCount);
        rig.Host.Time.TimeScale = 1f;
        rig.Steps(1);
        Assert.Equal(6, rig.Recorder.SampleCount);
        // The sixth record is stamped 0.012 s although 20 paused frames lie before it: the
        // recording's clock follows recorded steps, not frames.
        Assert.Equal(6 * TelemetryRig.Step, rig.Recorder.Records![^1].Time, 1e-6);
    }

    [Fact]
    public void F5TogglesRecordingAndARestartDropsTheEarlierRecords()
    {
        using var rig = new TelemetryRig();
        Assert.False(rig.Recorder.IsRecording);

        rig.Tap(Key.F5); // on; the key is read after this frame's steps
        Assert.True(rig.Recorder.IsRecording);
        Assert.Equal(0, rig.Recorder.SampleCount);
        rig.Steps(10);
        Assert.Equal(10, rig.Recorder.SampleCount);

        rig.Tap(Key.F5); // off: the step of this frame still counts, the records stay
        Assert.False(rig.Recorder.IsRecording);
        Assert.Equal(11, rig.Recorder.SampleCount);
        rig.Steps(10);
        Assert.Equal(11, rig.Recorder.SampleCount);

        rig.Tap(Key.F5); // on again
        Assert.True(rig.Recorder.IsRecording);
        Assert.Equal(0, rig.Recorder.SampleCount);
        rig.Steps(3);
        // The restart resets the clock together with the list, so the first new record is again
        // stamped one step and does not continue from the earlier recording.
        Assert.Equal(TelemetryRig.Step, rig.Recorder.Records![0].Time);
        Assert.Equal(3, rig.Recorder.SampleCount);
    }

    [Fact]
    public void RecordingCapturesTheDroneStartPose()
    {
        using var rig = new TelemetryRig(dronePosition: new Vector3(1.5f, 0.3f, -4f));
        var rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, -0.2f);
        rig.Drone!.Transform.Rotation = rotation;
        // Before a recording begins the start rotation is the all-zero quaternion, not the
        // identity. That keeps "no pose taken" distinct from a drone that stands unrotated.
        Assert.Equal(new Quaternion(0f, 0f, 0f, 0f), rig.Recorder.StartRotation);

        rig.Tap(Key.F5);
        // The position is read after the tap, because the frame's physics step may move the drone
        // before the key takes the pose.
        Vector3 start = rig.Drone.Transform.Position;
        Assert.Equal(start, rig.Recorder.StartPosition);
        Assert.Equal(rig.Drone.Transform.Rotation, rig.Recorder.StartRotation);

        // Stopping leaves the pose; moving the drone afterwards does not change it.
        rig.Tap(Key.F5);
        rig.Drone.Transform.Position = new Vector3(9f, 9f, 9f);
        Assert.Equal(start, rig.Recorder.StartPosition);
    }

    [Fact]
    public void WithoutADroneTheKeysStillClearButNothingIsRecorded()
    {
        using var rig = new TelemetryRig(withDrone: false);
        rig.Tap(Key.F5);
        Assert.True(rig.Recorder.IsRecording);
        rig.Steps(10);
        // The recording flag and the empty list exist without a drone, but no sample is added and
        // the start pose keeps its defaults.
        Assert.Equal(0, rig.Recorder.SampleCount);
        Assert.NotNull(rig.Recorder.Records);
        Assert.Equal(Vector3.Zero, rig.Recorder.StartPosition);
        Assert.Equal(new Quaternion(0f, 0f, 0f, 0f), rig.Recorder.StartRotation);
    }

    [Fact]
    public void RecordOnStartRecordsFromTheFirstStepAndKeepsThePose()
    {
        using var test = new GameTestHost();
        test.Host.Time.FixedDeltaTime = TelemetryRig.Step;
        test.Host.AddDrone(new Vector3(3f, 1f, 2f));
        var telemetry = test.Host.CreateObject("Telemetry");
        // The object is inactive while the component is added, so recordOnStart can be set before
        // the component starts. Activating it then begins the recording at once, without a frame
        // being run.
        telemetry.SetActive(false);
        var recorder = telemetry.AddComponent<FlightRecorderBehaviour>();
        recorder.recordOnStart = true;
        telemetry.SetActive(true);

        Assert.True(recorder.IsRecording);
        // The recorder was not handed a drone here, so the matching position also shows that it
        // found the one in the scene, which therefore has to be added first.
        Assert.Equal(new Vector3(3f, 1f, 2f), recorder.StartPosition);
        test.Host.RunFrames(4, TelemetryRig.Step);
        Assert.Equal(4, recorder.SampleCount);
        Assert.Equal(TelemetryRig.Step, recorder.Records![0].Time);
    }

    [Fact]
    public void F6ExportsDuringRecordingAndRecordingGoesOn()
    {
        using var rig = new TelemetryRig();
        rig.Recorder.UtcNow = () => new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        rig.Recorder.BeginRecording();
        rig.Steps(9);
        rig.Tap(Key.F6); // this frame's step is recorded before the key is read

        string path = Path.Combine(rig.Test.DataDir, "FlightLogs", "flight_20250102_030405.csv");
        Assert.True(File.Exists(path));
        Assert.Equal(12, File.ReadAllText(path).Split('\n').Length); // header, 10 lines, the empty rest after the last line feed
        Assert.True(rig.Log.Contains($"[Hoverkin] Flight log exported: {Path.GetFullPath(path)} (10 samples)"));

        Assert.True(rig.Recorder.IsRecording);
        rig.Steps(5);
        // The export leaves the list as it is: the 10 exported records are still there and 5 more
        // follow.
        Assert.Equal(15, rig.Recorder.SampleCount);
    }

    [Fact]
    public void ExportWithoutRecordsWritesTheHeaderOnly()
    {
        using var rig = new TelemetryRig();
        rig.Steps(1);
        // Calling ExportCsv directly writes a file even with no samples, unlike the F6 key, which
        // then only reports that nothing was recorded.
        string path = rig.Recorder.ExportCsv();

        Assert.Equal(Path.GetFullPath(path), path);
        Assert.Equal(Path.Combine(Path.GetFullPath(rig.Test.DataDir), "FlightLogs"), Path.GetDirectoryName(path));
        byte[] bytes = File.ReadAllBytes(path);
        Assert.Equal(Encoding.ASCII.GetBytes(Header + "\n"), bytes); // no byte-order mark, no carriage return
        Assert.True(rig.Log.Contains("samples)"));
        Assert.True(rig.Log.Contains("(0 samples)"));
    }

    [Fact]
    public void ExportWithoutARecorderReturnsEmptyAndWritesNothing()
    {
        using var test = new GameTestHost();
        var obj = test.Host.CreateObject("Telemetry");
        obj.SetActive(false); // never created in the scene: no recorder yet
        var recorder = obj.AddComponent<FlightRecorderBehaviour>();

        Assert.Equal(string.Empty, recorder.ExportCsv());
        Assert.Equal(0, recorder.SampleCount);
        Assert.Null(recorder.Records);
        Assert.False(Directory.Exists(Path.Combine(test.DataDir, "FlightLogs")));
    }

    [Fact]
    public void TwoExportsInOneSecondShareTheFile()
    {
        using var rig = new TelemetryRig();
        rig.Recorder.UtcNow = () => new DateTime(2025, 6, 7, 8, 9, 10, DateTimeKind.Utc);
        rig.Recorder.BeginRecording();
        rig.Steps(2);
        string first = rig.Recorder.ExportCsv();
        rig.Steps(3);
        string second = rig.Recorder.ExportCsv();

        // The file name resolves to whole seconds and the clock is fixed, so both exports get the
        // same path.
        Assert.Equal(first, second);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(first)!));
        // The second export replaces the first instead of adding to it: a header, 5 records and
        // the empty rest after the last line feed make 7 parts.
        Assert.Equal(7, File.ReadAllText(second).Split('\n').Length);
    }

    /// <summary>
    /// Path separators, colons and control characters in the prefix each turn into one underscore,
    /// while spaces and dots stay. The prefix is cut to 64 characters, and an empty one still
    /// leaves the underscore before the date.
    /// </summary>
    public static TheoryData<string, string, string> FileNames => new()
    {
        { "", "flight", "flight_20240305_070809.csv" },
        { "de-DE", "flight", "flight_20240305_070809.csv" },
        { "tr-TR", "flight", "flight_20240305_070809.csv" },
        { "th-TH", "flight", "flight_20240305_070809.csv" }, // Buddhist calendar: the year would read 2567
        { "ar-SA", "flight", "flight_20240305_070809.csv" }, // Hijri calendar
        { "", "lab run", "lab run_20240305_070809.csv" },
        { "", "", "_20240305_070809.csv" },
        { "", "../escape", ".._escape_20240305_070809.csv" }, // an authored prefix never becomes a path
        { "", "/etc/cron.d/x", "_etc_cron.d_x_20240305_070809.csv" },
        { "", "C:\\Windows\\x", "C__Windows_x_20240305_070809.csv" },
        { "", "a\0b\nc", "a_b_c_20240305_070809.csv" },
        { "", new string('p', 500), new string('p', 64) + "_20240305_070809.csv" },
    };

    [Theory]
    [MemberData(nameof(FileNames))]
    public void FileNameUsesTheInvariantDate(string culture, string prefix, string expected)
    {
        using var scope = new CultureScope(culture);
        Assert.Equal(expected, FlightRecorderBehaviour.FileName(prefix, new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc)));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void ExportedLogKeepsTwelveFieldsUnderACommaCulture(string culture)
    {
        using var scope = new CultureScope(culture);
        using var rig = new TelemetryRig(dronePosition: new Vector3(0f, 1.25f, 0f));
        rig.Drone!.SetInput(0.5f, -0.25f, 0.125f, 0.75f, true, FlightMode.Horizon);
        rig.Recorder.BeginRecording();
        rig.Steps(20);
        string path = rig.Recorder.ExportCsv();

        // Dropping the final line feed first keeps Split from returning an empty last line, which
        // would fail the field count below.
        string[] lines = File.ReadAllText(path)[..^1].Split('\n');
        Assert.Equal(21, lines.Length);
        // In a culture with a decimal comma, 0.5 written as "0,5" would add a field to the line,
        // so the count catches any number formatted with the current culture.
        Assert.All(lines, l => Assert.Equal(12, l.Split(',').Length));
        string[] first = lines[1].Split(',');
        Assert.Equal(["0.002", "0.5", "-0.25", "0.125", "0.75", "True", "Horizon"], first[..7]);
        // Exact equality after parsing requires the text to carry enough digits to restore the
        // same float.
        Assert.Equal(rig.Recorder.Records![0].State.Altitude, float.Parse(first[7], CultureInfo.InvariantCulture));
    }
}

public sealed class FlightRecorderAllocationTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void RecordingAddsNoAllocationToThePhysicsStep()
    {
        long baseline = BytesOverSteps(record: false, out _);
        long recording = BytesOverSteps(record: true, out int samples);
        output.WriteLine($"3000 steps: {recording} B recording ({samples} samples), {baseline} B without");
        // The 500 warm-up steps and 3000 measured ones make about 3500 samples. The lower bound
        // proves that recording really ran, and the upper bound that it stayed within the initial
        // room, where no page is added.
        Assert.InRange(samples, 3400, FlightRecorder.InitialCapacity);
        // The comparison is with the run that does not record, so whatever the rest of the step
        // allocates cancels out.
        Assert.Equal(baseline, recording);
    }

    /// <summary>Past the room it was created with, a recording takes whole pages and nothing in the steps between.</summary>
    [Fact]
    public void RecordingPastItsFirstPagesAddsNoAllocationToTheStep()
    {
        int page = PagedList<FlightRecord>.PageLength;
        using var rig = new TelemetryRig(dronePosition: new Vector3(0f, 30f, 0f));
        rig.Drone!.SetInput(0.3f, -0.2f, 0.1f, 0.6f, true, FlightMode.Acro);
        rig.Recorder.BeginRecording();

        // 10 steps per frame: run into the second page past the initial room, then measure inside that page.
        int warmFrames = (FlightRecorder.InitialCapacity + page + 10) / 10;
        // Integer division rounds the steps down to a multiple of ten, which leaves the count 1 to
        // 10 records past the initial room plus one page, just inside the next page.
        rig.Host.RunFrames(warmFrames, 0.02f);
        // Three windows of this many frames, ten steps each, use at most page - 40 records, so
        // together with the offset of up to 10 they end before the page is full. With a page of
        // 1024, for example, that is 32 frames a window and 960 records in all.
        int windowFrames = Math.Max(1, (page - 40) / 30);
        long bytes = Allocations.SteadyBytes(() => rig.Host.RunFrames(windowFrames, 0.02f));
        output.WriteLine($"{windowFrames * 10} steps from record {warmFrames * 10}: {bytes} B ({page} records a page)");

        // Without this check the zero below could come from a recording that had not yet outgrown
        // its initial room.
        Assert.True(rig.Recorder.SampleCount > FlightRecorder.InitialCapacity + page);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Both runs use the same start height, stick input and number of steps, so recording is the
    /// only difference between the two byte counts.
    /// </summary>
    private static long BytesOverSteps(bool record, out int samples)
    {
        using var rig = new TelemetryRig(dronePosition: new Vector3(0f, 30f, 0f));
        rig.Drone!.SetInput(0.3f, -0.2f, 0.1f, 0.6f, true, FlightMode.Acro);
        if (record)
        {
            rig.Recorder.BeginRecording();
        }

        rig.Host.RunFrames(50, 0.02f); // warm-up: 500 steps
        // Three windows of 100 frames: 3000 steps, within the first 4096 records.
        long bytes = Allocations.SteadyBytes(() => rig.Host.RunFrames(100, 0.02f));
        samples = rig.Recorder.SampleCount;
        return bytes;
    }
}
