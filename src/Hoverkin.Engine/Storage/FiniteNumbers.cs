using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Hoverkin.Engine.Storage;

/// <summary>
/// Authored numbers must be finite: "NaN", "Infinity" and literals too large for a float or double are refused.
/// The number converters report a refusal here, and the field's setter then leaves the field at its default.
/// Each refusal becomes one message for the reader of the document to log.
/// </summary>
internal static class FiniteNumbers
{
    [ThreadStatic]
    private static List<string>? sink;

    [ThreadStatic]
    private static string? pendingText;

    /// <summary>Starts collecting refusals for one document; returns the outer collection to restore (documents nest).</summary>
    public static List<string>? Begin(List<string> messages)
    {
        var outer = sink;
        FlushPending();
        sink = messages;
        return outer;
    }

    public static void End(List<string>? outer)
    {
        FlushPending();
        sink = outer;
    }

    /// <summary>Called by a converter for a value it will not accept; the converter then returns 0.</summary>
    public static void Refuse(string rawText)
    {
        FlushPending();
        pendingText = rawText;
    }

    /// <summary>Called before a converter reads a value, so an unclaimed refusal (a list entry) is still reported.</summary>
    public static void BeforeRead() => FlushPending();

    /// <summary>True when the value just read was refused: the setter must leave the field alone.</summary>
    private static bool TakePending(string member)
    {
        if (pendingText is null)
        {
            return false;
        }

        sink?.Add($"{member}: {pendingText} is not a finite number");
        pendingText = null;
        return true;
    }

    private static void FlushPending()
    {
        if (pendingText is not null)
        {
            sink?.Add($"a list entry: {pendingText} is not a finite number; 0 is used");
            pendingText = null;
        }
    }

    /// <summary>Wraps the setters of number members so a refused value keeps the member's default.</summary>
    public static void KeepDefaultOnRefusal(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in info.Properties)
        {
            var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            if (type != typeof(float) && type != typeof(double))
            {
                continue;
            }

            var set = property.Set;
            if (set is null)
            {
                continue;
            }

            string member = property.Name;
            property.Set = (target, value) =>
            {
                if (!TakePending(member))
                {
                    set(target, value);
                }
            };
        }
    }

    public static bool IsNamedLiteral(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.String
        && (reader.ValueTextEquals("NaN") || reader.ValueTextEquals("Infinity") || reader.ValueTextEquals("-Infinity"));

    public static string RawText(ref Utf8JsonReader reader)
    {
        var text = reader.HasValueSequence
            ? System.Text.Encoding.UTF8.GetString(System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence))
            : System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
        return reader.TokenType == JsonTokenType.String ? "\"" + text + "\"" : text;
    }
}

internal sealed class FiniteSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        FiniteNumbers.BeforeRead();
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetSingle(out var v) && float.IsFinite(v))
            {
                return v;
            }
        }
        else if (!FiniteNumbers.IsNamedLiteral(ref reader))
        {
            throw new JsonException("expected a number");
        }

        FiniteNumbers.Refuse(FiniteNumbers.RawText(ref reader));
        return 0f;
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (float.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(float.IsNaN(value) ? "NaN" : value > 0f ? "Infinity" : "-Infinity");
        }
    }
}

internal sealed class FiniteDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        FiniteNumbers.BeforeRead();
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetDouble(out var v) && double.IsFinite(v))
            {
                return v;
            }
        }
        else if (!FiniteNumbers.IsNamedLiteral(ref reader))
        {
            throw new JsonException("expected a number");
        }

        FiniteNumbers.Refuse(FiniteNumbers.RawText(ref reader));
        return 0d;
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        if (double.IsFinite(value))
        {
            writer.WriteNumberValue(value);
        }
        else
        {
            writer.WriteStringValue(double.IsNaN(value) ? "NaN" : value > 0d ? "Infinity" : "-Infinity");
        }
    }
}
