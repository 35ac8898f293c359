/*
 * Tests that the visible propellers follow the motors: how far and which way they turn, when the
 * blade gives way to the blurred disc, and that they can be hidden. The first class flies a lone
 * drone on a rig through SetInput and checks each spinner against its own motor's share of
 * CurrentMotors. The second loads the game's first scene and works it through the keyboard. Both
 * set the input first and then run frames, since motors and angles move on only while frames run.
 */
using System.Numerics;
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Flight;

public sealed class PropellerSpinnerTests
{
    private const float Frame = 1f / 60f;

    [Theory]
    [InlineData("FL")]
    [InlineData("FR")]
    [InlineData("RR")]
    [InlineData("RL")]
    public void PropellerTurnsAboutItsOwnAxisWithItsMotorCommandAndStopsWhenDisarmed(string corner)
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 20f, 0f));
        var propeller = rig.Drone.SceneObject.FindChild($"Visual Frame/Propeller {corner}")!;
        var spinner = propeller.GetComponent<PropellerSpinner>()!;
        Vector3 axle = propeller.Transform.LocalPosition;

        // Right roll: the left motors run faster than the right ones.
        rig.Drone.SetInput(1f, 0f, 0f, 0.5f, true, FlightMode.Acro);
        // Six frames give the motors 0.1 s to move apart before their commands are compared.
        rig.Host.RunFrames(6, Frame);
        float command = PropellerSpinner.Command(rig.Drone.CurrentMotors, spinner.motor);
        // The second letter of the corner is the side. Around half throttle, a right roll puts the
        // left motors above 0.55 and the right ones below 0.45, though still turning.
        Assert.True(corner[1] == 'L' ? command > 0.55f : command is > 0f and < 0.45f, $"command {command}");

        float before = spinner.AngleDegrees;
        rig.Host.RunFrame(Frame);
        // The angle may pass a full turn between the two readings, so the difference is wrapped
        // before it is compared.
        float turned = Wrap(spinner.AngleDegrees - before);

        // The frame's update sees the command of the frame's last physics step.
        command = PropellerSpinner.Command(rig.Drone.CurrentMotors, spinner.motor);
        // Degrees turned in one frame: at a command of 0.6 and, say, 10 turns per second, 0.6 × 10
        // × 360 / 60 = 36. A counter-clockwise propeller gives the negative.
        float expected = (spinner.clockwise ? 1f : -1f) * command * spinner.turnsPerSecondAtFullCommand * 360f * Frame;
        Assert.Equal(expected, turned, 1e-3f);

        // It turns in place about the frame's up axis.
        Assert.Equal(axle, propeller.Transform.LocalPosition);
        // A turn about the up axis leaves up where it is, so the dot product stays 1; any tilt
        // would lower it.
        Assert.Equal(1f, Vector3.Dot(Vector3.Transform(Vector3.UnitY, propeller.Transform.LocalRotation), Vector3.UnitY), 1e-5f);

        rig.Drone.SetInput(0f, 0f, 0f, 0.5f, false, FlightMode.Acro);
        // The disarm takes effect within this frame, so the angle is read after it and must then
        // stay exactly the same.
        rig.Host.RunFrame(Frame);
        float stopped = spinner.AngleDegrees;
        rig.Host.RunFrames(5, Frame);
        Assert.Equal(stopped, spinner.AngleDegrees);
    }

    [Fact]
    public void ClockwiseMeansAPositiveTurnAboutUpSoTheBladeTipGoesFromRightTowardsTheBack()
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 20f, 0f));
        var propeller = rig.Drone.SceneObject.FindChild("Visual Frame/Propeller FL")!;
        Assert.True(propeller.GetComponent<PropellerSpinner>()!.clockwise);
        rig.Drone.SetInput(0f, 0f, 0f, 0.3f, true, FlightMode.Acro);
        rig.Host.RunFrames(3, Frame);

        // A blade along +x that turns by an angle a about up has its tip at z = -sin(a). Below
        // -0.1 means that it has turned by more than about 6° in the positive direction.
        Vector3 tip = Vector3.Transform(Vector3.UnitX, propeller.Transform.LocalRotation);
        Assert.True(tip.Z < -0.1f, $"blade tip at {tip}");
    }

    [Fact]
    public void BladesBlurIntoTheDiscOnlyWhenSpinningFastAndHideForTheFpvView()
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 20f, 0f));
        var propeller = rig.Drone.SceneObject.FindChild("Visual Frame/Propeller FL")!;
        var spinner = propeller.GetComponent<PropellerSpinner>()!;
        var blade = propeller.GetComponent<Hoverkin.Engine.Rendering.PrimitiveRenderer>()!;
        var disc = propeller.FindChild("Disc")!.GetComponent<Hoverkin.Engine.Rendering.PrimitiveRenderer>()!;

        // Full right roll: the left motors at full command, the right ones idle.
        rig.Drone.SetInput(0f, 0f, 0f, 0.5f, false, FlightMode.Acro);
        rig.Host.RunFrames(2, Frame);
        Assert.Equal((true, false, false), (blade.Enabled, disc.Enabled, spinner.Blurred));
        rig.Drone.SetInput(1f, 0f, 0f, 0.5f, true, FlightMode.Acro);
        rig.Host.RunFrames(6, Frame);
        Assert.Equal((false, true, true), (blade.Enabled, disc.Enabled, spinner.Blurred));
        // Each propeller follows its own motor: slow ones keep their blade.
        foreach (var corner in new[] { "FR", "RR", "RL" })
        {
            var other = rig.Drone.SceneObject.FindChild($"Visual Frame/Propeller {corner}")!;
            var s = other.GetComponent<PropellerSpinner>()!;
            // The expected look comes from each motor's own command and threshold, so the check
            // holds for the fast left propeller and the slow right ones alike.
            bool fast = PropellerSpinner.Command(rig.Drone.CurrentMotors, s.motor) >= s.blurFromCommand;
            Assert.Equal(!fast, other.GetComponent<Hoverkin.Engine.Rendering.PrimitiveRenderer>()!.Enabled);
            Assert.Equal(fast, other.FindChild("Disc")!.GetComponent<Hoverkin.Engine.Rendering.PrimitiveRenderer>()!.Enabled);
        }

        // Hiding works at once, without a frame. The two frames that follow show that the regular
        // update does not switch the disc back on.
        spinner.Hidden = true;
        Assert.Equal((false, false), (blade.Enabled, disc.Enabled));
        rig.Host.RunFrames(2, Frame);
        Assert.Equal((false, false), (blade.Enabled, disc.Enabled));
        // Showing again restores the look that fits the current speed, here the disc, also without
        // waiting for a frame.
        spinner.Hidden = false;
        Assert.Equal((false, true), (blade.Enabled, disc.Enabled));
    }

    /// <summary>
    /// Brings a difference into -180..180: -350 rounds to -1 turn and becomes 10. It gives the true
    /// turn only while a propeller moves less than half a turn per frame.
    /// </summary>
    private static float Wrap(float degrees) => degrees - MathF.Round(degrees / 360f) * 360f;
}

