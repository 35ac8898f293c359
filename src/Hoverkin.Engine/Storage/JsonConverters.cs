/*
 * Converts colours and two- and three-component vectors to and from JSON. The converters share one
 * reader, which takes an array or an object and returns floats in the order of the letters it is
 * given, so each converter only has to index the result. Colours also accept a string, which is
 * handled before the shared reader is called. Writing uses upper-case one-letter names, which the
 * reader matches again.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Hoverkin.Engine.Mathematics;

namespace Hoverkin.Engine.Storage;

/// <summary>Colours read as "#RRGGBB", "#RRGGBBAA", [r, g, b(, a)] or {"r", "g", "b", "a"}; written as an object.</summary>
internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return Color.TryParseHex(reader.GetString(), out var c) ? c : throw new JsonException("expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
        }

        // Three or four numbers are accepted and alpha defaults to 1, so [1, 0, 0] gives (1, 0, 0,
        // 1).
        var f = FloatReader.Read(ref reader, "RGBA", 3, 4, 1f);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("R", value.R);
        writer.WriteNumber("G", value.G);
        writer.WriteNumber("B", value.B);
        writer.WriteNumber("A", value.A);
        writer.WriteEndObject();
    }
}

/// <summary>Vectors read as [x, y, z] or {"x", "y", "z"}; written as an object.</summary>
internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var f = FloatReader.Read(ref reader, "XYZ", 3, 3, 0f);
        return new Vector3(f[0], f[1], f[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("X", value.X);
        writer.WriteNumber("Y", value.Y);
        writer.WriteNumber("Z", value.Z);
        writer.WriteEndObject();
    }
}

internal sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var f = FloatReader.Read(ref reader, "XY", 2, 2, 0f);
        return new Vector2(f[0], f[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("X", value.X);
        writer.WriteNumber("Y", value.Y);
        writer.WriteEndObject();
    }
}

internal static class FloatReader
{
    /// <summary>Reads an array of <paramref name="min"/>..<paramref name="names"/>.Length numbers or an object keyed by one-letter names.</summary>
    public static float[] Read(ref Utf8JsonReader reader, string names, int min, int max, float lastDefault)
    {
        var values = new float[names.Length];
        // Only an optional last component gets the default: RGBA has four names and a minimum of
        // three, while XYZ and XY have none to spare. Other components missing from an object stay
        // 0, with no minimum count, so {"g": 1} read as a colour gives (0, 1, 0, 1).
        if (names.Length > min)
        {
            values[^1] = lastDefault;
        }

        if (reader.TokenType == JsonTokenType.StartArray)
        {
            int i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Checked before the store, so an extra number raises a JsonException instead of
                // running past the end of the array.
                if (i >= max)
                {
                    throw new JsonException($"expected at most {max} numbers");
                }

                values[i++] = Finite(ref reader);
            }

            return i >= min ? values : throw new JsonException($"expected at least {min} numbers");
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"expected [{string.Join(", ", names.ToCharArray())}] or an object");
        }

        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString() ?? string.Empty;
            reader.Read();
            // Upper-casing makes "r" and "R" the same member, and a later duplicate overwrites an
            // earlier one. Empty or longer names give -1.
            int index = name.Length == 1 ? names.IndexOf(char.ToUpperInvariant(name[0]), StringComparison.Ordinal) : -1;
            if (index < 0)
            {
                // Skip passes over a whole nested object or array, so its end token is not taken
                // for the end of this object.
                reader.Skip();
                continue;
            }

            values[index] = Finite(ref reader);
        }

        return values;
    }

    private static float Finite(ref Utf8JsonReader reader)
    {
        // The token type is tested first because TryGetSingle throws InvalidOperationException on
        // anything but a number. The finite test rejects a value that overflows to infinity, such
        // as 1e999.
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetSingle(out var v) || !float.IsFinite(v))
        {
            throw new JsonException("expected a finite number");
        }

        return v;
    }
}
