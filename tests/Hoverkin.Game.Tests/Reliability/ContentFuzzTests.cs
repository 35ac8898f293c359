/*
 * Each pass writes one mutation of a valid JSON file, loads it as the game would and fails if
 * anything throws. AuthoredFiles supplies a theory case per JSON content file; that test damages
 * the file inside a temporary copy of the content and starts a new EngineHost on it for each
 * mutation. The two store tests keep one GameStateHost and overwrite its profile or preference
 * file in a loop, comparing the log before and after to see whether the file was refused. Random
 * sequences are seeded, so the mutation number in a failure message leads back to the same bytes.
 * Closing assertions demand enough warnings or refusals, so a file nobody reads cannot pass.
 */
using System.Text;
using Hoverkin.Accounts;
using Hoverkin.Engine.Content;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Storage;
using Hoverkin.Game.Tests.Accounts;
using Hoverkin.GameModes;

namespace Hoverkin.Game.Tests.Reliability;

/// <summary>
/// Damaged copies of every authored file, the profile and the preferences (fixed seeds): the game never throws,
/// it warns and goes on with defaults, and a damaged profile or preference file is kept as ".bad".
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ContentFuzzTests
{
    // HOVERKIN_FUZZ_SCALE=10 multiplies every count for a long run.
    private static readonly int Scale = int.TryParse(System.Environment.GetEnvironmentVariable("HOVERKIN_FUZZ_SCALE"), out int n) && n > 0 ? n : 1;
    /// <summary>
    /// Static fields initialise in textual order, so Scale has to stay above these two. An unset,
    /// non-numeric, zero or negative variable gives scale 1, hence 24 and 400; a scale of 10 gives
    /// 240 and 4000.
    /// </summary>
    private static readonly int MutationsPerFile = 24 * Scale;
    private static readonly int StoreMutations = 400 * Scale;

    public static TheoryData<string> AuthoredFiles()
    {
        var data = new TheoryData<string>();
        string root = ContentRoot.Locate();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Forward slashes on every platform keep the "Prefabs/" and "Scenes/" checks working
            // and give the same seed, since the path itself seeds the mutations.
            data.Add(Path.GetRelativePath(root, file).Replace('\\', '/'));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AuthoredFiles))]
    public void ADamagedAuthoredFileNeverStopsTheFlightLab(string relativePath)
    {
        string root = CopyContent();
        string target = Path.Combine(root, relativePath);
        // Read once before the loop, so each mutation starts from the undamaged bytes and damage
        // does not pile up.
        byte[] original = File.ReadAllBytes(target);
        // The seed is folded by hand because string.GetHashCode differs between processes. For
        // "ab" it runs 17 * 31 + 97 = 624, then 624 * 31 + 98 = 19442.
        var random = new Random(relativePath.Aggregate(17, (h, c) => h * 31 + c));
        int warned = 0;
        try
        {
            for (int i = 0; i < MutationsPerFile; i++)
            {
                var (what, bytes) = JsonMutator.Mutate(original, random);
                File.WriteAllBytes(target, bytes);
                // A data directory of its own keeps anything saved in one pass out of the next;
                // lying under root, it goes with the final delete.
                string data = Path.Combine(root, "data-" + i);
                Directory.CreateDirectory(data);
                var host = new EngineHost(new EngineHostOptions { Backend = new HeadlessBackend(), DataDirectory = data, ContentRoot = root, LogToConsole = false });
                try
                {
                    GameStartup.RegisterComponents(host.Registry);
                    // Catching the exception here lets the assertion below name the file, the
                    // mutation and the kind of damage.
                    var ex = Record.Exception(() =>
                    {
                        GameStartup.Start(host);
                        host.RunFrames(5, 1f / 60f);
                        // Starting the game need not place this prefab, so it is instantiated
                        // explicitly. TryCreate takes the path below "Prefabs/" without its
                        // extension; a name it refuses skips the step.
                        if (relativePath.StartsWith("Prefabs/", StringComparison.Ordinal)
                            && PrefabReference.TryCreate(relativePath["Prefabs/".Length..].Replace(PrefabReference.Extension, string.Empty, StringComparison.Ordinal), out var prefab))
                        {
                            // A reusable object placed while running, the way an airframe's visual model is.
                            SceneFileReader.Instantiate(host, prefab, host.CreateObject("Fuzz Parent").Transform);
                            host.RunFrames(5, 1f / 60f);
                        }

                        if (relativePath.StartsWith("Scenes/", StringComparison.Ordinal))
                        {
                            // Loads the damaged scene by its bare file name, even when it is not
                            // the one the game starts with.
                            host.Scenes.LoadSceneNow(Path.GetFileName(relativePath).Replace(".scene.json", string.Empty, StringComparison.Ordinal));
                            host.RunFrames(5, 1f / 60f);
                        }

                        LoadEveryCatalog(host);
                    });
                    Assert.True(ex is null, $"{relativePath}, mutation {i} ({what}): {ex}");
                    // Counts passes that drew at least one warning, not the warnings themselves.
                    warned += host.Log.Lines.Any(l => l.Level == LogLevel.Warning) ? 1 : 0;
                }
                finally
                {
                    host.Dispose();
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        // One warning among all passes is enough, because some mutations leave the file readable,
        // such as a removal of 0 characters.
        Assert.True(warned > 0, $"no damaged copy of {relativePath} drew a warning: is the file read at all?");
    }

    [Fact]
    public void ADamagedProfileLoadsAsDefaultsWithAWarningAndIsKeptAsBad()
    {
        using var game = new GameStateHost();
        var valid = new LocalPilotProfileData { credits = 1234, experience = 99, pilotName = "Fuzz" };
        valid.ownedDroneIds.Add("freestyle-5");
        byte[] original = Encoding.UTF8.GetBytes(Json.Serialize(valid));
        var random = new Random(23);
        int refused = 0;
        for (int i = 0; i < StoreMutations; i++)
        {
            var (what, bytes) = JsonMutator.Mutate(original, random);
            File.WriteAllBytes(game.ProfilePath, bytes);
            // Removes the copy left by an earlier pass; otherwise the existence check below could
            // succeed on an old file.
            File.Delete(game.ProfilePath + ".bad");
            // Has to come after the write and before the first use of Current, which must read
            // this pass's bytes.
            LocalPilotProfile.ResetForTests();
            // The log belongs to the shared host and grows over the loop, so only an increase over
            // this count concerns the current mutation.
            int before = game.Host.Log.Count("Profile load failed");

            var ex = Record.Exception(() =>
            {
                // These limits apply whether the file was refused or still parsed with a hostile
                // value, such as -2147483649 for credits. Saving afterwards must work too.
                var p = LocalPilotProfile.Current;
                Assert.InRange(p.credits, 0, PilotProgressionService.MaxStoredCredits);
                Assert.InRange(p.experience, 0, PilotProgressionService.MaxStoredExperience);
                Assert.Contains(LocalPilotProfileData.StarterDroneId, p.ownedDroneIds);
                Assert.False(string.IsNullOrWhiteSpace(p.pilotName));
                Assert.True(LocalPilotProfile.TrySave());
            });
            Assert.True(ex is null, $"mutation {i} ({what}): {ex}");

            if (game.Host.Log.Count("Profile load failed") > before)
            {
                refused++;
                Assert.True(File.Exists(game.ProfilePath + ".bad"), $"mutation {i} ({what}): the damaged profile was not kept");
                // The comparison runs after TrySave, so it also shows that saving left the kept
                // copy byte for byte as it was.
                Assert.Equal(bytes, File.ReadAllBytes(game.ProfilePath + ".bad"));
            }
        }

        // With 400 mutations at least 101 must be refused; the rest may still parse.
        Assert.True(refused > StoreMutations / 4, $"only {refused} of {StoreMutations} damaged profiles were refused");
    }

    [Fact]
    public void DamagedPreferencesStartEmptyOrPartialWithAWarningAndAreKeptAsBad()
    {
        using var game = new GameStateHost();
        byte[] original = Encoding.UTF8.GetBytes("{\n  \"mode\": 2,\n  \"volume\": 7,\n  \"invertPitch\": 1\n}\n");
        var random = new Random(2323);
        string path = Path.Combine(game.DataDir, PreferenceStore.FileName);
        int refused = 0;
        for (int i = 0; i < StoreMutations; i++)
        {
            var (what, bytes) = JsonMutator.Mutate(original, random);
            File.WriteAllBytes(path, bytes);
            File.Delete(path + ".bad");
            var log = game.Host.Log;
            // Any warning counts as a refusal here, whereas the profile test looks for one
            // particular message.
            int before = log.Lines.Count(l => l.Level == LogLevel.Warning);

            var ex = Record.Exception(() =>
            {
                // A new store per pass reads the file again. The value of "volume" is discarded
                // because a mutation may have changed it legitimately; only the absence of an
                // exception matters.
                var prefs = new PreferenceStore(game.DataDir, log);
                _ = prefs.GetInt("volume", 5);
                // Gives SaveIfChanged something to write, so the save path runs after damaged
                // input as well.
                prefs.SetInt("fuzz", i);
                Assert.True(prefs.SaveIfChanged());
            });
            Assert.True(ex is null, $"mutation {i} ({what}): {ex}");

            if (log.Lines.Count(l => l.Level == LogLevel.Warning) > before)
            {
                refused++;
                Assert.True(File.Exists(path + ".bad"), $"mutation {i} ({what}): the damaged preferences were not kept");
                Assert.Equal(bytes, File.ReadAllBytes(path + ".bad"));
            }
        }

        Assert.True(refused > StoreMutations / 4, $"only {refused} of {StoreMutations} damaged preference files were refused");
    }

    // Every asset type that names its own resource path, the missions and the quality profiles.
    private static void LoadEveryCatalog(EngineHost host)
    {
        // The asset types are known only at run time, so the generic Load is closed over each by
        // reflection. Finding it by name alone requires a single public overload.
        var load = typeof(Engine.Content.ResourceStore).GetMethod(nameof(Engine.Content.ResourceStore.Load))!;
        foreach (var type in typeof(GameStartup).Assembly.GetTypes())
        {
            // GetRawConstantValue works on constants only, hence the IsLiteral test. Without
            // FlattenHierarchy an inherited ResourcePath is not found, so a type has to declare
            // its own.
            if (type.GetField("ResourcePath", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static) is { IsLiteral: true } field
                && type.IsClass && !type.IsAbstract)
            {
                load.MakeGenericMethod(type).Invoke(host.Resources, [(string)field.GetRawConstantValue()!]);
            }
        }

        // Missions are found by listing the folder, so a new file is covered without a change
        // here; subfolders are not searched.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(host.Resources.ResourcesPath, "Hoverkin", "Content", "Missions"), "*.json"))
        {
            _ = host.Resources.Load<MissionDefinition>("Hoverkin/Content/Missions/" + Path.GetFileNameWithoutExtension(file));
        }

        foreach (var file in Directory.EnumerateFiles(Path.Combine(host.Resources.ResourcesPath, "Hoverkin", "QualityProfiles"), "*.json"))
        {
            // The folder constant is joined to the file name with no separator added, so it has to
            // end with one.
            _ = host.Resources.Load<Hoverkin.Platform.DroneQualityProfile>(Hoverkin.Platform.PlatformQualityRuntime.ResourcesFolder + Path.GetFileNameWithoutExtension(file));
        }
    }

    /// <summary>
    /// Copies the content into a uniquely named temporary directory, so mutations never touch the
    /// real files. The caller deletes it.
    /// </summary>
    private static string CopyContent()
    {
        string source = ContentRoot.Locate();
        string root = Path.Combine(Path.GetTempPath(), "hoverkin-fuzz-" + Guid.NewGuid().ToString("N"));
        // AuthoredFiles lists JSON under the whole content root, so a new top-level folder holding
        // JSON must be added here, or its cases fail when the target is read.
        foreach (var dir in new[] { "Scenes", "Prefabs", "Resources" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(source, dir), "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(root, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        }

        return root;
    }
}
