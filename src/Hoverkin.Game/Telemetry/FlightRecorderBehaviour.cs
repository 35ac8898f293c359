using System.Globalization;
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Storage;
using Hoverkin.Flight;
using Hoverkin.UI;

namespace Hoverkin.Telemetry;

/// <summary>
/// Samples the drone every physics step while recording (F5) and writes the flight log on request (F6).
/// </summary>
// After the drone bodies, so each record holds the input, state and motors of the step it is stamped with;
// the ghost then applies record n in its step n and flies exactly that step again.
[ExecutionOrder(100)]
public sealed class FlightRecorderBehaviour : Behaviour
{
    public const string FolderName = "FlightLogs";

    /// <summary>What F6 says on screen; {0} the file name, {1} the rows written.</summary>
    public const string ExportedFormat = "Flight log saved: {0}  ·  {1:N0} rows";
    public const string NothingRecordedText = "Nothing recorded, so nothing was written  ·  F5 records";
    public const string ExportFailedFormat = "Not saved  ·  {0}";

    /// <summary>Seconds of real time the export message stays on screen.</summary>
    public const float ExportMessageSeconds = 4f;

    private static readonly System.Text.CompositeFormat Exported = System.Text.CompositeFormat.Parse(ExportedFormat);
    private static readonly System.Text.CompositeFormat ExportFailedMessage = System.Text.CompositeFormat.Parse(ExportFailedFormat);

    public DroneBody? drone;
    public bool recordOnStart;
    public string filePrefix = "flight";

    private FlightRecorder? recorder;
    private float elapsed;
    private bool recording;
    private Vector3 startPosition;
    private Quaternion startRotation = new(0f, 0f, 0f, 0f);
    private Vector3 startVelocity;
    private Vector3 startAngularVelocity;
    private string exportMessage = string.Empty;
    private string lastExportError = string.Empty;
    private bool exportMessageWarns;
    private double exportMessageUntil = double.NegativeInfinity;
    private GuiStyle? messageStyle;
    private GuiStyle? messageWarningStyle;
    private Texture2D? messageTexture;

    public bool IsRecording => recording;

    public int SampleCount => recorder?.Records.Count ?? 0;

    /// <summary>The records in recording order; null while the component has not been created in a scene.</summary>
    public IReadOnlyList<FlightRecord>? Records => recorder?.Records;

    /// <summary>The battery voltage of each record; null while the component has not been created in a scene.</summary>
    public IReadOnlyList<float>? BatteryVoltages => recorder?.BatteryVoltages;

    public Vector3 StartPosition => startPosition;

    /// <summary>All components 0 until a recording has captured a pose.</summary>
    public Quaternion StartRotation => startRotation;

    /// <summary>The drone's world velocity when the start pose was captured, so a ghost of a recording begun in flight starts moving.</summary>
    public Vector3 StartVelocity => startVelocity;

    /// <summary>The drone's world angular velocity (rad/s) when the start pose was captured.</summary>
    public Vector3 StartAngularVelocity => startAngularVelocity;

    /// <summary>The message of the last F6 while it is on screen; empty otherwise.</summary>
    public string ExportMessage => Time.UnscaledTime < exportMessageUntil ? exportMessage : string.Empty;

    /// <summary>Where the UTC time of the file name comes from (fixed in tests).</summary>
    internal Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    public void BeginRecording()
    {
        recorder?.Clear();
        elapsed = 0f;
        CaptureStartPose();
        recording = true;
    }

    public void StopRecording() => recording = false;

    /// <summary>Seconds a failed export stays on the HUD.</summary>
    public const float ExportFailureShownSeconds = 5f;

    private double exportFailedAt = double.NegativeInfinity;

    /// <summary>The last export failed (full or read-only disk) within the last few seconds: the HUD says so.</summary>
    public bool ExportFailureShowing => Time.UnscaledTime - exportFailedAt < ExportFailureShownSeconds;

