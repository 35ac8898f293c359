/*
 * Flies five airframes from the drone catalog headless and checks how they answer the sticks: rate
 * accuracy, rise, overshoot and stop in Acro, settling and levelling in Angle. The theory selects
 * an id in the process-wide LocalPilotProfile, lets SelectedDroneRuntime put that airframe on a
 * StarterQuadRig and collects the figures from FlightFeel, one new rig per axis. It logs them
 * before the first assertion on them, so a failing run still shows the whole set. The profile is
 * reset before the selection and again in Dispose, so a choice made here does not leak into
 * another test.
 */
using System.Numerics;
using Hoverkin.Accounts;
using Hoverkin.Game.Tests.Flight;
using Hoverkin.Store;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Store;

/// <summary>
/// Each authored airframe, applied from the catalog with its tune, answers the sticks in proportion at its own
/// rates; the heavy lifters may answer more slowly than the 5-inch classes, as their pilots expect.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class AirframeFeelTests(ITestOutputHelper output) : IDisposable
{
    private const float HighUp = 300f;

    public void Dispose() => LocalPilotProfile.ResetForTests();

    // id, longest 90 % rise (s), longest stop (s), longest Angle settle (s)
    public static TheoryData<string, float, float, float> Airframes => new()
    {
        { "freestyle-5", 0.1f, 0.15f, 0.5f },
        { "racing-5", 0.1f, 0.15f, 0.5f },
        { "micro-whoop", 0.12f, 0.18f, 0.5f },
        { "rescue-lifter", 0.25f, 0.3f, 0.7f },
        { "cinelifter", 0.25f, 0.3f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Airframes))]
    public void EachAirframeFollowsTheStickAtItsOwnRates(string id, float rise, float stop, float settle)
    {
        LocalPilotProfile.ResetForTests();
        LocalPilotProfile.Current.selectedDroneId = id;
        var acro = new List<AcroAxisFeel>();
        var angle = new List<AngleAxisFeel>();
        foreach (var axis in new[] { FeelAxis.Roll, FeelAxis.Pitch, FeelAxis.Yaw })
        {
            using var rig = new StarterQuadRig(new Vector3(0f, HighUp, 0f));
            // With a null catalog ApplySelected falls back to the authored one, so a true result
            // means that a catalog entry really went onto the rig.
            Assert.True(SelectedDroneRuntime.ApplySelected(rig.Drone, null));
            acro.Add(FlightFeel.MeasureAcro(rig, axis));
            if (axis != FeelAxis.Yaw)
            {
                angle.Add(FlightFeel.MeasureAngle(rig, axis));
            }
        }

        output.WriteLine(id + ":" + System.Environment.NewLine + FlightFeel.Describe(acro, angle));
        foreach (var a in acro)
        {
            foreach (var (stick, rate) in a.Rates)
            {
                // Half stick at a MaxRate of 720 deg/s wants 360 and passes from 324 to 396. The
                // tolerance scales with wanted, so a negative stick value could not pass.
                float wanted = stick * a.MaxRate;
                Assert.True(MathF.Abs(rate - wanted) <= 0.1f * wanted, $"{id} {a.Axis} at {stick:P0} stick: {rate:0.0} deg/s, wanted {wanted:0.0} ±10 %");
            }

            Assert.True(a.Rise90Seconds <= rise, $"{id} {a.Axis}: 90 % after {a.Rise90Seconds:0.000} s");
            Assert.True(a.Overshoot <= 0.1f, $"{id} {a.Axis}: overshoot {a.Overshoot:P1}");
            Assert.True(a.StopSeconds <= stop, $"{id} {a.Axis}: stopped after {a.StopSeconds:0.000} s");
        }

        foreach (var a in angle)
        {
            Assert.True(a.SettleSeconds <= settle, $"{id} {a.Axis}: within ±3° of {a.MaxAngle}° after {a.SettleSeconds:0.000} s");
            Assert.True(a.OvershootDegrees <= 5f, $"{id} {a.Axis}: overshot by {a.OvershootDegrees:0.00}°");
            Assert.True(a.LevelSeconds <= settle, $"{id} {a.Axis}: level after {a.LevelSeconds:0.000} s");
        }
    }
}
