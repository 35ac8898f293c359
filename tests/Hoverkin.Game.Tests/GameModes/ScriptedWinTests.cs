/*
 * Plays authored missions and lessons from selection to payout with the rig's scripted pilot.
 * DiagnosticSelection picks the content, one disarmed frame lets the runtime take it up, and FlyTo
 * then steers until the runtime reports completion. Missions get a route that depends on their
 * objective, while lessons share one pattern of corner points. FlyTo's result is ignored, so a leg
 * that times out shows up in the assertions on the runtime afterwards. The reward is then checked
 * against the pilot profile, and the completed id is looked for in the saved file.
 */
using System.Numerics;
using Hoverkin.Accounts;
using Hoverkin.Flight;
using Hoverkin.GameModes;
using Hoverkin.UI;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.GameModes;

/// <summary>Every authored mission and lesson that the flight lab can complete is won by a scripted pilot, and pays once.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ScriptedWinTests
{
    /// <summary>
    /// Receives one line per win with its times and reward, which helps when a flight gets slower
    /// after a tuning change.
    /// </summary>
    private readonly ITestOutputHelper output;

    public ScriptedWinTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [InlineData("pad-precision-landing")]
    [InlineData("crosswind-hover-hold")]
    [InlineData("yard-beacon-rescue")]
    [InlineData("medical-kit-delivery")]
    public void AuthoredMissionIsWonByAScriptedFlightAndPaysOnce(string missionId)
    {
        using var rig = new FlightLabRuntimeRig();
        DiagnosticSelection.Apply(missionId, null);
        rig.Step(0f, 0f, 0f, false, FlightMode.Angle);
        var m = rig.Missions;
        Assert.True(m.IsActive);
        // Taken before take-off; the hover point and the delivery's return leg are both measured
        // from here.
        var home = rig.Position;
        // Reads the live flag on each call, so FlyTo can poll it every frame as its stop
        // condition.
        bool Done() => m.Completed;

        // An objective without a case here is not flown at all, and the completion check below
        // then fails.
        switch (m.Mission!.objective)
        {
            case MissionObjectiveKind.LandInZone:
                var pad = rig.Host.Scenes.Find(MissionSessionRuntime.LandingPadName)!.Transform.Position;
                // Come to near rest 2 m above the pad before descending, so that the drone does
                // not drift off it on the way down.
                rig.FlyTo(new Vector3(pad.X, 2f, pad.Z), 3f, FlightMode.Angle, () => FlightLabRuntimeRig.Near(rig.Position, new Vector3(pad.X, 2f, pad.Z), 0.4f) && rig.Body.Velocity.Length() < 0.4f, 40f);
                // The target lies 0.5 m below the pad so that the pilot keeps pressing down: at
                // pad height FlyTo still wants 1.2 * -0.5 = -0.6 m/s, whereas a target on the
                // surface would fade to zero just above it.
                rig.FlyTo(new Vector3(pad.X, pad.Y - 0.5f, pad.Z), 1f, FlightMode.Angle, Done, 30f);
                break;
            case MissionObjectiveKind.HoldPosition:
                // The 14 degree cap replaces the default of 20 and bounds both the wind integral
                // and the wanted tilt in FlyTo.
                rig.FlyTo(home + new Vector3(0f, 2f, 0f), 1f, FlightMode.Angle, Done, 60f, maxTiltDegrees: 14f);
                break;
            case MissionObjectiveKind.RescueTarget:
                var beacon = m.ObjectiveMarker!.Transform.Position;
                // Stops 4 m short of the beacon at its own height; the rescue completes without
                // reaching it.
                rig.FlyTo(beacon - new Vector3(0f, 0f, 4f), 3f, FlightMode.Angle, Done, 60f);
                break;
            case MissionObjectiveKind.DeliverPayload:
                var zone = m.ObjectiveMarker!.Transform.Position;
                var above = zone + new Vector3(0f, 1.2f, 0f);
                rig.FlyTo(above, 3f, FlightMode.Angle, () => m.Status.StartsWith("PAYLOAD DELIVERED", StringComparison.Ordinal) || Done(), 60f);
                // Proves that the first leg ended with a drop and not by timeout, since completion
                // also needs the flight home.
                Assert.StartsWith("PAYLOAD DELIVERED", m.Status, StringComparison.Ordinal);
                rig.FlyTo(home + new Vector3(0f, 1.2f, 0f), 3f, FlightMode.Angle, Done, 60f);
                break;
        }

        Assert.True(m.Completed, $"{missionId} not completed after {rig.Seconds:0.0} s: {m.Status} at {rig.Position}");
        Assert.StartsWith("MISSION COMPLETE  ·  ", m.Status, StringComparison.Ordinal);
        var profile = LocalPilotProfile.Current;
        // Copies the numbers, so the later comparison can reveal a change in the profile object.
        var paid = (profile.experience, profile.credits);
        Assert.Equal((m.Reward.Experience, m.Reward.Credits), paid);
        Assert.True(paid.credits > 0);

        // Flying on pays nothing more; the file holds the one payout and the id.
        rig.FlyTo(rig.Position, 1f, FlightMode.Angle, () => false, 1f);
        Assert.Equal(paid, (profile.experience, profile.credits));
        var file = rig.State.ReadProfile();
        // Matches the saved JSON as text, including the single space after the colon, so a change
        // of formatting breaks it too.
        Assert.Contains($"\"credits\": {paid.credits}", file, StringComparison.Ordinal);
        Assert.Contains(missionId, file, StringComparison.Ordinal);
        output.WriteLine($"{missionId}: completed at {m.ElapsedSeconds:0.0} s on the mission clock ({rig.Seconds:0.0} s flown), {m.Status}, +{m.Reward.Experience} XP");
    }

    /// <summary>
    /// The mode is part of each case: acro lessons collect no time in a self-levelling mode, and
    /// the mode's assist level lowers the reward.
    /// </summary>
    [Theory]
    [InlineData("basics-arm-and-hover", FlightMode.Angle)]
    [InlineData("basics-yaw-orientation", FlightMode.Angle)]
    [InlineData("basics-box-pattern", FlightMode.Angle)]
    [InlineData("horizon-coordinated-turns", FlightMode.Horizon)]
    [InlineData("acro-first-hover", FlightMode.Acro)]
    [InlineData("acro-forward-flight", FlightMode.Acro)]
    [InlineData("acro-figure-eight", FlightMode.Acro)]
    public void AuthoredLessonIsWonByAScriptedFlightAndPaysOnce(string lessonId, FlightMode mode)
    {
        using var rig = new FlightLabRuntimeRig();
        DiagnosticSelection.Apply(null, lessonId);
        rig.Step(0f, 0f, 0f, false, mode);
        var t = rig.Training;
        Assert.True(t.IsActive);

        // A box around the start at 2 m: the lesson counts envelope time, whatever figure is flown.
        var corners = new[] { new Vector3(0f, 2f, 0f), new Vector3(4f, 2f, 4f), new Vector3(-4f, 2f, 4f), new Vector3(0f, 2f, 0f) };
        // The counter counts legs, not rounds: at most 20 legs of up to 15 s, or 300 s in total.
        // The last corner equals the first, so the leg that starts a new round normally ends at
        // once.
        for (int lap = 0; !t.Completed && lap < 20; lap++)
        {
            var c = corners[lap % corners.Length];
            rig.FlyTo(c, 2f, mode, () => t.Completed || FlightLabRuntimeRig.Near(rig.Position, c, 0.8f), 15f);
        }

        Assert.True(t.Completed, $"{lessonId}: {t.Status} after {rig.Seconds:0.0} s");
        int assist = MissionSessionRuntime.AssistLevel(mode);
        // Each assist level costs 10 XP and 5 credits; level 1, for example, pays 190 and 95.
        Assert.Equal((200 - 10 * assist, 100 - 5 * assist), (t.Reward.Experience, t.Reward.Credits));
        Assert.Equal($"LESSON COMPLETE  +{t.Reward.Experience} XP  +{t.Reward.Credits} credits", t.Status);
        Assert.Contains(lessonId, LocalPilotProfile.Current.completedLessonIds);
        Assert.Contains(lessonId, rig.State.ReadProfile(), StringComparison.Ordinal);
        output.WriteLine($"{lessonId} ({mode}): completed after {t.ValidPracticeSeconds:0.0} s of practice ({rig.Seconds:0.0} s flown), +{t.Reward.Experience} XP +{t.Reward.Credits} credits");

        // Chosen again, the lesson is practice only and never pays twice.
        SimulatorSession.SelectTraining(lessonId, null);
        rig.Step(0f, 0f, 0.5f, true, mode);
        Assert.Equal(TrainingLessonRuntime.AlreadyCompletedStatus, t.Status);
        Assert.Equal((t.Reward.Experience, t.Reward.Credits), (0, 0));
        // The total still equals a single payout.
        Assert.Equal(200 - 10 * assist, LocalPilotProfile.Current.experience);
    }
}
