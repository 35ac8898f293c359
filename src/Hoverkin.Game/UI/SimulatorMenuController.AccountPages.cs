using System.Globalization;
using Hoverkin.Accounts;
using Hoverkin.Engine.Mathematics;

namespace Hoverkin.UI;

// Hangar, membership, profile and settings: the pages of the local pilot account.
public sealed partial class SimulatorMenuController
{
    internal const int PilotNameMaxLength = 40;
    internal const int DemoCredits = 500;
    internal const string NotInBuildText = "This part of the command deck is not available in this build yet.";

    private static readonly Color ProfileNote = new(1f, 0.72f, 0.35f, 1f);

    private readonly TextMemo profileFigures = new();

    private Action? setGuest;
    private Action? setFreePilot;
    private Action? setProPilot;
    private Action? saveProfile;
    private Action? addDemoCredits;

    private void InitAccountActions()
    {
        setGuest = () => ChooseTier(MembershipTier.Guest);
        setFreePilot = () => ChooseTier(MembershipTier.FreePilot);
        setProPilot = () => ChooseTier(MembershipTier.ProPilot);
        saveProfile = () => TrySaveProfile();
        addDemoCredits = AddDemoCredits;
    }

    private void LoadPartnerCatalogs()
    {
    }

    private void StartPurchaseService()
    {
    }

    /// <summary>Sets the profile's tier and saves; false when the save failed (the tier stays set in memory).</summary>
    public static bool SetMembership(MembershipTier tier)
    {
        LocalPilotProfile.Current.membership = tier;
        return SaveProfile();
    }

    private void ChooseTier(MembershipTier tier)
    {
        if (!SetMembership(tier))
        {
            ShowNotice(SaveFailedText);
        }
    }

    private void AddDemoCredits()
    {
        var profile = LocalPilotProfile.Current;
        profile.credits = (int)Math.Clamp((long)profile.credits + DemoCredits, 0, PilotProgressionService.MaxStoredCredits);
        TrySaveProfile();
    }

    private void NotInBuildPage(string title)
    {
        Panel(new Rect(35f, 105f, 1210f, 470f), strong: false);
        PageTitle(title);
        Host.Gui.Label(new Rect(50f, 150f, 760f, 50f), NotInBuildText, Label(17, WarningText));
        Button("BACK", 50f, 530f, 180f, 44f, goToPage[(int)MenuPage.Home]);
    }

    private void AreasPage() => NotInBuildPage("WORLD AREAS / TRACKS");

    private void StorePage() => NotInBuildPage("DRONE HANGAR");

    private void MembershipPage() => NotInBuildPage("MEMBERSHIP / ENTITLEMENTS");

    private void ProfilePage()
    {
        var gui = Host.Gui;
        var profile = LocalPilotProfile.Current;
        Panel(new Rect(35f, 105f, 850f, 390f), strong: false);
        PageTitle("PILOT PROFILE");
        gui.Label(new Rect(50f, 150f, 200f, 30f), "PILOT NAME", Label(15, Gray));
        profile.pilotName = gui.TextField(new Rect(50f, 180f, 360f, 36f), profile.pilotName ?? LocalPilotProfileData.DefaultPilotName, PilotNameMaxLength);

        int lessons = profile.completedLessonIds?.Count ?? 0;
        if (profileFigures.Stale((long)profile.membership, ((long)profile.experience << 32) | (uint)profile.credits, lessons, profile.selectedDroneId))
        {
            profileFigures.Text = string.Format(CultureInfo.CurrentCulture,
                "Membership: {0}\nExperience: {1}\nCredits: {2:N0}\nSelected drone: {3}\nCompleted lessons: {4}",
                profile.membership.ToString(), profile.experience, profile.credits, profile.selectedDroneId, lessons);
        }

        gui.Label(new Rect(50f, 235f, 620f, 150f), profileFigures.Text, Label(19, WhiteText));
        gui.Label(new Rect(460f, 150f, 420f, 84f), "LOCAL DEVELOPMENT PROFILE\nNo account, payment or server entitlement is created.", Label(15, ProfileNote));
        Button("GUEST", 460f, 250f, 150f, 42f, setGuest);
        Button("FREE PILOT PREVIEW", 620f, 250f, 210f, 42f, setFreePilot);
        Button("PRO PILOT PREVIEW", 460f, 305f, 210f, 42f, setProPilot);
        Button("SAVE PROFILE", 680f, 305f, 150f, 42f, saveProfile);
        Button("+500 DEMO CREDITS", 460f, 365f, 210f, 42f, addDemoCredits);
        Button("BACK", 50f, 430f, 180f, 44f, goToPage[(int)MenuPage.Home]);
    }

    private void SettingsPage()
    {
        var gui = Host.Gui;
        Panel(new Rect(35f, 105f, 850f, 480f), strong: false);
        PageTitle("SETTINGS");
        gui.Label(new Rect(50f, 150f, 720f, 160f), "Consent: not available in this build\n\nTouch / RC calibration is available in flight.\nGraphics profiles are selected by platform.\nF11 toggles stereo preview (desktop-safe).", Label(18, WhiteText));
        gui.Label(new Rect(590f, 515f, 320f, 22f), "PREVIEW: UNAVAILABLE", tinyLabelStyle);
        Button("BACK", 50f, 530f, 180f, 44f, goToPage[(int)MenuPage.Home]);
    }
}
