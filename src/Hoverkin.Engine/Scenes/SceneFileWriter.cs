/*
 * Turns a live object tree into indented JSON scene text. Write picks one name per registered
 * component type, then WriteTree walks each root depth first and emits a flat "objects" array in
 * which a child points to its parent by path rather than being nested. Component fields go through
 * WriteMembers and WriteValue, which call each other to descend into nested values. All of them
 * append to one Utf8JsonWriter, so every call must leave its start and end tokens balanced. Save
 * gathers the host's roots and hands the finished text to AtomicFile.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Engine.Scenes;

/// <summary>
/// Writes live objects in the scene file format that <see cref="SceneFileReader"/> reads: every object under the
/// given roots with its local pose and flags, and every component whose type the registry names, with all its
/// public fields. References become object paths.
/// </summary>
public static class SceneFileWriter
{
    /// <summary>Scene text of <paramref name="roots"/> and all their descendants, parents before children.</summary>
    public static string Write(ComponentRegistry registry, IEnumerable<SceneObject> roots)
    {
        var names = new Dictionary<Type, string>();
        // Inverts the registry from name-to-type into type-to-name. Several names may map to one
        // type: the first one seen is kept until the entry equal to the class name turns up, which
        // then stays whatever the order.
        foreach (var (name, type) in registry.Types)
        {
            // The class name is the preferred name; an alias only when nothing better exists.
            if (!names.TryGetValue(type, out var existing) || (existing != type.Name && name == type.Name))
            {
                names[type] = name;
            }
        }

        using var buffer = new MemoryStream();
        // The inner using block ends before the buffer is read because disposing the writer
        // flushes its pending output; reading earlier could give cut-off JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("objects");
            foreach (var root in roots)
            {
                WriteTree(w, root, names);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Writes the live root objects of the host's scene to a file atomically.</summary>
    public static void Save(Hosting.EngineHost host, string path)
    {
        var roots = new List<SceneObject>();
        foreach (var o in host.Scenes.Objects)
        {
            // Only parentless objects are collected, since WriteTree reaches the children itself;
            // adding them here too would write them twice.
            if (!o.IsDestroyed && o.Transform.Parent is null)
            {
                roots.Add(o);
            }
        }

        // The text is complete before AtomicFile is called, so an exception while serializing
        // leaves the target file untouched.
        AtomicFile.WriteAllText(path, Write(host.Registry, roots));
    }

    private static void WriteTree(Utf8JsonWriter w, SceneObject o, Dictionary<Type, string> names)
    {
        // Returning here also skips the whole subtree, as the children are visited only at the end
        // of this method.
        if (o.IsDestroyed)
        {
            return;
        }

        var t = o.Transform;
        w.WriteStartObject();
        w.WriteString("name", o.Name);
        if (t.Parent is not null)
        {
            w.WriteString("parent", t.Parent.SceneObject.Path);
        }

        WriteFloats(w, "position", t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
        // Euler angles as authored; rounded so that writing a loaded file again gives the same text.
        var e = t.LocalEulerAngles;
        WriteFloats(w, "rotation", RoundAngle(e.X), RoundAngle(e.Y), RoundAngle(e.Z));
        WriteFloats(w, "scale", t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
        // Flags are written only when they differ from the usual state: active or enabled when
        // false, the tag when not empty.
        if (!o.ActiveSelf)
        {
            w.WriteBoolean("active", false);
        }

        if (o.Tag.Length > 0)
        {
            w.WriteString("tag", o.Tag);
        }

        w.WriteStartArray("components");
        foreach (var c in o.Components)
        {
            // Transform is left out because its pose is already written above. The lookup uses the
            // exact runtime type, so a subclass that is not itself registered is skipped even if
            // its base class is.
            if (c is Transform || c.IsDestroyed || !names.TryGetValue(c.GetType(), out var typeName))
            {
                continue;
            }

            w.WriteStartObject();
            w.WriteString("type", typeName);
            if (c is Behaviour { Enabled: false })
            {
                w.WriteBoolean("enabled", false);
            }

            w.WritePropertyName("fields");
            WriteMembers(w, c, 0);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
        // Recursion starts after the object's JSON has been closed, which keeps the array flat and
        // puts each parent ahead of its children.
        foreach (var child in t.Children)
        {
            WriteTree(w, child.SceneObject, names);
        }
    }

    /// <summary>
    /// Takes the fields from the same SceneValueReader table type that nested values use. Values
    /// are written one level deeper than the target: a component is at depth 0, so its fields are
    /// at depth 1.
    /// </summary>
    private static void WriteMembers(Utf8JsonWriter w, object target, int depth)
    {
        w.WriteStartObject();
        foreach (var f in SceneValueReader.Table(target.GetType()).Fields)
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(target), depth + 1);
        }

        w.WriteEndObject();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Component field types are kept.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Component field types are kept.")]
    private static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        // Case order matters: string and IDictionary are also IEnumerable, so they must be matched
        // before the general list case. Float and double values must be finite, because
        // Utf8JsonWriter throws on NaN and infinity.
        switch (value)
        {
            case null:
                w.WriteNullValue();
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case Enum en:
                w.WriteStringValue(en.ToString());
                return;
            case float f:
                w.WriteNumberValue(f);
                return;
            case double d:
                w.WriteNumberValue(d);
                return;
            case decimal m:
                w.WriteNumberValue(m);
                return;
            case int or long or short or sbyte:
                w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            // Unsigned types are kept apart from the signed ones because a ulong above
            // long.MaxValue would overflow in Convert.ToInt64.
            case byte or ushort or uint or ulong:
                w.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case Vector2 v2:
                WriteFloats(w, null, v2.X, v2.Y);
                return;
            case Vector3 v3:
                WriteFloats(w, null, v3.X, v3.Y, v3.Z);
                return;
            case Vector4 v4:
                WriteFloats(w, null, v4.X, v4.Y, v4.Z, v4.W);
                return;
            case Quaternion q:
                // Exact, so that a write and a read give the same rotation; authored files usually use Euler angles.
                WriteFloats(w, null, q.X, q.Y, q.Z, q.W);
                return;
            case Color c:
                w.WriteStartObject();
                w.WriteNumber("r", c.R);
                w.WriteNumber("g", c.G);
                w.WriteNumber("b", c.B);
                w.WriteNumber("a", c.A);
                w.WriteEndObject();
                return;
            case Rect r:
                w.WriteStartObject();
                w.WriteNumber("x", r.X);
                w.WriteNumber("y", r.Y);
                w.WriteNumber("width", r.Width);
                w.WriteNumber("height", r.Height);
                w.WriteEndObject();
                return;
            case SceneObject so:
                w.WriteStringValue(so.Path);
                return;
            // Only the owning object's path is written, not the component type, so two components
            // on one object give the same string. A destroyed component becomes an empty string.
            case Component comp:
                w.WriteStringValue(comp.IsDestroyed ? string.Empty : comp.SceneObject.Path);
                return;
            case Texture2D tex:
                w.WriteStringValue(tex.Name);
                return;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(entry.Key.ToString() ?? string.Empty);
                    WriteValue(w, entry.Value, depth + 1);
                }

                w.WriteEndObject();
                return;
            case IEnumerable list:
                w.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(w, item, depth + 1);
                }

                w.WriteEndArray();
                return;
        }

        var type = value.GetType();
        // Plain objects and structs are written field by field if they have table entries and can
        // be created without arguments. The depth limit stops this descent in deep or
        // self-referencing objects: at depth 16 the value goes to the serializer below instead.
        if (depth < 16 && !type.IsPrimitive && SceneValueReader.Table(type).Count > 0 && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            // Depth is passed unchanged because WriteMembers adds the one for the next level.
            WriteMembers(w, value, depth);
            return;
        }

        // Handles what is left, such as a char, which is primitive and has no case above. It
        // serializes by runtime type, not by the declared field type.
        JsonSerializer.SerializeToElement(value, type, Json.Options).WriteTo(w);
    }

    private static float RoundAngle(float degrees)
    {
        // Rounding can push an angle just below a full turn up to 360, for example 359.99999, so
        // that result is folded back to 0.
        float r = MathF.Round(degrees, 4);
        return r >= 360f ? 0f : r;
    }

    private static void WriteFloats(Utf8JsonWriter w, string? name, params float[] values)
    {
        // A null name means the array is itself a value, either a list item or one whose property
        // name the caller has already written.
        if (name is not null)
        {
            w.WritePropertyName(name);
        }

        w.WriteStartArray();
        foreach (var v in values)
        {
            w.WriteNumberValue(v);
        }

        w.WriteEndArray();
    }
}
