/*
 * Pins the values a mission, lesson or catalog has before any content is loaded, and the rules
 * MissionDefinition derives from its fields. The defaults matter beyond these tests, because an
 * asset that omits a field ends up with the value asserted here. IsTimed and HasVehicleRestriction
 * are checked as computed answers, while Validate is checked as an in-place repair that changes
 * the mission it is called on. The tests build plain objects and need no host, files or shared
 * state.
 */
using Hoverkin.GameModes;

namespace Hoverkin.Game.Tests.GameModes;

public class MissionDefinitionTests
{
    [Fact]
    public void NewMissionHasTheAuthoringDefaults()
    {
        var m = new MissionDefinition();

        // Values are compared as tuples, so a failure shows the whole group at once; the floats
        // must match exactly.
        Assert.Equal((0f, 120f, 500f), (m.bounds.minimumAltitude, m.bounds.maximumAltitude, m.bounds.maximumDistance));
        Assert.Equal((8, 90f, 5f, true), (m.course.gateCount, m.course.targetTimeSeconds, m.course.penaltySecondsPerMiss, m.course.requireSequentialOrder));
        Assert.Equal((LandingSurfaceKind.MarkedPad, 1.5f, 1.5f, 1.5f, 2f), (m.landing.surface, m.landing.targetRadiusMeters, m.landing.maximumDescentRate, m.landing.maximumHorizontalSpeed, m.landing.settleTimeSeconds));
        Assert.Equal((8f, 3f, 6f, 0.2f, true), (m.wind.windSpeedMetersPerSecond, m.wind.gustStrengthMetersPerSecond, m.wind.gustFrequencyPerMinute, m.wind.turbulence, m.wind.directionChanges));
        Assert.Equal((RescueTargetKind.Beacon, 250f, 80f, 3f, true), (m.rescue.targetKind, m.rescue.searchRadiusMeters, m.rescue.targetSignalRangeMeters, m.rescue.minimumHoverSeconds, m.rescue.requireVisualConfirmation));
        Assert.Equal((0.25f, 2f, 3f, 5f, true), (m.delivery.payloadMassKg, m.delivery.payloadDropHeightMeters, m.delivery.deliveryRadiusMeters, m.delivery.maximumPayloadSpeed, m.delivery.requireReturnToBase));
        Assert.Equal((GameModeKind.FreeFlight, MissionDifficulty.Beginner, MissionObjectiveKind.Explore), (m.mode, m.difficulty, m.objective));
        Assert.Equal(string.Empty, m.missionId);
        Assert.Equal(string.Empty, m.displayName);
        // Zero stands for no time limit, which is why a new free flight mission is not timed.
        Assert.Equal(0f, m.timeLimitSeconds);
        Assert.Equal(0f, m.resetPenaltySeconds);
        Assert.True(m.allowRespawn);
        Assert.True(m.allowAssist);
        Assert.False(m.requireArmedStart);
        Assert.False(m.showHints);
        Assert.Equal(4f, m.hintDelaySeconds);
        Assert.NotNull(m.vehicleProfileIds);
        Assert.Empty(m.vehicleProfileIds);
        Assert.NotNull(m.lessonIds);
        Assert.Empty(m.lessonIds);
    }

    [Fact]
    public void DefaultBoundsMatchANewMission()
    {
        // Default has to agree with the bounds a new MissionDefinition gives itself, or the two
        // ways of obtaining standard bounds would drift apart.
        var d = MissionBounds.Default;

        Assert.Equal((0f, 120f, 500f), (d.minimumAltitude, d.maximumAltitude, d.maximumDistance));
    }

    /// <summary>
    /// A time trial is timed whatever its limit. Other modes need a limit strictly above zero: 1e-6
    /// counts, while 0 and -5 do not.
    /// </summary>
    [Theory]
    [InlineData(GameModeKind.TimeTrial, 0f, true)]
    [InlineData(GameModeKind.TimeTrial, 30f, true)]
    [InlineData(GameModeKind.Rescue, 0.5f, true)]
    [InlineData(GameModeKind.Rescue, 0f, false)]
    [InlineData(GameModeKind.PrecisionLanding, -5f, false)]
    [InlineData(GameModeKind.FreeFlight, 1e-6f, true)]
    public void TimedWhenATimeTrialOrLimited(GameModeKind mode, float limit, bool timed)
    {
        var m = new MissionDefinition { mode = mode, timeLimitSeconds = limit };

        Assert.Equal(timed, m.IsTimed);
    }

