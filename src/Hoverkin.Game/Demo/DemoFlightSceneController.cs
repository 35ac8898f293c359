using System.Collections;
using System.Numerics;
using Hoverkin.Diagnostics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Timing;
using Hoverkin.Flight;
using Hoverkin.Input;
using Hoverkin.Presentation;
using Hoverkin.Store;
using Hoverkin.UI;

namespace Hoverkin.Demo;

/// <summary>
/// The root of a playable flight scene: ties the drone to the pilot's input, applies the hangar's airframe,
/// composes the scene's runtime components, redirects to the race yard under "-race", takes the unattended
/// world picture under "-capture-world", switches scenes with R and Escape and draws the key hint.
/// </summary>
public sealed partial class DemoFlightSceneController : Behaviour
{
    public const string FlightLabScene = "FlightLab";
    public const string RaceYardScene = "FpvRaceYard";
    public const string RaceSwitch = "-race";
    public const string CaptureSwitch = "-capture";
    public const string CaptureWorldSwitch = "-capture-world";
    public const string WorldCameraName = "World Evidence Camera";
    public const string VisualFrameName = "Visual Frame";
    public const string WorldScreenshotName = "night-operations-yard-visual-pass.png";
    public const string WorldScreenshotLogPrefix = Log.Prefix + "Visual pass screenshot queued: ";
    public const float WorldCaptureDelaySeconds = 1.5f;
    public const float WorldQuitDelaySeconds = 1.5f;

    /// <summary>Exit code of a world capture that could not write its picture.</summary>
    public const int CaptureFailedExitCode = 4;

    public const string LabHintTitle = "FLIGHT LAB   /   SPACE ARM   /   1·2·3 MODES   /   R RACE YARD";
    public const string RaceHintTitle = "RACE YARD   /   SPACE ARM   /   1·2·3 MODES   /   ESC FLIGHT LAB";
    public const string HintKeys = "ARROWS ROLL/PITCH   ·   W/S THROTTLE   ·   Q/E YAW   ·   C VIEW";

    internal static readonly Vector3 FrozenDronePosition = new(-0.85f, 0.64f, -0.85f);
    internal const float FrozenDroneYawDegrees = 18f;
    internal const float FrozenModelScale = 4.4f;

    // Placed in the open between the start box and the pad, clear of every floodlight mast, looking up the yard.
    internal static readonly Vector3 WorldCameraPosition = new(1.9f, 1.75f, -5.2f);
    internal static readonly Vector3 WorldCameraTarget = new(-0.8f, 1.35f, 12f);
    internal const float WorldCameraFieldOfViewDegrees = 68f;

    private static readonly string[] EvidenceOverlayNames =
    [
        "Hud", "Menu", "Osd", "CalibrationFailsafe", "RaceTrackProgress", "TrainingLessonRuntime", "MissionSessionRuntime",
        "DroneCameraRig", "WaypointAutopilot", "StereoPresentationController", "RuntimePerformanceMetrics",
        // The first-flight card opens over every new run; an unattended picture is of the yard, not of the card.
        "FlightStartCard",
    ];

    // The redirect is once per run: the lab must stay reachable with R and Escape afterwards.
    private static EngineHost? redirectedHost;

    public RcInput? input;
    public DroneBody? drone;
    public bool armOnStart;

    private GuiStyle? helperPanel;
    private GuiStyle? helperLabel;
    private Texture2D? helperTexture;

    // Escape both cancels a calibration and leaves the race yard; whichever reads it first, a run that was going
    // when the frame began still holds the key back.
    private bool calibratingAtFrameEnd;

    // Learning a radio's channels is a calibration too, and Escape cancels it.
    private RadioSetupHud? radioSetup;

    /// <summary>Whether the lab's set-up ran (false on the "-race" redirect path).</summary>
    public bool SetUpDone { get; private set; }

    /// <summary>The camera of the world capture, once set up.</summary>
    public Camera? WorldCamera { get; private set; }

