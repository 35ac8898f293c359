/*
 * Builds the small world that the race tests share, in an order that matters: the data folder is
 * redirected and static state reset before components are registered and objects created. A test
 * then sends a visitor through a gate, which lets the physics triggers report the crossing, and
 * reads the outcome from the progress component, the gates or the recorded draw calls.
 */
using System.Numerics;
using Hoverkin.Accounts;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Storage;
using Hoverkin.Flight;
using Hoverkin.Racing;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.Racing;

/// <summary>
/// A headless race: gates in a row along +z, each a 3 × 2 m trigger 0.5 m deep, one progress component, and
/// visitors that are teleported through a gate for one physics step. Profile, session and the command deck flag
/// start fresh and are put back afterwards.
/// </summary>
internal sealed class RaceRig : IDisposable
{
    public const float Frame = 1f / 60f;
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the value from before
    /// the redirect.
    /// </summary>
    private readonly string? previousDataDir = System.Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);

    /// <summary>
    /// The two counts are separate so that a course can be longer than the gates that stand: 3
    /// gates of 8 leave a race unfinished.
    /// </summary>
    public RaceRig(int gates = 8, int totalGates = 8, params string[] args)
    {
        Test = new GameTestHost(args);
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, Test.DataDir);
        LocalPilotProfile.ResetForTests();
        SimulatorSession.ResetForTests();
        SimulatorMenuController.IsVisible = false;
        GameStartup.RegisterComponents(Host.Registry);

        for (int i = 0; i < gates; i++)
        {
            var obj = Host.CreateObject($"Gate {i}");
            obj.Transform.Position = GatePosition(i);
            var trigger = obj.AddComponent<BoxCollider>();
            trigger.size = new Vector3(3f, 2f, 0.5f);
            trigger.isTrigger = true;
            var gate = obj.AddComponent<RaceGate>();
            gate.Configure(i);
            Host.CreateObject(RaceGate.NextMarkerName, obj.Transform).SetActive(false);
            Gates.Add(gate);
        }

        var progressObject = Host.CreateObject("Flight Scene");
        // Kept inactive until totalGates is set, so the component becomes active with the count
        // the test asked for.
        progressObject.SetActive(false);
        Progress = progressObject.AddComponent<RaceTrackProgress>();
        Progress.totalGates = totalGates;
        progressObject.SetActive(true);

        Drone = Visitor("Drone", drone: true, ghost: false)!;
        Ghost = Visitor("Replay Ghost", drone: true, ghost: true)!;
        Crate = Host.CreateObject("Crate");
        Crate.Transform.Position = Parking(2);
        Crate.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.3f);
        Crate.AddComponent<RigidBody>().isKinematic = true;
        // One frame is run before a test gets the rig, so its clocks have already moved by 1/60 s.
        Host.RunFrame(Frame);
    }

    public GameTestHost Test { get; }

    public EngineHost Host => Test.Host;

    public List<RaceGate> Gates { get; } = new();

    public RaceTrackProgress Progress { get; }

    public DroneBody Drone { get; }

    public DroneBody Ghost { get; }

    public Hoverkin.Engine.Scenes.SceneObject Crate { get; }

    public RecordingGuiRenderer Gui => (RecordingGuiRenderer)Host.Gui.Renderer;

    public static Vector3 GatePosition(int index) => new(0f, 3f, 10f * index);

    /// <summary>Puts a visitor inside gate <paramref name="index"/> for one frame, then parks it again.</summary>
    public void Through(Hoverkin.Engine.Scenes.SceneObject visitor, int index)
    {
        var park = visitor.Transform.Position;
        visitor.Transform.Position = GatePosition(index);
        // The first frame has the visitor inside the trigger, the second has it parked again, so a
        // repeated call with the same index is a new entry. One call costs two frames of race
        // time.
        Host.RunFrame(Frame);
        visitor.Transform.Position = park;
        Host.RunFrame(Frame);
    }

    public void Through(DroneBody drone, int index) => Through(drone.SceneObject, index);

    /// <summary>
    /// Single throws unless exactly one such box was drawn, so reading it also checks that.
    /// </summary>
    public GuiDrawCommand RaceBox() => Gui.Calls.Single(c => c.Kind == GuiCallKind.Box && c.Style?.fontSize == 15);

    public void Dispose()
    {
        SimulatorMenuController.IsVisible = false;
        LocalPilotProfile.ResetForTests();
        SimulatorSession.ResetForTests();
        Test.Dispose();
        // Restored after the host is disposed, so that shutdown still runs with the test's folder.
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, previousDataDir);
    }

    /// <summary>
    /// Parking places start at x = 50 and z = −20, far from the gates, which stand at x = 0 from z
    /// = 0 on.
    /// </summary>
    private static Vector3 Parking(int slot) => new(50f + 5f * slot, 3f, -20f);

    private DroneBody? Visitor(string name, bool drone, bool ghost)
    {
        var obj = Host.CreateObject(name);
        obj.Transform.Position = Parking(ghost ? 1 : 0);
        obj.AddComponent<BoxCollider>().size = new Vector3(0.22f, 0.05f, 0.22f);
        var body = obj.AddComponent<DroneBody>();
        // No RigidBody is added here; DroneBody has to bring one. Kinematic keeps the visitor
        // where it is put instead of letting it fall.
        obj.GetComponent<RigidBody>()!.isKinematic = true;
        body.SetReplayGhost(ghost);
        return body;
    }
}
