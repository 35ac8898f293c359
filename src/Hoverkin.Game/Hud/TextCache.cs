namespace Hoverkin.Hud;

/// <summary>
/// The last text an overlay line showed. It is replaced by a new string only when the characters differ, so a line
/// that reads the same from frame to frame costs no allocation however it was formatted.
/// </summary>
internal sealed class TextCache
{
    private string text = string.Empty;

    public string Text => text;

    public string Update(ReadOnlySpan<char> formatted)
    {
        if (!formatted.SequenceEqual(text))
        {
            text = new string(formatted);
        }

        return text;
    }

    public string Update(string formatted)
    {
        if (!string.Equals(formatted, text, StringComparison.Ordinal))
        {
            text = formatted;
        }

        return text;
    }

    public string Update(in LineWriter line) => Update(line.Written);
}
