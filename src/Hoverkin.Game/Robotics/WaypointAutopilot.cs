using System.Numerics;
using System.Text;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;
using Hoverkin.Input;
using Hoverkin.UI;

namespace Hoverkin.Robotics;

/// <summary>
/// Flies the drone along a route on its own in <see cref="FlightMode.Angle"/>: tilts towards the next waypoint,
/// holds the waypoint's height, advances within the acceptance radius. F10 toggles it.
/// </summary>
/// <remarks>
/// It proposes sticks and mode to the drone's <see cref="FlightInputArbiter"/>, which flies them over the pilot's
/// whatever order the two run in. The arm state stays the gate's: the autopilot asks the gate to arm once when it
/// is switched on, and a disarm by the pilot or the failsafe switches it off.
/// </remarks>
[ExecutionOrder(HandOffOrder)]
public sealed class WaypointAutopilot : Behaviour
{
    public const int HandOffOrder = 100;
    public const float BuiltInAcceptanceRadiusMeters = 2f;
    public const float MaxTiltStick = 0.55f;
    public const string StatusFormat = "ROBOTICS  F10 waypoint autopilot: {0}  {1}/{2}";

    private static readonly CompositeFormat StatusComposite = CompositeFormat.Parse(StatusFormat);

    public DroneBody? drone;
    public WaypointRoute? route;
    /// <summary>Height of the built-in route, metres.</summary>
    public float targetAltitude = 5f;

    /// <summary>Stick per metre of horizontal offset to the waypoint.</summary>
    public float horizontalGain = 0.12f;

    /// <summary>Throttle per metre of height error.</summary>
    public float altitudeGain = 0.1f;

    /// <summary>Stick per m/s of horizontal velocity, against it: without it the drone circles a waypoint for ever.</summary>
    public float brakingGain = 0.3f;

    /// <summary>Throttle per m/s of climb, against it: without it the height swings about the target.</summary>
    public float climbDampingGain = 0.12f;

    public bool startEnabled;

    /// <summary>The pilot's input; the first one in the scene when empty. Its gate arms a drone it flies, through the drone's arbiter.</summary>
    public RcInput? input;

    private Vector3[] fallbackRoute = BuildFallbackRoute(5f);
    private int waypointIndex;
    private bool active;
    private bool armOnNextFlight;

    private string? statusText;
    private bool statusActive;
    private int statusIndex = -1;
    private int statusCount = -1;

    public bool Active => active;

    public int WaypointIndex => waypointIndex;

    /// <summary>The authored route's length when it has waypoints, else the built-in route's (4).</summary>
    public int WaypointCount => HasAuthoredWaypoints ? route!.waypoints.Count : fallbackRoute.Length;

    private bool HasAuthoredWaypoints => route?.waypoints is { Count: > 0 };

    /// <summary>The built-in route at height <paramref name="height"/>.</summary>
    public static Vector3[] BuildFallbackRoute(float height) =>
    [
        new(0f, height, 10f),
        new(10f, height + 1f, 24f),
        new(-8f, height, 38f),
        new(0f, height, 52f),
    ];

    /// <summary>Throttle at which the airframe the gains were tuned on hovers.</summary>
    internal const float ReferenceHoverThrottle = 0.5f;

    /// <summary>Throttle that holds <paramref name="body"/>'s weight (half throttle without a drone).</summary>
    internal static float HoverThrottle(DroneBody? body)
    {
        var p = body?.Profile;
        if (p is null || !(p.maxThrustNewton > 0f) || !(p.massKg > 0f))
        {
            return ReferenceHoverThrottle;
        }

        return Math.Clamp(p.massKg * 9.81f / p.maxThrustNewton, 0.05f, 0.95f);
    }

    /// <summary>
    /// The stick input that steers towards a target at <paramref name="localOffset"/> in the drone's frame.
    /// Positive roll banks right, so a target to the right (positive x) gets positive roll.
    /// </summary>
    internal static FlightInputSample Steer(Vector3 localOffset, float targetHeight, float droneHeight, float horizontalGain, float altitudeGain, Vector3 localVelocity = default, float brakingGain = 0f, float climbMetersPerSecond = 0f, float climbDampingGain = 0f, float hoverThrottle = ReferenceHoverThrottle)
    {
        float roll = Math.Clamp(localOffset.X * horizontalGain - localVelocity.X * brakingGain, -MaxTiltStick, MaxTiltStick);
        float pitch = Math.Clamp(localOffset.Z * horizontalGain - localVelocity.Z * brakingGain, -MaxTiltStick, MaxTiltStick);
        // The height gains are tuned for an airframe that hovers at half throttle; a stronger one gets the same
        // climb per metre of error from a proportionally smaller throttle change.
        float hover = float.IsFinite(hoverThrottle) ? Math.Clamp(hoverThrottle, 0.05f, 0.95f) : ReferenceHoverThrottle;
        float correction = ((targetHeight - droneHeight) * altitudeGain - climbMetersPerSecond * climbDampingGain) * (hover / ReferenceHoverThrottle);
        float throttle = Math.Clamp(hover + correction, 0f, 1f);
        return new FlightInputSample(roll, pitch, 0f, throttle, true, FlightMode.Angle);
    }

