/*
 * Checks that loading a scene from a preload gives the same result as loading it from its files. A
 * test writes a scene and a prefab into a temporary content root, awaits SceneFileReader.Preload,
 * and then calls Load, which builds the scene on a new host and returns the success flag, the
 * scene written back as text, and the warnings. The preload slot outlives a host, so the order of
 * Load calls matters: a matching load uses the preload up and the next one reads the disk. To tell
 * the two sources apart, tests edit the files between the preload and the load.
 */
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Tests.Scenes;

/// <summary>The preload slot is process-wide: these tests take turns with it.</summary>
[CollectionDefinition(Name)]
public sealed class ScenePreloadSlot
{
    /// <summary>
    /// A constant because attribute arguments must be known at compile time; the definition and the
    /// test class both refer to it.
    /// </summary>
    public const string Name = "Scene preload slot";
}

/// <summary>
/// Tests of one collection run one after another, but other collections may run beside it, so a
/// test elsewhere that fills or takes the preload slot has to join this collection.
/// </summary>
[Collection(ScenePreloadSlot.Name)]
public sealed class ScenePreloadTests
{
    // One of each kind of warning a read and a build give, from the scene and from a reusable object.
    private const string Scene = """
        { "objects": [
            { "name": "Track", "colour": "red" },
            { "name": "Gate A", "prefab": "Race/Gate", "parent": "Track", "position": [0, 0, 10] },
            { "name": "Gate B", "prefab": "Race/Gate", "parent": "Track", "position": [0, 0, 20],
              "components": [ { "type": "SceneProbe", "fields": { "count": 5, "speed": "fast" } } ] },
            { "name": "Lost", "parent": "Nowhere", "primitive": { "shape": "Sphere", "color": "#00FF00" } },
            { "name": "Odd", "components": [ { "type": "NoSuchThing" }, { "type": "SceneProbe", "fields": { "nosuch": 1, "label": "odd" } } ] },
            { "name": "Missing", "prefab": "Race/Absent" }
        ] }
        """;

    /// <summary>
    /// The unknown key "shiny" is the defect planted here. The quoted lower-case "gate" occurs only
    /// as the label, so a test can look for it or replace it without touching the object name
    /// "Gate".
    /// </summary>
    private const string Gate = """
        { "objects": [
            { "name": "Gate", "primitive": { "shape": "Cube", "color": "#FF8000" },
              "components": [ { "type": "SceneProbe", "fields": { "count": 1, "label": "gate", "target": "Gate/Marker" } } ] },
            { "name": "Marker", "parent": "Gate", "shiny": true, "position": [0, 2, 0] }
        ] }
        """;

    /// <summary>
    /// Race/Absent, which the scene asks for, is deliberately not written. The caller owns the
    /// folder and must dispose it.
    /// </summary>
    private static TempFolder Content()
    {
        var content = new TempFolder();
        content.Write("Scenes/Track.scene.json", Scene);
        content.Write("Prefabs/Race/Gate.prefab.json", Gate);
        return content;
    }

    /// <summary>
    /// Passed to Preload as a factory. It registers the same component as Load does, so that both
    /// ways of reading know SceneProbe.
    /// </summary>
    private static ComponentRegistry Registry()
    {
        var registry = new ComponentRegistry();
        registry.Register<SceneProbe>();
        return registry;
    }

    /// <summary>
    /// Has to give the file that loading the scene by name opens, or the preload would not match
    /// the load.
    /// </summary>
    private static string ScenePath(TempFolder content, string name) => Path.Combine(content.Path, "Scenes", name + ".scene.json");

