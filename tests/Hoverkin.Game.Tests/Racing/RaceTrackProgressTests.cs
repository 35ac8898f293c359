/*
 * Follows a race from the first gate to the payout: which crossings count, when the race finishes,
 * what is paid and stored, and what the race box and gate markers show meanwhile. Most tests fly a
 * RaceRig visitor through triggers and read the progress component afterwards. The rest cover the
 * delayed evidence screenshot, which runs on real time, and the precision of the race clock.
 * Profile, session and menu flag are static, so the rig resets them for each race.
 */
using System.Globalization;
using Hoverkin.Accounts;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.GameModes;
using Hoverkin.Racing;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.Racing;

[Collection(ProcessWideState.Name)]
public sealed class RaceTrackProgressTests
{
    /// <summary>
    /// Theory data is built before a rig exists, so it names visitors by this enum and the test
    /// looks up the object.
    /// </summary>
    public enum Visitor
    {
        Drone,
        Ghost,
        Crate,
    }

    /// <summary>
    /// Each row holds a label, the crossings in order, the expected count of passed gates and
    /// whether the race is finished. In "skipped ahead" gate 1 stays next after gate 0, so gates 2
    /// and 3 add nothing and the count stays 1.
    /// </summary>
    public static TheoryData<string, (Visitor Who, int Gate)[], int, bool> GateOrders => new()
    {
        { "in order", [(Visitor.Drone, 0), (Visitor.Drone, 1), (Visitor.Drone, 2)], 3, false },
        { "repeated", [(Visitor.Drone, 0), (Visitor.Drone, 0), (Visitor.Drone, 1), (Visitor.Drone, 1)], 2, false },
        { "skipped ahead", [(Visitor.Drone, 0), (Visitor.Drone, 2), (Visitor.Drone, 3)], 1, false },
        // Gate 3 out of order counts for nothing; gate 2 after it still counts.
        { "out of order", [(Visitor.Drone, 0), (Visitor.Drone, 1), (Visitor.Drone, 3), (Visitor.Drone, 2)], 3, false },
        { "no drone", [(Visitor.Crate, 0), (Visitor.Crate, 1)], 0, false },
        { "ghost", [(Visitor.Ghost, 0), (Visitor.Drone, 0), (Visitor.Ghost, 1), (Visitor.Ghost, 2)], 1, false },
        { "whole course", [(Visitor.Drone, 0), (Visitor.Drone, 1), (Visitor.Drone, 2), (Visitor.Drone, 3), (Visitor.Drone, 4), (Visitor.Drone, 5), (Visitor.Drone, 6), (Visitor.Drone, 7)], 8, true },
    };

    [Theory]
    [MemberData(nameof(GateOrders))]
    public void GatesCountOnlyInOrderAndOnlyForTheRealDrone(string _, (Visitor Who, int Gate)[] crossings, int passed, bool finished)
    {
        using var rig = new RaceRig();
        foreach (var (who, gate) in crossings)
        {
            var obj = who switch
            {
                Visitor.Drone => rig.Drone.SceneObject,
                Visitor.Ghost => rig.Ghost.SceneObject,
                _ => rig.Crate,
            };
            rig.Through(obj, gate);
        }

        Assert.Equal(passed, rig.Progress.PassedGates);
        Assert.Equal(finished, rig.Progress.Finished);
    }

