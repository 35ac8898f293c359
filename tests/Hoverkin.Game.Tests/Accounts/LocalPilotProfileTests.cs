/*
 * Exercises loading, repairing and saving the pilot profile against a real file in the data
 * directory of a GameStateHost. A typical test writes JSON with WriteProfile, triggers a load
 * through Current or Load, then checks the members, the log and the file. Current keeps one live
 * object that tests change in place before Save, while Load reads the file afresh and so shows
 * what reached the disk. A test file must therefore be written before Current is first read. Odd
 * but readable values are repaired without a log line, unreadable text gives defaults and one
 * warning, and a save that fails throws.
 */
using System.Text.Json;
using Hoverkin.Accounts;

namespace Hoverkin.Game.Tests.Accounts;

[Collection(ProcessWideState.Name)]
public sealed class LocalPilotProfileTests : IDisposable
{
    /// <summary>
    /// Must match the start of the logged warning exactly, since tests both count this text and
    /// check that the line starts with it.
    /// </summary>
    private const string LoadFailed = "[Hoverkin] Profile load failed: ";
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, theory rows included, so the
    /// host is built before and disposed after each one.
    /// </summary>
    private readonly GameStateHost _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void NoFileGivesDefaultsAndCreatesNothingUntilSaved()
    {
        var p = LocalPilotProfile.Current;

        Assert.Equal(1, p.schemaVersion);
        Assert.Equal("Guest Pilot", p.pilotName);
        Assert.Equal(MembershipTier.Guest, p.membership);
        Assert.Equal(0, p.experience);
        Assert.Equal(0, p.credits);
        Assert.Equal("freestyle-5", p.selectedDroneId);
        Assert.Equal(new[] { "freestyle-5" }, p.ownedDroneIds);
        Assert.Empty(p.completedLessonIds);
        // Reading Current must not write: the defaults exist only in memory until Save is called.
        Assert.False(File.Exists(_game.ProfilePath));
        Assert.Empty(_game.Host.Log.Lines);

        LocalPilotProfile.Save();
        Assert.True(File.Exists(_game.ProfilePath));
    }

    /// <summary>
    /// Each row pairs file content with a check of the repaired result. Credits and experience are
    /// held to 0 through 1,000,000, so 2,500,000 becomes 1,000,000 and -5 becomes 0. The free drone
    /// is put first when it is absent, by a case-sensitive comparison, so "Freestyle-5" does not
    /// count as owning it. Duplicates stay, as do a selected drone that is not owned, a newer
    /// schema version and an undefined tier number. Unknown members are ignored, and a bare JSON
    /// null gives the defaults.
    /// </summary>
    public static TheoryData<string, Action<LocalPilotProfileData>> NormalisationCases => new()
    {
        { """{"credits": 2500000, "experience": -5}""", p => { Assert.Equal(1_000_000, p.credits); Assert.Equal(0, p.experience); } },
        { """{"credits": -1, "experience": 1000001}""", p => { Assert.Equal(0, p.credits); Assert.Equal(1_000_000, p.experience); } },
        { """{"ownedDroneIds": ["racing-5"]}""", p => Assert.Equal(new[] { "freestyle-5", "racing-5" }, p.ownedDroneIds) },
        { """{"ownedDroneIds": ["racing-5", "freestyle-5", "racing-5"]}""", p => Assert.Equal(new[] { "racing-5", "freestyle-5", "racing-5" }, p.ownedDroneIds) },
        { """{"ownedDroneIds": ["Freestyle-5"]}""", p => Assert.Equal(new[] { "freestyle-5", "Freestyle-5" }, p.ownedDroneIds) },
        { """{"ownedDroneIds": null, "completedLessonIds": null}""", p => { Assert.Equal(new[] { "freestyle-5" }, p.ownedDroneIds); Assert.Empty(p.completedLessonIds); } },
        { """{"ownedDroneIds": []}""", p => Assert.Equal(new[] { "freestyle-5" }, p.ownedDroneIds) },
        { """{"pilotName": "  Ace  "}""", p => Assert.Equal("Ace", p.pilotName) },
        { """{"pilotName": " \t "}""", p => Assert.Equal("Guest Pilot", p.pilotName) },
        { """{"pilotName": null}""", p => Assert.Equal("Guest Pilot", p.pilotName) },
        { """{"schemaVersion": 0}""", p => Assert.Equal(1, p.schemaVersion) },
        { """{"schemaVersion": -3}""", p => Assert.Equal(1, p.schemaVersion) },
        { """{"schemaVersion": 2}""", p => Assert.Equal(2, p.schemaVersion) },
        { """{"membership": 9}""", p => Assert.Equal((MembershipTier)9, p.membership) },
        { """{"membership": 2}""", p => Assert.Equal(MembershipTier.ProPilot, p.membership) },
        { """{"membership": "FreePilot"}""", p => Assert.Equal(MembershipTier.FreePilot, p.membership) },
        { """{"selectedDroneId": "   "}""", p => Assert.Equal("freestyle-5", p.selectedDroneId) },
        { """{"selectedDroneId": "cinema-7"}""", p => { Assert.Equal("cinema-7", p.selectedDroneId); Assert.Equal(new[] { "freestyle-5" }, p.ownedDroneIds); } },
        { """{"completedLessonIds": ["a", "a"]}""", p => Assert.Equal(new[] { "a", "a" }, p.completedLessonIds) },
        { "{}", p => Assert.Equal("Guest Pilot", p.pilotName) },
        { "null", p => Assert.Equal(new[] { "freestyle-5" }, p.ownedDroneIds) },
        { """{"credits": 120, "futureMember": {"x": 1}}""", p => Assert.Equal(120, p.credits) },
    };

