/*
 * Checks that log lines carry the game's prefix exactly once, unless they are written through the
 * unprefixed call.
 */
using Hoverkin.Engine.Hosting;

namespace Hoverkin.Engine.Tests.Hosting;

public sealed class LogTests
{
    [Theory]
    [InlineData("Scene 'X' loaded.", "[Hoverkin] Scene 'X' loaded.")]
    [InlineData("[Hoverkin] Scene 'X' loaded.", "[Hoverkin] Scene 'X' loaded.")] // never twice
    [InlineData("", "[Hoverkin] ")]
    [InlineData("[hoverkin] lower case is text", "[Hoverkin] [hoverkin] lower case is text")]
    public void EveryLineBeginsWithTheGamesPrefixOnce(string text, string written)
    {
        using var log = new Log { WriteToConsole = false };
        log.Info(text);
        log.Warning(text);
        // The match is case-sensitive, so a lower-case prefix is treated as text and gets the real
        // one in front. An empty text still yields a line.
        Assert.Equal(new[] { (LogLevel.Information, written), (LogLevel.Warning, written) }, log.Lines.Select(l => (l.Level, l.Text)));
    }

    [Fact]
    public void ALineOfFixedWordingCanGoWithoutThePrefix()
    {
        using var log = new Log { WriteToConsole = false };
        // Text and path must come out character for character.
        log.InfoUnprefixed("Drone showcase capture requested: /tmp/x.png");
        Assert.Equal("Drone showcase capture requested: /tmp/x.png", Assert.Single(log.Lines).Text);
    }
}
