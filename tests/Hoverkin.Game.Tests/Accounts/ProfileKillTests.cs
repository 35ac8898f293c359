using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Hoverkin.Accounts;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Accounts;

/// <summary>
/// A helper process saves the profile in a loop, directly and through hangar purchases, and is killed at
/// arbitrary points of a save; the file it leaves must always load as a whole profile, never as defaults,
/// with no credits lost and no airframe missing.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class ProfileKillTests : IDisposable
{
    // 40 in every run; HOVERKIN_KILL_ROUNDS=200 for the long run (about a minute).
    private static readonly int Kills = int.TryParse(System.Environment.GetEnvironmentVariable("HOVERKIN_KILL_ROUNDS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 40;
    private const string ChildName = "Hoverkin.ProfileKillChild";
    private readonly GameStateHost _game = new();
    private readonly ITestOutputHelper _output;

    public ProfileKillTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void KilledSaverAlwaysLeavesAWholeProfile()
    {
        var child = ChildAssembly();
        // The fixed seed repeats the same save counts and spin lengths on each run, though the
        // exact instant of a kill still depends on scheduling.
        var random = new Random(4_1_2026);
        int kills = 0;
        int valid = 0;
        long lastLoaded = 0;

        for (int round = 0; round < Kills; round++)
        {
            // The upper bound is exclusive, so 1 to 11 saves are awaited before the kill.
            int savesBeforeKill = random.Next(1, 12);
            using var process = StartChild(child);
            var errors = new List<string>();
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    // The handler runs on a thread pool thread, so additions to the list are
                    // guarded.
                    lock (errors)
                    {
                        errors.Add(e.Data);
                    }
                }
            };
            // Standard error is drained in the background. Left unread, a full pipe could block
            // the helper while this thread waits on its standard output.
            process.BeginErrorReadLine();

            long acknowledged = 0;
            for (int i = 0; i < savesBeforeKill; i++)
            {
                // Each line is taken as the generation number of a save that has finished. A null
                // means the stream closed, so the helper ended before it was killed.
                var line = process.StandardOutput.ReadLine();
                Assert.True(line is not null, "the helper stopped early: " + string.Join(" | ", errors));
                acknowledged = long.Parse(line, CultureInfo.InvariantCulture);
            }

            // The kill lands a random amount of work after the last finished save: somewhere inside a later one.
            Thread.SpinWait(random.Next(0, 400_000));
            process.Kill();
            // Without a timeout this also waits until the redirected error stream is fully read,
            // so the list is complete when it is searched below.
            process.WaitForExit();
            kills++;

            // Load is used rather than Current, which would keep returning the object from the
            // first round.
            var loaded = LocalPilotProfile.Load();
            // The log is shared by the rounds, so a failed load in an earlier round would still be
            // counted.
            Assert.Equal(0, _game.Host.Log.Count("Profile load failed"));
            Assert.DoesNotContain(errors, e => e.Contains("Profile load failed", StringComparison.Ordinal));
            AssertWholeGeneration(loaded);
            // The file may be ahead of the last line read but not behind it: after reading 7,
            // finding 7 or 8 is fine, while 6 would mean a finished save was lost.
            Assert.True(loaded.experience >= acknowledged, $"save {acknowledged} had finished, yet the file holds {loaded.experience}");
            Assert.True(loaded.experience > lastLoaded, "each helper run starts from the profile the last one left and saves at least once");
            lastLoaded = loaded.experience;
            valid++;
        }

        _output.WriteLine($"kills: {kills}, whole profiles loaded: {valid}, last generation: {lastLoaded}, leftover temp files: {Directory.GetFiles(_game.DataDir, "*.tmp").Length}");
        Assert.Equal(Kills, valid);
    }

    private static void AssertWholeGeneration(LocalPilotProfileData p)
    {
        // Every member of one save carries the same generation g.
        int g = p.experience;
        string gs = g.ToString(CultureInfo.InvariantCulture);
        Assert.True(g > 0);
        Assert.Equal(g % 1_000_000, p.credits);
        Assert.Equal("Kill Pilot " + gs, p.pilotName);
        Assert.Equal((MembershipTier)(g % 3), p.membership);
        Assert.Equal("drone-" + gs, p.selectedDroneId);
        // Even generations were saved by buying "airframe-g" for 7 of g + 7 credits.
        Assert.Equal(g % 2 == 0 ? new[] { "freestyle-5", "airframe-" + gs } : new[] { "freestyle-5" }, p.ownedDroneIds);
        Assert.Equal(Enumerable.Range(0, 40).Select(i => $"lesson-{gs}-{i}"), p.completedLessonIds);
    }

    private Process StartChild(string childDll)
    {
        // Redirecting streams and setting environment variables both require UseShellExecute to be
        // off.
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(childDll);
        // Points the helper at this test's data directory, so both processes use the same profile
        // file.
        info.Environment[Engine.Storage.DataDirectory.EnvironmentVariable] = _game.DataDir;
        return Process.Start(info)!;
    }

    private static string DotnetHost()
    {
        var fromSdk = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }

        var self = System.Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    /// <summary>
    /// The helper's build output beside this test project's (same configuration), built here when it is
    /// missing or carries a different build of the game than the one under test.
    /// </summary>
    private string ChildAssembly()
    {
        // The trailing separator has to go, or GetFileName would return an empty framework name.
        var testDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var framework = Path.GetFileName(testDir);
        var configuration = Path.GetFileName(Path.GetDirectoryName(testDir))!;
        // Four steps up lead from the framework folder through configuration, bin and project to
        // the folder that holds both projects.
        var testsDir = Path.GetFullPath(Path.Combine(testDir, "..", "..", "..", ".."));
        var project = Path.Combine(testsDir, ChildName, ChildName + ".csproj");
        var childDir = Path.Combine(testsDir, ChildName, "bin", configuration, framework);
        var dll = Path.Combine(childDir, ChildName + ".dll");
        Assert.True(File.Exists(project), "helper project not found at " + project);

        // A helper built against another game assembly would exercise different save code, so its
        // mere presence is not enough.
        if (!File.Exists(dll) || !SameBytes(Path.Combine(childDir, "Hoverkin.Game.dll"), Path.Combine(testDir, "Hoverkin.Game.dll")))
        {
            _output.WriteLine("building the helper: " + project);
            var build = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "build", project, "-c", configuration, "--nologo", "-v", "q" })
            {
                build.ArgumentList.Add(a);
            }

            using var p = Process.Start(build)!;
            // Output is read to the end before waiting: in the reverse order a full pipe would
            // leave the build and this test waiting for each other.
            var log = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "helper build failed: " + log);
        }

        return dll;
    }

    /// <summary>
    /// A missing file counts as different, which leads to a build instead of an exception.
    /// </summary>
    private static bool SameBytes(string a, string b) =>
        File.Exists(a) && File.Exists(b) && SHA256.HashData(File.ReadAllBytes(a)).AsSpan().SequenceEqual(SHA256.HashData(File.ReadAllBytes(b)));
}
