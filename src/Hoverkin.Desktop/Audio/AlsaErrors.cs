using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hoverkin.Desktop.Audio;

/// <summary>
/// Without a sound card the ALSA library prints dozens of lines to stderr while the audio device is looked for.
/// Its error handler is replaced by one that only counts, so the game logs a single line instead.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static int count;

    /// <summary>Errors the library reported since <see cref="Silence"/>.</summary>
    public static int Count => Volatile.Read(ref count);

    /// <returns>False where there is no ALSA library (other systems, or none installed).</returns>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return false;
        }

        // The library stays loaded: the sound backend opens the same one later and must see this handler.
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
        {
            return false;
        }

        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)set)(&Counted);
        return true;
    }

    // The real handler is variadic; the fixed arguments come first in registers either way and the rest is ignored.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Counted(IntPtr file, int line, IntPtr function, int error, IntPtr format) =>
        Interlocked.Increment(ref count);
}
