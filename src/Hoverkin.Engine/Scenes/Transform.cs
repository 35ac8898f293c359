/*
 * Stores each object's pose relative to its parent and works out world values on demand by
 * recursing up the parent chain, so a parent's change shows in its descendants without any cache
 * to update. Public setters share one path: refuse bad input, convert to local space, store, then
 * call Moved, which advances the stamp and queues the transform with physics. Simulation results
 * come back through a separate internal path that skips Moved. Drawing has its own recursion,
 * where a pose source can replace the simulated pose. A link lives in both the child's parent
 * field and the parent's child list, so the two must change together.
 */
using System.Numerics;
using Hoverkin.Engine.Mathematics;

namespace Hoverkin.Engine.Scenes;

/// <summary>Supplies a pose for drawing that differs from the simulated one (physics interpolation).</summary>
public interface IRenderPoseSource
{
    /// <summary>
    /// The pose is in world space: the transform returns it as its own draw pose, and children
    /// compose theirs on top of it.
    /// </summary>
    void GetRenderPose(out Vector3 position, out Quaternion rotation);
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Frames: x right, y up, z forward.
/// Non-finite values are refused with a warning and the previous value is kept.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// Bit set of members that have already warned; bits are never cleared, so each warns at most
    /// once per transform.
    /// </summary>
    private int _refusedMembers;

    internal Transform()
    {
    }

    /// <summary>Increments whenever game code moves this transform (not when physics writes back).</summary>
    public int ChangeStamp { get; private set; }

    /// <summary>Waiting in the physics world's list of moved transforms.</summary>
    internal bool PhysicsQueued;

    /// <summary>Set by a rigid body that interpolates its pose for rendering.</summary>
    public IRenderPoseSource? RenderPoseSource { get; set; }

    public Transform? Parent => _parent;

    /// <summary>
    /// Exposes the live list, not a snapshot: re-parenting a child inside a foreach over it makes
    /// the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (Refuse(value, nameof(LocalPosition)))
            {
                return;
            }

            _localPosition = value;
            Moved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (Refuse(value, nameof(LocalRotation)))
            {
                return;
            }

            // Refuse has already rejected near-zero lengths, which could not be normalized. Unit
            // length matters because the point and direction methods rotate by this value
            // directly.
            _localRotation = Quaternion.Normalize(value);
            Moved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (Refuse(value, nameof(LocalScale)))
            {
                return;
            }

