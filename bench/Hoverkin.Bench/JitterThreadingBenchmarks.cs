/*
 * Compares Jitter2 stepping one small world on the calling thread and on its worker pool. Setup
 * builds the world anew for each combination of static count and thread count and warms up both
 * paths. Both benchmarks go through StepWith and differ only in the flag passed to World.Step;
 * they advance the same world, so its state carries on from call to call.
 */
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Hoverkin.Bench;

/// <summary>
/// Bare Jitter2, one step of a world like the flight lab's (ground, 30 statics, one drone-sized body), on the
/// calling thread against Jitter2's worker pool at a given thread count: the measurement behind stepping our
/// world on one thread.
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The benchmark runner owns the lifetime: the world is disposed in [GlobalCleanup].")]
public class JitterThreadingBenchmarks
{
    private World _world = null!;
    private RigidBody _drone = null!;

    [Params(0, 30)]
    public int Statics { get; set; }

    [Params(2, 4, 15)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World { SubstepCount = 1, SolveMode = SolveMode.Deterministic };
        var ground = _world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.Position = new JVector(0f, -10f, 0f);
        ground.AddShape(new BoxShape(4000f, 20f, 4000f));
        for (int i = 0; i < Statics; i++)
        {
            var b = _world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            // Places the boxes 4 m apart in rows of 30, resting on the ground's top at y = 0; the
            // nearest row, at z = 10, stays clear of the drone at the origin.
            b.Position = new JVector(-60f + (4f * (i % 30)), 1f, 10f + (4f * (i / 30)));
            b.AddShape(new BoxShape(2f));
        }

        _drone = _world.CreateRigidBody();
        _drone.AddShape(new BoxShape(0.25f, 0.08f, 0.25f));
        _drone.Position = new JVector(0f, 2f, 0f);
        // Keeps the body from being put to sleep, which would leave the later steps with almost
        // nothing to compute.
        _drone.DeactivationTime = TimeSpan.MaxValue;
        // The pool is shared by the whole process, so this sets its size for WorkerPool; OneThread
        // passes false and does not use it.
        Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(Threads);
        for (int i = 0; i < 2000; i++)
        {
            OneThread();
            WorkerPool();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public void OneThread() => StepWith(false);

    [Benchmark]
    public void WorkerPool() => StepWith(true);

    private void StepWith(bool pool)
    {
        // The two weight terms cancel, which leaves 5.886 N per metre below y = 2: nothing at 2,
        // about 0.59 N at 1.9, and a downward force above.
        var hold = new JVector(0f, 0.6f * 9.81f * (1f + (2f - _drone.Position.Y)) - (0.6f * 9.81f), 0f);
        _drone.AddForce(in hold);
        _world.Step(0.002f, pool);
    }
}
