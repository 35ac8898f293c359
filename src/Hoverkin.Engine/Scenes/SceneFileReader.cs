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
public sealed class SceneFileReader : ISceneFileReader
{
    public const string SceneExtension = ".scene.json";
    public const string PrefabExtension = ".prefab.json";
    public const string PrefabFolder = "Prefabs";
    private const int MaxPrefabDepth = 8;

    public bool TryRead(EngineHost host, string path, out Action<EngineHost> build)
    {
        build = static _ => { };
        var text = AtomicFile.TryReadAllText(path, out var readError);
        if (text is null)
        {
            host.Log.Warning($"[Hoverkin] Scene file {path} could not be read ({readError ?? "it does not exist"}); the current scene stays.");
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
            host.Log.Warning($"[Hoverkin] Scene file {fileLabel} is malformed ({error}); the current scene stays.");
            return false;
        }

        var notes = new List<string>();
        var plan = new List<PlannedObject>();
        Expand(host, data, null, fileLabel, plan, notes, new Stack<string>());
        build = h => new Builder(h, fileLabel, plan, notes).Build();
        return true;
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
            host.Log.Warning($"[Hoverkin] Reusable object '{prefab.Path}' cannot be placed under '{parent.SceneObject.Name}', which is destroyed or in another engine.");
            return null;
        }

        string label = $"placing '{prefab.Path}' under '{parent.SceneObject.Path}'";
        var notes = new List<string>();
        var plan = new List<PlannedObject>();
        ExpandPrefab(host, new SceneObjectData { Prefab = prefab.Path }, null, label, plan, notes, new Stack<string>());
        if (plan.Count > 0 && visualsOnly && FindPhysics(host, plan) is { } physics)
        {
            host.Log.Warning($"[Hoverkin] Reusable object '{prefab.Path}' is not a visual model: '{physics.Object}' carries {physics.Type}; it was not placed.");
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
    private static void Expand(EngineHost host, SceneFileData data, SceneValueReader.Scope? scope, string fileLabel, List<PlannedObject> plan, List<string> notes, Stack<string> prefabStack)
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
                notes.Add($"[Hoverkin] {fileLabel}: object {i} is null; skipped.");
                continue;
            }

            Note(o.Extra, $"object '{o.Name}'", fileLabel, notes);
            if (o.Prefab is null)
            {
                plan.Add(new PlannedObject(o, scope, fileLabel) { ParentPath = o.Parent ?? string.Empty });
                continue;
            }

