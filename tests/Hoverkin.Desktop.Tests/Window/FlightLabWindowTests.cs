namespace Hoverkin.Desktop.Tests.Window;

/// <summary>The real game's first scene in a real window: the showcase switch and the two views.</summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class FlightLabWindowTests
{
    private readonly VirtualScreen screen;

    public FlightLabWindowTests(VirtualScreen screen) => this.screen = screen;

    [WindowFact]
    public void ShowcaseSwitchWritesOnePictureLogsOnceAndExitsZero()
    {
        Assert.True(screen.Display != null, screen.Problem);
        using var run = GameRun.Start(screen.Display, null, "-capture-drone-showcase");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StandardError}");
        string png = Path.Combine(run.DataDirectory, "Evidence", "drone-showcase.png");
        Assert.True(File.Exists(png), run.Log + run.StandardError);
        Assert.Equal(1, CountLines(run.StandardOutput, "Drone showcase capture requested: " + png));
        var picture = GameRun.ReadPng(png);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(Pixels.DistinctColours(picture) > 200, "the showcase picture is (nearly) one flat colour");
    }

    [WindowFact]
    public void OtherLetterCaseOfTheShowcaseSwitchIsIgnored()
    {
        Assert.True(screen.Display != null, screen.Problem);
        using var run = GameRun.Start(screen.Display, null, "-Capture-Drone-Showcase", "--frames", "150");
        Assert.Equal(0, run.ExitCode);
        Assert.False(File.Exists(Path.Combine(run.DataDirectory, "Evidence", "drone-showcase.png")));
        Assert.DoesNotContain("Drone showcase capture requested", run.StandardOutput);
    }

    [WindowFact]
    public void FpvViewOnThePadShowsSkyAboveAndYardBelow()
    {
        Assert.True(screen.Display != null, screen.Problem);
        // On the ground, so the picture does not depend on how long the frames of a loaded machine take.
        using var run = GameRun.Start(screen.Display, null, "--frames", "30", "--screenshot", "fpv.png", "--keys", "C@5");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.StandardError}");
        var picture = GameRun.ReadPng(Path.Combine(run.Folder, "fpv.png"));
        // Level with the camera tilted up: dark sky across the top, the lit yard along the bottom edge.
        var top = Pixels.At(picture, 320, 40);
        var bottom = Pixels.At(picture, 640, 700);
        Assert.True(top.B >= top.R && top.R + top.G + top.B < 200, $"no night sky at the top: {top}");
        Assert.True(bottom.R + bottom.G + bottom.B > top.R + top.G + top.B + 60, $"the yard is not below: {bottom} vs {top}");
    }

    private static int CountLines(string text, string line) =>
        text.Split('\n').Count(l => l.TrimEnd('\r') == line);
}
