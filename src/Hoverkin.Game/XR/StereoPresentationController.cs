using System.Collections;
using System.Numerics;
using Hoverkin.Diagnostics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Timing;
using Hoverkin.UI;

namespace Hoverkin.XR;

/// <summary>
/// The side-by-side stereo preview: the active scene camera draws the left half of the screen as the left eye,
/// and a second camera, kept the eye separation to its right, draws the right half. F11, the settings page or
/// "-stereo" switch it; "-capture-stereo" also hides the overlays and writes one picture of the split.
/// </summary>
// After the command deck: under "-stereo" the deck opened by its own first frame is closed again here, and the eye
// follows the camera after the rig has moved it.
[ExecutionOrder(SimulatorMenuController.MenuOrder + 10)]
public sealed class StereoPresentationController : Behaviour
{
    public const string RightEyeName = "Stereo Right Eye";
    public const string StereoSwitch = "-stereo";
    public const string CaptureStereoSwitch = "-capture-stereo";
    public const string ScreenshotName = "stereo-side-by-side.png";
    public const string ScreenshotLogPrefix = Log.Prefix + "Stereo evidence screenshot queued: ";
    public const float CaptureDelaySeconds = 2f;
    public const float DefaultEyeSeparationMeters = 0.064f;
    public const float MinEyeSeparationMeters = 0.01f;
    public const float MaxEyeSeparationMeters = 0.2f;

    internal static readonly Rect LeftHalf = new(0f, 0f, 0.5f, 1f);
    internal static readonly Rect RightHalf = new(0.5f, 0f, 0.5f, 1f);
    internal static readonly Rect FullScreen = new(0f, 0f, 1f, 1f);

    private static readonly string[] CaptureOverlayNames =
    [
        "Hud", "Menu", "Osd", "CalibrationFailsafe", "DemoFlightSceneController", "RaceTrackProgress",
        // The first-flight card would cover the middle of both eyes.
        "FlightStartCard",
    ];

    private static readonly string[] LabelTexts =
    [
        "STEREO  Off  |  F11", "STEREO  SideBySide  |  F11", "STEREO  Anaglyph  |  F11",
    ];

    // One picture per run, whichever scene takes it.
    private static EngineHost? capturedHost;

    public StereoPresentationMode mode = StereoPresentationMode.Off;
    public float eyeSeparation = DefaultEyeSeparationMeters;
    public Camera? mainCamera;
    public Camera? rightEye;
    public Vector3 originalLocalPosition;

    private GuiStyle? labelStyle;
    private readonly List<Camera> cameraScratch = new();

    public StereoPresentationMode CurrentMode => mode;

    /// <summary>The eye separation in use: the authored one within 0.01..0.2 m.</summary>
    public float EffectiveEyeSeparation => float.IsFinite(eyeSeparation) ? Math.Clamp(eyeSeparation, MinEyeSeparationMeters, MaxEyeSeparationMeters) : DefaultEyeSeparationMeters;

    public void TogglePreview()
    {
        mode = mode == StereoPresentationMode.Off ? StereoPresentationMode.SideBySide : StereoPresentationMode.Off;
        Apply();
    }

    public void SetMode(StereoPresentationMode nextMode)
    {
        mode = nextMode;
        Apply();
    }

    /// <summary>Forgets that this host took its stereo picture (tests run many starts in one process).</summary>
    internal static void ResetCapture() => capturedHost = null;

    protected override void Start()
    {
        eyeSeparation = EffectiveEyeSeparation;
        mainCamera = FirstCamera();
        if (mainCamera is not null)
        {
            originalLocalPosition = mainCamera.Transform.LocalPosition;
        }

        var args = Host.CommandLine;
        bool capture = args.Has(CaptureStereoSwitch);
        if (!capture && !args.Has(StereoSwitch))
        {
            Apply();
            return;
        }

        FindFirst<SimulatorMenuController>()?.Close();
        mode = StereoPresentationMode.SideBySide;
        Apply();
        if (capture && !ReferenceEquals(capturedHost, Host))
        {
            capturedHost = Host;
            HideCaptureOverlays();
            StartRoutine(CaptureStereoEvidence());
        }
    }

    protected override void Update()
    {
        if (Host.Devices.Keyboard is { } keyboard && keyboard.WasPressed(Key.F11))
        {
            TogglePreview();
        }
    }

