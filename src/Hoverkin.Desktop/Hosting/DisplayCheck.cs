namespace Hoverkin.Desktop.Hosting;

/// <summary>
/// raylib crashes the process when no window can be opened, so the host asks first.
/// </summary>
internal static class DisplayCheck
{
    /// <returns>On X, a live connection to the display, to be held until the window is up.</returns>
    /// <param name="problem">null when a window can be tried, else a one-line reason.</param>
    public static X11Connection? Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = System.Environment.GetEnvironmentVariable("DISPLAY");
        problem = FindX11Problem(display, File.Exists);
        if (problem != null)
        {
            return null;
        }

        // A socket file can outlive its server, so only a real connection says the display is there.
        var connection = X11Connection.TryOpen(out var failure);
        if (failure == X11Connection.Failure.Refused)
        {
            problem = RefusedProblem(display!);
        }

        return connection;
    }

    public static string RefusedProblem(string display) =>
        $"No display: the X server of DISPLAY '{display}' does not accept connections (not running, or access refused).";

    /// <param name="display">the DISPLAY value, "[host]:number[.screen]".</param>
    /// <param name="socketExists">whether a local socket path exists.</param>
    public static string? FindX11Problem(string? display, Func<string, bool> socketExists)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            return "No display: DISPLAY is not set, so the game window cannot be opened.";
        }

        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return $"No display: DISPLAY '{display}' is not of the form [host]:number.";
        }

        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        string number = dot >= 0 ? rest[..dot] : rest;
        if (number.Length == 0 || !number.All(char.IsAsciiDigit))
        {
            return $"No display: DISPLAY '{display}' is not of the form [host]:number.";
        }

        if (host.StartsWith('/'))
        {
            // A launcher-provided socket path.
            return socketExists(display[..(colon + 1 + number.Length)]) || socketExists(host)
                ? null
                : $"No display: the X socket '{host}' does not exist.";
        }

        if (host.Length == 0 || host == "unix")
        {
            string socket = "/tmp/.X11-unix/X" + number;
            return socketExists(socket) ? null : $"No display: DISPLAY is '{display}' but the X socket {socket} does not exist.";
        }

        // A network display cannot be checked cheaply; let the window try.
        return null;
    }
}