    /// <summary>Loads <paramref name="name"/> on a fresh host; its scene text and warnings.</summary>
    private static (bool Loaded, string Scene, List<string> Warnings) Load(TempFolder content, string name)
    {
        using var t = new TestHost([], content.Path);
        // Registered before the load, since the scene's SceneProbe components are resolved while
        // it is built.
        t.Host.Registry.Register<SceneProbe>();
        bool loaded = t.Host.Scenes.LoadSceneNow(name);
        // Only living roots are handed over; the writer reaches children such as Gate A through
        // their parents. The query is lazy and runs inside Write, before the host is disposed.
        var roots = t.Host.Scenes.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent is null);
        return (loaded, SceneFileWriter.Write(t.Host.Registry, roots), t.Warnings);
    }

    [Fact]
    public async Task APreloadedSceneBuildsTheSameObjectsAndWarningsAsAPlainLoad()
    {
        using var content = Content();
        // Loaded before anything is preloaded, so this is the reference result read from the
        // files.
        var plain = Load(content, "Track");

        await SceneFileReader.Preload(content.Path, ScenePath(content, "Track"), Registry);
        var preloaded = Load(content, "Track");

        Assert.True(plain.Loaded);
        // Seven planted defects: colour, the text given for speed, the parent Nowhere,
        // NoSuchThing, nosuch, the absent prefab, and shiny, which counts once although two gates
        // use that prefab.
        Assert.Equal(7, plain.Warnings.Count);
        Assert.Equal(plain.Warnings, preloaded.Warnings);
        Assert.Equal(plain.Scene, preloaded.Scene);
        // Guards against two equally empty results: the prefab's own field value must have reached
        // the built scene.
        Assert.Contains("\"label\": \"gate\"", plain.Scene, StringComparison.Ordinal);

        // Taken once: the next load reads the files itself.
        Assert.Equal(plain, Load(content, "Track"), new LoadComparer());
    }

    [Fact]
    public async Task TheLoadBuildsFromThePreloadNotFromTheFileAgain()
    {
        // Same length and time of last write: indistinguishable from the preloaded file, so the preload is used.
        using var content = Content();
        string file = ScenePath(content, "Track");
        await SceneFileReader.Preload(content.Path, file, Registry);
        // Read before the edit, because WriteAllText moves the time of last write and the next
        // step puts this one back.
        var written = File.GetLastWriteTimeUtc(file);
        File.WriteAllText(file, Scene.Replace("Gate A", "Gate Z", StringComparison.Ordinal));
        File.SetLastWriteTimeUtc(file, written);

        var loaded = Load(content, "Track");

        Assert.Contains("Gate A", loaded.Scene, StringComparison.Ordinal);
        Assert.DoesNotContain("Gate Z", loaded.Scene, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row keeps the length, so only the time of last write gives the edit away. The
    /// second edits a prefab rather than the scene. The third has no text to find: it creates a
    /// prefab that was missing during the preload, so a remembered absence must be checked again
    /// too.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Track.scene.json", "\"Gate A\"", "\"Gate Q\"", "Gate Q")]
    [InlineData("Prefabs/Race/Gate.prefab.json", "\"gate\"", "\"GATE, edited\"", "GATE, edited")]
    [InlineData("Prefabs/Race/Absent.prefab.json", null, """{ "objects": [ { "name": "R" }, { "name": "Found late", "parent": "R" } ] }""", "Found late")]
    public async Task AFileChangedAfterThePreloadIsReadAgain(string relative, string? find, string replace, string expected)
    {
        using var content = Content();
        await SceneFileReader.Preload(content.Path, ScenePath(content, "Track"), Registry);
        string file = Path.Combine(content.Path, relative);
        content.Write(relative, find is null ? replace : File.ReadAllText(file).Replace(find, replace, StringComparison.Ordinal));

        // This load comes first so that it is the one that meets the outdated preload. The files
        // stay as they are between the two loads, so both must agree.
        var loaded = Load(content, "Track");
        var plain = Load(content, "Track");

        Assert.Contains(expected, loaded.Scene, StringComparison.Ordinal);
        Assert.Equal(plain, loaded, new LoadComparer());
    }

    /// <summary>
    /// Null leaves the scene file unwritten; the other row is JSON cut off in the middle of an
    /// object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("""{ "objects": [ { "name": "Half" """)]
    public async Task AMissingOrBrokenSceneIsReportedByTheLoadAsWithoutAPreload(string? text)
    {
        using var content = Content();
        if (text is not null)
        {
            content.Write("Scenes/Bad.scene.json", text);
        }

        var plain = Load(content, "Bad");
        // Must complete without throwing even for a missing or broken file, as an exception here
        // would fail the test before the load could report anything.
        await SceneFileReader.Preload(content.Path, ScenePath(content, "Bad"), Registry);
        var preloaded = Load(content, "Bad");

        Assert.Single(plain.Warnings);
        Assert.Equal(plain, preloaded, new LoadComparer());
    }

    [Fact]
    public async Task APreloadIsOnlyTakenForItsOwnFileAndContentRoot()
    {
        using var content = Content();
        using var other = Content();
        content.Write("Scenes/Other.scene.json", """{ "objects": [ { "name": "Other" } ] }""");
        string file = ScenePath(content, "Track");
        await SceneFileReader.Preload(content.Path, file, Registry);
        var written = File.GetLastWriteTimeUtc(file);
        File.WriteAllText(file, Scene.Replace("Gate A", "Gate Z", StringComparison.Ordinal));
        File.SetLastWriteTimeUtc(file, written);

        // Neither another scene nor the same name under another content root uses it; it stays for its own load.
        Assert.Contains("\"Other\"", Load(content, "Other").Scene, StringComparison.Ordinal);
        Assert.Contains("Gate A", Load(other, "Track").Scene, StringComparison.Ordinal);
        // The file on disk says Gate Z by now, so Gate A can only come from the preload, which
        // proves that the two loads above left it in place. The load after this one finds it used
        // up and reads Gate Z.
        Assert.Contains("Gate A", Load(content, "Track").Scene, StringComparison.Ordinal);
        Assert.Contains("Gate Z", Load(content, "Track").Scene, StringComparison.Ordinal);
    }

    /// <summary>
    /// Needed because tuple equality would compare the two warning lists by reference. Warnings
    /// must match in order as well as in text.
    /// </summary>
    private sealed class LoadComparer : IEqualityComparer<(bool Loaded, string Scene, List<string> Warnings)>
    {
        public bool Equals((bool Loaded, string Scene, List<string> Warnings) a, (bool Loaded, string Scene, List<string> Warnings) b) =>
            a.Loaded == b.Loaded && a.Scene == b.Scene && a.Warnings.SequenceEqual(b.Warnings);

        /// <summary>
        /// Hashing the scene text alone is enough: equal results have equal scenes and therefore
        /// equal hashes.
        /// </summary>
        public int GetHashCode((bool Loaded, string Scene, List<string> Warnings) obj) => obj.Scene.GetHashCode(StringComparison.Ordinal);
    }
}
