/*
 * Checks the spelling warnings for command-line switches: a mistyped one yields a single warning
 * with the nearest known name, and valid lines yield none. Each case is written as one line and
 * split at spaces into arguments.
 */
namespace Hoverkin.Desktop.Tests.Hosting;

public class KnownSwitchesTests
{
    [Theory]
    [InlineData("--frame 5", "'--frame'", "'--frames'")]
    [InlineData("--frames 5 --screnshot a.png", "'--screnshot'", "'--screenshot'")]
    [InlineData("-capture-drone-showcas", "'-capture-drone-showcas'", "'-capture-drone-showcase'")]
    [InlineData("-Capture-Drone-Showcase", "'-Capture-Drone-Showcase'", "'-capture-drone-showcase'")]
    [InlineData("--selct-drone StarterQuad", "'--selct-drone'", "'--select-drone'")]
    [InlineData("-rcae", "'-rcae'", "'-race'")]
    public void AnUnknownSwitchGetsOneWarningNamingItAndTheNearestKnownOne(string line, string named, string nearest)
    {
        // Case matters for the single-dash switch here: -Capture-Drone-Showcase is reported
        // although only its capitals differ, while --FRAMES passes in the quiet cases below.
        var warnings = KnownSwitches.Warnings(line.Split(' ')).ToList();

        var warning = Assert.Single(warnings);
        Assert.Contains(named, warning);
        Assert.Contains("nearest known switch is " + nearest, warning);
    }

    [Theory]
    [InlineData("")]
    [InlineData("--frames 5 --screenshot shot.png --keys Space@8,W@10-60 --scene DesktopCheck")]
    [InlineData("--FRAMES 5 --Unlit --msaa off --uncapped --frame-stats --touch-from-mouse")]
    [InlineData("--resolution-scale -0.5 --window 800x600")]
    [InlineData("--scene -race -capture-world -stereo -capture-stereo -capture-menu")]
    [InlineData("-capture -capture-training -capture-areas -capture-store -capture-membership -capture-drone-showcase")]
    [InlineData("--select-mission M1 --select-lesson L1 --select-drone D1 --help -h -?")]
    [InlineData("--screenshot --frames 5")]
    public void KnownSwitchesAndTheirValuesPassQuietly(string line)
    {
        // The value -0.5 starts with a dash but is not reported as a switch. A missing value, as
        // in --screenshot --frames 5, also stays quiet here.
        Assert.Empty(KnownSwitches.Warnings(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
    }
}
