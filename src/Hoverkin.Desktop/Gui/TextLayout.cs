/*
 * Turns a string into positioned lines for the GUI. Break fills a caller-owned list with slices of
 * the text, using Measure to recompute a width whenever a slice no longer matches its running
 * total. LineOrigin then gives each line its corner inside a rectangle from that width, the line
 * count and a line height. Nothing is kept between calls, so the font and size used for breaking
 * must also be used for drawing, or the stored widths will not fit.
 */
using System.Numerics;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;

namespace Hoverkin.Desktop.Gui;

/// <summary>Widths of characters at a drawing size.</summary>
internal interface IGlyphAdvances
{
    float Advance(char ch, float size);
}

/// <summary>One laid-out line: a slice of the text and its width.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>Splits text into lines (explicit newlines, optional word wrap) and places them in a rectangle.</summary>
internal static class TextLayout
{
    /// <summary>Line height as a multiple of the font size, shared by measuring and drawing.</summary>
    public const float LineSpacing = 1.2f;

    public static float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>
    /// Greedy wrap in one pass. With advances of 10 and a maxWidth of 50, "aaa bbb" overflows at
    /// the second b (50 + 10), so the line ends at the space as (0, 3, 30) and the next starts at
    /// index 4, ending as (4, 3, 30).
    /// </summary>
    public static void Break(ReadOnlySpan<char> text, float maxWidth, bool wrap, IGlyphAdvances font, float size, List<TextLine> lines)
    {
        lines.Clear();
        int lineStart = 0;
        float width = 0f;
        // -1 means the current line has no space to break at yet.
        int lastBreak = -1;
        float widthAtBreak = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, width));
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }

            if (ch == '\r')
            {
                continue;
            }

            float w = font.Advance(ch, size);
            // Spaces never start a wrap, they may hang past the edge and are trimmed later.
            // Requiring i > lineStart leaves at least one character on a line, even when maxWidth
            // is smaller than a glyph.
            if (wrap && ch != ' ' && width + w > maxWidth && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    // Break at the last space; the space itself is dropped.
                    lines.Add(new TextLine(lineStart, lastBreak - lineStart, widthAtBreak));
                    lineStart = lastBreak + 1;
                    // The characters between the space and i were counted on the old line, so they
                    // are measured again; character i itself is added below.
                    width = Measure(text, lineStart, i - lineStart, font, size);
                }
                else
                {
                    // One word longer than the line: break inside it.
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0f;
                }

                lastBreak = -1;
            }

            if (ch == ' ')
            {
                lastBreak = i;
                widthAtBreak = width;
            }

            width += w;
        }

        // Added unconditionally: empty text gives one empty line, and a trailing newline gives an
        // empty last line.
        lines.Add(new TextLine(lineStart, text.Length - lineStart, width));
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            int len = l.Length;
            // Trailing spaces and carriage returns would shift centred and right-aligned lines, so
            // they are cut and the width is measured anew.
            while (len > 0 && (text[l.Start + len - 1] == ' ' || text[l.Start + len - 1] == '\r'))
            {
                len--;
            }

            if (len != l.Length)
            {
                lines[i] = new TextLine(l.Start, len, Measure(text, l.Start, len, font, size));
            }
        }
    }

    public static float Measure(ReadOnlySpan<char> text, int start, int length, IGlyphAdvances font, float size)
    {
        float w = 0f;
        for (int i = start; i < start + length; i++)
        {
            if (text[i] != '\r' && text[i] != '\n')
            {
                w += font.Advance(text[i], size);
            }
        }

        return w;
    }

    /// <summary>Top-left corner of line <paramref name="index"/> of a block placed in <paramref name="content"/>.</summary>
    public static Vector2 LineOrigin(TextAnchor anchor, Rect content, float lineWidth, int lineCount, int index, float lineHeight)
    {
        // Two lines of 24 in a height of 100 make a block of 48, so a middle anchor starts at 26
        // and puts the second line at 50.
        float blockHeight = lineCount * lineHeight;
        float y = anchor switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => content.Y + (content.Height - blockHeight) * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => content.YMax - blockHeight,
            _ => content.Y,
        };
        float x = anchor switch
        {
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => content.X + (content.Width - lineWidth) * 0.5f,
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => content.XMax - lineWidth,
            _ => content.X,
        };
        return new Vector2(x, y + index * lineHeight);
    }
}