    /// <summary>
    /// Advances past a reached waypoint and gives the input for the current target, for a drone at
    /// <paramref name="position"/> turned by <paramref name="rotation"/>. False when there is nothing to fly
    /// or the route has just ended (the autopilot is then inactive). <paramref name="velocity"/> is the drone's
    /// world velocity, braked against.
    /// </summary>
    internal bool TryGuide(Vector3 position, Quaternion rotation, out FlightInputSample input, Vector3 velocity = default)
    {
        input = default;
        int count = WaypointCount;
        if (count == 0)
        {
            return false;
        }

        var toLocal = Quaternion.Inverse(rotation);
        var target = GetWaypoint(waypointIndex);
        var offset = Vector3.Transform(target - position, toLocal);
        float distance = MathF.Sqrt(offset.X * offset.X + offset.Z * offset.Z);
        float radius = route is not null ? route.acceptanceRadius : BuiltInAcceptanceRadiusMeters;

        if (distance < radius)
        {
            waypointIndex++;
            if (waypointIndex >= count)
            {
                if (route is not null && route.loop)
                {
                    waypointIndex = 0;
                }
                else
                {
                    active = false;
                    return false;
                }
            }

            target = GetWaypoint(waypointIndex);
            offset = Vector3.Transform(target - position, toLocal);
        }

        input = Steer(offset, target.Y, position.Y, horizontalGain, altitudeGain, Vector3.Transform(velocity, toLocal), brakingGain, velocity.Y, climbDampingGain, HoverThrottle(drone));
        return true;
    }

    protected override void Awake()
    {
        drone = Partner(drone);
        fallbackRoute = BuildFallbackRoute(targetAltitude);
        active = startEnabled;
        armOnNextFlight = active;
    }

    protected override void InputUpdate()
    {
        var keyboard = Host.Devices.Keyboard;
        input = Partner(input);

        if (keyboard is not null && keyboard.WasPressed(Key.F10))
        {
            active = !active;
            if (active)
            {
                waypointIndex = 0;
                armOnNextFlight = true;
            }

            Log.Info("Waypoint autopilot " + (active ? "enabled" : "disabled"));
        }

        if (active && armOnNextFlight)
        {
            // Switching on asks the gate to arm once; a failsafe lock-out refuses it.
            armOnNextFlight = false;
            RequestArm();
        }

        if (active && !GateArmed())
        {
            // The pilot or the failsafe disarmed: that wins, and the drone is not armed again behind it.
            active = false;
            Log.Info("Waypoint autopilot disabled");
            return;
        }

        if (active)
        {
            DriveFlightCore();
        }
    }

    protected override void Start()
    {
        // A drone created after the autopilot in the same build is found here.
        drone = Partner(drone);
    }

    protected override void OnGUI()
    {
        // The menu hides the label only; the autopilot keeps flying underneath.
        if (SimulatorMenuController.IsVisible)
        {
            return;
        }

        var gui = Host.Gui;
        var matrix = gui.Matrix;
        gui.Matrix = Matrix3x2.Identity;
        gui.Label(new Rect(18f, Host.Screen.Height - 42f, 460f, 24f), StatusText());
        gui.Matrix = matrix;
    }

    private void DriveFlightCore()
    {
        if (drone is null || drone.IsDestroyed)
        {
            return;
        }

        var pose = drone.Transform;
        var body = drone.GetComponent<RigidBody>();
        Vector3 velocity = body is { IsDestroyed: false } ? body.Velocity : Vector3.Zero;
        if (TryGuide(pose.Position, pose.Rotation, out var steer, velocity))
        {
            // Sticks and mode only: the arbiter flies the gate's arm state.
            drone.InputArbiter.Propose(FlightInputSource.Autopilot, steer);
        }
    }

    // Through the drone's gate, which is the pilot's when the pilot flies this drone; the pilot's own without a drone.
    private void RequestArm()
    {
        if (drone is { IsDestroyed: false } d)
        {
            d.InputArbiter.RequestArm(true);
        }
        else
        {
            input?.SetArmed(true);
        }
    }

    private bool GateArmed() => drone is { IsDestroyed: false } d ? d.InputArbiter.IsArmed : input?.IsArmed ?? true;

    private Vector3 GetWaypoint(int index)
    {
        int count = WaypointCount;
        int i = ((index % count) + count) % count;
        return HasAuthoredWaypoints ? route!.waypoints[i] : fallbackRoute[i];
    }

    private string StatusText()
    {
        int count = WaypointCount;
        if (statusText is null || statusActive != active || statusIndex != waypointIndex || statusCount != count)
        {
            statusActive = active;
            statusIndex = waypointIndex;
            statusCount = count;
            statusText = string.Format(null, StatusComposite, active ? "ON" : "OFF", waypointIndex, count);
        }

        return statusText;
    }
}
