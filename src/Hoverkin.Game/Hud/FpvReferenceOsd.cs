using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.Input;

namespace Hoverkin.FpvReference;

/// <summary>The four values of a minimal FPV on-screen display; it draws nothing itself.</summary>
public sealed class FpvReferenceOsd : Behaviour
{
    private static readonly string[] ModeNames = { "ACRO", "ANGLE", "HORIZON" };

    public DroneBody? drone;
    public RcInput? input;
    public float startAltitude;

    private RigidBody? body;
    private DroneBody? bodyOwner;

    public string Mode { get; private set; } = ModeNames[0];

    public float ThrottlePercent { get; private set; }

    public float AltitudeMeters { get; private set; }

    public float SpeedMetersPerSecond { get; private set; }

    /// <summary>Upper-case name of a mode without allocating for the named values.</summary>
    internal static string ModeName(FlightMode mode) => (int)mode is >= 0 and <= 2 ? ModeNames[(int)mode] : mode.ToString().ToUpperInvariant();

    protected override void Start()
    {
        drone = FindFirst<DroneBody>();
        input = FindFirst<RcInput>();
        if (drone is not null)
        {
            startAltitude = drone.Transform.Position.Y;
        }
    }

    protected override void Update()
    {
        if (drone is null || drone.IsDestroyed)
        {
            return;
        }

        Mode = ModeName(input is not null && !input.IsDestroyed ? input.Mode : drone.Mode);
        ThrottlePercent = drone.CurrentThrottle * 100f;
        AltitudeMeters = drone.Transform.Position.Y - startAltitude;
        // The body is looked up again only when the drone changes or its body went away.
        if (bodyOwner != drone || body is { IsDestroyed: true })
        {
            bodyOwner = drone;
            body = drone.GetComponent<RigidBody>();
        }

        SpeedMetersPerSecond = body is null ? 0f : body.Velocity.Length();
    }
}
