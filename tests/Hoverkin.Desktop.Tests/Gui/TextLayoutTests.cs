/*
 * Checks the two halves of text layout: breaking a string into lines that refer back to it by
 * start and length, and placing a line inside a rectangle by its anchor. A fixed-width glyph
 * source stands in for a real font, so the expected widths are plain multiples of ten.
 */
using System.Numerics;
using Hoverkin.Desktop.Gui;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;

namespace Hoverkin.Desktop.Tests.Gui;

public class TextLayoutTests
{
    /// <summary>Every character 10 units wide at size 10, scaling with the size.</summary>
    private sealed class Monospace : IGlyphAdvances
    {
        public float Advance(char ch, float size) => size;
    }

    /// <summary>
    /// At width 100, "hello world" needs 110 and breaks, while "world foo" needs 90 and fits. The
    /// space at a break belongs to neither line. A line of exactly the full width still fits, a
    /// final newline opens an empty line, and empty text gives one empty line.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 100f, true, new[] { "hello", "world foo" })]
    [InlineData("hello world foo", 100f, false, new[] { "hello world foo" })]
    [InlineData("a\nbb\n", 100f, false, new[] { "a", "bb", "" })]
    [InlineData("abcdefghijkl", 50f, true, new[] { "abcde", "fghij", "kl" })]
    [InlineData("one two   ", 45f, true, new[] { "one", "two" })]
    [InlineData("fits exactly", 120f, true, new[] { "fits exactly" })]
    [InlineData("", 100f, true, new[] { "" })]
    public void BreaksAtSpacesNewlinesAndInsideOverlongWords(string text, float width, bool wrap, string[] expected)
    {
        var lines = new List<TextLine>();

        TextLayout.Break(text, width, wrap, new Monospace(), 10f, lines);

        Assert.Equal(expected, lines.Select(l => text.Substring(l.Start, l.Length)));
        // Trailing spaces must not count: "one two   " gives two lines of width 30.
        Assert.All(lines, l => Assert.Equal(l.Length * 10f, l.Width));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.UpperCenter, 30f, 0f)]
    [InlineData(TextAnchor.UpperRight, 60f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 13f)]
    [InlineData(TextAnchor.MiddleCenter, 30f, 13f)]
    [InlineData(TextAnchor.LowerRight, 60f, 26f)]
    [InlineData(TextAnchor.LowerCenter, 30f, 26f)]
    public void PlacesTheTextBlockByAlignment(TextAnchor anchor, float x, float y)
    {
        var content = new Rect(10f, 20f, 100f, 50f);

        // Two lines of 12: the block is 24 tall; the second line sits 12 lower.
        var first = TextLayout.LineOrigin(anchor, content, 40f, 2, 0, 12f);
        var second = TextLayout.LineOrigin(anchor, content, 40f, 2, 1, 12f);

        Assert.Equal(new Vector2(10f + x, 20f + y), first);
        Assert.Equal(first + new Vector2(0f, 12f), second);
    }
}
