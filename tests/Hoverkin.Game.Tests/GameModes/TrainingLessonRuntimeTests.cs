/*
 * Checks how the training runtime counts practice and pays, and how the training and mission
 * status lines behave on screen. Tests select content through SimulatorSession, let the rig run
 * frames, then read the runtime's counters, the recorded draw commands or the thread's allocation
 * counter. Practice grows only while the drone flies armed inside the lesson's envelope, so most
 * lesson tests first climb to 2 m. The allocation tests measure the same frames with a runtime
 * disabled and enabled, so that the cost of the host and the rig cancels out.
 */
using System.Numerics;
using Hoverkin.Accounts;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Flight;
using Hoverkin.GameModes;
using Hoverkin.Input;
using Hoverkin.Telemetry;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.GameModes;

[Collection(ProcessWideState.Name)]
public sealed class TrainingLessonRuntimeTests
{
    private const string Hover = "basics-arm-and-hover";
    private const string AcroHover = "acro-first-hover";

    /// <summary>
    /// A target of 30 s is kept, while 2 s, NaN and infinity all give the 5 s minimum.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f)]
    [InlineData(2f, 5f)]
    [InlineData(float.NaN, 5f)]
    [InlineData(float.PositiveInfinity, 5f)]
    public void RequiredPracticeIsTheLessonsTargetButNeverBelowTheMinimum(float target, float required)
    {
        using var rig = new FlightLabRuntimeRig();
        // Changed before the lesson is selected, so that the runtime starts with this target.
        rig.Lesson(Hover).targetSeconds = target;
        SimulatorSession.SelectTraining(Hover, null);
        // The extra 5 s covers the climb, during which no practice counts until the envelope is
        // reached.
        rig.FlyTo(new Vector3(0f, 2f, 0f), 1f, FlightMode.Angle, () => rig.Training.Completed, required + 5f);

        Assert.True(rig.Training.Completed, rig.Training.Status);
        // The upper margin is three frames, so the lesson must complete as soon as the time is
        // reached, and the count must stop there.
        Assert.InRange(rig.Training.ValidPracticeSeconds, required, required + 0.05f);
    }

    [Fact]
    public void PracticeAddsUpOverInterruptionsAndStandsStillOutsideTheEnvelope()
    {
        using var rig = new FlightLabRuntimeRig();
        SimulatorSession.SelectTraining(Hover, null);
        rig.FlyTo(new Vector3(0f, 2f, 0f), 1f, FlightMode.Angle, () => rig.Training.ValidPracticeSeconds >= 3f, 10f);
        float collected = rig.Training.ValidPracticeSeconds;

        // Disarmed it falls to the ground: the count stops and the status is left as it was.
        string before = rig.Training.Status;
        rig.Idle(0.1f);
        Assert.Equal(before, rig.Training.Status);
        rig.Idle(3f);
        // The drone was disarmed for about 3.1 s, so a count that kept running would far exceed
        // the 0.2 s of slack.
        Assert.InRange(rig.Training.ValidPracticeSeconds, collected, collected + 0.2f);

        // Armed on the ground (below 0.35 m) is outside the envelope.
        rig.Idle(1f, armed: true);
        Assert.Equal(TrainingLessonRuntime.EnvelopeStatus, rig.Training.Status);
        // A second baseline, taken on the ground, so that the next flight shows the count going on
        // from its old value.
        float kept = rig.Training.ValidPracticeSeconds;

        rig.FlyTo(new Vector3(0f, 2f, 0f), 1f, FlightMode.Angle, () => rig.Training.ValidPracticeSeconds >= kept + 1f, 10f);
        Assert.StartsWith("Practice ", rig.Training.Status, StringComparison.Ordinal);
        // The lesson's authored target is 20 s, shown with one decimal.
        Assert.EndsWith("/20.0s", rig.Training.Status, StringComparison.Ordinal);
    }

    [Fact]
    public void AcroLessonFlownSelfLevellingCollectsNothingAndResumesInAcro()
    {
        using var rig = new FlightLabRuntimeRig();
        SimulatorSession.SelectTraining(AcroHover, null);
        // The condition never holds, so this flies the full 3 s, long enough to collect time if
        // Horizon counted.
        rig.FlyTo(new Vector3(0f, 2f, 0f), 1f, FlightMode.Horizon, () => false, 3f);
        Assert.Equal(TrainingLessonRuntime.AcroStatus, rig.Training.Status);
        Assert.Equal(0f, rig.Training.ValidPracticeSeconds);

        rig.FlyTo(new Vector3(0f, 2f, 0f), 1f, FlightMode.Acro, () => false, 1f);
        // The drone is already at height, so nearly all of the one second in Acro counts.
        Assert.InRange(rig.Training.ValidPracticeSeconds, 0.9f, 1.05f);
        Assert.Contains(new Color(0.8f, 0.92f, 1f, 1f), rig.StatusLabels("TRAINING  First Acro Hover  |  Practice ").Select(c => c.Tint));
    }

