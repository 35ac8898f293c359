/*
 * Compares fonts rasterised off the main thread with raylib's own loading, and checks the log
 * filter and the font cache around them. Tests that upload or read back textures call
 * HiddenWindow.Open first, because raylib needs its graphics context for that; the others run
 * without a display. Window, console output, trace level and DesktopLog.Warning belong to the
 * whole process, so these tests sit in a non-parallel collection and put back what they swap.
 * AssertSameFace and TexturePixels carry the comparison down to the atlas pixels.
 */
using Hoverkin.Desktop.Gui;
using Hoverkin.Desktop.Hosting;
using Raylib_cs;

namespace Hoverkin.Desktop.Tests.Gui;

/// <summary>
/// With parallel running disabled, no other collection runs beside this one, so a swapped
/// Console.Out or log delegate cannot catch another test's lines. A test class that touches the
/// same state has to join by this name.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DesktopProcessState
{
    /// <summary>Tests that open a raylib window in the test process or swap <see cref="DesktopLog"/>'s outputs.</summary>
    public const string Name = "Desktop process-wide state";
}

/// <summary>A test that uses a window in the test process: it needs the process's own display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs the test when Skip is null and otherwise reports it as skipped with the text as
    /// the reason, so Problem can be assigned directly.
    /// </summary>
    public DisplayFactAttribute() => Skip = HiddenWindow.Problem;
}

/// <summary>A theory that uses a window in the test process.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = HiddenWindow.Problem;
}

/// <summary>One hidden raylib window for the class: raylib keeps a closed window's state, so it is opened once.</summary>
public sealed class HiddenWindow : IDisposable
{
    /// <summary>
    /// Null means a window can be opened. That takes both Linux and a non-empty DISPLAY; on other
    /// systems the window tests are skipped even if a desktop is present.
    /// </summary>
    public static string? Problem =>
        OperatingSystem.IsLinux() && !string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY"))
            ? null
            : "Needs a display on Linux: run the desktop tests under xvfb-run.";

    private bool open;

    /// <summary>
    /// Call this at the start of each test that needs the window, from the test's own thread. Later
    /// calls do nothing but assert. If the window did not become ready, the flag stays false, so
    /// the assertion fails and Dispose has nothing to close.
    /// </summary>
    public void Open()
    {
        if (!open)
        {
            // The flag only affects a window created after it, so it has to come before
            // InitWindow.
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "font test");
            open = Raylib.IsWindowReady();
        }

        Assert.True(open);
    }

    public void Dispose()
    {
        if (open)
        {
            Raylib.CloseWindow();
        }
    }
}

/// <summary>Faces rasterised on a worker against raylib's own one-call load, and the cache around them.</summary>
[Collection(DesktopProcessState.Name)]
public sealed unsafe class FontPrefetchTests : IClassFixture<HiddenWindow>
{
    private readonly HiddenWindow window;

    /// <summary>
    /// xUnit builds a new test object for each case but passes in the same fixture, which is how
    /// the single window outlives the cases.
    /// </summary>
    public FontPrefetchTests(HiddenWindow window) => this.window = window;

    private static readonly string FontsFolder = Path.Combine(AppContext.BaseDirectory, "content", "Fonts");
    private static readonly string Regular = Path.Combine(FontsFolder, "DejaVuSans.ttf");
    private static readonly string Bold = Path.Combine(FontsFolder, "DejaVuSans-Bold.ttf");

