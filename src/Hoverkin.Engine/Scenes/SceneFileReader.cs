using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Hoverkin.Engine.Content;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Engine.Scenes;

/// <summary>
/// Reads <c>content/Scenes/&lt;Name&gt;.scene.json</c>: a list of objects (name, parent path, local pose, active flag,
/// tag, optional primitive, light and camera) with components named by their registered type and authored field values.
/// An object may instead be an instance of a reusable object file, <c>content/Prefabs/&lt;path&gt;.prefab.json</c>.
/// </summary>
/// <remarks>
/// The file is parsed before anything is torn down: malformed JSON is one warning with the file and position and the
/// running scene stays. Building creates every object inactive, parents them, adds the components, writes the fields
/// (references by object path resolve against the finished hierarchy), then activates the roots in file order, so
/// Awake sees authored values and references.
/// An unknown component type, field or key is one warning each; the rest of the scene loads.
/// </remarks>
public sealed partial class SceneFileReader : ISceneFileReader
{
    public const string SceneExtension = ".scene.json";
    public const string PrefabExtension = ".prefab.json";
    public const string PrefabFolder = "Prefabs";
    private const int MaxPrefabDepth = 8;
    private static readonly object PreloadLock = new();
    private static (string File, string ContentRoot, Task<Prepared?> Work)? _preload;

    public bool TryRead(EngineHost host, string path, out Action<EngineHost> build)
    {
        if (TakePreloaded(path, host.Resources.ContentRootPath) is { } ready)
        {
            build = h => new Builder(h, path, ready.Plan, ready.Notes).Build();
            return true;
        }

        build = static _ => { };
        var text = AtomicFile.TryReadAllText(path, out var readError);
        if (text is null)
        {
            host.Log.Warning($"Scene file {path} could not be read ({readError ?? "it does not exist"}); the current scene stays.");
            return false;
        }

        return TryParse(host, text, path, out build);
    }

    /// <summary>Parses scene text; <paramref name="fileLabel"/> names it in warnings.</summary>
    public bool TryParse(EngineHost host, string text, string fileLabel, out Action<EngineHost> build)
    {
        build = static _ => { };
        if (!TryParseFile(text, out var data, out var error))
        {
            host.Log.Warning($"Scene file {fileLabel} is malformed ({error}); the current scene stays.");
            return false;
        }

        var notes = new List<string>();
        var plan = new List<PlannedObject>();
        Expand(host.Resources.ContentRootPath, data, null, fileLabel, plan, notes, new Stack<string>(), null);
        build = h => new Builder(h, fileLabel, plan, notes).Build();
        return true;
    }

    /// <summary>
    /// Starts reading and parsing a scene file and the reusable objects it places on a worker, for the next
    /// <see cref="TryRead"/> of that file under that content root to build from. Its warnings are held back for
    /// that build, so they come as without it; a file that cannot be read or parsed is left to that read to report,
    /// and any file changed since is read again. The field tables and lifecycle facts of the component types it
    /// names are built afterwards, on the same worker. For the first scene, while the window opens.
    /// </summary>
    /// <param name="registry">Makes the registry the type names resolve in (on the worker).</param>
    public static Task Preload(string contentRoot, string sceneFile, Func<ComponentRegistry> registry)
    {
        var work = Task.Run(() => Prepare(contentRoot, sceneFile, registry));
        lock (PreloadLock)
        {
            _preload = (sceneFile, contentRoot, work);
        }

        return work.ContinueWith(static t => WarmTypes(t.Result), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    private static Prepared? TakePreloaded(string file, string contentRoot)
    {
        Task<Prepared?> work;
        lock (PreloadLock)
        {
            if (_preload is not { } p || p.File != file || p.ContentRoot != contentRoot)
            {
                return null;
            }

            work = p.Work;
            _preload = null;
        }

        Prepared? ready;
        try
        {
            ready = work.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return null;
        }

        return ready is not null && ready.Files.TrueForAll(static f => FileStamp.Of(f.Path) == f) ? ready : null;
    }

    private static Prepared? Prepare(string contentRoot, string sceneFile, Func<ComponentRegistry> makeRegistry)
    {
        var files = new List<FileStamp> { FileStamp.Of(sceneFile) };
        if (AtomicFile.TryReadAllText(sceneFile, out _) is not { } text || !TryParseFile(text, out var data, out _))
        {
            return null;
        }

        var notes = new List<string>();
        var plan = new List<PlannedObject>();
        Expand(contentRoot, data, null, sceneFile, plan, notes, new Stack<string>(), files);
        var registry = makeRegistry();
        var types = new HashSet<Type>();
        foreach (var p in plan)
        {
            CollectTypes(p.Data, registry, types);
            if (p.Instance is { } instance)
            {
                CollectTypes(instance, registry, types);
            }
        }

        return new Prepared(plan, notes, files, types);
    }

    private static void CollectTypes(SceneObjectData o, ComponentRegistry registry, HashSet<Type> types)
    {
        if (o.Primitive.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null or JsonValueKind.False))
        {
            types.Add(typeof(PrimitiveRenderer));
        }

        if (o.Light.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null or JsonValueKind.False))
        {
            types.Add(typeof(Light));
        }

        if (o.Camera.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null or JsonValueKind.False))
        {
            types.Add(typeof(Camera));
        }