            ExpandPrefab(host, o, scope, fileLabel, plan, notes, prefabStack);
        }

        // Inside a reusable object, parents are found among its own objects first.
        if (scope is not null)
        {
            ResolveLocalParents(plan, first);
        }
    }

    private static void ExpandPrefab(EngineHost host, SceneObjectData instance, SceneValueReader.Scope? outerScope, string fileLabel, List<PlannedObject> plan, List<string> notes, Stack<string> prefabStack)
    {
        var name = instance.Prefab!;
        if (!SafeNames.IsSafeResourcePath(name))
        {
            notes.Add($"[Hoverkin] {fileLabel}: refused reusable object path '{name}'; '{instance.Name}' skipped.");
            return;
        }

        if (prefabStack.Count >= MaxPrefabDepth || prefabStack.Contains(name))
        {
            notes.Add($"[Hoverkin] {fileLabel}: reusable object '{name}' contains itself; '{instance.Name}' skipped.");
            return;
        }

        var file = PrefabReference.ResolveFile(host.Resources.ContentRootPath, name);
        if (file is null)
        {
            notes.Add($"[Hoverkin] {fileLabel}: refused reusable object path '{name}'; '{instance.Name}' skipped.");
            return;
        }

        var text = AtomicFile.TryReadAllText(file, out var readError);
        if (text is null)
        {
            notes.Add($"[Hoverkin] {fileLabel}: reusable object file {file} could not be read ({readError ?? "it does not exist"}); '{instance.Name}' skipped.");
            return;
        }

        if (!TryParseFile(text, out var data, out var error))
        {
            notes.Add($"[Hoverkin] Reusable object file {file} is malformed ({error}); '{instance.Name}' skipped.");
            return;
        }

        if (data.Objects is not { Count: > 0 } || data.Objects[0] is not { } root || !string.IsNullOrEmpty(root.Parent))
        {
            notes.Add($"[Hoverkin] Reusable object file {file} does not start with a root object; '{instance.Name}' skipped.");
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
            notes.Add($"[Hoverkin] Reusable object file {file}: its root cannot itself be a reusable object; \"prefab\" ignored.");
        }

        var copy = new SceneFileData { Objects = new List<SceneObjectData?>(data.Objects) };
        copy.Objects[0] = merged;
        copy.Extra = data.Extra;

        var scope = new SceneValueReader.Scope();
        int start = plan.Count;
        prefabStack.Push(name);
        Expand(host, copy, scope, file, plan, notes, prefabStack);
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
        var paths = new string?[plan.Count - first];
        var byPath = new Dictionary<string, int>(StringComparer.Ordinal);
        bool progress = true;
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
            notes.Add($"[Hoverkin] {fileLabel}: {where} has an unknown key '{key}'; ignored.");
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

        public string InstanceFile { get; set; } = string.Empty;

        public SceneValueReader.Scope? Scope { get; }

        public string File { get; }

        public string ParentPath { get; set; } = string.Empty;

        /// <summary>Parent among the planned objects, when known from a reusable object's own hierarchy.</summary>
        public int ParentIndex { get; set; } = -1;

        public SceneObject? Object { get; set; }
    }

    private sealed class Builder
    {
        private readonly EngineHost _host;
        private readonly string _file;
        private readonly List<PlannedObject> _plan;
        private readonly List<string> _notes;
        private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
        private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);
        private readonly SceneValueReader _values;
        private readonly Transform? _attachTo;
        private string _currentFile;

        public Builder(EngineHost host, string file, List<PlannedObject> plan, List<string> notes, Transform? attachTo = null)
        {
            _host = host;
            _attachTo = attachTo;
            _file = file;
            _currentFile = file;
            _plan = plan;
            _notes = notes;
            _values = new SceneValueReader(host, Warn, FindObject);
        }

        public void Build()
        {
            foreach (var n in _notes)
            {
                Warn(n, n);
            }

            // Everything is created inactive, so no Awake runs before fields and references are in place.
            foreach (var p in _plan)
            {
                var name = p.Instance?.Name ?? p.Data.Name;
                if (string.IsNullOrEmpty(name))
                {
                    name = "Object";
                }

                p.Object = _host.Scenes.CreateObject(name);
                p.Object.SetActive(false);
            }

            ResolveParents();
            if (_attachTo is not null)
            {
                foreach (var p in _plan)
                {
                    if (p.Object!.Transform.Parent is null)
                    {
                        p.Object.Transform.SetParent(_attachTo, keepWorldPose: false);
                    }
                }
            }

            foreach (var p in _plan)
            {
                _currentFile = p.File;
                ApplyPose(p, p.Data, p.Scope);
                if (p.Instance is { } inst)
                {
                    _currentFile = p.InstanceFile;
                    ApplyPose(p, inst, p.InstanceScope);
                }
            }

            var added = new List<(PlannedObject Plan, Component Component, SceneComponentData Data, SceneValueReader.Scope? Scope, string File)>();
            foreach (var p in _plan)
            {
                AddComponents(p, added);
            }

            foreach (var (p, c, data, scope, file) in added)
            {
                _currentFile = file;
                WriteComponent(p.Object!, c, data, scope);
            }

            _currentFile = _file;
            foreach (var p in _plan)
            {
                bool active = (p.Instance?.Active ?? p.Data.Active) ?? true;
                if (p.Object!.Transform.Parent != _attachTo)
                {
                    p.Object.SetActive(active);
                }
            }

            foreach (var p in _plan)
            {
                bool active = (p.Instance?.Active ?? p.Data.Active) ?? true;
                if (p.Object!.Transform.Parent == _attachTo && active && !p.Object.IsDestroyed)
                {
                    p.Object.SetActive(true);
                }
            }
        }

        private void ResolveParents()
        {
            var pending = new List<PlannedObject>();
            foreach (var p in _plan)
            {
                if (p.ParentIndex >= 0)
                {
                    p.Object!.Transform.SetParent(_plan[p.ParentIndex].Object!.Transform, keepWorldPose: false);
                }
            }

            // Parents named by path may come later in the file: attach whatever resolves until nothing changes.
            foreach (var p in _plan)
            {
                if (p.ParentIndex < 0 && !string.IsNullOrEmpty(p.ParentPath))
                {
                    pending.Add(p);
                }
            }

            RebuildPaths();
            bool progress = true;
            while (pending.Count > 0 && progress)
            {
                progress = false;
                for (int i = 0; i < pending.Count; i++)
                {
                    var p = pending[i];
                    if (_byPath.TryGetValue(p.ParentPath, out var parent) && !IsInside(parent.Transform, p.Object!.Transform))
                    {
                        p.Object!.Transform.SetParent(parent.Transform, keepWorldPose: false);
                        pending.RemoveAt(i--);
                        progress = true;
                    }
                }

                if (progress)
                {
                    RebuildPaths();
                }
            }

            foreach (var p in pending)
            {
                _currentFile = p.File;
                Warn($"[Hoverkin] {{file}}: parent '{p.ParentPath}' of '{p.Object!.Name}' was not found; it stays at the root.", null);
            }

            _currentFile = _file;
        }

        private static bool IsInside(Transform t, Transform ancestor)
        {
            for (var x = t; x is not null; x = x.Parent)
            {
                if (x == ancestor)
                {
                    return true;
                }
            }

            return false;
        }

        private void RebuildPaths()
        {
            _byPath.Clear();
            foreach (var p in _plan)
            {
                _byPath.TryAdd(p.Object!.Path, p.Object);
            }

            foreach (var p in _plan)
            {
                if (p.Scope is { } scope)
                {
                    scope.Objects.Clear();
                }
            }

            // A reusable object's references name its own objects from its root ("Gate/Marker").
            foreach (var p in _plan)
            {
                if (p.Scope is { } scope)
                {
                    scope.Objects.TryAdd(LocalPath(p), p.Object!);
                }
            }
        }

        private string LocalPath(PlannedObject p)
        {
            // Names as written in the reusable object's file: an instance may rename its root.
            var path = p.Data.Name ?? string.Empty;
            for (var q = p; q.ParentIndex >= 0 && _plan[q.ParentIndex].Scope == p.Scope;)
            {
                q = _plan[q.ParentIndex];
                path = (q.Data.Name ?? string.Empty) + "/" + path;
            }

            return path;
        }

        private void ApplyPose(PlannedObject p, SceneObjectData d, SceneValueReader.Scope? scope)
        {
            var obj = p.Object!;
            var t = obj.Transform;
            if (Has(d.Position) && _values.TryConvert(d.Position, typeof(System.Numerics.Vector3), null, new(obj.Path, "position", scope), out var pos))
            {
                t.LocalPosition = (System.Numerics.Vector3)pos!;
            }

            if (Has(d.Rotation) && _values.TryConvert(d.Rotation, typeof(System.Numerics.Quaternion), null, new(obj.Path, "rotation", scope), out var rot))
            {
                t.LocalRotation = (System.Numerics.Quaternion)rot!;
            }

            if (Has(d.Scale))
            {
                if (d.Scale.ValueKind == JsonValueKind.Number && d.Scale.TryGetSingle(out var uniform) && float.IsFinite(uniform))
                {
                    t.LocalScale = new System.Numerics.Vector3(uniform);
                }
                else if (_values.TryConvert(d.Scale, typeof(System.Numerics.Vector3), null, new(obj.Path, "scale", scope), out var scale))
                {
                    t.LocalScale = (System.Numerics.Vector3)scale!;
                }
            }

            if (d.Tag is not null)
            {
                obj.Tag = d.Tag;
            }
        }

        private void AddComponents(PlannedObject p, List<(PlannedObject, Component, SceneComponentData, SceneValueReader.Scope?, string)> added)
        {
            var claimed = new HashSet<Component>(ReferenceEqualityComparer.Instance);
            var obj = p.Object!;
            var sources = p.Instance is { } inst
                ? new[] { (p.Data, p.Scope, p.File, Instance: false), (inst, p.InstanceScope, p.InstanceFile, Instance: true) }
                : new[] { (p.Data, p.Scope, p.File, Instance: false) };

            // Shorthands: an instance's primitive, light or camera values go on top of the reusable object's.
            var shorthand = new List<(Type Type, SceneComponentData Data, SceneValueReader.Scope? Scope, string File)>();
            foreach (var (d, scope, file, _) in sources)
            {
                _currentFile = file;
                if (Has(d.Primitive) && Shorthand(obj, d.Primitive, "primitive") is { } prim)
                {
                    shorthand.Add((typeof(PrimitiveRenderer), prim, scope, file));
                }

                if (Has(d.Light) && Shorthand(obj, d.Light, "light") is { } light)
                {
                    shorthand.Add((typeof(Light), light, scope, file));
                }

                if (Has(d.Camera) && Shorthand(obj, d.Camera, "camera") is { } camera)
                {
                    shorthand.Add((typeof(Camera), camera, scope, file));
                }
            }

            var byType = new Dictionary<Type, Component>();
            foreach (var (type, data, scope, file) in shorthand)
            {
                _currentFile = file;
                if (!byType.TryGetValue(type, out var c))
                {
                    c = Add(obj, type, claimed);
                    if (c is null)
                    {
                        continue;
                    }

                    byType[type] = c;
                }

                added.Add((p, c, data, scope, file));
            }

            var own = new List<int>();
            foreach (var (d, scope, file, isInstance) in sources)
            {
                _currentFile = file;
                if (d.Components is null)
                {
                    continue;
                }

                for (int i = 0; i < d.Components.Count; i++)
                {
                    var cd = d.Components[i];
                    if (cd is null)
                    {
                        Warn($"[Hoverkin] {{file}}: '{obj.Path}' component {i} is null; skipped.", null);
                        continue;
                    }

                    foreach (var key in cd.Extra?.Keys ?? Enumerable.Empty<string>())
                    {
                        Warn($"[Hoverkin] {{file}}: '{obj.Path}' component '{cd.Type}' has an unknown key '{key}' (fields go under \"fields\"); ignored.", null);
                    }

                    if (string.IsNullOrEmpty(cd.Type) || !_host.Registry.TryResolve(cd.Type, out var type))
                    {
                        Warn($"[Hoverkin] {{file}}: unknown component type '{cd.Type}' on '{obj.Path}'; skipped.", "type:" + cd.Type);
                        continue;
                    }

                    // An instance's component overrides the reusable object's first one of the same type.
                    if (isInstance && FindOwn(added, own, p, type) is { } index)
                    {
                        own.Remove(index);
                        var prior = added[index];
                        added.Add((p, prior.Item2, cd, scope, file));
                        continue;
                    }

                    if (Add(obj, type, claimed) is { } c)
                    {
                        if (!isInstance)
                        {
                            own.Add(added.Count);
                        }

                        added.Add((p, c, cd, scope, file));
                    }
                }
            }
        }

        private static int? FindOwn(List<(PlannedObject, Component, SceneComponentData, SceneValueReader.Scope?, string)> added, List<int> own, PlannedObject p, Type type)
        {
            foreach (var i in own)
            {
                if (added[i].Item1 == p && added[i].Item2.GetType() == type)
                {
                    return i;
                }
            }

            return null;
        }

        private SceneComponentData? Shorthand(SceneObject obj, JsonElement json, string key)
        {
            var data = new SceneComponentData { Fields = new(StringComparer.Ordinal) };
            switch (json.ValueKind)
            {
                case JsonValueKind.True:
                    return data;
                case JsonValueKind.False:
                    return null;
                case JsonValueKind.String when key == "primitive":
                    data.Fields["shape"] = json;
                    return data;
                case JsonValueKind.Object:
                    foreach (var m in json.EnumerateObject())
                    {
                        data.Fields[m.Name] = m.Value;
                    }

                    return data;
                default:
                    Warn($"[Hoverkin] {{file}}: '{obj.Path}' {key} must be an object{(key == "primitive" ? ", a shape name" : string.Empty)} or true; ignored.", null);
                    return null;
            }
        }

        private Component? Add(SceneObject obj, Type type, HashSet<Component> claimed)
        {
            // A component added earlier because another requires it is the one the file lists.
            foreach (var existing in obj.Components)
            {
                if (existing.GetType() == type && existing is not Transform && claimed.Add(existing))
                {
                    return existing;
                }
            }

            try
            {
                var c = obj.AddComponent(type);
                claimed.Add(c);
                return c;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } e } ? e : ex;
                Warn($"[Hoverkin] {{file}}: could not add {type.Name} to '{obj.Path}' ({inner.GetType().Name}: {inner.Message}); skipped.", null);
                return null;
            }
        }

        private void WriteComponent(SceneObject obj, Component c, SceneComponentData data, SceneValueReader.Scope? scope)
        {
            var typeName = c.GetType().Name;
            if (data.Enabled is { } enabled)
            {
                SetEnabled(obj, c, enabled);
            }

            if (data.Fields is null)
            {
                return;
            }

            var fields = data.Fields;
            var table = SceneValueReader.Table(c.GetType());
            if (c is PrimitiveRenderer pr)
            {
                // "material" may be a name; "color" is the material's colour and wins over the material's own.
                if (fields.TryGetValue("material", out var m) && m.ValueKind == JsonValueKind.String)
                {
                    pr.material = pr.material.Clone();
                    pr.material.name = m.GetString()!;
                }

                _values.WriteFields(c, fields, obj.Path, typeName, scope, (name, json) =>
                {
                    if (string.Equals(name, "material", StringComparison.OrdinalIgnoreCase) && json.ValueKind == JsonValueKind.String)
                    {
                        return true;
                    }

                    return string.Equals(name, "color", StringComparison.OrdinalIgnoreCase) || IsEnabledKey(name, table, obj, c, json);
                });
                if (fields.TryGetValue("color", out var color) && _values.TryConvert(color, typeof(Mathematics.Color), null, new(obj.Path, "PrimitiveRenderer.color", scope), out var col))
                {
                    pr.material = pr.material.Clone();
                    pr.material.color = (Mathematics.Color)col!;
                }

                return;
            }

            _values.WriteFields(c, fields, obj.Path, typeName, scope, (name, json) => IsEnabledKey(name, table, obj, c, json));
        }

        // "enabled" among the fields is the behaviour's flag unless the type has a field of that name.
        private bool IsEnabledKey(string name, SceneValueReader.FieldTable table, SceneObject obj, Component c, JsonElement json)
        {
            if (!string.Equals(name, "enabled", StringComparison.OrdinalIgnoreCase) || table.Find(name) is not null)
            {
                return false;
            }

            if (json.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                SetEnabled(obj, c, json.GetBoolean());
            }
            else
            {
                Warn($"[Hoverkin] {{file}}: '{obj.Path}' {c.GetType().Name}.enabled must be true or false; ignored.", null);
            }

            return true;
        }

        private void SetEnabled(SceneObject obj, Component c, bool enabled)
        {
            if (c is Behaviour b)
            {
                b.Enabled = enabled;
            }
            else
            {
                Warn($"[Hoverkin] {{file}}: '{obj.Path}' {c.GetType().Name} cannot be disabled; \"enabled\" ignored.", null);
            }
        }

        private SceneObject? FindObject(string path, SceneValueReader.Scope? scope)
        {
            if (scope is not null && scope.Objects.TryGetValue(path, out var local))
            {
                return local;
            }

            return _byPath.TryGetValue(path, out var own) ? own : _host.Scenes.FindByPath(path);
        }

        private void Warn(string message, string? key)
        {
            var text = message.Replace("{file}", _currentFile, StringComparison.Ordinal);
            if (_warned.Add(key ?? text))
            {
                _host.Log.Warning(text);
            }
        }

        private static bool Has(JsonElement e) => e.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null);
    }
}

internal sealed class SceneFileData
{
    public List<SceneObjectData?>? Objects { get; set; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Extra { get; set; }
}

internal sealed class SceneObjectData
{
    public string? Name { get; set; }

    /// <summary>Path of the parent object ("Drone/Visual Frame"); empty or absent for a root.</summary>
    public string? Parent { get; set; }

    public JsonElement Position { get; set; }

    /// <summary>Euler angles in degrees (pitch, yaw, roll), or a quaternion with w.</summary>
    public JsonElement Rotation { get; set; }

    public JsonElement Scale { get; set; }

    public bool? Active { get; set; }

    public string? Tag { get; set; }

    public JsonElement Primitive { get; set; }

    public JsonElement Light { get; set; }

    public JsonElement Camera { get; set; }

    public List<SceneComponentData?>? Components { get; set; }

    /// <summary>Resource-style path of a reusable object file under content/Prefabs.</summary>
    public string? Prefab { get; set; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Extra { get; set; }
}

internal sealed class SceneComponentData
{
    public string? Type { get; set; }

    public bool? Enabled { get; set; }

    public Dictionary<string, JsonElement>? Fields { get; set; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Extra { get; set; }
}