    [Fact]
    public void VehicleRestrictionNeedsAtLeastOneId()
    {
        Assert.False(new MissionDefinition().HasVehicleRestriction);
        // A null list has to read as no restriction rather than throw, since this getter can run
        // before Validate has restored the list.
        Assert.False(new MissionDefinition { vehicleProfileIds = null! }.HasVehicleRestriction);
        Assert.True(new MissionDefinition { vehicleProfileIds = new() { "racing-5" } }.HasVehicleRestriction);
    }

    /// <summary>
    /// The minimum altitude is raised to 0 first and the maximum is then raised to at least that
    /// minimum. With 10 and 5 the result is 10 and 10; with -4 and -2 it is 0 and 0, so comparing
    /// against the raw minimum alone would not be enough. The other four values are floored at 0,
    /// and valid input such as 2 and 80 passes through unchanged.
    /// </summary>
    [Theory]
    // bounds in, time limit, reset penalty, hint delay → bounds out, time limit, reset penalty, hint delay
    [InlineData(-5f, -10f, -1f, -3f, -2f, -1f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(10f, 5f, 500f, 0f, 0f, 4f, 10f, 10f, 500f, 0f, 0f, 4f)]
    [InlineData(2f, 80f, 0f, 60f, 3f, 0f, 2f, 80f, 0f, 60f, 3f, 0f)]
    [InlineData(-1f, 30f, 50f, 0f, 0f, 4f, 0f, 30f, 50f, 0f, 0f, 4f)]
    [InlineData(-4f, -2f, 50f, 0f, 0f, 4f, 0f, 0f, 50f, 0f, 0f, 4f)]
    public void ValidationRepairsNegativeAndCrossedValues(
        float minAlt, float maxAlt, float maxDist, float limit, float penalty, float hint,
        float expMinAlt, float expMaxAlt, float expMaxDist, float expLimit, float expPenalty, float expHint)
    {
        var m = new MissionDefinition
        {
            bounds = new MissionBounds(minAlt, maxAlt, maxDist),
            timeLimitSeconds = limit,
            resetPenaltySeconds = penalty,
            hintDelaySeconds = hint,
        };

        // Validate returns nothing to assert on; the repaired values are read back from the same
        // instance.
        m.Validate();

        Assert.Equal((expMinAlt, expMaxAlt, expMaxDist), (m.bounds.minimumAltitude, m.bounds.maximumAltitude, m.bounds.maximumDistance));
        Assert.Equal((expLimit, expPenalty, expHint), (m.timeLimitSeconds, m.resetPenaltySeconds, m.hintDelaySeconds));
    }

    [Fact]
    public void ValidationRestoresMissingListsAndLeavesModeSettingsAlone()
    {
        // Combines null lists, which must be repaired, with out-of-range course and landing
        // values, which must survive.
        var m = new MissionDefinition
        {
            vehicleProfileIds = null!,
            lessonIds = null!,
            course = new GateCourseSettings(-2, -1f, -5f, false),
            landing = new LandingSettings(LandingSurfaceKind.Rooftop, 0f, -1f, -1f, -1f),
        };

        m.Validate();

        Assert.NotNull(m.vehicleProfileIds);
        Assert.NotNull(m.lessonIds);
        // Code that reads these settings after Validate can still meet zero or negative numbers
        // and has to cope itself, as the scoring tests expect of MissionScoring for a gate count
        // of -3.
        Assert.Equal((-2, -1f, -5f), (m.course.gateCount, m.course.targetTimeSeconds, m.course.penaltySecondsPerMiss));
        Assert.Equal((0f, -1f), (m.landing.targetRadiusMeters, m.landing.settleTimeSeconds));
    }

    [Fact]
    public void NewLessonAndPresentationEntryHaveTheirDefaults()
    {
        var lesson = new TrainingLesson();
        var entry = new GameModePresentationEntry();

        Assert.Equal((GameModeKind.Training, 30f, 0.25f, false), (lesson.mode, lesson.targetSeconds, lesson.tolerance, lesson.requiresAcro));
        Assert.Equal(string.Empty, lesson.id);
        Assert.Equal((GameModeKind.FreeFlight, MissionDifficulty.Beginner, Hoverkin.Accounts.MembershipTier.Guest, false), (entry.mode, entry.difficulty, entry.requiredTier, entry.offlineReady));
        // The top catalog starts with null references, whereas the catalogs it points to start
        // with empty lists, so only the former need a null check when newly created.
        Assert.Null(new SimulatorContentCatalog().missions);
        Assert.Null(new SimulatorContentCatalog().training);
        Assert.Empty(new MissionCatalog().missions);
        Assert.Empty(new TrainingCurriculum().lessons);
        Assert.Empty(new GameModePresentationCatalog().entries);
    }
}
