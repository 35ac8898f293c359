/*
 * Measures what the engine's object and behaviour machinery adds to a frame by doing the same
 * small jobs in two ways. Setup builds a host with 200 objects of three behaviours each, an empty
 * host and an array of plain objects, then runs both hosts for 120 frames. SceneFrame and
 * EmptyHostFrame hand one frame to the engine, while PlainLoop does its own fixed-step accounting
 * and calls its objects directly. PlainObject repeats the jobs of Mover, Spinner and Counter, so a
 * change to one side needs the same change on the other.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Bench;

/// <summary>
/// One headless frame (1/60 s, 500 Hz fixed steps) of 200 objects with 3 working behaviours each, against the same
/// work done by plain objects in a direct loop and against a frame of an empty host, all measured in one run.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Objects = 200;
    private const float Frame = 1f / 60f;
    private const float Step = 0.002f;

    private string _dataDir = string.Empty;
    private EngineHost _scene = null!;
    private EngineHost _empty = null!;
    private PlainObject[] _plain = [];
    /// <summary>
    /// Simulated time not yet used up by fixed steps. It carries over between calls of PlainLoop,
    /// so a frame of 16.67 ms runs 8 steps, and about every third call runs 9.
    /// </summary>
    private double _plainAccumulator;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = BenchDirectory.Create();
        _scene = NewHost();
        for (int i = 0; i < Objects; i++)
        {
            var o = _scene.CreateObject("Object " + i);
            o.Transform.LocalPosition = new Vector3(i, 0, 0);
            o.AddComponent<Mover>().velocity = new Vector3(0, 1, 0);
            o.AddComponent<Spinner>().degreesPerSecond = 30f + i;
            o.AddComponent<Counter>();
        }

        _empty = NewHost();
        _plain = new PlainObject[Objects];
        for (int i = 0; i < Objects; i++)
        {
            _plain[i] = new PlainObject { Position = new Vector3(i, 0, 0), Velocity = new Vector3(0, 1, 0), DegreesPerSecond = 30f + i };
        }

        // Warm-up: Start has run, lists and caches have their final size.
        _scene.RunFrames(120, Frame);
        _empty.RunFrames(120, Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both hosts share the data directory, so they are disposed before it is deleted; a file
        // still open could make the delete fail, and BenchDirectory would leave the directory
        // behind.
        _scene.Dispose();
        _empty.Dispose();
        BenchDirectory.Delete(_dataDir);
    }

    [Benchmark(Baseline = true, Description = "plain objects, direct loop")]
    public void PlainLoop()
    {
        _plainAccumulator += Frame;
        // The small tolerance lets a remainder that rounding left just short of 2 ms, down to
        // 1.9998 ms, still count as a full step instead of slipping into the next frame.
        while (_plainAccumulator >= Step * (1.0 - 1e-4))
        {
            foreach (var p in _plain)
            {
                p.Fixed(Step);
            }

            _plainAccumulator -= Step;
        }

        foreach (var p in _plain)
        {
            p.Update(Frame);
        }
    }

    [Benchmark(Description = "empty host frame")]
    public void EmptyHostFrame() => _empty.RunFrame(Frame);

    [Benchmark(Description = "200 objects x 3 behaviours frame")]
    public void SceneFrame() => _scene.RunFrame(Frame);

    private EngineHost NewHost() => new(new EngineHostOptions
    {
        DataDirectory = _dataDir,
        LogToConsole = false,
        Arguments = [],
    });

    /// <summary>Integrates a velocity in the fixed step and moves its transform each frame.</summary>
    public sealed class Mover : Behaviour
    {
        public Vector3 velocity;
        public Vector3 gravity = new(0, -9.81f, 0);
        /// <summary>
        /// Simulated position, advanced in the fixed step and copied to the transform once a frame,
        /// so several steps cost a single transform write.
        /// </summary>
        private Vector3 _position;

        protected internal override void Start() => _position = Transform.LocalPosition;

        protected internal override void FixedUpdate()
        {
            float dt = Time.DeltaTime;
            velocity += gravity * dt;
            _position += velocity * dt;
            // Bounces off y = 0 with half the speed: arriving at -4 m/s, the object is put back on
            // the plane and leaves at +2 m/s.
            if (_position.Y < 0f)
            {
                _position.Y = 0f;
                velocity.Y = -velocity.Y * 0.5f;
            }
        }

        protected internal override void Update() => Transform.LocalPosition = _position;
    }

    /// <summary>Turns its transform a little every frame.</summary>
    public sealed class Spinner : Behaviour
    {
        public float degreesPerSecond;

        protected internal override void Update() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Time.DeltaTime * (MathF.PI / 180f));
    }

    /// <summary>Small bookkeeping in both steps, like a timer or a recorder's sample counter.</summary>
    public sealed class Counter : Behaviour
    {
        public int fixedSteps;
        public double elapsed;

        protected internal override void FixedUpdate() => fixedSteps++;

        protected internal override void Update() => elapsed += Time.DeltaTime;
    }

    /// <summary>The same three jobs on a plain object.</summary>
    private sealed class PlainObject
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Quaternion Rotation = Quaternion.Identity;
        public float DegreesPerSecond;
        public int FixedSteps;
        public double Elapsed;
        private readonly Vector3 _gravity = new(0, -9.81f, 0);
        private Vector3 _simulated;

        public void Fixed(float dt)
        {
            Velocity += _gravity * dt;
            _simulated += Velocity * dt;
            if (_simulated.Y < 0f)
            {
                _simulated.Y = 0f;
                Velocity.Y = -Velocity.Y * 0.5f;
            }

            FixedSteps++;
        }

        public void Update(float dt)
        {
            Position = _simulated;
            // The turn is degrees per second times frame time, in radians: at 30 degrees per
            // second a frame adds half a degree. Normalising stops rounding errors from building
            // up in the quaternion's length over many calls.
            Rotation = Quaternion.Normalize(Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * dt * (MathF.PI / 180f)));
            Elapsed += dt;
        }
    }
}
