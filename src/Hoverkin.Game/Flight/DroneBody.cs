using System.Numerics;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Flight;

/// <summary>
/// Makes a quadcopter fly: every physics step it measures its rigid body, runs the controller and motor model,
/// and applies lift, air drag and rotor torques. The one source of the drone's flight state.
/// </summary>
/// <remarks>
/// Roll is measured and driven with the pilots' sign: positive roll is the right side going down, the opposite of
/// a positive rotation about z. The controller's roll output raises the left motors, so the loop closes only when
/// both the measurement and the roll torque carry that flip.
/// </remarks>
[RequireComponent(typeof(RigidBody))]
public sealed class DroneBody : Behaviour
{
    private const float RadiansToDegrees = (float)Rotation.Rad2DegFiveDecimals;
    private const float PitchRollTorqueFactor = 0.18f;
    private const float YawTorqueFactor = 0.08f;
    private const float MinimumDragDirectionSpeed = 0.00001f;

    public VehicleProfile profile = new();
    public FlightMode mode = FlightMode.Acro;
    public bool armed;
    public float roll;
    public float pitch;
    public float yaw;
    public float throttle;

    private RigidBody? body;
    private QuadFlightController? controller;
    private MotorModel? motorModel;
    private MotorCommand command;
    private FlightState state;
    private FlightInputSample inputSample;
    private Vector3 missionWindVelocity;
    private bool replayGhost;

    public DroneBody() => InputArbiter = new FlightInputArbiter(this);

    /// <summary>Where the pilot, the autopilot, a replay and a reset propose this drone's input, and its arm gate.</summary>
    public FlightInputArbiter InputArbiter { get; }

    public FlightState CurrentState => state;

    public MotorCommand CurrentMotors => command;

    /// <summary>The input the controller saw in the last physics step, not the last <see cref="SetInput"/> call.</summary>
    public FlightInputSample CurrentInput => inputSample;

    public VehicleProfile Profile => profile;

    public float CurrentThrottle => throttle;

    public bool IsArmed => armed;

    public FlightMode Mode => mode;

    public bool IsReplayGhost => replayGhost;

    /// <summary>The battery's voltage after the last step; the profile's nominal voltage before the first.</summary>
    public float BatteryVoltage => motorModel?.BatteryVoltage ?? profile.batteryNominalVoltage;

    /// <summary>
    /// Stores the sticks for the next physics steps; a non-finite value counts as centred stick or zero throttle.
    /// Goes round <see cref="InputArbiter"/>: for rigs and benches that fly a drone on their own.
    /// </summary>
    public void SetInput(float nextRoll, float nextPitch, float nextYaw, float nextThrottle, bool nextArmed, FlightMode nextMode)
    {
        armed = nextArmed;
        mode = nextMode;
        // Clamping alone would turn +∞ throttle into full power and leave NaN to poison the controller.
        roll = Math.Clamp(FiniteOrZero(nextRoll), -1f, 1f);
        pitch = Math.Clamp(FiniteOrZero(nextPitch), -1f, 1f);
        yaw = Math.Clamp(FiniteOrZero(nextYaw), -1f, 1f);
        throttle = Math.Clamp(FiniteOrZero(nextThrottle), 0f, 1f);
    }

    /// <summary>Stores one control cycle as <see cref="SetInput(float, float, float, float, bool, FlightMode)"/> does.</summary>
    public void SetInput(in FlightInputSample input) =>
        SetInput(input.Roll, input.Pitch, input.Yaw, input.Throttle, input.Armed, input.Mode);

    /// <summary>Switches airframe: sets the body's mass and restarts the motors from zero with a full battery.</summary>
    public void ApplyVehicleProfile(VehicleProfile? nextProfile)
    {
        if (nextProfile is null)
        {
            return;
        }

        profile = nextProfile;
        body ??= GetComponent<RigidBody>();
        if (body is not null)
        {
            body.Mass = profile.massKg;
        }

        controller = new QuadFlightController(profile);
        motorModel = new MotorModel(profile);
    }

    /// <summary>Mission wind in m/s, world frame, added to the profile's steady wind.</summary>
    public void SetMissionWind(Vector3 velocity) => missionWindVelocity = velocity;

