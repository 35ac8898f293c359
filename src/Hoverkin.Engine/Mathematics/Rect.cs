/*
 * Supplies an immutable rectangle and a mutable set of edge widths for GUI layout;
 * RectOffset.Remove joins the two by returning a rectangle shrunk by those widths.
 */
using System.Numerics;

namespace Hoverkin.Engine.Mathematics;

/// <summary>Axis-aligned rectangle; in GUI space y grows downwards from the top-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// The near edges count as inside and the far edges do not, so adjoining rectangles never both
    /// claim a point: (0, 0, 10, 10) holds x = 0 but not x = 10.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    public bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}

/// <summary>Padding or border widths of a GUI style, in pixels.</summary>
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int Horizontal => left + right;
    public int Vertical => top + bottom;

    /// <summary>
    /// Nothing is clamped: a width of 10 less 6 on both sides becomes -2, and Contains is then
    /// false everywhere.
    /// </summary>
    public Rect Remove(Rect r) => new(r.X + left, r.Y + top, r.Width - left - right, r.Height - top - bottom);

    public RectOffset Copy() => new(left, right, top, bottom);
}