    /// <summary>
    /// Writes the flight log under the data directory and returns its full path; "" when there is no recorder or the
    /// disk refused it (one warning, and the HUD shows the failure; the recording stays for another try).
    /// </summary>
    public string ExportCsv() => ExportCsv(UtcNow());

    /// <summary>
    /// Writes the recording as a blackbox log beside the CSV ("&lt;same stem&gt;.bbl") and returns its full path;
    /// "" (and no file) when there is no recorder, nothing was recorded or the disk refused it.
    /// </summary>
    public string ExportBlackbox() => ExportBlackbox(UtcNow());

    private string ExportCsv(DateTime utc)
    {
        if (recorder is null)
        {
            return string.Empty;
        }

        string path;
        try
        {
            path = ExportPath(FileName(filePrefix, utc));
            AtomicFile.WriteAllText(path, recorder.ToCsv());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ExportFailed("Flight log not exported: " + ex.Message);
            return string.Empty;
        }

        exportFailedAt = double.NegativeInfinity;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Flight log exported: {0} ({1} samples)", path, recorder.Records.Count));
        return path;
    }

    private string ExportBlackbox(DateTime utc)
    {
        if (recorder is null || recorder.Records.Count == 0)
        {
            Log.Info("Blackbox log not written: nothing recorded");
            return string.Empty;
        }

        VehicleProfile profile = drone is { IsDestroyed: false } ? drone.Profile : new VehicleProfile();
        byte[] log = BlackboxLog.Write(recorder.Records, recorder.BatteryVoltages, profile, Time.FixedDeltaTime);
        string path;
        try
        {
            path = ExportPath(Path.ChangeExtension(FileName(filePrefix, utc), BlackboxLog.FileExtension));
            AtomicFile.WriteAllBytes(path, log);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ExportFailed("Blackbox log not exported: " + ex.Message);
            return string.Empty;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Blackbox log exported: {0} ({1} frames)", path, recorder.Records.Count));
        return path;
    }

    private void ExportFailed(string message)
    {
        exportFailedAt = Time.UnscaledTime;
        lastExportError = message;
        Log.Warning(message);
    }

    private string ExportPath(string fileName)
    {
        string folder = Path.Combine(Host.DataPath, FolderName);
        Directory.CreateDirectory(folder);
        return Path.GetFullPath(Path.Combine(folder, fileName));
    }

    /// <summary>"{prefix}_{yyyyMMdd_HHmmss}.csv" in the invariant culture, so the digits and calendar never depend on the pilot's locale.</summary>
    internal static string FileName(string? prefix, DateTime utc) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1:yyyyMMdd_HHmmss}.csv", SafePrefix(prefix), utc);

    protected override void Awake()
    {
        drone = Partner(drone);
        recorder = new FlightRecorder();
        recording = recordOnStart;
        if (recording)
        {
            // Without a pose the ghost would start at the origin with a degenerate rotation.
            CaptureStartPose();
        }
    }

    protected override void OnDestroy()
    {
        // The records go with the scene; their pages serve the next scene's recorder.
        recorder?.Release();
    }

    protected override void FixedUpdate()
    {
        if (!recording || recorder is null || drone is null || drone.IsDestroyed)
        {
            return;
        }

        elapsed += Time.FixedDeltaTime;
        recorder.Record(elapsed, drone.CurrentInput, drone.CurrentState, drone.CurrentMotors, drone.BatteryVoltage);
    }

    protected override void Update()
    {
        if (Host.Devices.Keyboard is not { } keyboard)
        {
            return;
        }

        if (keyboard.WasPressed(Key.F5))
        {
            if (recording)
            {
                StopRecording();
            }
            else
            {
                BeginRecording();
            }
        }

        if (keyboard.WasPressed(Key.F6))
        {
            ExportFromKey();
        }
    }

