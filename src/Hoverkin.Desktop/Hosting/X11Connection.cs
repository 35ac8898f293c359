using System.Runtime.InteropServices;

namespace Hoverkin.Desktop.Hosting;

/// <summary>
/// A client connection to the X server, opened before the window and held until the window is up. An X server
/// resets when its last client leaves; a probe that connected and left just before the window library
/// connects can have the window's connection dropped mid-start.
/// </summary>
internal sealed class X11Connection : IDisposable
{
    private readonly IntPtr library;
    private readonly IntPtr close;
    private readonly IntPtr query;
    private IntPtr display;

    private X11Connection(IntPtr library, IntPtr display, IntPtr close, IntPtr query)
    {
        this.library = library;
        this.display = display;
        this.close = close;
        this.query = query;
    }

    /// <summary>Why a connection could not be made, when <see cref="TryOpen"/> returned null.</summary>
    public enum Failure
    {
        None,

        /// <summary>The X client library is missing; nothing is known about the display.</summary>
        NoLibrary,

        /// <summary>The server refused or is not there (a socket left behind by a dead server, say).</summary>
        Refused,
    }

    /// <summary>Connects to the display named by DISPLAY.</summary>
    public static X11Connection? TryOpen(out Failure failure)
    {
        failure = Failure.NoLibrary;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return null;
        }

        var display = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            failure = Failure.Refused;
            return null;
        }

        failure = Failure.None;
        return new X11Connection(x11, display, close, query);
    }

    /// <summary>Whether the server offers direct rendering (DRI2 or DRI3); a virtual screen does not.</summary>
    public bool OffersDirectRendering()
    {
        ObjectDisposedException.ThrowIf(display == IntPtr.Zero, this);
        var has = Marshal.GetDelegateForFunctionPointer<XQueryExtension>(query);
        return has(display, "DRI3", out _, out _, out _) != 0 || has(display, "DRI2", out _, out _, out _) != 0;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero)
        {
            return;
        }

        Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close)(display);
        display = IntPtr.Zero;
        NativeLibrary.Free(library);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int majorOpcode, out int firstEvent, out int firstError);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