    [Theory]
    [MemberData(nameof(NormalisationCases))]
    public void ReadableFileIsRepairedSilently(string json, Action<LocalPilotProfileData> check)
    {
        _game.WriteProfile(json);

        var p = LocalPilotProfile.Load();

        check(p);
        // Silence matters here: a repaired value must not be reported as a failed load.
        Assert.Equal(0, _game.Host.Log.Count("[Hoverkin]"));
    }

    /// <summary>
    /// The rows mix broken syntax with valid JSON of the wrong shape: text or 2.5 where a whole
    /// number belongs, a string or an array where a list or an object belongs. 99999999999 fails
    /// because it exceeds the int limit of 2,147,483,647, unlike 2,500,000, which fits and is
    /// merely clamped.
    /// </summary>
    [Theory]
    [InlineData("this is not JSON")]
    [InlineData("""{"credits": 100, "pilotName": "Ace" """)]
    [InlineData("""{"credits": "lots"}""")]
    [InlineData("""{"credits": 2.5}""")]
    [InlineData("""{"credits": 99999999999}""")]
    [InlineData("""{"ownedDroneIds": "racing-5"}""")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void UnreadableFileLogsOneWarningAndGivesDefaultsLeavingTheFile(string broken)
    {
        _game.WriteProfile(broken);

        var p = LocalPilotProfile.Current;

        Assert.Equal(1, _game.Host.Log.Count(LoadFailed));
        var line = Assert.Single(_game.Host.Log.Lines, l => l.Text.StartsWith(LoadFailed, StringComparison.Ordinal));
        Assert.Equal(Engine.Hosting.LogLevel.Warning, line.Level);
        Assert.True(line.Text.Length > LoadFailed.Length, "the failure's message follows the prefix");
        Assert.Equal("Guest Pilot", p.pilotName);
        // Some rows hold a readable credits value such as 100 before the break, so zero here shows
        // that nothing is salvaged from a file that fails part way.
        Assert.Equal(0, p.credits);
        Assert.Equal(new[] { "freestyle-5" }, p.ownedDroneIds);
        Assert.Equal(broken, _game.ReadProfile());
        // The load only reads. The backup copy is made by the next Save, not at the moment of
        // failure.
        Assert.False(File.Exists(_game.ProfilePath + ".bad"));
    }

    [Fact]
    public void FirstSaveAfterAFailedLoadKeepsTheBrokenFileAsBad()
    {
        const string broken = """{"credits": 75000, "pilotName": "Ace", "ownedDroneIds": ["racing-5" """;
        // An older backup is already in place, so the save has to replace it rather than stop at
        // the existing file.
        File.WriteAllText(_game.ProfilePath + ".bad", "an older broken profile");
        _game.WriteProfile(broken);

        // This first read of Current performs the failed load, which is what makes the following
        // Save set the broken file aside.
        LocalPilotProfile.Current.credits = 10;
        LocalPilotProfile.Save();
        // The second save must not back up again, or the good profile holding 10 credits would
        // replace the broken text in the backup.
        LocalPilotProfile.Current.credits = 20;
        LocalPilotProfile.Save();

        Assert.Equal(broken, File.ReadAllText(_game.ProfilePath + ".bad"));
        Assert.Equal(20, LocalPilotProfile.Load().credits);
        Assert.Equal(1, _game.Host.Log.Count(LoadFailed));
    }

    [Fact]
    public void SaveThatCannotKeepTheBrokenFileFailsInsteadOfOverwritingIt()
    {
        const string broken = """{"credits": 75000, "pilotName": "Ace" """;
        _game.WriteProfile(broken);
        // A folder where the backup belongs makes keeping the broken file impossible.
        Directory.CreateDirectory(_game.ProfilePath + ".bad");
        LocalPilotProfile.Current.credits = 10;

        Assert.ThrowsAny<IOException>(LocalPilotProfile.Save);

        // Keeping the backup comes before writing the profile, so when it fails the only copy of
        // the broken text is still in place.
        Assert.Equal(broken, _game.ReadProfile());
        Assert.Equal(10, LocalPilotProfile.Current.credits);

        // Once the backup can be made, the next save keeps the broken file and writes the profile.
        Directory.Delete(_game.ProfilePath + ".bad");
        // The failed attempt must not clear the memory that a broken file is waiting, otherwise
        // this retry would overwrite it without a backup.
        LocalPilotProfile.Save();
        Assert.Equal(broken, File.ReadAllText(_game.ProfilePath + ".bad"));
        Assert.Equal(10, LocalPilotProfile.Load().credits);
    }

    [Fact]
    public void SaveAfterAGoodLoadLeavesNoBadFile()
    {
        _game.WriteProfile("""{"credits": 5}""");

        LocalPilotProfile.Current.credits = 6;
        LocalPilotProfile.Save();

        Assert.False(File.Exists(_game.ProfilePath + ".bad"));
    }

    [Fact]
    public void SaveThenLoadKeepsEveryMember()
    {
        // The values are chosen to pass the load's repairs unchanged: credits sit exactly on the
        // cap, the name has no outer spaces and the free drone is already owned. Undefined tier 9,
        // the duplicate drone and the empty lesson id must survive as they are.
        var p = LocalPilotProfile.Current;
        p.schemaVersion = 3;
        p.pilotName = "Night Owl — Ünal";
        p.membership = (MembershipTier)9;
        p.experience = 123_456;
        p.credits = 1_000_000;
        p.selectedDroneId = "racing-5";
        p.ownedDroneIds = new List<string> { "freestyle-5", "racing-5", "racing-5", "Micro-2" };
        p.completedLessonIds = new List<string> { "basics-arm-and-hover", "pad-precision-landing", "" };

        LocalPilotProfile.Save();
        var loaded = LocalPilotProfile.Load();

        // Comparing serialised text also covers experience, credits and the selected drone, which
        // have no assertion of their own below.
        Assert.Equal(Json(p), Json(loaded));
        Assert.Equal(3, loaded.schemaVersion);
        Assert.Equal("Night Owl — Ünal", loaded.pilotName);
        Assert.Equal((MembershipTier)9, loaded.membership);
        Assert.Equal(new[] { "freestyle-5", "racing-5", "racing-5", "Micro-2" }, loaded.ownedDroneIds);
        Assert.Equal(new[] { "basics-arm-and-hover", "pad-precision-landing", "" }, loaded.completedLessonIds);
        Assert.Empty(_game.Host.Log.Lines);
    }

    [Fact]
    public void FileHoldsExactlyTheMembersInOrderWithTheTierAsANumber()
    {
        LocalPilotProfile.Current.membership = MembershipTier.ProPilot;
        LocalPilotProfile.Save();

        var text = _game.ReadProfile();
        using var doc = JsonDocument.Parse(text);
        var members = doc.RootElement.EnumerateObject().ToList();

        // Both names and order are compared, so adding, renaming or moving a serialised member
        // fails here.
        Assert.Equal(
            new[] { "schemaVersion", "pilotName", "membership", "experience", "credits", "selectedDroneId", "ownedDroneIds", "completedLessonIds" },
            members.Select(m => m.Name));
        // Index 2 is membership. Loading accepts the tier's name as well, but saving must write
        // its number, 2 for ProPilot.
        Assert.Equal(JsonValueKind.Number, members[2].Value.ValueKind);
        Assert.Equal(2, members[2].Value.GetInt32());
        Assert.Contains('\n', text);
    }

    [Fact]
    public void CurrentIsLoadedOnceAndNeverReadAgain()
    {
        _game.WriteProfile("""{"credits": 40}""");
        var first = LocalPilotProfile.Current;

        // The file changes behind the live profile's back: Current has to keep 40, while Load sees
        // 999 and returns a separate object.
        _game.WriteProfile("""{"credits": 999}""");

        Assert.Same(first, LocalPilotProfile.Current);
        Assert.Equal(40, LocalPilotProfile.Current.credits);
        Assert.Equal(999, LocalPilotProfile.Load().credits);
        Assert.NotSame(first, LocalPilotProfile.Load());
    }

    [Fact]
    public void SaveRecreatesAMissingDataDirectory()
    {
        var p = LocalPilotProfile.Current;
        p.credits = 77;
        // The profile is loaded and changed first, so only the save meets the missing directory.
        Directory.Delete(_game.DataDir, recursive: true);

        LocalPilotProfile.Save();

        Assert.Equal(77, LocalPilotProfile.Load().credits);
    }

    [Fact]
    public void WriteFailureReachesTheCallerAndKeepsTheInMemoryChange()
    {
        // A folder where the file belongs makes every write fail.
        Directory.CreateDirectory(_game.ProfilePath);
        var p = LocalPilotProfile.Current;
        p.credits = 500;

        Assert.ThrowsAny<IOException>(LocalPilotProfile.Save);
        Assert.Equal(500, LocalPilotProfile.Current.credits);
        // A save that fails must remove its temporary file. The search includes subfolders because
        // the profile path is itself a folder here.
        Assert.Empty(Directory.GetFiles(_game.DataDir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void OwnsComparesIdsExactly()
    {
        // Only racing-5 is in the file, so owning freestyle-5 below depends on the repair done by
        // the load. A different case or a trailing space makes another id.
        _game.WriteProfile("""{"ownedDroneIds": ["racing-5"]}""");

        Assert.True(LocalPilotProfile.Owns("racing-5"));
        Assert.True(LocalPilotProfile.Owns("freestyle-5"));
        Assert.False(LocalPilotProfile.Owns("Racing-5"));
        Assert.False(LocalPilotProfile.Owns("racing-5 "));
    }

    /// <summary>
    /// The sum stops at both ends without wrapping: 20 - 50 gives 0, and 2 + int.MaxValue stays at
    /// int.MaxValue. The 1,000,000 cap is not applied here, so 999,990 + 100 gives 1,000,090.
    /// </summary>
    [Theory]
    [InlineData(20, -50, 0)]
    [InlineData(20, -20, 0)]
    [InlineData(20, 30, 50)]
    [InlineData(999_990, 100, 1_000_090)]
    [InlineData(2, int.MaxValue, int.MaxValue)]
    public void AddExperienceNeverGoesBelowZeroAndSaves(int start, int value, int expected)
    {
        LocalPilotProfile.Current.experience = start;

        LocalPilotProfile.AddExperience(value);

        Assert.Equal(expected, LocalPilotProfile.Current.experience);
        // The raw text is checked because Load would clamp 1,000,090 to 1,000,000 and hide what
        // was written. The match relies on the serialiser putting a space after the colon.
        Assert.Contains($"\"experience\": {expected}", _game.ReadProfile(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives two profiles a form that compares by value, lists included.
    /// </summary>
    private static string Json(LocalPilotProfileData p) => Engine.Storage.Json.Serialize(p);
}
