/*
 * Owns the one sound device of the process: Open does nothing while it is ready, and Close resets
 * the flag so that it can be opened again.
 */
using Hoverkin.Desktop.Hosting;
using Raylib_cs;

namespace Hoverkin.Desktop.Audio;

/// <summary>Opens the sound device if there is one; without one the game runs silently.</summary>
internal static class AudioDevice
{
    public static bool IsReady { get; private set; }

    public static void Open()
    {
        if (IsReady)
        {
            return;
        }

        // Has to come before InitAudioDevice, because the library prints its messages while that
        // call looks for a device. The count can be above zero even when a device is found.
        bool silenced = AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
        {
            DesktopLog.Info(silenced && AlsaErrors.Count > 0
                ? $"No sound device; running silently ({AlsaErrors.Count} sound library messages suppressed)."
                : "No sound device; running silently.");
        }
        else if (silenced && AlsaErrors.Count > 0)
        {
            DesktopLog.Info($"Sound device open ({AlsaErrors.Count} sound library messages suppressed while looking for it).");
        }
    }

    public static void Close()
    {
        if (IsReady)
        {
            Raylib.CloseAudioDevice();
            IsReady = false;
        }
    }
}
