/*
 * Checks that a physics run can be repeated to the last bit. ScriptedFlight builds a fresh host,
 * flies a drone by a formula of simulated time and the drone's own state, and returns where it
 * ended. One class flies it twice with default settings; the other compares a default run with one
 * on two worker threads. Both turn the end state into raw bits through Bits, so even the smallest
 * rounding difference fails.
 */
using System.Numerics;
using Hoverkin.Engine.Physics;
using static Hoverkin.Engine.Tests.Physics.PhysicsFixture;

namespace Hoverkin.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    internal readonly record struct FinalState(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity, int Contacts, long Steps, long PooledSteps);

    /// <summary>Takes off from the ground, weaves between crates and bumps into them, then drops back down.</summary>
    internal static FinalState ScriptedFlight(float seconds, int workerThreads = 1)
    {
        using var t = new TestHost();
        var h = t.Host;
        h.Physics.WorkerThreads = workerThreads;
        Ground(h);
        for (int i = 0; i < 6; i++)
        {
            var crate = h.CreateObject("Crate" + i);
            // Crates stand 1.5 apart from x = -3 to 4.5, alternating between z = 2 and z = 3, and
            // each is turned 15 degrees further than the last, so contacts meet differently angled
            // faces.
            crate.Transform.Position = new Vector3(-3f + 1.5f * i, 1f, 2f + (i % 2));
            crate.Transform.EulerAngles = new Vector3(0f, 15f * i, 0f);
            crate.AddComponent<BoxCollider>().size = new Vector3(0.8f, 2f, 0.8f);
        }

        var loose = Body(h, "Loose", new Vector3(1f, 0.3f, 3f), mass: 0.4f, boxSize: new Vector3(0.5f, 0.5f, 0.5f));
        var drone = Body(h, "Drone", new Vector3(0f, 0.06f, 0f), mass: 0.6f, boxSize: new Vector3(0.25f, 0.08f, 0.25f));
        drone.linearDrag = 0.3f;
        drone.angularDragPerAxis = new Vector3(2f, 1f, 2f);
        drone.collisionDetection = CollisionDetectionMode.Continuous;
        var skid = h.CreateObject("Skid", drone.Transform);
        skid.Transform.LocalPosition = new Vector3(0f, -0.05f, 0.1f);
        var capsule = skid.AddComponent<CapsuleCollider>();
        capsule.radius = 0.02f;
        capsule.height = 0.2f;

        int contacts = 0;
        drone.SceneObject.AddComponent<FixedDriver>().Step = d =>
        {
            float time = (float)d.Time.FixedTime;
            // Until three seconds before the end the target height swings between 0.5 and 2.5.
            // Then it drops to -1, below the ground, so the drone lands and stays down.
            float target = time < seconds - 3f ? 1.5f + MathF.Sin(1.7f * time) : -1f;
            // A lift of 1 cancels the 0.6 mass drone's weight while it is level. At height 1.5
            // with no vertical speed and target -1, the sum is 1 + 0.8 * -2.5 = -1, clamped to 0,
            // so it falls freely.
            float lift = Math.Clamp(1f + 0.8f * (target - drone.Position.Y) - 0.6f * drone.Velocity.Y, 0f, 2f);
            drone.AddRelativeForce(new Vector3(0f, 0.6f * 9.81f * lift, 0f));
            drone.AddRelativeTorque(new Vector3(0.002f * MathF.Sin(2.3f * time), 0.003f * MathF.Cos(0.9f * time), 0.002f * MathF.Sin(1.1f * time + 1f)));
            // Counts steps spent near the ground by height alone, not collision events; the start
            // at 0.06 counts too.
            if (drone.Position.Y < 0.1f)
            {
                contacts++;
            }
        };

        Seconds(h, seconds);
        _ = loose;
        return new FinalState(drone.Position, drone.Rotation, drone.Velocity, drone.AngularVelocity, contacts, h.Physics.StepCount, h.Physics.PooledSteps);
    }

    /// <summary>
    /// Compares bit patterns because a tolerance would hide small drift; even 0 and -0 count as
    /// different.
    /// </summary>
    internal static int[] Bits(FinalState s) => new[]
    {
        s.Position.X, s.Position.Y, s.Position.Z, s.Rotation.X, s.Rotation.Y, s.Rotation.Z, s.Rotation.W,
        s.Velocity.X, s.Velocity.Y, s.Velocity.Z, s.AngularVelocity.X, s.AngularVelocity.Y, s.AngularVelocity.Z,
    }.Select(BitConverter.SingleToInt32Bits).ToArray();

    [Fact]
    public void TwoRunsOfAScriptedFlightEndBitIdentical()
    {
        var first = ScriptedFlight(10f);
        var second = ScriptedFlight(10f);

        // The flight must have gone somewhere and touched down, or the comparison proves little.
        Assert.True(first.Contacts > 100, $"only {first.Contacts} steps near the ground");
        Assert.True(new Vector2(first.Position.X, first.Position.Z).Length() > 0.2f, $"ended at {first.Position}");
        Assert.Equal(Bits(first), Bits(second));
    }
}

/// <summary>Alone in the process: run beside the rest of the suite, the pooled flight once never finished.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorkerPoolCollection
{
    public const string Name = "Jitter2 worker pool";
}

[Collection(WorkerPoolCollection.Name)]
public sealed class WorkerPoolDeterminismTests
{
    /// <summary>The worker pool changes who computes a step, never its bits.</summary>
    [Fact]
    public async Task TheWorkerPoolFliesTheSameBitsAsOneThread()
    {
        var alone = DeterminismTests.ScriptedFlight(10f);
        // Bounded, so a stalled pool fails this test instead of holding the whole run.
        var pooled = await Task.Run(() => DeterminismTests.ScriptedFlight(10f, workerThreads: 2)).WaitAsync(TimeSpan.FromSeconds(120));

        Assert.Equal(0, alone.PooledSteps);
        // Proves the pool took every step; otherwise equal bits could come from two
        // single-threaded runs.
        Assert.Equal(pooled.Steps, pooled.PooledSteps);
        Assert.True(pooled.Contacts > 100, $"only {pooled.Contacts} steps near the ground");
        Assert.Equal(DeterminismTests.Bits(alone), DeterminismTests.Bits(pooled));
    }
}
