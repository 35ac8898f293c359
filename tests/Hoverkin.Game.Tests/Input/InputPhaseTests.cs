using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Input;

/// <summary>Notes, in every physics step, the input the drone flies with and the frame it belongs to.</summary>
[ExecutionOrder(500)]
public sealed class StepInputProbe : Behaviour
{
    public DroneBody? drone;
    public int Frame;
    public readonly List<(int Frame, FlightInputSample Input)> Steps = new();

    protected override void FixedUpdate() => Steps.Add((Frame, drone!.CurrentInput));
}

public sealed class InputPhaseTests
{
    public static TheoryData<string> Sources => new() { "keyboard", "gamepad" };

    /// <summary>What the pilot does before a frame is flown in every physics step of that frame, the first included.</summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void SticksReadInAFrameReachThatFramesFirstStep(string source)
    {
        using var rig = new RcRig(i => i.armed = true);
        var drone = rig.AddDrone();
        drone.Transform.Position = new Vector3(0f, 20f, 0f);
        var probe = rig.Host.CreateObject("Probe").AddComponent<StepInputProbe>();
        probe.drone = drone;
        var pad = source == "gamepad" ? rig.PlugGamepad(rightTrigger: 0f, leftTrigger: 1f) : null;
        rig.Run(2);
        float before = drone.GetComponent<RigidBody>()!.Velocity.Y;

        probe.Frame = 1;
        if (pad is null)
        {
            rig.Keyboard.Press(Key.W);
            rig.Keyboard.Press(Key.E);
        }
        else
        {
            pad.LeftTrigger = 0f;
            pad.RightTrigger = 1f;
            pad.RightStickX = 1f;
        }

        rig.Run();

        var flown = probe.Steps.Where(s => s.Frame == 1).ToList();
        Assert.NotEmpty(flown);
        Assert.All(flown, s => Assert.Equal((1f, 1f, true), (s.Input.Throttle, s.Input.Yaw, s.Input.Armed)));
        Assert.All(probe.Steps.Where(s => s.Frame == 0), s => Assert.Equal(0f, s.Input.Throttle));

        // The motors spin up within the frame, so the body already falls slower than it would have untouched.
        float after = drone.GetComponent<RigidBody>()!.Velocity.Y;
        float untouched = UntouchedVerticalSpeed();
        Assert.True(after > untouched, $"vertical speed {before} -> {after}, untouched {untouched}");
    }

    private static float UntouchedVerticalSpeed()
    {
        using var rig = new RcRig(i => i.armed = true);
        var drone = rig.AddDrone();
        drone.Transform.Position = new Vector3(0f, 20f, 0f);
        rig.Run(3);
        return drone.GetComponent<RigidBody>()!.Velocity.Y;
    }
}