    protected override void LateUpdate()
    {
        if (mode == StereoPresentationMode.Off || mainCamera is null)
        {
            return;
        }

        // The rig's C key swaps which camera is on: the left eye is whichever scene camera is on now.
        if (!mainCamera.IsActiveAndEnabled && ActiveCamera() is { } active)
        {
            mainCamera.viewport = FullScreen;
            mainCamera = active;
            Apply();
            return;
        }

        if (rightEye is { IsDestroyed: false } eye)
        {
            eye.Enabled = mainCamera.IsActiveAndEnabled;
            HoldEyeOffset(eye, mainCamera);
        }
    }

    protected override void OnGUI()
    {
        if (SimulatorMenuController.IsVisible)
        {
            return;
        }

        if (labelStyle is null)
        {
            labelStyle = new GuiStyle(Host.Gui.Skin.label);
            labelStyle.normal.textColor = new Color(0f, 1f, 1f, 1f);
        }

        var screen = Host.Screen;
        int index = (int)mode;
        string text = (uint)index < (uint)LabelTexts.Length ? LabelTexts[index] : "STEREO  " + mode + "  |  F11";
        Host.Gui.Label(new Rect(screen.Width - 260f, screen.Height - 42f, 240f, 24f), text, labelStyle);
    }

    private void Apply()
    {
        if (mainCamera is null || mainCamera.IsDestroyed)
        {
            return;
        }

        if (mode != StereoPresentationMode.Off)
        {
            // Each eye's aspect ratio follows from its half of the screen: (width x 0.5) / height.
            mainCamera.viewport = LeftHalf;
            if (rightEye is null || rightEye.IsDestroyed)
            {
                var eyeObject = Host.CreateObject(RightEyeName, mainCamera.Transform);
                rightEye = eyeObject.AddComponent<Camera>();
            }

            rightEye.CopyFrom(mainCamera);
            rightEye.viewport = RightHalf;
            // The eye rides on the left camera, so it follows it exactly, interpolated poses included.
            if (rightEye.Transform.Parent != mainCamera.Transform)
            {
                rightEye.Transform.SetParent(mainCamera.Transform, keepWorldPose: false);
            }

            HoldEyeOffset(rightEye, mainCamera);
            // Never switches a camera on: with the left camera off, the right eye waits too.
            rightEye.Enabled = mainCamera.IsActiveAndEnabled;
            return;
        }

        // Off: the left camera keeps wherever its rig has it (it was never moved) and gets the whole screen back.
        mainCamera.viewport = FullScreen;
        if (rightEye is { IsDestroyed: false })
        {
            rightEye.Enabled = false;
        }
    }

    private void HoldEyeOffset(Camera eye, Camera left)
    {
        float sx = left.Transform.LossyScale.X;
        float separation = EffectiveEyeSeparation;
        eye.Transform.LocalPosition = new Vector3(MathF.Abs(sx) > 1e-6f ? separation / sx : separation, 0f, 0f);
        eye.Transform.LocalRotation = Quaternion.Identity;
    }

    private Camera? FirstCamera()
    {
        cameraScratch.Clear();
        Host.Scenes.FindAll(cameraScratch, includeInactive: true);
        foreach (var c in cameraScratch)
        {
            if (c.Enabled && !ReferenceEquals(c, rightEye))
            {
                return c;
            }
        }

        foreach (var c in cameraScratch)
        {
            if (!ReferenceEquals(c, rightEye))
            {
                return c;
            }
        }

        return null;
    }

    private Camera? ActiveCamera()
    {
        cameraScratch.Clear();
        Host.Scenes.FindAll(cameraScratch);
        foreach (var c in cameraScratch)
        {
            if (c.IsActiveAndEnabled && !ReferenceEquals(c, rightEye))
            {
                return c;
            }
        }

        return null;
    }

    private void HideCaptureOverlays()
    {
        foreach (var (_, component, className) in Host.Scenes.ListComponents())
        {
            if (component is Behaviour b && !ReferenceEquals(b, this) && EvidenceCapture.NameContainsAny(className, CaptureOverlayNames))
            {
                b.Enabled = false;
            }
        }

        Enabled = false;
    }

    private IEnumerator CaptureStereoEvidence()
    {
        yield return new WaitForSecondsRealtime(CaptureDelaySeconds);
        if (!EvidenceCapture.TryPath(Host.DataPath, ScreenshotName, out var path, out var error))
        {
            Log.Warning($"Stereo evidence screenshot not taken: the Evidence folder could not be created ({error}).");
            yield break;
        }

        Host.Screenshots.Capture(path);
        Log.Info(ScreenshotLogPrefix + path);
    }
}
