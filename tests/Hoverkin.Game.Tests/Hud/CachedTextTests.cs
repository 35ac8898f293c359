/*
 * Checks that CachedText writes the same text as string.Format and hands back the same string
 * object while that text stands. One test compares the two formatters across cultures, alignments
 * and escaped braces, with the framework's output as the expected value; the other feeds changing
 * values to one instance and compares references.
 */
using System.Globalization;
using Hoverkin.Hud;

namespace Hoverkin.Game.Tests.Hud;

public class CachedTextTests
{
    [Theory]
    [InlineData("Lost {0:0.0}s / timeout {1:0.0}s", 0.849f, 0.5f, "")]
    [InlineData("Lost {0:0.0}s / timeout {1:0.0}s", 1234.56f, 0.05f, "de-DE")]
    [InlineData("{0,6:0.00}|{1,-5:0}|", 3.14159f, 2f, "")]
    [InlineData("{{literal}} {1:N0} then {0}", -0.5f, 1234567f, "en-US")]
    [InlineData("{0,3:0}", 12345f, 0f, "")]   // wider than its alignment: never cut
    public void FormatsLikeTheFramework(string format, float a, float b, string cultureName)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
            Assert.Equal(string.Format(CultureInfo.CurrentCulture, format, a, b), new CachedText(format).Format(a, b));
        }
        finally
        {
            // Restored even when the assertion throws, so later code on this thread does not
            // format with the test's culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void KeepsTheSameStringUntilTheTextChanges()
    {
        var text = new CachedText("CALIBRATING  {0} samples");
        string first = text.Format(12);

        Assert.Equal("CALIBRATING  12 samples", first);
        Assert.Same(first, text.Format(12));
        Assert.Equal("CALIBRATING  13 samples", text.Format(13));

        // Both 0.81 and 0.84 round to 0.8 at one decimal, so a changed number alone must not
        // produce a new string.
        var lost = new CachedText("Lost {0:0.0}s");
        string a = lost.Format(0.81f);
        Assert.Same(a, lost.Format(0.84f));     // same shown text, same string

        var name = new CachedText("FAILSAFE  {0}");
        Assert.Equal("FAILSAFE  Land", name.Format("Land"));
        Assert.Equal(new string('x', 5000), new CachedText("{0}").Format(new string('x', 5000)));
    }
}
