using System.Numerics;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Hoverkin.Engine.Physics.JitterConvert;

namespace Hoverkin.Engine.Physics;

/// <summary>
/// Finds which solid colliders overlap which trigger volumes after each step and raises enter and exit once per
/// entry. Trigger shapes are kept out of Jitter2 so they never push anything; they are tested against its
/// broad-phase tree. A body with several colliders counts as one visitor, so passing through a gate fires once.
/// </summary>
internal sealed class TriggerTracker
{
    private readonly EngineHost _host;
    private readonly World _world;
    private readonly Dictionary<RigidBodyShape, Collider> _shapeColliders;
    private readonly List<IDynamicTreeProxy> _hits = new(64);
    private readonly List<TriggerEvent> _events = new(16);
    private readonly EventOrder _eventOrder = new();
    private HashSet<long> _currentKeys = new();
    private HashSet<long> _previousKeys = new();
    private List<TriggerPair> _currentPairs = new(16);
    private List<TriggerPair> _previousPairs = new(16);

    public TriggerTracker(EngineHost host, World world, Dictionary<RigidBodyShape, Collider> shapeColliders)
    {
        _host = host;
        _world = world;
        _shapeColliders = shapeColliders;
    }

    /// <summary>Pairs overlapping after the last step.</summary>
    public int OverlapCount => _currentPairs.Count;

    public void Update(List<Collider> triggers)
    {
        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
        (_previousPairs, _currentPairs) = (_currentPairs, _previousPairs);
        _currentKeys.Clear();
        _currentPairs.Clear();

        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            if (trigger.Shape is not { } triggerShape || !TriggerPose(trigger, out var tp, out var tq))
            {
                continue;
            }

            triggerShape.CalculateBoundingBox(in tq, in tp, out JBoundingBox box);
            _hits.Clear();
            _world.DynamicTree.Query(_hits, in box);
            for (int h = 0; h < _hits.Count; h++)
            {
                if (_hits[h] is not RigidBodyShape shape || !_shapeColliders.TryGetValue(shape, out var other))
                {
                    continue;
                }

                var otherBody = other.Owner;
                if (otherBody is null ? trigger.Owner is null : otherBody == trigger.Owner)
                {
                    // Static against static, or a body against its own trigger.
                    continue;
                }

                long key = ((long)trigger.PhysicsId << 32) | (uint)(otherBody?.PhysicsId ?? other.PhysicsId);
                if (_currentKeys.Contains(key) || shape.RigidBody is not { } native)
                {
                    continue;
                }

                var op = native.Position;
                var oq = native.Orientation;
                if (!NarrowPhase.Overlap(triggerShape, shape, in tq, in oq, in tp, in op))
                {
                    continue;
                }

                _currentKeys.Add(key);
                _currentPairs.Add(new TriggerPair(trigger, other, key));
                if (!_previousKeys.Contains(key))
                {
                    _events.Add(new TriggerEvent(trigger, other, key, true));
                }
            }
        }

        for (int i = 0; i < _previousPairs.Count; i++)
        {
            var pair = _previousPairs[i];
            if (!_currentKeys.Contains(pair.Key))
            {
                _events.Add(new TriggerEvent(pair.Trigger, pair.Other, pair.Key, false));
            }
        }

        if (_events.Count == 0)
        {
            return;
        }

        // Tree query order is not part of the contract; events are.
        if (_events.Count > 1)
        {
            _events.Sort(_eventOrder);
        }

        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (!e.Enter && (!e.Trigger.InPhysics || !e.Other.InPhysics))
            {
                // A collider switched off or destroyed leaves without an exit call.
                continue;
            }

            Notify(e.Trigger, e.Other, e.Enter);
            Notify(e.Other, e.Trigger, e.Enter);
        }

        _events.Clear();
    }

    /// <summary>Forgets overlaps of colliders no longer in the world (scene change).</summary>
    public void Forget()
    {
        for (int i = _currentPairs.Count - 1; i >= 0; i--)
        {
            var p = _currentPairs[i];
            if (!p.Trigger.InPhysics || !p.Other.InPhysics)
            {
                _currentKeys.Remove(p.Key);
                _currentPairs.RemoveAt(i);
            }
        }
    }

    private static bool TriggerPose(Collider trigger, out JVector position, out JQuaternion orientation)
    {
        if (trigger.Owner is { } owner)
        {
            if (owner.Native is not { } n)
            {
                position = default;
                orientation = JQuaternion.Identity;
                return false;
            }

            position = n.Position;
            orientation = n.Orientation;
            return true;
        }

        position = ToJ(trigger.StaticPosition);
        orientation = ToJ(trigger.StaticRotation);
        return true;
    }

    /// <summary>Calls the collider's object, and its body's object when that is another one.</summary>
    private void Notify(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed)
        {
            return;
        }

        var obj = self.SceneObject;
        CallAll(obj, other, enter);
        if (self.Owner is { } body && !body.IsDestroyed && body.SceneObject != obj)
        {
            CallAll(body.SceneObject, other, enter);
        }
    }

    private void CallAll(SceneObject obj, Collider other, bool enter)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b and not Collider and not RigidBody)
            {
                _host.Lifecycle.CallTrigger(b, other, enter);
            }
        }
    }

    private readonly record struct TriggerPair(Collider Trigger, Collider Other, long Key);

    private readonly record struct TriggerEvent(Collider Trigger, Collider Other, long Key, bool Enter);

    private sealed class EventOrder : IComparer<TriggerEvent>
    {
        public int Compare(TriggerEvent a, TriggerEvent b)
        {
            // Exits before enters, then by the stable ids of the pair.
            if (a.Enter != b.Enter)
            {
                return a.Enter ? 1 : -1;
            }

            return a.Key.CompareTo(b.Key);
        }
    }
}
