/*
 * Checks what JSON reading does with numbers that have no finite value in their field. Such a
 * number is refused on its own: the field keeps its default, the rest of the document is still
 * read, and the refusal is reported through a warning or the refused list. Other mistakes still
 * fail the whole document.
 */
using Hoverkin.Engine.Storage;

namespace Hoverkin.Engine.Tests.Content;

public sealed class RefusedNumberTests
{
    /// <summary>
    /// The number fields other than the optional one start at non-zero values, so a kept default
    /// can be told apart from a field that was zeroed.
    /// </summary>
    public sealed class Settings
    {
        public float speed = 8f;
        public double range = 80d;
        public int gates = 8;
        public float? optional;
        public Inner inner = new();
        public string name = "kept";
    }

    public struct Inner
    {
        public float height;

        public Inner()
        {
            // A plain default of the struct would leave 0 here, so finding 2 after a refused
            // height shows that this constructor's value survived.
            height = 2f;
        }
    }

    [Theory]
    [InlineData("\"speed\": \"NaN\"")]
    [InlineData("\"speed\": \"Infinity\"")]
    [InlineData("\"speed\": \"-Infinity\"")]
    [InlineData("\"speed\": 1e39")]
    [InlineData("\"range\": 1e400")]
    [InlineData("\"range\": \"NaN\"")]
    [InlineData("\"inner\": { \"height\": \"Infinity\" }")]
    [InlineData("\"optional\": \"NaN\"")]
    public void NonFiniteOrOverflowingNumberIsOneWarningAndTheFieldKeepsItsDefault(string member)
    {
        using var content = new TempFolder();
        // The name comes after the refused member, so "read" proves that parsing went on past it.
        // As for overflow, 1e39 exceeds the float limit of about 3.4e38 and 1e400 the double limit
        // of about 1.8e308.
        content.Write("Resources/Hoverkin/Settings.json", "{ " + member + ", \"name\": \"read\" }");
        using var t = new TestHost([], content.Path);

        var s = t.Host.Resources.Load<Settings>("Hoverkin/Settings");

        Assert.NotNull(s);
        Assert.Equal("read", s!.name);
        Assert.Equal(8f, s.speed);
        Assert.Equal(80d, s.range);
        Assert.Equal(8, s.gates);
        Assert.Null(s.optional);
        Assert.Equal(2f, s.inner.height);
        var warning = Assert.Single(t.Warnings);
        Assert.StartsWith("[Hoverkin] Asset 'Hoverkin/Settings': ", warning, StringComparison.Ordinal);
        Assert.Contains("is not a finite number; the field keeps its default.", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void FiniteNumbersAndOtherMistakesKeepTheirOldMeaning()
    {
        Assert.True(Json.TryDeserialize<Settings>("""{ "speed": 3.5, "range": -2, "gates": 0, "inner": { "height": 1e-3 } }""", out var s, out _, out var refused));
        Assert.Equal((3.5f, -2d, 0, 1e-3f), (s!.speed, s.range, s.gates, s.inner.height));
        Assert.Empty(refused);

        // A word that is not a number literal, or a fraction for a whole number, still makes the document malformed.
        Assert.False(Json.TryDeserialize<Settings>("""{ "speed": "fast" }""", out _, out _));
        Assert.False(Json.TryDeserialize<Settings>("""{ "gates": 2.5 }""", out _, out _));
    }

    [Fact]
    public void NonFiniteValuesStillWriteAndAListEntryIsReported()
    {
        var text = Json.Serialize(new Settings { speed = float.NaN });
        Assert.Contains("\"NaN\"", text, StringComparison.Ordinal);

        Assert.True(Json.TryDeserialize<List<float>>("[1, \"NaN\", 2]", out var list, out _, out var refused));
        // A list entry has no default to keep, so the refused one becomes 0 and the entries after
        // it hold their positions.
        Assert.Equal(new[] { 1f, 0f, 2f }, list);
        Assert.Single(refused);
    }
}
