/*
 * Pins the order in which the engine calls behaviours during a frame and around creation,
 * activation and destruction. Step components write every call into one shared journal, the test
 * adds "#n" before frame n, and the joined journal must equal the expected string for the
 * scenario. A second class checks the input phase with KeyThruster: it comes before the fixed
 * steps of the same frame and still runs when time is stopped.
 */
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Tests.Scenes;

/// <summary>Records its steps as "Tag.Step" in a shared journal; a one-shot action can run at a named step.</summary>
public class Step : Behaviour
{
    /// <summary>
    /// Starts as a private list because Awake can run inside AddComponent, before the test can hand
    /// over the shared one.
    /// </summary>
    public List<string> Journal = new();
    /// <summary>
    /// The placeholder must stay one character long, since the test's Add strips exactly one when
    /// it puts in the real tag.
    /// </summary>
    public string Tag = "?";
    /// <summary>
    /// Keyed by the name passed to Record, so "Input" rather than "InputUpdate".
    /// </summary>
    public Dictionary<string, Action> Do = new();

    protected internal override void Awake() => Record("Awake");
    protected internal override void OnEnable() => Record("OnEnable");
    protected internal override void Start() => Record("Start");
    protected internal override void InputUpdate() => Record("Input");
    protected internal override void FixedUpdate() => Record("Fixed");
    protected internal override void Update() => Record("Update");
    protected internal override void LateUpdate() => Record("Late");
    protected internal override void OnGUI() => Record("GUI");
    protected internal override void OnDisable() => Record("OnDisable");
    protected internal override void OnDestroy() => Record("OnDestroy");

    private void Record(string step)
    {
        Journal.Add(Tag + "." + step);
        // The entry is written first, so steps the action sets off appear after it. Removing the
        // action before running it keeps it one-shot even if it triggers the same step again.
        if (Do.Remove(step, out var action))
        {
            action();
        }
    }
}

/// <summary>
/// Differs from Step only in its order value; the scenario with tag E expects it to run before a
/// plain Step in each phase.
/// </summary>
[ExecutionOrder(-10)]
public sealed class EarlyStep : Step
{
}

public sealed class LifecycleTests
{
    /// <summary>
    /// These names must match the strings passed to Record.
    /// </summary>
    private const string Frame = "Input Fixed Update Late GUI";

    /// <summary>Every step of one frame for each tag, in order.</summary>
    private static string Steps(params string[] tags) => string.Join(" ", Frame.Split(' ').SelectMany(s => tags.Select(t => t + "." + s)));

