using Hoverkin.Engine.Hosting;

namespace Hoverkin.Engine.Tests;

/// <summary>A headless host with its own fresh data directory, quiet console.</summary>
public sealed class TestHost : IDisposable
{
    private readonly bool _ownsDataDir;

    public TestHost(params string[] args)
        : this(args, contentRoot: null, dataDir: null)
    {
    }

    /// <param name="dataDir">An existing data directory to reuse (a restart); it is then left in place.</param>
    public TestHost(string[] args, string? contentRoot, string? dataDir = null)
    {
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "hoverkin-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Backend = new HeadlessBackend();
        Host = new EngineHost(new EngineHostOptions
        {
            Backend = Backend,
            Arguments = args,
            DataDirectory = DataDir,
            ContentRoot = contentRoot,
            LogToConsole = false,
        });
    }

    public EngineHost Host { get; }

    public HeadlessBackend Backend { get; }

    public string DataDir { get; }

    /// <summary>Warning lines logged so far.</summary>
    public List<string> Warnings => Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    public void Dispose()
    {
        Host.Dispose();
        if (_ownsDataDir)
        {
            TempFolder.TryDelete(DataDir);
        }
    }
}

/// <summary>A temporary folder (a content root or data directory) removed at the end of the test.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hoverkin-tmp-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Writes a file at a relative path, creating folders.</summary>
    public string Write(string relativePath, string text)
    {
        var full = System.IO.Path.Combine(Path, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public string Write(string relativePath, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, relativePath);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose() => TryDelete(Path);

    public static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
