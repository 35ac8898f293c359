/*
 * Builds the bodies and ground that physics tests share, advances a host by an exact number of
 * physics steps, and supplies behaviours that push bodies or record trigger calls. Seconds
 * converts a duration to a step count and passes it to Steps. Both read FixedDeltaTime when
 * called, so a test that wants another rate must set it first.
 */
using System.Numerics;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Tests.Physics;

/// <summary>Small scene builders for physics tests.</summary>
internal static class PhysicsFixture
{
    public static RigidBody Body(EngineHost host, string name, Vector3 position, float mass = 1f, Vector3? boxSize = null)
    {
        var o = host.CreateObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = boxSize ?? Vector3.One;
        var rb = o.AddComponent<RigidBody>();
        rb.mass = mass;
        return rb;
    }

    public static GroundPlane Ground(EngineHost host, float height = 0f)
    {
        var o = host.CreateObject("Ground");
        o.Transform.Position = new Vector3(0f, height, 0f);
        return o.AddComponent<GroundPlane>();
    }

    /// <summary>Runs whole fixed steps, one per frame, so step counts are exact.</summary>
    public static void Steps(EngineHost host, int steps)
    {
        float dt = host.Time.FixedDeltaTime;
        // The target is relative to the current count, so successive calls continue the same
        // simulation. The loop watches the physics counter, not the frames, so a frame that runs
        // no step is simply followed by another.
        long target = host.Physics.StepCount + steps;
        while (host.Physics.StepCount < target)
        {
            host.RunFrame(dt);
        }
    }

    /// <summary>
    /// With a 0.002 s step, 2 s become 1000 steps. Rounding matters because a float quotient just
    /// under 1000 would be cut to 999 by the cast alone.
    /// </summary>
    public static void Seconds(EngineHost host, float seconds) =>
        Steps(host, (int)MathF.Round(seconds / host.Time.FixedDeltaTime));
}

/// <summary>Calls an action in every fixed step.</summary>
internal sealed class FixedDriver : Behaviour
{
    public Action<FixedDriver>? Step { get; set; }

    /// <summary>
    /// Does nothing until Step is assigned.
    /// </summary>
    protected internal override void FixedUpdate() => Step?.Invoke(this);
}

/// <summary>Counts trigger calls it receives.</summary>
internal sealed class TriggerRecorder : Behaviour
{
    public List<string> Calls { get; } = new();

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);
}