    [DisplayTheory]
    [InlineData("DejaVuSans.ttf", 11)]
    [InlineData("DejaVuSans.ttf", 14)]
    [InlineData("DejaVuSans-Bold.ttf", 12)]
    [InlineData("DejaVuSans.ttf", 46)]
    [InlineData("DejaVuSans-Bold.ttf", 120)]
    public void WorkerRasterMatchesRaylibsOwnLoadGlyphForGlyph(string file, int size)
    {
        window.Open();
        var data = File.ReadAllBytes(Path.Combine(FontsFolder, file));
        var codepoints = FontGlyphs.Codepoints;
        FontRaster? made = null;
        // Rasterising runs on a thread that does not own the graphics context, so it has to manage
        // without one. Join makes the result visible here before it is read, and the using
        // declaration then frees it even when an assertion fails.
        var worker = new Thread(() => made = FontRaster.Rasterise(data, size, codepoints));
        worker.Start();
        worker.Join();
        using var raster = made;
        Assert.NotNull(raster);

        // This call also uploads the atlas as a texture, which is why the window is opened first
        // even though the worker's half does not depend on it.
        var reference = Raylib.LoadFontFromMemory(".ttf", data, size, codepoints, codepoints.Length);
        try
        {
            Assert.Equal(reference.GlyphCount, raster.GlyphCount);
            Assert.Equal(codepoints.Length, raster.GlyphCount);
            // Equal rectangles mean that both atlases were packed alike, not just that the glyphs
            // match.
            Assert.Equal(new ReadOnlySpan<Rectangle>(reference.Recs, reference.GlyphCount).ToArray(), raster.Recs.ToArray());
            for (int i = 0; i < raster.GlyphCount; i++)
            {
                GlyphInfo a = reference.Glyphs[i], b = raster.Glyphs[i];
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.Equal((a.Image.Width, a.Image.Height, a.Image.Format), (b.Image.Width, b.Image.Height, b.Image.Format));
                // The length is computed from the reference image alone. It holds for the other
                // buffer because width, height and format were asserted equal just above; without
                // that check the span could read past the end.
                int bytes = Raylib.GetPixelDataSize(a.Image.Width, a.Image.Height, a.Image.Format);
                Assert.True(new ReadOnlySpan<byte>(a.Image.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(b.Image.Data, bytes)),
                    $"glyph U+{a.Value:X4} differs");
            }
        }
        finally
        {
            Raylib.UnloadFont(reference);
        }
    }

    [Fact]
    public void BytesThatAreNoFontGiveNoRaster()
    {
        // Unusable data is reported as null, not as an exception, so callers have to test the
        // result.
        Assert.Null(FontRaster.Rasterise("not a font at all, just some bytes"u8.ToArray(), 14, FontGlyphs.Codepoints));
    }

    [Theory]
    [InlineData(TraceLogLevel.Warning, "FONT: Character [0x%08x] size is bigger than expected font size", true)]
    [InlineData(TraceLogLevel.Error, "FONT: Character [0x%08x] size is bigger than expected font size", false)]
    [InlineData(TraceLogLevel.Warning, "FONT: Failed to process TTF font data", false)]
    [InlineData(TraceLogLevel.Warning, "FONT: Character [0x%08x] size is bigger than expected font size!", false)]
    public void OnlyTheTallGlyphWarningIsDropped(TraceLogLevel level, string format, bool dropped)
    {
        // A line is dropped only if both the level and the whole format text match: the same text
        // as an error, or with one extra exclamation mark, is kept. The unexpanded format is
        // compared, so one rule covers every character code.
        Assert.Equal(dropped, RaylibTrace.Dropped((int)level, System.Text.Encoding.ASCII.GetBytes(format)));
    }

    [Fact]
    public void RaylibsLogKeepsItsLinesLessTheTallGlyphWarning()
    {
        RaylibTrace.Install();
        var previousLevel = DesktopLog.RaylibLevel;
        var previousOut = Console.Out;
        using var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            // The three lines part ways here: the first passes the level but is filtered, the
            // second passes both, and the third is Info, below Warning, so raylib discards it
            // itself.
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.TraceLog(TraceLogLevel.Warning, "FONT: Character [0x%08x] size is bigger than expected font size");
            Raylib.TraceLog(TraceLogLevel.Warning, "TEXTURE: probe kept");
            Raylib.TraceLog(TraceLogLevel.Info, "below the level");
        }
        finally
        {
            Console.SetOut(previousOut);
            Raylib.SetTraceLogLevel(previousLevel);
        }

