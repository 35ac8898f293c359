/*
 * Holds the usage text and the test that decides whether to show it. Program.Main calls Requested
 * before anything else and, when it is true, writes Text to standard output and returns 0, so
 * asking for help opens no window and starts no engine. The text is a constant kept by hand:
 * nothing derives it from KnownSwitches.All, so a new switch has to be entered in both.
 */
namespace Hoverkin.Desktop.Hosting;

/// <summary>What "--help" prints: every switch the program knows.</summary>
internal static class HelpText
{
    /// <summary>
    /// The indentation of the closing quotes is cut from each line, so the columns print as aligned
    /// here; a text line indented less than those quotes does not compile.
    /// </summary>
    public const string Text = """
        Hoverkin — offline FPV quadcopter flight simulator

        Usage: Hoverkin [switches]

        Game switches:
          -capture-drone-showcase  write Evidence/drone-showcase.png of the first scene, then quit (exact case)

        Checks and measurements:
          --frames N               run N frames, then quit
          --screenshot PATH        write the last frame as PNG to PATH (10 frames unless --frames is given)
          --keys LIST              scripted keys by frame, e.g. Space@8,W@10-60,C@20 (tap at a frame or hold over a range)
          --scene NAME             start on scene NAME instead of FlightLab
          --select-drone ID        fly airframe ID of the drone catalog (racing-5, micro-whoop, cinelifter,
                                   rescue-lifter, freestyle-5) for this run; the switch itself saves nothing
          --select-mission ID      select the mission ID at start, as its card in the command deck would
          --select-lesson ID       select the training lesson ID at start
          --resolution-scale F     draw the world at F x the window size (0.25..2)
          --window WxH             open the window at W x H pixels instead of 1280x720 (e.g. 1920x1080)
          --unlit                  flat colours instead of lighting
          --msaa auto|on|off       4x multisampling; auto (the default) leaves it off on a software rasteriser,
                                   where it about doubles the frame time
          --uncapped               no vsync and no frame cap
          --frame-stats            log median and 99th-percentile frame times at exit
          --raylib-baseline        draw the bench scene's cubes and text with raylib alone (no engine), the
                                   yardstick for the frame-time figures
          --touch-from-mouse       the left mouse button acts as a finger on a touch screen
          --help, -h               this text

        Player data (profile, preferences, flight logs, screenshots, Hoverkin.log) lives in $HOVERKIN_DATA_DIR
        when set, else in the per-user data folder.
        """;

    /// <summary>
    /// Looks at each argument wherever it stands, so "--scene -h" also asks for help. "--HELP"
    /// matches, "-H" does not, and an empty list gives false.
    /// </summary>
    public static bool Requested(IReadOnlyList<string> args) =>
        args.Any(a => string.Equals(a, "--help", StringComparison.OrdinalIgnoreCase) || a == "-h" || a == "-?");
}
