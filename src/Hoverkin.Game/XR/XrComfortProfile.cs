using Hoverkin.GameModes;

namespace Hoverkin.XR;

/// <summary>How the side-by-side preview lays out the two eyes; <see cref="Anaglyph"/> shows the same split.</summary>
public enum StereoPresentationMode
{
    Off = 0,
    SideBySide = 1,
    Anaglyph = 2,
}

/// <summary>Comfort settings for stereo viewing, authored as a content asset. Nothing reads it while flying yet.</summary>
[AssetCreationEntry("Hoverkin/XR/Comfort Profile", "XrComfortProfile")]
public class XrComfortProfile
{
    [AuthoringHeading("Desktop Preview")]
    public bool desktopPreviewEnabled;

    public StereoPresentationMode desktopPreviewMode = StereoPresentationMode.Off;

    [AuthoringHeading("Stereo")]
    public bool stereoEnabled;

    [AuthoringRange(0.04f, 0.08f)]
    [AuthoringTooltip("Interpupillary distance in meters.")]
    public float ipdMeters = 0.064f;

    [AuthoringHeading("Field of View")]
    [AuthoringRange(60f, 110f)]
    [AuthoringTooltip("Symmetric field of view in degrees.")]
    public float fieldOfViewDegrees = 90f;

    [AuthoringHeading("Vignette Comfort")]
    public bool vignetteEnabled = true;

    [AuthoringRange(0f, 1f)]
    public float vignetteStrength = 0.35f;

    [MinValue(0f)]
    public float vignetteFadeSeconds = 0.2f;

    [AuthoringHeading("Latency Comfort")]
    public bool latencyComfortEnabled = true;

    [MinValue(0f)]
    [AuthoringTooltip("Target motion-to-photon latency budget in milliseconds.")]
    public float motionToPhotonLatencyBudgetMs = 20f;

    [MinValue(0f)]
    [AuthoringTooltip("Latency at which comfort safeguards should warn or reduce motion effects.")]
    public float latencyWarningThresholdMs = 50f;
}

/// <summary>Presentation settings of the stereo preview, authored as a content asset. Nothing reads it while flying yet.</summary>
[AssetCreationEntry("Hoverkin/XR/Presentation Settings", "XrPresentationSettings")]
public class XrPresentationSettings
{
    public bool featureEnabled;

    public StereoPresentationMode previewMode = StereoPresentationMode.Off;

    [AuthoringRange(0.01f, 0.2f)]
    public float eyeSeparation = 0.064f;

    [AuthoringRange(0f, 1f)]
    public float vignetteStrength = 0.35f;

    public bool comfortVignette = true;
}