    /// <summary>
    /// Each row pairs a case label of the switch below with its expected journal. Entries before
    /// "#1" come from setup; those between a frame's last step and the next "#" come from the end
    /// of that frame or from the test's own calls between frames.
    /// </summary>
    public static TheoryData<string, string> Scenarios => new()
    {
        { "one object", $"A.Awake A.OnEnable #1 A.Start {Steps("A")} #2 {Steps("A")} A.OnDisable A.OnDestroy #3" },
        { "created mid-frame starts next frame", $"A.Awake A.OnEnable #1 A.Start A.Input A.Fixed A.Update B.Awake B.OnEnable A.Late A.GUI #2 B.Start {Steps("A", "B")}" },
        { "destroyed mid-frame finishes the frame", $"A.Awake A.OnEnable B.Awake B.OnEnable #1 A.Start B.Start A.Input B.Input A.Fixed B.Fixed A.Update B.Update A.Late B.Late A.GUI B.GUI B.OnDisable B.OnDestroy #2 {Steps("A")}" },
        { "disabled behaviour skips its steps until enabled", $"B.Awake B.OnEnable B.OnDisable #1 #2 B.OnEnable #3 B.Start {Steps("B")}" },
        { "inactive object wakes when activated, starts once", $"#1 B.Awake B.OnEnable #2 B.Start {Steps("B")} B.OnDisable #3 B.OnEnable #4 {Steps("B")}" },
        { "parent activity reaches children", $"A.Awake A.OnEnable #1 A.Start {Steps("A")} A.OnDisable #2 A.OnEnable #3 {Steps("A")}" },
        { "execution order beats creation order", $"B.Awake B.OnEnable E.Awake E.OnEnable #1 E.Start B.Start {Steps("E", "B")}" },
        { "destroy requested in OnDestroy happens the same frame", $"A.Awake A.OnEnable B.Awake B.OnEnable #1 A.Start B.Start {Steps("A", "B")} A.OnDisable A.OnDestroy B.OnDisable B.OnDestroy #2" },
        { "disabled during update misses the rest of the frame", $"A.Awake A.OnEnable B.Awake B.OnEnable #1 A.Start B.Start A.Input B.Input A.Fixed B.Fixed A.Update B.OnDisable A.Late A.GUI #2 {Steps("A")}" },
        { "awake that deactivates its object gets no OnEnable", "B.Awake #1 #2" },
        { "component destroyed, object stays", $"A.Awake A.OnEnable #1 A.Start {Steps("A")} #2 {Steps("A")} A.OnDisable A.OnDestroy #3" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void StepsRunInLifecycleOrder(string scenario, string expected)
    {
        using var t = new TestHost();
        var h = t.Host;
        // Equal to the frame length used in Run, so each frame holds exactly one fixed step, as
        // the expected strings assume.
        h.Time.FixedDeltaTime = 0.02f;
        var journal = new List<string>();
        int frame = 0;
        void Run(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                journal.Add("#" + ++frame);
                h.RunFrame(0.02f);
            }
        }

        Step Add(SceneObject o, string tag, bool early = false)
        {
            Step s = early ? o.AddComponent<EarlyStep>() : o.AddComponent<Step>();
            // Awake and OnEnable of this AddComponent already ran into the step's own journal: move them over.
            s.Tag = tag;
            // "?.Awake" becomes "A.Awake". On an inactive object nothing has run yet, so there is
            // nothing to move.
            journal.AddRange(s.Journal.Select(x => tag + x[1..]));
            s.Journal = journal;
            return s;
        }

        switch (scenario)
        {
            case "one object":
            {
                var a = Add(h.CreateObject("A"), "A");
                Run();
                // Destruction waits for the end of the next frame: A still runs all of frame 2
                // before OnDisable and OnDestroy.
                h.Destroy(a.SceneObject);
                Run(2);
                break;
            }

            case "created mid-frame starts next frame":
            {
                var a = Add(h.CreateObject("A"), "A");
                // B wakes inside A's Update, but misses the rest of frame 1 and gets Start in
                // frame 2.
                a.Do["Update"] = () => Add(h.CreateObject("B"), "B");
                Run(2);
                break;
            }

            case "destroyed mid-frame finishes the frame":
            {
                var a = Add(h.CreateObject("A"), "A");
                var b = Add(h.CreateObject("B"), "B");
                // B's Update comes after A's and still runs; B is torn down only after the GUI
                // phase.
                a.Do["Update"] = () => h.Destroy(b.SceneObject);
                Run(2);
                break;
            }

            case "disabled behaviour skips its steps until enabled":
            {
                var b = Add(h.CreateObject("B"), "B");
                // OnDisable comes at once, and Start is held back until the first frame after
                // enabling, frame 3.
                b.Enabled = false;
                Run(2);
                b.Enabled = true;
                Run();
                break;
            }

            case "inactive object wakes when activated, starts once":
            {
                var o = h.CreateObject("B");
                // Must come before the component is added, or Awake would run straight away.
                o.SetActive(false);
                Add(o, "B");
                Run();
                o.SetActive(true);
                Run();
                o.SetActive(false);
                Run();
                // The second activation repeats OnEnable but not Awake or Start.
                o.SetActive(true);
                Run();
                break;
            }

            case "parent activity reaches children":
            {
                // The parent carries no Step, so the journal shows only what reaches the child.
                var parent = h.CreateObject("P");
                Add(h.CreateObject("A", parent.Transform), "A");
                Run();
                parent.SetActive(false);
                Run();
                parent.SetActive(true);
                Run();
                break;
            }

            case "execution order beats creation order":
                Add(h.CreateObject("B"), "B");
                // Added second, so its Awake still comes second; the order value changes only the
                // phases within the frame, Start included.
                Add(h.CreateObject("E"), "E", early: true);
                Run();
                break;

            case "destroy requested in OnDestroy happens the same frame":
            {
                var a = Add(h.CreateObject("A"), "A");
                var b = Add(h.CreateObject("B"), "B");
                // The request arrives while A is being torn down at the end of frame 1, and B must
                // still go in that same pass, leaving frame 2 empty.
                a.Do["OnDestroy"] = () => h.Destroy(b.SceneObject);
                h.Destroy(a.SceneObject);
                Run(2);
                break;
            }

            case "disabled during update misses the rest of the frame":
            {
                var a = Add(h.CreateObject("A"), "A");
                var b = Add(h.CreateObject("B"), "B");
                // Unlike destruction, disabling acts at once: B.OnDisable follows A.Update and B
                // gets no Update.
                a.Do["Update"] = () => b.Enabled = false;
                Run(2);
                break;
            }

            case "awake that deactivates its object gets no OnEnable":
            {
                var o = h.CreateObject("B");
                // Keeping the object inactive leaves time to attach the action before Awake runs.
                o.SetActive(false);
                var b = Add(o, "B");
                b.Do["Awake"] = () => o.SetActive(false);
                o.SetActive(true);
                Run(2);
                break;
            }

            case "component destroyed, object stays":
            {
                var a = Add(h.CreateObject("A"), "A");
                Run();
                h.Destroy(a);
                Run(2);
                Assert.False(a.SceneObject.IsDestroyed);
                Assert.Null(a.SceneObject.GetComponent<Step>());
                break;
            }

            default:
                // A row without a matching case fails here by name rather than on an empty
                // journal.
                throw new ArgumentException(scenario);
        }

        // Comparing the whole journal also catches extra calls, not just missing or misplaced
        // ones.
        Assert.Equal(expected, string.Join(" ", journal));
    }
}

public sealed class InputPhaseTests
{
    /// <summary>Reads a held key in the input phase and pushes the body with it in the fixed steps.</summary>
    private sealed class KeyThruster : Behaviour
    {
        /// <summary>
        /// Needed only once Thrust is set; the paused test leaves it null and presses no key.
        /// </summary>
        public Hoverkin.Engine.Physics.RigidBody? Body;
        public bool Thrust;
        public int InputCalls;

