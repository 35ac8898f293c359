using System.Numerics;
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
    private const float DegreesToRadians = MathF.PI / 180f;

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

    private Quaternion restRotation = Quaternion.Identity;
    private float angleDegrees;

    /// <summary>Angle turned so far about the propeller's up axis, in [0, 360); positive is clockwise seen from above.</summary>
    public float AngleDegrees => angleDegrees;

    protected override void Awake() => restRotation = Transform.LocalRotation;

    protected override void Start() => drone ??= GetComponentInParent<DroneBody>();

    protected override void Update()
    {
        if (drone is null || drone.IsDestroyed)
        {
            return;
        }

        float command = Command(drone.CurrentMotors, motor);
        float turn = command * turnsPerSecondAtFullCommand * 360f * Time.DeltaTime;
        if (!float.IsFinite(turn) || turn == 0f)
        {
            return;
        }

        // A positive rotation about y is clockwise seen from above.
        angleDegrees += clockwise ? turn : -turn;
        angleDegrees -= MathF.Floor(angleDegrees / 360f) * 360f;
        Transform.LocalRotation = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angleDegrees * DegreesToRadians);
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
