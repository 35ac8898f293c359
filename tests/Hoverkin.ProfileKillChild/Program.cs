using System.Globalization;
using Hoverkin.Accounts;
using Hoverkin.Store;

// Saves the pilot profile over and over until it is killed. The data directory comes from HOVERKIN_DATA_DIR.
// Each save stores a generation number g in every member that can hold it, so a reader can tell a whole
// profile from a torn one. Odd generations save directly; even ones save through a hangar purchase of
// "airframe-g" (price 7, paid from g + 7 credits) after switching the selected airframe. After each finished
// save the generation is printed on its own line.
const int Price = 7;
var profile = LocalPilotProfile.Current;
int generation = profile.experience;
while (true)
{
    generation++;
    string g = generation.ToString(CultureInfo.InvariantCulture);
    profile.experience = generation;
    profile.pilotName = "Kill Pilot " + g;
    profile.membership = (MembershipTier)(generation % 3);
    profile.selectedDroneId = "drone-" + g;
    profile.ownedDroneIds = new List<string> { "freestyle-5" };
    profile.completedLessonIds.Clear();
    for (int i = 0; i < 40; i++)
    {
        profile.completedLessonIds.Add($"lesson-{g}-{i}");
    }

    if (generation % 2 == 1)
    {
        profile.credits = generation % 1_000_000;
        LocalPilotProfile.Save();
    }
    else
    {
        profile.credits = generation % 1_000_000 + Price;
        var catalog = new DroneCatalog { entries = { new DroneCatalogEntry { id = "airframe-" + g, creditsPrice = Price } } };
        var result = new DronePurchaseService(catalog).TryPurchase("airframe-" + g);
        if (!result.Succeeded)
        {
            Console.Error.WriteLine($"purchase {g} failed: {result.FailureReason}");
            return 1;
        }
    }

    Console.Out.WriteLine(g);
    Console.Out.Flush();
}
