/*
 * Pins down how area entries and their catalog behave, first on small catalogs built in code and
 * then on the catalog shipped with the game. The code-built cases cover which states are playable,
 * the defaults of a new entry and how Find treats case, culture, duplicates and missing ids. The
 * shipped cases load the real resource through a platform host and check that its data fits the
 * areas page and shares no id with missions or lessons.
 */
using System.Globalization;
using Hoverkin.Environment;
using Hoverkin.Game.Tests.Platform;
using Hoverkin.GameModes;

namespace Hoverkin.Game.Tests.Environment;

/// <summary>
/// Tests of one collection do not run in parallel with each other, which matters for tests that
/// touch process-wide state.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class EnvironmentAreaCatalogTests
{
    // The areas page lists rows 52 pixels apart from y 150 without scrolling; the eighth would cover its footer line.
    private const int RowsTheAreasPageShows = 7;

    /// <summary>
    /// The last row casts a bare 9 to the enum: it must read as not playable, just like the planned
    /// states.
    /// </summary>
    [Theory]
    [InlineData(EnvironmentAreaStatus.PlayableProcedural, true)]
    [InlineData(EnvironmentAreaStatus.PlayableLicensed, true)]
    [InlineData(EnvironmentAreaStatus.PlannedExternalContent, false)]
    [InlineData(EnvironmentAreaStatus.PlannedAuthoredContent, false)]
    [InlineData((EnvironmentAreaStatus)9, false)]
    public void OnlyPlayableStatesArePlayable(EnvironmentAreaStatus status, bool playable) =>
        Assert.Equal(playable, new EnvironmentAreaEntry { status = status }.IsPlayable);

    [Fact]
    public void NewEntryIsAPlannedGuestFreeFlightForBeginners()
    {
        var e = new EnvironmentAreaEntry();

        Assert.False(e.IsPlayable);
        // The four texts are joined so that one comparison with "" shows them all to be empty; a
        // null among them would pass as well, since concatenation treats it as empty.
        Assert.Equal(
            (EnvironmentAreaStatus.PlannedExternalContent, GameModeKind.FreeFlight, MissionDifficulty.Beginner, Hoverkin.Accounts.MembershipTier.Guest, false, ""),
            (e.status, e.recommendedMode, e.difficulty, e.requiredTier, e.requiresVerifiedSource, e.id + e.displayName + e.description + e.sceneId));
        Assert.NotNull(new EnvironmentAreaCatalog().entries);
    }

    /// <summary>
    /// Null entries are accepted on purpose, so that tests can place gaps in the list.
    /// </summary>
    private static EnvironmentAreaCatalog Catalog(params EnvironmentAreaEntry?[] entries) => new() { entries = entries.ToList() };

    [Fact]
    public void FindIgnoresCaseUnderEveryCultureAndTakesTheFirstMatch()
    {
        var yard = new EnvironmentAreaEntry { id = "night-yard" };
        var quarry = new EnvironmentAreaEntry { id = "quarry-line" };
        // The leading null must be skipped rather than dereferenced, and the trailing duplicate
        // differs from yard by case alone, so returning it would mean that the first match did not
        // win.
        var catalog = Catalog(null, yard, quarry, new EnvironmentAreaEntry { id = "NIGHT-YARD" });
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Under Turkish rules "i" upper-cases to a dotted capital; an id must still match its capitals.
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            Assert.Same(yard, catalog.Find("NIGHT-YARD"));
            Assert.Same(quarry, catalog.Find("QUARRY-LINE"));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        Assert.Same(yard, catalog.Find("Night-Yard"));
        Assert.Null(catalog.Find("night-yard-2"));
        // The second letter is a dotless ı, a different character from i; ignoring case must not
        // make the two equal.
        Assert.Null(catalog.Find("nıght-yard"));
    }

    [Fact]
    public void FindWithoutAnIdFindsTheFirstEntryWithoutOne()
    {
        var unnamed = new EnvironmentAreaEntry { id = null! };
        var blank = new EnvironmentAreaEntry { id = string.Empty };
        var catalog = Catalog(new EnvironmentAreaEntry { id = "a" }, unnamed, blank);

        // Null and empty are kept apart: blank comes after unnamed, so an empty id that also
        // matched null would return unnamed on the next line.
        Assert.Same(unnamed, catalog.Find(null));
        Assert.Same(blank, catalog.Find(string.Empty));
        // A missing list and an empty one both give null instead of throwing.
        Assert.Null(new EnvironmentAreaCatalog { entries = null }.Find("a"));
        Assert.Null(Catalog().Find(string.Empty));
    }

    [Fact]
    public void ShippedCatalogOffersTheFlightLabAndTheRaceYardAndFitsTheAreasPage()
    {
        using var t = new PlatformTestHost(shippedContent: true);
        var catalog = t.Host.Resources.Load<EnvironmentAreaCatalog>(EnvironmentAreaCatalog.ResourcePath);

        Assert.NotNull(catalog);
        Assert.Empty(t.Warnings);
        var entries = catalog.entries!;
        // Nulls are ruled out first because the checks below dereference the entries.
        Assert.DoesNotContain(null, entries);
        Assert.InRange(entries.Count, 3, RowsTheAreasPageShows);
        Assert.Equal(("FlightLab", GameModeKind.FreeFlight, true), (catalog.Find("night-yard")!.sceneId, catalog.Find("night-yard")!.recommendedMode, catalog.Find("night-yard")!.IsPlayable));
        Assert.Equal(("FpvRaceYard", GameModeKind.TimeTrial, true), (catalog.Find("race-yard")!.sceneId, catalog.Find("race-yard")!.recommendedMode, catalog.Find("race-yard")!.IsPlayable));
        // At least one area that cannot be played yet must be listed beside the playable ones.
        Assert.Contains(entries, e => !e!.IsPlayable);
        Assert.All(entries, e =>
        {
            // Lower-case letters and digits in groups joined by single hyphens: "night-yard"
            // passes, while "Night-Yard", "night--yard" and "-yard" fail.
            Assert.Matches("^[a-z0-9]+(-[a-z0-9]+)*$", e!.id);
            Assert.False(string.IsNullOrWhiteSpace(e.displayName));
            Assert.False(string.IsNullOrWhiteSpace(e.description));
            Assert.False(string.IsNullOrWhiteSpace(e.sceneId));
            Assert.True(Enum.IsDefined(e.difficulty) && Enum.IsDefined(e.recommendedMode) && Enum.IsDefined(e.status));
        });
        // Ids are compared without case because Find does the same; two ids differing by case
        // alone would leave the second entry unreachable.
        Assert.Equal(entries.Count, entries.Select(e => e!.id).Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Fact]
    public void AreaIdsNeverCollideWithMissionOrLessonIds()
    {
        // A started area's id becomes the session's mission id: the mission runtime must never take it for a mission.
        using var t = new PlatformTestHost(shippedContent: true);
        var areas = t.Host.Resources.Load<EnvironmentAreaCatalog>(EnvironmentAreaCatalog.ResourcePath)!;
        var content = t.Host.Resources.Load<SimulatorContentCatalog>(SimulatorContentCatalog.ResourcePath)!;
        // Missions and lessons go into one list, so an area id has to be free in both.
        var missionIds = content.missions!.missions.Select(m => m!.missionId).Concat(content.training!.lessons.Select(l => l!.id)).ToList();

        // Without any ids to compare against, the next check would pass for every area.
        Assert.NotEmpty(missionIds);
        Assert.All(areas.entries!, e => Assert.DoesNotContain(e!.id, missionIds, StringComparer.OrdinalIgnoreCase));
    }
}
