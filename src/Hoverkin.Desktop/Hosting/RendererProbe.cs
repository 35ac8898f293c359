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
    /// <param name="x11">the display connection held until the window is up; its server is asked, not a new one.</param>
    public static bool? SoftwareBeforeWindow(X11Connection? x11)
    {
        if (System.Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0")
        {
            return true;
        }

        if (System.Environment.GetEnvironmentVariable("GALLIUM_DRIVER") is { } driver && IsSoftwareRenderer(driver))
        {
            return true;
        }

        return x11 is null ? null : !x11.OffersDirectRendering();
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
}
