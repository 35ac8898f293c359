namespace Hoverkin.Hud;

/// <summary>
/// The characters an overlay line shows, kept in a buffer of its own and rewritten when they change. The GUI draws
/// them as they are (<see cref="Chars"/>), so a line whose digits change every frame costs no allocation; a string is
/// made only when one is asked for (<see cref="Text"/>) and only once per change.
/// </summary>
internal sealed class TextCache
{
    private char[] buffer = new char[64];
    private ReadOnlyMemory<char> current = ReadOnlyMemory<char>.Empty;
    private string? text = string.Empty;

    /// <summary>Valid until the next update: the GUI reads it within the pass it was drawn in.</summary>
    public ReadOnlyMemory<char> Chars => current;

    public string Text => text ??= new string(current.Span);

    public ReadOnlyMemory<char> Update(ReadOnlySpan<char> formatted)
    {
        if (!formatted.SequenceEqual(current.Span))
        {
            if (formatted.Length > buffer.Length)
            {
                buffer = new char[Math.Max(formatted.Length, buffer.Length * 2)];
            }

            formatted.CopyTo(buffer);
            current = buffer.AsMemory(0, formatted.Length);
            text = null;
        }

        return current;
    }

    public ReadOnlyMemory<char> Update(string formatted)
    {
        if (!formatted.AsSpan().SequenceEqual(current.Span))
        {
            current = formatted.AsMemory();
            text = formatted;
        }

        return current;
    }

    public ReadOnlyMemory<char> Update(in LineWriter line) => Update(line.Written);
}
