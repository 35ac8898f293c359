/*
 * Checks that an exception in one component's callback, routine or delayed call is logged once and
 * stops nothing else. Thrower fails in the phase named by its Phase field, while Step and
 * GuiWitness on another object record whether they keep being called normally. The first test
 * walks one Thrower through its whole life, from activation to destruction, for each phase. The
 * second makes two Throwers alternate between exception types to pin down what counts as a repeat.
 */
using System.Collections;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Tests.Scenes;

public sealed class ExceptionIsolationTests
{
    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Must match a callback's name exactly, or be "Routine" or "Invoke", which Start handles
        /// itself because those failures happen outside the callbacks.
        /// </summary>
        public string Phase = string.Empty;
        public bool SecondKind;
        /// <summary>
        /// Advances only when the phase matches and SecondKind is set, since the &amp;&amp; in
        /// Maybe stops earlier otherwise.
        /// </summary>
        private int _calls;

        protected internal override void Awake() => Maybe("Awake");
        protected internal override void OnEnable() => Maybe("OnEnable");
        protected internal override void FixedUpdate() => Maybe("FixedUpdate");
        protected internal override void Update() => Maybe("Update");
        protected internal override void LateUpdate() => Maybe("LateUpdate");
        protected internal override void OnDisable() => Maybe("OnDisable");
        protected internal override void OnDestroy() => Maybe("OnDestroy");

        protected internal override void OnGUI()
        {
            // Leaves a GUI matrix behind before failing: the next component must not inherit it.
            Host.Gui.Matrix = System.Numerics.Matrix3x2.CreateScale(3f);
            Maybe("OnGUI");
        }

        protected internal override void Start()
        {
            Maybe("Start");
            if (Phase == "Routine")
            {
                // Started twice so that there is a second, identical failure that must not be
                // logged again.
                StartRoutine(Failing());
                StartRoutine(Failing());
            }

            if (Phase == "Invoke")
            {
                Invoke(() => throw new InvalidOperationException("boom"), 0.01f);
                Invoke(() => throw new InvalidOperationException("boom"), 0.02f);
            }
        }

        private IEnumerator Failing()
        {
            // Yielding first moves the exception to a later resume, so the routine does not fail
            // the first time it is advanced.
            yield return null;
            throw new InvalidOperationException("boom");
        }

        private void Maybe(string phase)
        {
            if (phase != Phase)
            {
                return;
            }

            // With SecondKind the types alternate: calls 0, 2 and 4 throw
            // InvalidOperationException, calls 1, 3 and 5 ArgumentException.
            if (SecondKind && _calls++ % 2 == 1)
            {
                throw new ArgumentException("other");
            }

            throw new InvalidOperationException("boom");
        }
    }

    private sealed class GuiWitness : Behaviour
    {
        public List<System.Numerics.Matrix3x2> Seen = new();

        protected internal override void OnGUI() => Seen.Add(Host.Gui.Matrix);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("OnGUI")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    [InlineData("Routine")]
    [InlineData("Invoke")]
    public void ThrowingStepIsLoggedOnceAndEverythingElseGoesOn(string phase)
    {
        using var t = new TestHost();
        var h = t.Host;
        h.Time.FixedDeltaTime = 0.01f;
        var obj = h.CreateObject("Thrower");
        // The object is inactive while Phase is assigned; otherwise Awake and OnEnable could run
        // before they know that they should throw.
        obj.SetActive(false);
        obj.AddComponent<Thrower>().Phase = phase;
        obj.SetActive(true);
        var witness = h.CreateObject("Witness");
        var step = witness.AddComponent<Step>();
        var gui = witness.AddComponent<GuiWitness>();

        h.RunFrames(4, 0.02f);
        // Switching off and on, then destroying, brings OnDisable, OnEnable and OnDestroy into
        // play. OnEnable and OnDisable thereby fail more than once, yet a single warning is
        // expected.
        obj.SetActive(false);
        obj.SetActive(true);
        h.Destroy(obj);
        h.RunFrames(2, 0.02f);

        var warning = Assert.Single(t.Warnings);
        Assert.Contains("Thrower", warning, StringComparison.Ordinal);
        // A failed Invoke is reported under the name "Routine", so that is the text to look for.
        Assert.Contains(phase == "Invoke" ? "Routine" : phase, warning, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException: boom", warning, StringComparison.Ordinal);
        Assert.Equal(6, step.Journal.Count(s => s == "?.Update"));
        // Six frames of 0.02 s at a 0.01 s fixed step make 12 fixed steps, so the witness missed
        // none.
        Assert.Equal(12, step.Journal.Count(s => s == "?.Fixed"));
        Assert.Equal(6, h.Time.FrameCount);
        // In the OnGUI case the Thrower leaves a scale of 3 behind; identity here shows that it
        // was reset before the witness drew.
        Assert.All(gui.Seen, m => Assert.True(m.IsIdentity));
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void EachExceptionTypeIsLoggedOncePerComponent()
    {
        using var t = new TestHost();
        var h = t.Host;
        for (int i = 0; i < 2; i++)
        {
            var thrower = h.CreateObject("Thrower " + i).AddComponent<Thrower>();
            // Phase can be set after the component is added here, because Update is not called
            // until frames run.
            thrower.Phase = "Update";
            thrower.SecondKind = true;
        }

        h.RunFrames(10, 0.02f);

        // Each Thrower fails ten times, five per type, but only the first of each type is logged:
        // 2 components × 2 types = 4 warnings.
        Assert.Equal(4, t.Warnings.Count);
        Assert.Equal(2, t.Warnings.Count(w => w.Contains("ArgumentException", StringComparison.Ordinal)));
        Assert.Single(t.Warnings, w => w.Contains("Thrower 1", StringComparison.Ordinal) && w.Contains("InvalidOperationException", StringComparison.Ordinal));
    }
}
