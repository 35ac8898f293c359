/*
 * Runs the game executable that lies beside the test assembly and keeps what it left behind: exit
 * code, both output streams and a temporary folder. Start blocks until the process has ended, so a
 * GameRun describes a finished run, and its files last until Dispose. Relative paths given to the
 * game resolve in that folder, its working directory, while the log is read from the data
 * subfolder. ReadPng decodes screenshots to four bytes per pixel, the layout on which the index
 * arithmetic in Pixels depends.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Hoverkin.Desktop.Tests.Window;

/// <summary>One run of the desktop executable with its own data directory.</summary>
public sealed class GameRun : IDisposable
{
    private GameRun(string folder, int exitCode, string stdout, string stderr)
    {
        Folder = folder;
        ExitCode = exitCode;
        StandardOutput = stdout;
        StandardError = stderr;
    }

    public string Folder { get; }

    public int ExitCode { get; }

    public string StandardOutput { get; }

    public string StandardError { get; }

    /// <summary>
    /// Must stay the same path that Start creates and passes in HOVERKIN_DATA_DIR, or Log and the
    /// tests look in the wrong place.
    /// </summary>
    public string DataDirectory => Path.Combine(Folder, "data");

    /// <summary>Everything the run said, for a failure message: exit code, stdout, stderr and the log file.</summary>
    public string Report => $"exit code {ExitCode}\n--- stdout ---\n{StandardOutput}\n--- stderr ---\n{StandardError}\n--- Hoverkin.log ---\n{Log}";

    /// <summary>Fails with the run's report unless the game exited with 0.</summary>
    public void AssertExitedCleanly() => Assert.True(ExitCode == 0, Report);

    /// <summary>A PNG the run wrote (path relative to its folder), failing with the run's report when it is missing.</summary>
    public ImageResult Picture(string relativePath)
    {
        string path = Path.Combine(Folder, relativePath);
        Assert.True(File.Exists(path), $"{relativePath} was not written\n{Report}");
        return ReadPng(path);
    }

    /// <summary>
    /// Read from disk on each access and empty when there is no log file, so it has to be used
    /// before Dispose deletes the folder.
    /// </summary>
    public string Log => File.Exists(Path.Combine(DataDirectory, "Hoverkin.log")) ? File.ReadAllText(Path.Combine(DataDirectory, "Hoverkin.log")) : string.Empty;

    public static GameRun Start(string? display, IDictionary<string, string?>? environment = null, params string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "hoverkin-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        string alsa = Path.Combine(folder, "alsa-null.conf");
        // ALSA's null device discards sound, so by default a run neither plays anything nor
        // depends on a sound card.
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type null }\n");

        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Hoverkin.exe" : "Hoverkin"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["HOVERKIN_DATA_DIR"] = Path.Combine(folder, "data");
        start.Environment["ALSA_CONFIG_PATH"] = alsa;
        // The child inherits the test process's environment, so a null display means removing
        // DISPLAY, not just leaving it unset here.
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        // Applied last so that a caller can override the values set above, as the sound card test
        // does with ALSA_CONFIG_PATH.
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        // Both streams are drained while the process runs. Otherwise a full pipe would block the
        // game, and the wait below would run into its limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A guard against a hung window, not a timing assertion.
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not exit: " + string.Join(' ', args));
        }

        return new GameRun(folder, process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Asking for four components gives the same layout even for a PNG stored without alpha.
    /// </summary>
    public static ImageResult ReadPng(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind, so cleanup does
        // not fail a test that passed.
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Pixel queries over a decoded screenshot.</summary>
public static class Pixels
{
    public static (byte R, byte G, byte B) At(ImageResult image, int x, int y)
    {
        // Rows are stored top to bottom without padding. In a picture 1280 wide, (640, 250) is
        // pixel 320640 and starts at byte 1282560.
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>Bounding box and centroid of the pixels matching a test, within an optional region.</summary>
    public static Region Find(ImageResult image, Func<byte, byte, byte, bool> match, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        // The upper bounds are exclusive and cut to the picture, so the defaults search all of it.
        // The lower bounds are used as given and must not be negative.
        x1 = Math.Min(x1, image.Width);
        y1 = Math.Min(y1, image.Height);
        var r = new Region();
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var (cr, cg, cb) = At(image, x, y);
                if (match(cr, cg, cb))
                {
                    r.Add(x, y);
                }
            }
        }

        return r;
    }

    public static int DistinctColours(ImageResult image)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 4)
        {
            // Packs the three channels into one integer, so alpha does not make two colours
            // distinct.
            set.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        }

        return set.Count;
    }

    public sealed class Region
    {
        private long sumX;
        private long sumY;

        public int Count { get; private set; }

        /// <summary>
        /// Holds int.MaxValue until a pixel is added, so a check that it exceeds some column means
        /// something only once Count is above zero.
        /// </summary>
        public int MinX { get; private set; } = int.MaxValue;

        public int MinY { get; private set; } = int.MaxValue;

        public int MaxX { get; private set; } = int.MinValue;

        public int MaxY { get; private set; } = int.MinValue;

        /// <summary>
        /// Without pixels this is NaN, for which every &lt; and &gt; comparison is false, so a
        /// position check on an empty region fails.
        /// </summary>
        public double CentreX => Count == 0 ? double.NaN : (double)sumX / Count;

        public double CentreY => Count == 0 ? double.NaN : (double)sumY / Count;

        public void Add(int x, int y)
        {
            Count++;
            sumX += x;
            sumY += y;
            MinX = Math.Min(MinX, x);
            MinY = Math.Min(MinY, y);
            MaxX = Math.Max(MaxX, x);
            MaxY = Math.Max(MaxY, y);
        }
    }
}
