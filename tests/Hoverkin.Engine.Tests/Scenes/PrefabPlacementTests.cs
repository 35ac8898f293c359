/*
 * Writes prefab JSON into a temporary content folder, places it through
 * SceneFileReader.Instantiate under a holder object, and checks parenting, position, callback
 * order and refusals. Each placement test makes its TempFolder first and then a TestHost through
 * HostWith, which registers the component types the JSON names. LifecycleProbe records its own
 * callbacks, and the tests compare that record before and after RunFrame to see which step caused
 * which call. The last tests leave placement aside and check which path text PrefabReference
 * accepts, both directly and when Json reads it into a field.
 */
using System.Numerics;
using Hoverkin.Engine.Content;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Engine.Tests.Scenes;

/// <summary>Reusable objects placed while the game runs, under an object of the running scene.</summary>
public sealed class PrefabPlacementTests
{
    /// <summary>
    /// The partner path starts at the prefab's own root name, so it has to resolve inside the
    /// placed copy even though that copy then sits under another object.
    /// </summary>
    private const string Model = """
        { "objects": [
            { "name": "Model", "position": [5, 5, 5], "components": [ { "type": "LifecycleProbe", "fields": { "partner": "Model/Tip" } } ] },
            { "name": "Tip", "parent": "Model", "position": [0, 1, 0], "components": [ { "type": "LifecycleProbe" } ] }
        ] }
        """;

    public sealed class LifecycleProbe : Behaviour
    {
        public Transform? partner;

        public List<string> Calls { get; } = new();

        /// <summary>
        /// Captured inside Awake, so it shows whether the parent was already attached at that
        /// moment. Null means either no parent or that Awake has not run.
        /// </summary>
        public string? ParentAtAwake { get; private set; }

        protected internal override void Awake()
        {
            Calls.Add("Awake");
            ParentAtAwake = Transform.Parent?.SceneObject.Name;
        }

        protected internal override void OnEnable() => Calls.Add("OnEnable");

        protected internal override void Start() => Calls.Add("Start");

        protected internal override void Update() => Calls.Add("Update");
    }

    /// <summary>
    /// Has no physics of its own; the attribute is its only tie to RigidBody, which lets a test
    /// check that required components count too.
    /// </summary>
    [RequireComponent(typeof(RigidBody))]
    public sealed class NeedsBody : Behaviour
    {
    }

    /// <summary>
    /// Callers declare the folder before the host, so the using declarations dispose the host first
    /// and the folder it reads from afterwards.
    /// </summary>
    private static TestHost HostWith(TempFolder content)
    {
        var t = new TestHost([], content.Path);
        t.Host.Registry.Register<LifecycleProbe>();
        t.Host.Registry.Register<NeedsBody>();
        t.Host.Registry.Register<RigidBody>();
        t.Host.Registry.Register<BoxCollider>();
        return t;
    }

    /// <summary>
    /// Only for paths expected to be valid: a refused path fails the test here, and the
    /// null-forgiving return rests on that assertion.
    /// </summary>
    private static PrefabReference Ref(string path)
    {
        Assert.True(PrefabReference.TryCreate(path, out var r));
        return r!;
    }

