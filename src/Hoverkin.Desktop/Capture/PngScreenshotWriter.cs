using Hoverkin.Desktop.Hosting;
using Hoverkin.Engine.Storage;
using Raylib_cs;
using StbImageWriteSharp;

namespace Hoverkin.Desktop.Capture;

/// <summary>Reads the frame about to be presented and writes it as PNG to exact paths.</summary>
internal static unsafe class PngScreenshotWriter
{
    /// <summary>The drawn frame, RGBA rows from the top. Call after drawing and before presenting.</summary>
    public static ScreenPixels? ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            {
                return null;
            }

            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }

            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new ScreenPixels(pixels, image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <returns>False (after one warning) when the file could not be written.</returns>
    public static bool TryWrite(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, Encode(rgba, width, height));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DesktopLog.Warning($"Screenshot '{path}' could not be written: {ex.Message}");
            return false;
        }
    }

    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var data = rgba.ToArray();
        using var memory = new MemoryStream();
        new ImageWriter().WritePng(data, width, height, ColorComponents.RedGreenBlueAlpha, memory);
        return memory.ToArray();
    }
}

internal sealed record ScreenPixels(byte[] Rgba, int Width, int Height);
