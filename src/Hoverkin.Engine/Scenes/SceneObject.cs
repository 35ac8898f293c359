/*
 * Models one node of the scene tree: a component list that starts with the node's Transform, and
 * an activity flag cached for the whole chain of ancestors. Components come in through one private
 * method, which adds required ones first and then attaches, lists, registers and refreshes the new
 * one in that order. A change of own flag or parent recomputes the cached flag and pushes it down
 * the subtree, parents before children. Lookups scan the list in order of adding and pass over
 * destroyed components. Destruction is driven by SceneManager, which sets IsDestroyed.
 */
using System.Reflection;
using Hoverkin.Engine.Hosting;

namespace Hoverkin.Engine.Scenes;

/// <summary>A named object in the scene with a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Cached result of ComputeActiveInHierarchy; it stays right only while changes to the own flag
    /// or the parent end in RefreshHierarchyActivity.
    /// </summary>
    private bool _activeInHierarchy;

    internal SceneObject(EngineHost host, string name, Transform? parent)
    {
        Host = host;
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (parent is not null)
        {
            Transform.SetParent(parent, keepWorldPose: false);
        }

        // Runs after SetParent because it reads the parent link. No component needs telling, as
        // the list holds just the Transform here.
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    public EngineHost Host { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Free-form tag for game code ("Player", "Ghost"...).</summary>
    public string Tag { get; set; } = string.Empty;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept when another scene is loaded.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    /// <summary>Creation index, for stable ordering.</summary>
    internal long Sequence { get; set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Path from the root, names joined with '/'.</summary>
    public string Path => Transform.Parent is null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    /// <summary>
    /// Under an inactive parent, SetActive(true) changes ActiveSelf, but ActiveInHierarchy stays
    /// false until the parent turns active.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshHierarchyActivity();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), () => new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        }

        return AddComponent(type, () => (Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Type type, Func<Component> create)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        }

        // Requirements go in first, so they are attached and registered before the component that
        // needs them. A subclass of the required type that is already present satisfies the check.
        foreach (var req in type.GetCustomAttributes<RequireComponentAttribute>(true))
        {
            if (GetComponent(req.Required) is null)
            {
                AddComponent(req.Required);
            }
        }

        var c = create();
        c.Attach(this);
        _components.Add(c);
        Host.Lifecycle.Register(c);
        // Comes after listing and registering, so code run by this refresh can already find the
        // component on the object.
        c.RefreshActivity();
        return c;
    }

    /// <summary>
    /// Matches by type test, so T may be a base class or an interface, and the earliest added match
    /// wins: asking for Component itself returns the Transform.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>
    /// Appends without clearing, which lets SceneManager.FindAll and GetComponentsInChildren gather
    /// from many objects into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>Depth-first: self, then children in order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object cannot have active descendants, so the whole subtree is skipped.
        if (!includeInactive && !_activeInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // Index loops: enumerating the read-only list interface would allocate on every call.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a relative path of names ("Visual Frame/Propeller FL").</summary>
    public SceneObject? FindChild(string relativePath)
    {
        var current = Transform;
        foreach (var part in relativePath.Split('/'))
        {
            // One match per name and no backtracking: if the object found lacks the next name, a
            // sibling with the same name is not tried.
            var next = current.Find(part);
            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current.SceneObject;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void OnParentChanged() => RefreshHierarchyActivity();

    /// <summary>
    /// Reads the parent's cached flag, so a parent has to be refreshed before its children.
    /// </summary>
    private bool ComputeActiveInHierarchy() => _activeSelf && (Transform.Parent is null || Transform.Parent.SceneObject.ActiveInHierarchy);

    private void RefreshHierarchyActivity()
    {
        bool now = ComputeActiveInHierarchy();
        if (now != _activeInHierarchy)
        {
            // Stored before the components are told, so they read the new state during their
            // callbacks.
            _activeInHierarchy = now;
            // Index loops: a component's OnEnable may add components.
            for (int i = 0; i < _components.Count; i++)
            {
                _components[i].RefreshActivity();
            }
        }

        // Children are visited even when nothing changed here; each compares its own state and
        // notifies its components only on a change.
        for (int i = 0; i < Transform.Children.Count; i++)
        {
            Transform.Children[i].SceneObject.RefreshHierarchyActivity();
        }
    }

    public override string ToString() => Path;
}
