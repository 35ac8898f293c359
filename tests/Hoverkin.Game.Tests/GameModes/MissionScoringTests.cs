using Hoverkin.GameModes;

namespace Hoverkin.Game.Tests.GameModes;

public class MissionScoringTests
{
    public static TheoryData<float, int, float, MissionResult, int> Scores => new()
    {
        // time limit, gate count, target radius, result → score
        // A landing mission without time limit keeps the default 8-gate course, so its best is 700.
        { 0f, 8, 1.5f, new MissionResult(25f, 0, 0f, 0, true), 700 },
        { 0f, 8, 1.5f, new MissionResult(25f, 0, 0.75f, 1, true), 560 },
        { 90f, 8, 1.5f, new MissionResult(45f, 8, 0f, 0, true), 825 },
        { 90f, 8, 1.5f, new MissionResult(45f, 8, 0f, 2, true), 795 },
        { 90f, 8, 1.5f, new MissionResult(45f, 8, 0f, 7, true), 725 },
        { 90f, 8, 1.5f, new MissionResult(45f, 8, 0f, 500, true), 725 },
        // Raw 512.5 rounds to the even 512.
        { 120f, 8, 1.5f, new MissionResult(90f, 2, 0f, 0, true), 512 },
        // Past the limit the time score is 0, never negative.
        { 60f, 8, 1.5f, new MissionResult(600f, 8, 0f, 0, true), 650 },
        // Nothing to measure: every term is full.
        { 0f, 0, 0f, new MissionResult(1e6f, 0, 50f, 0, true), 1000 },
        { -10f, -3, -1f, new MissionResult(5f, 0, 50f, 0, true), 1000 },
        // More gates than the course holds, or a landing beyond the zone, stay within their terms.
        { 0f, 8, 1.5f, new MissionResult(5f, 30, 9f, 0, true), 750 },
        { 0f, 8, 1.5f, new MissionResult(5f, -4, 0f, 0, true), 700 },
        { 0f, 8, 1.5f, new MissionResult(5f, 0, 0f, -3, true), 700 },
        // Not completed scores 0 whatever else it holds.
        { 90f, 8, 1.5f, new MissionResult(45f, 8, 0f, 0, false), 0 },
        { 0f, 0, 0f, new MissionResult(0f, 0, 0f, 0, false), 0 },
        // Non-finite values count as the worst of their term rather than producing a garbage score.
        { 90f, 8, 1.5f, new MissionResult(float.NaN, 8, 0f, 0, true), 650 },
        { 90f, 8, 1.5f, new MissionResult(45f, 8, float.NaN, 0, true), 575 },
        { 90f, 8, 1.5f, new MissionResult(float.NegativeInfinity, 8, 0f, 0, true), 1000 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void ScoreWeighsTimeGatesLandingAndAssistance(float limit, int gates, float radius, MissionResult result, int expected)
    {
        var mission = new MissionDefinition
        {
            timeLimitSeconds = limit,
            course = new GateCourseSettings { gateCount = gates },
            landing = new LandingSettings { targetRadiusMeters = radius },
        };

        Assert.Equal(expected, MissionScoring.Calculate(mission, result));
    }

    [Fact]
    public void MissingMissionScoresZero() =>
        Assert.Equal(0, MissionScoring.Calculate(null, new MissionResult(1f, 8, 0f, 0, true)));
}
