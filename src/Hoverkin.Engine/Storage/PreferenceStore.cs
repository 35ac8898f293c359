using System.Text.Json;
using Hoverkin.Engine.Hosting;

namespace Hoverkin.Engine.Storage;

/// <summary>
/// Integers by key, kept in "preferences.json" in the data directory. Changes are written by <see cref="Save"/>
/// and when the host shuts down. A file that cannot be read whole is kept as "preferences.json.bad" before it is overwritten.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Log _log;
    private bool _loaded;
    private bool _unreadable;
    private bool _changed;

    public PreferenceStore(string dataDirectory, Log log)
    {
        _path = Path.Combine(dataDirectory, FileName);
        _log = log;
    }

    public string FilePath => _path;

    public int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (!_values.TryGetValue(key, out var old) || old != value)
        {
            _values[key] = value;
            _changed = true;
        }
    }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        _changed |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        _changed |= _values.Count > 0;
        _values.Clear();
    }

    /// <summary>Something changed since the last successful save.</summary>
    public bool HasUnsavedChanges => _changed;

    /// <summary>Saves when something changed since the last save.</summary>
    public bool SaveIfChanged() => !_changed || Save();

    /// <summary>Writes the store atomically; returns false (with a warning) when the disk refuses.</summary>
    public bool Save()
    {
        EnsureLoaded();
        try
        {
            if (_unreadable)
            {
                // Never overwrite a file that could not be read without a copy of it.
                if (File.Exists(_path) && !AtomicFile.KeepAsBad(_path))
                {
                    _log.Warning($"[Hoverkin] Could not keep the unreadable preferences as {_path}.bad; not saving over it.");
                    return false;
                }

                _unreadable = false;
            }

            var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(sorted, Json.Options));
            _changed = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"[Hoverkin] Could not save preferences to {_path}: {ex.Message}");
            return false;
        }
    }

    private void EnsureLoaded()
    {
        if (_loaded)
        {
            return;
        }

        _loaded = true;
        var text = AtomicFile.TryReadAllText(_path, out var readError);
        if (text is null)
        {
            if (readError is not null)
            {
                _unreadable = true;
                _log.Warning($"[Hoverkin] Could not read preferences {_path}: {readError}");
            }

            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Unreadable("it is not a JSON object");
                return;
            }

            int skipped = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    _values[p.Name] = v;
                }
                else
                {
                    skipped++;
                }
            }

            if (skipped > 0)
            {
                // The integers are kept; the original is kept aside before the next save drops the rest.
                _unreadable = true;
                _log.Warning($"[Hoverkin] Preferences file {_path} has {skipped} value(s) that are not integers; they are ignored.");
            }
        }
        catch (JsonException ex)
        {
            Unreadable($"line {ex.LineNumber + 1}, position {ex.BytePositionInLine + 1}");
        }
    }

    private void Unreadable(string why)
    {
        _unreadable = true;
        _values.Clear();
        _log.Warning($"[Hoverkin] Preferences file {_path} is unreadable ({why}); starting with none.");
    }
}
