/*
 * Loads the shipped catalogues through a real EngineHost and checks that missions, lessons and
 * mode entries are complete, consistent and achievable. xUnit creates the class anew for each
 * test, so the constructor gives every test its own host, data directory and catalogue, and
 * Dispose removes them. Most tests walk the Missions and Lessons lists. Several limits repeat
 * facts about the flight lab or the runtime, so a change there has to be matched here. Authored
 * minimums are found by reflection instead, through MinValueAttribute.
 */
using System.Numerics;
using System.Reflection;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Storage;
using Hoverkin.GameModes;

namespace Hoverkin.Game.Tests.GameModes;

/// <summary>The shipped missions, lessons and mode entries, loaded the way the game loads them.</summary>
public sealed class AuthoredContentTests : IDisposable
{
    // The flight lab: the drone starts near the origin facing +z; the helipad is about 14 m ahead;
    // delivery and rescue markers go 18 m ahead of the start and 2 m up.
    private static readonly Vector3 LandingPad = new(0f, 0f, 14f);
    private static readonly Vector3 ObjectiveMarker = new(0f, 2f, 18f);

    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's data.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "hoverkin-content-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;
    private readonly SimulatorContentCatalog _catalog;

    public AuthoredContentTests()
    {
        _host = new EngineHost(new EngineHostOptions { DataDirectory = _dataDir, LogToConsole = false });
        // The null-forgiving mark only quiets the compiler. If the load gives null,
        // CatalogLoadsCompletelyWithoutWarnings reports it plainly, while other tests fail on
        // first use.
        _catalog = _host.Resources.Load<SimulatorContentCatalog>(SimulatorContentCatalog.ResourcePath)!;
    }

