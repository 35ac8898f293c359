/*
 * Checks how scene and prefab JSON becomes live objects and how live objects are written back to
 * text. Most tests write files into a TempFolder, build a TestHost over it with HostWith, load a
 * scene by name through Host.Scenes, and then inspect the objects and the warnings the host
 * collected. Component types must be registered before the load that names them. The recurring
 * rule is that a fault costs as little as possible: a bad field, component or entry gives a
 * warning while its neighbours load, whereas a scene file that cannot be parsed leaves the running
 * scene in place.
 */
using System.Numerics;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Tests.Scenes;

public sealed class SceneFileReaderTests
{
    /// <summary>
    /// Placed after the faulty entry in a scene's list, so finding its count of 42 shows that
    /// reading went on past the fault.
    /// </summary>
    private const string GoodObject = """{ "name": "Good", "components": [ { "type": "SceneProbe", "fields": { "count": 42 } } ] }""";

    /// <summary>
    /// SceneProbe is the only type registered here; a test that names another test component, such
    /// as NeedsProbe, registers it on the returned host before loading.
    /// </summary>
    private static TestHost HostWith(TempFolder content)
    {
        var t = new TestHost([], content.Path);
        t.Host.Registry.Register<SceneProbe>();
        return t;
    }

    /// <summary>
    /// Measures the distance between the two points, so the tolerance covers the three axes
    /// together rather than each one alone.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, so the absolute dot product is
    /// compared and 1 means equal whichever sign was stored. The dot product is the cosine of half
    /// the angle between them, so 0.99999 allows a difference of about half a degree.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    [Fact]
    public void EngineTestSceneLoadsEveryKindOfAuthoredValue()
    {
        using var t = new TestHost();
        t.Host.Registry.Register<SceneProbe>();
        string? loaded = null;
        // Attached before the load because the name is checked right after LoadSceneNow returns,
        // with no frame run in between.
        t.Host.Scenes.SceneLoaded += n => loaded = n;

        Assert.True(t.Host.Scenes.LoadSceneNow("EngineTest"));

        Assert.Empty(t.Warnings);
        Assert.Equal("EngineTest", loaded);
        Assert.Equal("EngineTest", t.Host.Scenes.ActiveSceneName);
        var s = t.Host.Scenes;

        var ground = s.Find("Ground")!.GetComponent<PrimitiveRenderer>()!;
        Assert.Equal(PrimitiveShape.Plane, ground.shape);
        Assert.Equal("Grass", ground.material.name);
        Assert.Equal(Color.FromBytes(0x3A, 0x4A, 0x3F), ground.Color);
        Assert.Equal(new Vector3(10f), ground.Transform.LocalScale);

        var sun = s.Find("Sun")!.GetComponent<Light>()!;
        Assert.Equal(LightKind.Directional, sun.kind);
        Assert.Equal(1.2f, sun.intensity);
        AssertNear(new Vector3(50, 30, 0), sun.Transform.EulerAngles, 1e-3f);

        // The propeller is listed before its parents; its parent path still resolves.
        var prop = s.FindByPath("Drone/Visual Frame/Propeller FL")!;
        Assert.Equal("Drone/Visual Frame", prop.Transform.Parent!.SceneObject.Path);
        var propRenderer = prop.GetComponent<PrimitiveRenderer>()!;
        Assert.Equal(PrimitiveShape.Cylinder, propRenderer.shape);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f, 0.5f), propRenderer.Color);
        Assert.Equal(new Vector3(0.2f, 0.01f, 0.2f), propRenderer.meshScale);

        var drone = s.Find("Drone")!;
        Assert.Equal("Player", drone.Tag);
        AssertNear(new Vector3(0, 1.5f, 0), drone.Transform.Position);
        AssertSameRotation(Rotation.FromEuler(0, 90, 0), drone.Transform.Rotation);
        Assert.Equal(PrimitiveShape.Cube, s.FindByPath("Drone/Visual Frame")!.GetComponent<PrimitiveRenderer>()!.shape);

        var cam = s.Find("Chase Camera")!.GetComponent<Camera>()!;
        Assert.Equal(75f, cam.fieldOfView);
        Assert.Equal(0.1f, cam.nearClipPlane);
        Assert.Equal(1000f, cam.farClipPlane);
        Assert.Equal(CameraClearMode.SolidColor, cam.clearMode);
        Assert.Equal(Color.FromBytes(0x10, 0x18, 0x20), cam.backgroundColor);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), cam.viewport);
        Assert.Equal(1f, cam.depth);

        var p = s.Find("Probe")!.GetComponent<SceneProbe>()!;
        Assert.Equal(7, p.count);
        Assert.Equal(2.5f, p.speed);
        Assert.True(p.armed);
        Assert.Equal("probe one", p.label);
        Assert.Equal(ProbeMode.Chase, p.mode);
        Assert.Equal(new Vector2(3, 4), p.size);
        Assert.Equal(new Vector3(1, 2, 3), p.offset);
        AssertSameRotation(Rotation.FromEuler(0, 90, 0), p.turn);
        Assert.Equal(Color.FromBytes(255, 0, 0, 0x80), p.tint);
        Assert.Equal(new Rect(10, 20, 30, 40), p.area);
        Assert.Equal([1, 2, 3], p.numbers);
        Assert.Equal(["a", "b"], p.names);
        Assert.Equal([Vector3.UnitX, Vector3.UnitY], p.points);
        Assert.Equal(0.8f, p.profile.massKg);
        Assert.Equal(9f, p.profile.maxThrustNewton);
        Assert.Equal([4f, 5f], p.profile.gains);
        Assert.Equal(new Vector3(0, 0, 9), p.optionalVector);
        Assert.Equal(new Vector3(1, 2, 3), p.absentVector);
        // Same rather than Equal, because a path in the file must lead to the loaded instance
        // itself, whether the field holds a Transform, an object, another component or the probe's
        // own type.
        Assert.Same(s.FindByPath("Drone/Visual Frame")!.Transform, p.target);
        Assert.Same(drone, p.targetObject);
        Assert.Same(sun, p.lamp);
        Assert.Same(p, p.partner);
        Assert.Equal([drone.Transform, prop.Transform], p.route);
        Assert.Equal(new Dictionary<string, int> { ["one"] = 1, ["two"] = 2 }, p.table);

        // Awake runs once the references are in place; Start waits for the first frame.
        Assert.Same(p.target, p.TargetAtAwake);
        Assert.False(p.Started);

        // An inactive object is still built with its components and can be reached by path, but
        // its probe has not been woken.
        var hidden = s.FindByPath("Hidden")!;
        Assert.False(hidden.ActiveSelf);
        var hiddenProbe = hidden.GetComponent<SceneProbe>()!;
        Assert.False(hiddenProbe.Enabled);
        Assert.False(hiddenProbe.AwakeCalled);
    }

    [Fact]
    public void WrittenSceneReadsBackToTheSameObjectsAndFields()
    {
        // The rig is built in one host and read back in another, so the second host knows it only
        // from the file.
        using var content = new TempFolder();
        using var a = HostWith(content);
        var root = a.Host.CreateObject("Rig");
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        root.Transform.LocalScale = new Vector3(2, 1, 0.5f);
        root.Tag = "Rig";
        var arm = a.Host.CreateObject("Arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 0, 1);
        arm.AddComponent<Light>().range = 3.5f;
        var box = arm.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 0.5f, 3f);
        box.center = new Vector3(0f, 0.25f, 0f);
        box.isTrigger = true;
        var off = a.Host.CreateObject("Off", arm.Transform);
        off.SetActive(false);
        var cam = root.AddComponent<Camera>();
        cam.viewport = new Rect(0.5f, 0, 0.5f, 1);
        cam.backgroundColor = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        var probe = root.AddComponent<SceneProbe>();
        probe.count = -3;
        // One third has no exact decimal form, so the exact comparison after reading shows that
        // the text keeps full double precision.
        probe.precise = 1.0 / 3.0;
        probe.level = 200;
        probe.mode = ProbeMode.Patrol;
        probe.turn = Rotation.FromEuler(5, 6, 7);
        probe.tint = new Color(0.25f, 0.5f, 0.75f, 1f);
        probe.numbers = [9, 8];
        probe.names = ["x"];
        probe.profile = new ProbeProfile { massKg = 1.25f, gains = [7f] };
        probe.optionalVector = null;
        probe.absentVector = null;
        // The references reach a child, an inactive grandchild and the probe's own object, and
        // each has to survive as text that the other host can resolve.
        probe.target = arm.Transform;
        probe.lamp = arm.GetComponent<Light>();
        probe.route = [off.Transform, root.Transform];
        probe.table = new() { ["k"] = 5 };
        probe.Enabled = false;

        // Only the root is handed over. The arm and the inactive object below it are written too,
        // as the lookups by path further down confirm.
        var first = SceneFileWriter.Write(a.Host.Registry, [root]);
        content.Write("Scenes/RoundTrip.scene.json", first);

        using var b = HostWith(content);
        Assert.True(b.Host.Scenes.LoadSceneNow("RoundTrip"));
        Assert.Empty(b.Warnings);
        var rig = b.Host.Scenes.FindByPath("Rig")!;
        AssertNear(new Vector3(1, 2, 3), rig.Transform.LocalPosition);
        AssertSameRotation(root.Transform.LocalRotation, rig.Transform.LocalRotation);
        AssertNear(new Vector3(2, 1, 0.5f), rig.Transform.LocalScale);
        Assert.Equal("Rig", rig.Tag);
        Assert.False(b.Host.Scenes.FindByPath("Rig/Arm/Off")!.ActiveSelf);
        Assert.Equal(3.5f, b.Host.Scenes.FindByPath("Rig/Arm")!.GetComponent<Light>()!.range);
        var readBox = b.Host.Scenes.FindByPath("Rig/Arm")!.GetComponent<BoxCollider>()!;
        // The expected trigger value is written out as true, so the check does not depend on the
        // first collider still holding what was set.
        Assert.Equal((box.size, box.center, true), (readBox.size, readBox.center, readBox.isTrigger));
        var p = rig.GetComponent<SceneProbe>()!;
        Assert.False(p.Enabled);
        Assert.Equal(1.0 / 3.0, p.precise);
        Assert.Equal(200, p.level);
        // This rotation is a plain field and must come back exactly equal, while the object's own
        // rotation above is compared within a tolerance.
        Assert.Equal(probe.turn, p.turn);
        Assert.Null(p.absentVector);
        Assert.Same(b.Host.Scenes.FindByPath("Rig/Arm")!.Transform, p.target);
        Assert.Equal(cam.viewport, rig.GetComponent<Camera>()!.viewport);

        // Writing the loaded scene again gives the same text: nothing was lost or changed on the way.
        var second = SceneFileWriter.Write(b.Host.Registry, [rig]);
        Assert.Equal(first, second);
    }

    public static TheoryData<string, string> MalformedFiles => new()
    {
        { """{ "objects": [ { "name": "A" } """, "line 1" },
        { "[1, 2]", "line 1, position 2: expected an object" },
        { "{\n  \"objects\": [\n    { \"name\": 5 }\n  ]\n}", "line 3, position 16: expected a string" },
        { "{ \"objects\": [ { \"active\": \"yes\" } ] }", "line 1, position 33: expected true or false" },
        { "{ \"objects\": { \"name\": \"A\" } }", "line 1, position 15: expected a list" },
        { string.Empty, "line 1" },
        { "null", "empty" },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void MalformedFileIsOneWarningWithItsPositionAndTheSceneStays(string text, string position)
    {
        using var content = new TempFolder();
        content.Write("Scenes/Start.scene.json", """{ "objects": [ { "name": "Keeper" } ] }""");
        var file = content.Write("Scenes/Broken.scene.json", text);
        using var t = HostWith(content);
        // A good scene has to be running first, otherwise there would be nothing to show that the
        // failed load left it alone.
        Assert.True(t.Host.Scenes.LoadSceneNow("Start"));
        var keeper = t.Host.Scenes.Find("Keeper")!;

        // True means that the request was accepted, not that the file is sound. The checks wait
        // for a frame because LoadScene swaps the scene during RunFrame.
        Assert.True(t.Host.Scenes.LoadScene("Broken"));
        t.Host.RunFrame(1f / 60f);

        var warning = Assert.Single(t.Warnings);
        Assert.Contains(file, warning, StringComparison.Ordinal);
        Assert.Contains(position, warning, StringComparison.Ordinal);
        Assert.Equal("Start", t.Host.Scenes.ActiveSceneName);
        Assert.False(keeper.IsDestroyed);
        // The same instance is required, so the scene was neither emptied nor rebuilt under the
        // same name.
        Assert.Same(keeper, t.Host.Scenes.Find("Keeper"));
    }

    /// <summary>
    /// Each row pairs text for the objects list with a fragment of the expected warning. The text
    /// may hold several entries: the second row uses the same unknown type twice and still expects
    /// one warning, so that fault is not repeated for each use. The misspelt key positon is the
    /// fault its row tests and must stay misspelt. The text "Patrol, Chase" is there because
    /// Enum.Parse would accept such a list, while a scene file must not. A count of 1.5 is refused,
    /// not rounded.
    /// </summary>
    public static TheoryData<string, string> FaultyEntries => new()
    {
        { """{ "name": "X", "components": [ { "type": "NoSuchThing" } ] }""", "unknown component type 'NoSuchThing'" },
        { """{ "name": "X", "components": [ { "type": "NoSuchThing" } ] }, { "name": "Y", "components": [ { "type": "NoSuchThing" } ] }""", "unknown component type 'NoSuchThing'" },
        { """{ "name": "X", "components": [ { "type": "SceneProbe", "fields": { "nosuch": 1, "count": 3 } } ] }""", "has no field 'nosuch'" },
        { """{ "name": "X", "components": [ { "type": "SceneProbe", "fields": { "count": "many" } } ] }""", "SceneProbe.count" },
        { """{ "name": "X", "components": [ { "type": "SceneProbe", "fields": { "count": 1.5 } } ] }""", "SceneProbe.count" },
        { """{ "name": "X", "components": [ { "type": "SceneProbe", "fields": { "level": 300 } } ] }""", "SceneProbe.level" },
        { """{ "name": "X", "components": [ { "type": "SceneProbe", "fields": { "mode": "Sideways" } } ] }""", "'Sideways' is not one of Idle, Patrol, Chase" },
        { """{ "name": "X", "components": [ { "type": "SceneProbe", "fields": { "mode": "Patrol, Chase" } } ] }""", "SceneProbe.mode" },
        { """{ "name": "X", "components": [ { "type": "SceneProbe", "fields": { "tint": "#12" } } ] }""", "SceneProbe.tint" },
        { """{ "name": "X", "components": [ { "type": "SceneProbe", "fields": { "offset": [1, 2] } } ] }""", "expected 3 numbers" },
        { """{ "name": "X", "components": [ { "type": "SceneProbe", "fields": { "target": "Nope/Nothing" } } ] }""", "no object at path 'Nope/Nothing'" },
        { """{ "name": "X", "components": [ { "type": "SceneProbe", "fields": { "lamp": "Good" } } ] }""", "'Good' has no Light" },
        { """{ "name": "X", "components": [ { "type": "SceneProbe", "fields": { "profile": { "massKg": 1, "wings": 2 } } } ] }""", "has no field 'wings'" },
        { """{ "name": "X", "components": [ { "type": "SceneProbe", "count": 3 } ] }""", "unknown key 'count'" },
        { """{ "name": "X", "positon": [1, 2, 3] }""", "unknown key 'positon'" },
        { """{ "name": "X", "parent": "Nowhere" }""", "parent 'Nowhere' of 'X'" },
        { """{ "name": "X", "position": [1, "a", 3] }""", "'X' position" },
        { """{ "name": "X", "primitive": "Pyramid" }""", "PrimitiveRenderer.shape" },
        { """{ "name": "X", "light": 3 }""", "light must be an object" },
        { "null", "object 0 is null" },
    };

    [Theory]
    [MemberData(nameof(FaultyEntries))]
    public void FaultIsOneWarningAndTheRestOfTheSceneLoads(string entries, string warning)
    {
        using var content = new TempFolder();
        // With two dollar signs only double braces are holes, so the single braces of the JSON
        // stay literal. For the last row the list becomes null followed by the good object.
        content.Write("Scenes/Faulty.scene.json", $$"""{ "objects": [ {{entries}}, {{GoodObject}} ] }""");
        using var t = HostWith(content);

        // The load reports success despite the fault, since a bad entry does not fail the scene.
        Assert.True(t.Host.Scenes.LoadSceneNow("Faulty"));

        var line = Assert.Single(t.Warnings);
        Assert.Contains(warning, line, StringComparison.Ordinal);
        Assert.Contains("Faulty.scene.json", line, StringComparison.Ordinal);
        Assert.Equal(42, t.Host.Scenes.Find("Good")!.GetComponent<SceneProbe>()!.count);
    }

    [Fact]
    public void FaultyFieldKeepsItsValueWhileTheOthersAreWritten()
    {
        using var content = new TempFolder();
        // Holds three faults among sound values: offset has two numbers instead of three, numbers
        // contains text, and massKg is text. The count and maxThrustNewton next to them are valid.
        content.Write("Scenes/Partial.scene.json", """
            { "objects": [ { "name": "P", "components": [ { "type": "SceneProbe",
              "fields": { "count": 3, "offset": [1, 2], "numbers": [1, "two"], "profile": { "massKg": "heavy", "maxThrustNewton": 12 } } } ] } ] }
            """);
        using var t = HostWith(content);
        t.Host.Scenes.LoadSceneNow("Partial");

        var p = t.Host.Scenes.Find("P")!.GetComponent<SceneProbe>()!;
        Assert.Equal(3, p.count);
        Assert.Equal(Vector3.Zero, p.offset);
        // One bad element drops the whole list, so the valid 1 before it is not kept either.
        Assert.Empty(p.numbers);
        // A nested object is filled field by field: massKg keeps the 0.5 it had before the read,
        // while maxThrustNewton beside it takes the 12 from the file.
        Assert.Equal(0.5f, p.profile.massKg);
        Assert.Equal(12f, p.profile.maxThrustNewton);
        // One warning each for offset, numbers and profile.massKg.
        Assert.Equal(3, t.Warnings.Count);
    }

    [Fact]
    public void ComponentRequiredByAnotherIsTheOneTheFileLists()
    {
        using var content = new TempFolder();
        // NeedsProbe comes before the SceneProbe it requires, so the requirement has to be met
        // before the probe's own entry is reached.
        content.Write("Scenes/Req.scene.json", """
            { "objects": [ { "name": "R", "components": [
                { "type": "NeedsProbe" },
                { "type": "SceneProbe", "fields": { "count": 5 } } ] } ] }
            """);
        using var t = HostWith(content);
        t.Host.Registry.Register<NeedsProbe>();
        t.Host.Scenes.LoadSceneNow("Req");

        var probes = new List<SceneProbe>();
        t.Host.Scenes.Find("R")!.GetComponents(probes);
        // A single probe with the file's count shows that the listed entry and the required
        // component are one and the same, not a default probe with a second one beside it.
        Assert.Equal(5, Assert.Single(probes).count);
    }

    [RequireComponent(typeof(SceneProbe))]
    public sealed class NeedsProbe : Behaviour
    {
    }

    /// <summary>
    /// The rows cover parent steps, both kinds of separator, an empty name, a drive prefix, and a
    /// well-formed name that has no file.
    /// </summary>
    [Theory]
    [InlineData("../Secret")]
    [InlineData("Sub/Secret")]
    [InlineData("Sub\\Secret")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("C:Secret")]
    [InlineData("Missing")]
    public void UnsafeOrUnknownSceneNameIsRefusedWithAWarning(string name)
    {
        using var content = new TempFolder();
        // Real files lie where ../Secret and Sub/Secret would lead from the Scenes folder, so
        // those rows cannot pass merely because nothing was there to load.
        content.Write("Secret.scene.json", """{ "objects": [ { "name": "Leaked" } ] }""");
        content.Write("Scenes/Sub/Secret.scene.json", """{ "objects": [ { "name": "Leaked" } ] }""");
        using var t = HostWith(content);

        Assert.False(t.Host.Scenes.LoadScene(name));
        Assert.False(t.Host.Scenes.LoadSceneNow(name));
        t.Host.RunFrame(0.01f);

        // One warning for each of the two calls; the frame that follows adds none, so a refused
        // name leaves no load waiting.
        Assert.Equal(2, t.Warnings.Count);
        Assert.Null(t.Host.Scenes.Find("Leaked"));
    }

    /// <summary>
    /// The target path uses the prefab's own root name, Gate, although instances are renamed. It
    /// has to be resolved within each instance, not by looking up the final name in the scene.
    /// </summary>
    private const string GatePrefab = """
        { "objects": [
            { "name": "Gate", "primitive": { "shape": "Cube", "color": "#FF8000" },
              "components": [ { "type": "SceneProbe", "fields": { "count": 1, "label": "gate", "target": "Gate/Marker" } } ] },
            { "name": "Marker", "parent": "Gate", "position": [0, 2, 0] }
        ] }
        """;

    [Fact]
    public void ReusableObjectInstancesGetTheirOwnChildrenReferencesAndOverrides()
    {
        using var content = new TempFolder();
        content.Write("Prefabs/Race/Gate.prefab.json", GatePrefab);
        // Gate A changes only its name and placement. Gate B also overrides the color and the
        // count, and leaves shape, label and target to come from the prefab.
        content.Write("Scenes/Track.scene.json", """
            { "objects": [
                { "name": "Track" },
                { "name": "Gate A", "prefab": "Race/Gate", "parent": "Track", "position": [0, 0, 10] },
                { "name": "Gate B", "prefab": "Race/Gate", "parent": "Track", "position": [0, 0, 20],
                  "primitive": { "color": "#00FF00" },
                  "components": [ { "type": "SceneProbe", "fields": { "count": 5 } } ] }
            ] }
            """);
        using var t = HostWith(content);
        Assert.True(t.Host.Scenes.LoadSceneNow("Track"));
        Assert.Empty(t.Warnings);

        var a = t.Host.Scenes.FindByPath("Track/Gate A")!;
        var b = t.Host.Scenes.FindByPath("Track/Gate B")!;
        // The marker keeps its local offset under the instance: 0, 2, 0 added to the gate's 0, 0,
        // 10 gives 0, 2, 10.
        AssertNear(new Vector3(0, 2, 10), a.FindChild("Marker")!.Transform.Position);
        var pa = a.GetComponent<SceneProbe>()!;
        var probesB = new List<SceneProbe>();
        b.GetComponents(probesB);
        // An override for a component the prefab already has must change that one; a second
        // SceneProbe on the object would fail here.
        var pb = Assert.Single(probesB);
        Assert.Same(a.FindChild("Marker")!.Transform, pa.target);
        Assert.Same(b.FindChild("Marker")!.Transform, pb.target);
        Assert.Equal((1, "gate"), (pa.count, pa.label));
        // The count comes from the scene's override and the label from the prefab, so the fields
        // are merged one by one.
        Assert.Equal((5, "gate"), (pb.count, pb.label));
        Assert.Equal(Color.FromBytes(255, 0x80, 0), a.GetComponent<PrimitiveRenderer>()!.Color);
        Assert.Equal(Color.Green, b.GetComponent<PrimitiveRenderer>()!.Color);
        // Overriding only the color must not reset the shape that the prefab set.
        Assert.Equal(PrimitiveShape.Cube, b.GetComponent<PrimitiveRenderer>()!.shape);
    }

    [Theory]
    [InlineData("Race/Missing", "could not be read")]
    [InlineData("Loop", "contains itself")]
    [InlineData("../Gate", "refused reusable object path")]
    [InlineData("Broken", "is malformed (line 1")]
    public void BadReusableObjectIsOneWarningAndTheRestLoads(string prefab, string warning)
    {
        using var content = new TempFolder();
        // The second entry uses the prefab it belongs to, so expanding it without a check for
        // nesting would never end.
        content.Write("Prefabs/Loop.prefab.json", """{ "objects": [ { "name": "L" }, { "name": "Again", "parent": "L", "prefab": "Loop" } ] }""");
        // The text stops inside the list, which makes the prefab unparsable while the scene that
        // uses it is well formed.
        content.Write("Prefabs/Broken.prefab.json", """{ "objects": [ """);
        content.Write("Scenes/Uses.scene.json", $$"""{ "objects": [ { "name": "I", "prefab": "{{prefab}}" }, {{GoodObject}} ] }""");
        using var t = HostWith(content);

        Assert.True(t.Host.Scenes.LoadSceneNow("Uses"));

        Assert.Contains(warning, Assert.Single(t.Warnings), StringComparison.Ordinal);
        Assert.NotNull(t.Host.Scenes.Find("Good"));
    }

    [Fact]
    public void NullNeverReplacesAValueAComponentOwnsButMayClearAReference()
    {
        using var content = new TempFolder();
        // Sets six values to null. Material, profile, label and numbers are values a component
        // relies on; target and absentVector are fields that may be empty.
        content.Write("Scenes/Nulls.scene.json", """
            { "objects": [
              { "name": "Box", "primitive": { "shape": "Cube", "color": "#FF0000", "material": null } },
              { "name": "Probe", "components": [ { "type": "SceneProbe", "fields": { "profile": null, "label": null, "numbers": null, "target": null, "absentVector": null } } ] }
            ] }
            """);
        using var t = HostWith(content);

        // Record.Exception also catches a failure of the inner Assert.True, so a refused load and
        // a thrown error both show up as a non-null ex.
        var ex = Record.Exception(() => Assert.True(t.Host.Scenes.LoadSceneNow("Nulls")));

        Assert.Null(ex);
        var probe = t.Host.Scenes.FindFirst<SceneProbe>()!;
        Assert.NotNull(probe.profile);
        Assert.NotNull(probe.label);
        Assert.NotNull(probe.numbers);
        Assert.Null(probe.absentVector);
        Assert.NotNull(t.Host.Scenes.Find("Box")!.GetComponent<PrimitiveRenderer>()!.material);
        // Four of the six nulls are refused with this warning: material, profile, label and
        // numbers. The nulls for target and absentVector are accepted.
        Assert.Equal(4, t.Warnings.Count(w => w.Contains("null is not", StringComparison.Ordinal)));
    }
}
