/*
 * Checks the values DroneAudioParameters derives from motor commands, velocity, turn rates and the
 * failsafe. Some tests call Evaluate directly, so the result depends on the arguments and the
 * authored limits alone; the others run host frames and let the component find its drone and input
 * by itself. Parameters builds the object for both kinds.
 */
using System.Numerics;
using Hoverkin.Audio;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;
using Hoverkin.Input;

namespace Hoverkin.Game.Tests.Audio;

public sealed class DroneAudioParametersTests
{
    /// <summary>
    /// The body components are added first so that the audio component can find them; without them
    /// its drone stays null.
    /// </summary>
    private static DroneAudioParameters Parameters(GameTestHost t, bool withDrone = true)
    {
        var o = t.Host.CreateObject("Drone");
        if (withDrone)
        {
            o.AddComponent<RigidBody>();
            o.AddComponent<DroneBody>();
        }

        return o.AddComponent<DroneAudioParameters>();
    }

    /// <summary>
    /// The rpm values follow 32000 times the square root of the load. With one motor at full, the
    /// average load is 0.25 and its root 0.5, giving 16000; averaging the four motor speeds would
    /// give 8000 instead. For wind, 3.6 and 4.8 combine to 6 m/s, which is level 0.5, so 12 m/s is
    /// full. In the last row the commands become 0, 1, 0 and 0, which again average 0.25.
    /// </summary>
    public static TheoryData<string, float[], float[], float[], bool, float[]> WorkedExamples => new()
    {
        // name, motors, horizontal velocity (x, y, z), rates (roll, pitch, yaw), failsafe,
        // expected: average load, peak load, average rpm, peak rpm, wind level, warning level
        { "even half command", [0.5f, 0.5f, 0.5f, 0.5f], [0f, 0f, 0f], [0f, 0f, 0f], false, [0.5f, 0.5f, 22627.417f, 22627.417f, 0f, 0f] },
        { "one motor at full", [1f, 0f, 0f, 0f], [0f, 0f, 0f], [0f, 0f, 0f], false, [0.25f, 1f, 16000f, 32000f, 0f, 1f] },
        { "peak 0.925 is half a load warning", [0.925f, 0f, 0f, 0f], [0f, 0f, 0f], [0f, 0f, 0f], false, [0.23125f, 0.925f, 15388.3f, 30776.6f, 0f, 0.5f] },
        { "6 m/s sideways is half the wind", [0f, 0f, 0f, 0f], [3.6f, 0f, 4.8f], [0f, 0f, 0f], false, [0f, 0f, 0f, 0f, 0.5f, 0f] },
        { "climbing makes no wind", [0f, 0f, 0f, 0f], [0f, 9f, 0f], [0f, 0f, 0f], false, [0f, 0f, 0f, 0f, 0f, 0f] },
        { "yaw -270 deg/s is half the rate warning", [0f, 0f, 0f, 0f], [0f, 0f, 0f], [10f, -20f, -270f], false, [0f, 0f, 0f, 0f, 0f, 0.5f] },
        { "signal lost is a full warning", [0.3f, 0.3f, 0.3f, 0.3f], [0f, 0f, 0f], [0f, 0f, 0f], true, [0.3f, 0.3f, 17527.1f, 17527.1f, 0f, 1f] },
        { "commands outside 0..1 are clamped", [-0.5f, 1.7f, float.NaN, 0f], [24f, 0f, 0f], [0f, 0f, 900f], false, [0.25f, 1f, 16000f, 32000f, 1f, 1f] },
    };

    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void WorkedExamples_GiveTheDocumentedValues(string name, float[] motors, float[] velocity, float[] rates, bool failsafe, float[] expected)
    {
        using var t = new GameTestHost();
        var p = Parameters(t);
        p.Evaluate(new MotorCommand(motors[0], motors[1], motors[2], motors[3]), new Vector3(velocity[0], velocity[1], velocity[2]),
            new FlightState(rates[0], rates[1], rates[2], 0f, 0f, 0f, 0f), failsafe);
        float[] actual = [p.AverageMotorLoad, p.PeakMotorLoad, p.AverageRpm, p.PeakRpm, p.WindLevel, p.WarningLevel];
        for (int i = 0; i < expected.Length; i++)
        {
            // The tolerance is relative for large values and absolute for small ones: 3.2 at 32000
            // rpm, but 0.0001 at a level of 0.5. The rounded rpm figures in the table need the
            // relative part.
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= MathF.Max(1e-4f, MathF.Abs(expected[i]) * 1e-4f), $"{name}: value {i} is {actual[i]}, expected {expected[i]}");
        }

