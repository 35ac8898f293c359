/*
 * Tests which source flies the drone when several propose an input in one frame, and who may arm
 * it. Scripted proposers hand samples to the drone's InputArbiter in the input phase, the physics
 * steps then fly the winner, and a probe records each step's input under the frame number the test
 * has set on it. Priority rises from Pilot through Autopilot and Replay to Recovery, whatever the
 * order of the proposals, and a frame without proposals keeps the last winner. The arm state
 * belongs to a gate, reached through RequestArm or the RC input, and an autopilot's proposal
 * cannot change it.
 */
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.Game.Tests.Input;
using Hoverkin.Robotics;

namespace Hoverkin.Game.Tests.Flight;

/// <summary>Proposes a scripted list of inputs in each input phase, one list per frame.</summary>
public abstract class ScriptedProposer : Behaviour
{
    public DroneBody? drone;
    /// <summary>
    /// One entry per frame, consumed in order; the order inside an entry is the order in which its
    /// proposals are made.
    /// </summary>
    public readonly Queue<(FlightInputSource Source, FlightInputSample Sample)[]> Frames = new();

    protected override void InputUpdate()
    {
        // The null check comes first, so no entry is consumed until drone is set. Once the queue
        // is empty the proposer stays silent.
        if (drone is null || !Frames.TryDequeue(out var proposals))
        {
            return;
        }

        foreach (var (source, sample) in proposals)
        {
            drone.InputArbiter.Propose(source, sample);
        }
    }
}

/// <summary>Before the RC input.</summary>
[ExecutionOrder(-200)]
public sealed class EarlyProposer : ScriptedProposer
{
}

/// <summary>After the RC input and the autopilot.</summary>
[ExecutionOrder(WaypointAutopilot.HandOffOrder + 100)]
public sealed class LateProposer : ScriptedProposer
{
}