    [Fact]
    public void LessonInTheProfileIsPracticeInTheCompletedColourAndNeverPays()
    {
        using var rig = new FlightLabRuntimeRig();
        // Entered straight into the profile before the selection, which stands in for an earlier
        // win without flying one.
        LocalPilotProfile.Current.completedLessonIds.Add(Hover);
        SimulatorSession.SelectTraining(Hover, null);
        // 25 s is longer than the lesson's 20 s target, so a lesson that still counted would have
        // completed and paid by now.
        rig.FlyTo(new Vector3(0f, 2f, 0f), 1f, FlightMode.Angle, () => false, 25f);

        Assert.Equal(TrainingLessonRuntime.AlreadyCompletedStatus, rig.Training.Status);
        Assert.Equal((0, 0), (LocalPilotProfile.Current.experience, LocalPilotProfile.Current.credits));
        var label = rig.StatusLabel("TRAINING  Arm and Hover  |  Lesson already completed. Practice mode active.");
        Assert.Equal(new Color(0.35f, 1f, 0.55f, 1f), label.Tint);
    }

    [Fact]
    public void UnknownLessonClearsTheLoadedOneAndAMissionHidesTheLine()
    {
        using var rig = new FlightLabRuntimeRig();
        SimulatorSession.SelectTraining(Hover, null);
        rig.Idle(0.1f);
        Assert.NotEmpty(rig.StatusLabels("TRAINING  "));

        // A failed selection must also drop the lesson already loaded, or its line would stay on
        // screen.
        SimulatorSession.SelectTraining("no-such-lesson", null);
        rig.Idle(0.1f);
        Assert.False(rig.Training.IsActive);
        Assert.Equal(TrainingLessonRuntime.NotFoundStatus, rig.Training.Status);
        Assert.Empty(rig.Gui.WithText("TRAINING  "));

        SimulatorSession.SelectTraining(Hover, null);
        rig.Idle(0.1f);
        Assert.True(rig.Training.IsActive);
        // Choosing a mission ends the training, so the two status lines are not shown together.
        SimulatorSession.Select(GameModeKind.Rescue, null, "yard-beacon-rescue");
        rig.Idle(0.1f);
        Assert.False(rig.Training.IsActive);
        Assert.Empty(rig.Gui.WithText("TRAINING  "));
        Assert.NotEmpty(rig.StatusLabels("MISSION  "));
    }
}

/// <summary>Where the two status lines sit on screen, and what they cost per frame.</summary>
[Collection(ProcessWideState.Name)]
public sealed class RuntimeStatusLineTests
{
    /// <summary>
    /// Two sizes are needed because the calibration panel follows the screen's width and the key
    /// hint its height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void StatusLinesSitBelowTheTelemetryPanelClearOfEveryOtherOverlay(int width, int height)
    {
        using var rig = new FlightLabRuntimeRig();
        rig.Host.Screen.Width = width;
        rig.Host.Screen.Height = height;
        SimulatorSession.SelectTraining("basics-arm-and-hover", null);
        rig.Idle(0.1f);
        // Read before the mission is selected, since the training line is no longer drawn after
        // that.
        var training = rig.StatusLabel("TRAINING  ").Rect;
        SimulatorSession.Select(GameModeKind.Rescue, null, "yard-beacon-rescue");
        rig.Idle(0.1f);
        var mission = rig.StatusLabel("MISSION  ").Rect;

        Assert.Equal((18f, 760f, 26f), (training.X, training.Width, training.Height));
        Assert.Equal((18f, 980f, 26f), (mission.X, mission.Width, mission.Height));
        // The telemetry panel's place comes from its own constants, but the next two rectangles
        // are written out and must be updated by hand if those overlays move.
        var hud = new Rect(FlightTelemetryHud.PanelX, FlightTelemetryHud.PanelY, FlightTelemetryHud.PanelWidth, FlightTelemetryHud.TallPanelHeight);
        // At 1280 wide this panel starts at x 950, while the mission line ends at 18 + 980 = 998.
        // The line can therefore clear it only by lying below its bottom edge at y 250.
        var calibration = new Rect(width - 330f, 18f, 312f, 232f);
        var autopilotHint = new Rect(18f, height - 42f, 460f, 24f);
        foreach (var line in new[] { training, mission })
        {
            Assert.False(line.Overlaps(hud), $"{line} overlaps the telemetry panel");
            Assert.False(line.Overlaps(calibration), $"{line} overlaps the calibration panel");
            Assert.False(line.Overlaps(autopilotHint), $"{line} overlaps the key hint");
        }

        Assert.False(training.Overlaps(mission));
    }

