namespace Hoverkin.Desktop;

/// <summary>
/// Every command-line switch the program understands, desktop and game alike: the one list an unknown or
/// misspelt switch is checked against. Add a new switch here when you add it anywhere else.
/// </summary>
internal static class KnownSwitches
{
    /// <param name="Name">the switch as typed.</param>
    /// <param name="TakesValue">whether the next argument is its value (not a switch of its own).</param>
    /// <param name="ExactCase">game switches match only in this letter case; desktop ones in any.</param>
    internal readonly record struct Switch(string Name, bool TakesValue = false, bool ExactCase = false);

    public static readonly Switch[] All =
    [
        // Desktop checks and measurements.
        new("--frames", TakesValue: true),
        new("--screenshot", TakesValue: true),
        new("--scene", TakesValue: true),
        new("--resolution-scale", TakesValue: true),
        new("--keys", TakesValue: true),
        new("--msaa", TakesValue: true),
        new("--window", TakesValue: true),
        new("--record-audio", TakesValue: true),
        new("--effects-off", TakesValue: true),
        new("--all-effects"),
        new("--unlit"),
        new("--uncapped"),
        new("--frame-stats"),
        new("--touch-from-mouse"),
        new("--raylib-baseline"),
        new("--help"),
        new("-h"),
        new("-?"),

        // Game start-up choices.
        new("--select-mission", TakesValue: true),
        new("--select-lesson", TakesValue: true),
        new("--select-drone", TakesValue: true),

        // Game switches the flight scenes match in any letter case.
        new("-race"),
        new("-stereo"),
        new("-capture"),
        new("-capture-world"),
        new("-capture-stereo"),

        // Game switches (exact case).
        new("-capture-menu", ExactCase: true),
        new("-capture-training", ExactCase: true),
        new("-capture-areas", ExactCase: true),
        new("-capture-store", ExactCase: true),
        new("-capture-membership", ExactCase: true),
        new("-capture-drone-showcase", ExactCase: true),
    ];

    /// <summary>One warning for each argument that looks like a switch but is none of the known ones.</summary>
    public static IEnumerable<string> Warnings(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (Find(a) is { } known)
            {
                if (known.TakesValue && i + 1 < args.Count && Find(args[i + 1]) is null)
                {
                    i++;
                }

                continue;
            }

            if (a.Length < 2 || a[0] != '-' || double.TryParse(a, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _))
            {
                continue;
            }

            yield return $"Unknown switch '{a}' ignored; the nearest known switch is '{Nearest(a)}' (--help lists them all).";
        }
    }

    public static Switch? Find(string arg)
    {
        foreach (var s in All)
        {
            if (string.Equals(s.Name, arg, s.ExactCase ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase))
            {
                return s;
            }
        }

        return null;
    }

    public static string Nearest(string arg)
    {
        string best = All[0].Name;
        int bestDistance = int.MaxValue;
        foreach (var s in All)
        {
            int d = Distance(arg.ToLowerInvariant(), s.Name);
            if (d < bestDistance)
            {
                best = s.Name;
                bestDistance = d;
            }
        }

        return best;
    }

    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            row[j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }

        return row[b.Length];
    }
}
