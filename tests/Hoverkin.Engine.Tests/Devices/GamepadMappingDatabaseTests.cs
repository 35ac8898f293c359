/*
 * Parses controller mapping text and checks which lines survive, how the others are reported and
 * what is handed on for one platform. Parse keeps the valid lines of all platforms in file order
 * and logs one warning for each malformed line, and ForPlatform then turns the entries of a single
 * platform back into text. The last test runs the same parser over the database in the content
 * folder.
 */
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Hosting;

namespace Hoverkin.Engine.Tests.Devices;

public sealed class GamepadMappingDatabaseTests
{
    private const string Fixture =
        "# a comment\n" +
        "\n" +
        "030000005e0400008e02000014010000,Pad One,a:b0,b:b1,leftx:a0,lefty:a1,platform:Linux,\n" +
        "030000004c050000c405000000000000,Pad Two,a:b1,b:b2,x:b0,y:b3,leftx:a0,lefty:a1,lefttrigger:a3,righttrigger:a4,platform:Windows,\r\n" +
        "030000004c050000c405000000010000,Pad Three,a:b1,dpup:h0.1,+leftx:+a0,platform:Mac OS X,\n" +
        "not-a-guid,Broken,a:b0,platform:Linux,\n" +
        "030000005e0400008e02000014010000,,a:b0,platform:Linux,\n" +
        "030000005e0400008e02000014010000,No Platform,a:b0,b:b1,\n" +
        "030000005e0400008e02000014010000,Odd,a-b0,platform:Linux,\n" +
        "030000005e0400008e02000014010000,Made Up,jump:b0,platform:Linux,\n" +
        "030000005e0400008e020000140100,Short Guid,a:b0,platform:Linux,\n";

    [Fact]
    public void ValidLinesOfEveryPlatformAreKeptAndEachMalformedLineIsOneWarning()
    {
        using var log = new Log { WriteToConsole = false };
        var mappings = GamepadMappingDatabase.Parse(Fixture, "fixture", log);

        Assert.Equal(new[] { "Pad One", "Pad Two", "Pad Three" }, mappings.Select(m => m.Name));
        Assert.Equal(new[] { "Linux", "Windows", "Mac OS X" }, mappings.Select(m => m.Platform));
        Assert.Equal("030000004c050000c405000000000000", mappings[1].Guid);
        var warnings = log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(6, warnings.Count);
        Assert.All(warnings, w => Assert.StartsWith("[Hoverkin] Gamepad mapping refused (fixture, line ", w, StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("line 6)", StringComparison.Ordinal) && w.Contains("GUID", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("no platform", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("unknown control 'jump'", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyThePlatformsOwnLinesAreHandedOn()
    {
        // Parsing also works without a log; the malformed lines are then dropped silently.
        var mappings = GamepadMappingDatabase.Parse(Fixture, "fixture", null);
        Assert.Equal("030000005e0400008e02000014010000,Pad One,a:b0,b:b1,leftx:a0,lefty:a1,platform:Linux,\n",
            GamepadMappingDatabase.ForPlatform(mappings, "Linux"));
        // A platform without mappings gives an empty string, not null.
        Assert.Equal(string.Empty, GamepadMappingDatabase.ForPlatform(mappings, "Android"));
    }

    [Fact]
    public void TheShippedDatabaseReadsWithoutAWarning()
    {
        string path = Path.Combine(Hoverkin.Engine.Content.ContentRoot.Locate(), "Input", GamepadMappingDatabase.FileName);
        using var log = new Log { WriteToConsole = false };
        var mappings = GamepadMappingDatabase.Parse(File.ReadAllText(path), path, log);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
        // Finding no warnings would also hold for an empty result, so this lower bound proves that
        // entries were really read.
        Assert.True(mappings.Count(m => m.Platform == "Linux") > 150);
        Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(path)!, "LICENSE-gamecontrollerdb.txt")));
    }
}
