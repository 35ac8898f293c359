namespace Hoverkin.Bench;

/// <summary>A fresh data directory per benchmark under the system's temporary folder, removed afterwards.</summary>
internal static class BenchDirectory
{
    /// <summary>Creates and returns an empty directory named after <paramref name="tag"/> and a unique suffix.</summary>
    public static string Create(string tag = "")
    {
        string dir = Path.Combine(Path.GetTempPath(), "hoverkin-bench-" + (tag.Length > 0 ? tag + "-" : "") + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Removes the directory; one still held open elsewhere stays behind.</summary>
    public static void Delete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
