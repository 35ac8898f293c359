namespace Hoverkin.Engine.Content;

/// <summary>Finds the "content" folder: $HOVERKIN_CONTENT_DIR, else the nearest one beside or above the program.</summary>
public static class ContentRoot
{
    public const string EnvironmentVariable = "HOVERKIN_CONTENT_DIR";

    /// <summary>Folder of the scene files inside the content folder.</summary>
    public const string ScenesFolderName = "Scenes";

    /// <summary>Folder of the assets loaded by resource path inside the content folder.</summary>
    public const string ResourcesFolderName = "Resources";

    /// <summary>The JSON file behind a resource path, e.g. "Hoverkin/Store/DroneCatalog" (not checked for safety).</summary>
    public static string ResourceJsonFile(string contentRoot, string resourcePath) =>
        Path.Combine(contentRoot, ResourcesFolderName, resourcePath + ".json");

    /// <summary>The file of the scene called <paramref name="sceneName"/> (not checked for safety).</summary>
    public static string SceneFile(string contentRoot, string sceneName) =>
        Path.Combine(contentRoot, ScenesFolderName, sceneName + Scenes.SceneFileReader.SceneExtension);

    public static string Locate()
    {
        var env = System.Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env))
        {
            return Path.GetFullPath(env);
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, ScenesFolderName)) || Directory.Exists(Path.Combine(candidate, ResourcesFolderName)))
            {
                return candidate;
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}

/// <summary>Rules for names that come from data or the command line and must never become arbitrary paths.</summary>
public static class SafeNames
{
    private static readonly System.Buffers.SearchValues<char> SceneNameForbidden = System.Buffers.SearchValues.Create("/\\:\0");

    /// <summary>Longest accepted segment: file systems refuse longer names (255 bytes), and the extension is added.</summary>
    public const int MaxSegmentLength = 200;

    /// <summary>Longest accepted resource path.</summary>
    public const int MaxPathLength = 1000;

    // Names Windows opens as devices whatever the folder or extension ("con.json" is the console).
    private static readonly HashSet<string> ReservedDeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM¹", "COM²", "COM³",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT¹", "LPT²", "LPT³",
    };

    /// <summary>A resource path: relative, forward slashes, no empty, "." or ".." segments, no drive or backslash.</summary>
    public static bool IsSafeResourcePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Length > MaxPathLength || path.Contains('\\') || path.Contains(':') || path.StartsWith('/') || Path.IsPathRooted(path))
        {
            return false;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Trim() != segment || !IsPlainSegment(segment))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A scene name: one plain file-name segment.</summary>
    public static bool IsSafeSceneName([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.AsSpan().IndexOfAny(SceneNameForbidden) < 0 && name != "." && !name.Contains("..", StringComparison.Ordinal)
        && IsPlainSegment(name);

    // No control characters (NUL included), no device name, no trailing dot (Windows drops it), not too long.
    private static bool IsPlainSegment(string segment)
    {
        if (segment.Length > MaxSegmentLength || segment.EndsWith('.'))
        {
            return false;
        }

        foreach (char c in segment)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        int dot = segment.IndexOf('.', StringComparison.Ordinal);
        return !ReservedDeviceNames.Contains((dot < 0 ? segment : segment[..dot]).TrimEnd());
    }
}
