using Hoverkin.Diagnostics;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Reliability;

/// <summary>The short soak: three simulated minutes of the looped flight script; the long one runs from the bench program.</summary>
[Collection(ProcessWideState.Name)]
public sealed class SoakTests
{
    private readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void ThreeMinutesOfLoopedFlyingRaiseNoExceptionAndNoWarning()
    {
        string data = Path.Combine(Path.GetTempPath(), "hoverkin-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var report = SoakRun.Run(simulatedMinutes: 3.0, data, warmUpMinutes: 1.0);
            output.WriteLine(report.ToString());

            Assert.True(report.Exceptions == 0, report.FirstException);
            Assert.True(report.Warnings.Count == 0, string.Join("\n", report.Warnings.Distinct().Take(10)));
            Assert.Equal(3, report.FlightLogsExported);
            Assert.True(Directory.GetFiles(Path.Combine(data, "FlightLogs"), "*.csv").Length >= 1);
            Assert.Equal(1, report.SceneSwitches);
            Assert.Equal(3, report.MenusOpened);
            // The deck pauses the game only while it is open: the drone flew nearly all of it.
            Assert.InRange(report.SimulatedFlightMinutes, 0.8 * report.SimulatedMinutes, report.SimulatedMinutes + 0.01);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
