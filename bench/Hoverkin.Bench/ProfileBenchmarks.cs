using BenchmarkDotNet.Attributes;
using Hoverkin.Accounts;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Bench;

/// <summary>
/// One save of a well-used pilot profile (serialize, temp file, flush to disk, rename) against writing the
/// same text in place with File.WriteAllText, with and without flushing it to disk.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class ProfileBenchmarks
{
    private string _dir = string.Empty;
    private string _baselinePath = string.Empty;
    private string _text = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _dir = BenchDirectory.Create("profile");
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, _dir);

        var p = LocalPilotProfile.Current;
        p.pilotName = "Bench Pilot";
        p.experience = 48_250;
        p.credits = 12_940;
        p.ownedDroneIds.AddRange(new[] { "racing-5", "micro-2", "cinema-7" });
        for (int i = 0; i < 24; i++)
        {
            p.completedLessonIds.Add("lesson-" + i);
        }

        _text = Json.Serialize(p);
        _baselinePath = Path.Combine(_dir, "baseline.json");
    }

    [GlobalCleanup]
    public void Cleanup() => BenchDirectory.Delete(_dir);

    [Benchmark(Baseline = true)]
    public void WriteAllTextInPlace() => File.WriteAllText(_baselinePath, _text);

    [Benchmark]
    public void WriteAllTextInPlaceFlushed()
    {
        using var fs = new FileStream(_baselinePath, FileMode.Create, FileAccess.Write, FileShare.None);
        // Disposing the writer empties its buffer into the stream, and leaveOpen keeps that stream
        // usable for the flush to disk. Flushing fs while text still sat in the writer would miss
        // it.
        using (var w = new StreamWriter(fs, leaveOpen: true))
        {
            w.Write(_text);
        }

        fs.Flush(flushToDisk: true);
    }

    [Benchmark]
    public void ProfileSave() => LocalPilotProfile.Save();
}
