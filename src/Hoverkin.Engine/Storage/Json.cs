using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Hoverkin.Engine.Storage;

/// <summary>
/// JSON of plain records: public fields and properties, indented, enums as names, unknown members ignored,
/// colours also as "#RRGGBB(AA)" and vectors also as arrays.
/// </summary>
public static class Json
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Game data types are kept.")]
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses <paramref name="text"/>; on failure returns false with a message that names the position.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Game data types are kept.")]
    public static bool TryDeserialize<T>(string text, [NotNullWhen(true)] out T? value, out string? error) =>
        TryDeserialize(text, out value, out error, out _);

    /// <summary>
    /// As <see cref="TryDeserialize{T}(string, out T, out string)"/>, and lists the numbers that were refused
    /// (NaN, infinities, literals too large for their field): each such field kept its default.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Game data types are kept.")]
    public static bool TryDeserialize<T>(string text, [NotNullWhen(true)] out T? value, out string? error, out IReadOnlyList<string> refusedNumbers)
    {
        var refused = new List<string>();
        refusedNumbers = refused;
        var outer = FiniteNumbers.Begin(refused);
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            error = value is null ? "the document is empty (null)" : null;
            return value is not null;
        }
        catch (JsonException ex)
        {
            value = default;
            error = ex.LineNumber is { } line ? $"line {line + 1}, position {ex.BytePositionInLine + 1}: {FirstSentence(ex.Message)}" : ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            value = default;
            error = ex.Message;
            return false;
        }
        finally
        {
            FiniteNumbers.End(outer);
        }
    }

    /// <summary>
    /// Builds the reader's machinery and the metadata of each document's type on a worker thread, so that the first
    /// loads overlap the window's start instead of waiting for it. A document is read from its file when the file
    /// exists: an empty object only builds the outer type, the nested types are built as a real file reaches them.
    /// The results are thrown away; safe to race with real loads, the options cache what either side builds.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Game data types are kept.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Game data types are kept.")]
    public static Task WarmUp(IEnumerable<(Type Type, string? File)> documents) => Task.Run(() =>
    {
        var refused = new List<string>();
        foreach (var (type, file) in documents)
        {
            var outer = FiniteNumbers.Begin(refused);
            try
            {
                string text = file is not null && File.Exists(file) ? File.ReadAllText(file) : "{}";
                JsonSerializer.Deserialize(text, type, Options);
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                // Warmed as far as it got; the real load reports what is wrong with the file.
            }
            finally
            {
                FiniteNumbers.End(outer);
                refused.Clear();
            }
        }
    });

    /// <summary>Reads one JSON value as <paramref name="type"/>, listing refused numbers as above. Throws what the serializer throws.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Game data types are kept.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Game data types are kept.")]
    public static object? Deserialize(JsonElement json, Type type, List<string> refusedNumbers)
    {
        var outer = FiniteNumbers.Begin(refusedNumbers);
        try
        {
            return json.Deserialize(type, Options);
        }
        finally
        {
            FiniteNumbers.End(outer);
        }
    }

    private static string FirstSentence(string message)
    {
        // Drops the serializer's trailing path and position details, which the caller has already
        // put in front. "The JSON value could not be converted to System.Int32. Path: ..." ends up
        // as "expected a whole number".
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var text = cut > 0 ? message[..cut] : message;
        const string Converted = "The JSON value could not be converted to ";
        if (text.StartsWith(Converted, StringComparison.Ordinal))
        {
            // Authors read "expected a number", not a .NET type name.
            text = "expected " + Describe(text[Converted.Length..].TrimEnd('.'));
        }

        return text;
    }

    private static string Describe(string typeName)
    {
        const string NullablePrefix = "System.Nullable`1[";
        if (typeName.StartsWith(NullablePrefix, StringComparison.Ordinal))
        {
            // Removes the prefix and the closing bracket, so "System.Nullable`1[System.Int32]" is
            // described like System.Int32.
            typeName = typeName[NullablePrefix.Length..^1];
        }

        return typeName switch
        {
            "System.Boolean" => "true or false",
            "System.String" => "a string",
            "System.Char" => "a one-letter string",
            "System.Single" or "System.Double" or "System.Decimal" => "a number",
            "System.Int32" or "System.Int64" or "System.Int16" or "System.Byte" or "System.SByte"
                or "System.UInt16" or "System.UInt32" or "System.UInt64" => "a whole number",
            _ when typeName.Contains("List`1", StringComparison.Ordinal) || typeName.EndsWith("[]", StringComparison.Ordinal) => "a list",
            _ when typeName.Contains("Dictionary`2", StringComparison.Ordinal) => "an object",
            _ => "an object (" + typeName[(typeName.LastIndexOf('.') + 1)..] + ")",
        };
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            WriteIndented = true,
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FiniteNumbers.KeepDefaultOnRefusal } },
        };
        o.Converters.Add(new FiniteSingleConverter());
        o.Converters.Add(new FiniteDoubleConverter());
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new ColorJsonConverter());
        o.Converters.Add(new Vector3JsonConverter());
        o.Converters.Add(new Vector2JsonConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }
}
