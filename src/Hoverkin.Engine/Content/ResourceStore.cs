using System.Diagnostics.CodeAnalysis;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Storage;
using StbImageSharp;

namespace Hoverkin.Engine.Content;

/// <summary>
/// Content assets by resource path: "Hoverkin/Store/DroneCatalog" is content/Resources/Hoverkin/Store/DroneCatalog.json,
/// a picture the same path with ".png". Missing is null; malformed logs one warning and is null; unsafe paths are refused.
/// Loaded assets are cached per path and type.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<(string, Type), object?> _cache = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Log _log;

    public ResourceStore(string contentRoot, Log log)
    {
        ContentRootPath = contentRoot;
        ResourcesPath = Path.Combine(contentRoot, "Resources");
        _log = log;
    }

    public string ContentRootPath { get; }

    public string ResourcesPath { get; }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Asset types are kept.")]
    public T? Load<T>(string resourcePath) where T : class
    {
        if (typeof(T) == typeof(Texture2D))
        {
            return LoadPicture(resourcePath) as T;
        }

        var key = (resourcePath ?? string.Empty, typeof(T));
        if (_cache.TryGetValue(key, out var cached))
        {
            return (T?)cached;
        }

        T? result = null;
        var file = FileFor(resourcePath, ".json");
        if (file is not null && File.Exists(file))
        {
            var text = AtomicFile.TryReadAllText(file, out var readError);
            if (text is null)
            {
                WarnOnce(resourcePath!, $"[Hoverkin] Could not read asset '{resourcePath}': {readError}");
            }
            else if (Json.TryDeserialize<T>(text, out var value, out var error, out var refused))
            {
                result = value;
                foreach (var message in refused)
                {
                    _log.Warning($"[Hoverkin] Asset '{resourcePath}': {message}; the field keeps its default.");
                }
            }
            else
            {
                WarnOnce(resourcePath!, $"[Hoverkin] Asset '{resourcePath}' is malformed ({error}); treated as missing.");
            }
        }

        _cache[key] = result;
        return result;
    }

    /// <summary>A PNG (or other common format) decoded to RGBA, or null.</summary>
    public Texture2D? LoadPicture(string resourcePath)
    {
        var key = (resourcePath ?? string.Empty, typeof(Texture2D));
        if (_cache.TryGetValue(key, out var cached))
        {
            return (Texture2D?)cached;
        }

        Texture2D? result = null;
        var file = FileFor(resourcePath, ".png");
        if (file is not null && File.Exists(file))
        {
            try
            {
                var bytes = File.ReadAllBytes(file);
                var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
                result = new Texture2D(image.Width, image.Height, image.Data, resourcePath!);
                result.Apply();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                WarnOnce(resourcePath!, $"[Hoverkin] Picture '{resourcePath}' could not be decoded ({ex.Message}); treated as missing.");
            }
        }

        _cache[key] = result;
        return result;
    }

    /// <summary>Forgets cached assets (after content files change).</summary>
    public void ClearCache() => _cache.Clear();

    private string? FileFor(string? resourcePath, string extension)
    {
        if (!SafeNames.IsSafeResourcePath(resourcePath))
        {
            WarnOnce(resourcePath ?? "(null)", $"[Hoverkin] Refused unsafe resource path '{resourcePath}'.");
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(ResourcesPath, resourcePath + extension));
        var root = Path.GetFullPath(ResourcesPath) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    private void WarnOnce(string key, string message)
    {
        if (_warned.Add(key))
        {
            _log.Warning(message);
        }
    }
}
