/*
 * Checks that a file write either takes full effect or leaves the old content, by calling
 * AtomicFile on real files in a TempFolder. The tests break the write at different points: inside
 * the writer callback, at the final replacement, and through a leftover from an earlier run. After
 * each, they look at both the target and the temporary files beside it.
 */
using System.Text;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Engine.Tests.Storage;

public sealed class AtomicFileTests
{
    /// <summary>
    /// Searches just the given folder, not its subfolders, so callers must pass the folder that
    /// holds the target.
    /// </summary>
    private static string[] Leftovers(string dir) => Directory.GetFiles(dir, "*" + AtomicFile.TempSuffix);

    [Fact]
    public void WriteReplacesTheWholeFileAndLeavesNoTemporaryFile()
    {
        using var dir = new TempFolder();
        // The "sub" folder does not exist yet, so the first write has to create it.
        var path = Path.Combine(dir.Path, "sub", "profile.json");

        // The first text is longer than the second, so an overwrite without truncation would leave
        // a visible tail.
        AtomicFile.WriteAllText(path, "first, and longer");
        AtomicFile.WriteAllText(path, "second");

        Assert.Equal("second", File.ReadAllText(path));
        Assert.Empty(Leftovers(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void WriteThatFailsHalfwayLeavesTheOldFileIntact()
    {
        using var dir = new TempFolder();
        var path = dir.Write("log.csv", "old,complete\n");

        // The callback fails after some bytes are written, and its own exception must reach the
        // caller with its message unchanged.
        var ex = Assert.Throws<IOException>(() => AtomicFile.WriteAll(path, s =>
        {
            s.Write(Encoding.UTF8.GetBytes("new,half"));
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", ex.Message);
        Assert.Equal("old,complete\n", File.ReadAllText(path));
        Assert.Empty(Leftovers(dir.Path));
    }

    [Fact]
    public void RenameOverSomethingThatCannotBeReplacedLeavesItAndNoTemporaryFile()
    {
        using var dir = new TempFolder();
        var target = Path.Combine(dir.Path, "taken");
        // A non-empty folder under the target's name makes the replacement fail even though the
        // new content could be written.
        Directory.CreateDirectory(target);
        File.WriteAllText(Path.Combine(target, "inside.txt"), "keep");

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(target, "x"));

        Assert.Equal("keep", File.ReadAllText(Path.Combine(target, "inside.txt")));
        Assert.Empty(Leftovers(dir.Path));
    }

    [Fact]
    public void TemporaryFileLeftByACrashChangesNothing()
    {
        using var dir = new TempFolder();
        var path = dir.Write("preferences.json", """{ "a": 1 }""");
        dir.Write(".preferences.json.0badf00d" + AtomicFile.TempSuffix, "{ half");
        var otherFilesTemp = dir.Write(".profile.json.0badf00d" + AtomicFile.TempSuffix, "{ half");

        Assert.Equal("""{ "a": 1 }""", AtomicFile.TryReadAllText(path, out var error));
        Assert.Null(error);
        AtomicFile.WriteAllText(path, """{ "a": 2 }""");
        Assert.Equal("""{ "a": 2 }""", File.ReadAllText(path));

        // The next successful write clears its own target's leftovers, and only those.
        Assert.Equal(new[] { otherFilesTemp }, Leftovers(dir.Path));
    }

    [Fact]
    public void KeepAsBadCopiesTheUnreadableFileAside()
    {
        using var dir = new TempFolder();
        var path = dir.Write("pilot-profile.json", "{ broken");

        Assert.True(AtomicFile.KeepAsBad(path));
        Assert.False(AtomicFile.KeepAsBad(Path.Combine(dir.Path, "missing.json")));

        Assert.Equal("{ broken", File.ReadAllText(path + ".bad"));
        // A missing file gives null text and a null error, so absence is not reported as a
        // failure.
        Assert.Null(AtomicFile.TryReadAllText(Path.Combine(dir.Path, "missing.json"), out var error));
        Assert.Null(error);
    }
}
