using System.Text.Json;
using System.Text.Json.Serialization;
using Hoverkin.Engine.Content;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Engine.Scenes;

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
