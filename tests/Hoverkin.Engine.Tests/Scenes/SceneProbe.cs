/*
 * Declares a behaviour with public fields of many kinds: scalars, vectors, collections, a nested
 * profile and references to other scene objects. Several start with non-zero defaults, so a value
 * that was written can be told from one left alone. Awake then records the state it found.
 */
using System.Numerics;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Engine.Tests.Scenes;

public enum ProbeMode
{
    Idle,
    Patrol,
    Chase,
}

/// <summary>A nested plain class with constructor defaults, like an airframe profile.</summary>
public sealed class ProbeProfile
{
    public float massKg = 0.5f;
    public float maxThrustNewton = 9f;
    public List<float> gains = new() { 1f, 2f };
}

/// <summary>A component with a field of every kind a scene file can author.</summary>
public sealed class SceneProbe : Behaviour
{
    public int count;
    public float speed;
    public double precise;
    public bool armed;
    public string label = string.Empty;
    public byte level;
    public ProbeMode mode;
    public Vector2 size;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Rect area;
    public List<int> numbers = new();
    public string[] names = [];
    public Vector3[] points = [];
    public ProbeProfile profile = new();
    public Vector3? optionalVector;
    /// <summary>
    /// Starts non-null, unlike optionalVector, so a null written over it differs from a field
    /// nobody touched.
    /// </summary>
    public Vector3? absentVector = new Vector3(1, 2, 3);
    public Transform? target;
    public SceneObject? targetObject;
    public Light? lamp;
    public SceneProbe? partner;
    public List<Transform> route = new();
    public Dictionary<string, int> table = new();

    public bool AwakeCalled { get; private set; }

    public Transform? TargetAtAwake { get; private set; }

    protected internal override void Awake()
    {
        AwakeCalled = true;
        // A snapshot: it stays null if target is assigned after Awake, which shows whether
        // references were set first.
        TargetAtAwake = target;
    }
}
