/*
 * Flies the starter quad with fixed sticks in a headless host and checks the rates, tilt and
 * height that result. Every case builds its own StarterQuadRig, whose Fly and Coast advance the
 * simulation in steps of 0.002 s, so durations are simulated time. FlightFeel supplies the shared
 * measurements, settling and target checks. Each test writes its figures to the test output before
 * asserting, so a failure still shows what was measured.
 */
using System.Numerics;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Flight;

/// <summary>The starter airframe as authored answers the sticks the way a pilot expects.</summary>
public sealed class StarterQuadFeelTests(ITestOutputHelper output)
{
    /// <summary>
    /// Start height in metres, large against what a short case can lose: 0.4 s of free fall from
    /// rest is about 0.8 m.
    /// </summary>
    private const float HighUp = 300f;

    public static TheoryData<FeelAxis, float> AcroAxes => new()
    {
        { FeelAxis.Roll, 1f },
        { FeelAxis.Roll, -1f },
        { FeelAxis.Pitch, 1f },
        { FeelAxis.Pitch, -1f },
        { FeelAxis.Yaw, 1f },
        { FeelAxis.Yaw, -1f },
    };

    /// <summary>
    /// Yaw is left out because turning about the vertical gives no tilt to reach or to level from.
    /// </summary>
    public static TheoryData<FeelAxis, float> TiltAxes => new()
    {
        { FeelAxis.Roll, 1f },
        { FeelAxis.Roll, -1f },
        { FeelAxis.Pitch, 1f },
        { FeelAxis.Pitch, -1f },
    };

    [Theory]
    [MemberData(nameof(AcroAxes))]
    public void AcroRateFollowsTheStickLinearlyAndStopsWhenCentred(FeelAxis axis, float sign)
    {
        using var rig = new StarterQuadRig(new Vector3(0f, HighUp, 0f));
        var feel = FlightFeel.MeasureAcro(rig, axis, sign);
        output.WriteLine(FlightFeel.Describe([feel], []));
        FlightFeel.AssertAcroTargets(feel);
    }

    [Theory]
    [MemberData(nameof(TiltAxes))]
    public void AngleModeReachesTheMaximumTiltAndLevelsQuickly(FeelAxis axis, float sign)
    {
        using var rig = new StarterQuadRig(new Vector3(0f, HighUp, 0f));
        var feel = FlightFeel.MeasureAngle(rig, axis, sign);
        output.WriteLine(FlightFeel.Describe([], [feel]));
        FlightFeel.AssertAngleTargets(feel);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void FullYawAtZeroThrottleOnThePadDoesNotLiftTheDrone(float yaw)
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 0.03f, 0f));
        rig.Host.CreateObject("Ground").AddComponent<GroundPlane>();
        // The drone starts 3 cm up and gets a second to come to rest, so the reference height is
        // the simulated one, not an assumed figure.
        rig.Coast(1f);
        float rest = rig.Pose.Position.Y;

        float highest = rest;
        // Samples the height after each of the 1500 steps, so a brief hop counts even if the drone
        // is down again at the end.
        rig.Fly(3f, 0f, 0f, yaw, 0f, FlightMode.Acro, () => highest = MathF.Max(highest, rig.Pose.Position.Y));
        output.WriteLine($"yaw {yaw}: rest {rest:0.000} m, highest {highest:0.000} m, yaw rate {rig.Drone.CurrentState.YawRate:0} deg/s");
        Assert.True(highest - rest < 0.02f, $"rose {highest - rest:0.000} m");
    }

    [Theory]
    [InlineData(FeelAxis.Roll)]
    [InlineData(FeelAxis.Pitch)]
    [InlineData(FeelAxis.Yaw)]
    public void AtZeroThrottleTheSticksStillTurnTheDrone(FeelAxis axis)
    {
        using var rig = new StarterQuadRig(new Vector3(0f, HighUp, 0f));
        FlightFeel.Settle(rig);
        float max = FlightFeel.MaxRate(rig.Drone.Profile, axis);
        // Only the axis under test gets half stick; the other two stay centred and the throttle is
        // zero.
        rig.Fly(0.4f, axis == FeelAxis.Roll ? 0.5f : 0f, axis == FeelAxis.Pitch ? 0.5f : 0f, axis == FeelAxis.Yaw ? 0.5f : 0f, 0f, FlightMode.Acro);

        float rate = FlightFeel.Rate(rig.Drone.CurrentState, axis);
        output.WriteLine($"{axis} at half stick, zero throttle: {rate:0.0} deg/s of {0.5f * max:0}");
        // Half stick should give half the maximum rate, within a twentieth of the maximum. For a
        // maximum of 600 deg/s the band is 270 to 330.
        Assert.InRange(rate, 0.45f * max, 0.55f * max);
    }

    /// <summary>
    /// Stick deflection, then whether a held angle (true) or a steady roll rate (false) is
    /// expected.
    /// </summary>
    public static TheoryData<float, bool> HorizonSticks => new()
    {
        { 0.1f, true },
        { 0.9f, false },
    };

    [Theory]
    [MemberData(nameof(HorizonSticks))]
    public void HorizonLevelsNearCentreAndRollsLikeAcroAtFullDeflection(float stick, bool levels)
    {
        using var rig = new StarterQuadRig(new Vector3(0f, HighUp, 0f));
        FlightFeel.Settle(rig);
        rig.Fly(1f, stick, 0f, 0f, FlightFeel.HoverThrottle(rig.Drone.Profile), FlightMode.Horizon);

        FlightState s = rig.Drone.CurrentState;
        output.WriteLine($"Horizon at {stick} roll stick: angle {s.RollAngle:0.0}°, rate {s.RollRate:0.0} deg/s");
        if (levels)
        {
            // Inside the centre band it holds the stick's share of the maximum angle, as Angle does.
            Assert.Equal(stick * rig.Drone.Profile.maxAngle, s.RollAngle, 1f);
            // The angle alone could match while the drone rolls through it; a rate near zero shows
            // that it is being held.
            Assert.InRange(s.RollRate, -2f, 2f);
        }
        else
        {
            // The tolerance is a tenth of the expected rate: at 0.9 stick and a 600 deg/s maximum,
            // 540 give or take 54.
            Assert.Equal(stick * rig.Drone.Profile.maxRollRate, s.RollRate, 0.1f * stick * rig.Drone.Profile.maxRollRate);
        }
    }
}
