/*
 * Opens a window, draws the bench content in a plain loop and prints the median and 99th
 * percentile frame times when statistics are asked for. Run does the whole job in order: choose
 * the window flags, open the window, load the font, loop, report and close. Cube positions,
 * colours, camera and label texts repeat the bench scene by hand, with z negated, so both places
 * have to change together. Lamps, fog, cube rotation and label backgrounds are left out.
 */
using System.Diagnostics;
using System.Numerics;
using Hoverkin.Desktop.Gui;
using Hoverkin.Desktop.Hosting;
using Raylib_cs;

namespace Hoverkin.Desktop.Diagnostics;

/// <summary>
/// The bench scene's content drawn with raylib's own calls and no engine: 200 cubes, a ground plane and
/// 40 lines of text in the same window. The yardstick the desktop backend's frame times are compared with.
/// </summary>
internal static class PlainRaylibBaseline
{
    public const string Switch = "--raylib-baseline";

    public static bool Requested(IReadOnlyList<string> args) =>
        args.Any(a => string.Equals(a, Switch, StringComparison.OrdinalIgnoreCase));

    public static int Run(DesktopOptions options, string contentRoot, X11Connection? x11)
    {
        // Multisampled under the same rule as the game window, so the two compare like for like.
        var flags = ConfigFlags.ResizableWindow;
        // In Auto, an unknown (null) answer from the probe counts as hardware rendering and turns
        // multisampling on.
        bool multisample = options.Msaa == MultisampleChoice.On || (options.Msaa == MultisampleChoice.Auto && RendererProbe.SoftwareBeforeWindow(x11) != true);
        if (multisample)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (!options.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        RaylibTrace.Install();
        Raylib.SetTraceLogLevel(DesktopLog.RaylibLevel);
        // raylib reads these flags while it creates the window, so they have to be set before
        // InitWindow.
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(DesktopBackend.InitialWidth, DesktopBackend.InitialHeight, DesktopBackend.WindowTitle);
        // The renderer probe above was the last use of the connection, so Run closes it for the
        // caller.
        x11?.Dispose();
        // Zero means no frame limit.
        Raylib.SetTargetFPS(options.Uncapped ? 0 : 60);
        var fonts = FontCache.FromContent(contentRoot);
        var font = fonts.Get(14, bold: false).Font;
        var camera = new Camera3D(new Vector3(0f, 9f, 14f), new Vector3(0f, 0f, -16f), Vector3.UnitY, 62f, CameraProjection.Perspective);
        var texts = new string[40];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = $"LABEL {i:00}  ·  ALT {i * 3.5:0.0} m  ·  SPD {i * 1.25:0.00} m/s";
        }

        var stats = options.FrameStats ? new FrameStatistics(warmUpFrames: 30) : null;
        var watch = Stopwatch.StartNew();
        double last = 0.0;
        for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(130, 170, 220, 255));
            Raylib.BeginMode3D(camera);
            Raylib.DrawPlane(new Vector3(0f, -0.5f, -16f), new Vector2(60f, 60f), new Color(87, 107, 77, 255));
            for (int i = 0; i < 200; i++)
            {
                int x = i % 20, z = i / 20;
                var color = new Color((byte)(255 * (0.3f + 0.035f * x)), (byte)128, (byte)(255 * (0.9f - 0.07f * z)), (byte)255);
                // Red peaks at 0.965 × 255, about 246, so the byte casts above do not overflow.
                Raylib.DrawCube(new Vector3(-19f + x * 2f, 0.3f, -z * 3.2f), 0.9f, 0.9f, 0.9f, color);
            }

            Raylib.EndMode3D();
            for (int i = 0; i < texts.Length; i++)
            {
                // x starts at 26: the bench label's left edge at 20 plus its padding of 6.
                Raylib.DrawTextEx(font, texts[i], new Vector2(26f + (i / 20) * 620f, 24f + (i % 20) * 32f), 14f, 0f, Color.White);
            }

            Raylib.EndDrawing();
            // Taken after EndDrawing, which swaps buffers and waits for the frame limit, so a
            // capped run's times include the waiting.
            double now = watch.Elapsed.TotalSeconds;
            stats?.Add((now - last) * 1000.0);
            last = now;
            // Frames of 0 or less runs until the window is closed.
            if (options.Frames > 0 && frame >= options.Frames)
            {
                break;
            }
        }

        if (stats is { Count: > 0 })
        {
            double median = stats.Percentile(50), p99 = stats.Percentile(99);
            Console.WriteLine($"[Hoverkin] Frame times over {stats.Count} frames (plain raylib baseline, 200 cubes, 40 texts, multisampling {(multisample ? "4x" : "off")}): median {median:0.00} ms ({1000.0 / median:0} fps), 99th percentile {p99:0.00} ms");
        }

        // The font's texture belongs to the window's graphics context, so it is released before
        // the window closes.
        fonts.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
