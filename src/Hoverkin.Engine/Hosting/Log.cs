using System.Text;

namespace Hoverkin.Engine.Hosting;

public enum LogLevel
{
    Information,
    Warning,
}

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>Writes each line to the console and, once a folder is set, to "Hoverkin.log" there. Keeps recent lines for tests.</summary>
public sealed class Log : IDisposable
{
    public const string FileName = "Hoverkin.log";
    private const int KeptLines = 2000;
    private const long MaxFileBytes = 8L * 1024 * 1024;
    private readonly Queue<LogLine> _recent = new();
    private StreamWriter? _file;
    private bool _inHandler;

    /// <summary>Whether lines go to the console as well (tests keep it quiet).</summary>
    public bool WriteToConsole { get; set; } = true;

    public IReadOnlyCollection<LogLine> Lines => _recent;

    public event Action<LogLine>? LineWritten;

    /// <summary>What every line of the game's log begins with; <see cref="Info"/> and <see cref="Warning"/> add it.</summary>
    public const string Prefix = "[Hoverkin] ";

    public void Info(string text) => Write(LogLevel.Information, Prefixed(text));

    public void Warning(string text) => Write(LogLevel.Warning, Prefixed(text));

    /// <summary>A line exactly as given, for the few lines whose wording is fixed without the prefix.</summary>
    public void InfoUnprefixed(string text) => Write(LogLevel.Information, text);

    // A text that already names itself keeps its one prefix.
    private static string Prefixed(string? text) =>
        text is not null && text.StartsWith(Prefix, StringComparison.Ordinal) ? text : Prefix + text;

    /// <summary>Opens (appending) the log file in the data directory; a failure leaves console-only logging.</summary>
    public void OpenFile(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            _file?.Dispose();
            var path = Path.Combine(directory, FileName);

            // Appending forever would fill a player's disk: past a few megabytes the old log moves aside.
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                File.Move(path, path + ".old", overwrite: true);
            }

            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Warning($"Could not open the log file in {directory}: {ex.Message}");
        }
    }

    public bool Contains(string fragment)
    {
        foreach (var l in _recent)
        {
            if (l.Text.Contains(fragment, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public int Count(string fragment)
    {
        int n = 0;
        foreach (var l in _recent)
        {
            if (l.Text.Contains(fragment, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    public void Write(LogLevel level, string text) => WriteCore(level, text ?? string.Empty, notify: true);

    private void WriteCore(LogLevel level, string text) => WriteCore(level, text, notify: false);

    private void WriteCore(LogLevel level, string text, bool notify)
    {
        var line = new LogLine(level, text);
        if (_recent.Count >= KeptLines)
        {
            _recent.Dequeue();
        }

        _recent.Enqueue(line);
        if (WriteToConsole)
        {
            if (level == LogLevel.Warning)
            {
                Console.Error.WriteLine(text);
            }
            else
            {
                Console.WriteLine(text);
            }
        }

        try
        {
            _file?.WriteLine(level == LogLevel.Warning ? "W " + text : "I " + text);
        }
        catch (IOException)
        {
            _file = null;
        }

        if (notify && LineWritten is { } handlers && !_inHandler)
        {
            // A failing listener must not break the code that logged; a listener that logs is not called again for its own line.
            _inHandler = true;
            try
            {
                handlers(line);
            }
            catch (Exception ex)
            {
                WriteCore(LogLevel.Warning, $"[Hoverkin] A log listener failed: {ex.GetType().Name}: {ex.Message}");
            }
            finally
            {
                _inHandler = false;
            }
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
