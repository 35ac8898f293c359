namespace Hoverkin.Desktop.Gui;

/// <summary>The codepoints every on-screen text may use.</summary>
internal static class FontGlyphs
{
    private static readonly int[] Extras =
    [
        0x00B7, // · (also in Latin-1, listed for clarity)
        0x25CF, // ●
        0x2713, // ✓
        0x203A, // ›
        0x2014, // —
        0x2026, // …
        0x2013, // –
        0x2022, // •
        0x2192, // →
        0x2212, // −
        0x202F, // narrow no-break space: group separator of fr-FR and others
        0x2009, // thin space: group separator of some cultures
        0x2019, // ’: group separator of de-CH and other Swiss cultures
        0x2007, // figure space
    ];

    /// <summary>
    /// Has to stay below Extras: static initialisers run in textual order, and Build would
    /// otherwise loop over null.
    /// </summary>
    public static int[] Codepoints { get; } = Build();

    public static bool Contains(int codepoint) => Array.BinarySearch(Codepoints, codepoint) >= 0;

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++)
        {
            set.Add(c);
        }

        for (int c = 0xA0; c <= 0x17F; c++)
        {
            set.Add(c);
        }

        foreach (int c in Extras)
        {
            set.Add(c);
        }

        // Ascending and free of duplicates, as the binary search in Contains needs; 0x00B7 is
        // added twice but kept once.
        return [.. set];
    }
}
