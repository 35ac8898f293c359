using Hoverkin.Engine.Mathematics;

namespace Hoverkin.UI;

public enum FocusMove
{
    None,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// Keyboard and gamepad focus over the buttons of the command deck. Every pass lists its buttons in drawing
/// order; a move picks the nearest button of the last pass in that direction, so the focus follows the layout
/// of whatever page is shown without each page describing its own order.
/// </summary>
public sealed class MenuFocus
{
    public const int Capacity = 64;

    private Rect[] drawing = new Rect[Capacity];
    private Rect[] drawn = new Rect[Capacity];
    private int drawingCount;
    private int drawnCount;
    private int firstPageButton;
    private bool pendingPress;

    /// <summary>Index of the focused button in the drawing order of a pass; -1 means "the page's first button".</summary>
    public int Index { get; private set; } = -1;

    /// <summary>The focus is drawn once the pilot has moved it with a key or the d-pad.</summary>
    public bool Shown { get; private set; }

    /// <summary>Buttons listed by the last complete pass.</summary>
    public int Count => drawnCount;

    /// <summary>Starts a pass; <paramref name="firstPageButton"/> is where a fresh page puts its focus.</summary>
    public void BeginPass(int firstPageButton)
    {
        drawingCount = 0;
        this.firstPageButton = firstPageButton;
    }

    /// <summary>Lists a button; true when it is the focused one.</summary>
    public bool Add(Rect rect, out bool pressed)
    {
        int index = drawingCount;
        if (drawingCount < Capacity)
        {
            drawing[drawingCount++] = rect;
        }

        bool focused = index == (Index >= 0 ? Index : firstPageButton);
        pressed = focused && pendingPress;
        if (pressed)
        {
            pendingPress = false;
        }

        return focused;
    }

    public void EndPass()
    {
        (drawn, drawing) = (drawing, drawn);
        drawnCount = drawingCount;
        if (Index >= drawnCount)
        {
            Index = -1;
        }

        // A press asked for on a page with no buttons is dropped rather than kept for the next page.
        pendingPress = false;
    }

    /// <summary>A new page: the focus goes back to its first button.</summary>
    public void Reset() => Index = -1;

    /// <summary>Hides the focus (the pointer is in use).</summary>
    public void Hide() => Shown = false;

    /// <summary>Presses the focused button in the next pass.</summary>
    public void Press() => pendingPress = true;

    public void Move(FocusMove move)
    {
        if (move == FocusMove.None || drawnCount == 0)
        {
            return;
        }

        int from = Resolved(drawnCount);
        if (!Shown)
        {
            // The first move only shows where the focus is.
            Shown = true;
            Index = from;
            return;
        }

        Index = Nearest(from, move);
    }

    private int Resolved(int count)
    {
        if (Index >= 0)
        {
            return Index;
        }

        return firstPageButton < count ? firstPageButton : 0;
    }

    private int Nearest(int from, FocusMove move)
    {
        if ((uint)from >= (uint)drawnCount)
        {
            return 0;
        }

        var a = drawn[from];
        int best = from;
        float bestScore = float.MaxValue;
        for (int i = 0; i < drawnCount; i++)
        {
            if (i == from)
            {
                continue;
            }

            var b = drawn[i];
            float along, across;
            switch (move)
            {
                case FocusMove.Down:
                    along = b.Y - a.YMax;
                    across = Gap(a.X, a.XMax, b.X, b.XMax);
                    if (b.Center.Y <= a.Center.Y + 1f)
                    {
                        continue;
                    }

                    break;
                case FocusMove.Up:
                    along = a.Y - b.YMax;
                    across = Gap(a.X, a.XMax, b.X, b.XMax);
                    if (b.Center.Y >= a.Center.Y - 1f)
                    {
                        continue;
                    }

                    break;
                case FocusMove.Right:
                    along = b.X - a.XMax;
                    across = Gap(a.Y, a.YMax, b.Y, b.YMax);
                    if (b.Center.X <= a.Center.X + 1f)
                    {
                        continue;
                    }

                    break;
                default:
                    along = a.X - b.XMax;
                    across = Gap(a.Y, a.YMax, b.Y, b.YMax);
                    if (b.Center.X >= a.Center.X - 1f)
                    {
                        continue;
                    }

                    break;
            }

            // Staying in the same row or column matters more than being close.
            float score = MathF.Max(0f, along) + 3f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }

        return best;
    }

    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(b0 - a1, a0 - b1));
}
