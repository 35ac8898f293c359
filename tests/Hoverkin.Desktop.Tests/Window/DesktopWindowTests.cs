/*
 * Starts the desktop game as a child process on a virtual X screen and judges it by exit code, log
 * text and screenshot pixels. One run of the DesktopCheck scene is made on first use by the class
 * fixture and shared by the tests that only read its picture or log. Tests that need another
 * scene, switch or environment start a run of their own and dispose of it. The display comes from
 * the collection fixture, so its presence is asserted before a run starts on it. The no-display
 * tests sit outside that collection and expect a given exit code and a single stderr line.
 */
using StbImageSharp;

namespace Hoverkin.Desktop.Tests.Window;

/// <summary>The check scene, run once under the virtual screen and examined by several tests.</summary>
public sealed class CheckSceneRun : IDisposable
{
    /// <summary>
    /// Runs the game on first access, so building the fixture starts no process. A factory that
    /// throws has its exception cached, so the tests sharing the fixture fail with the same message
    /// instead of each launching the game again.
    /// </summary>
    private readonly Lazy<(GameRun Run, ImageResult? Picture)> result;

    public CheckSceneRun(VirtualScreen screen)
    {
        result = new Lazy<(GameRun, ImageResult?)>(() =>
        {
            Assert.True(screen.Display != null, screen.Problem);
            var run = GameRun.Start(screen.Display, null, "--scene", "DesktopCheck", "--frames", "12", "--screenshot", "Evidence/check.png");
            // The relative screenshot path lands here because the run's folder is the process's
            // working directory. GameRun.Start creates only the data directory, so the game has to
            // make Evidence itself.
            string png = Path.Combine(run.Folder, "Evidence", "check.png");
            // A missing picture is kept as null instead of thrown, so tests that need only the log
            // or exit code can still use the run.
            return (run, File.Exists(png) ? GameRun.ReadPng(png) : null);
        });
    }

    public GameRun Run => result.Value.Run;

    public ImageResult Picture => result.Value.Picture ?? throw new Xunit.Sdk.XunitException("No screenshot was written.\n" + Run.Report);

    public void Dispose()
    {
        // Reading Value without this check would launch the game just to dispose of it, or rethrow
        // the factory's cached exception.
        if (result.IsValueCreated)
        {
            result.Value.Run.Dispose();
        }
    }
}

/// <summary>
/// Sharing the collection gives the window test classes one VirtualScreen and keeps xUnit from
/// running them in parallel on it.
/// </summary>
[Collection(VirtualScreenCollection.Name)]
public sealed class DesktopWindowTests : IClassFixture<CheckSceneRun>
{
    private readonly VirtualScreen screen;
    private readonly CheckSceneRun check;

    public DesktopWindowTests(VirtualScreen screen, CheckSceneRun check)
    {
        this.screen = screen;
        this.check = check;
    }

    [WindowFact]
    public void CheckSceneExitsCleanlyWithAPictureOfTheWholeWindow()
    {
        check.Run.AssertExitedCleanly();
        Assert.Contains("[Hoverkin] Screenshot written: ", check.Run.Log);
        var png = check.Picture;
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(Pixels.DistinctColours(png) > 200, "the picture is (nearly) one flat colour");
        // Sky above the horizon, lit ground below.
        var (skyR, _, skyB) = Pixels.At(png, 640, 250);
        // Comparing blue with red, with a margin of 40, accepts any clearly blue sky without
        // fixing its exact shade.
        Assert.True(skyB > skyR + 40, $"no sky at the top: {skyR},{skyB}");
    }

    [WindowFact]
    public void ObjectAtPlusTwoZeroSixAppearsRightOfCentre()
    {
        var red = Pixels.Find(check.Picture, (r, g, b) => r > 110 && g < 50 && b < 50);

        Assert.True(red.Count > 2000, $"marker not found ({red.Count} red pixels)");
        // MinX is the left edge of the bounding box, so one matching pixel at or left of column
        // 640, the middle of 1280, fails this. A mirrored picture would be caught here.
        Assert.True(red.MinX > 640, $"marker reaches x={red.MinX}, left of centre");
        // The allowed band is 60 pixels either side of the middle row, 360.
        Assert.InRange(red.CentreY, 300, 420);
    }

    [WindowFact]
    public void FrameBankedRightDipsItsRightSideOnScreen()
    {
        var right = Pixels.Find(check.Picture, (r, g, b) => g > 200 && r < 60 && b < 60);
        var left = Pixels.Find(check.Picture, (r, g, b) => b > 200 && r < 60 && g < 60);

        Assert.True(right.Count > 20 && left.Count > 20, $"arm tips not found ({right.Count}, {left.Count})");
        Assert.True(right.CentreX > left.CentreX, "right tip is not on the right");
        // Rows count downwards, so the larger CentreY is the lower tip. The margin of 20 pixels
        // rules out a level or barely tilted frame.
        Assert.True(right.CentreY > left.CentreY + 20, $"right tip at y={right.CentreY:0}, left at y={left.CentreY:0}: not banked right");
    }