    protected override void OnGUI()
    {
        string text = ExportMessage;
        if (text.Length == 0 || SimulatorMenuController.IsVisible)
        {
            return;
        }

        var gui = Host.Gui;
        if (messageStyle is null || messageWarningStyle is null)
        {
            messageStyle = new GuiStyle(gui.Skin.label) { fontSize = 15, alignment = TextAnchor.MiddleCenter };
            messageStyle.normal.textColor = new Color(0.65f, 0.95f, 1f, 1f);
            messageWarningStyle = new GuiStyle(messageStyle);
            messageWarningStyle.normal.textColor = new Color(1f, 0.55f, 0.35f, 1f);
            messageTexture = Texture2D.Solid(new Color(0.005f, 0.02f, 0.03f, 0.82f), "FlightRecorderBehaviour.message");
        }

        var rect = MessageRect(gui.ScreenWidth);
        gui.DrawTexture(rect, messageTexture);
        gui.Label(rect, text, exportMessageWarns ? messageWarningStyle : messageStyle);
    }

    /// <summary>Top centre, under the race box and right of the telemetry panel.</summary>
    internal static Rect MessageRect(float screenWidth) => new(MathF.Round(screenWidth * 0.5f - 230f), 80f, 460f, 30f);

    /// <summary>
    /// The pilot's export: both files, and a few seconds of text saying what was written. With nothing recorded
    /// there is nothing to keep, so no empty file is left behind.
    /// </summary>
    private void ExportFromKey()
    {
        if (recorder is null)
        {
            return;
        }

        int rows = recorder.Records.Count;
        if (rows == 0)
        {
            Log.Info("Flight log not written: nothing recorded");
            ShowExportMessage(NothingRecordedText, warns: true);
            return;
        }

        // One time stamp, so the two files share their stem.
        DateTime now = UtcNow();
        string path = ExportCsv(now);
        if (path.Length == 0)
        {
            // The export has logged why; a refused write is never shown as a save.
            ShowExportMessage(string.Format(CultureInfo.CurrentCulture, ExportFailedMessage, lastExportError), warns: true);
            return;
        }

        ExportBlackbox(now);
        ShowExportMessage(string.Format(CultureInfo.CurrentCulture, Exported, Path.GetFileName(path), rows), warns: false);
    }

    private void ShowExportMessage(string text, bool warns)
    {
        exportMessage = text;
        exportMessageWarns = warns;
        exportMessageUntil = Time.UnscaledTime + ExportMessageSeconds;
    }

    private void CaptureStartPose()
    {
        if (drone is null || drone.IsDestroyed)
        {
            return;
        }

        startPosition = drone.Transform.Position;
        startRotation = drone.Transform.Rotation;
        var body = drone.GetComponent<RigidBody>();
        startVelocity = body?.Velocity ?? Vector3.Zero;
        startAngularVelocity = body?.AngularVelocity ?? Vector3.Zero;
    }

    /// <summary>Longest prefix kept, so the whole name stays well inside every file system's limit.</summary>
    internal const int MaxPrefixLength = 64;

    // An authored prefix is a file name part, never a path.
    private static string SafePrefix(string? prefix)
    {
        if (string.IsNullOrEmpty(prefix))
        {
            return string.Empty;
        }

        if (prefix.Length > MaxPrefixLength)
        {
            prefix = prefix[..MaxPrefixLength];
        }

        var invalid = Path.GetInvalidFileNameChars();
        if (prefix.IndexOfAny(invalid) < 0 && prefix.IndexOf('\\', StringComparison.Ordinal) < 0 && prefix.IndexOf(':', StringComparison.Ordinal) < 0 && !prefix.Any(char.IsControl))
        {
            return prefix;
        }

        var chars = prefix.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (chars[i] == '\\' || chars[i] == ':' || char.IsControl(chars[i]) || Array.IndexOf(invalid, chars[i]) >= 0)
            {
                chars[i] = '_';
            }
        }

        return new string(chars);
    }
}
