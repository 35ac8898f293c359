using Hoverkin.Engine.Content;
using Hoverkin.Engine.Hosting;

namespace Hoverkin.Engine.Scenes;

/// <summary>
/// The objects of the running scene, lookups over them, and loading scenes by name. A load replaces the scene
/// at the end of the frame; objects kept across loads survive; <see cref="SceneLoaded"/> fires after the new objects exist.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly List<SceneObject> _objects = new();
    private List<SceneObject> _destroyQueue = new();
    private List<Component> _componentDestroyQueue = new();
    private List<SceneObject> _destroyWork = new();
    private List<Component> _componentDestroyWork = new();
    private bool _objectsRemoved;
    private bool _componentsDestroyed;
    private readonly Dictionary<string, Action<EngineHost>> _builders = new(StringComparer.Ordinal);
    private string? _pendingScene;

    internal SceneManager(EngineHost host) => _host = host;

    /// <summary>Name of the scene that was loaded last ("" before any).</summary>
    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Raised with the scene name after a scene's objects were created.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Live objects in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Where scene files are read from.</summary>
    public string ScenesFolder => Path.Combine(_host.Resources.ContentRootPath, Content.ContentRoot.ScenesFolderName);

    /// <summary>Reads scene files; replaced by the file loader, kept pluggable for tests.</summary>
    public ISceneFileReader? FileReader { get; set; }

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (parent is not null && (parent.SceneObject.IsDestroyed || parent.Host != _host))
        {
            _host.Log.Warning($"'{name}' cannot be created under '{parent.SceneObject.Name}', which is destroyed or in another engine; created at the root.");
            parent = null;
        }

        var o = new SceneObject(_host, name ?? string.Empty, parent) { Sequence = _host.Lifecycle.NextSequence() };
        _objects.Add(o);
        return o;
    }

    /// <summary>A scene built in code under <paramref name="name"/>, used instead of a file of that name.</summary>
    public void RegisterBuilder(string name, Action<EngineHost> build) => _builders[name] = build;

    public bool SceneExists(string name) =>
        SafeNames.IsSafeSceneName(name) && (_builders.ContainsKey(name) || File.Exists(Content.ContentRoot.SceneFile(_host.Resources.ContentRootPath, name)));

    /// <summary>Replaces the scene at the end of this frame. Unknown or unsafe names are refused with a warning.</summary>
    public bool LoadScene(string name)
    {
        if (!SafeNames.IsSafeSceneName(name))
        {
            _host.Log.Warning($"Refused to load scene '{name}': not a scene name.");
            return false;
        }

        if (!SceneExists(name))
        {
            _host.Log.Warning($"Scene '{name}' does not exist.");
            return false;
        }

        _pendingScene = name;
        return true;
    }

    /// <summary>Loads a scene now (start-up and tests); the current objects not kept are destroyed first.</summary>
    public bool LoadSceneNow(string name)
    {
        if (!LoadScene(name))
        {
            return false;
        }

        _pendingScene = null;
        Replace(name);
        return true;
    }

    public void KeepAcrossLoads(SceneObject obj)
    {
        // Only whole hierarchies can survive: keep the root.
        var root = obj.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        MarkKept(root);
    }

    public void Destroy(SceneObject? obj)
    {
        if (obj is not null && !obj.IsDestroyed && !_destroyQueue.Contains(obj))
        {
            _destroyQueue.Add(obj);
        }
    }

    public void Destroy(Component? component)
    {
        if (component is Transform t)
        {
            Destroy(t.SceneObject);
        }
        else if (component is not null && !component.IsDestroyed && !_componentDestroyQueue.Contains(component))
        {
            _componentDestroyQueue.Add(component);
        }
    }

    /// <summary>First component of type T on live objects in creation order (active ones unless asked).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && (includeInactive || o.ActiveInHierarchy))
            {
                o.GetComponents(results);
            }
        }
    }

    /// <summary>Every component of every live object, with its class name.</summary>
    public IEnumerable<(SceneObject Owner, Component Component, string ClassName)> ListComponents()
    {
        foreach (var o in _objects.ToArray())
        {
            foreach (var c in o.Components)
            {
                if (!c.IsDestroyed)
                {
                    yield return (o, c, c.GetType().Name);
                }
            }
        }
    }

    /// <summary>First active object with this name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Object by path from a root ("Drone/Visual Frame"), active or not.</summary>
    public SceneObject? FindByPath(string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || o.Transform.Parent is not null || o.Name != rootName)
            {
                continue;
            }

            if (slash < 0)
            {
                return o;
            }

            var found = o.FindChild(path[(slash + 1)..]);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>End of frame: destroys what was queued, then performs a pending scene load.</summary>
    internal void EndFrame()
    {
        ProcessDestroyQueues();
        if (_pendingScene is { } name)
        {
            _pendingScene = null;
            Replace(name);
        }
    }

    internal void ProcessDestroyQueues()
    {
        // OnDestroy may destroy more: keep going until nothing is queued (bounded, in case of a loop of requests).
        for (int round = 0; round < 64 && (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0); round++)
        {
            (_componentDestroyWork, _componentDestroyQueue) = (_componentDestroyQueue, _componentDestroyWork);
            foreach (var c in _componentDestroyWork)
            {
                DestroyComponentNow(c);
            }

            _componentDestroyWork.Clear();
            (_destroyWork, _destroyQueue) = (_destroyQueue, _destroyWork);
            foreach (var o in _destroyWork)
            {
                DestroyNow(o);
            }

            _destroyWork.Clear();
        }

        CompactObjects();
        if (_componentsDestroyed)
        {
            _componentsDestroyed = false;
            _host.Lifecycle.RemoveDestroyed();
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Children first, so a parent's OnDestroy sees its children gone.
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--)
        {
            if (i < obj.Transform.ChildCount)
            {
                DestroyNow(obj.Transform.GetChild(i).SceneObject);
            }
        }

        for (int i = obj.Components.Count - 1; i >= 0; i--)
        {
            obj.Components[i].DoDestroy();
        }

        obj.IsDestroyed = true;
        obj.Transform.DetachFromParentForDestroy();
        _objectsRemoved = true;
        _componentsDestroyed = true;
    }

    /// <summary>Drops destroyed objects from the list in one pass.</summary>
    private void CompactObjects()
    {
        if (_objectsRemoved)
        {
            _objectsRemoved = false;
            _objects.RemoveAll(static o => o.IsDestroyed);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed || !c.IsAttached)
        {
            return;
        }

        c.DoDestroy();
        c.SceneObject.RemoveComponent(c);
        _componentsDestroyed = true;
    }

    private void Replace(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            if (FileReader is null)
            {
                _host.Log.Warning($"No scene file reader is set; scene '{name}' was not loaded.");
                return;
            }

            // Parse before tearing anything down: a malformed file leaves the current scene running.
            if (!FileReader.TryRead(_host, Content.ContentRoot.SceneFile(_host.Resources.ContentRootPath, name), out build))
            {
                return;
            }
        }

        // Destroys queued before the load still happen (a kept object may be among them).
        ProcessDestroyQueues();
        for (int i = 0; i < _objects.Count; i++)
        {
            var o = _objects[i];
            if (!o.IsDestroyed && !o.KeptAcrossLoads && o.Transform.Parent is null)
            {
                DestroyNow(o);
            }
        }

        ProcessDestroyQueues();
        _host.Physics.Clear();
        ActiveSceneName = name;
        try
        {
            build(_host);
        }
        catch (Exception ex)
        {
            _host.Log.Warning($"Building scene '{name}' failed ({ex.GetType().Name}: {ex.Message}); the scene may be incomplete.");
        }

        _host.Log.Info($"Scene '{name}' loaded.");
        if (SceneLoaded is { } handlers)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<string>)d)(name);
                }
                catch (Exception ex)
                {
                    _host.Log.Warning($"A scene-loaded handler ({d.Method.DeclaringType?.Name}.{d.Method.Name}) failed: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
    }

    private static void MarkKept(Transform t)
    {
        t.SceneObject.KeptAcrossLoads = true;
        foreach (var c in t.Children)
        {
            MarkKept(c);
        }
    }
}

/// <summary>Reads scene files into something that creates the scene's objects.</summary>
public interface ISceneFileReader
{
    /// <summary>Parses the file; a malformed one logs one warning (file and position) and returns false.</summary>
    bool TryRead(EngineHost host, string path, out Action<EngineHost> build);
}
