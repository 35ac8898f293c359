namespace Hoverkin.GameModes;

/// <summary>The least value authors should enter in a field; documents the range, never enforced while playing.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MinValueAttribute : Attribute
{
    public MinValueAttribute(float value) => Value = value;

    public float Value { get; }
}

/// <summary>Starts a group of fields under a heading in authoring tools.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoringHeadingAttribute : Attribute
{
    public AuthoringHeadingAttribute(string heading) => Heading = heading;

    public string Heading { get; }
}

/// <summary>A text field that authors edit as several lines.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class MultilineTextAttribute : Attribute
{
}

/// <summary>How authoring tools offer to create an asset of this type.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetCreationEntryAttribute : Attribute
{
    public AssetCreationEntryAttribute(string entry, string defaultFileName)
    {
        Entry = entry;
        DefaultFileName = defaultFileName;
    }

    public string Entry { get; }

    public string DefaultFileName { get; }
}

/// <summary>The range authors should keep a field in; documents the range, enforced only where the code says so.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoringRangeAttribute : Attribute
{
    public AuthoringRangeAttribute(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public float Min { get; }

    public float Max { get; }
}

/// <summary>The hint authoring tools show for a field.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoringTooltipAttribute : Attribute
{
    public AuthoringTooltipAttribute(string text) => Text = text;

    public string Text { get; }
}
