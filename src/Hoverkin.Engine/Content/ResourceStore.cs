/*
 * Turns resource paths into objects: JSON is deserialised to the requested type, pictures are
 * decoded to textures. Both kinds of load look in the shared cache first, then check the path,
 * read the file and store the outcome, even when it is null. A picture can be prefetched, which
 * leaves a decoding task for the later load to collect. The dictionaries have no locking, so calls
 * belong on one thread; the worker task touches only the file.
 */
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
    /// <summary>
    /// Paths already warned about, whatever the asset type. Clearing the cache leaves this set
    /// alone, so a path that fails again after a clear stays silent.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    /// <summary>
    /// Prefetches not yet collected, by resource path. Loading the picture removes its entry, so
    /// each task is used at most once.
    /// </summary>
    private readonly Dictionary<string, Task<ImageResult?>> _decoding = new(StringComparer.Ordinal);
    private readonly Log _log;

    public ResourceStore(string contentRoot, Log log)
    {
        ContentRootPath = contentRoot;
        ResourcesPath = Path.Combine(contentRoot, ContentRoot.ResourcesFolderName);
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
        // A stored null is a hit too, so a missing or malformed asset is not looked for again
        // until the cache is cleared. Callers asking for the same path and type share one
        // instance.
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
                WarnOnce(resourcePath!, $"Could not read asset '{resourcePath}': {readError}");
            }
            else if (Json.TryDeserialize<T>(text, out var value, out var error, out var refused))
            {
                result = value;
                foreach (var message in refused)
                {
                    _log.Warning($"Asset '{resourcePath}': {message}; the field keeps its default.");
                }
            }
            else
            {
                WarnOnce(resourcePath!, $"Asset '{resourcePath}' is malformed ({error}); treated as missing.");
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
                // Waits for a prefetch if there is one. Its null means the file was absent or
                // failed to decode then, so the next line decodes again on this thread, where an
                // exception reaches the catch below and is logged.
                var image = _decoding.Remove(key.Item1, out var decoding) ? decoding.GetAwaiter().GetResult() : null;
                image ??= Decode(file);
                result = new Texture2D(image.Width, image.Height, image.Data, resourcePath!);
                result.Apply();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                WarnOnce(resourcePath!, $"Picture '{resourcePath}' could not be decoded ({ex.Message}); treated as missing.");
            }
        }

        _cache[key] = result;
        return result;
    }

    /// <summary>
    /// Starts decoding a picture on a worker thread, so that a later <see cref="LoadPicture"/> of it only waits for
    /// what is left. A missing or undecodable file is left to that load, which reports it.
    /// </summary>
    public void PrefetchPicture(string resourcePath)
    {
        var key = resourcePath ?? string.Empty;
        // An unsafe path returns silently here, before FileFor could warn, and leaves the warning
        // to the actual load.
        if (_cache.ContainsKey((key, typeof(Texture2D))) || _decoding.ContainsKey(key) || !SafeNames.IsSafeResourcePath(resourcePath))
        {
            return;
        }

        var file = FileFor(resourcePath, ".png");
        if (file is null)
        {
            return;
        }

        // The path is resolved before the task starts because FileFor may change the set of warned
        // paths, which the worker must not touch.
        _decoding[key] = Task.Run(() =>
        {
            try
            {
                return File.Exists(file) ? Decode(file) : null;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return null;
            }
        });
    }

    private static ImageResult Decode(string file) =>
        ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);

    /// <summary>Forgets cached assets (after content files change).</summary>
    public void ClearCache()
    {
        _cache.Clear();
        // Dropping the tasks keeps a picture decoded from the old file from reaching a later load;
        // one still running finishes unobserved.
        _decoding.Clear();
    }

    private string? FileFor(string? resourcePath, string extension)
    {
        if (!SafeNames.IsSafeResourcePath(resourcePath))
        {
            WarnOnce(resourcePath ?? "(null)", $"Refused unsafe resource path '{resourcePath}'.");
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(ResourcesPath, resourcePath + extension));
        // The trailing separator makes the prefix test match whole folder names: without it, a
        // sibling such as "ResourcesOld" would pass as being inside "Resources".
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
