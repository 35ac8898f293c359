using System.Runtime.InteropServices;

namespace Hoverkin.Desktop.Hosting;

/// <summary>
/// Whether OpenGL runs on a software rasteriser, where 4× multisampling roughly doubles the frame time
/// while on a graphics card it costs next to nothing.
/// </summary>
internal static class RendererProbe
{
    private const uint GlRendererName = 0x1F01;
    private const uint GlMultisample = 0x809D;

    /// <summary>
    /// A guess before any window exists: true when the environment forces Mesa's software path or the
    /// X server offers no direct rendering (a virtual screen), false when it does, null when unknown.
    /// </summary>
    public static bool? SoftwareBeforeWindow()
    {
        if (System.Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0")
        {
            return true;
        }

        if (System.Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is { } driver && IsSoftwareRenderer(driver))
        {
            return true;
        }

        return OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? X11OffersDirectRendering() is { } direct ? !direct : null : null;
    }

    /// <summary>The current context's GL_RENDERER string, or null when it cannot be read.</summary>
    public static string? Renderer()
    {
        var getString = GlFunction<GlGetString>("glGetString");
        if (getString is null)
        {
            return null;
        }

        var text = getString(GlRendererName);
        return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
    }

    /// <summary>Stops multisampled rasterisation in the current context; the samples stay but cost less.</summary>
    public static bool DisableMultisampling()
    {
        var disable = GlFunction<GlDisable>("glDisable");
        disable?.Invoke(GlMultisample);
        return disable is not null;
    }

    /// <summary>Names of renderers that draw on the CPU (Mesa's llvmpipe and softpipe, and the like).</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("software rasterizer", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("basic render", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("gdi generic", StringComparison.OrdinalIgnoreCase);

    private static bool? X11OffersDirectRendering()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return null;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                return null;
            }

            var display = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            var has = Marshal.GetDelegateForFunctionPointer<XQueryExtension>(query);
            bool direct = has(display, "DRI3", out _, out _, out _) != 0 || has(display, "DRI2", out _, out _, out _) != 0;
            Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close)(display);
            return direct;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static T? GlFunction<T>(string name)
        where T : Delegate
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        // raylib has the library loaded already; this only takes another reference to it.
        if (!NativeLibrary.TryLoad(library, out var gl) || !NativeLibrary.TryGetExport(gl, name, out var f))
        {
            return null;
        }

        return Marshal.GetDelegateForFunctionPointer<T>(f);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GlGetString(uint name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlDisable(uint capability);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int majorOpcode, out int firstEvent, out int firstError);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
