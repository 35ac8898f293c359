using System.Numerics;
using Hoverkin.Engine.Hosting;

namespace Hoverkin.Engine.Physics;

/// <summary>The simulation of one engine host, stepped from its fixed-step loop.</summary>
public sealed class PhysicsWorld
{
    private readonly EngineHost _host;

    internal PhysicsWorld(EngineHost host) => _host = host;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Advances every body by one fixed step and raises trigger events.</summary>
    internal void Step(float dt)
    {
        _ = _host;
        _ = dt;
    }

    /// <summary>Drops the bodies of destroyed objects.</summary>
    internal void Clear()
    {
    }
}
