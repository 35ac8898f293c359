using System.Collections;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Timing;

/// <summary>Yield inside a routine: resume after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield inside a routine: resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield inside a routine: resume after the frame has been drawn and presented (screenshots see it).</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running timed routine. Yield null for the next frame.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }

    /// <summary>Game time, in seconds, before which the routine does not resume.</summary>
    internal double WakeGameTime { get; set; } = double.NegativeInfinity;

    /// <summary>Real (unscaled) time, in seconds, before which the routine does not resume.</summary>
    internal double WakeRealTime { get; set; } = double.NegativeInfinity;

    internal bool WaitsForEndOfFrame { get; set; }

    /// <summary>Frame number before which the routine does not resume (a "next frame" yield).</summary>
    internal int NotBeforeFrame { get; set; }

    public void Stop() => IsDone = true;
}

/// <summary>Runs routines on the main thread: after Update, and after drawing for end-of-frame waits.</summary>
public sealed class RoutineScheduler
{
    private const double WakeTolerance = 1e-6;
    private readonly List<Routine> _routines = new();
    private readonly Clock _clock;
    private readonly Action<Behaviour, Exception> _report;

    internal RoutineScheduler(Clock clock, Action<Behaviour, Exception> report)
    {
        _clock = clock;
        _report = report;
    }

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            r.IsDone = true;
            return r;
        }

        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsDone = true;
            }
        }
    }

    /// <summary>Resumes routines due this frame (those waiting on time or the next frame).</summary>
    internal void RunFrameRoutines() => Run(endOfFrame: false);

    internal void RunEndOfFrameRoutines() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        // Routines started while running wait for their next yield point; index loop keeps them out of this pass.
        int count = _routines.Count;
        if (count == 0)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Owner.IsDestroyed)
            {
                r.IsDone = true;
                continue;
            }

            if (r.WaitsForEndOfFrame != endOfFrame)
            {
                continue;
            }

            if (!endOfFrame)
            {
                // A small tolerance: frame times summed in floating point must not miss a wake-up by a rounding error.
                if (_clock.FrameCount < r.NotBeforeFrame || _clock.GameTime + WakeTolerance < r.WakeGameTime || _clock.RealtimeSinceStartup + WakeTolerance < r.WakeRealTime)
                {
                    continue;
                }
            }

            Advance(r);
        }

        _routines.RemoveAll(static r => r.IsDone);
    }

    private void Advance(Routine r)
    {
        r.WaitsForEndOfFrame = false;
        r.WakeGameTime = double.NegativeInfinity;
        r.WakeRealTime = double.NegativeInfinity;
        while (!r.IsDone)
        {
            var top = r.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                r.IsDone = true;
                _report(r.Owner, ex);
                return;
            }

            if (!moved)
            {
                r.Frames.Pop();
                if (r.Frames.Count == 0)
                {
                    r.IsDone = true;
                }

                continue;
            }

            switch (top.Current)
            {
                case null:
                    r.NotBeforeFrame = _clock.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.WakeGameTime = _clock.GameTime + w.Seconds;
                    r.NotBeforeFrame = _clock.FrameCount + 1;
                    return;
                case WaitForSecondsRealtime w:
                    r.WakeRealTime = _clock.RealtimeSinceStartup + w.Seconds;
                    r.NotBeforeFrame = _clock.FrameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    r.WaitsForEndOfFrame = true;
                    return;
                case IEnumerator nested:
                    r.Frames.Push(nested);
                    continue;
                case Routine other:
                    // Waiting on another routine: poll it each frame.
                    r.Frames.Push(WaitFor(other));
                    continue;
                default:
                    r.NotBeforeFrame = _clock.FrameCount + 1;
                    return;
            }
        }
    }

    private static IEnumerator WaitFor(Routine other)
    {
        while (!other.IsDone)
        {
            yield return null;
        }
    }
}
