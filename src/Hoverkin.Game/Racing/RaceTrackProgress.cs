using System.Collections;
using System.Globalization;
using Hoverkin.Accounts;
using Hoverkin.Audio;
using Hoverkin.Diagnostics;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Timing;
using Hoverkin.Flight;
using Hoverkin.GameModes;
using Hoverkin.Hud;
using Hoverkin.UI;

namespace Hoverkin.Racing;

/// <summary>
/// Keeps the race of the scene: gates strictly in order, the clock from the scene's start, the reward once at
/// the last gate, the race box at the top centre, a chime for each gate that counts (another at the finish) and,
/// under "-capture", one screenshot of the yard.
/// </summary>
public sealed class RaceTrackProgress : Behaviour
{
    public const string CaptureSwitch = "-capture";
    public const string EvidenceFolder = EvidenceCapture.FolderName;
    public const string EvidenceFileName = "fpv-race-yard-actual.png";
    public const string EvidenceLogPrefix = Engine.Hosting.Log.Prefix + "Evidence screenshot queued: ";
    public const float CaptureDelaySeconds = 2f;
    public const float BoxWidth = 310f;
    public const float BoxHeight = 38f;
    public const float BoxY = 16f;

    internal static readonly Color TextColor = new(0.72f, 0.95f, 1f, 1f);
    internal static readonly Color FinishColor = new(0.3f, 1f, 0.45f, 1f);
    internal static readonly Color BackgroundColor = new(0.005f, 0.02f, 0.03f, 0.78f);

    public int totalGates = 8;

    /// <summary>Game time at which the race started, seconds (for display; the clock itself runs on double time).</summary>
    public float startTime;

    public int nextGate;
    public bool finished;
    public bool rewardApplied;
    public bool raceStarted;
    public bool captureRequested;
    public bool captureScheduled;

    private GuiStyle? raceStyle;
    private Texture2D? raceTexture;

    // A float of seconds since start loses milliseconds after hours; the difference is taken in double.
    private double startGameTime;
    private float finishSeconds;
    private bool saveFailed;
    private PilotProgressionReward lastReward;
    private bool lastAccepted;

    private readonly List<RaceGate> gates = new();
    private int markedGate = int.MinValue;

    private readonly TextCache boxText = new();
    private GateChime? chime;
    private bool chimeRegistered;

    public int PassedGates => nextGate;

    public bool Finished => finished;

    /// <summary>Game seconds since the race started, never below 0; 0 before it starts.</summary>
    public float ElapsedSeconds => raceStarted ? (float)Math.Max(0.0, Time.GameTime - startGameTime) : 0f;

    /// <summary>The time taken at the last gate once finished, else the running clock.</summary>
    public float RaceSeconds => finished ? finishSeconds : ElapsedSeconds;

    /// <summary>What the finish paid (empty before the finish or when the completion was refused).</summary>
    public PilotProgressionReward LastReward => lastReward;

    /// <summary>True once the finish was accepted by progression.</summary>
    public bool RewardAccepted => lastAccepted;

    /// <summary>The race's chimes, mixed into the engine's sound while this component is enabled.</summary>
    public GateChime? Chime => chime;

    /// <summary>Restarts the race with <paramref name="gateCount"/> gates (at least 1).</summary>
    public void Configure(int gateCount)
    {
        nextGate = 0;
        finished = false;
        rewardApplied = false;
        saveFailed = false;
        lastAccepted = false;
        lastReward = default;
        totalGates = Math.Max(1, gateCount);
        StartClock();
        MarkNextGate();
    }

    public void RegisterGate(RaceGate? gate, DroneBody? drone)
    {
        if (finished || drone is null || gate is null)
        {
            return;
        }

        if (gate.GateIndex != nextGate)
        {
            return;
        }

        nextGate = gate.GateIndex + 1;
        if (nextGate >= totalGates)
        {
            finishSeconds = ElapsedSeconds;
            finished = true;
            PayReward();
        }

        chime?.Play(atFinish: finished);
        MarkNextGate();
    }

    /// <summary>Schedules the yard screenshot, once per component, 2 s of real time from now.</summary>
    public void RequestEvidenceCapture()
    {
        if (captureScheduled)
        {
            return;
        }

        captureRequested = true;
        captureScheduled = true;
        // Real time: the command deck pauses game time, and a screenshot waiting on it would never come.
        StartRoutine(CaptureAfterDelay());
    }

    protected override void OnEnable()
    {
        chime ??= new GateChime(Host.Time);
        Host.Audio.AddSource(chime);
        chimeRegistered = true;
    }

