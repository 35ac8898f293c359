using System.Text.Json;
using Hoverkin.Engine.Hosting;

namespace Hoverkin.Engine.Storage;

/// <summary>Integers by key, kept in "preferences.json" in the data directory.</summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Log _log;
    private bool _loaded;
    private bool _unreadable;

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
        EnsureLoaded();
        _values[key] = value;
    }

    public bool HasKey(string key)
    {
        EnsureLoaded();
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        EnsureLoaded();
        _values.Remove(key);
    }

    /// <summary>Writes the store atomically; returns false (with a warning) when the disk refuses.</summary>
    public bool Save()
    {
        EnsureLoaded();
        try
        {
            if (_unreadable)
            {
                AtomicFile.KeepAsBad(_path);
                _unreadable = false;
            }

            var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(sorted, Json.Options));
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

        if (Json.TryDeserialize<Dictionary<string, int>>(text, out var values, out var error))
        {
            foreach (var (k, v) in values)
            {
                _values[k] = v;
            }
        }
        else
        {
            _unreadable = true;
            _log.Warning($"[Hoverkin] Preferences file {_path} is unreadable ({error}); starting with none.");
        }
    }
}