public sealed class FlightInputArbiterTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has a host of its
    /// own, disposed with it.
    /// </summary>
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Each source's sample tells it apart by roll, throttle and mode.</summary>
    private static FlightInputSample Sample(FlightInputSource source, bool armed = true) => source switch
    {
        FlightInputSource.Pilot => new(0.1f, 0f, 0f, 0.2f, armed, FlightMode.Acro),
        FlightInputSource.Autopilot => new(0.3f, 0f, 0f, 0.4f, armed, FlightMode.Angle),
        FlightInputSource.Replay => new(0.5f, 0f, 0f, 0.6f, armed, FlightMode.Horizon),
        _ => new(0f, 0f, 0f, 0f, false, FlightMode.Acro),
    };

    /// <summary>
    /// The drone starts 20 m up, which leaves it room to fall during the few frames of a test.
    /// </summary>
    private (DroneBody Drone, StepInputProbe Probe) NewDrone()
    {
        var drone = _t.Host.AddDrone(new Vector3(0f, 20f, 0f));
        var probe = _t.Host.CreateObject("Probe").AddComponent<StepInputProbe>();
        probe.drone = drone;
        return (drone, probe);
    }

    /// <summary>
    /// An empty frame yields an empty array, not an error, which is how the script
    /// "Autopilot,Pilot|" expresses a silent second frame. A misspelt source name throws.
    /// </summary>
    private static (FlightInputSource, FlightInputSample)[] Parse(string frame) =>
        frame.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(name => Enum.Parse<FlightInputSource>(name))
            .Select(s => (s, Sample(s)))
            .ToArray();

    /// <summary>Frames are separated by '|', proposals within a frame by ',' in the order they are made.</summary>
    [Theory]
    [InlineData("Pilot", FlightInputSource.Pilot)]
    [InlineData("Autopilot", FlightInputSource.Autopilot)]
    [InlineData("Pilot,Autopilot", FlightInputSource.Autopilot)]
    [InlineData("Autopilot,Pilot", FlightInputSource.Autopilot)]
    [InlineData("Autopilot,Replay,Pilot", FlightInputSource.Replay)]
    [InlineData("Pilot,Recovery", FlightInputSource.Recovery)]
    [InlineData("Recovery,Replay,Autopilot,Pilot", FlightInputSource.Recovery)]
    [InlineData("Autopilot|Pilot", FlightInputSource.Pilot)]
    [InlineData("Recovery,Autopilot|Autopilot,Pilot", FlightInputSource.Autopilot)]
    [InlineData("Autopilot,Pilot|", FlightInputSource.Autopilot)]
    public void TheHighestSourceOfTheFrameIsFlownWhateverTheOrder(string script, FlightInputSource winner)
    {
        var (drone, probe) = NewDrone();
        // The gate must be armed first, because the expected Pilot, Autopilot and Replay samples
        // are armed ones.
        drone.InputArbiter.RequestArm(true);
        var proposer = _t.Host.CreateObject("Proposer").AddComponent<EarlyProposer>();
        proposer.drone = drone;
        string[] frames = script.Split('|');
        foreach (string frame in frames)
        {
            proposer.Frames.Enqueue(Parse(frame));
        }

        // The leading frames run before the probe is marked, so only the steps of the last frame
        // count. For "Autopilot|Pilot" that is one unmarked frame, then the one checked; a
        // single-frame script runs none here.
        _t.Host.RunFrames(frames.Length - 1, Frame);
        probe.Frame = 1;
        _t.Host.RunFrame(Frame);

        var flown = probe.Steps.Where(s => s.Frame == 1).Select(s => s.Input).ToList();
        // Assert.All passes on an empty list, so steps must be shown to have been recorded.
        Assert.NotEmpty(flown);
        // Recovery's sample is disarmed with all sticks and throttle at zero, so it is flown
        // disarmed although the gate was armed above.
        var expected = Sample(winner);
        Assert.All(flown, input => Assert.Equal(expected, input));
        Assert.Equal(winner, drone.InputArbiter.Winner);
    }

    /// <summary>The fault this guards against: whichever source ran last in the frame used to fly the drone.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAutopilotsProposalFliesTheFirstStepOverTheRcInputBeforeOrAfterIt(bool proposedBeforeThePilot)
    {
        var (drone, probe) = NewDrone();
        var rc = _t.Host.CreateObject("Pilot Input").AddComponent<Hoverkin.Input.RcInput>();
        rc.drone = drone;
        rc.armed = true;
        ScriptedProposer proposer = proposedBeforeThePilot
            ? _t.Host.CreateObject("Early").AddComponent<EarlyProposer>()
            : _t.Host.CreateObject("Late").AddComponent<LateProposer>();
        proposer.drone = drone;
        // One frame with the RC input alone lets the pilot's arm state take hold before the
        // autopilot proposes.
        _t.Host.RunFrame(Frame);

        probe.Frame = 1;
        // The proposal says disarmed, yet the flown sample is expected armed: sticks, throttle and
        // mode come from the winner, the arm state from the gate.
        proposer.Frames.Enqueue([(FlightInputSource.Autopilot, Sample(FlightInputSource.Autopilot, armed: false))]);
        _t.Host.RunFrame(Frame);

        var flown = probe.Steps.Where(s => s.Frame == 1).Select(s => s.Input).ToList();
        Assert.NotEmpty(flown);
        Assert.All(flown, input => Assert.Equal(Sample(FlightInputSource.Autopilot, armed: true), input));

        // Next frame the autopilot is silent and the pilot's sticks are back at once.
        probe.Frame = 2;
        _t.Host.RunFrame(Frame);
        Assert.All(probe.Steps.Where(s => s.Frame == 2), s => Assert.Equal(new FlightInputSample(0f, 0f, 0f, 0f, true, FlightMode.Acro), s.Input));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AnAutopilotProposalNeitherArmsNorDisarms(bool withPilotInput, bool gateArmed)
    {
        var (drone, probe) = NewDrone();
        if (withPilotInput)
        {
            var rc = _t.Host.CreateObject("Pilot Input").AddComponent<Hoverkin.Input.RcInput>();
            rc.drone = drone;
            rc.armed = gateArmed;
        }
        else
        {
            drone.InputArbiter.RequestArm(gateArmed);
        }

        var proposer = _t.Host.CreateObject("Late").AddComponent<LateProposer>();
        proposer.drone = drone;
        for (int i = 0; i < 3; i++)
        {
            // Each proposal claims the opposite of the gate's state, so a claim that got through
            // would show in both directions.
            proposer.Frames.Enqueue([(FlightInputSource.Autopilot, Sample(FlightInputSource.Autopilot, armed: !gateArmed))]);
        }

        _t.Host.RunFrames(3, Frame);

        Assert.Equal(gateArmed, drone.InputArbiter.IsArmed);
        Assert.Equal(gateArmed, drone.IsArmed);
        // The gate is set before the first frame, so the recorded steps can be checked without
        // picking out a frame.
        Assert.All(probe.Steps, s => Assert.Equal(Sample(FlightInputSource.Autopilot, armed: gateArmed), s.Input));
    }

    [Fact]
    public void APilotDisarmBeatsTheAutopilot()
    {
        var (drone, probe) = NewDrone();
        var rc = _t.Host.CreateObject("Pilot Input").AddComponent<Hoverkin.Input.RcInput>();
        rc.drone = drone;
        rc.armed = true;
        var obj = _t.Host.CreateObject("Autopilot");
        // The object stays inactive until drone and startEnabled are set, so the autopilot finds
        // both when it is activated.
        obj.SetActive(false);
        var autopilot = obj.AddComponent<WaypointAutopilot>();
        autopilot.drone = drone;
        autopilot.startEnabled = true;
        obj.SetActive(true);
        _t.Host.RunFrames(3, Frame);
        Assert.True(autopilot.Active);
        Assert.Equal((true, FlightMode.Angle), (drone.IsArmed, drone.Mode));

        // A rogue proposal that claims the arm state, after both, every frame from here.
        var rogue = _t.Host.CreateObject("Rogue").AddComponent<LateProposer>();
        rogue.drone = drone;
        // One proposal for each of the four frames run below, so the claim to be armed is repeated
        // right through the disarm.
        for (int i = 0; i < 4; i++)
        {
            rogue.Frames.Enqueue([(FlightInputSource.Autopilot, Sample(FlightInputSource.Autopilot, armed: true))]);
        }

        // With the RC input armed, a tap on Space disarms it.
        _t.Backend.Keyboard.Tap(Key.Space);
        probe.Frame = 1;
        _t.Host.RunFrames(4, Frame);

        Assert.False(rc.IsArmed);
        // The disarm also switches the autopilot off, so it is not left waiting to fly on after
        // the next arming.
        Assert.False(autopilot.Active);
        Assert.False(drone.IsArmed);
        var flown = probe.Steps.Where(s => s.Frame == 1).ToList();
        Assert.NotEmpty(flown);
        Assert.All(flown, s => Assert.False(s.Input.Armed));

        // Asking the gate again arms through the pilot's gate, and the pilot sees it.
        drone.InputArbiter.RequestArm(true);
        Assert.True(rc.IsArmed);
    }

    [Fact]
    public void WithoutAPilotTheGateRefusesADroneOnItsBack()
    {
        var (drone, _) = NewDrone();
        drone.Transform.Position = Vector3.Zero;
        // Half a turn about the forward axis puts the drone upside down. With no RC input present,
        // the gate has to check the attitude itself, and it answers without a frame being run.
        drone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        drone.InputArbiter.RequestArm(true);
        Assert.False(drone.InputArbiter.IsArmed);

        // The refusal does not lock the gate: the same request succeeds once the drone is upright.
        drone.Transform.Rotation = Quaternion.Identity;
        drone.InputArbiter.RequestArm(true);
        Assert.True(drone.InputArbiter.IsArmed);
        drone.InputArbiter.RequestArm(false);
        Assert.False(drone.InputArbiter.IsArmed);
    }
}