    protected override void OnDisable()
    {
        if (chimeRegistered && chime is not null)
        {
            Host.Audio.RemoveSource(chime);
            chimeRegistered = false;
        }
    }

    protected override void Start()
    {
        nextGate = 0;
        finished = false;
        rewardApplied = false;
        totalGates = Math.Max(1, totalGates);
        StartClock();
        MarkNextGate();

        captureRequested = Host.CommandLine.Has(CaptureSwitch);
        if (captureRequested)
        {
            RequestEvidenceCapture();
        }
    }

    protected override void OnGUI()
    {
        if (SimulatorMenuController.IsVisible)
        {
            return;
        }

        var gui = Host.Gui;
        if (raceStyle is null)
        {
            BuildStyle(gui.Skin);
        }

        raceStyle!.normal.textColor = finished ? FinishColor : TextColor;
        var matrix = gui.Matrix;
        gui.Matrix = System.Numerics.Matrix3x2.Identity;
        gui.BoxChars(new Rect(Host.Screen.Width / 2f - BoxWidth / 2f, BoxY, BoxWidth, BoxHeight), BoxCharacters(), raceStyle);
        gui.Matrix = matrix;
    }

    /// <summary>The text of the race box; a new string only when its characters change.</summary>
    internal string BoxText()
    {
        BoxCharacters();
        return boxText.Text;
    }

    /// <summary>The race box's characters, valid until the next call; no allocation.</summary>
    private ReadOnlyMemory<char> BoxCharacters()
    {
        Span<char> buffer = stackalloc char[96];
        int written;
        var culture = CultureInfo.CurrentCulture;
        bool ok = finished
            ? saveFailed
                ? buffer.TryWrite(culture, $"FINISH   /   {finishSeconds:0.00}s   /   NOT SAVED", out written)
                : buffer.TryWrite(culture, $"FINISH   /   {finishSeconds:0.00}s", out written)
            : buffer.TryWrite(culture, $"RACE GATES   {nextGate:00}/{totalGates:00}   /   {ElapsedSeconds:0.0}s", out written);
        return ok ? boxText.Update(buffer[..written]) : boxText.Chars;
    }

    private void StartClock()
    {
        startGameTime = Time.GameTime;
        startTime = (float)startGameTime;
        raceStarted = true;
    }

    /// <summary>Lights the gate to fly next and dims the others; after the finish none is lit.</summary>
    private void MarkNextGate()
    {
        int target = finished ? -1 : nextGate;
        if (target == markedGate && gates.Count > 0)
        {
            return;
        }

        markedGate = target;
        gates.Clear();
        Host.Scenes.FindAll(gates, includeInactive: true);
        foreach (var gate in gates)
        {
            gate.SetNext(gate.GateIndex == target);
        }
    }

    private void PayReward()
    {
        if (rewardApplied)
        {
            return;
        }

        rewardApplied = true;
        var result = new MissionResult(finishSeconds, nextGate, 0f, 0, true);
        int failedSaves = LocalPilotProfile.FailedSaveCount;
        try
        {
            lastAccepted = RaceCompletion.TryComplete(result, out lastReward);
            if (lastAccepted && LocalPilotProfile.FailedSaveCount != failedSaves)
            {
                // Progression saves without throwing: the payout stays in memory and is never repeated.
                lastAccepted = false;
                saveFailed = true;
                Log.Warning("Race result could not be saved: " + LocalPilotProfile.LastSaveError);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The payout stays in memory and is never repeated; the box says it was not saved.
            saveFailed = true;
            Log.Warning("Race result could not be saved: " + ex.Message);
        }
    }

    private IEnumerator CaptureAfterDelay()
    {
        yield return new WaitForSecondsRealtime(CaptureDelaySeconds);
        if (!EvidenceCapture.TryPath(Host.DataPath, EvidenceFileName, out var path, out var error))
        {
            Log.Warning($"Race screenshot not taken: the Evidence folder could not be created ({error}).");
            yield break;
        }

        Host.Screenshots.Capture(path);
        Log.Info(EvidenceLogPrefix + path);
    }

    private void BuildStyle(GuiSkin skin)
    {
        raceTexture = Texture2D.Solid(BackgroundColor, "RaceTrackProgress.box");
        raceStyle = new GuiStyle(skin.box)
        {
            alignment = TextAnchor.MiddleCenter,
            fontSize = 15,
            fontStyle = FontStyle.Bold,
        };
        raceStyle.normal.textColor = TextColor;
        raceStyle.normal.background = raceTexture;
    }
}
