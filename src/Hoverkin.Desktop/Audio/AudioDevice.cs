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

        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
        {
            DesktopLog.Info("No sound device; running silently.");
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
