using System.Collections;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Timing;

namespace Hoverkin.Engine.Scenes;

/// <summary>
/// A component with a lifecycle. Per frame: Start (once, before the first Update), InputUpdate, FixedUpdate (0..n),
/// Update, LateUpdate, OnGUI. Awake and OnEnable run when the component first becomes active.
/// </summary>
/// <remarks>
/// Routines and delayed calls started by a behaviour keep running while the behaviour itself is disabled
/// (a disabled behaviour can still be waiting to finish something), and stop for good when its object becomes
/// inactive in the hierarchy or the behaviour or its object is destroyed. A routine cannot be started on an
/// inactive object. Awake runs once, when the object is first active; OnEnable and OnDisable pair up with every
/// change of "enabled and active in the hierarchy"; OnDestroy runs for behaviours that were awoken.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken { get; private set; }
    internal bool Started { get; set; }
    internal bool EnabledCalled { get; private set; }
    internal bool Registered { get; set; }

    /// <summary>Execution order and which steps the type overrides, looked up once.</summary>
    internal LifecycleRunner.TypeInfo? Info { get; set; }

    /// <summary>Whether the behaviour's steps run (when its object is active in the hierarchy).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAttached)
            {
                RefreshActivity();
            }
        }
    }

    public bool IsActiveAndEnabled => IsAttached && !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    /// <summary>
    /// Early in the frame, after the devices are read and before the fixed steps: where pilot input is read and
    /// handed on, so that it reaches the physics steps of the same frame.
    /// </summary>
    protected internal virtual void InputUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnGUI()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Host.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled game time.</summary>
    public Routine Invoke(Action action, float delaySeconds) => Host.Routines.Start(this, DelayedCall(action, delaySeconds));

    private static IEnumerator DelayedCall(Action action, float delaySeconds)
    {
        yield return new WaitForSeconds(delaySeconds);
        action();
    }

    internal override void RefreshActivity()
    {
        if (IsDestroyed)
        {
            return;
        }

        bool activeObject = SceneObject.ActiveInHierarchy;
        if (activeObject && !Awoken)
        {
            Awoken = true;
            Host.Lifecycle.Call(this, LifecyclePhase.Awake);
            if (IsDestroyed)
            {
                return;
            }

            // Awake may have deactivated the object or disabled the behaviour (a nested refresh has handled it).
            activeObject = SceneObject.ActiveInHierarchy;
        }

        bool shouldBeEnabled = activeObject && _enabled;
        if (shouldBeEnabled && !EnabledCalled)
        {
            EnabledCalled = true;
            Host.Lifecycle.Call(this, LifecyclePhase.OnEnable);
        }
        else if (!shouldBeEnabled && EnabledCalled)
        {
            EnabledCalled = false;
            Host.Lifecycle.Call(this, LifecyclePhase.OnDisable);
        }

        if (!activeObject)
        {
            Host.Routines.StopAll(this);
        }
    }

    internal override void DoDestroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        if (EnabledCalled)
        {
            EnabledCalled = false;
            Host.Lifecycle.Call(this, LifecyclePhase.OnDisable);
        }

        if (Awoken)
        {
            Host.Lifecycle.Call(this, LifecyclePhase.OnDestroy);
        }

        Host.Routines.StopAll(this);
        IsDestroyed = true;
    }
}
