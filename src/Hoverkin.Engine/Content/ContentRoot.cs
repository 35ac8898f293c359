namespace Hoverkin.Engine.Content;

/// <summary>Finds the "content" folder: $HOVERKIN_CONTENT_DIR, else the nearest one beside or above the program.</summary>
public static class ContentRoot
{
    public const string EnvironmentVariable = "HOVERKIN_CONTENT_DIR";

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
            if (Directory.Exists(Path.Combine(candidate, "Scenes")) || Directory.Exists(Path.Combine(candidate, "Resources")))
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

    /// <summary>A resource path: relative, forward slashes, no empty, "." or ".." segments, no drive or backslash.</summary>
    public static bool IsSafeResourcePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0') || path.StartsWith('/') || Path.IsPathRooted(path))
        {
            return false;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.Trim() != segment)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A scene name: one plain file-name segment.</summary>
    public static bool IsSafeSceneName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.AsSpan().IndexOfAny(SceneNameForbidden) < 0 && name != "." && !name.Contains("..", StringComparison.Ordinal);
}
