using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Physics;

namespace Hoverkin.Game.Tests.Input;

/// <summary>Random device values (fixed seeds) through the RC input never reach the drone or the physics as non-finite numbers.</summary>
/// <remarks>
/// In the process-wide collection: each of its quarter million frames makes its host the current one, which would
/// pull the profile of a test running beside it into this test's folder.
/// </remarks>
[Collection(ProcessWideState.Name)]
public class DeviceFuzzTests
{
    private static readonly float[] Hostile =
    [
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, -float.MaxValue,
        float.Epsilon, -float.Epsilon, 1e-40f, -1e-42f, 1e30f, -1e30f, 0f, -0f, 1f, -1f, 2f, -2f,
    ];

    private static float Sample(Random random) => random.Next(3) switch
    {
        0 => Hostile[random.Next(Hostile.Length)],
        1 => (float)(random.NextDouble() * 2.0 - 1.0),
        _ => BitConverter.Int32BitsToSingle(random.Next(int.MinValue, int.MaxValue)),
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void AQuarterMillionFramesOfRandomAxesAndPlugsKeepTheDroneFinite(int seed)
    {
        // Four seeds × 62,500 frames × 4 axes of each device = 10⁶ samples per device kind.
        const int Frames = 62_500;
        var random = new Random(seed);
        using var rig = new RcRig();
        var drone = rig.AddDrone();
        var body = drone.GetComponent<RigidBody>()!;
        var pad = new ScriptedGamepad();
        var stick = new ScriptedJoystick();
        rig.Keyboard.Tap(Key.Space);

        for (int frame = 0; frame < Frames; frame++)
        {
            // Rapid plugging and unplugging: each device comes and goes every few frames.
            if (random.Next(8) == 0)
            {
                rig.Devices.Gamepad = rig.Devices.Gamepad is null ? pad : null;
            }

            if (random.Next(8) == 0)
            {
                rig.Devices.Joystick = rig.Devices.Joystick is null ? stick : null;
            }

            if (random.Next(64) == 0)
            {
                rig.Keyboard.TapBetweenFrames(Key.Space);
            }

            pad.LeftStickX = Sample(random);
            pad.LeftStickY = Sample(random);
            pad.RightStickX = Sample(random);
            pad.RightTrigger = Sample(random);
            pad.LeftTrigger = Sample(random);
            stick.IsEnabled = random.Next(16) != 0;
            for (int axis = 0; axis < 4; axis++)
            {
                stick.SetRawAxis(axis, Sample(random));
            }

            rig.Host.RunFrame(0.002f);

            var o = rig.Input.LastOutput;
            var m = drone.CurrentMotors;
            if (!(float.IsFinite(o.Roll) && float.IsFinite(o.Pitch) && float.IsFinite(o.Yaw) && float.IsFinite(o.Throttle)
                && float.IsFinite(drone.CurrentThrottle)
                && float.IsFinite(m.FrontLeft) && float.IsFinite(m.FrontRight) && float.IsFinite(m.RearRight) && float.IsFinite(m.RearLeft)
                && Finite(body.Velocity) && Finite(body.AngularVelocity) && Finite(body.SceneObject.Transform.Position)))
            {
                Assert.Fail($"seed {seed}, frame {frame}: output {o}, motors {m}, velocity {body.Velocity}, position {body.SceneObject.Transform.Position}");
            }
        }

        Assert.InRange(rig.Input.LastOutput.Throttle, 0f, 1f);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
