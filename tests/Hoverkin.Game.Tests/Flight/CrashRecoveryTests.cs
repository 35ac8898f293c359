/*
 * Flies, drops and overturns the drone in the first scene, then checks when it counts as crashed
 * and how the pilot recovers. The constructor loads the scene and lets it run for three frames;
 * each test then poses the drone through Place or Drop, or steers it with simulated keys, and
 * steps the host before looking at the crash state, the pilot's input and the drawn text. xUnit
 * creates a new instance for every test case, so each starts with a scene of its own.
 */
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;
using Hoverkin.Input;
using Hoverkin.Telemetry;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.Flight;

/// <summary>Crashing in the flight lab and getting going again: the crash message, Backspace and the turtle flip.</summary>
[Collection(ProcessWideState.Name)]
public sealed class CrashRecoveryTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameTestHost _t = new();

    /// <summary>
    /// Order matters: component types are registered before the scene is loaded, and the menu's
    /// startup flag is turned off before the first frame runs.
    /// </summary>
    public CrashRecoveryTests()
    {
        SimulatorMenuController.IsVisible = false;
        GameStartup.RegisterComponents(_t.Host.Registry);
        Assert.True(_t.Host.Scenes.LoadSceneNow(GameStartup.FirstScene));
        _t.Host.Scenes.FindFirst<SimulatorMenuController>()!.showAtStartup = false;
        _t.Host.RunFrames(3, Frame);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The scene objects are looked up afresh on every read, so no reference goes stale; the
    /// null-forgiving marks make a missing object fail the test at once.
    /// </summary>
    private DroneBody Drone => _t.Host.Scenes.Find("Drone")!.GetComponent<DroneBody>()!;

    private RigidBody Body => Drone.GetComponent<RigidBody>()!;

    private RcInput Input => _t.Host.Scenes.FindFirst<RcInput>()!;

    private CrashRecovery Crash => _t.Host.Scenes.FindFirst<CrashRecovery>()!;

    private RecordingGuiRenderer Gui => (RecordingGuiRenderer)_t.Host.Gui.Renderer;

    /// <summary>
    /// The numbers in the names are the downward speeds in metres per second that Drop is given.
    /// </summary>
    public enum Situation
    {
        SetDownAt1MetrePerSecond,
        HardLandingAt2Point5,
        FallOntoTheApronAt6,
        SlamOntoTheApronAt12,
        LyingUpsideDown,
        RestingUpright,
        TumblingUpsideDownInTheAir,
        LyingOnItsSide,
    }

    /// <summary>
    /// The rows place the impact limit somewhere between drops at 2.5 and at 6. Lying upside down
    /// counts without any impact, but being inverted in the air or lying on a side does not.
    /// </summary>
    [Theory]
    [InlineData(Situation.SetDownAt1MetrePerSecond, false)]
    [InlineData(Situation.HardLandingAt2Point5, false)]
    [InlineData(Situation.FallOntoTheApronAt6, true)]
    [InlineData(Situation.SlamOntoTheApronAt12, true)]
    [InlineData(Situation.LyingUpsideDown, true)]
    [InlineData(Situation.RestingUpright, false)]
    [InlineData(Situation.TumblingUpsideDownInTheAir, false)]
    [InlineData(Situation.LyingOnItsSide, false)]
    public void CrashIsAHardImpactOrRestingOnItsBack(Situation situation, bool crashed)
    {
        switch (situation)
        {
            case Situation.SetDownAt1MetrePerSecond:
                Drop(1f);
                break;
            case Situation.HardLandingAt2Point5:
                Drop(2.5f);
                break;
            case Situation.FallOntoTheApronAt6:
                Drop(6f);
                break;
            case Situation.SlamOntoTheApronAt12:
                Drop(12f);
                break;
            case Situation.LyingUpsideDown:
                // Half a turn about Z points the drone's up axis straight down.
                Place(new Vector3(0f, 0.1f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
                break;
            case Situation.RestingUpright:
                _t.Host.RunFrames(60, Frame);
                break;
            case Situation.TumblingUpsideDownInTheAir:
                Place(new Vector3(0f, 30f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
                // Without gravity the drone stays in the air for the whole second. At 0.5 radians
                // per second it turns by no more than about 29 degrees, so it is still upside down
                // when checked.
                Body.useGravity = false;
                Body.AngularVelocity = new Vector3(0f, 0f, 0.5f);
                Body.Velocity = new Vector3(2f, 0f, 0f);
                break;
            case Situation.LyingOnItsSide:
                // A quarter turn leaves the up axis level, halfway between upright and inverted.
                Place(new Vector3(0f, 0.15f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.5f));
                break;
        }

        // One second of simulation gives the drone time to fall and come to rest before the
        // verdict.
        _t.Host.RunFrames(60, Frame);
        Assert.Equal(crashed, Crash.IsCrashed);
        // The message must agree with the flag both ways: shown after a crash and absent
        // otherwise.
        Assert.Equal(crashed, Gui.WithText(CrashRecovery.CrashedText).Any());
    }

    [Fact]
    public void BackspacePutsTheDroneBackOnItsStartPoseDisarmedWithAFreshBatteryAndLeavesTheRecording()
    {
        // The pose the scene placed the drone in, before it settled onto its feet.
        var start = Crash.StartPosition;
        var startRotation = Crash.StartRotation;
        Assert.Equal(new Vector3(0f, 0.08f, 0f), start);
        Assert.Equal(Quaternion.Identity, startRotation);
        var recorder = _t.Host.Scenes.FindFirst<FlightRecorderBehaviour>()!;
        var hud = _t.Host.Scenes.FindFirst<FlightTelemetryHud>()!;
        // The recorder has to be running before take-off, because the end of the test checks that
        // the reset did not stop it.
        _t.Backend.Keyboard.Tap(Key.F5);
        _t.Backend.Keyboard.Tap(Key.Space);
        // 50 frames with W and Right, then 30 with W alone, make 80 frames or about 1.3 seconds of
        // powered flight away from the start before the second Space disarms.
        _t.Backend.Keyboard.Press(Key.W);
        _t.Backend.Keyboard.Press(Key.Right);
        _t.Host.RunFrames(50, Frame);
        _t.Backend.Keyboard.Release(Key.Right);
        _t.Host.RunFrames(30, Frame);
        _t.Backend.Keyboard.Release(Key.W);
        _t.Backend.Keyboard.Tap(Key.Space);
        _t.Host.RunFrames(240, Frame); // disarmed high up and fell: somewhere else, the battery drained
        // These four checks make sure there is something to undo: without them the reset could
        // pass on a drone that had never moved, drained its battery or crashed.
        Assert.True(Vector3.Distance(start, Drone.Transform.Position) > 0.3f, $"at {Drone.Transform.Position}");
        Assert.True(Drone.BatteryVoltage < Drone.Profile.batteryNominalVoltage);
        Assert.True(hud.EstimatedBattery < 1f);
        Assert.True(Crash.IsCrashed);
        int samples = recorder.SampleCount;

        // Backspace inside the command deck steps back through its pages and resets nothing.
        _t.Backend.Keyboard.Tap(Key.M);
        _t.Host.RunFrame(Frame);
        _t.Backend.Keyboard.Tap(Key.Backspace);
        _t.Host.RunFrame(Frame);
        Assert.True(Crash.IsCrashed);
        Assert.False(SimulatorMenuController.IsVisible); // the home page's Backspace closed the deck

        // The same key, now with the deck closed, resets the drone within a single frame.
        _t.Backend.Keyboard.Tap(Key.Backspace);
        _t.Host.RunFrame(Frame);

        // Compared exactly, not within a tolerance: position and speeds must be untouched by
        // gravity or leftover motion when the reset frame ends.
        Assert.Equal(start, Drone.Transform.Position);
        Assert.Equal(startRotation, Drone.Transform.Rotation);
        Assert.Equal(Vector3.Zero, Body.Velocity);
        Assert.Equal(Vector3.Zero, Body.AngularVelocity);
        Assert.False(Input.IsArmed);
        Assert.False(Drone.IsArmed);
        Assert.Equal(Drone.Profile.batteryNominalVoltage, Drone.BatteryVoltage);
        Assert.Equal(1f, hud.EstimatedBattery);
        Assert.False(Crash.IsCrashed);
        Assert.True(recorder.IsRecording);
        // One frame may add no sample, so an equal count is fine; a smaller one would mean the
        // recording was cleared.
        Assert.True(recorder.SampleCount >= samples, "the recording goes on");

        _t.Host.RunFrames(60, Frame);
        var settled = Drone.Transform.Position;
        // Height is left out because the drone sinks from its start pose onto its feet; sideways
        // it may drift by 2 centimetres at most.
        Assert.InRange(Vector2.Distance(new Vector2(settled.X, settled.Z), new Vector2(start.X, start.Z)), 0f, 0.02f); // sits down where it starts
        Assert.True(Drone.Transform.Up.Y > 0.99f);
        Assert.Empty(Gui.WithText(CrashRecovery.CrashedText));
        _t.Backend.Keyboard.Tap(Key.Space);
        _t.Host.RunFrame(Frame);
        Assert.True(Input.IsArmed, "a reset drone arms as after a start");
    }

    [Fact]
    public void HoldingTheArmKeyOnItsBackFlipsItOverWithoutArmingOrAReset()
    {
        // This spot lies about 3.6 metres from the start, so a reset could not be mistaken for a
        // flip within the half metre allowed below.
        var where = new Vector3(3f, 0.1f, 2f);
        Place(where, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI));
        _t.Host.RunFrames(60, Frame);
        Assert.True(Crash.IsCrashed);
        Assert.NotEmpty(Gui.WithText(CrashRecovery.FlipHintText));

        // The key is tapped first, with half a second to react, to show that a short press neither
        // arms nor flips.
        _t.Backend.Keyboard.Tap(Key.Space);
        _t.Host.RunFrames(30, Frame);
        Assert.False(Input.IsArmed); // on its back the arm key does not arm
        Assert.True(Drone.Transform.Up.Y < 0f, "a tap does not flip");

        // The key is held for three seconds, then the drone gets another second to settle before
        // its attitude is judged.
        _t.Backend.Keyboard.Press(Key.Space);
        _t.Host.RunFrames(180, Frame);
        _t.Backend.Keyboard.Release(Key.Space);
        _t.Host.RunFrames(60, Frame);

        Assert.True(Drone.Transform.Up.Y > 0.95f, $"up is {Drone.Transform.Up}");
        Assert.False(Input.IsArmed);
        Assert.False(Crash.IsCrashed);
        var p = Drone.Transform.Position;
        Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(where.X, where.Z)), 0f, 0.5f); // righted where it lay, not reset

        // Once upright, the same tap that was refused on its back arms the drone.
        _t.Backend.Keyboard.Tap(Key.Space);
        _t.Host.RunFrame(Frame);
        Assert.True(Input.IsArmed);
    }

    /// <summary>
    /// The speed is that at 0.6 metres up, not at impact. It is set after Place, which would
    /// otherwise clear it.
    /// </summary>
    private void Drop(float speed)
    {
        Place(new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        Body.Velocity = new Vector3(0f, -speed, 0f);
    }

    /// <summary>
    /// Both velocities are cleared so that motion from before the move does not carry on from the
    /// new pose; callers that want motion set it afterwards.
    /// </summary>
    private void Place(Vector3 position, Quaternion rotation)
    {
        Drone.Transform.Position = position;
        Drone.Transform.Rotation = rotation;
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
    }
}
