using System.Globalization;
using Hoverkin.Accounts;

// Saves the pilot profile over and over until it is killed. The data directory comes from HOVERKIN_DATA_DIR.
// Each save stores a generation number g in every member that can hold it, so a reader can tell a whole
// profile from a torn one. After each finished save the generation is printed on its own line.
var profile = LocalPilotProfile.Current;
int generation = profile.experience;
while (true)
{
    generation++;
    profile.experience = generation;
    profile.credits = generation % 1_000_000;
    profile.pilotName = "Kill Pilot " + generation.ToString(CultureInfo.InvariantCulture);
    profile.membership = (MembershipTier)(generation % 3);
    profile.selectedDroneId = "drone-" + generation.ToString(CultureInfo.InvariantCulture);
    profile.completedLessonIds.Clear();
    for (int i = 0; i < 40; i++)
    {
        profile.completedLessonIds.Add($"lesson-{generation}-{i}");
    }

    LocalPilotProfile.Save();
    Console.Out.WriteLine(generation.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
