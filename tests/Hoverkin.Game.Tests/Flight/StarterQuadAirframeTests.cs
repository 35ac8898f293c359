/*
 * Checks the starter quad as the engine builds it from its prefab, so a value that is authored but
 * not taken up shows as a failure. Each test places a fresh drone through StarterQuadRig, which is
 * disposed with the test, and then inspects the scene objects and components that result. Expected
 * sides come from signs: local +X is right and +Z is forward, which lets corner names, light
 * colours and LED names be checked against positions. No test here flies the drone; only the first
 * one runs a frame.
 */
using System.Numerics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Color = Hoverkin.Engine.Mathematics.Color;

namespace Hoverkin.Game.Tests.Flight;

/// <summary>What the starter airframe's file authors: the body the flight figures depend on and the model pilots read.</summary>
public sealed class StarterQuadAirframeTests
{
    /// <summary>
    /// The first letter is front or rear, the second left or right. The loop compares both letters
    /// with the signs of the motor's Z and X, so the order inside each name matters.
    /// </summary>
    private static readonly string[] Corners = ["FL", "FR", "RR", "RL"];

    [Fact]
    public void LoadsWithoutWarningsAsARigidBodyWithAuthoredInertiaAndAFlatCollider()
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 5f, 0f));
        // One physics step first, so the values below are read from a body that has been through
        // the simulation.
        rig.Host.RunFrame(StarterQuadRig.Step);

        Assert.Empty(rig.Warnings);
        RigidBody body = rig.Body;
        // The expected mass comes from a default profile, so changing that default means changing
        // the authored body with it.
        Assert.Equal(new VehicleProfile().massKg, body.Mass);
        Assert.Equal(new Vector3(0.0015f, 0.0008f, 0.0015f), body.inertia);
        // Compares the authored inertia with the tensor the body reports, which fails if the
        // authored one is replaced. The tolerance is far below the smallest component, 0.0008.
        Assert.True(Vector3.Distance(body.inertia!.Value, body.InertiaTensor) < 1e-7f, $"in use: {body.InertiaTensor}");
        Assert.Equal(2.5f, body.angularDrag);
        Assert.Null(body.angularDragPerAxis);
        // The drone body's quadratic drag is the only air drag.
        Assert.Equal(0f, body.linearDrag);
        Assert.True(body.useGravity);
        Assert.Equal((RigidBodyInterpolation.Interpolate, CollisionDetectionMode.ContinuousDynamic), (body.interpolation, body.collisionDetection));

        // Single fails for a second box as well as for none, so the size checked below is that of
        // the only box collider found.
        BoxCollider box = Assert.Single(InChildren<BoxCollider>(rig.Drone.SceneObject));
        Assert.Same(body, box.AttachedBody);
        Assert.True(box.IsInPhysicsWorld);
        Assert.Equal(new Vector3(0.22f, 0.05f, 0.22f), box.size);
    }

    [Fact]
    public void VisualFrameHasArmsMotorsPropellersAndACameraPod()
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 5f, 0f));
        SceneObject frame = rig.Drone.SceneObject.FindChild("Visual Frame")!;
        Assert.NotNull(frame);

        // Motors already claimed by a propeller. Add returns false for a repeat, so two propellers
        // sharing one motor fail even if their positions are right.
        var spun = new HashSet<MotorPosition>();
        foreach (string corner in Corners)
        {
            foreach (string part in new[] { "Arm", "Motor", "Propeller" })
            {
                Assert.NotNull(frame.FindChild($"{part} {corner}")?.GetComponent<PrimitiveRenderer>());
            }

            // Each propeller sits over its own motor and follows that motor's command.
            var motor = frame.FindChild($"Motor {corner}")!.Transform.LocalPosition;
            var propeller = frame.FindChild($"Propeller {corner}")!;
            var spinner = propeller.GetComponent<PropellerSpinner>()!;
            Assert.True(spun.Add(spinner.motor), $"{corner} spins with {spinner.motor} again");
            Assert.Equal(corner, Abbreviation(spinner.motor));
            Assert.Equal(motor.X, propeller.Transform.LocalPosition.X, 1e-6f);
            Assert.Equal(motor.Z, propeller.Transform.LocalPosition.Z, 1e-6f);
            Assert.True(propeller.Transform.LocalPosition.Y > motor.Y);
            // For FR the second letter demands a positive X. For RL the second letter is L, so X
            // must not be positive, and the first letter R demands the same of Z in the next
            // check.
            Assert.Equal(corner[1] == 'R', motor.X > 0f);
            Assert.Equal(corner[0] == 'F', motor.Z > 0f);

            // A propeller's drag turns the frame against its spin: the motors that yaw the nose right spin anticlockwise.
            var alone = new float[4];
            // Commands this one motor fully and leaves the rest at zero. Indexing by the enum
            // value relies on MotorPosition having the same order as the arguments of
            // MotorCommand.
            alone[(int)spinner.motor] = 1f;
            float yawTorque = DroneBody.RotorTorque(new MotorCommand(alone[0], alone[1], alone[2], alone[3]), 1f).Y;
            // Positive Y torque counts as nose right, so a motor that gives a negative value must
            // be marked clockwise.
            Assert.Equal(yawTorque < 0f, spinner.clockwise);
        }

        var pod = frame.FindChild("Camera Pod")!;
        Assert.NotNull(pod.GetComponent<PrimitiveRenderer>());
        Assert.True(pod.Transform.LocalPosition.Z > 0.05f);
    }

    [Fact]
    public void FrontLightsAreGreenishWhiteAndRearLightsRed()
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 5f, 0f));
        var lights = InChildren<Light>(rig.Drone.SceneObject);
        Assert.Equal(2, lights.Count);
        foreach (var light in lights)
        {
            Assert.Equal(LightKind.Point, light.kind);
            bool front = light.Transform.LocalPosition.Z > 0f;
            Assert.True(front ? IsGreenishWhite(light.color) : IsRed(light.color), $"{light.SceneObject.Name}: {light.color}");
        }

        foreach (var led in InChildren<PrimitiveRenderer>(rig.Drone.SceneObject).Where(r => r.SceneObject.Name.Contains("LED", StringComparison.Ordinal)))
        {
            bool front = led.Transform.LocalPosition.Z > 0f;
            // Name and position must agree: an LED whose name starts with "Front" has to sit at
            // positive Z, and one with another name must not.
            Assert.Equal(front, led.SceneObject.Name.StartsWith("Front", StringComparison.Ordinal));
            Assert.True(front ? IsGreenishWhite(led.Color) : IsRed(led.Color), $"{led.SceneObject.Name}: {led.Color}");
            Assert.NotEqual(Color.Black, led.material.emissionColor);
        }
    }

    [Fact]
    public void FpvCameraLooksForwardTiltedUpWithAWideView()
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 5f, 0f));
        var fpv = rig.Drone.SceneObject.FindChild("FPV Camera")!.GetComponent<Camera>()!;

        // Outside the visual frame, so that scaling the model for a showcase leaves the view alone;
        // the only camera on the drone, so the camera rig finds it.
        Assert.Same(rig.Drone.Transform, fpv.Transform.Parent);
        Assert.Same(fpv, rig.Drone.SceneObject.GetComponentInChildren<Camera>());
        Vector3 look = fpv.Transform.Forward;
        // A 25° upward tilt makes the forward vector about (0, 0.423, 0.906): the sine on Y,
        // positive for up, and the cosine on Z.
        Assert.Equal(MathF.Sin(25f * MathF.PI / 180f), look.Y, 1e-4f);
        Assert.Equal(MathF.Cos(25f * MathF.PI / 180f), look.Z, 1e-4f);
        // About 120° across a 16:9 picture.
        Assert.InRange(fpv.fieldOfView, 80f, 95f);
        Assert.True(fpv.nearClipPlane <= 0.05f);
    }

    private static List<T> InChildren<T>(SceneObject root)
        where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found);
        return found;
    }

    /// <summary>
    /// Turns a motor back into its corner name. The last arm catches everything else, so RL also
    /// stands for any value outside the three named.
    /// </summary>
    private static string Abbreviation(MotorPosition m) => m switch
    {
        MotorPosition.FrontLeft => "FL",
        MotorPosition.FrontRight => "FR",
        MotorPosition.RearRight => "RR",
        _ => "RL",
    };

    /// <summary>
    /// Plain white passes, since green may equal red. Pure green fails because blue must exceed
    /// 0.5.
    /// </summary>
    private static bool IsGreenishWhite(Color c) => c.G > 0.8f && c.G >= c.R && c.B > 0.5f;

    /// <summary>
    /// The low green and blue limits keep orange out: (1, 0.5, 0) fails on green.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 0.8f && c.G < 0.3f && c.B < 0.3f;
}