        // The flag must agree with the level: any warning above zero sets it, and zero clears it.
        Assert.Equal(expected[5] > 0f, p.HasWarning);
        Assert.Equal(failsafe, p.IsFailsafe);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-3f, -1f, -9f)]
    [InlineData(float.NaN, float.NaN, float.NaN)]
    public void ZeroOrBadAuthoredLimitsNeverGiveNaN(float maximumRpm, float windReference, float highRate)
    {
        using var t = new GameTestHost();
        var p = Parameters(t);
        p.maximumRpm = maximumRpm;
        p.windReferenceSpeed = windReference;
        p.highRateWarningDegPerSecond = highRate;
        // The all-zero input would give 0/0, which is NaN, if a zero limit were used as a divisor;
        // the second input would give infinity. IsFinite rejects both.
        foreach (var (motors, speed, rate) in new[] { (0f, 0f, 0f), (0.5f, 3f, 200f) })
        {
            p.Evaluate(new MotorCommand(motors, motors, motors, motors), new Vector3(speed, 0f, 0f), new FlightState(rate, 0f, 0f, 0f, 0f, 0f, 0f), false);
            float[] values = [p.AverageRpm, p.PeakRpm, p.WindLevel, p.WindSpeed, p.WarningLevel, p.RateWarning];
            Assert.All(values, v => Assert.True(float.IsFinite(v), $"{v} from limits ({maximumRpm}, {windReference}, {highRate})"));
            Assert.InRange(p.WindLevel, 0f, 1f);
            Assert.InRange(p.WarningLevel, 0f, 1f);
        }
    }

    [Fact]
    public void ADisarmedDroneAtRestHasEveryValueZero()
    {
        using var t = new GameTestHost();
        var p = Parameters(t);
        // Evaluate is not called here, so the zeros must come from the component's own work during
        // the frames.
        t.Host.RunFrames(5);
        Assert.Equal((0f, 0f, 0f, 0f, 0f, 0f, 0f, false, false), (p.AverageMotorLoad, p.PeakMotorLoad, p.AverageRpm, p.PeakRpm, p.WindLevel, p.WindSpeed, p.WarningLevel, p.HasWarning, p.IsFailsafe));
    }

    [Fact]
    public void TheFailsafeIsReadFromTheScenesInputWhenTheDroneCarriesNone()
    {
        using var t = new GameTestHost();
        var p = Parameters(t);
        // Created first on purpose: a search that simply took the first input in the scene would
        // pick this one and fail.
        var other = t.Host.CreateObject("Other Input").AddComponent<RcInput>();
        var mine = t.Host.CreateObject("Pilot Input").AddComponent<RcInput>();
        // Linked before any frame runs, and relies on p.drone being set by the time Parameters
        // returns.
        mine.drone = p.drone;
        t.Host.RunFrames(2);
        Assert.Same(mine, p.input); // the input that drives this drone, before the first one in the scene
        Assert.NotSame(other, p.input);

        // The pilot's device goes away in flight: the watchdog reports the signal lost after its timeout.
        t.Host.Devices.Gamepad = new Engine.Devices.ScriptedGamepad();
        // These frames let the input see a connected gamepad, so that removing it is a loss of
        // signal and not a device that was never there.
        t.Host.RunFrames(3);
        t.Host.Devices.Gamepad = null;
        // Has to stay longer than the watchdog's timeout, or the signal would not count as lost
        // yet.
        t.Host.RunFor(1.5f);
        Assert.True(mine.SignalLost);
        Assert.True(p.IsFailsafe);
        Assert.Equal(1f, p.WarningLevel);
    }

    [Fact]
    public void WithoutADroneNothingChanges()
    {
        using var t = new GameTestHost();
        var p = Parameters(t, withDrone: false);
        // The frames must also pass without an exception although there is no drone to read.
        t.Host.RunFrames(3);
        Assert.Null(p.drone);
        Assert.Equal(0f, p.WarningLevel);
    }
}
