using System.Numerics;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Flight;

/// <summary>Which motor of the quad a part belongs to, in the order of <see cref="MotorCommand"/>.</summary>
public enum MotorPosition
{
    FrontLeft = 0,
    FrontRight = 1,
    RearRight = 2,
    RearLeft = 3,
}

/// <summary>Turns a propeller model about its own up axis at a speed that follows its motor's command.</summary>
public sealed class PropellerSpinner : Behaviour
{
    /// <summary>The drone whose motors drive this propeller; filled from the parents when empty.</summary>
    public DroneBody? drone;

    public MotorPosition motor;

    /// <summary>Spin direction seen from above; the frame's yaw reaction is the other way.</summary>
    public bool clockwise = true;

    /// <summary>
    /// Visual speed at full command. A two-blade propeller looks the same every half turn, so more than a
    /// quarter turn per frame (15 turns/s at 60 frames/s) would seem to spin backwards.
    /// </summary>
    public float turnsPerSecondAtFullCommand = 12f;

    /// <summary>Command from which the blades read as a blurred disc instead of a blade.</summary>
    public float blurFromCommand = 0.3f;

    /// <summary>The see-through disc shown while spinning fast; filled from the first child with a renderer when empty.</summary>
    public PrimitiveRenderer? disc;

    private Quaternion restRotation = Quaternion.Identity;
    private float angleDegrees;
    private PrimitiveRenderer? blade;
    private float discAlpha = 0.16f;
    private bool hidden;

    /// <summary>True while the blade is drawn as its blur disc.</summary>
    public bool Blurred { get; private set; }

    /// <summary>Neither blade nor disc is drawn (the pilot's own props in the FPV view, which would smear the picture).</summary>
    public bool Hidden
    {
        get => hidden;
        set
        {
            hidden = value;
            ShowBladeOrDisc();
        }
    }

    /// <summary>Angle turned so far about the propeller's up axis, in [0, 360); positive is clockwise seen from above.</summary>
    public float AngleDegrees => angleDegrees;

    protected override void Awake() => restRotation = Transform.LocalRotation;

    protected override void Start()
    {
        drone ??= GetComponentInParent<DroneBody>();
        blade = GetComponent<PrimitiveRenderer>();
        if (disc is null)
        {
            foreach (var child in Transform.Children)
            {
                if (child.SceneObject.GetComponent<PrimitiveRenderer>() is { } r)
                {
                    disc = r;
                    break;
                }
            }
        }

        if (disc is not null)
        {
            disc.material = disc.material.Clone();
            discAlpha = disc.material.color.A;
        }

        ShowBladeOrDisc();
    }

    protected override void Update()
    {
        if (drone is null || drone.IsDestroyed)
        {
            return;
        }

        float command = Command(drone.CurrentMotors, motor);
        bool blurred = float.IsFinite(command) && command >= blurFromCommand && blade is not null && disc is not null;
        if (blurred != Blurred)
        {
            Blurred = blurred;
            ShowBladeOrDisc();
        }

        if (blurred)
        {
            // The disc thickens as the blades speed up.
            float k = Math.Clamp(0.6f + ((command - blurFromCommand) / MathF.Max(1f - blurFromCommand, 1e-3f) * 0.6f), 0.6f, 1.2f);
            disc!.material.color = disc.material.color.WithAlpha(Math.Clamp(discAlpha * k, 0f, 1f));
        }

        float turn = command * turnsPerSecondAtFullCommand * 360f * Time.DeltaTime;
        if (!float.IsFinite(turn) || turn == 0f)
        {
            return;
        }

        // A positive rotation about y is clockwise seen from above.
        angleDegrees += clockwise ? turn : -turn;
        angleDegrees -= MathF.Floor(angleDegrees / 360f) * 360f;
        Transform.LocalRotation = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angleDegrees * Rotation.Deg2Rad);
    }

    private void ShowBladeOrDisc()
    {
        if (blade is not null)
        {
            blade.Enabled = !hidden && (!Blurred || disc is null);
        }

        if (disc is not null)
        {
            // Without a blade to replace it, the disc stays what the model made it.
            disc.Enabled = !hidden && (Blurred || blade is null);
        }
    }

    internal static float Command(MotorCommand command, MotorPosition motor) => motor switch
    {
        MotorPosition.FrontLeft => command.FrontLeft,
        MotorPosition.FrontRight => command.FrontRight,
        MotorPosition.RearRight => command.RearRight,
        MotorPosition.RearLeft => command.RearLeft,
        _ => 0f,
    };
}
