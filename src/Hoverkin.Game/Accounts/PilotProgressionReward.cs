namespace Hoverkin.Accounts;

/// <summary>One payout of experience and offline credits; neither is ever below 0.</summary>
public readonly record struct PilotProgressionReward
{
    public readonly int Experience;
    public readonly int Credits;

    public PilotProgressionReward(int experience, int credits)
    {
        Experience = Math.Max(0, experience);
        Credits = Math.Max(0, credits);
    }

    public bool IsEmpty => Experience == 0 && Credits == 0;
}
