using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Hoverkin.Engine.Physics;

/// <summary>
/// Skips the contact test for body pairs told to ignore each other, in front of whatever broad-phase filter the
/// world had before. Asked for every overlapping pair in every step, so it only reads a set of pair keys.
/// </summary>
internal sealed class PairFilter : IBroadPhaseFilter
{
    private readonly IBroadPhaseFilter? _inner;
    private readonly HashSet<long> _ignored = new();

    public PairFilter(IBroadPhaseFilter? inner) => _inner = inner;

    public int Count => _ignored.Count;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (_ignored.Count != 0 &&
            proxyA is RigidBodyShape a && a.RigidBody?.Tag is RigidBody bodyA && bodyA.IgnoredBodies is { Count: > 0 } &&
            proxyB is RigidBodyShape b && b.RigidBody?.Tag is RigidBody bodyB && bodyB.IgnoredBodies is { Count: > 0 } &&
            _ignored.Contains(Key(bodyA, bodyB)))
        {
            return false;
        }

        return _inner?.Filter(proxyA, proxyB) ?? true;
    }

    public bool Contains(RigidBody a, RigidBody b) => _ignored.Contains(Key(a, b));

    public bool Add(RigidBody a, RigidBody b) => _ignored.Add(Key(a, b));

    public bool Remove(RigidBody a, RigidBody b) => _ignored.Remove(Key(a, b));

    /// <summary>The same key whichever way round the pair is given.</summary>
    private static long Key(RigidBody a, RigidBody b)
    {
        int lo = Math.Min(a.PhysicsId, b.PhysicsId);
        int hi = Math.Max(a.PhysicsId, b.PhysicsId);
        return ((long)lo << 32) | (uint)hi;
    }
}
