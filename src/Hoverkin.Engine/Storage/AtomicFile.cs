using System.Text;

namespace Hoverkin.Engine.Storage;

/// <summary>Whole-file writes that never leave a half-written target: temp file in the same folder, flush, rename.</summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly AsyncLocal<Func<string, Exception?>?> InjectedFault = new();

    /// <summary>
    /// Makes every write on this flow of execution fail with the exception <paramref name="fault"/> returns for its
    /// path (null lets it through), as a full or read-only disk would; until the returned scope is disposed.
    /// For tests and fault drills: other flows (threads, tests running beside) are not affected.
    /// </summary>
    public static IDisposable InjectFault(Func<string, Exception?> fault)
    {
        var previous = InjectedFault.Value;
        InjectedFault.Value = fault;
        return new FaultScope(previous);
    }

    private sealed class FaultScope(Func<string, Exception?>? previous) : IDisposable
    {
        public void Dispose() => InjectedFault.Value = previous;
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes) => WriteAll(path, s => s.Write(bytes, 0, bytes.Length));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        WriteAll(path, s => s.Write(copy, 0, copy.Length));
    }

    /// <summary>
    /// Writes the file through <paramref name="write"/> into a temporary file beside it, flushes it to disk and renames
    /// it over the target. If writing fails or throws, the target is untouched and the temporary file is removed.
    /// </summary>
    public static void WriteAll(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (InjectedFault.Value?.Invoke(full) is { } fault)
                {
                    throw fault;
                }

                write(fs);
                fs.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        RemoveStaleTemps(dir, Path.GetFileName(full));
    }

    /// <summary>Temporary files that a crash left beside the target are removed once a later write has succeeded.</summary>
    private static void RemoveStaleTemps(string dir, string fileName)
    {
        try
        {
            foreach (var stale in Directory.EnumerateFiles(dir, "." + fileName + ".*" + TempSuffix))
            {
                TryDelete(stale);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leftovers are harmless; the write itself succeeded.
        }
    }

    /// <summary>Ending of the temporary files of unfinished writes (a crash can leave one behind; it is never read).</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Keeps an unreadable file as "&lt;name&gt;.bad" (replacing an older one) so a later write cannot destroy it.</summary>
    public static bool KeepAsBad(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            File.Copy(path, path + ".bad", overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Reads a whole text file, or null when it does not exist or cannot be read.</summary>
    public static string? TryReadAllText(string path, out string? error)
    {
        error = null;
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Utf8) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Leftover temp files are harmless; the target is untouched.
        }
    }
}
