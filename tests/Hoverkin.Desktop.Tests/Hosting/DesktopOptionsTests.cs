/*
 * Pins down how command-line text becomes DesktopOptions, plus two helpers: telling software
 * renderers from graphics cards by name, and frame-time statistics. Parse returns its result and
 * reports problems through the callback it is given, so most tests collect the warnings in a list
 * and check both. A bad value costs one warning and leaves the option at its default.
 */
using Hoverkin.Desktop.Hosting;

namespace Hoverkin.Desktop.Tests.Hosting;

public class DesktopOptionsTests
{
    [Fact]
    public void ReadsDiagnosticSwitchesAndLeavesGameSwitchesAlone()
    {
        var warnings = new List<string>();

        // The mix covers several rules at once. Upper-case --FRAMES is accepted, -race and
        // -capture pass without a warning, and a scale of 0.1 is raised to 0.25 without one
        // either.
        var o = DesktopOptions.Parse(["-race", "--FRAMES", "30", "--screenshot", "out/a.png", "--scene", "DesktopBench", "--unlit", "--uncapped", "--frame-stats", "--resolution-scale", "0.1", "-capture"], warnings.Add);

        Assert.Empty(warnings);
        Assert.Equal(30, o.Frames);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal("DesktopBench", o.Scene);
        Assert.True(o.Unlit && o.Uncapped && o.FrameStats);
        Assert.Equal(0.25f, o.ResolutionScale);
        Assert.False(o.TouchFromMouse);
    }

    [Fact]
    public void SelectionSwitchesTakeTheIdAsWrittenAndAreListedInTheHelp()
    {
        var warnings = new List<string>();

        // Switch names match in any case, but the value keeps its capitals: Acro-First-Hover has
        // to come back unchanged.
        var o = DesktopOptions.Parse(["--Select-Mission", "pad-precision-landing", "--select-lesson", "Acro-First-Hover"], warnings.Add);

        Assert.Empty(warnings);
        Assert.Equal("pad-precision-landing", o.SelectMission);
        Assert.Equal("Acro-First-Hover", o.SelectLesson);
        Assert.Contains("--select-mission ID", HelpText.Text, StringComparison.Ordinal);
        Assert.Contains("--select-lesson ID", HelpText.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--frames", "zero" }, 0)]
    [InlineData(new[] { "--frames", "-4" }, 0)]
    [InlineData(new[] { "--frames" }, 0)]
    [InlineData(new[] { "--screenshot", "--unlit" }, 0)]
    [InlineData(new[] { "--resolution-scale", "NaN" }, 0)]
    [InlineData(new[] { "--msaa", "8" }, 0)]
    [InlineData(new[] { "--select-mission" }, 0)]
    [InlineData(new[] { "--select-lesson", "--unlit" }, 0)]
    public void BadValuesWarnOnceAndAreIgnored(string[] args, int frames)
    {
        var warnings = new List<string>();

        // When a switch stands where a value is expected, as in --screenshot --unlit, it is not
        // taken as the value; the missing value gives the one warning.
        var o = DesktopOptions.Parse(args, warnings.Add);

        Assert.Single(warnings);
        Assert.Equal(frames, o.Frames);
        Assert.Null(o.ResolutionScale);
    }

    [Theory]
    [InlineData("1920x1080", 1920, 1080, 0)]
    [InlineData("2400X1080", 2400, 1080, 0)]
    [InlineData("1920", 0, 0, 1)]
    [InlineData("100x100", 0, 0, 1)]
    [InlineData("-1920x1080", 0, 0, 1)]
    [InlineData("--unlit", 0, 0, 1)]
    public void WindowSizeIsReadOrRefusedWithOneWarning(string value, int width, int height, int warningCount)
    {
        var warnings = new List<string>();
        var o = DesktopOptions.Parse(["--window", value], warnings.Add);
        Assert.Equal(warningCount, warnings.Count);
        // A width of 0 in the data stands for no size at all, since a refused value leaves
        // WindowSize null. 100x100 is well formed but still refused.
        Assert.Equal(width == 0 ? null : (width, height), o.WindowSize);
    }

    [Theory]
    [InlineData(new string[0], "Auto")]
    [InlineData(new[] { "--msaa", "on" }, "On")]
    [InlineData(new[] { "--MSAA", "OFF" }, "Off")]
    [InlineData(new[] { "--msaa", "4" }, "On")]
    [InlineData(new[] { "--msaa", "off", "--msaa", "auto" }, "Auto")]
    public void MultisamplingChoiceDefaultsToAuto(string[] args, string expected)
    {
        // If the switch is repeated, the last one wins, so off followed by auto gives Auto. The
        // number 4 counts as On.
        Assert.Equal(Enum.Parse<MultisampleChoice>(expected), DesktopOptions.Parse(args, _ => { }).Msaa);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    public void SoftwareRasterisersAreToldFromGraphicsCards(string renderer, bool software)
    {
        // The Radeon name also contains LLVM, as the llvmpipe one does, so that word alone cannot
        // decide the matter.
        Assert.Equal(software, RendererProbe.IsSoftwareRenderer(renderer));
    }

    [Fact]
    public void ScreenshotWithoutFrameCountCapturesAFixedFrameAndQuits()
    {
        var o = DesktopOptions.Parse(["--screenshot", "shot.png"], _ => { });

        Assert.Equal(DesktopOptions.DefaultScreenshotFrame, o.Frames);
    }

    [Fact]
    public void FrameStatisticsSkipTheWarmUpAndUseNearestRank()
    {
        // The first two samples, 500 and 400, are skipped. The remaining six sort to 4, 5, 5, 6,
        // 7, 100. Nearest rank takes item ceil(0.5 × 6) = 3 for the median, which is 5 where
        // averaging the middle pair would give 5.5, and item ceil(0.99 × 6) = 6 for the 99th
        // percentile, which is 100. With no samples the answer is NaN.
        var stats = new FrameStatistics(warmUpFrames: 2);
        foreach (double ms in new[] { 500.0, 400.0, 5, 6, 4, 7, 5, 100 })
        {
            stats.Add(ms);
        }

        Assert.Equal(6, stats.Count);
        Assert.Equal(5.0, stats.Percentile(50));
        Assert.Equal(100.0, stats.Percentile(99));
        Assert.True(double.IsNaN(new FrameStatistics(0).Percentile(50)));
    }
}