    [WindowFact]
    public void GuiMatrixOfHalfScaleDrawsAtHalfTheCoordinatesWithCrispSmallerText()
    {
        var png = check.Picture;

        // The panel is (1600, 200, 400, 200) in GUI space.
        var magenta = Pixels.Find(png, (r, g, b) => r > 240 && g < 20 && b > 240);
        // Half scale turns x 1600 into 800, y 200 into 100 and the size 400 by 200 into 200 by
        // 100. The maxima are inclusive, hence 999 and 199 rather than 1000 and 200.
        Assert.Equal((800, 100, 999, 199), (magenta.MinX, magenta.MinY, magenta.MaxX, magenta.MaxY));

        // Its 60-unit label must come out about 30 px tall and centred in the panel.
        var text = Pixels.Find(png, (r, g, b) => r > 240 && g > 240 && b > 240, 800, 100, 1000, 200);
        Assert.True(text.Count > 150, "no label text in the panel");
        // The panel's centre is (900, 150) on screen, which leaves 15 pixels of play across and 10
        // down.
        Assert.InRange(text.CentreX, 885, 915);
        Assert.InRange(text.CentreY, 140, 160);
        // Adding 1 turns the inclusive row bounds into a height. The drawn glyphs may be shorter
        // than the 30-pixel font size, so 30 is the upper limit.
        Assert.InRange(text.MaxY - text.MinY + 1, 18, 30);
        // Crisp: fully white pixels exist (a blurry upscale of a small atlas has none).
        Assert.True(Pixels.Find(png, (r, g, b) => r == 255 && g == 255 && b == 255, 800, 100, 1000, 200).Count > 60);
    }

    [WindowFact]
    public void ButtonHitTestingFollowsTheInverseGuiMatrixWithTheRealPointer()
    {
        // (200, 140) is inside the button as drawn; (500, 300) is only inside its unscaled GUI rectangle.
        Assert.Contains("Desktop check: pointer at (200,140) over button: True", check.Run.Log);
        Assert.Contains("Desktop check: pointer at (500,300) over button: False", check.Run.Log);
    }

    [WindowFact]
    public void SideBySideCamerasAndADepthOnlyInsetKeepToTheirViewports()
    {
        Assert.True(screen.Display != null, screen.Problem);
        using var run = GameRun.Start(screen.Display, null, "--scene", "DesktopSplit", "--frames", "5", "--screenshot", "split.png");
        run.AssertExitedCleanly();
        var png = run.Picture("split.png");

        var (lr, _, lb) = Pixels.At(png, 100, 40);
        Assert.True(lb > lr + 40, "left camera did not clear to the sky");
        // Right half: the solid background (0.1, 0.6, 0.2) beyond its 5 m far plane.
        Assert.Equal(((byte)26, (byte)153, (byte)51), Pixels.At(png, 800, 300));
        // The red marker at the right edge of the left view stops at the viewport border.
        var red = Pixels.Find(png, (r, g, b) => r > 110 && g < 50 && b < 50, 0, 230, 1280, 480);
        Assert.True(red.Count > 500);
        // Column 639 is the last one of the left half. The search ran across both halves, so red
        // spilling over the border would raise MaxX, while the lower limit of 600 makes sure the
        // marker comes close enough to the border to test the clipping. Starting at row 230 keeps
        // the inset's own red, searched above row 216, out of the result.
        Assert.InRange(red.MaxX, 600, 639);
        // The inset (drawn last, depth only) shows the ground from above over the green background.
        var (ir, ig, ib) = Pixels.At(png, 1000, 60);
        // The point (1000, 60) lies within the inset's rectangle, so finding the right camera's
        // exact background there would mean the inset left no trace.
        Assert.False((ir, ig, ib) == (26, 153, 51), "the inset camera was hidden by the camera drawn before it");
        var insetRed = Pixels.Find(png, (r, g, b) => r > 200 && g < 60 && b < 60, 960, 36, 1216, 216);
        Assert.True(insetRed.Count > 50, "the marker is not seen from above in the inset");
    }

    [WindowFact]
    public void ResolutionScaleRendersTheWorldSmallerAndKeepsTheGuiSharp()
    {
        Assert.True(screen.Display != null, screen.Problem);
        using var run = GameRun.Start(screen.Display, null, "--scene", "DesktopCheck", "--frames", "6", "--resolution-scale", "0.5", "--screenshot", "scaled.png");
        run.AssertExitedCleanly();
        var png = run.Picture("scaled.png");

        var red = Pixels.Find(png, (r, g, b) => r > 110 && g < 50 && b < 50);
        Assert.True(red.MinX > 640, "the upscaled world lost the mirror");
        var magenta = Pixels.Find(png, (r, g, b) => r > 240 && g < 20 && b > 240);
        // This is the same rectangle as in the full-resolution run, so the 0.5 must apply to the
        // world and leave GUI coordinates alone.
        Assert.Equal((800, 100, 999, 199), (magenta.MinX, magenta.MinY, magenta.MaxX, magenta.MaxY));
    }

