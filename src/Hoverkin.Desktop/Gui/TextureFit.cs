/*
 * Works out which part of a texture to draw and where, so that the picture fits inside, fills or
 * stretches over a GUI rectangle.
 */
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;

namespace Hoverkin.Desktop.Gui;

internal static class TextureFit
{
    /// <summary>Part of the picture to show (texture pixels) and where it goes.</summary>
    public static (Rect Source, Rect Destination) Compute(ScaleMode mode, Rect rect, int textureWidth, int textureHeight)
    {
        var full = new Rect(0f, 0f, textureWidth, textureHeight);
        if (textureWidth <= 0 || textureHeight <= 0 || rect.Width <= 0f || rect.Height <= 0f)
        {
            return (full, new Rect(rect.X, rect.Y, 0f, 0f));
        }

        float sx = rect.Width / textureWidth, sy = rect.Height / textureHeight;
        switch (mode)
        {
            case ScaleMode.ScaleToFit:
            {
                // The smaller factor keeps both sides inside: a 200x100 texture in a 100x100 rect
                // gets 0.5 and is drawn 100x50, 25 below the top.
                float s = MathF.Min(sx, sy);
                float w = textureWidth * s, h = textureHeight * s;
                return (full, new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h));
            }

            case ScaleMode.ScaleAndCrop:
            {
                // The larger factor leaves no gap: 200x100 into 100x100 gives 1, so the middle
                // 100x100 texels are shown, from x = 50.
                float s = MathF.Max(sx, sy);
                float w = rect.Width / s, h = rect.Height / s;
                return (new Rect((textureWidth - w) * 0.5f, (textureHeight - h) * 0.5f, w, h), rect);
            }

            default:
                return (full, rect);
        }
    }
}
