/*
 * Compares exporting one synthetic recording as CSV text and as a blackbox log; Setup fills the
 * recorder once, both benchmarks export it, and each returns the length so that the work can't be
 * optimised away.
 */
using BenchmarkDotNet.Attributes;
using Hoverkin.Flight;
using Hoverkin.Telemetry;

namespace Hoverkin.Bench;

/// <summary>The two flight-log exports of a 60 s recording at 500 Hz: the CSV text (baseline) and the blackbox log.</summary>
[MemoryDiagnoser]
public class FlightLogExportBenchmarks
{
    private const float Step = 0.002f;
    private const int Records = 30_000;

    private readonly VehicleProfile profile = new();
    private FlightRecorder log = null!;

    [GlobalSetup]
    public void Setup()
    {
        log = new FlightRecorder();
        // The fixed seed gives each run the same samples, so the two exports stay comparable
        // between runs.
        var random = new Random(5);
        // Counting from 1 puts the timestamps at 0.002 s to 60 s; the integer division raises the
        // mode value every 10,000 records (20 s), and the voltage falls from 16.8 to 16.5.
        for (int i = 1; i <= Records; i++)
        {
            float r() => (float)random.NextDouble();
            log.Record(i * Step,
                new FlightInputSample(r() * 2f - 1f, r() * 2f - 1f, r() * 2f - 1f, r(), true, (FlightMode)(i / 10_000)),
                new FlightState(r() * 600f - 300f, r() * 400f - 200f, r() * 100f, r() * 60f - 30f, r() * 60f - 30f, r() * 10f, r() * 4f - 2f),
                new MotorCommand(r(), r(), r(), r()),
                16.8f - i * 1e-5f);
        }
    }

    [Benchmark(Baseline = true)]
    public int Csv() => log.ToCsv().Length;

    [Benchmark]
    public int Blackbox() => BlackboxLog.Write(log.Records, log.BatteryVoltages, profile, Step).Length;
}