    [WindowFact]
    public void BrokenFontsFallBackToTheBuiltInFontWithOneWarning()
    {
        Assert.True(screen.Display != null, screen.Problem);
        string content = Path.Combine(Path.GetTempPath(), "hoverkin-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Fonts"));
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        // The file exists under a font's name but holds plain text, so the failure tested is one
        // of parsing, not of a missing file.
        File.WriteAllText(Path.Combine(content, "Fonts", "DejaVuSans.ttf"), "not a font");
        try
        {
            using var run = GameRun.Start(screen.Display, new Dictionary<string, string?> { ["HOVERKIN_CONTENT_DIR"] = content }, "--scene", "DesktopCheck", "--frames", "4", "--screenshot", "fallback.png");

            run.AssertExitedCleanly();
            // Assert.Single fails on no match as well as on two, and both phrases have to stand on
            // the same log line.
            Assert.Single(run.Log.Split('\n'), l => l.Contains("could not be loaded", StringComparison.Ordinal) && l.Contains("built-in font", StringComparison.Ordinal));
            var png = run.Picture("fallback.png");
            // The heading still shows as text in the top-left corner.
            Assert.True(Pixels.Find(png, (r, g, b) => r > 230 && g > 230 && b > 230, 30, 20, 700, 80).Count > 100);
        }
        finally
        {
            // The content directory lies outside the run's folder, so disposing of the run does
            // not remove it. By this point the run inside the try has been disposed of, also when
            // an assertion failed.
            Directory.Delete(content, recursive: true);
        }
    }

    [WindowFact]
    public void AMissingSoundCardIsOneLogLineAndNothingOnStderr()
    {
        Assert.True(screen.Display != null, screen.Problem);
        string conf = Path.Combine(Path.GetTempPath(), "hoverkin-alsa-" + Guid.NewGuid().ToString("N") + ".conf");
        // A card that is not there, so the sound library fails loudly even on a machine with one.
        File.WriteAllText(conf, "pcm.!default { type hw card 29 }\nctl.!default { type hw card 29 }\n");
        try
        {
            // This entry replaces the null-device configuration that GameRun.Start sets, because
            // the caller's variables are applied last.
            using var run = GameRun.Start(screen.Display, new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = conf }, "--scene", "DesktopCheck", "--frames", "3");

            run.AssertExitedCleanly();
            // ALSA prints its errors to stderr by default, so an empty stream shows that those
            // messages were kept off it.
            Assert.True(run.StandardError.Trim().Length == 0, run.Report);
            Assert.Single(run.Log.Split('\n'), l => l.Contains("No sound device", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(conf);
        }
    }

    [WindowFact]
    public void UnwritableScreenshotPathWarnsAndTheGameCarriesOn()
    {
        Assert.True(screen.Display != null, screen.Problem);
        // Directories cannot be created under /proc, even by root, so the write fails whatever
        // rights the tests run with.
        using var run = GameRun.Start(screen.Display, null, "--scene", "DesktopCheck", "--frames", "3", "--screenshot", "/proc/hoverkin/shot.png");

        run.AssertExitedCleanly();
        Assert.Single(run.Log.Split('\n'), l => l.Contains("could not be written", StringComparison.Ordinal));
        Assert.DoesNotContain("Screenshot written", run.Log);
    }
}

/// <summary>
/// Stays out of the virtual screen collection and uses plain test attributes, so these tests run on
/// Linux machines without Xvfb too.
/// </summary>
public sealed class NoDisplayTests
{
    /// <summary>
    /// A null display makes GameRun.Start remove DISPLAY from the child's environment, while
    /// ":9876" leaves it set to a display number to connect to. Both cases must end the same way.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":9876")]
    public void WithoutADisplayTheGameExitsWithOneLineAndAnErrorCode(string? display)
    {
        // Returning early makes the test count as passed, not skipped, on other systems.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var run = GameRun.Start(display, null, "--frames", "1");

        Assert.True(run.ExitCode == Program.NoDisplayExitCode, run.Report);
        // Dropping empty entries keeps the final newline from counting as a second line.
        var lines = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("[Hoverkin] No display", lines[0]);
    }

    [Fact]
    public void ASocketLeftByADeadServerIsNoDisplay()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/tmp/.X11-unix"))
        {
            return;
        }

        // A number far above the ones Xvfb hands out, with a socket file nobody listens on.
        int number = 6000 + Random.Shared.Next(3000);
        // Local X clients reach display :N through the socket file XN in this directory, so the
        // file name must carry the same number that is passed as the display below.
        string socket = "/tmp/.X11-unix/X" + number;
        // An existing file may belong to a running server, and binding to its path would fail, so
        // the test gives up without touching it.
        if (File.Exists(socket))
        {
            return;
        }

        // Bound but never listening refuses connections exactly like the file of a server that died.
        using var stale = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        // Binding is what creates the socket file; without a call to Listen, connection attempts
        // are refused.
        stale.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(socket));
        try
        {
            Assert.True(File.Exists(socket), "no socket file");
            using var run = GameRun.Start(":" + number, null, "--frames", "1");

            Assert.True(run.ExitCode == Program.NoDisplayExitCode, run.Report);
            var lines = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith("[Hoverkin] No display", lines[0]);
        }
        finally
        {
            File.Delete(socket);
        }
    }
}
