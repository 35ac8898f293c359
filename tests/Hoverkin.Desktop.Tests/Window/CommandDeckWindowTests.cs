namespace Hoverkin.Desktop.Tests.Window;

/// <summary>The command deck's capture switch in the real game: one picture of the open deck, one log line, on real time.</summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class CommandDeckWindowTests
{
    private readonly VirtualScreen screen;

    public CommandDeckWindowTests(VirtualScreen screen) => this.screen = screen;

    [WindowFact]
    public void MembershipCaptureWritesOnePictureOfTheOpenDeckAndLogsOnce()
    {
        Assert.True(screen.Display != null, screen.Problem);

        // 300 frames at the 60 Hz cap: about 5 s, well past the capture's 2 s of real time.
        using var run = GameRun.Start(screen.Display, null, "-capture-membership", "--frames", "300");
        run.AssertExitedCleanly();
        string png = Path.Combine(run.DataDirectory, "Evidence", "simulator-membership.png");
        Assert.True(File.Exists(png), run.Report);
        Assert.Single(run.Log.Split('\n'), l => l.TrimEnd('\r').EndsWith("Evidence screenshot queued: " + png, StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(Path.Combine(run.DataDirectory, "Evidence")));

        var picture = GameRun.ReadPng(png);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        Assert.True(Pixels.DistinctColours(picture) > 200, "the picture is (nearly) one flat colour");
        // The accent-coloured brand in the top bar and the page title under it: the deck was open when the frame was taken.
        bool Accent(byte r, byte g, byte b) => r < 140 && g > 170 && b > 200;
        Assert.True(Pixels.Find(picture, Accent, 58, 42, 358, 70).Count > 60, "no brand in the top bar");
        Assert.True(Pixels.Find(picture, Accent, 50, 120, 750, 156).Count > 150, "no page title");
    }
}
