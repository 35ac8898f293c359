using System.Globalization;

namespace Hoverkin.Hud;

/// <summary>
/// A composite format ("Lost {0:0.0}s", "{0,6:0.00}") whose result is formatted into a scratch buffer each time
/// and turned into a new string only when the characters differ from the last one, so an unchanged text costs no
/// allocation. Arguments are formatted through their own span formatting, never boxed.
/// </summary>
internal sealed class CachedText
{
    private readonly string format;
    private readonly Segment[] segments;
    private readonly TextCache text = new();
    private char[] buffer = new char[128];

    public CachedText(string format)
    {
        this.format = format;
        segments = Parse(format);
    }

    private const int MaxLength = 4096;

    public string Format(string arg0) => Render(new Text(arg0), default(Text)).Text;

    public string Format<T1>(string arg0, T1 arg1)
        where T1 : ISpanFormattable
        => Render(new Text(arg0), arg1).Text;

    public string Format<T0>(T0 arg0)
        where T0 : ISpanFormattable
        => Render(arg0, default(Text)).Text;

    public string Format<T0, T1>(T0 arg0, T1 arg1)
        where T0 : ISpanFormattable
        where T1 : ISpanFormattable
        => Render(arg0, arg1).Text;

    /// <summary>As <see cref="Format{T0}(T0)"/>, as characters valid until the next call: for a GUI label, no string.</summary>
    public ReadOnlyMemory<char> FormatChars<T0>(T0 arg0)
        where T0 : ISpanFormattable
        => Render(arg0, default(Text)).Chars;

    /// <summary>As <see cref="Format{T0, T1}(T0, T1)"/>, as characters valid until the next call: for a GUI label, no string.</summary>
    public ReadOnlyMemory<char> FormatChars<T0, T1>(T0 arg0, T1 arg1)
        where T0 : ISpanFormattable
        where T1 : ISpanFormattable
        => Render(arg0, arg1).Chars;

    private TextCache Render<T0, T1>(T0 arg0, T1 arg1)
        where T0 : ISpanFormattable
        where T1 : ISpanFormattable
    {
        var culture = CultureInfo.CurrentCulture;
        int written;
        while (!TryWrite(buffer, culture, arg0, arg1, out written))
        {
            if (buffer.Length >= MaxLength)
            {
                // Not an overlay line any more (or a format the argument refuses): format it the ordinary way.
                text.Update(string.Format(culture, format, arg0, arg1));
                return text;
            }

            buffer = new char[buffer.Length * 2];
        }

        text.Update(buffer.AsSpan(0, written));
        return text;
    }

    private bool TryWrite<T0, T1>(Span<char> destination, CultureInfo culture, T0 arg0, T1 arg1, out int written)
        where T0 : ISpanFormattable
        where T1 : ISpanFormattable
    {
        written = 0;
        foreach (var segment in segments)
        {
            var rest = destination[written..];
            int count;
            if (segment.Index < 0)
            {
                if (!segment.Literal.AsSpan().TryCopyTo(rest))
                {
                    return false;
                }

                count = segment.Literal.Length;
            }
            else
            {
                bool ok = segment.Index == 0
                    ? arg0.TryFormat(rest, out count, segment.Literal, culture)
                    : arg1.TryFormat(rest, out count, segment.Literal, culture);
                if (!ok || !Align(rest, ref count, segment.Alignment))
                {
                    return false;
                }
            }

            written += count;
        }

        return true;
    }

    private static bool Align(Span<char> span, ref int count, int alignment)
    {
        int width = Math.Abs(alignment);
        if (count >= width)
        {
            return true;
        }

        if (width > span.Length)
        {
            return false;
        }

        int pad = width - count;
        if (alignment > 0)
        {
            span[..count].CopyTo(span[pad..]);
            span[..pad].Fill(' ');
        }
        else
        {
            span.Slice(count, pad).Fill(' ');
        }

        count = width;
        return true;
    }

    private static Segment[] Parse(string format)
    {
        var result = new List<Segment>();
        var literal = new System.Text.StringBuilder();
        int i = 0;
        while (i < format.Length)
        {
            char c = format[i];
            if ((c == '{' || c == '}') && i + 1 < format.Length && format[i + 1] == c)
            {
                literal.Append(c);
                i += 2;
                continue;
            }

            if (c == '}')
            {
                throw new FormatException("Unmatched '}' in \"" + format + "\".");
            }

            if (c != '{')
            {
                literal.Append(c);
                i++;
                continue;
            }

            int close = format.IndexOf('}', i);
            if (close < 0)
            {
                throw new FormatException("Unclosed '{' in \"" + format + "\".");
            }

            if (literal.Length > 0)
            {
                result.Add(new Segment(-1, 0, literal.ToString()));
                literal.Clear();
            }

            string item = format[(i + 1)..close];
            string itemFormat = string.Empty;
            int colon = item.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
            {
                itemFormat = item[(colon + 1)..];
                item = item[..colon];
            }

            int alignment = 0;
            int comma = item.IndexOf(',', StringComparison.Ordinal);
            if (comma >= 0)
            {
                alignment = int.Parse(item[(comma + 1)..].Trim(), CultureInfo.InvariantCulture);
                item = item[..comma];
            }

            int index = int.Parse(item.Trim(), CultureInfo.InvariantCulture);
            if (index is < 0 or > 1)
            {
                throw new FormatException("Only arguments {0} and {1} are supported in \"" + format + "\".");
            }

            result.Add(new Segment(index, alignment, itemFormat));
            i = close + 1;
        }

        if (literal.Length > 0)
        {
            result.Add(new Segment(-1, 0, literal.ToString()));
        }

        return result.ToArray();
    }

    // Index -1: Literal is text to copy; otherwise Literal is the argument's format.
    private readonly record struct Segment(int Index, int Alignment, string Literal);

    /// <summary>Escapes text so that it stands for itself inside a composite format.</summary>
    public static string Literal(string? text) => (text ?? string.Empty).Replace("{", "{{", StringComparison.Ordinal).Replace("}", "}}", StringComparison.Ordinal);

    /// <summary>A string as a span-formattable argument (strings have no format of their own).</summary>
    private readonly struct Text : ISpanFormattable
    {
        private readonly string? value;

        public Text(string value) => this.value = value;

        public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider)
        {
            var source = (value ?? string.Empty).AsSpan();
            charsWritten = source.TryCopyTo(destination) ? source.Length : 0;
            return charsWritten == source.Length;
        }

        public string ToString(string? format, IFormatProvider? formatProvider) => value ?? string.Empty;

        public override string ToString() => value ?? string.Empty;
    }
}
