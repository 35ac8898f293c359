using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hoverkin.Engine.Storage;

/// <summary>JSON of plain records: public fields and properties, indented, enums as names, unknown members ignored.</summary>
public static class Json
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Game data types are kept.")]
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>Parses <paramref name="text"/>; on failure returns false with a message that names the position.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Game data types are kept.")]
    public static bool TryDeserialize<T>(string text, [NotNullWhen(true)] out T? value, out string? error)
    {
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
        catch (NotSupportedException ex)
        {
            value = default;
            error = ex.Message;
            return false;
        }
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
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
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }
}