        protected internal override void InputUpdate()
        {
            InputCalls++;
            Thrust = Host.Devices.Keyboard!.IsHeld(Key.W);
        }

        protected internal override void FixedUpdate()
        {
            if (Thrust)
            {
                Body!.AddForce(new System.Numerics.Vector3(0f, 100f, 0f));
            }
        }
    }

    [Fact]
    public void AKeyHeldBeforeAFrameMovesTheBodyInThatFrame()
    {
        using var t = new TestHost();
        var h = t.Host;
        var o = h.CreateObject("Thruster");
        var body = o.AddComponent<Hoverkin.Engine.Physics.RigidBody>();
        // With gravity off, thrust is the only thing that can change the vertical speed, and the
        // first frame shows it stays 0 without the key.
        body.useGravity = false;
        o.AddComponent<Hoverkin.Engine.Physics.BoxCollider>();
        var thruster = o.AddComponent<KeyThruster>();
        thruster.Body = body;
        h.RunFrame(1f / 60f);
        Assert.Equal(0f, body.Velocity.Y);

        ((ScriptedKeyboard)h.Devices.Keyboard!).Press(Key.W);
        h.RunFrame(1f / 60f);

        Assert.True(body.Velocity.Y > 0f);
    }

    [Fact]
    public void TheInputPhaseRunsWhileTheSimulationIsPaused()
    {
        using var t = new TestHost();
        var h = t.Host;
        var thruster = h.CreateObject("Thruster").AddComponent<KeyThruster>();
        // Stopped time gives no fixed steps, yet each of the three frames must still call
        // InputUpdate once.
        h.Time.TimeScale = 0f;
        h.RunFrames(3);

        Assert.Equal(3, thruster.InputCalls);
        Assert.Equal(0, h.FixedStepsLastFrame);
    }
}