    public void Dispose()
    {
        // The host goes first, since a file it still held open could make the delete fail. The
        // delete also throws if the directory does not exist.
        _host.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>
    /// Keeps catalogue order, which matters: the first mission of a mode is the one its card
    /// starts. A null entry is not filtered out here.
    /// </summary>
    private List<MissionDefinition> Missions => _catalog.missions!.missions.Select(m => m!).ToList();

    /// <summary>
    /// Order matters here too, because the first lesson has a rule of its own.
    /// </summary>
    private List<TrainingLesson> Lessons => _catalog.training!.lessons.Select(l => l!).ToList();

    [Fact]
    public void CatalogLoadsCompletelyWithoutWarnings()
    {
        Assert.NotNull(_catalog);
        Assert.NotNull(_catalog.missions);
        Assert.NotNull(_catalog.training);
        Assert.DoesNotContain(null, _catalog.missions!.missions);
        Assert.DoesNotContain(null, _catalog.training!.lessons);
        Assert.True(Missions.Count >= 6);
        Assert.True(Lessons.Count >= 5);
        // A logged line of any level fails this, not just a warning.
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void IdsAreUniqueAndEveryEntryIsNamedAndBriefed()
    {
        // Missions and lessons share one pool of ids, so a lesson may not reuse a mission's id.
        var ids = Missions.Select(m => m.missionId).Concat(Lessons.Select(l => l.id)).ToList();

        Assert.Equal(ids.Count, ids.Distinct(StringComparer.Ordinal).Count());
        // Lower-case letters and digits in groups joined by single hyphens:
        // "pad-precision-landing" passes, while "Pad-landing", "pad--landing" and "pad-" fail.
        Assert.All(ids, id => Assert.Matches("^[a-z0-9]+(-[a-z0-9]+)*$", id));
        Assert.All(Missions, m =>
        {
            Assert.False(string.IsNullOrWhiteSpace(m.displayName));
            Assert.True(m.description.Length > 60, m.missionId + " needs a briefing");
            Assert.False(string.IsNullOrWhiteSpace(m.sceneId));
        });
        Assert.All(Lessons, l =>
        {
            Assert.False(string.IsNullOrWhiteSpace(l.title));
            Assert.True(l.instruction.Length > 40, l.id + " needs an instruction");
            Assert.Equal(GameModeKind.Training, l.mode);
        });
    }

    [Fact]
    public void LineBreaksInBriefingsFallBetweenSentences()
    {
        // The menu wraps these texts itself; a break inside a sentence leaves a ragged short line.
        var texts = Missions.Select(m => (m.missionId, m.description)).Concat(Lessons.Select(l => (l.id, l.instruction)));

        Assert.All(texts, t =>
        {
            // Leaves out the last piece, which ends the text and not a line break. A text without
            // breaks gives an empty slice and passes.
            foreach (var line in t.Item2.Split('\n')[..^1])
            {
                // TrimEnd ignores spaces or a carriage return before the break. An empty line
                // fails, so paragraphs cannot be separated by a blank one.
                Assert.True(line.TrimEnd().EndsWith('.') || line.TrimEnd().EndsWith(':') || line.TrimEnd().EndsWith('!'), $"{t.Item1}: line break inside a sentence after \"{line}\"");
            }
        });
    }

    [Fact]
    public void MissionsAreValidAsAuthoredAndKeepTheAuthoringMinimums()
    {
        foreach (var m in Missions)
        {
            var before = Json.Serialize(m);
            m.Validate();
            // Validate may correct values in place. Equal JSON before and after shows that the
            // authored values needed no correction.
            Assert.Equal(before, Json.Serialize(m));

            foreach (var (path, value, minimum) in Minimums(m))
            {
                Assert.True(value >= minimum, $"{m.missionId}: {path} = {value} is below its minimum {minimum}");
            }
        }
    }

    /// <summary>
    /// The objective expected from the first mission of each mode. Training is absent because the
    /// lessons carry that mode.
    /// </summary>
    public static TheoryData<GameModeKind, MissionObjectiveKind> ModesWithMissions => new()
    {
        { GameModeKind.FreeFlight, MissionObjectiveKind.Explore },
        { GameModeKind.TimeTrial, MissionObjectiveKind.PassGates },
        { GameModeKind.PrecisionLanding, MissionObjectiveKind.LandInZone },
        { GameModeKind.WindChallenge, MissionObjectiveKind.HoldPosition },
        { GameModeKind.Rescue, MissionObjectiveKind.RescueTarget },
        { GameModeKind.Delivery, MissionObjectiveKind.DeliverPayload },
    };

    [Theory]
    [MemberData(nameof(ModesWithMissions))]
    public void EveryModeCardFindsAMissionWithTheMatchingObjective(GameModeKind mode, MissionObjectiveKind objective)
    {
        // The menu starts the first mission of a mode.
        var first = Missions.First(m => m.mode == mode);

        // First throws if no mission has the mode, so a missing mission fails before this
        // comparison.
        Assert.Equal(objective, first.objective);
    }

    [Fact]
    public void FlightLabTargetsAreInsideTheMissionEnvelope()
    {
        foreach (var m in Missions.Where(m => m.sceneId == "FlightLab"))
        {
            Assert.Equal(0f, m.bounds.minimumAltitude); // the drone starts on the ground
            // Other objectives have no fixed target and fall back to the origin, which still
            // demands a distance limit of at least 10 m.
            var target = m.objective switch
            {
                MissionObjectiveKind.LandInZone => LandingPad,
                MissionObjectiveKind.RescueTarget or MissionObjectiveKind.DeliverPayload => ObjectiveMarker,
                _ => Vector3.Zero,
            };
            // Height is left out, so the marker at (0, 2, 18) is 18 m away and needs a limit of at
            // least 28 m; the landing pad needs 24 m.
            float horizontal = new Vector2(target.X, target.Z).Length();
            // A limit of zero or less passes as no limit at all.
            Assert.True(m.bounds.maximumDistance <= 0f || m.bounds.maximumDistance >= horizontal + 10f, $"{m.missionId}: target {horizontal} m away, limit {m.bounds.maximumDistance} m");
            Assert.True(m.bounds.maximumAltitude >= 10f, m.missionId);
            Assert.True(m.wind.windSpeedMetersPerSecond <= 5f, $"{m.missionId}: {m.wind.windSpeedMetersPerSecond} m/s of steady wind is more than the default airframe can hold level");
        }
    }

    [Fact]
    public void ObjectiveSettingsCanBeMetInTheYard()
    {
        foreach (var m in Missions)
        {
            // Explore and HoldPosition have no case, so missions with those objectives get only
            // the time limit check below.
            switch (m.objective)
            {
                case MissionObjectiveKind.LandInZone:
                    Assert.InRange(m.landing.targetRadiusMeters, 0.5f, 3f);
                    Assert.InRange(m.landing.settleTimeSeconds, 0.5f, 5f);
                    Assert.True(m.landing.maximumDescentRate > 0f && m.landing.maximumHorizontalSpeed > 0f, m.missionId);
                    break;
                case MissionObjectiveKind.RescueTarget:
                    // The runtime counts a hover within at most 10 m of the beacon.
                    Assert.InRange(m.rescue.targetSignalRangeMeters, 3f, 10f);
                    Assert.InRange(m.rescue.minimumHoverSeconds, 1f, 10f);
                    break;
                case MissionObjectiveKind.DeliverPayload:
                    Assert.InRange(m.delivery.deliveryRadiusMeters, 1.5f, 5f);
                    Assert.InRange(m.delivery.maximumPayloadSpeed, 1f, 5f);
                    break;
                case MissionObjectiveKind.PassGates:
                    Assert.Equal(8, m.course.gateCount);
                    break;
            }

            // Zero or less means untimed, and then neither the minimum time nor the armed start is
            // demanded.
            if (m.timeLimitSeconds > 0f)
            {
                Assert.True(m.timeLimitSeconds >= 60f, m.missionId);
                Assert.True(m.requireArmedStart, m.missionId + ": a timed mission should not run its clock before the pilot arms");
            }
        }
    }

    [Fact]
    public void LessonsAskForReachablePracticeTimes()
    {
        Assert.All(Lessons, l => Assert.InRange(l.targetSeconds, 5f, 120f));
        Assert.Contains(Lessons, l => l.requiresAcro);
        Assert.False(Lessons[0].requiresAcro, "the first lesson allows self-levelling");
    }

    [Fact]
    public void PresentationCatalogHasOneOfflineEntryPerMode()
    {
        var entries = _host.Resources.Load<GameModePresentationCatalog>(GameModePresentationCatalog.ResourcePath)!.entries;

        // GetValues returns the modes in value order and the entries are sorted to match, so a
        // missing mode, a duplicate or a null entry fails.
        Assert.Equal(Enum.GetValues<GameModeKind>(), entries.Select(e => e!.mode).Order());
        Assert.All(entries, e =>
        {
            Assert.False(string.IsNullOrWhiteSpace(e!.title));
            Assert.False(string.IsNullOrWhiteSpace(e.shortDescription));
            Assert.True(e.offlineReady);
        });
        Assert.Empty(_host.Log.Lines);
    }

    /// <summary>
    /// Pairs each marked field's current value with its minimum. The path only serves the failure
    /// message.
    /// </summary>
    private static IEnumerable<(string Path, float Value, float Minimum)> Minimums(MissionDefinition m)
    {
        foreach (var (path, field, owner) in FieldsWithMinimum(typeof(MissionDefinition), m, ""))
        {
            // Cannot be null here, because FieldsWithMinimum yields only fields that carry the
            // attribute.
            var min = field.GetCustomAttribute<MinValueAttribute>()!.Value;
            // Converting to float lets whole-number and float fields share one comparison.
            yield return (path, Convert.ToSingle(field.GetValue(owner), System.Globalization.CultureInfo.InvariantCulture), min);
        }
    }

    /// <summary>
    /// Walks the public instance fields and descends into structs from the same namespace as
    /// MissionDefinition. A marked field x inside a struct field s is yielded as "s.x", together
    /// with the struct value that holds it, since GetValue must be called on that owner. Fields of
    /// class type are not descended into, so their minimums are not seen.
    /// </summary>
    private static IEnumerable<(string, FieldInfo, object)> FieldsWithMinimum(Type type, object owner, string prefix)
    {
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.GetCustomAttribute<MinValueAttribute>() is not null)
            {
                yield return (prefix + f.Name, f, owner);
            }
            else if (f.FieldType.IsValueType && f.FieldType.Namespace == typeof(MissionDefinition).Namespace && !f.FieldType.IsEnum)
            {
                // GetValue boxes a copy of the struct, which is enough for reading. The recursion
                // ends because a struct cannot contain itself as an instance field.
                foreach (var inner in FieldsWithMinimum(f.FieldType, f.GetValue(owner)!, prefix + f.Name + "."))
                {
                    yield return inner;
                }
            }
        }
    }
}