    [Fact]
    public void PlacedUnderAnActiveObjectItWakesAtOnceAndStartsOnTheNextFrame()
    {
        using var content = new TempFolder();
        content.Write("Prefabs/Look/Model.prefab.json", Model);
        using var t = HostWith(content);
        var holder = t.Host.CreateObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        // A frame passes before placement, so the prefab joins a scene that is already running.
        t.Host.RunFrame(0.01f);

        var placed = SceneFileReader.Instantiate(t.Host, Ref("Look/Model"), holder.Transform);

        Assert.NotNull(placed);
        Assert.Empty(t.Warnings);
        Assert.Same(holder.Transform, placed!.Transform.Parent);
        // The prefab root's position is local to the holder, which is neither rotated nor scaled:
        // 10 + 5 on X, and 0 + 5 on Y and Z.
        Assert.Equal(new Vector3(15, 5, 5), placed.Transform.Position);
        var root = placed.GetComponent<LifecycleProbe>()!;
        var tip = placed.FindChild("Tip")!.GetComponent<LifecycleProbe>()!;
        Assert.Same(tip.Transform, root.partner);
        Assert.Equal("Holder", root.ParentAtAwake);
        // No frame has run since Instantiate, so both calls happened inside it, while Start and
        // Update are still to come.
        Assert.Equal(new[] { "Awake", "OnEnable" }, root.Calls);
        Assert.Equal(new[] { "Awake", "OnEnable" }, tip.Calls);

        t.Host.RunFrame(0.01f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, root.Calls);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, tip.Calls);
    }

    [Fact]
    public void PlacedUnderAnInactiveObjectItWakesOnlyWhenThatObjectIsActivated()
    {
        using var content = new TempFolder();
        content.Write("Prefabs/Model.prefab.json", Model);
        using var t = HostWith(content);
        var holder = t.Host.CreateObject("Holder");
        holder.SetActive(false);

        var placed = SceneFileReader.Instantiate(t.Host, Ref("Model"), holder.Transform)!;
        var probe = placed.GetComponent<LifecycleProbe>()!;
        t.Host.RunFrame(0.01f);
        Assert.Empty(probe.Calls);

        holder.SetActive(true);
        // The record is read only after this frame, so the test fixes the order of the four calls
        // but not whether Awake ran within SetActive or within RunFrame.
        t.Host.RunFrame(0.01f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, probe.Calls);
    }

    [Theory]
    [InlineData("""{ "type": "RigidBody" }""", "RigidBody")]
    [InlineData("""{ "type": "BoxCollider" }""", "BoxCollider")]
    [InlineData("""{ "type": "NeedsBody" }""", "NeedsBody")]
    public void AVisualModelThatCarriesPhysicsIsRefusedWithOneWarning(string component, string named)
    {
        using var content = new TempFolder();
        content.Write("Prefabs/Heavy.prefab.json", $$"""
            { "objects": [ { "name": "Heavy" }, { "name": "Part", "parent": "Heavy", "components": [ {{component}} ] } ] }
            """);
        using var t = HostWith(content);
        var holder = t.Host.CreateObject("Holder");
        // Counted once the holder exists, so an equal count after the refusal shows that not even
        // the harmless root object was left behind.
        int before = t.Host.Scenes.Objects.Count;

        Assert.Null(SceneFileReader.Instantiate(t.Host, Ref("Heavy"), holder.Transform, visualsOnly: true));

        Assert.Equal(before, t.Host.Scenes.Objects.Count);
        Assert.Contains(named, Assert.Single(t.Warnings), StringComparison.Ordinal);
        // The same file is accepted without the flag, so the refusal came from visualsOnly and not
        // from the content.
        Assert.NotNull(SceneFileReader.Instantiate(t.Host, Ref("Heavy"), holder.Transform, visualsOnly: false));
    }

    [Fact]
    public void AMissingFileIsOneWarningAndNothingIsPlaced()
    {
        using var content = new TempFolder();
        using var t = HostWith(content);
        var holder = t.Host.CreateObject("Holder");

        Assert.Null(SceneFileReader.Instantiate(t.Host, Ref("Nope"), holder.Transform));
        Assert.Contains("could not be read", Assert.Single(t.Warnings), StringComparison.Ordinal);
        Assert.Equal(0, holder.Transform.ChildCount);
    }

    public sealed class Holder
    {
        public PrefabReference? model;
    }

    [Theory]
    [InlineData("../Scenes/Secret")]
    [InlineData("Drones/../../Secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Drones\\Quad")]
    [InlineData("C:/Quad")]
    [InlineData("Drones//Quad")]
    public void AnUnsafePathInContentIsRefusedWithOneWarningAndLeavesTheFieldEmpty(string path)
    {
        using var t = new TestHost();
        // A backslash must be doubled inside a JSON string, so that the reader hands back the same
        // single backslash the test case holds.
        var escaped = path.Replace("\\", "\\\\", StringComparison.Ordinal);

        // Reading still succeeds as a whole: a refused path costs the field and one warning, not
        // the object around it.
        Assert.True(Json.TryDeserialize<Holder>($$"""{ "model": "{{escaped}}" }""", out var holder, out var error), error);

        Assert.Null(holder!.model);
        Assert.Contains(path, Assert.Single(t.Warnings), StringComparison.Ordinal);
        Assert.False(PrefabReference.TryCreate(path, out _));
        Assert.Null(PrefabReference.ResolveFile(t.Host.Resources.ContentRootPath, path));
    }

    [Fact]
    public void ASafePathInContentRoundTrips()
    {
        using var t = new TestHost();
        Assert.True(Json.TryDeserialize<Holder>("""{ "model": "Drones/Racer5" }""", out var holder, out _));
        Assert.Equal("Drones/Racer5", holder!.model!.Path);
        // The reference is written as its bare path string, the same form it was read from.
        Assert.Contains("\"Drones/Racer5\"", Json.Serialize(holder), StringComparison.Ordinal);
        Assert.Empty(t.Warnings);
    }
}