    [Fact]
    public void NothingIsDrawnOrAdvancedWhileTheCommandDeckIsOpen()
    {
        using var rig = new FlightLabRuntimeRig();
        var hold = rig.Mission("crosswind-hover-hold");
        // Without this the disarmed clock would stand still anyway, and the comparison with the
        // open deck would prove nothing.
        hold.requireArmedStart = false;
        SimulatorSession.Select(GameModeKind.WindChallenge, null, "crosswind-hover-hold");
        rig.Idle(0.2f);
        float clock = rig.Missions.ElapsedSeconds;

        rig.Deck.Open();
        rig.Idle(1f);
        Assert.True(SimulatorMenuController.IsVisible);
        Assert.Empty(rig.Gui.WithText("MISSION  "));
        Assert.Equal(clock, rig.Missions.ElapsedSeconds);

        // Closing the deck brings the same mission back without a new selection.
        rig.Deck.Close();
        rig.Idle(0.1f);
        Assert.NotEmpty(rig.StatusLabels("MISSION  "));
    }

    [Fact]
    public void BothRuntimesAllocateNothingPerFrameWhileTheirStatusIsUnchanged()
    {
        using var rig = new FlightLabRuntimeRig();
        SimulatorSession.SelectTraining("basics-arm-and-hover", null);
        rig.Idle(0.2f);
        // The disabled run is the baseline. Measuring it first also leaves both runtimes enabled
        // for the selection that follows.
        long trainingOff = Allocated(rig, enabled: false, selectMission: false);
        long trainingOn = Allocated(rig, enabled: true, selectMission: false);

        SimulatorSession.Select(GameModeKind.Rescue, null, "yard-beacon-rescue");
        rig.Idle(0.2f);
        long missionOff = Allocated(rig, enabled: false, selectMission: true);
        long missionOn = Allocated(rig, enabled: true, selectMission: true);

        // The limit is zero or less because the baseline run may happen to allocate slightly more
        // than the enabled one.
        Assert.True(trainingOn - trainingOff <= 0, $"training runtime: {trainingOn - trainingOff} B over 120 frames");
        Assert.True(missionOn - missionOff <= 0, $"mission runtime: {missionOn - missionOff} B over 120 frames");
    }

    [Fact]
    public void GateMissionLooksForTheRaceTrackWithoutAllocatingEachFrame()
    {
        using var rig = new FlightLabRuntimeRig();
        SimulatorSession.Select(GameModeKind.TimeTrial, null, "race-yard-time-trial");
        rig.Idle(0.2f);
        Assert.Equal("PASS GATES  ·  fly through 8 sequential gates", rig.Missions.Status);

        // Paused, the runtime still evaluates every frame but its line (with the clock) stays the same.
        rig.Host.Time.TimeScale = 0f;

        // Returns the bytes allocated on this thread over 120 frames; the half second beforehand
        // keeps the one-time cost of switching the runtime out of the figure.
        long Frames(bool enabled)
        {
            rig.Missions.Enabled = enabled;
            rig.Idle(0.5f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 120; i++)
            {
                rig.Step(0f, 0f, 0f, false, FlightMode.Angle);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        long off = Frames(enabled: false);
        long on = Frames(enabled: true);
        Assert.Equal("PASS GATES  ·  fly through 8 sequential gates", rig.Missions.Status);
        Assert.True(on - off <= 0, $"gate mission: {on - off} B over 120 frames");

        // Added while the mission is already running: the runtime must find the track by itself,
        // without a new selection.
        rig.Host.CreateObject("Race").AddComponent<Hoverkin.Racing.RaceTrackProgress>();
        rig.Host.Time.TimeScale = 1f;
        rig.Idle(0.1f);
        Assert.Equal("RACE TRACK CONTROLLER ACTIVE", rig.Missions.Status);
    }

    /// <summary>
    /// Toggles only the runtime under test and keeps the other enabled in both runs. With
    /// selectMission true, Missions follows the enabled flag and Training stays on; with false it
    /// is the other way round.
    /// </summary>
    private static long Allocated(FlightLabRuntimeRig rig, bool enabled, bool selectMission)
    {
        rig.Missions.Enabled = enabled || !selectMission;
        rig.Training.Enabled = enabled || selectMission;
        rig.Idle(0.5f);
        // The counter covers this thread only, so work done on other threads does not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            rig.Step(0f, 0f, 0f, false, FlightMode.Angle);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
