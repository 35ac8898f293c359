using System.Globalization;
using System.Numerics;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Flight;

/// <summary>
/// The authored starter airframe, read from its reusable object file into a headless host and flown one physics
/// step per frame, so that stick values can change every step.
/// </summary>
internal sealed class StarterQuadRig : IDisposable
{
    public const string Prefab = "Drones/StarterQuad";
    public const float Step = 0.002f;
    public const float Gravity = 9.81f;

    private readonly GameTestHost test = new();
    private float holdThrottle = 0.5f;

    public StarterQuadRig(Vector3 position, params (string Name, Vector3 Position, bool Ghost)[] more)
    {
        Host.Time.FixedDeltaTime = Step;
        GameStartup.RegisterComponents(Host.Registry);
        Drone = Place("Drone", position);
        foreach (var (name, p, ghost) in more)
        {
            Place(name, p).SetReplayGhost(ghost);
        }

        Body = Drone.GetComponent<RigidBody>()!;
    }

    public EngineHost Host => test.Host;

    public DroneBody Drone { get; }

    public RigidBody Body { get; }

    public Transform Pose => Drone.Transform;

    public IEnumerable<string> Warnings => Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    /// <summary>Throttle the last <see cref="Hold"/> call settled on.</summary>
    public float HoldThrottle => holdThrottle;

    public DroneBody DroneNamed(string name) => Host.Scenes.Find(name)!.GetComponent<DroneBody>()!;

    /// <summary>Flies with fixed sticks; <paramref name="each"/> runs after every step.</summary>
    public void Fly(float seconds, float roll, float pitch, float yaw, float throttle, FlightMode mode, Action? each = null)
    {
        int steps = StepsIn(seconds);
        for (int i = 0; i < steps; i++)
        {
            Drone.SetInput(roll, pitch, yaw, throttle, true, mode);
            Host.RunFrame(Step);
            each?.Invoke();
        }
    }

    /// <summary>
    /// Flies with the given sticks while a vertical-speed loop works the throttle to hold
    /// <paramref name="altitude"/>. Returns the mean throttle over the last <paramref name="averageOver"/> seconds.
    /// </summary>
    public float Hold(float seconds, float altitude, float roll = 0f, float pitch = 0f, float yaw = 0f, FlightMode mode = FlightMode.Angle, float averageOver = 1f)
    {
        int steps = StepsIn(seconds);
        int averageFrom = steps - StepsIn(averageOver);
        double sum = 0;
        float integral = holdThrottle;
        for (int i = 0; i < steps; i++)
        {
            float climbWanted = Math.Clamp(1f * (altitude - Pose.Position.Y), -2f, 2f);
            float error = climbWanted - Body.Velocity.Y;
            integral = Math.Clamp(integral + 0.5f * error * Step, 0f, 1f);
            float throttle = Math.Clamp(integral + 0.25f * error, 0f, 1f);
            Drone.SetInput(roll, pitch, yaw, throttle, true, mode);
            Host.RunFrame(Step);
            if (i >= averageFrom)
            {
                sum += throttle;
            }
        }

        holdThrottle = integral;
        return (float)(sum / (steps - averageFrom));
    }

    public void Coast(float seconds, Action? each = null)
    {
        int steps = StepsIn(seconds);
        for (int i = 0; i < steps; i++)
        {
            Host.RunFrame(Step);
            each?.Invoke();
        }
    }

    public void Dispose() => test.Dispose();

    private static int StepsIn(float seconds) => (int)MathF.Round(seconds / Step);

    private DroneBody Place(string name, Vector3 p)
    {
        string text = string.Format(
            CultureInfo.InvariantCulture,
            """{{ "objects": [ {{ "name": "{0}", "prefab": "{1}", "position": [{2}, {3}, {4}] }} ] }}""",
            name, Prefab, p.X, p.Y, p.Z);
        Assert.True(new SceneFileReader().TryParse(Host, text, "flight test", out var build));
        build(Host);
        return Host.Scenes.Find(name)!.GetComponent<DroneBody>()
            ?? throw new InvalidOperationException($"{Prefab} has no drone body: " + string.Join(" | ", Warnings));
    }
}
