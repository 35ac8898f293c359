/*
 * Runs the soak when the first argument is "soak" and otherwise hands the arguments to the
 * benchmark runner.
 */
using BenchmarkDotNet.Running;
using Hoverkin.Diagnostics;

// "soak [MINUTES]": the long headless soak of the flight lab (30 simulated minutes unless told), not a benchmark.
if (args.Length > 0 && args[0] == "soak")
{
    // A missing, unreadable, zero or negative value falls back to 30; the invariant culture reads
    // "0.5" as half a minute under any locale.
    double minutes = args.Length > 1 && double.TryParse(args[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double m) && m > 0 ? m : 30.0;
    string data = Path.Combine(Path.GetTempPath(), "hoverkin-soak-" + Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(data);
    var report = SoakRun.Run(minutes, data, warmUpMinutes: 2.0);
    Console.WriteLine(report);
    foreach (var w in report.Warnings.Distinct())
    {
        Console.WriteLine("warning: " + w);
    }

    if (report.FirstException is { } ex)
    {
        Console.WriteLine("first exception: " + ex);
    }

    Directory.Delete(data, recursive: true);
    // A single warning is enough for exit code 1.
    return report.Exceptions == 0 && report.Warnings.Count == 0 ? 0 : 1;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
