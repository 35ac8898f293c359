/*
 * Feeds one table of unusable names through both name checks and then through the lookups of a
 * running host: resources, pictures, scenes and the prefab reference inside a scene file. Each row
 * builds its own temporary content folder and host, so nothing carries over between cases. The
 * second test holds the other side of the rule: names that merely resemble device names must still
 * pass.
 */
using Hoverkin.Engine.Content;

namespace Hoverkin.Engine.Tests.Content;

/// <summary>Names from data or the command line that must never reach outside their folder or crash a lookup.</summary>
public sealed class HostilePathTests
{
    public static TheoryData<string, string> HostileNames() => new()
    {
        { "parent", ".." },
        { "parent inside", "Hoverkin/../../Secret" },
        { "rooted", "/etc/passwd" },
        { "rooted backslash", "\\Windows\\win.ini" },
        { "drive letter", "C:/Secret" },
        { "drive relative", "C:Secret" },
        { "UNC", "//server/share/Secret" },
        { "NUL inside", "Hoverkin/Sec\0ret" },
        { "control character", "Hoverkin/Sec\nret" },
        { "very long segment", new string('a', 300) },
        { "very long path", string.Join('/', Enumerable.Repeat(new string('b', 150), 20)) },
        { "device name", "CON" },
        { "device name in a folder", "Hoverkin/nul" },
        { "device name with extension", "Hoverkin/Com1.scene" },
        { "device with trailing space", "AUX " },
        { "trailing dot", "Hoverkin/Secret." },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void AHostileNameIsRefusedAsResourceSceneAndReusableObject(string what, string name)
    {
        using var content = new TempFolder();
        // Gives a climbing name something real to hit: "Hoverkin/../../Secret" counted from the
        // Resources folder ends at exactly this file.
        content.Write("Secret.json", """{ "title": "leaked" }""");
        // Serializing the name escapes backslashes, NUL and newlines, so the scene stays valid
        // JSON and the prefab lookup gets the name unchanged.
        content.Write("Scenes/Host.scene.json", $$"""{ "objects": [ { "name": "Gate", "prefab": {{System.Text.Json.JsonSerializer.Serialize(name)}} } ] }""");
        using var t = new TestHost([], content.Path);

        Assert.False(SafeNames.IsSafeResourcePath(name), what);
        Assert.False(SafeNames.IsSafeSceneName(name), what);
        // A failed assertion in here is also caught, and then shows up as a non-null exception
        // below.
        var ex = Record.Exception(() =>
        {
            Assert.Null(t.Host.Resources.Load<ResourceStoreTests.Catalog>(name));
            Assert.Null(t.Host.Resources.LoadPicture(name));
            Assert.False(t.Host.Scenes.LoadSceneNow(name));
            // A reusable object path in a scene file: the object is refused, the scene loads.
            Assert.True(t.Host.Scenes.LoadSceneNow("Host"));
        });
        Assert.Null(ex);
        Assert.NotEmpty(t.Warnings);
    }

    [Theory]
    [InlineData("Hoverkin/Store/DroneCatalog")]
    [InlineData("Hoverkin/UI/console.v2")]
    [InlineData("Drones/Auxiliary Quad")]
    public void OrdinaryNamesThatLookLikeDevicesStayAllowed(string name)
    {
        Assert.True(SafeNames.IsSafeResourcePath(name));
    }
}
