/*
 * Checks the drone catalog both as authored and as read from hand-written JSON: which entries
 * survive loading, what they cost, whether their models can be placed, and how broken numbers end
 * up in a vehicle profile. The tests create a GameTestHost before they touch the catalog, because
 * its log is where the loader's warnings are looked for.
 */
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Storage;
using Hoverkin.Store;

namespace Hoverkin.Game.Tests.Store;

public sealed class DroneCatalogTests
{
    private static readonly string[] KnownIds = ["freestyle-5", "racing-5", "micro-whoop", "cinelifter", "rescue-lifter"];

    [Fact]
    public void TheAuthoredCatalogSellsTheFiveAirframesWithTheStarterFirstAndFree()
    {
        using var t = new GameTestHost();
        var catalog = DroneCatalog.Load();

        Assert.NotNull(catalog);
        Assert.DoesNotContain(t.Host.Log.Lines, l => l.Level == LogLevel.Warning);
        var entries = catalog!.entries.Select(e => e!).ToList();
        // Both sides are sorted, so this compares the set of ids only; the next assertion fixes
        // which one comes first.
        Assert.Equal(KnownIds.Order(), entries.Select(e => e.id).Order());
        Assert.Equal(("freestyle-5", 0), (entries[0].id, entries[0].creditsPrice));
        foreach (var e in entries)
        {
            Assert.False(string.IsNullOrWhiteSpace(e.displayName), e.id);
            Assert.True(e.description.Length > 40, e.id);
            Assert.NotNull(e.visualPrefab);
            var weight = e.massKg * 9.81f;
            // A ratio of 2.2 is also the floor that CreateVehicleProfile puts under thrust, so an
            // authored entry inside this range keeps its own figure. At 0.72 kg the range runs
            // from about 15.5 N to 98.9 N.
            Assert.InRange(e.maxThrustNewton / weight, 2.2f, 14f);
        }

        // Dearer airframes never need a lower tier.
        var byPrice = entries.OrderBy(e => e.creditsPrice).ToList();
        // Neighbours are enough: if no tier drops from one price to the next, none drops over the
        // whole list. OrderBy is stable, so entries of equal price are compared in catalog order.
        for (int i = 1; i < byPrice.Count; i++)
        {
            Assert.True(byPrice[i].requiredTier >= byPrice[i - 1].requiredTier, byPrice[i].id);
        }
    }

    [Fact]
    public void EveryAuthoredModelPlacesAsAVisualModelWithoutWarnings()
    {
        using var t = new GameTestHost();
        GameStartup.RegisterComponents(t.Host.Registry);
        var holder = t.Host.CreateObject("Holder");
        foreach (var e in DroneCatalog.Load()!.entries)
        {
            var placed = SceneFileReader.Instantiate(t.Host, e!.visualPrefab, holder.Transform, visualsOnly: true);
            Assert.NotNull(placed);
            // Counted below the newly placed root, not below the holder, which gathers the models
            // of earlier rounds.
            Assert.Equal(4, CountSpinners(placed!));
        }

        Assert.DoesNotContain(t.Host.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void ARepeatedOrBlankIdIsDroppedWithOneWarningEachAndTheFirstEntryOfAnIdIsKept()
    {
        using var t = new GameTestHost();
        const string text = """
            { "entries": [
                { "id": "racing-5", "creditsPrice": 900 },
                { "id": " ", "displayName": "Nameless" },
                null,
                { "id": "racing-5", "creditsPrice": 1 },
                { "displayName": "No id at all" },
                { "id": "cinelifter", "creditsPrice": 3200 }
            ] }
            """;

        Assert.True(Json.TryDeserialize<DroneCatalog>(text, out var catalog, out var error), error);

        Assert.Equal(new[] { ("racing-5", 900), ("cinelifter", 3200) }, catalog!.entries.Select(e => (e!.id, e.creditsPrice)));
        var warnings = t.Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        // Four of the six elements go, but only three warnings come: the blank, the repeated and
        // the missing id cost one each, the null none.
        Assert.Equal(3, warnings.Count);
        Assert.Single(warnings, w => w.Contains("repeats the id 'racing-5'", StringComparison.Ordinal));
        Assert.True(catalog.TryGet("racing-5", out var first));
        Assert.Equal(900, first!.creditsPrice);
        // Ids are matched by exact letter case.
        Assert.False(catalog.TryGet("Racing-5", out _));
    }

    [Fact]
    public void NonFiniteMassAndThrustInAFileStillFly()
    {
        using var t = new GameTestHost();
        const string text = """{ "entries": [ { "id": "x", "massKg": "NaN", "maxThrustNewton": "Infinity" } ] }""";

        Assert.True(Json.TryDeserialize<DroneCatalog>(text, out var catalog, out _));
        var p = SelectedDroneRuntime.CreateVehicleProfile(catalog!.entries[0]);

        // NaN mass becomes the default 0.72 kg, and infinite thrust becomes the floor for that
        // mass, about 15.54 N. The comparison is exact, so the expected value has to be computed
        // with the same float factors.
        Assert.Equal(0.72f, p.massKg);
        Assert.Equal(0.72f * 9.81f * 2.2f, p.maxThrustNewton);
    }

    private static int CountSpinners(SceneObject o)
    {
        var list = new List<Hoverkin.Flight.PropellerSpinner>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list.Count;
    }
}