    [Fact]
    public void AfterTheSkippedGatesTheRestOfTheCourseStillFinishes()
    {
        using var rig = new RaceRig();
        foreach (int gate in new[] { 0, 1, 3 })
        {
            rig.Through(rig.Drone, gate);
        }

        Assert.Equal(2, rig.Progress.PassedGates);
        // Gates 0 and 1 counted and the early 3 did not, so the course resumes at 2 and gate 3 has
        // to be flown again.
        for (int gate = 2; gate < 8; gate++)
        {
            rig.Through(rig.Drone, gate);
        }

        Assert.True(rig.Progress.Finished);
        Assert.Equal(8, rig.Progress.PassedGates);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void AGateCountBelowOneBecomesOneAndTheFirstGateFinishes(int authored)
    {
        // A second gate stands beyond the finish, so finishing at gate 0 comes from the corrected
        // count and not from running out of gates.
        using var rig = new RaceRig(gates: 2, totalGates: authored);
        Assert.Equal(1, rig.Progress.totalGates);
        rig.Through(rig.Drone, 0);
        Assert.True(rig.Progress.Finished);
        Assert.Equal(1, rig.Progress.PassedGates);

        // Configure applies the same lower limit as the start does, and also clears the finished
        // flag and the passed count.
        rig.Progress.Configure(authored);
        Assert.Equal(1, rig.Progress.totalGates);
        Assert.False(rig.Progress.Finished);
        Assert.Equal(0, rig.Progress.PassedGates);
    }

    [Fact]
    public void AFinishedRacePaysOnceAndIgnoresLaterGates()
    {
        using var rig = new RaceRig();
        for (int gate = 0; gate < 8; gate++)
        {
            rig.Through(rig.Drone, gate);
        }

        var profile = LocalPilotProfile.Current;
        Assert.Equal((400, 220), (rig.Progress.LastReward.Experience, rig.Progress.LastReward.Credits));
        Assert.Equal((400, 220), (profile.experience, profile.credits));

        // Three ways to try for a second payout: flying the last gate again, reporting it directly
        // without physics, and starting the course over.
        rig.Through(rig.Drone, 7);
        rig.Progress.RegisterGate(rig.Gates[7], rig.Drone);
        rig.Through(rig.Drone, 0);
        Assert.Equal((400, 220), (profile.experience, profile.credits));
        Assert.Equal(8, rig.Progress.PassedGates);
        Assert.True(rig.Progress.rewardApplied);
    }

    [Fact]
    public void AFinishThatCannotBeSavedSaysSoAndIsNotPaidAgain()
    {
        var culture = CultureInfo.CurrentCulture;
        // The expected text is formatted with a decimal point, which a culture with a decimal
        // comma would change. The finally block puts the old culture back for later tests.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var rig = new RaceRig(gates: 2, totalGates: 2);
            // A folder where the profile file should go: every save fails.
            Directory.CreateDirectory(Path.Combine(rig.Test.DataDir, "pilot-profile.json"));
            rig.Through(rig.Drone, 0);
            rig.Through(rig.Drone, 1);

            Assert.True(rig.Progress.Finished);
            Assert.False(rig.Progress.RewardAccepted);
            // The count is taken from the log, so a warning repeated on each frame would fail
            // here.
            Assert.Equal(1, rig.Host.Log.Count("[Hoverkin] Race result could not be saved"));
            Assert.Equal($"FINISH   /   {rig.Progress.RaceSeconds:0.00}s   /   NOT SAVED", rig.RaceBox().Text);
            // Read after the failed finish, so the check below compares against whatever the
            // profile then held.
            int experience = LocalPilotProfile.Current.experience;

            // A further crossing of the finish gate must neither pay nor try the save again; a
            // second attempt would log a second line.
            rig.Through(rig.Drone, 1);
            Assert.Equal(experience, LocalPilotProfile.Current.experience);
            Assert.Equal(1, rig.Host.Log.Count("[Hoverkin] Race result could not be saved"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Each row holds a label, the selected mode, the selected id and the ids expected in the
    /// profile afterwards. The last column is the same throughout: with "lesson-hover-basics"
    /// selected, the race is still stored as "race-yard-time-trial" and the lesson stays open.
    /// </summary>
    public static TheoryData<string, GameModeKind, string, string[]> Sessions => new()
    {
        { "time trial", GameModeKind.TimeTrial, "race-yard-time-trial", ["race-yard-time-trial"] },
        { "free flight", GameModeKind.FreeFlight, "", ["race-yard-time-trial"] },
        { "lesson selected", GameModeKind.Training, "lesson-hover-basics", ["race-yard-time-trial"] },
        { "other mission selected", GameModeKind.PrecisionLanding, "yard-pad-precision-landing", ["race-yard-time-trial"] },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void TheRaceIsBookedUnderATimeTrialNeverUnderALessonOrAnotherMission(string _, GameModeKind mode, string selectedId, string[] completed)
    {
        using var rig = new RaceRig();
        // The selection is made before the first gate, so it is in force for the whole race.
        SimulatorSession.Select(mode, null, selectedId);
        for (int gate = 0; gate < 8; gate++)
        {
            rig.Through(rig.Drone, gate);
        }

        Assert.True(rig.Progress.RewardAccepted);
        Assert.Equal(completed, LocalPilotProfile.Current.completedLessonIds);
        Assert.Equal((400, 220), (LocalPilotProfile.Current.experience, LocalPilotProfile.Current.credits));
        // The file is read as well, since the profile in memory alone would not show that the
        // result was saved.
        Assert.Contains("race-yard-time-trial", File.ReadAllText(Path.Combine(rig.Test.DataDir, "pilot-profile.json")));
    }

    [Fact]
    public void ARaceUnderASelectedLessonPaysAgainOnceItsTimeTrialIsRecorded()
    {
        using var rig = new RaceRig();
        // The time trial is already recorded before the race. The full reward is still due, and
        // the id must not be listed twice.
        LocalPilotProfile.Current.completedLessonIds = ["race-yard-time-trial"];
        SimulatorSession.SelectTraining("lesson-hover-basics", "Hover Basics");
        for (int gate = 0; gate < 8; gate++)
        {
            rig.Through(rig.Drone, gate);
        }

        Assert.Equal((400, 220), (rig.Progress.LastReward.Experience, rig.Progress.LastReward.Credits));
        Assert.Equal(["race-yard-time-trial"], LocalPilotProfile.Current.completedLessonIds);
    }

    [Fact]
    public void TheCatalogsFirstTimeTrialIsTheRaceYardOne() =>
        Assert.Equal("race-yard-time-trial", RaceCompletion.FirstTimeTrialMissionId());

    [Fact]
    public void TheBoxCountsGatesAndTimeAndShowsTheTimeTakenAtTheLastGate()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            // Three gates of a course of eight leave the race running, so the box shows the live
            // clock and not the finish text.
            using var rig = new RaceRig(gates: 3, totalGates: 8);
            foreach (int gate in new[] { 0, 1, 2 })
            {
                rig.Through(rig.Drone, gate);
            }

            // 7 frames so far; run on to 12.4 s of game time since the start.
            while (rig.Progress.ElapsedSeconds < 12.399f)
            {
                // Frames are at most 0.1 s and the last covers just the remainder, so the clock
                // ends at 12.4 s. Stopping from 12.399 on keeps float rounding from adding
                // needless tiny frames.
                rig.Host.RunFrame(MathF.Min(0.1f, 12.4f - rig.Progress.ElapsedSeconds));
            }

            Assert.Equal("RACE GATES   03/08   /   12.4s", rig.RaceBox().Text);

            var box = rig.RaceBox();
            // The box is 310 wide and centred on a 1280 wide screen: 640 − 155 = 485.
            Assert.Equal(new Rect(640f - 155f, 16f, 310f, 38f), box.ScreenRect);
            Assert.Equal(RaceTrackProgress.TextColor, box.TextColor);
            Assert.Equal((TextAnchor.MiddleCenter, FontStyle.Bold), (box.Alignment, box.FontStyle));
            Assert.True(box.Background is { Width: 1, Height: 1, HideAndDontSave: true });
            // Both colours are compared as bytes, so float rounding in the stored pixel cannot
            // matter.
            Assert.Equal(RaceTrackProgress.BackgroundColor.ToBytes(), box.Background!.GetPixel(0, 0).ToBytes());

            // Restarts count and clock on the same component with a course of one gate, so gate 0
            // is now also the finish.
            rig.Progress.Configure(1);
            rig.Host.RunFrame(2.5f);
            rig.Through(rig.Drone, 0);
            float paid = rig.Progress.RaceSeconds;
            // ElapsedSeconds runs on after the finish, while the text must keep the time of the
            // last gate. The last assert proves that the clock did move, by more than 1.9 s.
            rig.Host.RunFrames(120);
            Assert.Equal($"FINISH   /   {paid:0.00}s", rig.RaceBox().Text);
            Assert.Equal(RaceTrackProgress.FinishColor, rig.RaceBox().TextColor);
            Assert.True(rig.Progress.ElapsedSeconds > paid + 1.9f);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheBoxSitsAtTheTopCentreAndHidesWhileTheCommandDeckIsOpen(int width, int height)
    {
        using var rig = new RaceRig();
        rig.Host.Screen.Width = width;
        rig.Host.Screen.Height = height;
        rig.Host.RunFrame(RaceRig.Frame);
        // The left edge follows the width: 485 at 1280 and 805 at 1920, with the size and top
        // margin unchanged.
        Assert.Equal(new Rect(width / 2f - 155f, 16f, 310f, 38f), rig.RaceBox().ScreenRect);

        SimulatorMenuController.IsVisible = true;
        rig.Host.RunFrame(RaceRig.Frame);
        // Nothing else in the rig draws, so an empty list means that the race box is hidden, and a
        // single call means that it is back.
        Assert.Empty(rig.Gui.Calls);

        SimulatorMenuController.IsVisible = false;
        rig.Host.RunFrame(RaceRig.Frame);
        Assert.Single(rig.Gui.Calls);
    }

    [Fact]
    public void TheNextGateIsMarkedAndTheMarkMovesOnWithEachGate()
    {
        using var rig = new RaceRig(gates: 3, totalGates: 3);
        bool[] Marked() => rig.Gates.Select(g => g.Transform.Find(RaceGate.NextMarkerName)!.SceneObject.ActiveSelf).ToArray();
        Assert.Equal([true, false, false], Marked());
        // The ghost crosses the gate that is due, yet the mark must stay there.
        rig.Through(rig.Ghost, 0);
        Assert.Equal([true, false, false], Marked());
        rig.Through(rig.Drone, 0);
        Assert.Equal([false, true, false], Marked());
        rig.Through(rig.Drone, 1);
        rig.Through(rig.Drone, 2);
        // After the last gate no gate is next, so no mark stays lit.
        Assert.Equal([false, false, false], Marked());
    }

    [Fact]
    public void TheCaptureIsTakenOnceTwoRealSecondsAfterTheStartEvenWithTheGamePaused()
    {
        // The switch is given in capitals here and in lower case in the next test, so its case
        // must not matter.
        using var rig = new RaceRig(gates: 1, totalGates: 8, "-race", "-CAPTURE");
        rig.Host.Time.TimeScale = 0f;
        double pausedAt = rig.Host.Time.GameTime;
        // Asking twice must still queue one picture; the counts below would show a second.
        rig.Progress.RequestEvidenceCapture();
        rig.Progress.RequestEvidenceCapture();
        Assert.True(rig.Progress.captureRequested && rig.Progress.captureScheduled);

        // The constructor's frame and 1.9 s make about 1.92 s, just short of the delay; the next
        // 0.2 s pass it. The 5 s after that give a repeated capture time to appear.
        rig.Host.RunFor(1.9f);
        Assert.Empty(rig.Host.Screenshots.Requested);

        rig.Host.RunFor(0.2f);
        rig.Host.RunFor(5f);
        var path = Path.Combine(rig.Test.DataDir, "Evidence", "fpv-race-yard-actual.png");
        Assert.Equal([path], rig.Host.Screenshots.Requested);
        Assert.Equal([path], rig.Test.Backend.PresentedScreenshots);
        Assert.Equal(1, rig.Host.Log.Count("[Hoverkin] Evidence screenshot queued: " + path));
        Assert.True(Directory.Exists(Path.GetDirectoryName(path)));
        // Game time has not moved at all, so the delay cannot have been measured with it.
        Assert.Equal(pausedAt, rig.Host.Time.GameTime);
    }

    [Fact]
    public void ACaptureWhoseFolderCannotBeMadeWarnsAndTakesNoPicture()
    {
        using var rig = new RaceRig(gates: 1, totalGates: 8, "-race", "-capture");
        // A plain file already has the folder's name, so creating the directory fails.
        File.WriteAllText(Path.Combine(rig.Test.DataDir, "Evidence"), "a file where the folder should be");
        rig.Progress.RequestEvidenceCapture();
        rig.Host.RunFor(2.5f);
        Assert.Empty(rig.Host.Screenshots.Requested);
        Assert.Equal(1, rig.Host.Log.Lines.Count(l => l.Level == Hoverkin.Engine.Hosting.LogLevel.Warning && l.Text.Contains("Race screenshot not taken", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Near misses of the switch: a longer word, an added letter and an extra dash. A prefix or
    /// substring match would accept at least one of them.
    /// </summary>
    [Theory]
    [InlineData("-capture-world")]
    [InlineData("-capturex")]
    [InlineData("--capture")]
    public void OnlyTheWholeCaptureSwitchAsksForTheScreenshot(string argument)
    {
        using var rig = new RaceRig(1, 8, argument);
        rig.Host.RunFor(3f);
        Assert.False(rig.Progress.captureRequested);
        Assert.Empty(rig.Host.Screenshots.Requested);
    }

    [Fact]
    public void TheClockKeepsMillisecondsLateInALongSession()
    {
        using var t = new GameTestHost();
        var progress = t.Host.CreateObject("Flight Scene").AddComponent<RaceTrackProgress>();
        // An hour in, a float of seconds since start has a resolution of about 0.24 ms (ten hours: 4 ms).
        t.Host.Time.MaximumDeltaTime = 1000f;
        // The raised frame limit lets a 100 s frame count in full, so 36 frames reach 3600 s.
        // Steps of 0.1 s keep the physics to about 1000 steps a frame.
        t.Host.Time.FixedDeltaTime = 0.1f;
        t.Host.RunFrames(36, 100f);
        Assert.True(t.Host.Time.GameTime >= 3600.0);

        progress.Configure(8);
        t.Host.RunFrame(0.0013f);
        // The tolerance of 0.02 ms is well below the 0.24 ms steps of a float at 3600 s, so
        // subtracting two float times would not pass reliably.
        Assert.Equal(0.0013f, progress.ElapsedSeconds, 0.00002f);
    }
}