        Assert.Equal("WARNING: TEXTURE: probe kept\n", captured.ToString());
    }

    /// <summary>A prefetched face comes out as the on-demand one, texture pixels included; a size
    /// never prefetched still loads; a broken face falls back once whether or not its sizes were prefetched.</summary>
    [DisplayFact]
    public void PrefetchedOnDemandAndFailingFacesInAWindow()
    {
        var warnings = new List<string>();
        var previous = DesktopLog.Warning;
        DesktopLog.Warning = warnings.Add;
        // A random name keeps runs apart and lets the warning check below search for this exact
        // path.
        string notAFont = Path.Combine(Path.GetTempPath(), "hoverkin-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(notAFont, "no glyphs in here");
        try
        {
            window.Open();
            using (var prefetching = new FontCache(Regular, Bold))
            using (var onDemand = new FontCache(Regular, Bold))
            {
                // Sizes 46 and 12.2 are prepared here but fetched as 46 and 12. The count falling
                // from 2 to 0 shows that 12.2 and 12 lead to the same face and that Get uses up
                // the prepared raster.
                prefetching.Prefetch(46f, bold: false);
                prefetching.Prefetch(12.2f, bold: true);
                Assert.Equal(2, prefetching.PrefetchedCount);
                foreach (var (size, bold) in new[] { (46, false), (12, true) })
                {
                    var ahead = prefetching.Get(size, bold);
                    var late = onDemand.Get(size, bold);
                    Assert.False(ahead.BuiltIn);
                    AssertSameFace(late, ahead);
                }

                Assert.Equal(0, prefetching.PrefetchedCount);

                // Never prefetched: loaded on the spot, as before.
                var unknown = prefetching.Get(33f, bold: false);
                Assert.False(unknown.BuiltIn);
                Assert.Equal(FontGlyphs.Codepoints.Length, unknown.Font.GlyphCount);
                Assert.Equal(33, unknown.Font.BaseSize);
                // A second request has to return the same object, not a second load of the same
                // size.
                Assert.Same(unknown, prefetching.Get(33f, bold: false));
            }

            using (var broken = new FontCache(Regular, notAFont))
            {
                // Two bold sizes come from the unusable file and one regular size from a good one.
                // Both bold requests must get the built-in face while the regular one stays real,
                // and failed prefetches must not linger in the count.
                broken.Prefetch(20f, bold: true);
                broken.Prefetch(24f, bold: true);
                broken.Prefetch(20f, bold: false);
                Assert.True(broken.Get(20f, bold: true).BuiltIn);
                Assert.True(broken.Get(24f, bold: true).BuiltIn);
                Assert.True(broken.UsingFallback);
                Assert.False(broken.Get(20f, bold: false).BuiltIn);
                Assert.Equal(0, broken.PrefetchedCount);
            }

            // Two sizes failed, yet one warning may name the file. Filtering by path keeps
            // unrelated warnings from failing the test.
            Assert.Single(warnings, w => w.Contains(notAFont, StringComparison.Ordinal));
        }
        finally
        {
            DesktopLog.Warning = previous;
            File.Delete(notAFont);
        }
    }

    /// <summary>
    /// Counts are compared first because the glyph loop indexes both arrays up to the expected
    /// face's count.
    /// </summary>
    private static void AssertSameFace(FontFace expected, FontFace actual)
    {
        Font e = expected.Font, a = actual.Font;
        Assert.Equal((e.BaseSize, e.GlyphCount, e.GlyphPadding), (a.BaseSize, a.GlyphCount, a.GlyphPadding));
        Assert.Equal((e.Texture.Width, e.Texture.Height, e.Texture.Format), (a.Texture.Width, a.Texture.Height, a.Texture.Format));
        Assert.Equal(new ReadOnlySpan<Rectangle>(e.Recs, e.GlyphCount).ToArray(), new ReadOnlySpan<Rectangle>(a.Recs, a.GlyphCount).ToArray());
        for (int i = 0; i < e.GlyphCount; i++)
        {
            Assert.Equal((e.Glyphs[i].Value, e.Glyphs[i].OffsetX, e.Glyphs[i].OffsetY, e.Glyphs[i].AdvanceX),
                (a.Glyphs[i].Value, a.Glyphs[i].OffsetX, a.Glyphs[i].OffsetY, a.Glyphs[i].AdvanceX));
        }

        Assert.Equal(expected.FillTexel, actual.FillTexel);
        Assert.Equal(TexturePixels(e.Texture), TexturePixels(a.Texture));
    }

    /// <summary>
    /// Reads the texture back into an image in native memory. ToArray copies the pixels to managed
    /// memory before UnloadImage frees them, so the result stays valid.
    /// </summary>
    private static byte[] TexturePixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            return new ReadOnlySpan<byte>(image.Data, Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
