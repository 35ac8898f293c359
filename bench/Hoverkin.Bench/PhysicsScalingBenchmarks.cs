/*
 * Measures what the engine's physics wrapper adds to a step of bare Jitter2 as the number of
 * moving bodies and static boxes grows. Setup builds the same layout twice, once through scene
 * objects and components and once directly in a Jitter2 world, taking positions from the shared
 * BoxPosition and DronePosition. WrapperStep and BareStep each apply a force to every drone and
 * then advance their own world by one step. Shapes, mass, damping and step length must match on
 * both sides, or the ratio no longer shows the wrapper's cost alone.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using EngineBody = Hoverkin.Engine.Physics.RigidBody;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Hoverkin.Bench;

/// <summary>
/// One physics step with a number of drone-sized bodies held in the air by a force over a ground plane and a
/// number of static boxes resting on it: our wrapper against bare Jitter2 with the same bodies and the same step
/// settings (Jitter2's own defaults otherwise), both single-threaded.
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The benchmark runner owns the lifetime: both worlds are disposed in [GlobalCleanup].")]
public class PhysicsScalingBenchmarks
{
    private const float Step = 0.002f;
    private const float Mass = 0.6f;

    private string _dataDir = string.Empty;
    private EngineHost _host = null!;
    private PhysicsWorld _physics = null!;
    private readonly List<EngineBody> _drones = new();
    private World _bare = null!;
    private readonly List<JitterBody> _bareDrones = new();

    [Params(1, 2, 4, 8)]
    public int Drones { get; set; }

    [Params(0, 30, 300, 1000)]
    public int Statics { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = BenchDirectory.Create();
        _host = new EngineHost(new EngineHostOptions { DataDirectory = _dataDir, ContentRoot = _dataDir, LogToConsole = false });
        _physics = _host.Physics;
        // Matches the bare world, which is stepped with multithreading switched off.
        _physics.WorkerThreads = 1;
        _host.CreateObject("Ground").AddComponent<GroundPlane>();
        for (int i = 0; i < Statics; i++)
        {
            var o = _host.CreateObject("Box" + i);
            o.Transform.Position = BoxPosition(i);
            o.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        }

        for (int i = 0; i < Drones; i++)
        {
            var drone = _host.CreateObject("Drone" + i);
            drone.Transform.Position = DronePosition(i);
            drone.AddComponent<BoxCollider>().size = new Vector3(0.25f, 0.08f, 0.25f);
            var body = drone.AddComponent<EngineBody>();
            body.mass = Mass;
            body.angularDrag = 2f;
            body.interpolation = RigidBodyInterpolation.Interpolate;
            _drones.Add(body);
        }

        _bare = new World { SubstepCount = 1, SolveMode = SolveMode.Deterministic };
        // The box is 20 m high and centred at y = -10, so its top lies at y = 0, where the static
        // boxes rest.
        AddStatic(new BoxShape(4000f, 20f, 4000f), new JVector(0f, -10f, 0f));
        for (int i = 0; i < Statics; i++)
        {
            var p = BoxPosition(i);
            AddStatic(new BoxShape(2f), new JVector(p.X, p.Y, p.Z));
        }

        for (int i = 0; i < Drones; i++)
        {
            var b = _bare.CreateRigidBody();
            b.AddShape(new BoxShape(0.25f, 0.08f, 0.25f));
            b.SetMassInertia(Mass);
            var p = DronePosition(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            // Turns an angular drag of 2 per second, as set on the wrapper's bodies, into the
            // share of spin lost per step: 1 - e^(-0.004), about 0.004. It depends on Step, so the
            // two must change together.
            b.Damping = (0f, 1f - MathF.Exp(-2f * Step));
            // Rules out sleep, so a drone that has come to rest still costs a full step.
            b.DeactivationTime = TimeSpan.MaxValue;
            _bareDrones.Add(b);
        }

        // Runs both paths for 4 s of simulated time, so compilation, first contacts and buffer
        // growth fall outside the measurement.
        for (int i = 0; i < 2000; i++)
        {
            WrapperStep();
            BareStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _bare.Dispose();
        BenchDirectory.Delete(_dataDir);
    }

    [Benchmark(Baseline = true)]
    public void BareJitter2() => BareStep();

    [Benchmark]
    public void HoverkinWrapper() => WrapperStep();

    /// <summary>
    /// Rows of 30 boxes, 4 m apart in x and z: box 31 is the second of the second row, at (-56, 1,
    /// 14).
    /// </summary>
    private static Vector3 BoxPosition(int i) => new(-60f + 4f * (i % 30), 1f, 10f + 4f * (i / 30));

    /// <summary>
    /// The 1.5 m spacing keeps the 0.25 m wide drones from touching; eight of them reach from x =
    /// -4 to 6.5, at least 8 m from the boxes.
    /// </summary>
    private static Vector3 DronePosition(int i) => new(-4f + 1.5f * i, 2f, 0f);

    /// <summary>
    /// Weight plus a spring towards y = 2 and a brake on vertical speed: at rest at 2 it gives
    /// 5.886 N, at 1.9 about 6.13 N, and rising at 1 m/s takes off 1.8 N.
    /// </summary>
    private static float Lift(float y, float vy) => Mass * (9.81f + 4f * (2f - y) - 3f * vy);

    private void WrapperStep()
    {
        for (int i = 0; i < _drones.Count; i++)
        {
            var d = _drones[i];
            d.AddForce(new Vector3(0f, Lift(d.Position.Y, d.Velocity.Y), 0f));
        }

        _physics.Step(Step);
    }

    private void BareStep()
    {
        // Jitter2 clears the applied forces after a step, so they are added again before each one.
        for (int i = 0; i < _bareDrones.Count; i++)
        {
            var d = _bareDrones[i];
            var force = new JVector(0f, Lift(d.Position.Y, d.Velocity.Y) - (Mass * 9.81f), 0f);
            d.AddForce(in force);
        }

        _bare.Step(Step, false);
    }

    private void AddStatic(RigidBodyShape shape, JVector position)
    {
        var b = _bare.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Position = position;
        b.AddShape(shape);
    }
}
