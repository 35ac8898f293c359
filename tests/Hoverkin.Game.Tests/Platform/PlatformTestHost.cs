using Hoverkin.Engine.Content;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Storage;
using Hoverkin.Platform;
using Hoverkin.Privacy;

namespace Hoverkin.Game.Tests.Platform;

/// <summary>
/// A quiet headless host on a device of the test's choosing, with its own data directory and, unless the shipped
/// content is asked for, its own empty content folder that a test fills with the assets it needs. The process-wide
/// flags, quality profile and consent state start fresh and are reset again at the end.
/// </summary>
public sealed class PlatformTestHost : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hoverkin-platform-test-" + Guid.NewGuid().ToString("N"));
    private readonly string? _previousDataDirVariable = System.Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);
    private EngineHost? _host;

    public PlatformTestHost(PlatformKind kind = PlatformKind.LinuxDesktop, long memoryMegabytes = 16000, bool shippedContent = false)
    {
        DataDir = Path.Combine(_root, "data");
        ContentDir = shippedContent ? ContentRoot.Locate() : Path.Combine(_root, "content");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Path.Combine(ContentDir, "Resources"));
        Platform = new PlatformInfo(kind, memoryMegabytes);
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, DataDir);
        ResetStatics();
        _host = Start();
    }

    public string DataDir { get; }

    public string ContentDir { get; }

    public PlatformInfo Platform { get; }

    public string PreferencesPath => Path.Combine(DataDir, PreferenceStore.FileName);

    /// <summary>The host. Assets and preferences are read on first use, so a test may still write them after it started.</summary>
    public EngineHost Host => _host!;

    public IEnumerable<LogLine> Warnings => Host.Log.Lines.Where(l => l.Level == LogLevel.Warning);

    /// <summary>Writes content/Resources/&lt;resourcePath&gt;.json.</summary>
    public void WriteAsset(string resourcePath, string json)
    {
        var path = Path.Combine(ContentDir, "Resources", resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    /// <summary>Ends this host (saving its preferences as a host does at exit) and starts a new one on the same folders.</summary>
    public EngineHost Restart()
    {
        _host?.Dispose();
        ResetStatics();
        _host = Start();
        return _host;
    }

    public void Dispose()
    {
        _host?.Dispose();
        ResetStatics();
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, _previousDataDirVariable);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private EngineHost Start() => new(new EngineHostOptions
    {
        Registry = GameRegistry(),
        DataDirectory = DataDir,
        ContentRoot = ContentDir,
        Platform = Platform,
        LogToConsole = false,
    });

    private static ComponentRegistry GameRegistry()
    {
        var registry = new ComponentRegistry();
        GameStartup.RegisterComponents(registry);
        return registry;
    }

    private static void ResetStatics()
    {
        RuntimeFeatureFlags.ResetForTests();
        PlatformQualityRuntime.ResetForTests();
        ConsentState.ResetForTests();
    }
}
