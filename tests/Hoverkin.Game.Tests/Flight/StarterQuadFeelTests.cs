using System.Numerics;
using Hoverkin.Flight;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Flight;

/// <summary>The starter airframe as authored answers the sticks the way a pilot expects.</summary>
public sealed class StarterQuadFeelTests(ITestOutputHelper output)
{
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
}
