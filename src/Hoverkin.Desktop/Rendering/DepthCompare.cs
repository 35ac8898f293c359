using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>
/// Turns on the texture unit's own depth comparison for a depth texture, so one shadow lookup compares and blends
/// four texels. raylib has no call for it; the OpenGL library's entry point is called directly, and where it cannot
/// be found the shader compares by hand.
/// </summary>
internal static class DepthCompare
{
    private const int Texture2D = 0x0DE1;
    private const int TextureCompareMode = 0x884C;
    private const int TextureCompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;
    private const int TextureMinFilter = 0x2801;
    private const int TextureMagFilter = 0x2800;
    private const int Linear = 0x2601;

    private static bool resolved;
    private static unsafe delegate* unmanaged<int, int, int, void> entry;

    /// <returns>False when the entry point is not available; the texture is left as it was.</returns>
    public static unsafe bool Enable(uint textureId)
    {
        if (!resolved)
        {
            resolved = true;
            entry = (delegate* unmanaged<int, int, int, void>)Resolve();
        }

        if (entry == null || textureId == 0)
        {
            return false;
        }

        Rlgl.EnableTexture(textureId);
        entry(Texture2D, TextureCompareMode, CompareRefToTexture);
        entry(Texture2D, TextureCompareFunc, LessOrEqual);
        entry(Texture2D, TextureMinFilter, Linear);
        entry(Texture2D, TextureMagFilter, Linear);
        Rlgl.DisableTexture();
        return true;
    }

    private static IntPtr Resolve()
    {
        string[] names = OperatingSystem.IsWindows()
            ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS()
                ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var address))
            {
                return address;
            }
        }

        return IntPtr.Zero;
    }
}
