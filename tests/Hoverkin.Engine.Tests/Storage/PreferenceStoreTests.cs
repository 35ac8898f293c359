/*
 * Checks that integer preferences persist between hosts sharing a data directory, and that a
 * damaged file is set aside before being replaced. Each restart is played by disposing one
 * TestHost and opening another on the same TempFolder; the order matters, since disposal is the
 * last chance for unsaved values to reach the disk.
 */
using Hoverkin.Engine.Storage;

namespace Hoverkin.Engine.Tests.Storage;

public sealed class PreferenceStoreTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PreferencesSurviveARestart(bool explicitSave)
    {
        using var data = new TempFolder();
        using (var first = new TestHost([], null, data.Path))
        {
            var p = first.Host.Preferences;
            p.SetInt("drone.consent.ads.v1", 2);
            p.SetInt("volume", -5);
            p.SetInt("gone", 1);
            p.DeleteKey("gone");
            // In the false case nothing calls Save, so the values must be on disk by the time the
            // using block has disposed the host.
            if (explicitSave)
            {
                Assert.True(p.Save());
            }
        }

        using var second = new TestHost([], null, data.Path);
        var q = second.Host.Preferences;
        Assert.Equal(2, q.GetInt("drone.consent.ads.v1"));
        // The fallback 7 differs from the stored -5, so a lost key cannot pass.
        Assert.Equal(-5, q.GetInt("volume", 7));
        Assert.False(q.HasKey("gone"));
        Assert.Equal(7, q.GetInt("gone", 7));
        Assert.Empty(second.Warnings);
    }

    [Theory]
    [InlineData("{ \"volume\": 3,", 0)]
    [InlineData("[1, 2]", 0)]
    [InlineData("\"text\"", 0)]
    [InlineData("{ \"volume\": 3, \"name\": \"x\", \"ratio\": 0.5, \"big\": 99999999999 }", 3)]
    public void UnreadablePreferencesAreKeptAsBadBeforeTheyAreOverwritten(string text, int volumeRead)
    {
        using var data = new TempFolder();
        var path = data.Write(PreferenceStore.FileName, text);

        using (var host = new TestHost([], null, data.Path))
        {
            var p = host.Host.Preferences;
            // The first three texts are unusable as a whole, so volume falls back to 0. The last
            // is valid JSON with entries that are not ints, such as 99999999999, above the int
            // maximum of 2147483647; its volume still reads as 3.
            Assert.Equal(volumeRead, p.GetInt("volume"));
            Assert.Single(host.Warnings);
            p.SetInt("volume", 4);
            Assert.True(p.Save());
        }

        // The copy must hold the text from before the save, including the entries that could not
        // be read.
        Assert.Equal(text, File.ReadAllText(path + ".bad"));
        using var after = new TestHost([], null, data.Path);
        Assert.Equal(4, after.Host.Preferences.GetInt("volume"));
        Assert.Empty(after.Warnings);
    }

    [Fact]
    public void UntouchedStoreWritesNothing()
    {
        using var data = new TempFolder();
        using (var host = new TestHost([], null, data.Path))
        {
            // Reading a missing key returns the default without adding it, so disposal has nothing
            // to write.
            Assert.Equal(0, host.Host.Preferences.GetInt("anything"));
        }

        Assert.False(File.Exists(Path.Combine(data.Path, PreferenceStore.FileName)));
    }
}
