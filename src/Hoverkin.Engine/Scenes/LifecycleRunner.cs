/*
 * Drives the behaviours of one host through their lifecycle, keeping them sorted by execution
 * order and then creation. Register numbers a component and queues a behaviour; BeginFrame merges
 * the queue into the sorted lists and runs Start, after which RunPhase walks the list of one
 * per-frame step. One-off steps such as Awake and OnDestroy go through Call, and trigger events
 * through CallTrigger. Exceptions caught from these steps end in Report, so one failing behaviour
 * does not stop the others. The lists must not shrink during a walk, so RemoveDestroyed waits
 * until the outermost phase has ended.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;

namespace Hoverkin.Engine.Scenes;

/// <summary>
/// Selects the step to dispatch and names it in the failure log. RunPhase accepts just the five
/// per-frame steps; Call has no case for the trigger values or Routine and does nothing when given
/// one.
/// </summary>
public enum LifecyclePhase
{
    Awake,
    OnEnable,
    Start,
    InputUpdate,
    FixedUpdate,
    Update,
    LateUpdate,
    OnGUI,
    OnDisable,
    OnDestroy,
    OnTriggerEnter,
    OnTriggerExit,
    Routine,
}

/// <summary>Calls behaviours' steps in execution order and isolates their failures.</summary>
public sealed class LifecycleRunner
{
    /// <summary>
    /// Shared by all runners and keyed by type, so the reflection in TypeInfo is not repeated for
    /// each instance.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeInfo> TypeInfos = new();
    private readonly EngineHost _host;
    private readonly List<Behaviour> _behaviours = new();

    // Only the behaviours that override a step take part in it.
    private readonly List<Behaviour> _inputUpdates = new();
    private readonly List<Behaviour> _fixedUpdates = new();
    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _lateUpdates = new();
    private readonly List<Behaviour> _guiPasses = new();
    private readonly List<Behaviour> _pendingAdd = new();
    /// <summary>
    /// A behaviour created inactive or disabled stays here across frames until it can start or is
    /// destroyed.
    /// </summary>
    private readonly List<Behaviour> _pendingStart = new();
    /// <summary>
    /// Scratch list for one BeginFrame, kept apart from _pendingStart because a Start that creates
    /// behaviours adds to that list while this one is being enumerated.
    /// </summary>
    private readonly List<Behaviour> _startNow = new();
    private long _sequence;
    /// <summary>
    /// Number of Run calls in progress; a count rather than a flag, so that a nested phase ending
    /// does not allow removal under the outer walk.
    /// </summary>
    private int _phaseDepth;
    private bool _removalPending;

    internal LifecycleRunner(EngineHost host) => _host = host;

    /// <summary>Behaviours taking part in frames, in execution order (those added this frame join next frame).</summary>
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    internal long NextSequence() => ++_sequence;

    /// <summary>
    /// Plain components take a sequence number too but are not queued. Info has to be set here,
    /// before BeginFrame, because Compare and Insert read it without a null check.
    /// </summary>
    internal void Register(Component c)
    {
        c.Sequence = NextSequence();
        if (c is Behaviour b)
        {
            b.Info = Info(b.GetType());
            _pendingAdd.Add(b);
            _pendingStart.Add(b);
        }
    }

    /// <summary>Merges behaviours created since the last frame and runs Start for those now active.</summary>
    internal void BeginFrame()
    {
        if (_pendingAdd.Count > 0)
        {
            foreach (var b in _pendingAdd)
            {
                // A behaviour destroyed before its first frame never enters the sorted lists.
                if (!b.IsDestroyed)
                {
                    Insert(b);
                }
            }

            _pendingAdd.Clear();
        }

        if (_pendingStart.Count == 0)
        {
            return;
        }

        _startNow.Clear();
        // Walks backwards so that RemoveAt shifts only entries already visited. That collects the
        // behaviours in reverse, which the sort below puts right.
        for (int i = _pendingStart.Count - 1; i >= 0; i--)
        {
            var b = _pendingStart[i];
            if (b.IsDestroyed)
            {
                _pendingStart.RemoveAt(i);
            }
            else if (b.IsActiveAndEnabled)
            {
                _startNow.Add(b);
                _pendingStart.RemoveAt(i);
            }
        }

        _startNow.Sort(Compare);
        foreach (var b in _startNow)
        {
            // Checked again because the Start of an earlier behaviour in this loop may have
            // destroyed, disabled or deactivated this one. If it is still alive it goes back to
            // the queue and is tried next frame.
            if (!b.IsDestroyed && b.IsActiveAndEnabled)
            {
                // Set before the call, so a Start that throws is not repeated and the behaviour
                // still takes part in the per-frame steps.
                b.Started = true;
                Call(b, LifecyclePhase.Start);
            }
            else if (!b.IsDestroyed)
            {
                _pendingStart.Add(b);
            }
        }

        _startNow.Clear();
    }

    internal void RunPhase(LifecyclePhase phase)
    {
        switch (phase)
        {
            case LifecyclePhase.InputUpdate: Run<InputUpdateStep>(_inputUpdates, phase); break;
            case LifecyclePhase.FixedUpdate: Run<FixedUpdateStep>(_fixedUpdates, phase); break;
            case LifecyclePhase.Update: Run<UpdateStep>(_updates, phase); break;
            case LifecyclePhase.LateUpdate: Run<LateUpdateStep>(_lateUpdates, phase); break;
            case LifecyclePhase.OnGUI: Run<GuiStep>(_guiPasses, phase); break;
            default: throw new ArgumentOutOfRangeException(nameof(phase), phase, "Only per-frame steps run as a phase.");
        }
    }

    // Specialised per step (a struct type argument) so the frame loop makes direct calls; the try sits outside the
    // inner loop and resumes after the failing behaviour.
    private void Run<TStep>(List<Behaviour> list, LifecyclePhase phase) where TStep : struct, IStep
    {
        _phaseDepth++;
        int i = 0;
        try
        {
            while (i < list.Count)
            {
                try
                {
                    // The index lives outside the try, so it still points at the failing behaviour
                    // in the catch. With five entries and the third throwing, i is 2: that one is
                    // reported, i becomes 3, and the walk resumes at the fourth.
                    for (; i < list.Count; i++)
                    {
                        var b = list[i];
                        // Evaluated just before each call, since a behaviour earlier in the same
                        // phase may have changed this one's state. Destroyed entries can still be
                        // in the list, as their removal is deferred.
                        if (b.Started && !b.IsDestroyed && b.Enabled && b.SceneObject.ActiveInHierarchy)
                        {
                            default(TStep).Invoke(b, _host);
                        }
                    }
                }
                catch (Exception ex)
                {
                    Report(list[i], ex, phase);
                    i++;
                }
            }
        }
        finally
        {
            _phaseDepth--;
        }

        // Carries out a removal requested during the walk, once no outer phase is still using the
        // lists.
        if (_phaseDepth == 0 && _removalPending)
        {
            RemoveDestroyed();
        }
    }

    private interface IStep
    {
        void Invoke(Behaviour b, EngineHost host);
    }

    private readonly struct InputUpdateStep : IStep
    {
        public void Invoke(Behaviour b, EngineHost host) => b.InputUpdate();
    }

    private readonly struct FixedUpdateStep : IStep
    {
        public void Invoke(Behaviour b, EngineHost host) => b.FixedUpdate();
    }

    private readonly struct UpdateStep : IStep
    {
        public void Invoke(Behaviour b, EngineHost host) => b.Update();
    }

    private readonly struct LateUpdateStep : IStep
    {
        public void Invoke(Behaviour b, EngineHost host) => b.LateUpdate();
    }

    private readonly struct GuiStep : IStep
    {
        public void Invoke(Behaviour b, EngineHost host)
        {
            // Each component starts from the default GUI state, so one that throws cannot leave a matrix behind.
            host.Gui.ResetState();
            b.OnGUI();
        }
    }

    /// <summary>Drops destroyed behaviours; deferred while a phase walks the lists (a scene loaded from Update).</summary>
    internal void RemoveDestroyed()
    {
        if (_phaseDepth > 0)
        {
            _removalPending = true;
            return;
        }

        _removalPending = false;
        // The two pending queues are left alone; BeginFrame drops their destroyed entries itself.
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _inputUpdates.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdates.RemoveAll(static b => b.IsDestroyed);
        _updates.RemoveAll(static b => b.IsDestroyed);
        _lateUpdates.RemoveAll(static b => b.IsDestroyed);
        _guiPasses.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>
    /// Depends on the behaviour being active and enabled but not on Started, so a trigger event can
    /// arrive before Start has run.
    /// </summary>
    internal void CallTrigger(Behaviour b, Collider other, bool enter)
    {
        if (b.IsDestroyed || !b.IsActiveAndEnabled)
        {
            return;
        }

        try
        {
            if (enter)
            {
                b.OnTriggerEnter(other);
            }
            else
            {
                b.OnTriggerExit(other);
            }
        }
        catch (Exception ex)
        {
            Report(b, ex, enter ? LifecyclePhase.OnTriggerEnter : LifecyclePhase.OnTriggerExit);
        }
    }

    /// <summary>
    /// Does not check the behaviour's state; callers decide whether the step is due. A failure is
    /// reported and not rethrown, so the caller carries on as if the step had returned.
    /// </summary>
    internal void Call(Behaviour b, LifecyclePhase phase)
    {
        try
        {
            switch (phase)
            {
                case LifecyclePhase.Awake: b.Awake(); break;
                case LifecyclePhase.OnEnable: b.OnEnable(); break;
                case LifecyclePhase.Start: b.Start(); break;
                case LifecyclePhase.InputUpdate: b.InputUpdate(); break;
                case LifecyclePhase.FixedUpdate: b.FixedUpdate(); break;
                case LifecyclePhase.Update: b.Update(); break;
                case LifecyclePhase.LateUpdate: b.LateUpdate(); break;
                case LifecyclePhase.OnGUI: b.OnGUI(); break;
                case LifecyclePhase.OnDisable: b.OnDisable(); break;
                case LifecyclePhase.OnDestroy: b.OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            Report(b, ex, phase);
        }
    }

    /// <summary>Logs a failure once per component and exception type.</summary>
    internal void Report(Component c, Exception ex, LifecyclePhase phase)
    {
        c.ReportedFailures ??= new HashSet<Type>();
        // Add returns false for a type already in the set, so a step throwing the same exception
        // type every frame logs one line. A later failure of that type is silent even if its
        // message or phase differs.
        if (c.ReportedFailures.Add(ex.GetType()))
        {
            string where = c.IsAttached ? c.ToString() : c.GetType().Name;
            _host.Log.Warning($"{where} failed in {phase}: {ex.GetType().Name}: {ex.Message}{FirstFrame(ex)}");
        }
    }

    /// <summary>
    /// Takes the first line of the stack trace, the frame nearest the throw, to keep the warning on
    /// one line. Trim removes the indentation and any carriage return before the newline.
    /// </summary>
    private static string FirstFrame(Exception ex)
    {
        var trace = ex.StackTrace;
        if (string.IsNullOrEmpty(trace))
        {
            return string.Empty;
        }

        int end = trace.IndexOf('\n', StringComparison.Ordinal);
        return " (" + (end < 0 ? trace : trace[..end]).Trim() + ")";
    }

    /// <summary>
    /// Sequence numbers are unique within a runner, so two different behaviours never compare equal
    /// and the unstable List.Sort still gives one fixed order.
    /// </summary>
    private static int Compare(Behaviour a, Behaviour b)
    {
        int oa = a.Info!.Order;
        int ob = b.Info!.Order;
        return oa != ob ? oa.CompareTo(ob) : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>
    /// Every behaviour joins the full list, but a step's list only if its type overrides that step.
    /// </summary>
    private void Insert(Behaviour b)
    {
        var info = b.Info!;
        Insert(_behaviours, b);
        if (info.InputUpdate)
        {
            Insert(_inputUpdates, b);
        }

        if (info.FixedUpdate)
        {
            Insert(_fixedUpdates, b);
        }

        if (info.Update)
        {
            Insert(_updates, b);
        }

        if (info.LateUpdate)
        {
            Insert(_lateUpdates, b);
        }

        if (info.OnGui)
        {
            Insert(_guiPasses, b);
        }
    }

    private static void Insert(List<Behaviour> list, Behaviour b)
    {
        // Binary search keeps (order, creation) sorted without re-sorting every frame.
        int lo = 0;
        int hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            // On "not greater" the search moves right, so a newcomer lands after its equals.
            // Inserting (order 0, sequence 6) into (0,1), (0,4), (5,2): mid 1 gives lo = 2, mid 2
            // gives hi = 2, and it goes in at index 2, before the order 5 entry.
            if (Compare(list[mid], b) <= 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        list.Insert(lo, b);
    }

    internal static TypeInfo Info(Type t) => TypeInfos.GetOrAdd(t, static type => new TypeInfo(type));

    internal sealed class TypeInfo
    {
        public TypeInfo(Type t)
        {
            Order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
            InputUpdate = Overrides(t, nameof(Behaviour.InputUpdate));
            FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate));
            Update = Overrides(t, nameof(Behaviour.Update));
            LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
            OnGui = Overrides(t, nameof(Behaviour.OnGUI));
        }

        public int Order { get; }
        public bool InputUpdate { get; }
        public bool FixedUpdate { get; }
        public bool Update { get; }
        public bool LateUpdate { get; }
        public bool OnGui { get; }

        private static bool Overrides(Type t, string name)
        {
            // Finds the most derived parameterless method of that name. Its declaring type is
            // Behaviour itself when nothing overrides it, while an override in an intermediate
            // base class counts for the types derived from it.
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