        foreach (var c in o.Components ?? [])
        {
            if (c?.Type is { Length: > 0 } name && registry.TryResolve(name, out var type))
            {
                types.Add(type);
            }
        }
    }

    private static void WarmTypes(Prepared? prepared)
    {
        var warmed = new HashSet<Type>();
        foreach (var type in prepared?.Types ?? [])
        {
            WarmType(type, warmed, 0);
        }
    }

    private static void WarmType(Type type, HashSet<Type> warmed, int depth)
    {
        if (depth > 4 || !warmed.Add(type))
        {
            return;
        }

        if (typeof(Behaviour).IsAssignableFrom(type) && !type.IsAbstract)
        {
            LifecycleRunner.Info(type);
        }

        foreach (var req in type.GetCustomAttributes<RequireComponentAttribute>(true))
        {
            WarmType(req.Required, warmed, depth + 1);
        }

        SceneValueReader.WarmUp(type);
    }

    private sealed record Prepared(List<PlannedObject> Plan, List<string> Notes, List<FileStamp> Files, HashSet<Type> Types);

    /// <summary>Whether a file is there, its length and time of last write: a file edited after the preload is read again.</summary>
    private readonly record struct FileStamp(string Path, bool Exists, long Length, DateTime Written)
    {
        public static FileStamp Of(string path)
        {
            try
            {
                var info = new FileInfo(path);
                return info.Exists ? new(path, true, info.Length, info.LastWriteTimeUtc) : new(path, false, 0, default);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return new(path, true, -1, default);
            }
        }
    }

    /// <summary>
    /// Places a reusable object now as the last child of <paramref name="parent"/>. Its objects wake when the
    /// parent's hierarchy is active and start on the next frame, like a scene file's. With
    /// <paramref name="visualsOnly"/>, a file that carries a rigid body or collider (or a component that needs
    /// one) is refused with one warning and nothing is created. Returns the placed root, or null.
    /// </summary>
    public static SceneObject? Instantiate(EngineHost host, PrefabReference? prefab, Transform parent, bool visualsOnly = false)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(parent);
        if (prefab is null)
        {
            return null;
        }

        if (parent.SceneObject.IsDestroyed || parent.Host != host)
        {
            host.Log.Warning($"Reusable object '{prefab.Path}' cannot be placed under '{parent.SceneObject.Name}', which is destroyed or in another engine.");
            return null;
        }

        string label = $"placing '{prefab.Path}' under '{parent.SceneObject.Path}'";
        var notes = new List<string>();
        var plan = new List<PlannedObject>();
        ExpandPrefab(host.Resources.ContentRootPath, new SceneObjectData { Prefab = prefab.Path }, null, label, plan, notes, new Stack<string>(), null);
        if (plan.Count > 0 && visualsOnly && FindPhysics(host, plan) is { } physics)
        {
            host.Log.Warning($"Reusable object '{prefab.Path}' is not a visual model: '{physics.Object}' carries {physics.Type}; it was not placed.");
            return null;
        }

        new Builder(host, label, plan, notes, parent).Build();
        return plan.Count > 0 ? plan[0].Object : null;
    }

    private static (string Object, string Type)? FindPhysics(EngineHost host, List<PlannedObject> plan)
    {
        foreach (var p in plan)
        {
            foreach (var cd in p.Data.Components ?? new List<SceneComponentData?>())
            {
                if (cd?.Type is { } typeName && host.Registry.TryResolve(typeName, out var type) && CarriesPhysics(type, 0))
                {
                    return (p.Data.Name ?? "Object", typeName);
                }
            }
        }

        return null;
    }

    private static bool CarriesPhysics(Type type, int depth)
    {
        if (typeof(Physics.RigidBody).IsAssignableFrom(type) || typeof(Physics.Collider).IsAssignableFrom(type))
        {
            return true;
        }

        if (depth > 4)
        {
            return false;
        }

        foreach (var req in type.GetCustomAttributes(typeof(RequireComponentAttribute), true))
        {
            if (CarriesPhysics(((RequireComponentAttribute)req).Required, depth + 1))
            {
                return true;
            }
        }

        return false;
    }

    private static bool TryParseFile(string text, out SceneFileData data, out string? error)
    {
        if (Json.TryDeserialize<SceneFileData>(text, out var parsed, out error))
        {
            data = parsed;
            return true;
        }

        data = new SceneFileData();
        return false;
    }

    /// <summary>Flattens the file's objects, replacing reusable-object instances by their objects.</summary>
    private static void Expand(string contentRoot, SceneFileData data, SceneValueReader.Scope? scope, string fileLabel, List<PlannedObject> plan, List<string> notes, Stack<string> prefabStack, List<FileStamp>? files)
    {
        Note(data.Extra, "the file", fileLabel, notes);
        if (data.Objects is null)
        {
            return;
        }

        int first = plan.Count;
        for (int i = 0; i < data.Objects.Count; i++)
        {
            var o = data.Objects[i];
            if (o is null)
            {
                notes.Add($"{fileLabel}: object {i} is null; skipped.");
                continue;
            }

            Note(o.Extra, $"object '{o.Name}'", fileLabel, notes);
            if (o.Prefab is null)
            {
                plan.Add(new PlannedObject(o, scope, fileLabel) { ParentPath = o.Parent ?? string.Empty });
                continue;
            }

            ExpandPrefab(contentRoot, o, scope, fileLabel, plan, notes, prefabStack, files);
        }

        // Inside a reusable object, parents are found among its own objects first.
        if (scope is not null)
        {
            ResolveLocalParents(plan, first);
        }
    }

    private static void ExpandPrefab(string contentRoot, SceneObjectData instance, SceneValueReader.Scope? outerScope, string fileLabel, List<PlannedObject> plan, List<string> notes, Stack<string> prefabStack, List<FileStamp>? files)
    {
        var name = instance.Prefab!;
        if (!SafeNames.IsSafeResourcePath(name))
        {
            notes.Add($"{fileLabel}: refused reusable object path '{name}'; '{instance.Name}' skipped.");
            return;
        }

        if (prefabStack.Count >= MaxPrefabDepth || prefabStack.Contains(name))
        {
            notes.Add($"{fileLabel}: reusable object '{name}' contains itself; '{instance.Name}' skipped.");
            return;
        }

        var file = PrefabReference.ResolveFile(contentRoot, name);
        if (file is null)
        {
            notes.Add($"{fileLabel}: refused reusable object path '{name}'; '{instance.Name}' skipped.");
            return;
        }

        files?.Add(FileStamp.Of(file));
        var text = AtomicFile.TryReadAllText(file, out var readError);
        if (text is null)
        {
            notes.Add($"{fileLabel}: reusable object file {file} could not be read ({readError ?? "it does not exist"}); '{instance.Name}' skipped.");
            return;
        }

        if (!TryParseFile(text, out var data, out var error))
        {
            notes.Add($"Reusable object file {file} is malformed ({error}); '{instance.Name}' skipped.");
            return;
        }

        if (data.Objects is not { Count: > 0 } || data.Objects[0] is not { } root || !string.IsNullOrEmpty(root.Parent))
        {
            notes.Add($"Reusable object file {file} does not start with a root object; '{instance.Name}' skipped.");
            return;
        }

        // The instance entry overrides the root's name, parent, pose, flags and look, and its components
        // override the root's components of the same type (fields merged) or are added after them.
        var merged = new SceneObjectData
        {
            Name = root.Name,
            Parent = string.Empty,
            Position = root.Position,
            Rotation = root.Rotation,
            Scale = root.Scale,
            Active = root.Active,
            Tag = root.Tag,
            Primitive = root.Primitive,
            Light = root.Light,
            Camera = root.Camera,
            Components = root.Components is null ? new() : new(root.Components),
        };
        if (root.Prefab is not null)
        {
            notes.Add($"Reusable object file {file}: its root cannot itself be a reusable object; \"prefab\" ignored.");
        }

        var copy = new SceneFileData { Objects = new List<SceneObjectData?>(data.Objects) };
        copy.Objects[0] = merged;
        copy.Extra = data.Extra;

        var scope = new SceneValueReader.Scope();
        int start = plan.Count;
        prefabStack.Push(name);
        Expand(contentRoot, copy, scope, file, plan, notes, prefabStack, files);
        prefabStack.Pop();
        if (plan.Count == start)
        {
            return;
        }

        var rootPlan = plan[start];
        rootPlan.Instance = instance;
        rootPlan.InstanceScope = outerScope;
        rootPlan.InstanceFile = fileLabel;
        rootPlan.ParentPath = instance.Parent ?? string.Empty;
        rootPlan.ParentIndex = -1;
    }

    /// <summary>Links the objects of one reusable-object instance to parents among its own objects.</summary>
    private static void ResolveLocalParents(List<PlannedObject> plan, int first)
    {
        // A null entry means the object's path is not known yet. The array is offset by first,
        // whereas byPath and ParentIndex hold indices into the whole plan.
        var paths = new string?[plan.Count - first];
        var byPath = new Dictionary<string, int>(StringComparer.Ordinal);
        bool progress = true;
        // Repeats because a parent may be listed after its child. With first 5 and the entries
        // Gate, Lamp (parent "Gate/Post") and Post (parent "Gate"), pass one links Post to 5, pass
        // two links Lamp to 7, and pass three changes nothing. Progress requires a new path, so
        // the loop ends.
        while (progress)
        {
            progress = false;
            for (int i = first; i < plan.Count; i++)
            {
                var p = plan[i];
                if (paths[i - first] is not null || (p.ParentIndex >= 0 && p.ParentIndex < first))
                {
                    continue;
                }

                // Already linked by the pass of a nested reusable file; here the object just needs
                // its path, and has to wait until its parent has one.
                if (p.ParentIndex >= 0)
                {
                    if (paths[p.ParentIndex - first] is { } pp)
                    {
                        paths[i - first] = pp + "/" + p.Data.Name;
                    }
                }
                else if (string.IsNullOrEmpty(p.ParentPath))
                {
                    paths[i - first] = p.Data.Name ?? string.Empty;
                }
                else if (byPath.TryGetValue(p.ParentPath, out var parent))
                {
                    p.ParentIndex = parent;
                    paths[i - first] = p.ParentPath + "/" + p.Data.Name;
                }

                if (paths[i - first] is { } path)
                {
                    // Where two objects share a path, the first one to get it stays the target for
                    // children.
                    byPath.TryAdd(path, i);
                    progress = true;
                }
            }
        }
    }

    private static void Note(Dictionary<string, JsonElement>? extra, string where, string fileLabel, List<string> notes)
    {
        if (extra is null)
        {
            return;
        }

        foreach (var key in extra.Keys)
        {
            notes.Add($"{fileLabel}: {where} has an unknown key '{key}'; ignored.");
        }
    }

    /// <summary>One object to create, with where its parent is and the scope its references resolve in.</summary>
    private sealed class PlannedObject
    {
        public PlannedObject(SceneObjectData data, SceneValueReader.Scope? scope, string file)
        {
            Data = data;
            Scope = scope;
            File = file;
        }

        public SceneObjectData Data { get; }

        /// <summary>The reusable-object instance this object roots, if any: its overrides apply on top.</summary>
        public SceneObjectData? Instance { get; set; }

        /// <summary>Scope of the instance entry (the file that placed the reusable object).</summary>
        public SceneValueReader.Scope? InstanceScope { get; set; }

        /// <summary>
        /// File that placed the instance, used in warnings about the instance's values, whereas
        /// File names the one that declared the object itself.
        /// </summary>
        public string InstanceFile { get; set; } = string.Empty;

        public SceneValueReader.Scope? Scope { get; }

        public string File { get; }

        /// <summary>
        /// Read by Builder when ParentIndex is negative, and then matched against paths in the
        /// built hierarchy.
        /// </summary>
        public string ParentPath { get; set; } = string.Empty;

        /// <summary>Parent among the planned objects, when known from a reusable object's own hierarchy.</summary>
        public int ParentIndex { get; set; } = -1;

        /// <summary>
        /// Null until the first loop of Build has created the object; the later steps rely on it
        /// being set.
        /// </summary>
        public SceneObject? Object { get; set; }
    }
}
