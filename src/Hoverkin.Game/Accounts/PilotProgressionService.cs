/*
 * Turns a finished mission result into experience and credits for the current pilot.
 * TryApplyMissionResult runs the whole path: it validates the result, has CalculateReward price it
 * from gates, landing error and assist level, then adds the payout to the shared
 * LocalPilotProfile.Current and saves. Pricing alone changes no state, so it can serve as a
 * preview. Each accepted call pays again, even for the same result.
 */
using Hoverkin.GameModes;

namespace Hoverkin.Accounts;

/// <summary>Checks a finished attempt, prices it, and pays it into the pilot profile within the stored caps.</summary>
public static class PilotProgressionService
{
    public const int BaseExperienceReward = 100;
    public const int BaseCreditReward = 50;
    public const int MaxExperienceReward = 500;
    public const int MaxCreditReward = 400;
    public const int MaxStoredExperience = 1_000_000;
    public const int MaxStoredCredits = 1_000_000;

    private const int ExperiencePerGate = 25;
    private const int CreditsPerGate = 15;
    /// <summary>
    /// Gates beyond this count add nothing; at 20 gates with a perfect landing and no assist,
    /// credits come to 50 + 300 + 50 = 400, exactly their cap.
    /// </summary>
    private const int MaxRewardedGates = 20;
    private const int ExperiencePerAssistLevel = 10;
    private const int CreditsPerAssistLevel = 5;
    private const int MaxRewardedAssistLevel = 20;
    private const float PrecisionBonusMeters = 10.0f;
    private const int MaxPrecisionBonus = 100;

    /// <summary>Whether a result is plausible enough to pay for.</summary>
    public static bool IsCompatible(MissionResult result) =>
        result.completed
        && IsFiniteNonNegative(result.elapsedSeconds)
        && result.gatesPassed >= 0
        && IsFiniteNonNegative(result.landingErrorMeters)
        && result.assistLevel >= 0;

    /// <summary>What a result is worth; (0, 0) for an implausible one. Touches no profile.</summary>
    public static PilotProgressionReward CalculateReward(MissionResult result)
    {
        if (!IsCompatible(result))
        {
            return default;
        }

        int g = Math.Min(result.gatesPassed, MaxRewardedGates);
        int a = Math.Min(result.assistLevel, MaxRewardedAssistLevel);
        int p = CalculatePrecisionBonus(result.landingErrorMeters);
        // Four gates, 2.5 m error and assist level 2 give 100 + 100 + 75 - 20 = 255 experience and
        // 50 + 60 + 37 - 10 = 137 credits. Heavy assist can push the sum below zero, hence the
        // lower bound.
        int experience = Clamp(BaseExperienceReward + ExperiencePerGate * g + p - ExperiencePerAssistLevel * a, 0, MaxExperienceReward);
        int credits = Clamp(BaseCreditReward + CreditsPerGate * g + p / 2 - CreditsPerAssistLevel * a, 0, MaxCreditReward);
        return new PilotProgressionReward(experience, credits);
    }

    /// <summary>Validates, adds the reward to the profile within the caps, saves, and reports what was actually added.</summary>
    public static bool TryApplyMissionResult(MissionResult result, out PilotProgressionReward appliedReward)
    {
        appliedReward = default;
        if (!IsCompatible(result))
        {
            return false;
        }

        var reward = CalculateReward(result);
        var profile = LocalPilotProfile.Current;
        // Stored values are brought into range before adding, so the differences reported below
        // are never negative.
        int oldExperience = Clamp(profile.experience, 0, MaxStoredExperience);
        int oldCredits = Clamp(profile.credits, 0, MaxStoredCredits);
        profile.experience = AddBounded(oldExperience, reward.Experience, MaxStoredExperience);
        profile.credits = AddBounded(oldCredits, reward.Credits, MaxStoredCredits);
        appliedReward = new PilotProgressionReward(profile.experience - oldExperience, profile.credits - oldCredits);
        LocalPilotProfile.TrySave();
        return true;
    }

    private static int CalculatePrecisionBonus(float landingErrorMeters)
    {
        const float bonusLostPerMeter = MaxPrecisionBonus / PrecisionBonusMeters;
        float b = MaxPrecisionBonus - bonusLostPerMeter * landingErrorMeters;
        b = Math.Max(0f, b);
        // Halves round to the even number: 0.25 m leaves 97.5 and gives 98, while 0.75 m leaves
        // 92.5 and gives 92.
        int rounded = (int)Math.Round((double)b, MidpointRounding.ToEven);
        return Clamp(rounded, 0, MaxPrecisionBonus);
    }

    /// <summary>
    /// NaN fails the comparison; positive infinity passes it and is stopped by the finite check.
    /// </summary>
    private static bool IsFiniteNonNegative(float value) => value >= 0f && float.IsFinite(value);

    // Subtracting first keeps the sum inside the 32-bit range.
    private static int AddBounded(int current, int value, int maximum)
    {
        if (value <= 0)
        {
            return current;
        }

        // With 999,900 stored, adding 255 stops at 1,000,000, so only 100 is reported as applied.
        return maximum - value < current ? maximum : current + value;
    }

    private static int Clamp(int value, int minimum, int maximum)
    {
        if (value < minimum)
        {
            return minimum;
        }

        return value < maximum ? value : maximum;
    }
}
