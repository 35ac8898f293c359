using System.Numerics;
using Raylib_cs;

namespace Hoverkin.Desktop.Rendering;

/// <summary>Clearing a camera's viewport and switching raylib into and out of that camera's 3D view.</summary>
internal static class ViewportPass
{
    /// <summary>
    /// Height of the render texture being drawn into, 0 for the screen. raylib flips a scissor rectangle to the
    /// window's bottom-up frame only on the screen; in a texture it takes bottom-up coordinates as given.
    /// </summary>
    public static int TextureTargetHeight { get; set; }

    public static void ClearColorAndDepth(in CameraView view, Color color)
    {
        BeginScissor(view.PixelRect);
        Raylib.ClearBackground(color);
        Raylib.EndScissorMode();
    }

    public static void ClearDepth(in CameraView view)
    {
        BeginScissor(view.PixelRect);
        // Queued geometry has to go out while colour writes are still on.
        Rlgl.DrawRenderBatchActive();
        // glClear honours the colour mask, so this clears depth alone.
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Raylib.EndScissorMode();
    }

    public static void Begin3D(in CameraView view, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        var r = view.PixelRect;
        // PixelRect counts Y from the top, the GL viewport from the bottom: in a target 1080 high,
        // a rectangle at Y 0 with height 540 starts at 540.
        Rlgl.Viewport((int)r.X, (int)(targetHeight - r.Y - r.Height), (int)r.Width, (int)r.Height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view.View);
        Rlgl.EnableDepthTest();
    }

    public static void End3D(int targetWidth, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
    }

    private static void BeginScissor(Rectangle r)
    {
        int y = TextureTargetHeight > 0 ? TextureTargetHeight - (int)r.Y - (int)r.Height : (int)r.Y;
        Raylib.BeginScissorMode((int)r.X, y, (int)r.Width, (int)r.Height);
    }
}
