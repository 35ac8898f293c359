/*
 * Checks that physics steps allocate no managed memory once warmed up. A drone shuttles through a
 * trigger gate near thirty static boxes, with Drive applying forces before each direct call to
 * Physics.Step. The first 1500 steps are a warm-up, and the next ones run inside
 * Allocations.SteadyBytes.
 */
using System.Numerics;
using Hoverkin.Engine.Physics;
using static Hoverkin.Engine.Tests.Physics.PhysicsFixture;

namespace Hoverkin.Engine.Tests.Physics;

public sealed class StepAllocationTests
{
    [Fact]
    public void SteppingAFlightLabWorldAllocatesNothing()
    {
        using var t = new TestHost();
        var h = t.Host;
        Ground(h);
        for (int i = 0; i < 30; i++)
        {
            var box = h.CreateObject("Box" + i);
            box.Transform.Position = new Vector3(-30f + 6f * (i % 10), 1f, 10f + 8f * (i / 10));
            box.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 2f);
        }

        var gate = h.CreateObject("Gate");
        gate.Transform.Position = new Vector3(0f, 2f, 4f);
        var volume = gate.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(3f, 3f, 0.5f);
        var counter = gate.AddComponent<TriggerCounter>();

        var drone = Body(h, "Drone", new Vector3(0f, 2f, 0f), mass: 0.6f, boxSize: new Vector3(0.25f, 0.08f, 0.25f));
        drone.interpolation = RigidBodyInterpolation.Interpolate;
        drone.angularDragPerAxis = new Vector3(2f, 1f, 2f);
        // Shared by the warm-up and the measured loop, so the shuttle carries on: after 1500
        // steps, 1500 / 500 % 2 is 1 and measuring starts on a backward leg.
        int step = 0;
        void Drive()
        {
            // Shuttles through the gate and back every 1000 steps, so trigger events happen while measured.
            float vz = (step++ / 500 % 2 == 0) ? 8f : -8f;
            // The y part cancels the weight. The z part closes 20 * 0.002 = 4% of the gap to the
            // wanted speed per step, so the drone turns round smoothly.
            drone.AddForce(new Vector3(0f, 0.6f * 9.81f, 0.6f * 20f * (vz - drone.Velocity.Z)));
            drone.AddRelativeTorque(new Vector3(0.001f, 0.002f, -0.001f));
        }

        for (int i = 0; i < 1500; i++)
        {
            Drive();
            h.Physics.Step(0.002f);
        }

        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 2000; i++)
            {
                Drive();
                h.Physics.Step(0.002f);
            }
        });
        // Zero bytes covers the trigger path only if the gate really fired; the counts run from
        // the first warm-up step.
        Assert.True(counter.Enters >= 2 && counter.Exits >= 2, $"gate saw {counter.Enters} enters, {counter.Exits} exits");
        Assert.Equal(0L, allocated);
    }

    private sealed class TriggerCounter : Hoverkin.Engine.Scenes.Behaviour
    {
        public int Enters { get; private set; }

        public int Exits { get; private set; }

        /// <summary>
        /// Only bumps a number, so the callback adds no allocation of its own.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Enters++;

        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }
}
