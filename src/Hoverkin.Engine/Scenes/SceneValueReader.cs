/*
 * Writes authored JSON members onto an object by reflection, converting each value to the type of
 * the member that receives it. WriteFields looks a name up in a cached table for the target's
 * type, then hands the JSON and the member's present value to TryConvert. The recursive Convert
 * picks a route by target type, and its helpers pass failures up as text until TryConvert turns
 * them into one warning. Nested plain objects go back through WriteFields, so a bad inner member
 * is warned about by itself while its siblings are still written. The tables are static and shared
 * by all readers, and WarmUp can build them ahead of use.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Engine.Scenes;

/// <summary>
/// Turns authored JSON values into field values: numbers, bools, strings, enums, vectors, Euler rotations, colours,
/// rectangles, lists, arrays, dictionaries, nested plain classes and references to scene objects by path.
/// A value that does not fit its field is one warning and the field keeps its value.
/// </summary>
internal sealed class SceneValueReader
{
    /// <summary>
    /// Shared across threads. Under contention GetOrAdd may build a table twice and keep one, which
    /// does no harm because a table depends only on its type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldTable> Tables = new();
    /// <summary>
    /// MemberwiseClone is protected, hence the reflection. The copy is shallow: nested objects are
    /// still shared with the source until WriteFields replaces them, and a nested plain object is
    /// itself cloned before it is written.
    /// </summary>
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
    /// <summary>
    /// The position of a name in these arrays is the index of its number in the array ReadFloats
    /// fills, so the order must match the constructor calls that use it.
    /// </summary>
    private static readonly string[] Xyzw = ["x", "y", "z", "w"];
    private static readonly string[] Rgba = ["r", "g", "b", "a"];
    /// <summary>
    /// Both rectangle spellings keep the same order, so ConvertRect can build from the same four
    /// slots whichever was used.
    /// </summary>
    private static readonly string[] RectLong = ["x", "y", "width", "height"];
    private static readonly string[] RectShort = ["x", "y", "w", "h"];
    private readonly EngineHost _host;
    private readonly Action<string, string?> _warn;
    private readonly Func<string, Scope?, SceneObject?> _findObject;

    /// <param name="warn">Message and an optional key: messages with the same key are reported once.</param>
    /// <param name="findObject">Finds an object by path, first in the given scope (a reusable object's own paths).</param>
    public SceneValueReader(EngineHost host, Action<string, string?> warn, Func<string, Scope?, SceneObject?> findObject)
    {
        _host = host;
        _warn = warn;
        _findObject = findObject;
    }

    /// <summary>Where a value is written, for warnings ("'Drone' RigidBody.mass").</summary>
    public readonly record struct Site(string ObjectPath, string Member, Scope? Scope);

    /// <summary>The object paths of one reusable-object instance, resolved before the scene's own paths.</summary>
    public sealed class Scope
    {
        /// <summary>
        /// Ordinal keys make paths case-sensitive here, unlike member names, which may match
        /// ignoring case.
        /// </summary>
        public Dictionary<string, SceneObject> Objects { get; } = new(StringComparer.Ordinal);
    }

    /// <summary>Writes each authored member into <paramref name="target"/>; unknown members are one warning per type and name.</summary>
    public void WriteFields(object target, IReadOnlyDictionary<string, JsonElement> fields, string objectPath, string typeLabel, Scope? scope, Func<string, JsonElement, bool>? special = null)
    {
        // Taken from the runtime type, so members declared on a derived class are found even when
        // the caller holds a base reference.
        var table = Table(target.GetType());
        foreach (var (name, json) in fields)
        {
            // The callback sees each member first. Returning true means it dealt with the member,
            // which skips both the lookup and the unknown-name warning.
            if (special is not null && special(name, json))
            {
                continue;
            }

            var field = table.Find(name);
            if (field is null)
            {
                // The doubled braces leave the literal text {file} in the message; it is not
                // filled in here. The key holds the target's type and the member name, not the
                // object path, so the same mistake on many objects shares one key.
                _warn($"{{file}}: '{objectPath}' {typeLabel} has no field '{name}'; ignored.", $"field:{target.GetType().FullName}.{name}");
                continue;
            }

            // Uses the member's declared name, not the authored spelling, which may differ in
            // case. For nested objects typeLabel is already the outer member, so the label grows
            // into a dotted path.
            var site = new Site(objectPath, typeLabel + "." + field.Name, scope);
            object? current;
            try
            {
                // The present value matters to Convert: it decides whether null is allowed and
                // supplies the defaults for a nested object.
                current = field.GetValue(target);
            }
            catch (Exception ex) when (ex is FieldAccessException or TargetException or TargetInvocationException)
            {
                // A getter that throws counts as having no present value. The write still goes
                // ahead, with a nested object then starting from a new instance.
                current = null;
            }

            if (TryConvert(json, field.FieldType, current, site, out var value))
            {
                try
                {
                    field.SetValue(target, value);
                }
                catch (Exception ex) when (ex is ArgumentException or FieldAccessException or TargetException or TargetInvocationException)
                {
                    // A failed write ends only this member; those already written stay, and the
                    // loop goes on to the next.
                    Fail(site, ex.Message);
                }
            }
        }
    }

    /// <summary>Converts <paramref name="json"/> to <paramref name="type"/>; on failure warns once and returns false.</summary>
    public bool TryConvert(JsonElement json, Type type, object? current, Site site, out object? value)
    {
        if (Convert(json, type, current, site, out value, out var error))
        {
            return true;
        }

        Fail(site, error);
        return false;
    }

    /// <summary>
    /// Passes no key, so unlike unknown names these failures are not grouped together.
    /// </summary>
    private void Fail(Site site, string? error) =>
        _warn($"{{file}}: '{site.ObjectPath}' {site.Member}: {error}; the field keeps its value.", null);

    /// <summary>
    /// Picks the conversion by target type, and the order of the tests matters. Vector3 and
    /// Quaternion are structs with public fields, so the plain-object route further down would
    /// accept them if it came first, and arrays and Euler angles would be lost. The value counts
    /// only when the result is true; on false, error holds the reason for the caller to report.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Component field types are kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Component field types are kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component field types are kept.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Component field types are kept.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Component field types are kept.")]
    private bool Convert(JsonElement json, Type type, object? current, Site site, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (json.ValueKind == JsonValueKind.Null)
        {
            // A reference to a scene object or component may be cleared; a value the component owns (a material,
            // a profile, a list, a text) may not: the code that reads it relies on it being there.
            bool owned = !type.IsValueType && current is not null and not Component and not SceneObject;
            // Null is accepted for nullable value types, for scene objects and components, and for
            // other reference types whose present value is already null. A List field that holds a
            // list refuses it. Items of lists and dictionaries are converted with no present
            // value, so null is accepted there for any reference type.
            if ((!type.IsValueType || Nullable.GetUnderlyingType(type) is not null) && !owned)
            {
                return true;
            }

            error = $"null is not a {Describe(type)}";
            return false;
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            // The present value is not passed on, so a plain struct inside a nullable starts from
            // its defaults instead of from the members it has now.
            return Convert(json, inner, null, site, out value, out error);
        }

        if (type == typeof(string))
        {
            return Expect(json, JsonValueKind.String, type, out error) && Set(json.GetString(), out value);
        }

        if (type == typeof(bool))
        {
            if (json.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                value = json.GetBoolean();
                return true;
            }

            error = Mismatch(json, type);
            return false;
        }

        if (type.IsEnum)
        {
            return ConvertEnum(json, type, out value, out error);
        }

        // decimal is not a primitive to the runtime and has to be named. bool is a primitive but
        // was handled above.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ConvertNumber(json, type, out value, out error);
        }

        if (type == typeof(Vector2))
        {
            return ReadFloats(json, 2, out var f, out error) && Set(new Vector2(f[0], f[1]), out value);
        }

        if (type == typeof(Vector3))
        {
            return ReadFloats(json, 3, out var f, out error) && Set(new Vector3(f[0], f[1], f[2]), out value);
        }

        if (type == typeof(Vector4))
        {
            return ReadFloats(json, 4, out var f, out error) && Set(new Vector4(f[0], f[1], f[2], f[3]), out value);
        }

        if (type == typeof(Quaternion))
        {
            return ConvertQuaternion(json, out value, out error);
        }

        if (type == typeof(Color))
        {
            return ConvertColor(json, out value, out error);
        }

        if (type == typeof(Rect))
        {
            return ConvertRect(json, out value, out error);
        }

        // An interface field given a string is read as an object path, and the component
        // implementing the interface is looked up. With other JSON it falls through to the JSON
        // helper. Enumerable interfaces such as IList are kept out so that they reach the list
        // branch.
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && !typeof(IEnumerable).IsAssignableFrom(type) && json.ValueKind == JsonValueKind.String))
        {
            return ConvertReference(json, type, site, out value, out error);
        }

        if (type == typeof(Texture2D))
        {
            if (!Expect(json, JsonValueKind.String, type, out error))
            {
                return false;
            }

            // A null picture is turned into a failure, so a wrong path leaves the present texture
            // in the field instead of clearing it.
            value = _host.Resources.LoadPicture(json.GetString()!);
            error = value is null ? $"no picture at resource path '{json.GetString()}'" : null;
            return value is not null;
        }

        // Only one-dimensional arrays are built here. An array of arrays works through recursion
        // on the element type, while a multi-dimensional one falls through to the JSON helper.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var elementType = type.GetElementType()!;
            if (!ConvertList(json, elementType, site, out var list, out error))
            {
                return false;
            }

            // The result is a new array of exactly the converted length, so the array now in the
            // field is not written into and its length has no influence.
            var array = Array.CreateInstance(elementType, list.Count);
            list.CopyTo(array, 0);
            value = array;
            return true;
        }

        if (ListElementType(type) is { } listElement)
        {
            var ok = ConvertList(json, listElement, site, out var list, out error);
            // The list is handed out even when an item failed and it is only partly filled;
            // callers must go by the result.
            value = list;
            return ok;
        }

        if (DictionaryValueType(type) is { } dictValue)
        {
            return ConvertDictionary(json, dictValue, site, out value, out error);
        }

        if (IsPlainRecord(type))
        {
            if (!Expect(json, JsonValueKind.Object, type, out error))
            {
                return false;
            }

            // A copy of the present value keeps the component's own defaults for members the file does not set,
            // without writing into an instance that may be shared.
            object target = current is not null && current.GetType() == type
                ? (type.IsValueType ? current : CloneMethod.Invoke(current, null)!)
                : Activator.CreateInstance(type)!;
            // A name repeated in the JSON object keeps its last value: {"a": 1, "a": 2} writes 2.
            // Names that differ only in case are separate entries.
            var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in json.EnumerateObject())
            {
                members[p.Name] = p.Value;
            }

            // A struct is held here as a box, and reflection writes into that box. The component
            // changes only when the caller stores the result. Refused members are warned about
            // inside this call, so the conversion still succeeds with the remaining ones applied.
            WriteFields(target, members, site.ObjectPath, site.Member, site.Scope);
            value = target;
            return true;
        }

        // Records built by constructors and anything else the JSON helper understands.
        try
        {
            // Messages the helper collects are warned about one by one but do not fail the
            // conversion; the value it returned is still used.
            var refused = new List<string>();
            value = Json.Deserialize(json, type, refused);
            foreach (var message in refused)
            {
                Fail(site, message);
            }

            return true;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = $"cannot read a {Describe(type)} ({FirstLine(ex.Message)})";
            return false;
        }
    }

    /// <summary>
    /// Resolves a path to an object, then takes from it what the field's type asks for: the object
    /// itself, its transform, or a matching component.
    /// </summary>
    private bool ConvertReference(JsonElement json, Type type, Site site, out object? value, out string? error)
    {
        value = null;
        if (!Expect(json, JsonValueKind.String, type, out error))
        {
            return false;
        }

        var path = json.GetString()!;
        // A zero-length path succeeds with null, so it clears the reference just as JSON null
        // does.
        if (path.Length == 0)
        {
            return true;
        }

        // The scope goes along so that a path inside a reusable object can find that instance's
        // own objects first.
        var obj = _findObject(path, site.Scope);
        if (obj is null)
        {
            error = $"no object at path '{path}'";
            return false;
        }

        if (type == typeof(SceneObject))
        {
            value = obj;
            return true;
        }

        if (type == typeof(Transform))
        {
            value = obj.Transform;
            return true;
        }

        // The first live component that is an instance of the type wins, so a field typed as a
        // base class or interface accepts a derived component. With two matches, the order of
        // Components decides.
        foreach (var c in obj.Components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
            {
                value = c;
                return true;
            }
        }

        error = $"'{path}' has no {Describe(type)}";
        return false;
    }

    /// <summary>
    /// All or nothing: one bad item fails the whole list. For a List of int, [1, "a", 3] stops at
    /// index 1 with "item 1: expected a whole number, found the string "a"", and the field keeps
    /// its old list.
    /// </summary>
    private bool ConvertList(JsonElement json, Type elementType, Site site, out IList list, out string? error)
    {
        list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        // typeof(Array) is only a marker that Describe words as "list"; the real element type
        // plays no part in this check.
        if (!Expect(json, JsonValueKind.Array, typeof(Array), out error))
        {
            return false;
        }

        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // Each item starts without a present value, so it inherits nothing from the item now
            // at that index. The index goes into the member label so that warnings from nested
            // objects point to the right item.
            if (!Convert(item, elementType, null, site with { Member = $"{site.Member}[{i}]" }, out var v, out var e))
            {
                error = $"item {i}: {e}";
                return false;
            }

            list.Add(v);
            i++;
        }

        return true;
    }

    /// <summary>
    /// Builds a new dictionary instead of merging, so entries the file leaves out are gone after
    /// the write. Like a list, it fails as a whole on the first bad entry.
    /// </summary>
    private bool ConvertDictionary(JsonElement json, Type valueType, Site site, out object? value, out string? error)
    {
        var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType))!;
        value = dict;
        if (!Expect(json, JsonValueKind.Object, typeof(IDictionary), out error))
        {
            return false;
        }

        foreach (var p in json.EnumerateObject())
        {
            if (!Convert(p.Value, valueType, null, site with { Member = $"{site.Member}[{p.Name}]" }, out var v, out var e))
            {
                error = $"entry '{p.Name}': {e}";
                return false;
            }

            // Assigning through the indexer lets a repeated name overwrite the earlier entry,
            // where Add would throw.
            dict[p.Name] = v;
        }

        return true;
    }

    private static bool ConvertEnum(JsonElement json, Type type, out object? value, out string? error)
    {
        value = null;
        error = null;
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // The blank test must come first because the next ones index the first character.
            // Enum.TryParse also reads numbers given as text, so a leading digit or minus is
            // refused: "2" is an error, while the number 2 is handled below. Flags enums skip
            // IsDefined because a combination such as "A, B" usually has no named value of its
            // own.
            if (!text.AsSpan().Trim().IsEmpty && !char.IsDigit(text.Trim()[0]) && text.Trim()[0] != '-'
                && Enum.TryParse(type, text, ignoreCase: true, out var parsed) && (flags || Enum.IsDefined(type, parsed)))
            {
                value = parsed;
                return true;
            }

            error = $"'{text}' is not one of {string.Join(", ", Enum.GetNames(type))}";
            return false;
        }

        // A fraction such as 1.5 fails TryGetInt64 and ends in the mismatch error at the bottom.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var n))
        {
            var v = Enum.ToObject(type, n);
            if (flags || Enum.IsDefined(type, v))
            {
                value = v;
                return true;
            }

            error = $"{n} is not a {type.Name} value";
            return false;
        }

        error = Mismatch(json, type);
        return false;
    }

    private static bool ConvertNumber(JsonElement json, Type type, out object? value, out string? error)
    {
        value = null;
        error = null;
        // The TryGet calls below throw on JSON that is not a number, so the kind has to be checked
        // first.
        if (json.ValueKind != JsonValueKind.Number)
        {
            error = Mismatch(json, type);
            return false;
        }

        bool ok;
        // Each case boxes exactly the target type. ConvertList adds through the non-generic IList,
        // which rejects an int offered to a list of short. A value out of range or with a fraction
        // fails its TryGet: 300 for a byte gives "300 does not fit a Byte".
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Single:
                // A number too large for a float can parse as infinity, for example 1e40, so
                // finiteness is tested separately.
                ok = json.TryGetSingle(out var f) && float.IsFinite(f);
                value = f;
                break;
            case TypeCode.Double:
                ok = json.TryGetDouble(out var d) && double.IsFinite(d);
                value = d;
                break;
            case TypeCode.Decimal:
                ok = json.TryGetDecimal(out var m);
                value = m;
                break;
            case TypeCode.Int32:
                ok = json.TryGetInt32(out var i);
                value = i;
                break;
            case TypeCode.Int64:
                ok = json.TryGetInt64(out var l);
                value = l;
                break;
            case TypeCode.Int16:
                ok = json.TryGetInt16(out var s);
                value = s;
                break;
            case TypeCode.Byte:
                ok = json.TryGetByte(out var b);
                value = b;
                break;
            case TypeCode.SByte:
                ok = json.TryGetSByte(out var sb);
                value = sb;
                break;
            case TypeCode.UInt16:
                ok = json.TryGetUInt16(out var us);
                value = us;
                break;
            case TypeCode.UInt32:
                ok = json.TryGetUInt32(out var ui);
                value = ui;
                break;
            case TypeCode.UInt64:
                ok = json.TryGetUInt64(out var ul);
                value = ul;
                break;
            // Reached by the primitives without a case, such as char.
            default:
                error = $"a {Describe(type)} field cannot be authored";
                return false;
        }

        if (!ok)
        {
            error = $"{json.GetRawText()} does not fit a {Describe(type)}";
        }

        return ok;
    }

    private static bool ConvertQuaternion(JsonElement json, out object? value, out string? error)
    {
        value = null;
        // Four numbers, or an object with a "w", are a raw quaternion; anything else is read as
        // three Euler angles. So {"y": 90} becomes FromEuler(0, 90, 0), while {"w": 1} is the
        // identity.
        bool raw = json.ValueKind == JsonValueKind.Array ? json.GetArrayLength() == 4 : json.ValueKind == JsonValueKind.Object && HasMember(json, "w");
        if (!ReadFloats(json, raw ? 4 : 3, out var f, out error))
        {
            return false;
        }

        var q = raw ? new Quaternion(f[0], f[1], f[2], f[3]) : Rotation.FromEuler(f[0], f[1], f[2]);
        // The limit is on the squared length, so a length below 1e-6 is refused. Normalising [0,
        // 0, 0, 0] would divide by zero and put NaN into the field.
        if (!Rotation.IsFinite(q) || q.LengthSquared() < 1e-12f)
        {
            error = "not a rotation";
            return false;
        }

        // Authored values need not have unit length: [0, 0, 0, 2] is stored as [0, 0, 0, 1].
        value = Quaternion.Normalize(q);
        return true;
    }

    private static bool ConvertColor(JsonElement json, out object? value, out string? error)
    {
        value = null;
        error = null;
        if (json.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(json.GetString(), out var c))
            {
                value = c;
                return true;
            }

            error = $"'{json.GetString()}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")";
            return false;
        }

        // JSON that is not an array is given a count of 4 even when it is not an object either;
        // ReadFloats then reports the wrong kind.
        int n = json.ValueKind == JsonValueKind.Array ? json.GetArrayLength() : 4;
        if (n is not (3 or 4))
        {
            error = "a colour needs 3 or 4 channels";
            return false;
        }

        // Alpha is the optional last channel. {"r": 1} gives (1, 0, 0, 1): green and blue fall to
        // 0 but alpha to 1. A three-item array leaves f with three entries, and the line that
        // builds the colour supplies the alpha.
        if (!ReadFloats(json, n, out var f, out error, Rgba, n == 4 ? 1f : null))
        {
            return false;
        }

        value = new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        return true;
    }

    private static bool ConvertRect(JsonElement json, out object? value, out string? error)
    {
        value = null;
        // The presence of "w" selects the short names for the whole object, so the spellings
        // cannot be mixed: {"w": 1, "height": 2} fails on 'height'.
        var names = json.ValueKind == JsonValueKind.Object && HasMember(json, "w") ? RectShort : RectLong;
        if (!ReadFloats(json, 4, out var f, out error, names))
        {
            return false;
        }

        value = new Rect(f[0], f[1], f[2], f[3]);
        return true;
    }

    /// <summary>Reads [a, b, c] or {"x": a, "y": b, "z": c} (names ignore case; a missing name is 0, or the default of an optional last one).</summary>
    private static bool ReadFloats(JsonElement json, int count, out float[] values, out string? error, string[]? names = null, float? lastDefault = null)
    {
        names ??= Xyzw;
        values = new float[count];
        error = null;
        if (json.ValueKind == JsonValueKind.Array)
        {
            // Arrays must have exactly the expected length; only the object form may leave numbers
            // out.
            if (json.GetArrayLength() != count)
            {
                error = $"expected {count} numbers, found {json.GetArrayLength()}";
                return false;
            }

            int i = 0;
            foreach (var item in json.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out values[i]) || !float.IsFinite(values[i]))
                {
                    error = $"item {i} is not a finite number";
                    return false;
                }

                i++;
            }

            return true;
        }

        if (json.ValueKind != JsonValueKind.Object)
        {
            error = $"expected [{string.Join(", ", names[..count])}] or an object, found {Kind(json)}";
            return false;
        }

        // Set before the members are read, so an authored value overwrites the default.
        if (lastDefault is { } d)
        {
            values[count - 1] = d;
        }

        foreach (var p in json.EnumerateObject())
        {
            // Searches only the first count names. For a Vector2, "z" is therefore an unknown
            // member and fails the whole value instead of being dropped.
            int index = Array.FindIndex(names, 0, count, n => string.Equals(n, p.Name, StringComparison.OrdinalIgnoreCase));
            if (index < 0)
            {
                error = $"unknown member '{p.Name}' (expected {string.Join(", ", names[..count])})";
                return false;
            }

            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetSingle(out values[index]) || !float.IsFinite(values[index]))
            {
                error = $"'{p.Name}' is not a finite number";
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Scans by hand because JsonElement.TryGetProperty matches case exactly, while ReadFloats
    /// accepts names in any case.
    /// </summary>
    private static bool HasMember(JsonElement obj, string name)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Accepts List and the interfaces List implements, since ConvertList creates a List and the
    /// result must be assignable to the field. Other collections, HashSet for one, give null and go
    /// on to the later routes.
    /// </summary>
    private static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        var def = type.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>)
            ? type.GetGenericArguments()[0]
            : null;
    }

    private static Type? DictionaryValueType(Type type)
    {
        if (!type.IsGenericType)
        {
            return null;
        }

        var def = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        // Only string keys qualify, because the names in a JSON object become the keys
        // unconverted.
        return (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string)
            ? args[1]
            : null;
    }

    /// <summary>
    /// Tells whether a type can be created empty and then filled member by member. Structs need no
    /// constructor check, as Activator can create them without a declared one. The table test comes
    /// last so that a table is built only for types that pass the rest; a type with no writable
    /// member goes to the JSON helper instead.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component field types are kept.")]
    private static bool IsPlainRecord(Type type) =>
        !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(object)
        && !typeof(Component).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        && Table(type).Count > 0;

    /// <summary>
    /// Leaves error null on success, so callers can chain it with &amp;&amp; and return the result
    /// directly.
    /// </summary>
    private static bool Expect(JsonElement json, JsonValueKind kind, Type type, out string? error)
    {
        error = json.ValueKind == kind ? null : Mismatch(json, type);
        return error is null;
    }

    /// <summary>
    /// Returns true in every case, which lets an assignment stand as the last term of an &amp;&amp;
    /// chain; it runs only if the check before it passed.
    /// </summary>
    private static bool Set(object? v, out object? value)
    {
        value = v;
        return true;
    }

    private static string Mismatch(JsonElement json, Type type) => $"expected a {Describe(type)}, found {Kind(json)}";

    private static string Kind(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{json.GetString()}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => $"the value {json.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => json.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Array and IDictionary stand for the wording ConvertList and ConvertDictionary need. Types
    /// without an arm of their own, byte for example, show their .NET name.
    /// </summary>
    private static string Describe(Type type) => type switch
    {
        _ when type == typeof(string) => "string",
        _ when type == typeof(bool) => "true or false",
        _ when type == typeof(float) || type == typeof(double) => "number",
        _ when type == typeof(int) || type == typeof(long) || type == typeof(short) => "whole number",
        _ when type == typeof(Array) => "list",
        _ when type == typeof(IDictionary) => "object",
        _ when typeof(Component).IsAssignableFrom(type) || type == typeof(SceneObject) => $"{type.Name} (an object path)",
        _ => type.Name,
    };

    private static string FirstLine(string message)
    {
        int cut = message.IndexOfAny(['\n', '\r']);
        // System.Text.Json adds " Path: ..." to its messages, which means little to a scene
        // author, so a message without a line break is cut there. One that would be cut to nothing
        // is returned whole.
        cut = cut < 0 ? message.IndexOf(" Path:", StringComparison.Ordinal) : cut;
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>Builds the field tables of <paramref name="type"/> and of the plain records its members hold.</summary>
    internal static void WarmUp(Type type) => WarmUp(type, new HashSet<Type>(), 0);

    private static void WarmUp(Type type, HashSet<Type> seen, int depth)
    {
        // The set stops types that contain each other from recursing for ever, and the depth limit
        // allows the starting type plus four levels below it. Tables not reached here are built on
        // first use.
        if (depth > 4 || !seen.Add(type))
        {
            return;
        }

        foreach (var member in Table(type).Fields)
        {
            var t = member.FieldType;
            // Unwraps one layer to reach the type that holds members: a nullable, an array, a list
            // or a dictionary's values.
            t = Nullable.GetUnderlyingType(t) ?? (t.IsArray ? t.GetElementType()! : ListElementType(t) ?? DictionaryValueType(t) ?? t);
            if (!t.IsPrimitive && !t.IsEnum && t != typeof(string) && IsPlainRecord(t))
            {
                WarmUp(t, seen, depth + 1);
            }
        }
    }

    internal static FieldTable Table(Type type) => Tables.GetOrAdd(type, static t => new FieldTable(t));

    /// <summary>
    /// The writable public instance fields of a type, and its properties marked <see cref="SceneFieldAttribute"/>,
    /// found by exact name first, then ignoring case.
    /// </summary>
    internal sealed class FieldTable
    {
        private readonly Dictionary<string, SceneMember> _exact = new(StringComparer.Ordinal);
        private readonly Dictionary<string, SceneMember> _loose = new(StringComparer.OrdinalIgnoreCase);

        [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component field types are kept.")]
        public FieldTable(Type type)
        {
            // Fields are added before properties, which decides ties in the loose lookup.
            // Read-only fields are left out.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (!f.IsInitOnly && !f.IsLiteral)
                {
                    Add(new SceneMember(f));
                }
            }

            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                // Properties must opt in through the attribute, while public fields need none. A
                // getter is required because WriteFields reads the present value before it writes;
                // indexers are excluded because they need arguments.
                if (p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.IsDefined(typeof(SceneFieldAttribute), inherit: true))
                {
                    Add(new SceneMember(p));
                }
            }
        }

        public List<SceneMember> Fields { get; } = new();

        public int Count => Fields.Count;

        /// <summary>
        /// With a field mass and a marked property Mass, each exact spelling finds its own member,
        /// and MASS falls back to the loose table.
        /// </summary>
        public SceneMember? Find(string name) => _exact.TryGetValue(name, out var f) ? f : _loose.GetValueOrDefault(name);

        private void Add(SceneMember member)
        {
            Fields.Add(member);
            _exact[member.Name] = member;
            // TryAdd keeps the first of several names that differ only in case, so the loose match
            // goes to a field before a property.
            _loose.TryAdd(member.Name, member);
        }
    }

    /// <summary>A public field or a <see cref="SceneFieldAttribute"/> property, read and written alike.</summary>
    internal sealed class SceneMember
    {
        /// <summary>
        /// Each constructor sets exactly one of these two, and GetValue and SetValue rely on that
        /// when they treat a null field as meaning a property.
        /// </summary>
        private readonly FieldInfo? _field;
        private readonly PropertyInfo? _property;

        public SceneMember(FieldInfo field)
        {
            _field = field;
            Name = field.Name;
            FieldType = field.FieldType;
        }

        public SceneMember(PropertyInfo property)
        {
            _property = property;
            Name = property.Name;
            FieldType = property.PropertyType;
        }

        public string Name { get; }

        public Type FieldType { get; }

        public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

        /// <summary>
        /// For a struct, target must be the box the caller goes on using; the write changes that
        /// box and not the value it was copied from.
        /// </summary>
        public void SetValue(object target, object? value)
        {
            if (_field is not null)
            {
                _field.SetValue(target, value);
            }
            else
            {
                _property!.SetValue(target, value);
            }
        }
    }
}
