namespace Hoverkin.Engine.Scenes;

/// <summary>The component types a scene file may name; types are never resolved from arbitrary names.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    public ComponentRegistry()
    {
        Register<Rendering.Camera>();
        Register<Rendering.Light>();
        Register<Rendering.PrimitiveRenderer>();
        Register<Rendering.SceneEnvironment>();
        Register<Rendering.ContactShadow>();
        Register<Physics.RigidBody>();
        Register<Physics.BoxCollider>();
        Register<Physics.SphereCollider>();
        Register<Physics.CapsuleCollider>();
        Register<Physics.GroundPlane>();
    }

    public IReadOnlyDictionary<string, Type> Types => _byName;

    /// <summary>Registers a type under its class name (and any extra alias).</summary>
    public void Register<T>(string? alias = null) where T : Component, new()
    {
        _byName[typeof(T).Name] = typeof(T);
        if (alias is not null)
        {
            _byName[alias] = typeof(T);
        }
    }

    public bool TryResolve(string name, out Type type) => _byName.TryGetValue(name, out type!);
}