    protected override void Start()
    {
        UniversalMaterialCompatibility.UpgradeLoadedSceneMaterials();
        if (TryRedirectToRaceYard())
        {
            return;
        }

        input ??= FindFirst<RcInput>();
        drone ??= FindFirst<DroneBody>();
        SelectedDroneRuntime.ApplySelected(drone, null);

        // The airframe's model arrives with its own materials.
        UniversalMaterialCompatibility.UpgradeLoadedSceneMaterials();
        if (armOnStart && input is not null)
        {
            input.SetArmed(true);
        }

        ComposeScene();
        radioSetup = FindFirst<RadioSetupHud>();
        SetUpDone = true;
        if (Host.CommandLine.Has(CaptureWorldSwitch))
        {
            ConfigureWorldEvidenceCamera();
        }
    }

    protected override void Update()
    {
        var keyboard = Host.Devices.Keyboard;
        if (keyboard is null || SceneKeysHeldBack())
        {
            return;
        }

        string active = Host.Scenes.ActiveSceneName;
        if (keyboard.WasPressed(Key.R) && !string.Equals(active, RaceYardScene, StringComparison.Ordinal))
        {
            LoadChosenScene(RaceYardScene);
        }
        else if (keyboard.WasPressed(Key.Escape) && string.Equals(active, RaceYardScene, StringComparison.Ordinal))
        {
            LoadChosenScene(FlightLabScene);
        }
    }

    protected override void LateUpdate() => calibratingAtFrameEnd = Calibrating();

    private bool Calibrating() =>
        input is { IsDestroyed: false, IsCalibrating: true } || radioSetup is { IsDestroyed: false, IsLearning: true };

    protected override void OnGUI()
    {
        if (Host.CommandLine.Has(CaptureWorldSwitch) || SimulatorMenuController.IsVisible)
        {
            return;
        }

        if (helperPanel is null || helperLabel is null)
        {
            var skin = Host.Gui.Skin;
            helperTexture = MakeTexture(new Color(0.005f, 0.02f, 0.03f, 0.72f));
            helperPanel = new GuiStyle(skin.box) { border = new RectOffset(1, 1, 1, 1) };
            helperPanel.normal.background = helperTexture;
            helperLabel = new GuiStyle(skin.label) { fontSize = 13, wordWrap = true };
            helperLabel.normal.textColor = new Color(0.8f, 0.9f, 0.94f, 1f);
        }

        bool raceYard = string.Equals(Host.Scenes.ActiveSceneName, RaceYardScene, StringComparison.Ordinal);
        var gui = Host.Gui;
        gui.Box(new Rect(18f, 18f, HintWidth, 54f), null, helperPanel);
        gui.Label(new Rect(32f, 28f, HintWidth - 30f, 18f), raceYard ? RaceHintTitle : LabHintTitle, helperLabel);
        gui.Label(new Rect(32f, 49f, HintWidth - 30f, 18f), HintKeys, helperLabel);
    }

    /// <summary>Wide enough for the longer hint line at 13 px.</summary>
    internal const float HintWidth = 430f;

    /// <summary>A 1x1 RGBA 8-bit texture of one colour, neither shown in the hierarchy nor saved.</summary>
    public static Texture2D MakeTexture(Color color) => Texture2D.Solid(color, "flight scene hint fill");

    /// <summary>Forgets that this host redirected already (tests run many starts in one process).</summary>
    internal static void ResetRaceRedirect() => redirectedHost = null;

    private bool SceneKeysHeldBack() =>
        SimulatorMenuController.IsVisible
        || Host.Devices.TextInputFocused
        || calibratingAtFrameEnd
        || Calibrating();

    private void LoadChosenScene(string sceneName)
    {
        if (Host.Scenes.LoadScene(sceneName))
        {
            // The pilot chose where to fly: the arriving deck stays closed.
            SimulatorMenuController.NoteChosenSceneLoad(Host, sceneName);
        }
    }

    private bool TryRedirectToRaceYard()
    {
        if (!string.Equals(Host.Scenes.ActiveSceneName, FlightLabScene, StringComparison.Ordinal)
            || !Host.CommandLine.Has(RaceSwitch)
            || ReferenceEquals(redirectedHost, Host))
        {
            return false;
        }

        redirectedHost = Host;
        var handler = new RaceSceneLoadedHandler(Host);
        Host.Scenes.SceneLoaded += handler.HandleRaceSceneLoaded;
        if (Host.Scenes.LoadScene(RaceYardScene))
        {
            return true;
        }

        // No race yard to go to: the lab sets itself up as usual.
        Host.Scenes.SceneLoaded -= handler.HandleRaceSceneLoaded;
        Log.Warning("-race: the race yard could not be loaded; staying in the flight lab.");
        return false;
    }

