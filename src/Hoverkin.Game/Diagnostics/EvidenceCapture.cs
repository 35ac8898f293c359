namespace Hoverkin.Diagnostics;

/// <summary>The pictures of the capture switches: one folder under the data directory, made when first needed.</summary>
public static class EvidenceCapture
{
    public const string FolderName = "Evidence";

    /// <summary>
    /// The path for <paramref name="fileName"/> in the evidence folder, creating the folder; false with the reason
    /// when the folder cannot be made (a capture run must then say so rather than wait for a picture that never comes).
    /// </summary>
    public static bool TryPath(string dataPath, string fileName, out string path, out string error)
    {
        try
        {
            var folder = Path.Combine(dataPath, FolderName);
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, fileName);
            error = string.Empty;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            path = string.Empty;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>True when <paramref name="name"/> contains any of <paramref name="parts"/>, ignoring case.</summary>
    public static bool NameContainsAny(string name, string[] parts)
    {
        foreach (var p in parts)
        {
            if (name.Contains(p, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
