/*
 * Drives the mission runtime inside the headless flight lab and reads back its status, clock,
 * marker, wind and payout. A test selects a mission through SimulatorSession, and the runtime acts
 * on that selection in the frames run afterwards, so Idle, Step or FlyTo comes between a Select
 * and its assertions. Tests that change an authored mission do so before selecting it. Several
 * tests drop the drone onto the landing pad first, which leaves only armed waiting to complete the
 * landing mission.
 */
using System.Numerics;
using Hoverkin.Accounts;
using Hoverkin.Flight;
using Hoverkin.GameModes;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.GameModes;

/// <summary>
/// The selected mission and the pilot profile are reached through static members, so these tests
/// must not run beside others that touch them; xUnit runs the tests of one collection one after
/// another.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class MissionSessionRuntimeTests
{
    /// <summary>
    /// These ids must match the loaded catalog: rig.Mission finds its entry with First, which
    /// throws when nothing matches.
    /// </summary>
    private const string Rescue = "yard-beacon-rescue";
    private const string Landing = "pad-precision-landing";
    private const string Hold = "crosswind-hover-hold";
    private const string Delivery = "medical-kit-delivery";

    /// <summary>
    /// The first row pairs a real mission id with free flight, so the mode alone has to end the
    /// mission. The last three keep the rescue mode and spoil only the id.
    /// </summary>
    public static TheoryData<string, GameModeKind, string?> LeavingSelections => new()
    {
        { "free flight", GameModeKind.FreeFlight, Landing },
        { "training", GameModeKind.Training, "basics-arm-and-hover" },
        { "blank id", GameModeKind.Rescue, "   " },
        { "missing id", GameModeKind.Rescue, null },
        { "unknown id", GameModeKind.Rescue, "no-such-mission" },
    };

    [Theory]
    [MemberData(nameof(LeavingSelections))]
    public void SelectionWithoutAKnownMissionClearsMissionMarkerAndWind(string label, GameModeKind mode, string? id)
    {
        using var rig = new FlightLabRuntimeRig();
        SimulatorSession.Select(GameModeKind.Rescue, null, Rescue);
        rig.Idle(0.1f);
        // Keep the object itself, because the property turns null after the next selection and
        // could no longer show that the marker was destroyed.
        var marker = rig.Missions.ObjectiveMarker;
        Assert.NotNull(marker);
        // A wind that is not zero is needed here, or the zero check after leaving would prove
        // nothing.
        Assert.Equal(new Vector3(2f, 0f, 0f), rig.Drone.MissionWind);

        SimulatorSession.Select(mode, null, id);
        rig.Idle(0.1f);

        Assert.False(rig.Missions.IsActive, label);
        Assert.Null(rig.Missions.ObjectiveMarker);
        Assert.True(marker!.IsDestroyed);
        // Searching the scene by name would also find a marker that the runtime had merely stopped
        // pointing to.
        Assert.Null(rig.Host.Scenes.Find(MissionSessionRuntime.RescueMarkerName));
        Assert.Equal(Vector3.Zero, rig.Drone.MissionWind);
        // WithText does not filter by position as StatusLabels does, so the shadow copy of the
        // line must be gone too.
        Assert.Empty(rig.Gui.WithText("MISSION  "));
        if (label == "unknown id")
        {
            Assert.Equal(MissionSessionRuntime.NotFoundStatus, rig.Missions.Status);
        }
    }

    [Fact]
    public void SameCardCarriesOnWhileRunningAndRestartsAFailedMission()
    {
        using var rig = new FlightLabRuntimeRig();
        var hold = rig.Mission(Hold);
        // Idle flies disarmed by default, so the arming rule is lifted to let the clock run; the 1
        // s limit makes failure quick to reach.
        hold.requireArmedStart = false;
        hold.timeLimitSeconds = 1f;
        SimulatorSession.Select(GameModeKind.WindChallenge, null, Hold);
        rig.Idle(0.5f);
        float before = rig.Missions.ElapsedSeconds;
        Assert.True(before > 0.4f);

        SimulatorSession.Select(GameModeKind.WindChallenge, null, Hold);
        rig.Idle(0.1f);
        Assert.True(rig.Missions.ElapsedSeconds > before, "reselecting a running mission restarted it");

        // The clock has now run about 0.5 + 0.1 + 0.6 = 1.2 s, past the limit. Had the second
        // selection restarted it, it would stand near 0.7 s and the mission would not have failed.
        rig.Idle(0.6f);
        Assert.Equal("MISSION FAILED  ·  time limit exceeded  ·  reset and retry", rig.Missions.Status);
        rig.Idle(0.5f);
        Assert.StartsWith("MISSION FAILED", rig.Missions.Status, StringComparison.Ordinal);

        SimulatorSession.Select(GameModeKind.WindChallenge, null, Hold);
        rig.Idle(0.1f);
        // A fresh clock after 0.1 s of frames: above zero because it runs, and far below the 1 s
        // at which the mission failed.
        Assert.InRange(rig.Missions.ElapsedSeconds, 0.01f, 0.2f);
        // The hover objective asks for an armed drone by itself, even though requireArmedStart is
        // off and the clock is running.
        Assert.Equal("ARM the drone to begin the measured hover window.", rig.Missions.Status);
    }

    /// <summary>
    /// Each change breaks one rule. The altitude rows leave the drone where it rests and move the
    /// limit past it, while the distance row moves the drone 8 m back against a 5 m limit. A {0} in
    /// the expected text is filled with the measured altitude.
    /// </summary>
    public static TheoryData<string, Action<MissionDefinition>, bool, FlightMode, Vector3?, string> HeldByRules => new()
    {
        { "disarmed", m => m.requireArmedStart = true, false, FlightMode.Angle, null, "ARM the drone to start this mission." },
        { "assist", m => m.allowAssist = false, true, FlightMode.Angle, null, "FULL MANUAL REQUIRED  ·  switch to Acro/Rate mode." },
        { "too low", m => m.bounds.minimumAltitude = 1f, true, FlightMode.Acro, null, "FLIGHT BOUNDARY  ·  altitude {0:0.0}m is outside the mission envelope." },
        { "too high", m => m.bounds.maximumAltitude = 0.01f, true, FlightMode.Acro, null, "FLIGHT BOUNDARY  ·  altitude {0:0.0}m is outside the mission envelope." },
        { "too far", m => m.bounds.maximumDistance = 5f, true, FlightMode.Acro, new Vector3(0f, 0.08f, -8f), "FLIGHT BOUNDARY  ·  return inside the mission distance limit." },
    };

    [Theory]
    [MemberData(nameof(HeldByRules))]
    public void BrokenRuleHoldsTheClockAndTheObjective(string label, Action<MissionDefinition> change, bool armed, FlightMode mode, Vector3? moveTo, string expected)
    {
        using var rig = new FlightLabRuntimeRig();
        var m = rig.Mission(Landing);
        // Relaxed before the row's change is applied, so that only the rule under test is broken;
        // the disarmed row switches it on again.
        m.requireArmedStart = false;
        change(m);
        SimulatorSession.Select(GameModeKind.PrecisionLanding, null, Landing);
        // The mission has to start at the original position first, so that the move counts as
        // leaving it.
        rig.Idle(0.05f);
        if (moveTo is { } p)
        {
            rig.Teleport(p);
        }

        rig.Idle(0.1f, armed, mode);
        // The clock may have advanced before the rule was broken, so it is compared with this
        // reading, not with zero.
        float held = rig.Missions.ElapsedSeconds;
        rig.Idle(1f, armed, mode);

        Assert.Equal(held, rig.Missions.ElapsedSeconds);
        var text = expected.Contains("{0", StringComparison.Ordinal) ? string.Format(expected, rig.Drone.CurrentState.Altitude) : expected;
        Assert.Equal(text, rig.Missions.Status);
        rig.StatusLabel("MISSION  Yard Pad Precision Landing  |  " + text + "  |  ");
        Assert.NotEqual(string.Empty, label);
    }

    [Fact]
    public void NonFiniteAuthoredTimesAndWindCountAsNotSet()
    {
        using var rig = new FlightLabRuntimeRig();
        var m = rig.Mission(Landing);
        m.timeLimitSeconds = float.NaN;
        // Taken literally, an infinite settle time could never be reached, so completing within
        // half a second shows that it was ignored.
        m.landing.settleTimeSeconds = float.PositiveInfinity;
        m.wind.windSpeedMetersPerSecond = float.NaN;
        // The pad is part of the scene, unlike an objective marker, and can be found before a
        // mission is selected.
        var pad = rig.Host.Scenes.Find(MissionSessionRuntime.LandingPadName)!.Transform.Position;
        rig.Teleport(pad + new Vector3(0.2f, 0.15f, 0f));
        rig.Idle(1f);
        SimulatorSession.Select(GameModeKind.PrecisionLanding, null, Landing);
        rig.Idle(0.5f, armed: true);

        Assert.Equal(Vector3.Zero, rig.Drone.MissionWind);
        Assert.True(rig.Missions.Completed, rig.Missions.Status);
        Assert.DoesNotContain("NaN", rig.Missions.Status, StringComparison.Ordinal);
        Assert.StartsWith("MISSION COMPLETE  ·  ", rig.Missions.Status, StringComparison.Ordinal);
    }

    [Fact]
    public void CompletedMissionChosenAgainIsFlownAgainAndPaysAgain()
    {
        using var rig = new FlightLabRuntimeRig();
        var pad = rig.Host.Scenes.Find(MissionSessionRuntime.LandingPadName)!.Transform.Position;
        rig.Teleport(pad + new Vector3(0f, 0.15f, 0f));
        // Lets the drone drop the 0.15 m and come to rest before the mission starts.
        rig.Idle(1f);
        SimulatorSession.Select(GameModeKind.PrecisionLanding, null, Landing);
        rig.Idle(3f, armed: true);
        Assert.True(rig.Missions.Completed);
        int once = LocalPilotProfile.Current.experience;

        SimulatorSession.Select(GameModeKind.PrecisionLanding, null, Landing);
        // One frame only: the restart must show at once, with at most 1/60 s (about 0.017) on the
        // clock.
        rig.Step(0f, 0f, 0f, true, FlightMode.Angle);
        Assert.False(rig.Missions.Completed);
        Assert.InRange(rig.Missions.ElapsedSeconds, 0f, 0.02f);
        rig.Idle(3f, armed: true);

        Assert.True(rig.Missions.Completed);
        Assert.Equal(2 * once, LocalPilotProfile.Current.experience);
        // The list holds mission ids as well as lesson ids, and a repeated win pays but adds no
        // second entry.
        Assert.Single(LocalPilotProfile.Current.completedLessonIds, Landing);
    }

    [Fact]
    public void FailedProfileSaveCompletesOncePaysOnceAndSaysSo()
    {
        using var rig = new FlightLabRuntimeRig();
        // Reads the profile while its path is still free, so that only saving meets the folder
        // created next.
        _ = LocalPilotProfile.Current;
        Directory.CreateDirectory(rig.State.ProfilePath); // a folder where the file should go: every save fails
        var pad = rig.Host.Scenes.Find(MissionSessionRuntime.LandingPadName)!.Transform.Position;
        rig.Teleport(pad + new Vector3(0f, 0.15f, 0f));
        rig.Idle(1f);
        SimulatorSession.Select(GameModeKind.PrecisionLanding, null, Landing);
        // Leaves time after the win, so that a repeated payout or save attempt would show up in
        // the totals or as a second warning.
        rig.Idle(4f, armed: true);

        Assert.True(rig.Missions.Completed);
        Assert.EndsWith("  ·  profile not saved", rig.Missions.Status, StringComparison.Ordinal);
        var profile = LocalPilotProfile.Current;
        Assert.Equal((rig.Missions.Reward.Experience, rig.Missions.Reward.Credits), (profile.experience, profile.credits));
        Assert.True(profile.experience > 0);
        Assert.Single(rig.Warnings, w => w.StartsWith("[Hoverkin] Completed 'pad-precision-landing' but the pilot profile could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void DeliverySelectedInTheAirPutsTheZoneOverTheGroundAndCanStillDrop()
    {
        using var rig = new FlightLabRuntimeRig();
        rig.FlyTo(new Vector3(0f, 10f, 0f), 1f, FlightMode.Angle, () => rig.Position.Y > 9.5f, 20f);
        SimulatorSession.Select(GameModeKind.Delivery, null, Delivery);
        rig.Step(0f, 0f, 0.5f, true, FlightMode.Angle);

        var zone = rig.Missions.ObjectiveMarker!.Transform.Position;
        // The zone hangs 2 m above the ground, not level with the drone, which is above 9.5 m when
        // the climb succeeds.
        Assert.InRange(zone.Y, 1.9f, 2.1f);
        Assert.True(rig.FlyTo(zone + new Vector3(0f, 1.2f, 0f), 3f, FlightMode.Angle, () => rig.Missions.Status.StartsWith("PAYLOAD DELIVERED", StringComparison.Ordinal), 60f), rig.Missions.Status);
    }

    [Fact]
    public void MarkerThatWouldSitInABuildingMovesAlongTheSameLineToTheNearestClearSpot()
    {
        using var rig = new FlightLabRuntimeRig();

        // 18 m ahead of this point is inside the control building (z 21..27 at x 17).
        rig.Teleport(new Vector3(17f, 0.08f, 6f));
        rig.Idle(0.5f);
        SimulatorSession.Select(GameModeKind.Rescue, null, Rescue);
        rig.Idle(0.05f);

        var beacon = rig.Missions.ObjectiveMarker!.Transform.Position;
        Assert.Equal(17f, beacon.X, 0.05f);
        // The wanted spot is z 6 + 18 = 24. With half the marker's 1.2 m size kept clear of the
        // wall at 21, the near side allows at most 20.4; the lower bound rejects a marker pulled
        // back further than needed.
        Assert.InRange(beacon.Z, 18f, 21f - 0.6f);
        Assert.Equal(2f, beacon.Y, 0.1f);
    }

    [Fact]
    public void MarkersFromTheStartBoxAreTheAuthoredShapesAndColours()
    {
        using var rig = new FlightLabRuntimeRig();
        SimulatorSession.Select(GameModeKind.Rescue, null, Rescue);
        rig.Idle(0.05f);
        var beacon = rig.Missions.ObjectiveMarker!;
        Assert.Equal((MissionSessionRuntime.RescueMarkerName, new Vector3(0f, 2f, 18f), new Vector3(1.2f)), (beacon.Name, Round(beacon.Transform.Position), beacon.Transform.LocalScale));
        Assert.Equal(new Hoverkin.Engine.Mathematics.Color(1f, 0.15f, 0.6f, 1f), beacon.GetComponent<Hoverkin.Engine.Rendering.PrimitiveRenderer>()!.Color);

        SimulatorSession.Select(GameModeKind.Delivery, null, Delivery);
        rig.Idle(0.05f);
        var zone = rig.Missions.ObjectiveMarker!;
        Assert.True(beacon.IsDestroyed);
        Assert.Equal((MissionSessionRuntime.DeliveryMarkerName, new Vector3(0f, 2f, 18f), new Vector3(2f, 0.25f, 2f)), (zone.Name, Round(zone.Transform.Position), zone.Transform.LocalScale));
        Assert.NotNull(zone.GetComponent<Hoverkin.Engine.Physics.BoxCollider>());
    }

    /// <summary>
    /// Rounds to 0.1 m so that positions derived from the simulated drone can be compared by exact
    /// equality inside a tuple.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 1), MathF.Round(v.Y, 1), MathF.Round(v.Z, 1));
}
