using System.Diagnostics;

namespace Hoverkin.Desktop.Tests.Window;

/// <summary>
/// A private X display for window tests: a fresh Xvfb with a 24-bit 1280×720 screen whose display number
/// comes back on -displayfd, so parallel runs never share one. -noreset: the server otherwise resets when its
/// last client leaves, which can drop a window that connects in the same moment.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process? xvfb;

    public VirtualScreen()
    {
        string? server = FindOnPath("Xvfb");
        if (server is null)
        {
            Problem = "Xvfb is not installed";
            return;
        }

        var start = new ProcessStartInfo(server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(a);
        }

        xvfb = Process.Start(start)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        // Xvfb writes the display number once it accepts clients; a server that dies closes the stream.
        string? line = xvfb.StandardOutput.ReadLine();
        if (!int.TryParse(line, out int number))
        {
            Problem = "Xvfb did not start";
            Dispose();
            return;
        }

        Display = ":" + number;
    }

    /// <summary>Value for DISPLAY, or null when no screen could be started.</summary>
    public string? Display { get; }

    public string? Problem { get; }

    /// <summary>Whether a virtual screen can be started on this machine at all (checked before any test runs).</summary>
    public static bool Available => FindOnPath("Xvfb") is not null;

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit();
        }

        xvfb?.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
            {
                return Path.Combine(dir, name);
            }
        }

        return null;
    }
}

/// <summary>A test that needs a virtual screen; skipped with the reason when none can be started here.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Window tests run on Linux under Xvfb.";
        }
        else if (!VirtualScreen.Available)
        {
            Skip = "No virtual screen: Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0).";
        }
    }
}

[CollectionDefinition(Name)]
public sealed class VirtualScreenCollection : ICollectionFixture<VirtualScreen>
{
    public const string Name = "Virtual screen";
}
