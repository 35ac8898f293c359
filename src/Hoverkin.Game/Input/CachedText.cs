using System.Globalization;
using System.Text;

namespace Hoverkin.Input;

/// <summary>
/// A composite format whose result is formatted into a scratch buffer each time and turned into a new string
/// only when the characters differ from the last one, so an unchanged text costs no allocation.
/// </summary>
internal sealed class CachedText
{
    private readonly CompositeFormat format;
    private readonly char[] buffer = new char[128];
    private string text = string.Empty;

    public CachedText(string format) => this.format = CompositeFormat.Parse(format);

    public string Format<T0>(T0 arg0)
    {
        var culture = CultureInfo.CurrentCulture;
        return buffer.AsSpan().TryWrite(culture, format, out int written, arg0)
            ? Keep(written)
            : Replace(string.Format(culture, format, arg0));
    }

    public string Format<T0, T1>(T0 arg0, T1 arg1)
    {
        var culture = CultureInfo.CurrentCulture;
        return buffer.AsSpan().TryWrite(culture, format, out int written, arg0, arg1)
            ? Keep(written)
            : Replace(string.Format(culture, format, arg0, arg1));
    }

    private string Keep(int written)
    {
        var formatted = buffer.AsSpan(0, written);
        if (!formatted.SequenceEqual(text))
        {
            text = new string(formatted);
        }

        return text;
    }

    private string Replace(string formatted)
    {
        if (!string.Equals(formatted, text, StringComparison.Ordinal))
        {
            text = formatted;
        }

        return text;
    }
}
