/*
 * Flies the authored airframes on the flight lab's rig and compares hover throttle, climb time,
 * full-stick rates and memory use with what their profiles promise. Tests go through Selected,
 * which resets the process-wide pilot profile, selects an id and applies it to a new rig; Peak
 * then measures one axis at a time. Dispose resets the profile again for the tests that follow.
 */
using System.Numerics;
using Hoverkin.Accounts;
using Hoverkin.Flight;
using Hoverkin.Game.Tests.Flight;
using Hoverkin.Store;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Store;

/// <summary>Each authored airframe, selected in the profile and applied to the flight lab's drone, flown headless.</summary>
[Collection(ProcessWideState.Name)]
public sealed class AirframeFlightTests(ITestOutputHelper output) : IDisposable
{
    private const float HighUp = 60f;

    public void Dispose() => LocalPilotProfile.ResetForTests();

    private static readonly string[] Ids = ["freestyle-5", "racing-5", "micro-whoop", "cinelifter", "rescue-lifter"];

    public static TheoryData<string> Airframes => new(Ids);

    /// <summary>
    /// The id must be in the profile before ApplySelected reads it. The caller owns the returned
    /// rig and disposes it.
    /// </summary>
    private static (StarterQuadRig Rig, DroneCatalogEntry Entry) Selected(string id)
    {
        LocalPilotProfile.ResetForTests();
        var rig = new StarterQuadRig(new Vector3(0f, HighUp, 0f));
        LocalPilotProfile.Current.selectedDroneId = id;
        Assert.True(SelectedDroneRuntime.ApplySelected(rig.Drone, null));
        var entry = SelectedDroneRuntime.GetSelectedEntry(DroneCatalog.Load())!;
        Assert.Equal(id, entry.id);
        return (rig, entry);
    }

    [Theory]
    [MemberData(nameof(Airframes))]
    public void TheSelectedAirframeHoversAtItsOwnWeightAndClimbsOnFullThrottle(string id)
    {
        var (rig, entry) = Selected(id);
        using var _ = rig;
        // The first four seconds only let the controller settle; the hover throttle is taken from
        // the second hold.
        rig.Hold(4f, HighUp);
        float hover = rig.Hold(2f, HighUp);

        float start = rig.Pose.Position.Y;
        int steps = 0;
        int reached = -1;
        rig.Fly(6f, 0f, 0f, 0f, 1f, FlightMode.Angle, () =>
        {
            steps++;
            if (reached < 0 && rig.Pose.Position.Y - start >= 10f)
            {
                reached = steps;
            }
        });
        // The callback stores the first step that is 10 m above the start. If there is none,
        // infinity fails the range check below instead of passing as a small number.
        float climbSeconds = reached < 0 ? float.PositiveInfinity : reached * StarterQuadRig.Step;

        output.WriteLine($"{id}: mass {rig.Body.Mass} kg, thrust {rig.Drone.Profile.maxThrustNewton} N, hover throttle {hover:0.000}, climb 10 m in {climbSeconds:0.00} s");
        Assert.Equal(entry.massKg, rig.Body.Mass);
        // In a hover thrust equals weight, so the throttle is weight over full thrust: 1 kg on 40
        // N needs 9.81 / 40, about 0.245.
        Assert.Equal(entry.massKg * 9.81f / rig.Drone.Profile.maxThrustNewton, hover, 0.01f);
        // Climbing 10 m in 0.3 s would take about 222 m/s², so the lower bound catches an absurd
        // thrust; the upper bound is the length of the flight.
        Assert.InRange(climbSeconds, 0.3f, 6f);
    }

    [Fact]
    public void FullStickRatesFollowTheAirframeClass()
    {
        var rates = new Dictionary<string, (float Roll, float Pitch, float Yaw)>();
        var limits = new Dictionary<string, (float Roll, float Pitch, float Yaw)>();
        foreach (var id in Ids)
        {
            var (rig, _) = Selected(id);
            using (rig)
            {
                limits[id] = (rig.Drone.Profile.maxRollRate, rig.Drone.Profile.maxPitchRate, rig.Drone.Profile.maxYawRate);
                // The three measurements share one rig and run in this order, which works because
                // Peak brings the drone back to a level hover before it returns.
                rates[id] = (Peak(rig, 1f, 0f, 0f, s => s.RollRate), Peak(rig, 0f, 1f, 0f, s => s.PitchRate), Peak(rig, 0f, 0f, 1f, s => s.YawRate));
                output.WriteLine($"{id}: full-stick rates roll {rates[id].Roll:0} °/s, pitch {rates[id].Pitch:0} °/s, yaw {rates[id].Yaw:0} °/s (limits {rig.Drone.Profile.maxRollRate}/{rig.Drone.Profile.maxPitchRate}/{rig.Drone.Profile.maxYawRate})");
            }
        }

        foreach (var id in Ids)
        {
            Assert.Equal(limits[id].Roll, rates[id].Roll, 0.05f * limits[id].Roll);
            Assert.Equal(limits[id].Pitch, rates[id].Pitch, 0.05f * limits[id].Pitch);
            Assert.Equal(limits[id].Yaw, rates[id].Yaw, 0.05f * limits[id].Yaw);
        }

        Assert.True(rates["racing-5"].Roll > rates["freestyle-5"].Roll && rates["freestyle-5"].Roll > rates["cinelifter"].Roll);
    }

    [Fact]
    public void FlyingASelectedAirframeWithItsSpinningModelAllocatesNothingPerFrame()
    {
        var (rig, _) = Selected("rescue-lifter");
        using var _ = rig;
        rig.Hold(1f, HighUp);
        // Flying the same input once beforehand keeps first-use allocations out of the measured
        // stretch.
        rig.Fly(1f, 0.3f, 0.2f, 0.1f, 0.4f, FlightMode.Acro);

        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Fly(2f, 0.3f, 0.2f, 0.1f, 0.4f, FlightMode.Acro);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        output.WriteLine($"allocated over 1000 frames in flight: {allocated} bytes");
        // Proves that the model with its propellers was there, so a zero is not the result of
        // flying a bare drone.
        Assert.NotNull(rig.Drone.SceneObject.FindChild(SelectedDroneRuntime.VisualChildName + "/Propeller FL"));
        Assert.Equal(0, allocated);
    }

    // Peak rate over half a second of full stick in Acro, from a level hover.
    private static float Peak(StarterQuadRig rig, float roll, float pitch, float yaw, Func<FlightState, float> rate)
    {
        rig.Hold(1.5f, HighUp, mode: FlightMode.Acro);
        float hover = rig.HoldThrottle;
        float peak = 0f;
        // The maximum starts at zero, so a drone that turns the wrong way yields 0 and fails
        // against its limit.
        rig.Fly(0.5f, roll, pitch, yaw, hover, FlightMode.Acro, () => peak = MathF.Max(peak, rate(rig.Drone.CurrentState)));
        // Half a second at 360 °/s is already half a turn. Centred sticks in Angle level the
        // drone, and the hold then restores height for the next axis.
        rig.Fly(0.5f, 0f, 0f, 0f, hover, FlightMode.Angle);
        rig.Hold(2f, HighUp, mode: FlightMode.Angle);
        return peak;
    }
}
