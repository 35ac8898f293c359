using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Timing;

namespace Hoverkin.Engine.Scenes;

/// <summary>Anything attached to a scene object. Plain components have no lifecycle; see <see cref="Behaviour"/>.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private EngineHost? _host;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public EngineHost Host => _host ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    public Clock Time => Host.Time;

    public Log Log => Host.Log;

    public string Name => SceneObject.Name;

    /// <summary>True once destroyed (or its object destroyed); a destroyed component is never called again.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Creation index in its host, used to keep a stable order among equals.</summary>
    internal long Sequence { get; set; }

    internal bool IsAttached => _sceneObject is not null;

    internal EngineHost? HostOrNull => _host;

    /// <summary>Exception types already logged for this component (isolation logs each once).</summary>
    internal HashSet<Type>? ReportedFailures { get; set; }

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        _host = owner.Host;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T? FindFirst<T>(bool includeInactive = false) where T : class => Host.Scenes.FindFirst<T>(includeInactive);

    /// <summary>
    /// How a component resolves a partner: the authored reference while it lives, else the first <typeparamref name="T"/>
    /// in the scene. Null when there is none; the caller then skips what needs the partner.
    /// </summary>
    protected T? Partner<T>(T? authored) where T : Component => authored is { IsDestroyed: false } ? authored : FindFirst<T>();

    /// <summary>Called when the object's hierarchy activity or the component's enabled flag may have changed.</summary>
    internal virtual void RefreshActivity()
    {
    }

    internal virtual void DoDestroy()
    {
        IsDestroyed = true;
    }

    public override string ToString() => _sceneObject is null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