/// <summary>The propellers as the pilot sees them in the flight lab.</summary>
// The lab carries the command deck, which writes the process-wide deck flag.
[Collection(ProcessWideState.Name)]
public sealed class FlightLabPropellerTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void InTheFlightLabPropellersRestWhileDisarmedAndStopWithTheMotors()
    {
        using var t = new GameTestHost();
        // The component types are registered before the scene that uses them is loaded.
        GameStartup.RegisterComponents(t.Host.Registry);
        Assert.True(t.Host.Scenes.LoadSceneNow(GameStartup.FirstScene));
        t.Host.Scenes.FindFirst<Hoverkin.UI.SimulatorMenuController>()!.showAtStartup = false; // fly at once, no deck
        // The scene's first frame puts the hangar's airframe on the drone: watch the propellers that show.
        t.Host.RunFrames(2, Frame);
        var spinners = new List<PropellerSpinner>();
        t.Host.Scenes.FindAll(spinners);
        Assert.Equal(4, spinners.Count);
        // Takes a snapshot in the order of the spinner list, so two snapshots can be compared
        // propeller by propeller.
        float[] Angles() => spinners.Select(s => s.AngleDegrees).ToArray();

        // A full second disarmed must leave the angles at exactly zero, without any slow drift.
        t.Host.RunFrames(60, Frame);
        Assert.All(Angles(), a => Assert.Equal(0f, a));

        // Space arms the drone, and W stays held so that the motors run while the angles are
        // compared.
        t.Backend.Keyboard.Tap(Engine.Devices.Key.Space);
        t.Backend.Keyboard.Press(Engine.Devices.Key.W);
        t.Host.RunFrames(10, Frame);
        var flying = Angles();
        t.Host.RunFrame(Frame);
        Assert.All(Angles().Zip(flying), p => Assert.NotEqual(p.Second, p.First));

        t.Backend.Keyboard.Release(Engine.Devices.Key.W);
        t.Backend.Keyboard.Tap(Engine.Devices.Key.Space);
        // Two frames let the release and the disarm reach the motors before the resting angles are
        // noted.
        t.Host.RunFrames(2, Frame);
        var stopped = Angles();
        t.Host.RunFrames(30, Frame);
        Assert.Equal(stopped, Angles());
    }
}
