/*
 * Checks which of two writers to DroneBody.SetInput decides what the drone does when both hand off
 * in the same input phase. The pilot classes send a full neutral, disarmed input in that phase,
 * one at the default order and one ordered after the autopilot, so the final state shows whose
 * call came last. Helpers build the drone, autopilot and pilot as separate scene objects in a
 * GameTestHost, and tests swap the creation order to rule it out as the cause. The remaining tests
 * cover steering from the drone's pose, finding the drone in the scene, and running without one.
 */
using System.Numerics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.Input;
using Hoverkin.Robotics;

namespace Hoverkin.Game.Tests.Robotics;

/// <summary>Stands for the RC input: a full neutral, disarmed hand-off in every input phase at the default order.</summary>
public sealed class PilotHandOffStandIn : Behaviour
{
    /// <summary>
    /// Set by NewPilot after the component is added; while it is null the hand-off is skipped.
    /// </summary>
    public DroneBody? drone;

    protected override void InputUpdate() => drone?.SetInput(0f, 0f, 0f, 0f, false, FlightMode.Acro);
}

/// <summary>The same hand-off, ordered after the autopilot, to show that the order is what decides.</summary>
[ExecutionOrder(WaypointAutopilot.HandOffOrder + 100)]
public sealed class LatePilotHandOffStandIn : Behaviour
{
    public DroneBody? drone;

    protected override void InputUpdate() => drone?.SetInput(0f, 0f, 0f, 0f, false, FlightMode.Acro);
}

public sealed class WaypointAutopilotHandOffTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private DroneBody NewDrone(Vector3 position) => _t.Host.AddDrone(position);

    /// <summary>
    /// The object is inactive while the fields are filled in, so activation already sees the chosen
    /// drone and startEnabled. Setting them after activation would leave the start-up code with the
    /// defaults.
    /// </summary>
    private WaypointAutopilot NewAutopilot(DroneBody? drone, bool startEnabled = true)
    {
        var obj = _t.Host.CreateObject("Autopilot");
        obj.SetActive(false);
        var autopilot = obj.AddComponent<WaypointAutopilot>();
        autopilot.drone = drone;
        autopilot.startEnabled = startEnabled;
        obj.SetActive(true);
        return autopilot;
    }

    private void NewPilot(DroneBody drone, bool late)
    {
        var obj = _t.Host.CreateObject("Pilot");
        if (late)
        {
            obj.AddComponent<LatePilotHandOffStandIn>().drone = drone;
        }
        else
        {
            obj.AddComponent<PilotHandOffStandIn>().drone = drone;
        }
    }

    /// <summary>
    /// Creation order varies in the first argument and must not matter: rows one and two differ
    /// only there and expect the same winner, as do rows three and four. Only the pilot's execution
    /// order changes the result.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, true, false)]
    public void TheAutopilotsHandOffComesAfterThePilotsWhicheverWasCreatedFirst(bool pilotFirst, bool pilotOrderedLater, bool autopilotWins)
    {
        var drone = NewDrone(Vector3.Zero);
        if (pilotFirst)
        {
            NewPilot(drone, pilotOrderedLater);
            NewAutopilot(drone);
        }
        else
        {
            NewAutopilot(drone);
            NewPilot(drone, pilotOrderedLater);
        }

        _t.Host.RunFrames(2, Frame);

        if (autopilotWins)
        {
            // An armed drone in Angle mode with pitch 0.55 can only come from the autopilot,
            // because the pilot's call sends zeros, disarmed, in Acro. A partial overwrite would
            // break at least one element of the tuple.
            Assert.Equal((true, FlightMode.Angle, 1f, 0.55f, 0f), (drone.IsArmed, drone.Mode, drone.CurrentThrottle, drone.pitch, drone.roll));
        }
        else
        {
            Assert.Equal((false, FlightMode.Acro, 0f, 0f, 0f), (drone.IsArmed, drone.Mode, drone.CurrentThrottle, drone.pitch, drone.roll));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAutopilotFliesOverTheRcInputWhicheverWasCreatedFirst(bool rcFirst)
    {
        var drone = NewDrone(Vector3.Zero);
        void AddRc() => _t.Host.CreateObject("Pilot Input").AddComponent<RcInput>().drone = drone;
        if (rcFirst)
        {
            AddRc();
            NewAutopilot(drone);
        }
        else
        {
            NewAutopilot(drone);
            AddRc();
        }

        // The RC input, disarmed and in Acro, hands off every frame as well.
        for (int i = 0; i < 5; i++)
        {
            // Frames are run and checked one at a time, so a single frame in which the RC input
            // got the last word fails the test.
            _t.Host.RunFrame(Frame);
            // Climbing away from the target height brakes the throttle a little below full.
            Assert.Equal((true, FlightMode.Angle, 0.55f), (drone.IsArmed, drone.Mode, drone.pitch));
            Assert.InRange(drone.CurrentThrottle, 0.9f, 1f);
        }

        Assert.Equal(FlightMode.Angle, drone.CurrentInput.Mode);
        Assert.True(drone.CurrentInput.Armed);
    }

    [Fact]
    public void AWaypointToTheRightGetsRightRollFromTheDronesPose()
    {
        var drone = NewDrone(new Vector3(0f, 5f, 0f));
        var obj = _t.Host.CreateObject("Autopilot");
        obj.SetActive(false);
        var autopilot = obj.AddComponent<WaypointAutopilot>();
        // Seen from the drone the waypoint is 3 to the right, 2.5 ahead and level with it. The
        // expected values are 0.12 per metre on both axes: 3 × 0.12 = 0.36 roll and 2.5 × 0.12 =
        // 0.3 pitch.
        autopilot.route = new WaypointRoute { waypoints = { new Vector3(3f, 5f, 2.5f) } };
        autopilot.startEnabled = true;
        obj.SetActive(true);

        _t.Host.RunFrame(Frame);
        Assert.Equal(0.36f, drone.roll, 1e-5f);
        Assert.Equal(0.3f, drone.pitch, 1e-5f);

        // Facing the other way the same waypoint lies to the left.
        drone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        _t.Host.RunFrame(Frame);
        Assert.Equal(-0.36f, drone.roll, 1e-5f);
        Assert.Equal(-0.3f, drone.pitch, 1e-5f);
    }

    [Fact]
    public void TheDroneIsFoundInTheSceneAndLeftAloneWhileIdle()
    {
        // The autopilot is created before any drone exists, so it can't pick one up on activation
        // and has to find it later.
        var autopilot = NewAutopilot(null, startEnabled: false);
        var drone = NewDrone(Vector3.Zero);
        _t.Host.RunFrames(2, Frame);
        Assert.False(drone.IsArmed);
        Assert.Equal(0f, drone.CurrentThrottle);

        // The tap is seen by the next frame, which must both switch the autopilot on and deliver
        // its first hand-off.
        _t.Backend.Keyboard.Tap(Engine.Devices.Key.F10);
        _t.Host.RunFrame(Frame);
        Assert.True(autopilot.Active);
        Assert.Equal((true, FlightMode.Angle, 1f), (drone.IsArmed, drone.Mode, drone.CurrentThrottle));
    }

    [Fact]
    public void WithoutADroneTheAutopilotDoesNothing()
    {
        // No drone is in the scene either, so the lookup finds nothing; the autopilot stays active
        // and its route doesn't advance.
        var autopilot = NewAutopilot(null);
        _t.Host.RunFrames(3, Frame);
        Assert.True(autopilot.Active);
        Assert.Equal(0, autopilot.WaypointIndex);
    }
}
