using System.Text.Json;
using System.Text.Json.Serialization;
using Hoverkin.Accounts;

namespace Hoverkin.GameModes;

/// <summary>
/// Lets one content asset refer to another by resource path ("Hoverkin/Content/MissionCatalog"), so each
/// mission can be its own file. A referenced asset that is missing or malformed is an empty entry.
/// </summary>
internal static class AssetReferences
{
    // Catalogs refer only to kinds of asset below them (catalog, mission list, mission), so references cannot loop.
    public static T? Resolve<T>(string? resourcePath) where T : class =>
        string.IsNullOrWhiteSpace(resourcePath) ? null : EngineServices.Resources.Load<T>(resourcePath);

    public static T? ReadOne<T>(ref Utf8JsonReader reader, JsonSerializerOptions options) where T : class =>
        reader.TokenType switch
        {
            JsonTokenType.Null => null,
            JsonTokenType.String => Resolve<T>(reader.GetString()),
            JsonTokenType.StartObject => JsonSerializer.Deserialize<T>(ref reader, options),
            _ => throw new JsonException($"expected a resource path or an inline {typeof(T).Name}."),
        };
}

/// <summary>A field holding one asset: its resource path, or the asset inline. Written inline.</summary>
public sealed class AssetReferenceConverter<T> : JsonConverter<T> where T : class
{
    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        AssetReferences.ReadOne<T>(ref reader, options);

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, options);
}

/// <summary>A list of assets, each a resource path, an inline asset or null. Written inline.</summary>
public sealed class AssetReferenceListConverter<T> : JsonConverter<List<T?>> where T : class
{
    public override List<T?> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"expected a list of {typeof(T).Name} references.");
        }

        var list = new List<T?>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            list.Add(AssetReferences.ReadOne<T>(ref reader, options));
        }

        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<T?> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var item in value)
        {
            JsonSerializer.Serialize(writer, item, options);
        }

        writer.WriteEndArray();
    }
}
