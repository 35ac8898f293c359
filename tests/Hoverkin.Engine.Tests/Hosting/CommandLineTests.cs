/*
 * Covers small host services that stand apart from each other: command-line switches, the seeded
 * random sequence, quitting and the log file. The first two are tested as plain objects, while
 * quitting and logging go through a TestHost. The log test reads its file only after that host has
 * been disposed.
 */
using Hoverkin.Engine.Hosting;

namespace Hoverkin.Engine.Tests.Hosting;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("-race", "-race", true, true)]
    [InlineData("-RACE", "-race", true, false)]
    [InlineData("-race-yard", "-race", false, false)]
    [InlineData("--race", "-race", false, false)]
    [InlineData("-race ", "-race", false, false)]
    [InlineData("x-race", "-race", false, false)]
    [InlineData("-capture-drone-showcase", "-capture-drone-showcase", true, true)]
    [InlineData("-Capture-Drone-Showcase", "-capture-drone-showcase", true, false)]
    [InlineData("-capture", "-capture-world", false, false)]
    public void SwitchMatchesAWholeArgument(string argument, string query, bool ignoringCase, bool exactly)
    {
        var line = new CommandLine(["Hoverkin", argument, "last"]);
        // Has ignores case and HasExact does not, but both compare the whole argument, so a longer
        // name, a second dash or a trailing space is no match.
        Assert.Equal(ignoringCase, line.Has(query));
        Assert.Equal(exactly, line.HasExact(query));
    }

    [Fact]
    public void ValueFollowsItsSwitch()
    {
        var line = new CommandLine(["-scene", "FpvRaceYard", "-seed"]);
        Assert.Equal("FpvRaceYard", line.ValueOf("-SCENE"));
        // A switch at the end of the line has no value after it and gives null, just like a switch
        // that is absent.
        Assert.Null(line.ValueOf("-seed"));
        Assert.Null(line.ValueOf("-missing"));
        Assert.Empty(new CommandLine().Arguments);
    }

    [Fact]
    public void SeededRandomRepeatsItsSequenceInUnitRange()
    {
        var a = new SeededRandom(42);
        // Drawing from two instances in turn shows that the sequence depends on the seed and not
        // on shared state.
        var b = new SeededRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            double x = a.NextDouble();
            Assert.Equal(x, b.NextDouble());
            // InRange includes its ends, so the upper one is set just below 1 to rule out 1
            // itself.
            Assert.InRange(x, 0.0, 0.9999999999);
        }
    }

    [Fact]
    public void QuitKeepsTheFirstExitCodeAndStopsRunningFrames()
    {
        using var t = new TestHost();
        t.Host.Application.Quit(3);
        // The later code must not overwrite the 3. The five frames asked for next are not run, so
        // FrameCount stays 0.
        t.Host.Application.Quit(0);
        t.Host.RunFrames(5);
        Assert.Equal(3, t.Host.Application.ExitCode);
        Assert.Equal(0, t.Host.Time.FrameCount);
        Assert.True(t.Host.ShouldStop);
        Assert.True(t.Host.Platform.SystemMemoryMegabytes > 0);
        Assert.True(t.Host.Platform.ManagedMemoryBytes > 0);
    }

    [Fact]
    public void LogWritesItsLinesToTheFileInTheDataDirectory()
    {
        using var data = new TempFolder();
        using (var t = new TestHost([], null, data.Path))
        {
            t.Host.Log.Info("[Hoverkin] hello");
            t.Host.Log.Warning("[Hoverkin] careful");
            // A listener that throws must neither break the logging call nor lose the line; the
            // log adds a warning about the failure instead.
            t.Host.Log.LineWritten += _ => throw new InvalidOperationException("listener");
            t.Host.Log.Info("[Hoverkin] still fine");
        }

        var lines = File.ReadAllLines(Path.Combine(data.Path, Log.FileName));
        Assert.Contains("I [Hoverkin] hello", lines);
        Assert.Contains("W [Hoverkin] careful", lines);
        Assert.Contains("I [Hoverkin] still fine", lines);
        Assert.Contains(lines, l => l.StartsWith("W [Hoverkin] A log listener failed", StringComparison.Ordinal));
    }
}
