/*
 * Checks how a finished mission is turned into experience and credits, and how that payout reaches
 * the stored profile. The first class needs no game state: it feeds MissionResult values to
 * CalculateReward and IsCompatible and compares the outcome. The second runs TryApplyMissionResult
 * against the live profile of a GameStateHost, then reads the file back to see what was saved. An
 * incompatible result is worth nothing and is refused, whereas a compatible one is accepted and
 * saved even when its reward is zero.
 */
using Hoverkin.Accounts;
using Hoverkin.GameModes;

namespace Hoverkin.Game.Tests.Accounts;

public class PilotProgressionRewardTests
{
    /// <summary>
    /// Columns are result, experience, credits. The rows fit 100 experience plus 25 per gate plus a
    /// precision bonus of 100 less 10 per unit of landing error, and 50 credits plus 15 per gate
    /// plus half that bonus. Each assist level costs 10 and 5. With 3 gates, error 0.3 and level 1,
    /// the bonus is 97, giving 100 + 75 + 97 - 10 = 262 and 50 + 45 + 48 - 5 = 138. Error 0.75
    /// gives 92.5, rounded to 92. Totals stop at 500 and 400.
    /// </summary>
    public static TheoryData<MissionResult, int, int> Rewards => new()
    {
        // Lessons: time, no gates, no landing error; the assist level is the flight mode.
        { new MissionResult(31f, 0, 0f, 0, true), 200, 100 },
        { new MissionResult(31f, 0, 0f, 1, true), 190, 95 },
        { new MissionResult(31f, 0, 0f, 2, true), 180, 90 },
        // Races.
        { new MissionResult(58f, 8, 0f, 0, true), 400, 220 },
        { new MissionResult(58f, 20, 0f, 0, true), 500, 400 },
        { new MissionResult(58f, 35, 0f, 0, true), 500, 400 },
        // Landings: precision bonus rounds half to even.
        { new MissionResult(20f, 0, 0.75f, 0, true), 192, 96 },
        { new MissionResult(20f, 0, 0.25f, 0, true), 198, 99 },
        { new MissionResult(20f, 0, 0.05f, 0, true), 200, 100 },
        { new MissionResult(20f, 0, 12f, 0, true), 100, 50 },
        { new MissionResult(20f, 0, 10f, 0, true), 100, 50 },
        { new MissionResult(20f, 0, float.MaxValue, 0, true), 100, 50 },
        { new MissionResult(20f, 3, 0.3f, 1, true), 262, 138 },
        { new MissionResult(-0f, 0, -0f, 0, true), 200, 100 },
        // Assistance costs stop at level 20.
        { new MissionResult(20f, 0, 0f, 20, true), 0, 0 },
        { new MissionResult(20f, 0, 0f, int.MaxValue, true), 0, 0 },
        { new MissionResult(20f, 20, 0f, 20, true), 500, 300 },
        // Implausible results are worth nothing.
        { new MissionResult(20f, 8, 0f, 0, false), 0, 0 },
        { new MissionResult(float.NaN, 8, 0f, 0, true), 0, 0 },
        { new MissionResult(-1f, 8, 0f, 0, true), 0, 0 },
        { new MissionResult(float.PositiveInfinity, 8, 0f, 0, true), 0, 0 },
        { new MissionResult(20f, -1, 0f, 0, true), 0, 0 },
        { new MissionResult(20f, 8, float.PositiveInfinity, 0, true), 0, 0 },
        { new MissionResult(20f, 8, float.NaN, 0, true), 0, 0 },
        { new MissionResult(20f, 8, -0.01f, 0, true), 0, 0 },
        { new MissionResult(20f, 8, 0f, -1, true), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void RewardFollowsGatesPrecisionAndAssistance(MissionResult result, int experience, int credits)
    {
        // The order of cap and cost shows in the row with 20 gates at level 20: 700 - 200 = 500
        // experience. Capping at 500 before taking off the cost would give 300.
        var reward = PilotProgressionService.CalculateReward(result);

        Assert.Equal(new PilotProgressionReward(experience, credits), reward);
    }

    /// <summary>
    /// Each row breaks one condition and leaves the rest valid, so a dropped check shows up as a
    /// single failing row. NaN needs its own rows because it compares false with any bound and
    /// slips through a plain "less than zero" test.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0, 0f, 0)]
    [InlineData(true, float.NaN, 0, 0f, 0)]
    [InlineData(true, -1f, 0, 0f, 0)]
    [InlineData(true, float.NegativeInfinity, 0, 0f, 0)]
    [InlineData(true, 1f, -3, 0f, 0)]
    [InlineData(true, 1f, 0, float.PositiveInfinity, 0)]
    [InlineData(true, 1f, 0, float.NaN, 0)]
    [InlineData(true, 1f, 0, 0f, -1)]
    public void ImplausibleResultsAreIncompatible(bool completed, float elapsed, int gates, float error, int assist) =>
        Assert.False(PilotProgressionService.IsCompatible(new MissionResult(elapsed, gates, error, assist, completed)));

    /// <summary>
    /// Both ends of the accepted range are included: zero counts as valid, and there is no upper
    /// limit short of infinity.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.MaxValue)]
    public void FiniteNonNegativeTimesAreCompatible(float elapsed) =>
        Assert.True(PilotProgressionService.IsCompatible(new MissionResult(elapsed, 0, 0f, 0, true)));

    /// <summary>
    /// Each part is raised to zero on its own, so -5 experience does not eat into 10 credits.
    /// </summary>
    [Theory]
    [InlineData(-5, 10, 0, 10)]
    [InlineData(-5, -10, 0, 0)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(7, 3, 7, 3)]
    public void RewardIsNeverNegative(int experience, int credits, int expectedExperience, int expectedCredits)
    {
        var reward = new PilotProgressionReward(experience, credits);

        Assert.Equal(expectedExperience, reward.Experience);
        Assert.Equal(expectedCredits, reward.Credits);
        // A reward is empty only when both parts are zero after clamping, which makes (-5, -10)
        // empty but (-5, 10) not.
        Assert.Equal(expectedExperience == 0 && expectedCredits == 0, reward.IsEmpty);
    }

    /// <summary>
    /// A default struct skips the constructor and its clamping, so emptiness has to follow from
    /// zeroed fields alone.
    /// </summary>
    [Fact]
    public void DefaultRewardIsEmpty() => Assert.True(default(PilotProgressionReward).IsEmpty);
}

[Collection(ProcessWideState.Name)]
public sealed class PilotProgressionServiceTests : IDisposable
{
    private static readonly MissionResult Race8 = new(58f, 8, 0f, 0, true); // 400 experience, 220 credits
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The stored value is brought into 0 through 1,000,000 before the payout is added, and the
    /// applied amount is counted from there. Stored -300 becomes 0, so the full 400 is applied, not
    /// 100. Stored 2,000,000 drops to the cap and reports 0 rather than a negative amount.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> Bounds => new()
    {
        // stored experience, stored credits → final experience, final credits, applied experience, applied credits
        { 0, 0, 400, 220, 400, 220 },
        { 999_950, 999_950, 1_000_000, 1_000_000, 50, 50 },
        { 999_600, 999_780, 1_000_000, 1_000_000, 400, 220 },
        { 1_000_000, 1_000_000, 1_000_000, 1_000_000, 0, 0 },
        { -300, -1, 400, 220, 400, 220 },
        { 2_000_000, int.MaxValue, 1_000_000, 1_000_000, 0, 0 },
        { int.MinValue, 999_999, 400, 1_000_000, 400, 1 },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void PayoutStaysWithinStoredCapsAndReportsWhatWasAdded(int experience, int credits, int finalExperience, int finalCredits, int appliedExperience, int appliedCredits)
    {
        // This is the live object, so the payout must show up in p itself as well as in the file
        // read back below.
        var p = LocalPilotProfile.Current;
        p.experience = experience;
        p.credits = credits;

        Assert.True(PilotProgressionService.TryApplyMissionResult(Race8, out var applied));

        Assert.Equal(new PilotProgressionReward(appliedExperience, appliedCredits), applied);
        Assert.Equal(finalExperience, p.experience);
        Assert.Equal(finalCredits, p.credits);
        var saved = LocalPilotProfile.Load();
        Assert.Equal(finalExperience, saved.experience);
        Assert.Equal(finalCredits, saved.credits);
    }

    [Fact]
    public void CreditsPayoutNearTheCapReportsOnlyTheAddedPart()
    {
        LocalPilotProfile.Current.credits = 999_950;

        // A lesson in Acro is worth 100 credits.
        PilotProgressionService.TryApplyMissionResult(new MissionResult(30f, 0, 0f, 0, true), out var applied);

        // Credits stop at the cap after 50 of the 100, while experience has room for its full 200:
        // the two are limited independently.
        Assert.Equal(1_000_000, LocalPilotProfile.Current.credits);
        Assert.Equal(50, applied.Credits);
        Assert.Equal(200, applied.Experience);
    }

    [Fact]
    public void ValidResultWorthNothingStillSucceedsAndSaves()
    {
        // Level 20 cancels the whole lesson reward, 200 - 200 and 100 - 100. The return value
        // tells whether the result was accepted, not whether it paid anything.
        Assert.True(PilotProgressionService.TryApplyMissionResult(new MissionResult(30f, 0, 0f, 20, true), out var applied));

        Assert.True(applied.IsEmpty);
        Assert.True(File.Exists(_game.ProfilePath));
    }

    [Fact]
    public void RejectedResultChangesAndSavesNothing()
    {
        // This change is only in memory, so a save made by mistake would create the file that the
        // last assertion expects to be absent.
        LocalPilotProfile.Current.credits = 10;

        Assert.False(PilotProgressionService.TryApplyMissionResult(new MissionResult(float.NaN, 8, 0f, 0, true), out var applied));

        Assert.True(applied.IsEmpty);
        Assert.Equal(10, LocalPilotProfile.Current.credits);
        Assert.Equal(0, LocalPilotProfile.Current.experience);
        Assert.False(File.Exists(_game.ProfilePath));
    }
}