    private void ConfigureWorldEvidenceCamera()
    {
        var target = drone is { IsDestroyed: false } ? drone : FindFirst<DroneBody>();
        if (target is not null)
        {
            FreezeForPicture(target);
        }

        var cameraObject = Host.CreateObject(WorldCameraName);
        cameraObject.Transform.Position = WorldCameraPosition;
        cameraObject.Transform.LookAt(WorldCameraTarget, Vector3.UnitY);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = WorldCameraFieldOfViewDegrees;
        camera.nearClipPlane = 0.05f;
        camera.clearMode = CameraClearMode.Sky;
        WorldCamera = camera;

        var cameras = new List<Camera>();
        Host.Scenes.FindAll(cameras, includeInactive: true);
        foreach (var c in cameras)
        {
            c.Enabled = ReferenceEquals(c, camera);
        }

        HideEvidenceOverlays();
        StartRoutine(WorldCaptureTimeline());
    }

    private static void FreezeForPicture(DroneBody target)
    {
        if (target.GetComponent<RigidBody>() is { } body)
        {
            body.isKinematic = false;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.isKinematic = true;
        }

        target.Transform.SetPositionAndRotation(FrozenDronePosition, Rotation.FromEuler(0f, FrozenDroneYawDegrees, 0f));
        var scale = new Vector3(FrozenModelScale);
        if (target.SceneObject.FindChild(VisualFrameName) is { } frame)
        {
            frame.Transform.LocalScale = scale;
        }

        // The hangar's airframe hides the authored frame and shows its own model: that is the one in the picture.
        if (target.SceneObject.FindChild(SelectedDroneRuntime.VisualChildName) is { } selected)
        {
            selected.Transform.LocalScale = scale;
        }
    }

    private void HideEvidenceOverlays()
    {
        foreach (var (_, component, className) in Host.Scenes.ListComponents())
        {
            if (component is Behaviour b && !ReferenceEquals(b, this) && EvidenceCapture.NameContainsAny(className, EvidenceOverlayNames))
            {
                b.Enabled = false;
            }
        }
    }

    // Real time: an unattended run must end even if something stops game time.
    private IEnumerator WorldCaptureTimeline()
    {
        yield return new WaitForSecondsRealtime(WorldCaptureDelaySeconds);
        bool captured = CaptureWorldEvidenceScreenshot();
        yield return new WaitForSecondsRealtime(WorldQuitDelaySeconds);
        QuitWorldEvidenceCapture(captured);
    }

    private bool CaptureWorldEvidenceScreenshot()
    {
        if (!EvidenceCapture.TryPath(Host.DataPath, WorldScreenshotName, out var path, out var error))
        {
            Log.Warning($"Visual pass screenshot not taken: the Evidence folder could not be created ({error}).");
            return false;
        }

        Host.Screenshots.Capture(path);
        Log.Info(WorldScreenshotLogPrefix + path);
        return true;
    }

    private void QuitWorldEvidenceCapture(bool captured)
    {
        if (Host.CommandLine.Has(CaptureWorldSwitch))
        {
            Host.Application.Quit(captured ? 0 : CaptureFailedExitCode);
        }
    }

    /// <summary>Outlives the lab it was registered in: it uses only the host and the newly loaded scene.</summary>
    private sealed class RaceSceneLoadedHandler(EngineHost host)
    {
        public void HandleRaceSceneLoaded(string sceneName)
        {
            host.Scenes.SceneLoaded -= HandleRaceSceneLoaded;
            if (!string.Equals(sceneName, RaceYardScene, StringComparison.Ordinal))
            {
                return;
            }

            if (host.CommandLine.Has(CaptureSwitch))
            {
                RequestRaceEvidence(host);
            }
        }
    }
}
