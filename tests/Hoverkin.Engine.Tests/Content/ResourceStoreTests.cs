/*
 * Checks how the resource store turns a path into a typed JSON object or a picture, and what it
 * does when the path or the content is bad. Each store test writes files into a temporary folder,
 * starts a host on it through HostWith and loads by a path relative to Resources, without
 * extension. Failures are expected to give null plus a single warning, however often the load is
 * repeated, while a file that is simply absent gives null and no warning.
 */
using System.Numerics;
using Hoverkin.Engine.Content;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using StbImageWriteSharp;

namespace Hoverkin.Engine.Tests.Content;

public sealed class ResourceStoreTests
{
    /// <summary>
    /// Target type for the JSON tests. The initial values matter: a member absent from the file has
    /// to keep them, which the asset test checks through version and priceCredits.
    /// </summary>
    public sealed class Catalog
    {
        public string title = "untitled";
        public int version = 1;
        public List<Entry> entries = new();
        public Color accent = Color.White;
        public Vector3 spawn;
    }

    public sealed class Entry
    {
        public string id = string.Empty;
        public float priceCredits = 100f;
    }

    /// <summary>
    /// The host takes its content root from the folder, so the folder must outlive the host.
    /// Callers declare the folder first, as using declarations are disposed in reverse order.
    /// </summary>
    private static TestHost HostWith(TempFolder content) => new([], content.Path);

    /// <summary>
    /// Accepted paths are non-empty names joined by single forward slashes, and a dot inside a name
    /// is fine. Parent or current folder steps, a leading or trailing slash, a backslash, a drive
    /// prefix, a leading space, an empty string and null are refused.
    /// </summary>
    [Theory]
    [InlineData("Hoverkin/Store/DroneCatalog", true)]
    [InlineData("Hoverkin/UI/logo.v2", true)]
    [InlineData("Single", true)]
    [InlineData("../Secret", false)]
    [InlineData("Hoverkin/../../Secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("Hoverkin\\Store", false)]
    [InlineData("C:/Secret", false)]
    [InlineData("Hoverkin//Store", false)]
    [InlineData("./Hoverkin", false)]
    [InlineData("Hoverkin/", false)]
    [InlineData(" Hoverkin", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void ResourcePathSafety(string? path, bool safe)
    {
        Assert.Equal(safe, SafeNames.IsSafeResourcePath(path));
    }

    [Theory]
    [InlineData("../Secret")]
    [InlineData("Hoverkin/../../Secret")]
    [InlineData("/tmp/Secret")]
    public void UnsafePathIsRefusedWithOneWarningAndNeverRead(string path)
    {
        using var content = new TempFolder();
        // Both parent-step paths lead from Resources to this file. It has to exist, or a null
        // result could just mean that nothing was found.
        content.Write("Secret.json", """{ "title": "leaked" }""");
        content.Write("Resources/Hoverkin/Secret.json", """{ "title": "leaked" }""");
        using var t = HostWith(content);

        Assert.Null(t.Host.Resources.Load<Catalog>(path));
        Assert.Null(t.Host.Resources.Load<Catalog>(path));
        // The picture loader gets the same path after two typed loads, so the single warning below
        // covers repeats across both ways of loading.
        Assert.Null(t.Host.Resources.LoadPicture(path));

        Assert.Contains("Refused unsafe resource path", Assert.Single(t.Warnings), StringComparison.Ordinal);
    }

    [Fact]
    public void AssetLoadsTypedWithConstructorDefaultsAndIsCached()
    {
        using var content = new TempFolder();
        // Leaves out version and the first entry's priceCredits to exercise the defaults, and adds
        // an unknown member that must be skipped without a warning.
        content.Write("Resources/Hoverkin/Store/DroneCatalog.json", """
            { "title": "Hangar", "entries": [ { "id": "racer" }, { "id": "cine", "priceCredits": 250 } ],
              "accent": "#FF8000", "spawn": [1, 2, 3], "unknownMember": true }
            """);
        using var t = HostWith(content);

        var c = t.Host.Resources.Load<Catalog>("Hoverkin/Store/DroneCatalog")!;

        Assert.Equal("Hangar", c.title);
        Assert.Equal(1, c.version);
        Assert.Equal([("racer", 100f), ("cine", 250f)], c.entries.Select(e => (e.id, e.priceCredits)));
        Assert.Equal(Color.FromBytes(255, 0x80, 0), c.accent);
        Assert.Equal(new Vector3(1, 2, 3), c.spawn);
        // A second load returns the same instance, so callers share one object and a change made
        // by one is seen by the others.
        Assert.Same(c, t.Host.Resources.Load<Catalog>("Hoverkin/Store/DroneCatalog"));
        Assert.Null(t.Host.Resources.Load<Catalog>("Hoverkin/Store/Missing"));
        Assert.Empty(t.Warnings);
    }

    /// <summary>
    /// The cases are text cut off midway, a string where a number belongs, an array and a null in
    /// place of the root object, and a colour that cannot be parsed.
    /// </summary>
    [Theory]
    [InlineData("{ \"title\": ")]
    [InlineData("{ \"version\": \"two\" }")]
    [InlineData("[ 1 ]")]
    [InlineData("null")]
    [InlineData("{ \"accent\": \"orange\" }")]
    public void MalformedAssetIsOneWarningNamingItsPathAndCountsAsMissing(string text)
    {
        using var content = new TempFolder();
        content.Write("Resources/Hoverkin/Broken.json", text);
        using var t = HostWith(content);

        Assert.Null(t.Host.Resources.Load<Catalog>("Hoverkin/Broken"));
        // The repeat must give null again without adding a second warning.
        Assert.Null(t.Host.Resources.Load<Catalog>("Hoverkin/Broken"));

        var warning = Assert.Single(t.Warnings);
        Assert.StartsWith("[Hoverkin] ", warning, StringComparison.Ordinal);
        Assert.Contains("'Hoverkin/Broken'", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void PictureDecodesToRgbaWithTheTopRowFirst()
    {
        using var content = new TempFolder();
        // 2×2: red, green / blue, half-transparent white.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];
        using (var png = new MemoryStream())
        {
            new ImageWriter().WritePng(rgba, 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
            content.Write("Resources/Hoverkin/UI/Tiny.png", png.ToArray());
        }

        using var t = HostWith(content);
        var tex = t.Host.Resources.LoadPicture("Hoverkin/UI/Tiny")!;

        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.Equal(rgba, tex.Pixels);
        // With the top row first, (0, 1) is the third pixel, at bytes 8 to 11, which is blue. A
        // vertically flipped decode would give red here.
        Assert.Equal(Color.FromBytes(0, 0, 255), tex.GetPixel(0, 1));
        // The generic load and LoadPicture share one cached texture.
        Assert.Same(tex, t.Host.Resources.Load<Texture2D>("Hoverkin/UI/Tiny"));
        Assert.Empty(t.Warnings);
    }

    /// <summary>
    /// Covers a few stray bytes, a file that ends before any picture data, and an empty file.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    [InlineData(new byte[0])]
    public void UndecodablePictureIsOneWarningAndMissing(byte[] bytes)
    {
        using var content = new TempFolder();
        content.Write("Resources/Hoverkin/UI/Bad.png", bytes);
        using var t = HostWith(content);

        Assert.Null(t.Host.Resources.LoadPicture("Hoverkin/UI/Bad"));
        Assert.Null(t.Host.Resources.LoadPicture("Hoverkin/UI/Bad"));

        Assert.Contains("'Hoverkin/UI/Bad'", Assert.Single(t.Warnings), StringComparison.Ordinal);
    }
}
