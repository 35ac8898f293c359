/*
 * Checks when routines and delayed calls resume, and what ends them. Runner logs each step with
 * the frame number and the phase last entered, so a whole schedule can be compared as a short text
 * such as "a@0- b@1U". Script, Inner and Forever are the routine bodies; the tests start them on a
 * Runner, run frames of fixed length, then compare the marks and the host's count of live
 * routines. TimeScale and the state of the owner are varied in between.
 */
using System.Collections;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Timing;

namespace Hoverkin.Engine.Tests.Timing;

public sealed class RoutineTests
{
    private const float Dt = 0.02f;

    /// <summary>Marks "what@frame phase": U after Update, G after the GUI pass, - outside frames.</summary>
    private sealed class Runner : Behaviour
    {
        public readonly List<string> Marks = new();
        /// <summary>
        /// Keeps its last value until the next callback changes it, so "-" appears just before the
        /// first frame, and a routine resumed ahead of Update would show the previous frame's
        /// phase.
        /// </summary>
        public string Phase = "-";
        public int FixedSteps;
        public int Updates;

        public void Mark(string what) => Marks.Add($"{what}@{Time.FrameCount}{Phase}");

        protected internal override void FixedUpdate() => FixedSteps++;

        protected internal override void Update()
        {
            Updates++;
            Phase = "U";
        }

        protected internal override void LateUpdate() => Phase = "L";

        protected internal override void OnGUI() => Phase = "G";
    }

    /// <summary>
    /// Marks "a" on starting and the next letter after each wait. A single null step must be cast
    /// to object?, because a bare null would be taken as the array itself and break the loop.
    /// </summary>
    private static IEnumerator Script(Runner r, params object?[] steps)
    {
        r.Mark("a");
        char label = 'b';
        foreach (var s in steps)
        {
            yield return s;
            r.Mark((label++).ToString());
        }
    }

    private static IEnumerator Inner(Runner r)
    {
        r.Mark("x");
        yield return null;
        r.Mark("y");
    }

