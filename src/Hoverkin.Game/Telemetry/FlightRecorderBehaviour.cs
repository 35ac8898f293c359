using System.Globalization;
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Storage;
using Hoverkin.Flight;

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

    /// <summary>Writes the flight log under the data directory and returns its full path; "" when there is no recorder.</summary>
    public string ExportCsv() => ExportCsv(UtcNow());

    /// <summary>
    /// Writes the recording as a blackbox log beside the CSV ("&lt;same stem&gt;.bbl") and returns its full path;
    /// "" (and no file) when there is no recorder or nothing was recorded.
    /// </summary>
    public string ExportBlackbox() => ExportBlackbox(UtcNow());

    private string ExportCsv(DateTime utc)
    {
        if (recorder is null)
        {
            return string.Empty;
        }

        string path = ExportPath(FileName(filePrefix, utc));
        AtomicFile.WriteAllText(path, recorder.ToCsv());
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Hoverkin] Flight log exported: {0} ({1} samples)", path, recorder.Records.Count));
        return path;
    }

    private string ExportBlackbox(DateTime utc)
    {
        if (recorder is null || recorder.Records.Count == 0)
        {
            Log.Info("[Hoverkin] Blackbox log not written: nothing recorded");
            return string.Empty;
        }

        VehicleProfile profile = drone is { IsDestroyed: false } ? drone.Profile : new VehicleProfile();
        byte[] log = BlackboxLog.Write(recorder.Records, recorder.BatteryVoltages, profile, Time.FixedDeltaTime);
        string path = ExportPath(Path.ChangeExtension(FileName(filePrefix, utc), BlackboxLog.FileExtension));
        AtomicFile.WriteAllBytes(path, log);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Hoverkin] Blackbox log exported: {0} ({1} frames)", path, recorder.Records.Count));
        return path;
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
        drone ??= FindFirst<DroneBody>();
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
            // One time stamp, so the two files share their stem.
            DateTime now = UtcNow();
            ExportCsv(now);
            ExportBlackbox(now);
        }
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

    // An authored prefix is a file name part, never a path.
    private static string SafePrefix(string? prefix)
    {
        if (string.IsNullOrEmpty(prefix))
        {
            return string.Empty;
        }

        var invalid = Path.GetInvalidFileNameChars();
        if (prefix.IndexOfAny(invalid) < 0 && prefix.IndexOf('\\', StringComparison.Ordinal) < 0)
        {
            return prefix;
        }

        var chars = prefix.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (chars[i] == '\\' || Array.IndexOf(invalid, chars[i]) >= 0)
            {
                chars[i] = '_';
            }
        }

        return new string(chars);
    }
}
