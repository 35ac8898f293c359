using System.Globalization;

namespace Hoverkin.Desktop.Hosting;

/// <summary>4× multisampling: on a graphics card (auto), always, or never.</summary>
internal enum MultisampleChoice
{
    Auto,
    On,
    Off,
}

/// <summary>
/// Diagnostic switches of the desktop program (documented in the README). Game switches pass through untouched.
/// </summary>
internal sealed class DesktopOptions
{
    public const int DefaultScreenshotFrame = 10;

    /// <summary>Frames to run before quitting; 0 runs until the window closes or the game quits.</summary>
    public int Frames { get; private set; }

    /// <summary>PNG written from the last frame of the run.</summary>
    public string? ScreenshotPath { get; private set; }

    /// <summary>Scene to start on instead of the game's start scene.</summary>
    public string? Scene { get; private set; }

    /// <summary>Mission id selected at start, as the command deck's card would.</summary>
    public string? SelectMission { get; private set; }

    /// <summary>Training lesson id selected at start.</summary>
    public string? SelectLesson { get; private set; }

    /// <summary>Flat colours instead of the lit shader (the baseline of the frame-time figures).</summary>
    public bool Unlit { get; private set; }

    /// <summary>No vsync and no frame cap.</summary>
    public bool Uncapped { get; private set; }

    /// <summary>Log the median and 99th-percentile frame time at exit.</summary>
    public bool FrameStats { get; private set; }

    /// <summary>The left mouse button acts as one finger on a touch screen.</summary>
    public bool TouchFromMouse { get; private set; }

    /// <summary>Scripted key presses by frame ("Space@30,W@40-90"), for unattended runs.</summary>
    public string? Keys { get; private set; }

    /// <summary>4× multisampling when the quality settings ask for it: auto leaves it off on a software rasteriser.</summary>
    public MultisampleChoice Msaa { get; private set; }

    /// <summary>Window size in pixels asked for on the command line; null opens the standard 1280 x 720.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>Airframe id flown for this run (diagnostic; the profile file is not changed).</summary>
    public string? SelectDrone { get; private set; }

    /// <summary>World render scale override (0.25..2); null leaves it to the quality settings.</summary>
    public float? ResolutionScale { get; private set; }

    public static DesktopOptions Parse(IReadOnlyList<string> args, Action<string> warn)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            switch (a.ToLowerInvariant())
            {
                case "--frames":
                    if (int.TryParse(next, NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames) && frames > 0)
                    {
                        o.Frames = frames;
                        i++;
                    }
                    else
                    {
                        warn($"--frames needs a positive whole number, got '{next}'.");
                    }

                    break;
                case "--screenshot":
                    if (!string.IsNullOrWhiteSpace(next) && !next.StartsWith("--", StringComparison.Ordinal))
                    {
                        o.ScreenshotPath = next;
                        i++;
                    }
                    else
                    {
                        warn("--screenshot needs a file path.");
                    }

                    break;
                case "--scene":
                    if (!string.IsNullOrWhiteSpace(next) && !next.StartsWith("--", StringComparison.Ordinal))
                    {
                        o.Scene = next;
                        i++;
                    }
                    else
                    {
                        warn("--scene needs a scene name.");
                    }

                    break;
                case "--select-mission" or "--select-lesson":
                    if (!string.IsNullOrWhiteSpace(next) && !next.StartsWith("--", StringComparison.Ordinal))
                    {
                        if (a.Equals("--select-mission", StringComparison.OrdinalIgnoreCase))
                        {
                            o.SelectMission = next;
                        }
                        else
                        {
                            o.SelectLesson = next;
                        }

                        i++;
                    }
                    else
                    {
                        warn($"{a} needs an id.");
                    }

                    break;
                case "--resolution-scale":
                    if (float.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out float scale) && float.IsFinite(scale) && scale > 0f)
                    {
                        o.ResolutionScale = Math.Clamp(scale, 0.25f, 2f);
                        i++;
                    }
                    else
                    {
                        warn($"--resolution-scale needs a number, got '{next}'.");
                    }

                    break;
                case "--msaa":
                    switch (next?.ToLowerInvariant())
                    {
                        case "auto":
                            o.Msaa = MultisampleChoice.Auto;
                            i++;
                            break;
                        case "on" or "4":
                            o.Msaa = MultisampleChoice.On;
                            i++;
                            break;
                        case "off" or "0":
                            o.Msaa = MultisampleChoice.Off;
                            i++;
                            break;
                        default:
                            warn($"--msaa needs auto, on or off, got '{next}'.");
                            break;
                    }

                    break;
                case "--keys":
                    if (!string.IsNullOrWhiteSpace(next) && !next.StartsWith("--", StringComparison.Ordinal))
                    {
                        o.Keys = next;
                        i++;
                    }
                    else
                    {
                        warn("--keys needs a list such as Space@30,W@40-90.");
                    }

                    break;
                case "--window":
                    if (TryParseSize(next, out var size))
                    {
                        o.WindowSize = size;
                        i++;
                    }
                    else
                    {
                        warn($"--window needs a size such as 1920x1080 (each side 320..7680), got '{next}'.");
                    }

                    break;
                case "--select-drone":
                    if (!string.IsNullOrWhiteSpace(next) && !next.StartsWith("--", StringComparison.Ordinal))
                    {
                        o.SelectDrone = next;
                        i++;
                    }
                    else
                    {
                        warn("--select-drone needs an airframe id such as racing-5.");
                    }

                    break;
                case "--unlit":
                    o.Unlit = true;
                    break;
                case "--uncapped":
                    o.Uncapped = true;
                    break;
                case "--frame-stats":
                    o.FrameStats = true;
                    break;
                case "--touch-from-mouse":
                    o.TouchFromMouse = true;
                    break;
            }
        }

        if (o.ScreenshotPath != null && o.Frames == 0)
        {
            o.Frames = DefaultScreenshotFrame;
        }

        return o;
    }

    private static bool TryParseSize(string? text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text?.Split('x', 'X');
        if (parts is not { Length: 2 }
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 320 || h < 320 || w > 7680 || h > 7680)
        {
            return false;
        }

        size = (w, h);
        return true;
    }
}
