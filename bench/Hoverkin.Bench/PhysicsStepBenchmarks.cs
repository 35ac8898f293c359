/*
 * Measures what the engine's physics wrapper adds to a 2 ms step by driving two matching worlds
 * the same way. Setup builds both and advances them together; after that each benchmark moves only
 * its own world and step counter, so state carries over between invocations. The forcing formulas
 * and box layout are shared, but sizes, drag and the other bodies are written out in both builders
 * and have to be changed in both to keep the comparison fair.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using EngineBody = Hoverkin.Engine.Physics.RigidBody;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Hoverkin.Bench;

/// <summary>
/// One physics step of a flight-lab-like world: ground, 30 static boxes, 2 trigger volumes and one drone-sized
/// body held at 2 m by a force while a torque rocks it. Our wrapper against bare Jitter2 with the same bodies,
/// the same world settings and the same forcing (Jitter2's own gravity, damping and force accumulators).
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The benchmark runner owns the lifetime: both worlds are disposed in [GlobalCleanup].")]
public class PhysicsStepBenchmarks
{
    private const float Step = 0.002f;
    private const float Mass = 0.6f;
    private const float AngularDrag = 2f;

    private string _dataDir = string.Empty;
    private EngineHost _host = null!;
    private PhysicsWorld _physics = null!;
    private EngineBody _drone = null!;
    private World _bare = null!;
    private JitterBody _bareDrone = null!;
    private int _wrapperStep;
    private int _bareStep;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = BenchDirectory.Create();
        _host = new EngineHost(new EngineHostOptions { DataDirectory = _dataDir, ContentRoot = _dataDir, LogToConsole = false });
        _physics = _host.Physics;
        BuildWrapperWorld();
        BuildBareWorld();
        // 2000 steps are 4 s of simulated time and exactly one full torque cycle, so both counters
        // enter the measurement at the start of the positive half.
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
    /// Cancels gravity, adds 4 m/s² per metre below 2 m and takes off 3 m/s² per m/s of climb. At
    /// rest at 1.5 m it gives 0.6 * (9.81 + 2) = 7.086 N; at rest at 2 m, just the weight, 5.886 N.
    /// </summary>
    private static Vector3 Thrust(Vector3 position, Vector3 velocity) =>
        new(0f, Mass * (9.81f + 4f * (2f - position.Y) - 3f * velocity.Y), 0f);

    /// <summary>
    /// Integer division flips the z part every 1000 steps (2 s): steps 0 to 999 give +0.002, steps
    /// 1000 to 1999 give -0.002.
    /// </summary>
    private static Vector3 Torque(int step) => new(0.002f, 0.001f, step / 1000 % 2 == 0 ? 0.002f : -0.002f);

    /// <summary>
    /// Three rows of ten; i / 10 is an integer division and gives the row. Box 17 lands at x = -30
    /// + 42 = 12, y = 2, z = 18.
    /// </summary>
    private static Vector3 BoxPosition(int i) => new(-30f + 6f * (i % 10), 1f + i / 10, 10f + 8f * (i / 10));

    private void WrapperStep()
    {
        _drone.AddForce(Thrust(_drone.Position, _drone.Velocity));
        _drone.AddRelativeTorque(Torque(_wrapperStep++));
        _physics.Step(Step);
    }

    private void BareStep()
    {
        var p = _bareDrone.Position;
        var v = _bareDrone.Velocity;
        var f = Thrust(new Vector3(p.X, p.Y, p.Z), new Vector3(v.X, v.Y, v.Z));
        var o = _bareDrone.Orientation;
        var t = Torque(_bareStep++);
        // The wrapper is given its torque in body axes, while Jitter2 accumulates in world axes,
        // so it is turned by the current orientation first.
        var worldTorque = JVector.Transform(new JVector(t.X, t.Y, t.Z), o);
        var force = new JVector(f.X, f.Y, f.Z);
        _bareDrone.AddForce(in force);
        _bareDrone.Torque += worldTorque;
        _bare.Step(Step, false);
    }

    private void BuildWrapperWorld()
    {
        _host.CreateObject("Ground").AddComponent<GroundPlane>();
        for (int i = 0; i < 30; i++)
        {
            var o = _host.CreateObject("Box" + i);
            o.Transform.Position = BoxPosition(i);
            o.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        }

        for (int i = 0; i < 2; i++)
        {
            var gate = _host.CreateObject("Gate" + i);
            // Gate 0 is centred on the drone's start, so the drone is inside a trigger volume from
            // the first step.
            gate.Transform.Position = new Vector3(0f, 2f, 20f * i);
            var volume = gate.AddComponent<BoxCollider>();
            volume.isTrigger = true;
            volume.size = new Vector3(3f, 3f, 0.5f);
        }

        var drone = _host.CreateObject("Drone");
        drone.Transform.Position = new Vector3(0f, 2f, 0f);
        drone.AddComponent<BoxCollider>().size = new Vector3(0.25f, 0.08f, 0.25f);
        _drone = drone.AddComponent<EngineBody>();
        _drone.mass = Mass;
        _drone.angularDrag = AngularDrag;
        _drone.linearDrag = 0f;
        _drone.interpolation = RigidBodyInterpolation.Interpolate;
    }

    private void BuildBareWorld()
    {
        _bare = new World { AllowDeactivation = false, SubstepCount = 1, SolveMode = SolveMode.Deterministic };
        var triggers = new TriggerFilter();
        _bare.BroadPhaseFilter = triggers;

        // 20 m thick and centred at -10, which puts the top face at y = 0.
        AddStatic(new BoxShape(4000f, 20f, 4000f), new JVector(0f, -10f, 0f));
        for (int i = 0; i < 30; i++)
        {
            var p = BoxPosition(i);
            AddStatic(new BoxShape(2f), new JVector(p.X, p.Y, p.Z));
        }

        for (int i = 0; i < 2; i++)
        {
            var volume = new BoxShape(3f, 3f, 0.5f);
            triggers.Volumes.Add(volume);
            AddStatic(volume, new JVector(0f, 2f, 20f * i));
        }

        _bareDrone = _bare.CreateRigidBody();
        _bareDrone.AddShape(new BoxShape(0.25f, 0.08f, 0.25f));
        // Needs the shape attached first, because the inertia is worked out from it.
        _bareDrone.SetMassInertia(Mass);
        _bareDrone.Position = new JVector(0f, 2f, 0f);
        // Turns a drag rate per second into the share of spin lost per step: 1 - exp(-2 * 0.002)
        // is about 0.003992, and 500 steps compound to exp(-2).
        _bareDrone.Damping = (0f, 1f - MathF.Exp(-AngularDrag * Step));
        _bareDrone.Friction = 0.6f;
    }

    private void AddStatic(RigidBodyShape shape, JVector position)
    {
        var b = _bare.CreateRigidBody();
        b.MotionType = MotionType.Static;
        b.Position = position;
        b.Friction = 0.6f;
        b.AddShape(shape);
    }

    /// <summary>Bare Jitter2 has no trigger volumes: the nearest plain equivalent is a shape whose pairs are skipped.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public HashSet<IDynamicTreeProxy> Volumes { get; } = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !Volumes.Contains(proxyA) && !Volumes.Contains(proxyB);
    }
}
