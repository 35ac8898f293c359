namespace Hoverkin.Accounts;

/// <summary>Local membership preview the pilot picks in the menu; gates which airframes may be bought.</summary>
public enum MembershipTier
{
    Guest = 0,
    FreePilot = 1,
    ProPilot = 2,
}