    /// <summary>
    /// With frames of 0.02 s a wait of 0.1 s ends in frame 5, or in frame 10 at half speed if it
    /// follows scaled time. The delayed call of 0.05 s is still short at 0.04 and fires in frame 3.
    /// Marks at frame 0 show that a routine runs up to its first yield inside StartRoutine.
    /// </summary>
    public static TheoryData<string, float, string> Timings => new()
    {
        { "next frame", 1f, "a@0- b@1U c@2U" },
        { "scaled wait", 1f, "a@0- b@5U" },
        { "scaled wait at half speed", 0.5f, "a@0- b@10U" },
        { "real-time wait at half speed", 0.5f, "a@0- b@5U" },
        { "real-time wait with time stopped", 0f, "a@0- b@5U" },
        { "zero wait is the next frame", 1f, "a@0- b@1U" },
        { "end of frame", 1f, "a@0- b@1G c@2G" },
        { "nested routine", 1f, "a@0- x@0- y@1U b@1U" },
        { "waits for another routine", 1f, "x@0- a@0- y@1U b@1U" },
        { "delayed call", 1f, "i@3U" },
        { "started in the GUI pass", 1f, "a@1G b@2U" },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void RoutineResumesWhenItsWaitIsOver(string scenario, float timeScale, string expected)
    {
        using var t = new TestHost();
        var r = t.Host.CreateObject("R").AddComponent<Runner>();
        t.Host.Time.TimeScale = timeScale;
        switch (scenario)
        {
            case "next frame": r.StartRoutine(Script(r, null, null)); break;
            case "scaled wait": r.StartRoutine(Script(r, new WaitForSeconds(0.1f))); break;
            case "scaled wait at half speed": r.StartRoutine(Script(r, new WaitForSeconds(0.1f))); break;
            case "real-time wait at half speed": r.StartRoutine(Script(r, new WaitForSecondsRealtime(0.1f))); break;
            case "real-time wait with time stopped": r.StartRoutine(Script(r, new WaitForSecondsRealtime(0.1f))); break;
            case "zero wait is the next frame": r.StartRoutine(Script(r, new WaitForSeconds(0f))); break;
            case "end of frame": r.StartRoutine(Script(r, WaitForEndOfFrame.Instance, WaitForEndOfFrame.Instance)); break;
            case "nested routine": r.StartRoutine(Script(r, Inner(r))); break;
            // The inner routine is started while the arguments are evaluated, so "x" comes before
            // "a", the reverse of the nested case.
            case "waits for another routine": r.StartRoutine(Script(r, r.StartRoutine(Inner(r)))); break;
            case "delayed call": r.Invoke(() => r.Mark("i"), 0.05f); break;
            case "started in the GUI pass": r.SceneObject.AddComponent<GuiStarter>().Then = () => r.StartRoutine(Script(r, (object?)null)); break;
            default: throw new ArgumentException(scenario);
        }

        // Twelve frames outlast the longest wait here, which is ten, so the count of live routines
        // must be back at zero.
        t.Host.RunFrames(12, Dt);

        Assert.Equal(expected, string.Join(" ", r.Marks));
        Assert.Equal(0, t.Host.Routines.Count);
    }

    private sealed class GuiStarter : Behaviour
    {
        public Action? Then;

        protected internal override void OnGUI()
        {
            Then?.Invoke();
            // Cleared after the call so that later GUI passes do not start the routine again.
            Then = null;
        }
    }

    [Fact]
    public void TimeScaleZeroStopsScaledTimeAndPhysicsButNotFramesOrRealTime()
    {
        using var t = new TestHost();
        var h = t.Host;
        var r = h.CreateObject("R").AddComponent<Runner>();
        h.Time.TimeScale = 0f;
        r.StartRoutine(Script(r, new WaitForSeconds(0.5f)));
        r.StartRoutine(Script(r, new WaitForSecondsRealtime(0.5f)));
        r.Invoke(() => r.Mark("invoked"), 0.5f);

        h.RunFrames(60, 1f / 60f);

        // Half a second of real time is 30 frames at 60 per second. The scaled wait and the
        // delayed call have made no progress after a full second.
        Assert.Equal(["a@0-", "a@0-", "b@30U"], r.Marks);
        Assert.Equal(0, r.FixedSteps);
        Assert.Equal(60, r.Updates);
        Assert.Equal(0.0, h.Time.GameTime);
        Assert.Equal(1.0, h.Time.UnscaledTime, 4);
        Assert.Equal(1.0, h.Time.RealtimeSinceStartup, 4);

        h.Time.TimeScale = 1f;
        h.RunFrames(30, 1f / 60f);

        // Once time runs again, the scaled wait needs its whole 0.5 s, from frame 60 to frame 90.
        // Both end in that frame and run in the order they were started.
        Assert.Equal(["a@0-", "a@0-", "b@30U", "b@90U", "invoked@90U"], r.Marks);
        // 0.5 s of scaled time divided by the 0.002 s step; the stopped second added none.
        Assert.Equal(250, r.FixedSteps);
    }

    public static TheoryData<string, int, bool> OwnerChanges => new()
    {
        // Disabled: the routine marks each of the three frames and the delayed call fires.
        { "behaviour disabled", 4, false },
        { "object deactivated", 0, true },
        { "object deactivated and reactivated", 0, true },
        { "parent deactivated", 0, true },
        // Destroyed: the owner still finishes the frame it was destroyed in.
        { "object destroyed", 1, true },
        { "behaviour destroyed", 1, true },
        { "routine stopped", 0, true },
        { "all routines stopped", 0, true },
    };

    [Theory]
    [MemberData(nameof(OwnerChanges))]
    public void OwnerStateDecidesWhetherItsRoutinesGoOn(string change, int marksAfter, bool ended)
    {
        using var t = new TestHost();
        var h = t.Host;
        var parent = h.CreateObject("P");
        var r = h.CreateObject("R", parent.Transform).AddComponent<Runner>();
        var routine = r.StartRoutine(Forever(r));
        // Longer than the one frame run before the change, so the call is still pending when the
        // owner's state changes. Left alone, it fires in the second of the three frames that
        // follow.
        var delayed = r.Invoke(() => r.Mark("late"), 0.05f);
        h.RunFrames(1, Dt);
        switch (change)
        {
            case "behaviour disabled": r.Enabled = false; break;
            case "object deactivated": r.SceneObject.SetActive(false); break;
            // Reactivating does not bring back routines that the deactivation ended.
            case "object deactivated and reactivated": r.SceneObject.SetActive(false); r.SceneObject.SetActive(true); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "object destroyed": h.Destroy(r.SceneObject); break;
            case "behaviour destroyed": h.Destroy(r); break;
            // StopRoutine ends just the routine it is given, so the delayed call needs its own
            // Stop; StopAllRoutines below ends both.
            case "routine stopped": r.StopRoutine(routine); delayed.Stop(); break;
            case "all routines stopped": r.StopAllRoutines(); break;
            default: throw new ArgumentException(change);
        }

        // Marks made at the start and in the first frame are left out of the count.
        int before = r.Marks.Count;
        h.RunFrames(3, Dt);

        Assert.Equal(marksAfter, r.Marks.Count - before);
        Assert.Equal(ended, routine.IsDone);
        // True in every row, since the call has either fired or been cancelled with its owner or
        // by hand.
        Assert.True(delayed.IsDone);
        Assert.Equal(ended ? 0 : 1, h.Routines.Count);
    }

    /// <summary>
    /// Has no end of its own, so IsDone can turn true only because something stopped it.
    /// </summary>
    private static IEnumerator Forever(Runner r)
    {
        while (true)
        {
            r.Mark("t");
            yield return null;
        }
    }

    [Fact]
    public void RoutineCannotStartOnAnInactiveObject()
    {
        using var t = new TestHost();
        var r = t.Host.CreateObject("R").AddComponent<Runner>();
        r.SceneObject.SetActive(false);

        // A refused start still returns a routine object, already done, and the body does not run
        // even up to its first yield.
        var routine = r.StartRoutine(Script(r, (object?)null));

        Assert.True(routine.IsDone);
        Assert.Empty(r.Marks);
    }
}
