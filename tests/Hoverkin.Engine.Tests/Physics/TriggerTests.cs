/*
 * Checks when trigger volumes report enter and exit, to which objects, and what happens if a
 * handler throws. FlyThroughGate sets up a drone heading for a gate with a recorder on each, and
 * the tests choose how long to run it before reading the recorded calls. The remaining tests build
 * their own scenes for a static trigger and for a sensor carried by a moving body. Recorders keep
 * calls in order, so a repeated or misplaced event shows up as well as a missing one.
 */
using System.Numerics;
using Hoverkin.Engine.Physics;
using static Hoverkin.Engine.Tests.Physics.PhysicsFixture;

namespace Hoverkin.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Only places the objects and sets the launch speed; the caller must run the host. Without
    /// gravity the drone crosses at a constant height of 2 m, clear of the ground.
    /// </summary>
    private static (TriggerRecorder gate, TriggerRecorder flyer, RigidBody body) FlyThroughGate(TestHost t, bool compoundFlyer)
    {
        var h = t.Host;
        Ground(h);
        var gate = h.CreateObject("Gate");
        gate.Transform.Position = new Vector3(5f, 2f, 0f);
        var volume = gate.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(0.5f, 3f, 3f);
        var gateRecorder = gate.AddComponent<TriggerRecorder>();

        var body = Body(h, "Drone", new Vector3(0f, 2f, 0f), mass: 0.5f, boxSize: new Vector3(0.3f, 0.1f, 0.3f));
        body.useGravity = false;
        body.Velocity = new Vector3(5f, 0f, 0f);
        if (compoundFlyer)
        {
            // Two more colliders on children: the body still enters once.
            for (int i = 0; i < 2; i++)
            {
                // The arms reach only 0.05 m along x against the box's 0.15 m, so they enter after
                // it and leave before it. Reporting per collider instead of per body would give
                // three enters.
                var arm = h.CreateObject("Arm" + i, body.Transform);
                arm.Transform.LocalPosition = new Vector3(0f, 0f, i == 0 ? 0.3f : -0.3f);
                arm.AddComponent<SphereCollider>().radius = 0.05f;
            }
        }

        var flyerRecorder = body.SceneObject.AddComponent<TriggerRecorder>();
        return (gateRecorder, flyerRecorder, body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PassingThroughATriggerFiresEnterAndExitOnceOnBothObjects(bool compoundFlyer)
    {
        using var t = new TestHost();
        var (gate, flyer, body) = FlyThroughGate(t, compoundFlyer);
        // The drone's box meets the gate at x = 4.6 after 0.92 s and clears it at x = 5.4 after
        // 1.08 s. At 1 s it is at x = 5, inside, so only the enter may have been reported.
        Seconds(t.Host, 1f);
        // The other collider passed is whichever of the drone's touched first.
        Assert.Single(gate.Calls);
        Assert.StartsWith("enter ", gate.Calls[0]);
        Assert.Single(flyer.Calls);
        Assert.Equal("enter Gate", flyer.Calls[0]);

        // By 2.2 s the drone is at x = 11, long past the gate, so the exit must have come and no
        // second enter.
        Seconds(t.Host, 1.2f);
        Assert.Equal(2, gate.Calls.Count);
        Assert.StartsWith("exit ", gate.Calls[1]);
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, flyer.Calls);
        // The trigger never pushed the body.
        Assert.Equal(5f, body.Velocity.X, 1e-4f);
    }

    [Fact]
    public void StaticTriggerTouchingStaticGeometryFiresNothing()
    {
        using var t = new TestHost();
        var h = t.Host;
        Ground(h);
        var marker = h.CreateObject("Marker");
        var box = marker.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 2f, 2f);
        var recorder = marker.AddComponent<TriggerRecorder>();
        // Neither the marker nor the ground has a RigidBody, and a trigger between two such
        // colliders must stay silent however long it runs.
        Seconds(h, 0.2f);
        Assert.Empty(recorder.Calls);
    }

    [Fact]
    public void TriggerOnAMovingBodyDetectsStaticVolumesAndIgnoresItsOwnColliders()
    {
        using var t = new TestHost();
        var h = t.Host;
        var body = Body(h, "Drone", new Vector3(0f, 5f, 0f));
        body.useGravity = false;
        var sensor = h.CreateObject("Sensor", body.Transform);
        var sensorBox = sensor.AddComponent<SphereCollider>();
        sensorBox.isTrigger = true;
        // The 1 m sphere surrounds the body's own unit box from the start, so the empty list after
        // the first run shows that a body's own colliders are skipped.
        sensorBox.radius = 1f;
        var sensorRecorder = sensor.AddComponent<TriggerRecorder>();
        var bodyRecorder = body.SceneObject.AddComponent<TriggerRecorder>();

        var pillar = h.CreateObject("Pillar");
        pillar.Transform.Position = new Vector3(0f, 5f, 10f);
        pillar.AddComponent<BoxCollider>();
        Seconds(h, 0.1f);
        Assert.Empty(sensorRecorder.Calls);

        // The pillar's near face is at z = 9.5. From z = 0 the sensor reaches only to 1; from z =
        // 9 it reaches to 10 and overlaps the pillar.
        body.Transform.Position = new Vector3(0f, 5f, 9f);
        Seconds(h, 0.1f);
        Assert.Equal(new[] { "enter Pillar" }, sensorRecorder.Calls);
        // The body's object hears about its child's trigger too.
        Assert.Equal(new[] { "enter Pillar" }, bodyRecorder.Calls);
    }

    [Fact]
    public void AnExceptionInATriggerHandlerIsLoggedAndOthersStillRun()
    {
        using var t = new TestHost();
        var (gate, flyer, _) = FlyThroughGate(t, false);
        // The handler shares the gate's object with a recorder, so the test covers a neighbour on
        // the same object as well as the drone's recorder.
        gate.SceneObject.AddComponent<ThrowingHandler>();
        Seconds(t.Host, 2f);
        // Two calls on each side mean that the enter was delivered despite the exception and that
        // the exit still followed.
        Assert.Equal(2, gate.Calls.Count);
        Assert.Equal(2, flyer.Calls.Count);
        Assert.Equal(1, t.Host.Log.Count("failed in OnTriggerEnter"));
    }

    private sealed class ThrowingHandler : Hoverkin.Engine.Scenes.Behaviour
    {
        /// <summary>
        /// Only the enter throws, so a single pass must leave exactly one log entry.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
