using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Bench;

/// <summary>
/// One fixed physics step of the authored starter quad (its drone body's step, then the world step on Jitter2)
/// against a bare rigid body of the same shape held up by a plain force, both over a ground plane; and 60 s of
/// headless flight in 60 frames per second with a scripted pilot, whose mean gives the real-time factor
/// (60 s divided by the mean).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class FlightBenchmarks
{
    private const float Step = 0.002f;
    private const float Altitude = 5f;

    private readonly List<(EngineHost Host, string Dir)> hosts = new();
    private EngineHost bareHost = null!;
    private RigidBody bareBody = null!;
    private EngineHost droneHost = null!;
    private DroneBody drone = null!;
    private RigidBody droneBody = null!;
    private float holdIntegral = 0.5f;
    private EngineHost flightHost = null!;
    private EngineHost untunedFlightHost = null!;

    [GlobalSetup]
    public void Setup()
    {
        bareHost = NewHost();
        var bare = bareHost.CreateObject("Bare Body");
        bare.Transform.Position = new Vector3(0f, Altitude, 0f);
        bareBody = bare.AddComponent<RigidBody>();
        bareBody.mass = 0.72f;
        bareBody.angularDrag = 10f;
        bareBody.inertia = new Vector3(0.002865f, 0.001698f, 0.002865f);
        bareBody.interpolation = RigidBodyInterpolation.Interpolate;
        bareBody.collisionDetection = CollisionDetectionMode.ContinuousDynamic;
        bare.AddComponent<BoxCollider>().size = new Vector3(0.22f, 0.05f, 0.22f);

        droneHost = NewHost();
        drone = PlaceStarterQuad(droneHost);
        droneBody = drone.GetComponent<RigidBody>()!;

        flightHost = NewHost();
        var pilot = PlaceStarterQuad(flightHost).SceneObject.AddComponent<ScriptedPilot>();
        pilot.altitude = Altitude;

        // The same airframe with the controller's stock gains and the body it flew with before its tune.
        untunedFlightHost = NewHost();
        var untuned = PlaceStarterQuad(untunedFlightHost);
        untuned.ApplyVehicleProfile(new VehicleProfile());
        var untunedBody = untuned.GetComponent<RigidBody>()!;
        untunedBody.inertia = new Vector3(0.002865f, 0.001698f, 0.002865f);
        untunedBody.angularDrag = 10f;
        untuned.SceneObject.AddComponent<ScriptedPilot>().altitude = Altitude;

        bareHost.RunFrames(3, Step);
        droneHost.RunFrames(3, Step);
        flightHost.RunFrames(3, 1f / 60f);
        untunedFlightHost.RunFrames(3, 1f / 60f);
        for (int i = 0; i < 5000; i++)
        {
            BareBodyStep();
            DroneBodyStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (host, dir) in hosts)
        {
            host.Dispose();
            BenchDirectory.Delete(dir);
        }
    }

    [Benchmark(Baseline = true)]
    public void BareBodyStep()
    {
        bareBody.AddForce(new Vector3(0f, 0.72f * (9.81f + 2f * (Altitude - bareBody.Position.Y) - bareBody.Velocity.Y), 0f));
        FixedStep(bareHost);
    }

    [Benchmark]
    public void DroneBodyStep()
    {
        float error = Math.Clamp(Altitude - droneBody.Position.Y, -2f, 2f) - droneBody.Velocity.Y;
        holdIntegral = Math.Clamp(holdIntegral + 0.5f * error * Step, 0f, 1f);
        drone.SetInput(0.05f, -0.05f, 0.1f, holdIntegral + 0.25f * error, true, FlightMode.Angle);
        FixedStep(droneHost);
    }

    /// <summary>A minute of simulated flight, frame by frame.</summary>
    [Benchmark]
    public void SixtySecondsOfFlight() => flightHost.RunFor(60f, 1f / 60f);

    /// <summary>The same minute with stock gains and the earlier body settings, the figure before the tune.</summary>
    [Benchmark]
    public void SixtySecondsOfUntunedFlight() => untunedFlightHost.RunFor(60f, 1f / 60f);

    // The engine's fixed-step loop body: every behaviour's FixedUpdate, then the world step.
    private static void FixedStep(EngineHost host)
    {
        host.Time.InFixedStep = true;
        host.Lifecycle.RunPhase(LifecyclePhase.FixedUpdate);
        host.Physics.Step(Step);
        host.Time.InFixedStep = false;
    }

    private static DroneBody PlaceStarterQuad(EngineHost host)
    {
        string text = $$"""{ "objects": [ { "name": "Drone", "prefab": "Drones/StarterQuad", "position": [0, {{Altitude}}, 0] } ] }""";
        if (!new SceneFileReader().TryParse(host, text, "flight benchmark", out var build))
        {
            throw new InvalidOperationException("could not read the starter quad");
        }

        build(host);
        return host.Scenes.Find("Drone")?.GetComponent<DroneBody>() ?? throw new InvalidOperationException("no starter quad in the content folder");
    }

    private EngineHost NewHost()
    {
        string dir = BenchDirectory.Create();
        var host = new EngineHost(new EngineHostOptions { Backend = new HeadlessBackend(), DataDirectory = dir, LogToConsole = false });
        hosts.Add((host, dir));
        host.Time.FixedDeltaTime = Step;
        GameStartup.RegisterComponents(host.Registry);
        host.CreateObject("Ground").AddComponent<GroundPlane>();
        return host;
    }
}

/// <summary>Holds a height and sweeps the self-levelled sticks round, so the drone flies circles while it turns.</summary>
public sealed class ScriptedPilot : Behaviour
{
    public float altitude = 5f;

    private DroneBody? drone;
    private RigidBody? body;
    private float integral = 0.5f;

    // This assembly sees the engine's internals, so its overrides keep the base's protected internal access.
    protected internal override void Start()
    {
        drone = GetComponent<DroneBody>();
        body = GetComponent<RigidBody>();
    }

    protected internal override void Update()
    {
        if (drone is null || body is null)
        {
            return;
        }

        float t = (float)Time.GameTime;
        float dt = Time.DeltaTime;
        float error = Math.Clamp(altitude - body.Position.Y, -2f, 2f) - body.Velocity.Y;
        integral = Math.Clamp(integral + 0.5f * error * dt, 0f, 1f);
        drone.SetInput(0.3f * MathF.Sin(0.5f * t), 0.3f * MathF.Cos(0.5f * t), 0.2f, integral + 0.25f * error, true, FlightMode.Angle);
    }
}
