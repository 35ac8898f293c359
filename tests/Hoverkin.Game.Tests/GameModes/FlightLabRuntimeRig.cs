using System.Numerics;
using Hoverkin.Accounts;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;
using Hoverkin.GameModes;
using Hoverkin.Game.Tests.Accounts;
using Hoverkin.Input;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.GameModes;

/// <summary>
/// The authored flight lab in a headless host with a scripted pilot in place of the keyboard: every frame it
/// steers from the drone's measured position and velocity towards a target point, so it copes with wind and with
/// whatever gains the airframe carries.
/// </summary>
internal sealed class FlightLabRuntimeRig : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly GameStateHost state = new();
    private Vector2 velocityIntegral;
    private float throttleIntegral = 0.5f;

    public FlightLabRuntimeRig()
    {
        SimulatorMenuController.IsVisible = false;
        GameStartup.RegisterComponents(Host.Registry);
        Assert.True(Host.Scenes.LoadSceneNow(GameStartup.FirstScene));
        Deck = Host.Scenes.FindFirst<SimulatorMenuController>()!;
        Deck.showAtStartup = false; // fly at once; a test opens the deck when it needs it
        Host.RunFrames(2, Frame);

        // The pilot's sticks come from the script, not from an idle keyboard.
        Host.Scenes.FindFirst<RcInput>()!.Enabled = false;
        Drone = Host.Scenes.FindFirst<DroneBody>()!;
        Body = Drone.GetComponent<RigidBody>()!;
        Missions = Host.Scenes.FindFirst<MissionSessionRuntime>()!;
        Training = Host.Scenes.FindFirst<TrainingLessonRuntime>()!;
    }

    public EngineHost Host => state.Host;

    public SimulatorMenuController Deck { get; }

    public GameStateHost State => state;

    public DroneBody Drone { get; }

    public RigidBody Body { get; }

    public MissionSessionRuntime Missions { get; }

    public TrainingLessonRuntime Training { get; }

    public float Seconds { get; private set; }

    public RecordingGuiRenderer Gui => (RecordingGuiRenderer)Host.Gui.Renderer;

    public IEnumerable<string> Warnings => Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public Vector3 Position => Drone.Transform.Position;

    /// <summary>The status label whose text contains <paramref name="fragment"/> (not its shadow); fails unless there is exactly one.</summary>
    public GuiDrawCommand StatusLabel(string fragment) =>
        Assert.Single(Gui.WithText(fragment), c => c.Rect.X == 18f);

    /// <summary>Status labels drawn last frame whose text contains <paramref name="fragment"/> (shadows aside).</summary>
    public List<GuiDrawCommand> StatusLabels(string fragment) => Gui.WithText(fragment).Where(c => c.Rect.X == 18f).ToList();

    /// <summary>One frame with the sticks held.</summary>
    public void Step(float roll, float pitch, float throttle, bool armed, FlightMode mode)
    {
        Drone.SetInput(roll, pitch, 0f, throttle, armed, mode);
        Host.RunFrame(Frame);
        Seconds += Frame;
    }

    /// <summary>
    /// Flies towards <paramref name="target"/> at up to <paramref name="speed"/> m/s until <paramref name="done"/>
    /// holds or the time runs out; returns whether it held.
    /// </summary>
    public bool FlyTo(Vector3 target, float speed, FlightMode mode, Func<bool> done, float timeoutSeconds, float maxTiltDegrees = 20f)
    {
        for (float t = 0f; t < timeoutSeconds; t += Frame)
        {
            if (done())
            {
                return true;
            }

            var p = Position;
            var v = Body.Velocity;
            var wanted = new Vector2(target.X - p.X, target.Z - p.Z) * 0.3f;
            if (wanted.Length() > speed)
            {
                wanted = Vector2.Normalize(wanted) * speed;
            }

            // Velocity loop to a wanted tilt (degrees: +x is bank right, +z nose down), with an integral for wind.
            var error = wanted - new Vector2(v.X, v.Z);
            velocityIntegral = Vector2.Clamp(velocityIntegral + error * (1f * Frame), new Vector2(-maxTiltDegrees), new Vector2(maxTiltDegrees));
            var tilt = Vector2.Clamp(error * 6f + velocityIntegral, new Vector2(-maxTiltDegrees), new Vector2(maxTiltDegrees));
            var s = Drone.CurrentState;
            var measured = new Vector2(s.RollAngle, s.PitchAngle);
            var profile = Drone.Profile;
            Vector2 stick;
            if (mode == FlightMode.Acro)
            {
                // No self-levelling: the stick asks for a rate, so turn the angle error into one.
                stick = (tilt - measured) * 4f / MathF.Max(profile.maxRollRate, 1f);
            }
            else
            {
                // The stick sets a target angle; leading it by the measured error keeps a slow level loop honest.
                stick = (tilt + (tilt - measured) * 1.5f) / MathF.Max(profile.maxAngle, 1f);
            }

            float limit = mode == FlightMode.Horizon ? 0.15f : 0.6f;
            stick = Vector2.Clamp(stick, new Vector2(-limit), new Vector2(limit));

            float climbWanted = Math.Clamp(1.2f * (target.Y - p.Y), -1f, 1.2f);
            float climbError = climbWanted - v.Y;
            throttleIntegral = Math.Clamp(throttleIntegral + 0.6f * climbError * Frame, 0f, 1f);
            float throttle = Math.Clamp(throttleIntegral + 0.2f * climbError, 0f, 1f);
            Step(stick.X, stick.Y, throttle, true, mode);
        }

        return done();
    }

    public static bool Near(Vector3 a, Vector3 b, float radius) => Vector3.Distance(a, b) <= radius;

    public void Dispose()
    {
        SimulatorMenuController.IsVisible = false;
        state.Dispose();
    }
}

internal static class FlightLabRuntimeRigExtensions
{
    /// <summary>The authored mission as this host loaded it; changing it changes what the runtime sees in this test only.</summary>
    public static MissionDefinition Mission(this FlightLabRuntimeRig rig, string id) =>
        rig.Host.Resources.Load<SimulatorContentCatalog>(SimulatorContentCatalog.ResourcePath)!.missions!.missions.First(m => m?.missionId == id)!;

    public static TrainingLesson Lesson(this FlightLabRuntimeRig rig, string id) =>
        rig.Host.Resources.Load<SimulatorContentCatalog>(SimulatorContentCatalog.ResourcePath)!.training!.lessons.First(l => l?.id == id)!;

    /// <summary>Puts the drone at rest at <paramref name="position"/>.</summary>
    public static void Teleport(this FlightLabRuntimeRig rig, Vector3 position)
    {
        rig.Drone.Transform.Position = position;
        rig.Body.Velocity = Vector3.Zero;
        rig.Body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Frames with the sticks centred and the throttle off.</summary>
    public static void Idle(this FlightLabRuntimeRig rig, float seconds, bool armed = false, FlightMode mode = FlightMode.Angle)
    {
        for (float t = 0f; t < seconds; t += FlightLabRuntimeRig.Frame)
        {
            rig.Step(0f, 0f, 0f, armed, mode);
        }
    }
}
