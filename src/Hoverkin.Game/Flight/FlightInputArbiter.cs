using Hoverkin.Input;

namespace Hoverkin.Flight;

/// <summary>Who proposes a drone's input; a higher value wins a frame over a lower one.</summary>
public enum FlightInputSource
{
    /// <summary>The pilot's input: transmitter or gamepad, else touch sticks, else keyboard (assisted or plain).</summary>
    Pilot = 0,

    /// <summary>Flies over the pilot's sticks and mode while it is on; never arms or disarms.</summary>
    Autopilot = 1,

    /// <summary>A recording flown again (the replay ghost); it carries its own arm state, which passed the gate when it was flown.</summary>
    Replay = 2,

    /// <summary>Putting the drone back on its start pose: neutral and disarmed, over everything else that frame.</summary>
    Recovery = 3,
}

/// <summary>
/// The one place a drone's flight input is decided: every source proposes per frame, the highest source
/// (<see cref="FlightInputSource"/>) of the frame wins whatever order the proposals came in, and the drone flies
/// the gate's arm state rather than any proposal's.
/// </summary>
/// <remarks>
/// The winner is decided again on every proposal and handed to the drone at once, so a proposal made in the input
/// phase is flown from the frame's first physics step, and one made later (a reset after the steps, a replay inside
/// them) takes effect where it is made. Proposals of earlier frames never win. With a pilot input joined, the arm
/// gate is the pilot's; without one the arbiter keeps the arm state itself.
/// </remarks>
public sealed class FlightInputArbiter
{
    private const int SourceCount = (int)FlightInputSource.Recovery + 1;

    private readonly DroneBody owner;
    private readonly FlightInputSample[] samples = new FlightInputSample[SourceCount];
    private readonly int[] frames = new int[SourceCount];
    private readonly bool[] proposed = new bool[SourceCount];
    private RcInput? pilot;
    private bool armed;

    internal FlightInputArbiter(DroneBody owner) => this.owner = owner;

    /// <summary>The pilot's input whose gate arms this drone; it joins by handing the drone its input.</summary>
    public RcInput? Pilot => pilot is { IsDestroyed: false } p && p.drone == owner ? p : null;

    /// <summary>The gate's arm state: the pilot's when one is joined, else the arbiter's own.</summary>
    public bool IsArmed => Pilot?.IsArmed ?? armed;

    /// <summary>The source of the proposal last handed to the drone; null before the first.</summary>
    public FlightInputSource? Winner { get; private set; }

    /// <summary>The one arming gate: the pilot's (failsafe lock-out, lost signal, a drone on its back) when joined; without a pilot a drone on its back is refused.</summary>
    public void RequestArm(bool value)
    {
        if (Pilot is { } p)
        {
            p.SetArmed(value);
            return;
        }

        armed = value && !CrashRecovery.IsLyingUpsideDown(owner);
    }

    /// <summary>Stores <paramref name="source"/>'s input for this frame and hands the drone the frame's winner.</summary>
    public void Propose(FlightInputSource source, in FlightInputSample sample)
    {
        int i = (int)source;
        if ((uint)i >= SourceCount)
        {
            throw new ArgumentOutOfRangeException(nameof(source), source, "Unknown input source.");
        }

        int frame = owner.Time.FrameCount;
        samples[i] = sample;
        frames[i] = frame;
        proposed[i] = true;

        for (int s = SourceCount - 1; s >= 0; s--)
        {
            if (proposed[s] && frames[s] == frame)
            {
                Apply((FlightInputSource)s, samples[s]);
                return;
            }
        }
    }

    internal void JoinPilot(RcInput input) => pilot = input;

    private void Apply(FlightInputSource source, in FlightInputSample sample)
    {
        Winner = source;

        // A proposal may withhold arming (the pilot's during a calibration run) but never grant it; the autopilot's
        // neither grants nor withholds.
        bool flownArmed = source switch
        {
            FlightInputSource.Autopilot => IsArmed,
            FlightInputSource.Replay => sample.Armed,
            _ => sample.Armed && IsArmed,
        };
        owner.SetInput(sample with { Armed = flownArmed });
    }
}
