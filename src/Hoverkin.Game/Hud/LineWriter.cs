using System.Globalization;

namespace Hoverkin.Hud;

/// <summary>
/// Writes one line into a scratch buffer: literals and numbers in the current culture, right-aligned like the
/// composite items "{0,6:0.00}". Numbers are formatted directly, never boxed, so a line costs nothing until its
/// characters change.
/// </summary>
internal ref struct LineWriter
{
    private readonly Span<char> buffer;
    private readonly CultureInfo culture;
    private int length;

    public LineWriter(Span<char> buffer, CultureInfo culture)
    {
        this.buffer = buffer;
        this.culture = culture;
        length = 0;
    }

    public readonly ReadOnlySpan<char> Written => buffer[..length];

    public void Text(string literal)
    {
        if (literal.AsSpan().TryCopyTo(buffer[length..]))
        {
            length += literal.Length;
        }
    }

    /// <summary>The value in a fixed-point format, padded on the left to <paramref name="width"/> characters.</summary>
    public void Number(float number, int width, NumberFormat format)
    {
        // A value that rounds to zero reads "0", not "-0", so a hovering drone's readings do not flicker.
        if (MathF.Round(number, format.Decimals, MidpointRounding.AwayFromZero) == 0f)
        {
            number = 0f;
        }

        var rest = buffer[length..];
        if (number.TryFormat(rest, out int written, format.Pattern, culture))
        {
            length += Pad(rest, written, width);
        }
    }

    public void Integer(int number)
    {
        if (number.TryFormat(buffer[length..], out int written, default, culture))
        {
            length += written;
        }
    }

    private static int Pad(Span<char> span, int written, int width)
    {
        if (written >= width || width > span.Length)
        {
            return written;
        }

        int pad = width - written;
        span[..written].CopyTo(span[pad..]);
        span[..pad].Fill(' ');
        return width;
    }
}

internal readonly record struct NumberFormat(string Pattern, int Decimals);
