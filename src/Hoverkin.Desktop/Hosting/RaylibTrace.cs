using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hoverkin.Desktop.Hosting;

/// <summary>
/// raylib's log as raylib prints it, less one message: the atlas builder warns on every font load that accented
/// capitals such as U+0134 are taller than the pixel size, which is how the face is drawn and not a fault. Filtering
/// here leaves the log level alone, so fonts can be rasterised on a worker while the main thread logs.
/// </summary>
internal static unsafe class RaylibTrace
{
    private static int installed;

    /// <summary>The format raylib uses for that warning; other messages with the same words still pass.</summary>
    internal static ReadOnlySpan<byte> TallGlyphFormat => "FONT: Character [0x%08x] size is bigger than expected font size"u8;

    /// <summary>Sets the callback once; call it before any thread but the main one may log.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 0)
        {
            Raylib.SetTraceLogCallback(&Write);
        }
    }

    internal static bool Dropped(int level, ReadOnlySpan<byte> format) =>
        level == (int)TraceLogLevel.Warning && format.SequenceEqual(TallGlyphFormat);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (text is null || Dropped(level, MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)text)))
            {
                return;
            }

            string prefix = (TraceLogLevel)level switch
            {
                TraceLogLevel.Trace => "TRACE: ",
                TraceLogLevel.Debug => "DEBUG: ",
                TraceLogLevel.Info => "INFO: ",
                TraceLogLevel.Warning => "WARNING: ",
                TraceLogLevel.Error => "ERROR: ",
                TraceLogLevel.Fatal => "FATAL: ",
                _ => "",
            };
            Console.Out.Write(prefix + Logging.GetLogMessage((nint)text, (nint)args) + "\n");
        }
        catch
        {
            // An exception must not unwind into native code.
        }

        // raylib's own printer ends the process on a fatal message; a callback takes that over.
        if (level == (int)TraceLogLevel.Fatal)
        {
            System.Environment.Exit(1);
        }
    }
}
