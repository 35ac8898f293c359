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
        run.AssertExitedCleanly();
        string png = Path.Combine(run.DataDirectory, "Evidence", "drone-showcase.png");
        Assert.True(File.Exists(png), run.Report);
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
        run.AssertExitedCleanly();
        Assert.False(File.Exists(Path.Combine(run.DataDirectory, "Evidence", "drone-showcase.png")));
        Assert.DoesNotContain("Drone showcase capture requested", run.StandardOutput);
        Assert.Single(run.Log.Split('\n'), l => l.Contains("Unknown switch '-Capture-Drone-Showcase'", StringComparison.Ordinal) && l.Contains("'-capture-drone-showcase'", StringComparison.Ordinal));
    }

    [WindowFact]
    public void FpvViewOnThePadShowsSkyAboveAndYardBelow()
    {
        Assert.True(screen.Display != null, screen.Problem);
        // On the ground, so the picture does not depend on how long the frames of a loaded machine take.
        using var run = GameRun.Start(screen.Display, null, "--frames", "30", "--screenshot", "fpv.png", "--keys", "Escape@3,C@5"); // Escape closes the command deck the lab opens with
        run.AssertExitedCleanly();
        var picture = run.Picture("fpv.png");
        // Level with the camera tilted up: dark sky across the top band, the lit yard along the bottom band.
        double top = MeanBrightness(picture, 0, picture.Height / 8);
        double bottom = MeanBrightness(picture, picture.Height * 7 / 8, picture.Height);
        var (skyR, _, skyB) = Pixels.At(picture, 640, 30);
        Assert.True(skyB >= skyR && top < 70, $"no night sky across the top: mean {top:0.0}, centre R{skyR} B{skyB}");
        Assert.True(bottom > top + 20, $"the yard is not below: bottom {bottom:0.0} vs top {top:0.0}\n{run.Log}");
    }

    /// <summary>
    /// Returns the mean of all three channels on a 0 to 255 scale, with toRow excluded. Every
    /// second row and fourth column is sampled, so a 1280×90 band costs 45 × 320 = 14,400 reads
    /// instead of 115,200.
    /// </summary>
    private static double MeanBrightness(StbImageSharp.ImageResult image, int fromRow, int toRow)
    {
        long sum = 0;
        long count = 0;
        for (int y = fromRow; y < toRow; y += 2)
        {
            for (int x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = Pixels.At(image, x, y);
                sum += r + g + b;
                count++;
            }
        }

        // Each sample adds three channels, hence the 3: one pixel of (30, 60, 90) gives 180 / 3 =
        // 60. An empty band gives 0 instead of NaN.
        return count == 0 ? 0 : sum / (3.0 * count);
    }

    /// <summary>
    /// Compares whole lines, so longer lines that contain the text do not count; a trailing
    /// carriage return is ignored.
    /// </summary>
    private static int CountLines(string text, string line) =>
        text.Split('\n').Count(l => l.TrimEnd('\r') == line);
}
