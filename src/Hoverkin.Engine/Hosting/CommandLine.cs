namespace Hoverkin.Engine.Hosting;

/// <summary>Program arguments; switches match a whole argument.</summary>
public sealed class CommandLine
{
    public CommandLine(IEnumerable<string>? arguments = null) => Arguments = arguments?.ToArray() ?? Array.Empty<string>();

    public IReadOnlyList<string> Arguments { get; }

    /// <summary>True when some argument equals <paramref name="name"/>, ignoring case.</summary>
    public bool Has(string name)
    {
        foreach (var a in Arguments)
        {
            if (string.Equals(a, name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when some argument equals <paramref name="name"/> exactly.</summary>
    public bool HasExact(string name)
    {
        foreach (var a in Arguments)
        {
            if (string.Equals(a, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The argument after the first one matching <paramref name="name"/> (ignoring case), if any.</summary>
    public string? ValueOf(string name)
    {
        for (int i = 0; i + 1 < Arguments.Count; i++)
        {
            if (string.Equals(Arguments[i], name, StringComparison.OrdinalIgnoreCase))
            {
                return Arguments[i + 1];
            }
        }

        return null;
    }
}
