using System.Text.Json;
using System.Text.Json.Serialization;
using Hoverkin.Engine.Hosting;

namespace Hoverkin.Engine.Content;

/// <summary>
/// A content field naming a reusable object file, "Drones/StarterQuad" for <c>content/Prefabs/Drones/StarterQuad.prefab.json</c>.
/// Only a safe resource path becomes a reference: an unsafe one is refused with one warning and the field stays empty.
/// </summary>
[JsonConverter(typeof(PrefabReferenceJsonConverter))]
public sealed class PrefabReference
{
    public const string Folder = "Prefabs";
    public const string Extension = ".prefab.json";

    private PrefabReference(string path) => Path = path;

    /// <summary>Resource-style path under content/Prefabs, without the extension.</summary>
    public string Path { get; }

    /// <summary>A reference to <paramref name="path"/>, or false when it is rooted, has a backslash, an empty or ".." segment.</summary>
    public static bool TryCreate(string? path, out PrefabReference? reference)
    {
        reference = SafeNames.IsSafeResourcePath(path) ? new PrefabReference(path!) : null;
        return reference is not null;
    }

    /// <summary>The file under <paramref name="contentRoot"/>/Prefabs, or null when the path would leave that folder.</summary>
    public static string? ResolveFile(string contentRoot, string? path)
    {
        if (!SafeNames.IsSafeResourcePath(path))
        {
            return null;
        }

        var folder = System.IO.Path.GetFullPath(System.IO.Path.Combine(contentRoot, Folder)) + System.IO.Path.DirectorySeparatorChar;
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, path + Extension));
        return full.StartsWith(folder, StringComparison.Ordinal) ? full : null;
    }

    public override string ToString() => Path;
}

/// <summary>Reads a reusable object path (or null); an unsafe path is one warning and no reference.</summary>
public sealed class PrefabReferenceJsonConverter : JsonConverter<PrefabReference>
{
    public override bool HandleNull => true;

    public override PrefabReference? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException("expected a reusable object path such as \"Drones/StarterQuad\"");
        }

        var path = reader.GetString();
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (PrefabReference.TryCreate(path, out var reference))
        {
            return reference;
        }

        var message = $"[Hoverkin] Refused reusable object path '{path}': it must be a relative path under content/Prefabs; the field stays empty.";
        if (EngineHost.Current is { } host)
        {
            host.Log.Warning(message);
        }
        else
        {
            Console.Error.WriteLine(message);
        }

        return null;
    }

    public override void Write(Utf8JsonWriter writer, PrefabReference? value, JsonSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            writer.WriteStringValue(value.Path);
        }
    }
}
