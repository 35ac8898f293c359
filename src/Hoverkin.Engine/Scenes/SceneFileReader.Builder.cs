/*
 * Turns a flat plan of parsed scene and reusable objects into live objects in the host's scene.
 * Build runs fixed stages: create everything inactive, link parents, write poses, add components,
 * write their fields, then activate. Each stage relies on the one before it, since references in
 * fields are looked up by path in a finished hierarchy. Plan entries carry the created object from
 * stage to stage, and the path maps filled while parents are linked serve the later lookups.
 * Problems become warnings, and the build goes on with whatever is left.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Hoverkin.Engine.Content;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Engine.Scenes;

public sealed partial class SceneFileReader
{
    private sealed class Builder
    {
        private readonly EngineHost _host;
        private readonly string _file;
        private readonly List<PlannedObject> _plan;
        private readonly List<string> _notes;
        /// <summary>
        /// Keys of warnings already logged in this build. Warn adds to it, so a repeated problem is
        /// logged once.
        /// </summary>
        private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
        /// <summary>
        /// Maps a hierarchy path to the object this build created there. It goes stale whenever a
        /// parent changes, so ResolveParents refills it after each pass that attached something.
        /// </summary>
        private readonly Dictionary<string, SceneObject> _byPath = new(StringComparer.Ordinal);
        private readonly SceneValueReader _values;
        /// <summary>
        /// Parent for the objects that end up without one, or null when they stay at the top of the
        /// scene. Build also compares against it to tell roots from children, which works for null
        /// as well.
        /// </summary>
        private readonly Transform? _attachTo;
        /// <summary>
        /// File that Warn names in place of {file}. Each step sets it before handling data from
        /// another file, otherwise a warning would blame the file handled last.
        /// </summary>
        private string _currentFile;

        public Builder(EngineHost host, string file, List<PlannedObject> plan, List<string> notes, Transform? attachTo = null)
        {
            _host = host;
            _attachTo = attachTo;
            _file = file;
            _currentFile = file;
            _plan = plan;
            _notes = notes;
            // The value reader gets this builder's Warn and FindObject, so its warnings share the
            // same deduplication and file name, and its references resolve against the objects
            // built here.
            _values = new SceneValueReader(host, Warn, FindObject);
        }

        /// <summary>
        /// Creates the plan's objects and leaves each one in its entry's Object, where Instantiate
        /// picks up the placed root from entry 0.
        /// </summary>
        public void Build()
        {
            // Notes gathered while the files were expanded are logged only now. The text is its
            // own key, so two equal notes give one warning.
            foreach (var n in _notes)
            {
                Warn(n, n);
            }

            // Everything is created inactive, so no Awake runs before fields and references are in place.
            foreach (var p in _plan)
            {
                // The instance's name wins over the reusable object's whenever it is not null. An
                // empty instance name over a root called "Gate" therefore gives "Object", not
                // "Gate".
                var name = p.Instance?.Name ?? p.Data.Name;
                if (string.IsNullOrEmpty(name))
                {
                    name = "Object";
                }

                p.Object = _host.Scenes.CreateObject(name);
                p.Object.SetActive(false);
            }

            // Must come before the attach step below, which recognises roots by their null parent.
            // The path map is not rebuilt after attaching, so its keys stay relative to the placed
            // object's root and do not include the path of _attachTo.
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

            // The object's own data goes first and the instance entry second, so the instance
            // replaces just the values it states. Each is read with its own scope and file,
            // because the two were written in different files.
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

            // Components of all objects are added before any field is written, so a field can
            // refer to a component on an object later in the plan. One component may appear in
            // several entries; they are written in list order, so the later entry wins field by
            // field.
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
            // Children get their flag while their roots are still inactive, so nothing wakes yet.
            // The flag is the instance's, else the object's own, else true: an instance that omits
            // it over a root with false stays inactive.
            foreach (var p in _plan)
            {
                bool active = (p.Instance?.Active ?? p.Data.Active) ?? true;
                if (p.Object!.Transform.Parent != _attachTo)
                {
                    p.Object.SetActive(active);
                }
            }

            // Roots are switched on last, in plan order, and this is what wakes the finished
            // hierarchies. Waking one root can run code that destroys a later one, hence the
            // IsDestroyed check. Roots meant to be inactive already are.
            foreach (var p in _plan)
            {
                bool active = (p.Instance?.Active ?? p.Data.Active) ?? true;
                if (p.Object!.Transform.Parent == _attachTo && active && !p.Object.IsDestroyed)
                {
                    p.Object.SetActive(true);
                }
            }
        }

        /// <summary>
        /// Links parents in two steps: first those known by plan index from a reusable object's own
        /// hierarchy, then those named by path.
        /// </summary>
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
            // Take C under "A/B", then B under "A", then A. The first pass cannot find "A/B" but
            // attaches B; the rebuild makes "A/B" known, and the second pass attaches C. Each
            // further pass needs at least one attachment, so the loop ends.
            while (pending.Count > 0 && progress)
            {
                progress = false;
                for (int i = 0; i < pending.Count; i++)
                {
                    var p = pending[i];
                    // Refuses a parent that is the object itself or lies below it, which would
                    // close a loop in the hierarchy. Such an object stays pending and is reported
                    // below.
                    if (_byPath.TryGetValue(p.ParentPath, out var parent) && !IsInside(parent.Transform, p.Object!.Transform))
                    {
                        p.Object!.Transform.SetParent(parent.Transform, keepWorldPose: false);
                        // Removal shifts the next entry into this slot, so the index steps back to
                        // avoid skipping it.
                        pending.RemoveAt(i--);
                        progress = true;
                    }
                }

                if (progress)
                {
                    RebuildPaths();
                }
            }

            // What remains has a missing or circular parent. It keeps a null parent, so Build
            // treats it as a root and hangs it under _attachTo if there is one.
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
                // When two objects share a path, the first in plan order keeps it.
                _byPath.TryAdd(p.Object!.Path, p.Object);
            }

            // Objects of one reusable instance share a scope, so all scopes are emptied before any
            // is filled. Clearing inside the filling loop would drop entries that earlier objects
            // had just added.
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
            // Climbs only while the parent belongs to the same scope, so the path starts at this
            // reusable object's root even when it is nested in another. With "Gate" renamed
            // "North" by its instance, its child is still "Gate/Marker".
            for (var q = p; q.ParentIndex >= 0 && _plan[q.ParentIndex].Scope == p.Scope;)
            {
                q = _plan[q.ParentIndex];
                path = (q.Data.Name ?? string.Empty) + "/" + path;
            }

            return path;
        }

        /// <summary>
        /// Writes only the values that are present and convert, leaving the rest as they were. That
        /// lets a second call with an instance entry override part of a pose.
        /// </summary>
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
                // A single number scales all axes alike: 2 becomes (2, 2, 2). A number too large
                // for a float is not finite and goes to the vector conversion instead.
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

        /// <summary>
        /// Adds one object's components and appends what to write into them to the shared list; no
        /// field is written here. Shorthands come before listed components, and the object's own
        /// data before the instance's.
        /// </summary>
        private void AddComponents(PlannedObject p, List<(PlannedObject, Component, SceneComponentData, SceneValueReader.Scope?, string)> added)
        {
            // Components already matched to an entry of this object, compared by reference so that
            // no two entries that each ask for a component get the same one.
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

            // One component per shorthand type. If both the reusable object and its instance give
            // "light", a single Light is added with two entries, and the instance's values are
            // written second.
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

            // Indices into the shared list of the reusable object's listed components that no
            // instance entry has overridden yet. Shorthand components are not in it.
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
                        // Keyed by type name, so an unknown type used on many objects is reported
                        // once per build.
                        Warn($"[Hoverkin] {{file}}: unknown component type '{cd.Type}' on '{obj.Path}'; skipped.", "type:" + cd.Type);
                        continue;
                    }

                    // An instance's component overrides the reusable object's first one of the same type.
                    if (isInstance && FindOwn(added, own, p, type) is { } index)
                    {
                        // Removes the value, not a position, so each component is overridden once.
                        // If the reusable object lists two of a type at 3 and 4, the instance's
                        // first entry takes 3, its second takes 4, and a third goes on to Add.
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

        /// <summary>
        /// Matches the exact type; a derived component does not count as its base.
        /// </summary>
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

        /// <summary>
        /// Turns a shorthand value into component data: true means defaults, an object supplies
        /// fields, and a string is accepted only as a primitive's shape. False yields null, so
        /// nothing is added; in an instance it does not take away the reusable object's component.
        /// </summary>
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
                // The claim comes last in the condition, so only a component of the right type is
                // claimed, and one that is already taken is passed over.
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
                // Reflection wraps an exception thrown by a constructor; unwrapping it puts the
                // real cause in the warning. The null result makes the callers skip this component
                // and carry on.
                var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } e } ? e : ex;
                Warn($"[Hoverkin] {{file}}: could not add {type.Name} to '{obj.Path}' ({inner.GetType().Name}: {inner.Message}); skipped.", null);
                return null;
            }
        }

        /// <summary>
        /// Applies one entry to its component. The entry's own "enabled" is set first, so an
        /// "enabled" among the fields, handled later, overrides it.
        /// </summary>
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

                // A true result marks a key as dealt with here: a material name was applied above,
                // and the colour is applied below.
                _values.WriteFields(c, fields, obj.Path, typeName, scope, (name, json) =>
                {
                    if (string.Equals(name, "material", StringComparison.OrdinalIgnoreCase) && json.ValueKind == JsonValueKind.String)
                    {
                        return true;
                    }

                    return string.Equals(name, "color", StringComparison.OrdinalIgnoreCase) || IsEnabledKey(name, table, obj, c, json);
                });
                // Comes after the fields because they may set the whole material, which would
                // otherwise overwrite the colour. The clone keeps the change to this renderer's
                // own copy.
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
            // Only a Behaviour has the flag. Any other component gets the warning, even when the
            // value is true.
            if (c is Behaviour b)
            {
                b.Enabled = enabled;
            }
            else
            {
                Warn($"[Hoverkin] {{file}}: '{obj.Path}' {c.GetType().Name} cannot be disabled; \"enabled\" ignored.", null);
            }
        }

        /// <summary>
        /// Looks first in the reusable object's own scope, then among this build's objects, then in
        /// the whole scene. Two instances of one reusable object thus each find their own
        /// "Gate/Marker".
        /// </summary>
        private SceneObject? FindObject(string path, SceneValueReader.Scope? scope)
        {
            if (scope is not null && scope.Objects.TryGetValue(path, out var local))
            {
                return local;
            }

            return _byPath.TryGetValue(path, out var own) ? own : _host.Scenes.FindByPath(path);
        }

        /// <summary>
        /// Callers escape {file} in their interpolated strings so that it is filled in here.
        /// Without a key the finished text is compared, so the same problem in two files is logged
        /// twice; with a key it is logged once across files.
        /// </summary>
        private void Warn(string message, string? key)
        {
            var text = message.Replace("{file}", _currentFile, StringComparison.Ordinal);
            if (_warned.Add(key ?? text))
            {
                _host.Log.Warning(text);
            }
        }

        /// <summary>
        /// Undefined means the key was absent from the JSON, and Null that it was written as null;
        /// both count as not given.
        /// </summary>
        private static bool Has(JsonElement e) => e.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Null);
    }
}