            _localScale = value;
            Moved();
        }
    }

    /// <summary>Local Euler angles in degrees, each read in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathematics.Rotation.ToEuler(_localRotation);
        set
        {
            // Checked here as well as in LocalRotation so that the warning names the member the
            // caller actually set.
            if (Refuse(value, nameof(LocalEulerAngles)))
            {
                return;
            }

            LocalRotation = Mathematics.Rotation.FromEuler(value);
        }
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.TransformPoint(_localPosition);
        set
        {
            if (Refuse(value, nameof(Position)))
            {
                return;
            }

            // Only the parent's inverse is applied, since the stored position is in parent space;
            // this transform's own rotation and scale play no part.
            _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
            Moved();
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        // The right-hand factor applies first, so the local rotation comes before the parent's.
        // Normalizing at each level keeps rounding error from growing with depth.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set
        {
            if (Refuse(value, nameof(Rotation)))
            {
                return;
            }

            var q = Quaternion.Normalize(value);
            // Solves parent * local = q for local, hence the inverse on the left.
            _localRotation = _parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * q);
            Moved();
        }
    }

    /// <summary>World Euler angles in degrees, each read in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Mathematics.Rotation.ToEuler(Rotation);
        set
        {
            if (Refuse(value, nameof(EulerAngles)))
            {
                return;
            }

            Rotation = Mathematics.Rotation.FromEuler(value);
        }
    }

    /// <summary>Product of the scales up the hierarchy (exact for unrotated or uniformly scaled parents).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then translate. With scale 2, a 90 degree turn about Y and position
        // (0, 0, 5), local (1, 0, 0) becomes (2, 0, 0), then (0, 0, -2), then (0, 0, 3).
        var p = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return _parent is null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse order, outermost ancestor first. An axis with zero
        // scale cannot be inverted and yields 0.
        var p = _parent is null ? world : _parent.InverseTransformPoint(world);
        var local = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(local.X, _localScale.X), Div(local.Y, _localScale.Y), Div(local.Z, _localScale.Z));
    }

    /// <summary>
    /// Applies rotation only, so position and scale do not affect the result.
    /// </summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Each setter validates separately, so one refused value does not block the other, and two
        // accepted values advance ChangeStamp twice.
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns forward towards the point, keeping up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 point, Vector3 worldUp)
    {
        var dir = point - Position;
        // Squared length, so points closer than about 1e-6 units give no usable direction and
        // leave the rotation alone.
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Mathematics.Rotation.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 point) => LookAt(point, Vector3.UnitY);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Re-parents, keeping the world pose when <paramref name="keepWorldPose"/> is set.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
        {
            return;
        }

        // Starts at the new parent itself, so parenting to self is refused too. A cycle would make
        // the recursive world getters never end.
        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                Log.Warning($"Refused to parent '{Name}' under its own child.");
                return;
            }
        }

        // Must be read before the links change, because these getters go through the current
        // parent.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent scale of 2 gives local 3. Where the parent's axis is
            // zero, the current local scale is kept.
            LocalScale = new Vector3(Div(worldScale.X, parentScale.X, _localScale.X), Div(worldScale.Y, parentScale.Y, _localScale.Y), Div(worldScale.Z, parentScale.Z, _localScale.Z));
        }

        // Needed when the pose is not kept, as no setter has run then. Otherwise the stamp
        // advances several times, so compare it for inequality rather than counting moves.
        Moved();
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// Searches direct children only and returns the first match in list order.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in _children)
        {
            if (c.Name == childName)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>World pose to draw: an interpolating body's pose or the parent's draw pose composed with the local one.</summary>
    public void GetRenderPose(out Vector3 position, out Quaternion rotation)
    {
        if (RenderPoseSource is { } source)
        {
            source.GetRenderPose(out position, out rotation);
            return;
        }

        if (_parent is null)
        {
            position = _localPosition;
            rotation = _localRotation;
            return;
        }

        // Recursion stops at the nearest ancestor with a pose source, or at the root, so children
        // follow an interpolated parent smoothly.
        _parent.GetRenderPose(out var pp, out var pr);
        var ps = _parent.LossyScale;
        position = pp + Vector3.Transform(_localPosition * ps, pr);
        rotation = Quaternion.Normalize(pr * _localRotation);
    }

    private void Moved()
    {
        ChangeStamp++;
        // The stamp advances even without a host or when already queued; the flag only prevents
        // repeated queueing.
        if (!PhysicsQueued && HostOrNull is { } host)
        {
            PhysicsQueued = host.Physics.NoteMoved(this);
        }
    }

    /// <summary>Physics writes the simulated pose back without counting as a teleport.</summary>
    internal void SetWorldPoseFromPhysics(Vector3 position, Quaternion rotation)
    {
        // Writes the fields instead of the properties, so neither the stamp nor the queue reacts
        // to physics' own output.
        if (_parent is null)
        {
            _localPosition = position;
            _localRotation = rotation;
            return;
        }

        _localPosition = _parent.InverseTransformPoint(position);
        _localRotation = Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * rotation);
    }

    internal void DetachFromParentForDestroy()
    {
        // Local values stay as they are, so the world pose may change; neither Moved nor
        // OnParentChanged is raised.
        _parent?._children.Remove(this);
        _parent = null;
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    private static float Div(float a, float b, float fallback) => b == 0f ? fallback : a / b;

    private bool Refuse(Vector3 v, string what)
    {
        if (Mathematics.Rotation.IsFinite(v))
        {
            return false;
        }

        WarnNonFinite(what);
        return true;
    }

    private bool Refuse(Quaternion q, string what)
    {
        // The length test also catches default(Quaternion), which is finite but all zeros and
        // would normalize to NaN.
        if (Mathematics.Rotation.IsFinite(q) && q.LengthSquared() > 1e-12f)
        {
            return false;
        }

        WarnNonFinite(what);
        return true;
    }

    // Once per member: a component writing NaN every frame must not flood the log.
    private void WarnNonFinite(string what)
    {
        // One distinct bit per member. After Position (2) and LocalScale (16) have warned the mask
        // is 18, and a further bad Position finds 18 & 2 set and stays silent. A new member needs
        // its own bit.
        int bit = what switch
        {
            nameof(LocalPosition) => 1,
            nameof(Position) => 2,
            nameof(LocalRotation) => 4,
            nameof(Rotation) => 8,
            nameof(LocalScale) => 16,
            nameof(LocalEulerAngles) => 32,
            nameof(EulerAngles) => 64,
            _ => 128,
        };
        // While unattached nothing is logged or recorded, so the first refusal after attaching
        // still warns.
        if (IsAttached && (_refusedMembers & bit) == 0)
        {
            _refusedMembers |= bit;
            Log.Warning($"Refused a non-finite {what} on '{SceneObject.Path}'; the previous value is kept.");
        }
    }
}
