/*
 * Checks the screenshot writer against the real disk: a picture written over an old file must
 * decode back to the same pixels, and a path that cannot be written must give false and one
 * warning. Both tests work under a temp folder that Dispose removes afterwards.
 */
using Hoverkin.Desktop.Capture;
using Hoverkin.Desktop.Hosting;
using StbImageSharp;

namespace Hoverkin.Desktop.Tests.Capture;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because a test below
/// swaps the static DesktopLog.Warning.
/// </summary>
[Collection(Hoverkin.Desktop.Tests.Gui.DesktopProcessState.Name)]
public sealed class PngScreenshotWriterTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hoverkin-png-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void WritesDecodablePngIntoNewFolderAndReplacesOldFileWithoutLeftovers()
    {
        string path = Path.Combine(folder, "Evidence", "shot.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "old contents");
        byte[] rgba = Pattern(5, 3);

        Assert.True(PngScreenshotWriter.TryWrite(path, rgba, 5, 3));

        var decoded = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        Assert.Equal(rgba, decoded.Data);
        // Lists the whole folder, so a temporary file left beside the picture would fail here.
        Assert.Equal(["shot.png"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void UnwritablePathWarnsOnceAndReturnsFalse()
    {
        // A directory already holds this name, so no file can be written there.
        string path = Path.Combine(folder, "taken");
        Directory.CreateDirectory(path);
        var warnings = new List<string>();
        var previous = DesktopLog.Warning;
        DesktopLog.Warning = warnings.Add;
        try
        {
            Assert.False(PngScreenshotWriter.TryWrite(path, Pattern(2, 2), 2, 2));
        }
        finally
        {
            DesktopLog.Warning = previous;
        }

        Assert.Single(warnings);
        Assert.Contains(path, warnings[0]);
        Assert.Empty(Directory.GetFiles(folder));
    }

    private static byte[] Pattern(int width, int height)
    {
        var data = new byte[width * height * 4];
        for (int i = 0; i < data.Length; i++)
        {
            // The remainder stays below 251, so the cast loses nothing: byte 8 is 296 % 251 = 45.
            data[i] = (byte)(i * 37 % 251);
        }

        for (int i = 3; i < data.Length; i += 4)
        {
            data[i] = 255;
        }

        return data;
    }
}
