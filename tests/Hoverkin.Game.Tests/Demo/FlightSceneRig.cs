/*
 * Builds a headless engine host with a temporary data folder, on which tests load or build flight
 * scenes, tap keys, step frames and count objects or log lines. The constructor clears static
 * state before the host exists and Dispose clears it again, so the menu flag, profile and session
 * of one test do not leak into the next. The constructor loads no scene: a test loads one or
 * passes Host to BuildBareScene, then advances it with Frames or Tap.
 */
using System.Numerics;
using Hoverkin.Accounts;
using Hoverkin.Demo;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.Input;
using Hoverkin.UI;
using Hoverkin.XR;

namespace Hoverkin.Game.Tests.Demo;

/// <summary>
/// A headless host for flight scenes: the real content (the lab) or a content folder of its own with scenes built
/// in code, and the process-wide deck flag, profile and once-per-run switches reset before and after.
/// </summary>
internal sealed class FlightSceneRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Stays null with the real content, and the host then gets a null ContentRoot.
    /// </summary>
    private readonly string? emptyContent;

    public FlightSceneRig(string[]? args = null, bool realContent = true)
    {
        ResetProcessState();
        // The GUID keeps rigs apart, even when an earlier folder could not be deleted.
        DataDir = Path.Combine(Path.GetTempPath(), "hoverkin-scene-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        if (!realContent)
        {
            // No scene files and no assets: only the scenes a test builds exist.
            emptyContent = Path.Combine(DataDir, "content");
            Directory.CreateDirectory(Path.Combine(emptyContent, "Scenes"));
        }

        Backend = new HeadlessBackend();
        Host = new EngineHost(new EngineHostOptions
        {
            Backend = Backend,
            Arguments = args ?? [],
            DataDirectory = DataDir,
            ContentRoot = emptyContent,
            LogToConsole = false,
        });
        GameStartup.RegisterComponents(Host.Registry);
        Host.Screen.Width = 1280;
        Host.Screen.Height = 720;
    }

    public EngineHost Host { get; }

    public HeadlessBackend Backend { get; }

    public string DataDir { get; }

    public RecordingGuiRenderer Gui => (RecordingGuiRenderer)Host.Gui.Renderer;

    /// <summary>
    /// Looked up on every read, inactive objects included; null while no scene holds a controller.
    /// </summary>
    public DemoFlightSceneController? Controller => Host.Scenes.FindFirst<DemoFlightSceneController>(includeInactive: true);

    public void Frames(int count = 1) => Host.RunFrames(count, Frame);

    /// <summary>
    /// A frame follows at once, so the host has stepped with the tap queued before the caller
    /// asserts anything.
    /// </summary>
    public void Tap(Engine.Devices.Key key)
    {
        Backend.Keyboard.Tap(key);
        Frames();
    }

    /// <summary>
    /// Inactive objects count too, so a hidden duplicate shows up in the number.
    /// </summary>
    public int Count<T>() where T : class
    {
        var all = new List<T>();
        Host.Scenes.FindAll(all, includeInactive: true);
        return all.Count;
    }

    /// <summary>
    /// Finds the fragment anywhere in a warning, case-sensitively, whereas InfoLines needs the text
    /// to begin with its prefix.
    /// </summary>
    public int Warnings(string fragment) => Host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment, StringComparison.Ordinal));

    public int InfoLines(string prefix) => Host.Log.Lines.Count(l => l.Level == LogLevel.Information && l.Text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>A bare flight scene: a drone, the pilot's input, one camera and the controller on "Flight Scene".</summary>
    public static void BuildBareScene(EngineHost h, bool withDrone = true, Action<SceneObject>? authorController = null)
    {
        DroneBody? drone = null;
        if (withDrone)
        {
            var droneObject = h.CreateObject("Drone");
            droneObject.Transform.Position = new Vector3(0f, 0.05f, 0f);
            droneObject.AddComponent<RigidBody>().mass = 0.72f;
            droneObject.AddComponent<BoxCollider>().size = new Vector3(0.22f, 0.05f, 0.22f);
            drone = droneObject.AddComponent<DroneBody>();
            h.CreateObject("Visual Frame", droneObject.Transform);
        }

        // With withDrone false this assigns null, which gives a scene with a pilot but nothing to
        // fly.
        h.CreateObject("Pilot Input").AddComponent<RcInput>().drone = drone;
        var cameraObject = h.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 2f, -5f);
        cameraObject.AddComponent<Camera>();
        var sceneObject = h.CreateObject("Flight Scene");
        // The object stays inactive while the controller is added and authorController changes it,
        // so those settings are in place before the controller becomes active.
        sceneObject.SetActive(false);
        sceneObject.AddComponent<DemoFlightSceneController>();
        authorController?.Invoke(sceneObject);
        sceneObject.SetActive(true);
    }

    public static void ResetProcessState()
    {
        SimulatorMenuController.IsVisible = false;
        LocalPilotProfile.ResetForTests();
        SimulatorSession.ResetForTests();
        DemoFlightSceneController.ResetRaceRedirect();
        StereoPresentationController.ResetCapture();
    }

    public void Dispose()
    {
        ResetProcessState();
        Host.Dispose();
        // The folder goes after the host is disposed. If a file is still locked or protected, the
        // folder is left behind rather than failing the test.
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