    /// <summary>The steady wind a mission set, zero when none.</summary>
    public Vector3 MissionWind => missionWindVelocity;

    public void ClearMissionWind() => missionWindVelocity = Vector3.Zero;

    public void SetReplayGhost(bool value) => replayGhost = value;

    protected override void Awake()
    {
        profile ??= new VehicleProfile();
        body = GetComponent<RigidBody>();
        if (body is not null)
        {
            body.Mass = profile.massKg;
            body.interpolation = RigidBodyInterpolation.Interpolate;
            body.collisionDetection = CollisionDetectionMode.ContinuousDynamic;
        }

        controller = new QuadFlightController(profile);
        motorModel = new MotorModel(profile);
    }

    protected override void FixedUpdate()
    {
        if (body is null || body.IsDestroyed || controller is null || motorModel is null)
        {
            return;
        }

        float dt = Time.FixedDeltaTime;
        Transform pose = body.Transform;

        Vector3 localRadiansPerSecond = pose.InverseTransformDirection(body.AngularVelocity);
        Vector3 euler = pose.LocalEulerAngles;
        Vector3 position = pose.Position;
        Vector3 velocity = body.Velocity;
        state = new FlightState(
            -localRadiansPerSecond.Z * RadiansToDegrees,
            localRadiansPerSecond.X * RadiansToDegrees,
            localRadiansPerSecond.Y * RadiansToDegrees,
            NormalizeAngle(-euler.Z),
            NormalizeAngle(euler.X),
            position.Y,
            velocity.Y);

        inputSample = new FlightInputSample(roll, pitch, yaw, throttle, armed, mode);
        command = controller.Compute(inputSample, state, dt);
        MotorOutput output = motorModel.Step(command, dt);

        float groundEffect = FlightEnvironment.GroundEffectFactor(
            position.Y - profile.groundEffectSurfaceY, profile.groundEffectRadius, profile.groundEffectStrength);
        // Lift follows the body's own up axis, so tilting the drone is what moves it.
        body.AddForce(pose.Up * (output.TotalThrustNewton * groundEffect));

        var wind = new Vector3(profile.windVelocityX, profile.windVelocityY, profile.windVelocityZ) + missionWindVelocity;
        Vector3 drag = DragForce(velocity - wind, profile.windDragCoefficient);
        if (drag != Vector3.Zero)
        {
            body.AddForce(drag);
        }

        // Torques see the voltage after this step's sag; lift saw the voltage before it.
        float voltageRatio = output.BatteryVoltage / MathF.Max(0.001f, profile.batteryNominalVoltage);
        body.AddRelativeTorque(RotorTorque(command, voltageRatio));
    }

    /// <summary>Rotor torque in the body frame: pitch output tips the nose down, yaw output turns right, roll output drops the right side.</summary>
    internal static Vector3 RotorTorque(MotorCommand m, float voltageRatio) => new(
        PitchRollTorqueFactor * (m.FrontLeft + m.FrontRight - m.RearRight - m.RearLeft) * voltageRatio,
        YawTorqueFactor * (m.FrontRight + m.RearLeft - m.FrontLeft - m.RearRight) * voltageRatio,
        -PitchRollTorqueFactor * (m.FrontLeft + m.RearLeft - m.FrontRight - m.RearRight) * voltageRatio);

    /// <summary>Quadratic drag against the air, opposing the velocity relative to the wind.</summary>
    internal static Vector3 DragForce(Vector3 relativeVelocity, float coefficient)
    {
        float speed = relativeVelocity.Length();
        float magnitude = FlightEnvironment.QuadraticDragMagnitude(speed, coefficient);
        if (!(magnitude > 0f))
        {
            return Vector3.Zero;
        }

        Vector3 direction = speed > MinimumDragDirectionSpeed ? relativeVelocity / speed : Vector3.Zero;
        return -direction * magnitude;
    }

    /// <summary>Wraps degrees into (-180, 180]; exactly 180 stays 180.</summary>
    internal static float NormalizeAngle(float angle)
    {
        float a = angle - MathF.Floor(angle / 360f) * 360f;
        a = Math.Clamp(a, 0f, 360f);
        return a > 180f ? a - 360f : a;
    }

    private static float FiniteOrZero(float value) => float.IsFinite(value) ? value : 0f;
}
