/*
 * Checks the static consent setting against a real preferences file, so that a number on disk and
 * the value in memory can be compared from both ends. A test writes the file, touches the host to
 * bring it up, then reads or sets the choice and looks at the file again. Restarting the host
 * separates what was stored from what was merely remembered.
 */
using Hoverkin.Engine.Hosting;
using Hoverkin.Game.Tests.Platform;
using Hoverkin.Privacy;

namespace Hoverkin.Game.Tests.Privacy;

/// <summary>
/// ConsentState is static, and xUnit runs tests of one collection one after another, so they cannot
/// change it under each other.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ConsentStateTests
{
    [Theory]
    [InlineData(null, ConsentChoice.Unknown, false)]
    [InlineData(0, ConsentChoice.Unknown, false)]
    [InlineData(1, ConsentChoice.Declined, true)]
    [InlineData(2, ConsentChoice.Accepted, true)]
    [InlineData(7, (ConsentChoice)7, true)]
    [InlineData(-1, (ConsentChoice)(-1), true)]
    public void CurrentIsTheStoredNumberUnchanged(int? stored, ConsentChoice expected, bool known)
    {
        using var t = new PlatformTestHost();
        if (stored is { } value)
        {
            // With two dollar signs single braces stay literal JSON and only the doubled ones
            // interpolate: 7 gives { "drone.consent.ads.v1": 7 }.
            File.WriteAllText(t.PreferencesPath, $$"""{ "drone.consent.ads.v1": {{value}} }""");
        }

        _ = t.Host;

        Assert.Equal(expected, ConsentState.Current);
        Assert.Equal(known, ConsentState.IsKnown);
    }

    [Theory]
    [InlineData(ConsentChoice.Accepted, 2)]
    [InlineData(ConsentChoice.Declined, 1)]
    [InlineData(ConsentChoice.Unknown, 0)]
    public void SetWritesTheNumberToDiskAtOnceAndItSurvivesARestart(ConsentChoice choice, int number)
    {
        using var t = new PlatformTestHost();
        // The starting 7 differs from the three numbers under test, so a Set that wrote nothing
        // would show.
        File.WriteAllText(t.PreferencesPath, """{ "drone.consent.ads.v1": 7, "other.key": 3 }""");
        _ = t.Host;

        Assert.True(ConsentState.Set(choice));

        // Read from disk while the host still runs: nothing waits for shutdown.
        var text = File.ReadAllText(t.PreferencesPath);
        Assert.Contains($"\"drone.consent.ads.v1\": {number}", text, StringComparison.Ordinal);
        Assert.Contains("\"other.key\": 3", text, StringComparison.Ordinal);
        Assert.False(ConsentState.SaveFailed);
        t.Restart();
        Assert.Equal(choice, ConsentState.Current);
    }

    [Fact]
    public void FailedWriteWarnsOnceKeepsTheChoiceForTheRunAndWritesItAtExit()
    {
        using var t = new PlatformTestHost();
        File.WriteAllText(t.PreferencesPath, """{ "drone.consent.ads.v1": 2 }""");
        _ = t.Host;
        Assert.Equal(ConsentChoice.Accepted, ConsentState.Current);
        // The disk now refuses the file: a folder stands where it would be renamed to.
        File.Delete(t.PreferencesPath);
        Directory.CreateDirectory(t.PreferencesPath);

        bool saved = ConsentState.Set(ConsentChoice.Declined);

        Assert.False(saved);
        Assert.True(ConsentState.SaveFailed);
        Assert.Single(t.Warnings);
        Assert.Equal(ConsentChoice.Declined, ConsentState.Current);

        // The disk recovers before the game ends; the withdrawal must not be lost.
        Directory.Delete(t.PreferencesPath);
        // The file holding 2 is gone by now, so Declined cannot come from older content on disk.
        t.Restart();
        Assert.Equal(ConsentChoice.Declined, ConsentState.Current);
    }

    [Fact]
    public void WorksWhereNoHostRuns()
    {
        using var t = new PlatformTestHost();
        ConsentChoice seen = ConsentChoice.Unknown;
        bool saved = false;
        bool hadHost = true;

        // Results leave the thread through captured locals, because a failed assert inside it
        // would be an unhandled exception; Join makes them ready to read.
        var thread = new Thread(() =>
        {
            hadHost = EngineHost.Current is not null;
            saved = ConsentState.Set(ConsentChoice.Declined);
            seen = ConsentState.Current;
        });
        thread.Start();
        thread.Join();

        Assert.False(hadHost);
        Assert.True(saved);
        Assert.Equal(ConsentChoice.Declined, seen);
        Assert.Contains("\"drone.consent.ads.v1\": 1", File.ReadAllText(t.PreferencesPath), StringComparison.Ordinal);
    }
}
