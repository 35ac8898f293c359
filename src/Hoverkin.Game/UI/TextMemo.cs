using System.Globalization;

namespace Hoverkin.UI;

/// <summary>
/// Keeps one formatted on-screen text and the inputs it was made from, so a page that shows the same values
/// pass after pass makes no new string. Callers ask <see cref="Stale(long, long, long, string?, string?, string?)"/>
/// with the current inputs and set <see cref="Text"/> only when it answers true.
/// </summary>
internal sealed class TextMemo
{
    private bool filled;
    private long n0, n1, n2;
    private string? s0, s1, s2;
    private CultureInfo? culture;

    public string Text { get; set; } = string.Empty;

    /// <summary>True when any input or the current culture differs from the last call; the new inputs are then kept.</summary>
    public bool Stale(long a = 0, long b = 0, long c = 0, string? x = null, string? y = null, string? z = null)
    {
        var current = CultureInfo.CurrentCulture;
        if (filled && a == n0 && b == n1 && c == n2 && ReferenceEquals(current, culture)
            && string.Equals(x, s0, StringComparison.Ordinal) && string.Equals(y, s1, StringComparison.Ordinal)
            && string.Equals(z, s2, StringComparison.Ordinal))
        {
            return false;
        }

        filled = true;
        (n0, n1, n2) = (a, b, c);
        (s0, s1, s2) = (x, y, z);
        culture = current;
        return true;
    }
}
