/*
 * Chooses the folder by precedence: the environment override first, then a base folder for the
 * platform with "Hoverkin" appended. The override is taken as the complete folder, with nothing
 * appended, and a relative one resolves against the current directory. Only the path is computed;
 * no folder is created here.
 */
namespace Hoverkin.Engine.Storage;

/// <summary>The per-user folder the game writes to: $HOVERKIN_DATA_DIR, else the platform's data folder + "Hoverkin".</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "HOVERKIN_DATA_DIR";

    public static string Resolve()
    {
        var fromEnv = System.Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }

        string baseDir;
        if (OperatingSystem.IsWindows())
        {
            baseDir = System.Environment.GetFolderPath(System.Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            baseDir = Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            var xdg = System.Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A blank or relative XDG_DATA_HOME is ignored in favour of ~/.local/share, so the
            // result does not depend on the working directory.
            baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        return Path.Combine(baseDir, "Hoverkin");
    }
}
