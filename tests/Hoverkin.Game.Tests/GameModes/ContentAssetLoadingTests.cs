/*
 * Checks how content assets are read from JSON by the engine's resource store, using real files
 * instead of mocks. xUnit builds a new instance of the class for each test case, so every case
 * gets its own GUID-named folder and its own host, with no cached assets or log lines shared
 * between cases. A test first puts files in place with Write, then loads the top asset through the
 * host, and finally inspects both the object and the host's log. The log matters as much as the
 * object, because some gaps must pass silently while others must leave exactly one message.
 */
using Hoverkin.Engine.Hosting;
using Hoverkin.GameModes;

namespace Hoverkin.Game.Tests.GameModes;

/// <summary>Content assets read through the engine's resource store from a throw-away content folder.</summary>
public sealed class ContentAssetLoadingTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hoverkin-content-test-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;

    public ContentAssetLoadingTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Resources"));
        // ContentRoot is the parent of Resources, so an asset path such as T/Mission resolves to
        // Resources/T/Mission.json under _root.
        _host = new EngineHost(new EngineHostOptions { DataDirectory = Path.Combine(_root, "data"), ContentRoot = _root, LogToConsole = false });
    }

    public void Dispose()
    {
        // The host goes first because its data directory lies inside _root; a file it still held
        // open could make the recursive delete fail.
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void FieldsAnAssetLeavesOutKeepTheirDefaults()
    {
        // Enums are given both ways here, mode by name and objective by number, and
        // someFutureField matches no member.
        Write("T/Mission", """
            {
              "missionId": "m1",
              "mode": "Rescue",
              "objective": 7,
              "bounds": { "maximumAltitude": 30 },
              "landing": { "targetRadiusMeters": 0.75 },
              "wind": { "windSpeedMetersPerSecond": 2 },
              "rescue": { "targetKind": "Person" },
              "someFutureField": [1, 2]
            }
            """);

        var m = _host.Resources.Load<MissionDefinition>("T/Mission")!;

        Assert.Equal(GameModeKind.Rescue, m.mode);
        Assert.Equal(MissionObjectiveKind.RescueTarget, m.objective);
        // Nested settings merge field by field: the JSON gives only maximumAltitude, so 30
        // replaces 120 while 0 and 500 remain from the defaults.
        Assert.Equal((0f, 30f, 500f), (m.bounds.minimumAltitude, m.bounds.maximumAltitude, m.bounds.maximumDistance));
        Assert.Equal((LandingSurfaceKind.MarkedPad, 0.75f, 1.5f, 1.5f, 2f), (m.landing.surface, m.landing.targetRadiusMeters, m.landing.maximumDescentRate, m.landing.maximumHorizontalSpeed, m.landing.settleTimeSeconds));
        Assert.Equal((2f, 3f, 6f, 0.2f, true), (m.wind.windSpeedMetersPerSecond, m.wind.gustStrengthMetersPerSecond, m.wind.gustFrequencyPerMinute, m.wind.turbulence, m.wind.directionChanges));
        Assert.Equal((RescueTargetKind.Person, 80f, 3f), (m.rescue.targetKind, m.rescue.targetSignalRangeMeters, m.rescue.minimumHoverSeconds));
        Assert.Equal((8, 90f), (m.course.gateCount, m.course.targetTimeSeconds));
        Assert.Equal(4f, m.hintDelaySeconds);
        Assert.True(m.allowAssist);
        Assert.Empty(m.lessonIds);
        // An unknown field is skipped without a log line.
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void CatalogsReferToOtherAssetsByPathOrInline()
    {
        Write("T/Catalog", """{ "missions": "T/Missions", "training": { "lessons": [ { "id": "l1", "title": "Hover" }, null ] } }""");
        // A list entry can be a path, a null or an inline object; T/Missing has no file behind it.
        Write("T/Missions", """{ "missions": [ "T/A", null, { "missionId": "inline" }, "T/Missing", "T/B" ] }""");
        Write("T/A", """{ "missionId": "a", "mode": "PrecisionLanding" }""");
        Write("T/B", """{ "missionId": "b" }""");

        var catalog = _host.Resources.Load<SimulatorContentCatalog>("T/Catalog")!;

        // Entries keep their positions: five go in and five come out, with null for both the
        // literal null and the missing file.
        Assert.Equal(new[] { "a", null, "inline", null, "b" }, catalog.missions!.missions.Select(m => m?.missionId));
        Assert.Equal(GameModeKind.PrecisionLanding, catalog.missions.missions[0]!.mode);
        Assert.Equal("l1", catalog.training!.lessons[0]!.id);
        Assert.Equal(30f, catalog.training.lessons[0]!.targetSeconds);
        Assert.Null(catalog.training.lessons[1]);
        Assert.Empty(_host.Log.Lines);
    }

    [Fact]
    public void MalformedReferencedAssetIsAnEmptyEntryWithOneWarning()
    {
        Write("T/Missions", """{ "missions": [ "T/Broken", "T/Good", "T/Broken" ] }""");
        Write("T/Broken", """{ "missionId": "x", "mode": "NoSuchMode" }""");
        Write("T/Good", """{ "missionId": "good" }""");

        var list = _host.Resources.Load<MissionCatalog>("T/Missions")!.missions;

        Assert.Equal(new[] { null, "good", null }, list.Select(m => m?.missionId));
        // T/Broken is referenced twice but may be reported only once.
        Assert.Equal(1, _host.Log.Count("T/Broken"));
    }

    [Theory]
    [InlineData("""{ "missions": "../outside" }""")]
    [InlineData("""{ "missions": "/etc/passwd" }""")]
    public void UnsafeReferencePathIsRefused(string json)
    {
        Write("T/Catalog", json);

        var catalog = _host.Resources.Load<SimulatorContentCatalog>("T/Catalog")!;

        Assert.Null(catalog.missions);
        Assert.Equal(1, _host.Log.Count("Refused unsafe resource path"));
    }

    [Fact]
    public void MissingListsStayMissing()
    {
        // An explicit null overrides the empty list that a new MissionCatalog starts with, so
        // readers of missions must expect null.
        Write("T/Catalog", """{ "missions": { "missions": null }, "training": null }""");

        var catalog = _host.Resources.Load<SimulatorContentCatalog>("T/Catalog")!;

        Assert.Null(catalog.missions!.missions);
        Assert.Null(catalog.training);
    }

    private void Write(string resourcePath, string json)
    {
        var file = Path.Combine(_root, "Resources", resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }
}
