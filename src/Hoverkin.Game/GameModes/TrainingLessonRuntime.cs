/*
 * Times practice for the training lesson chosen in SimulatorSession and shows one status line for
 * it. Start and each Update first call TakeUpSelection, which loads or drops the lesson when the
 * session's choice changes. Update then adds frame time only while the drone is armed and within
 * the limits, and calls Complete once the required time is reached. The completed flag stops
 * further timing, whether an accepted completion set it or the profile already listed the lesson.
 * OnGUI only draws the status text these steps leave behind.
 */
using Hoverkin.Accounts;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.Hud;
using Hoverkin.Input;
using Hoverkin.UI;

namespace Hoverkin.GameModes;

/// <summary>
/// Runs the selected training lesson: collects practice time while the armed drone stays inside a safe envelope
/// (height band, tilt and climb limits, Acro where the lesson demands it) and completes the lesson once through
/// the offline completion service. A lesson the profile already lists runs as free practice.
/// </summary>
public sealed class TrainingLessonRuntime : Behaviour
{
    public const string NotFoundStatus = "Training lesson data is unavailable.";
    public const string AlreadyCompletedStatus = "Lesson already completed. Practice mode active.";
    public const string EnvelopeStatus = "Keep the drone armed and inside the safe practice envelope.";
    public const string AcroStatus = "This lesson requires true Acro/Rate mode (self-leveling is disabled for the exercise).";

    /// <summary>Status line below the telemetry panel and above the mission line.</summary>
    public static readonly Rect StatusRect = new(18f, 412f, 760f, 26f);

    private const float MaximumVerticalSpeedMetersPerSecond = 8f;

    private static readonly Color OpenColor = new(0.8f, 0.92f, 1f, 1f);
    private static readonly Color CompletedColor = new(0.35f, 1f, 0.55f, 1f);
    private static readonly Color ShadowColor = new(0f, 0f, 0f, 0.85f);

    public DroneBody? drone;
    // The practice envelope's altitudes, metres.
    public float minimumAltitude = 0.35f;
    public float maximumAltitude = 30f;
    public float maximumTiltDegrees = 45f;
    public float minimumPracticeSeconds = 5f;

    private TrainingLesson? lesson;
    private string? loadedMissionId;
    /// <summary>
    /// Selection count last seen for the loaded lesson. It follows the session's count each frame
    /// until the lesson is completed, so only a choice made after completion differs from it and
    /// reopens the lesson.
    /// </summary>
    private int loadedSelection = -1;
    private float validPracticeSeconds;
    private bool completed;
    private PilotProgressionReward reward;
    private string status = "Select a training lesson from the menu.";

    private CachedText? line;
    private CachedText? practiceText;
    private readonly CachedText completeText = new("LESSON COMPLETE  +{0} XP  +{1} credits");
    private readonly CachedText completeUnsavedText = new("LESSON COMPLETE  +{0} XP  +{1} credits  ·  profile not saved");

    public bool IsActive => lesson is not null;

    public float ValidPracticeSeconds => validPracticeSeconds;

    public bool Completed => completed;

    public string Status => status;

    public PilotProgressionReward Reward => reward;

    public TrainingLesson? Lesson => lesson;

    /// <summary>
    /// The lesson's own target counts only when it is finite and longer than the minimum. With a
    /// minimum of 5, a target of 20 gives 20, while a target of 3 or NaN gives 5.
    /// </summary>
    private float RequiredPracticeSeconds
    {
        get
        {
            // A non-finite authored time counts as not set, so the minimum applies.
            float floor = float.IsFinite(minimumPracticeSeconds) ? minimumPracticeSeconds : 5f;
            float target = lesson?.targetSeconds ?? floor;
            return float.IsFinite(target) && target > floor ? target : floor;
        }
    }

    protected override void Start()
    {
        drone = Partner(drone);

        TakeUpSelection();
    }

    protected override void Update()
    {
        TakeUpSelection();
        // A completed lesson stops here, so its final status stays on screen. Disarming also
        // leaves the status and the collected time as they were.
        if (lesson is null || completed || drone is null || drone.IsDestroyed || !drone.IsArmed)
        {
            return;
        }

        var s = drone.CurrentState;
        // Limits are inclusive and signs are ignored: a roll of -45 degrees passes and -45.1 does
        // not, and climb and descent share one speed limit. Roll and pitch are tested separately,
        // so 40 degrees of each still counts. A NaN reading fails its comparison and counts as
        // outside.
        bool inside = s.Altitude >= minimumAltitude && s.Altitude <= maximumAltitude
            && MathF.Abs(s.RollAngle) <= maximumTiltDegrees && MathF.Abs(s.PitchAngle) <= maximumTiltDegrees
            && MathF.Abs(s.VerticalSpeed) <= MaximumVerticalSpeedMetersPerSecond;
        // Tested before the envelope result is used, so a pilot who is in the wrong mode and also
        // outside the limits is told about the mode first.
        if (lesson.requiresAcro && drone.Mode != FlightMode.Acro)
        {
            status = AcroStatus;
            return;
        }

        if (!inside)
        {
            // Collected time stays: practice adds up over interruptions.
            status = EnvelopeStatus;
            return;
        }

        validPracticeSeconds += Time.DeltaTime;
        float required = RequiredPracticeSeconds;
        status = practiceText!.Format(validPracticeSeconds, required);
        // Runs after the progress text is set, because Complete replaces the status with the
        // outcome.
        if (validPracticeSeconds >= required)
        {
            Complete();
        }
    }

    protected override void OnGUI()
    {
        if (lesson is null || line is null || SimulatorMenuController.IsVisible)
        {
            return;
        }

        var gui = Host.Gui;
        var text = line.Format(status);

        // A one-pixel shadow keeps the line readable over floodlit concrete and white markings.
        gui.Color = ShadowColor;
        gui.Label(new Rect(StatusRect.X + 1f, StatusRect.Y + 1f, StatusRect.Width, StatusRect.Height), text);
        gui.Color = completed ? CompletedColor : OpenColor;
        gui.Label(StatusRect, text);
        // The colour is state of the shared GUI, so it goes back to white for whatever is drawn
        // next.
        gui.Color = Color.White;
    }

    private void TakeUpSelection()
    {
        var id = SimulatorSession.MissionId;
        if (SimulatorSession.Mode != GameModeKind.Training || string.IsNullOrWhiteSpace(id))
        {
            // Forgetting the mission id as well means that entering the same lesson again loads it
            // anew, with practice time from zero.
            lesson = null;
            loadedMissionId = null;
            line = null;
            validPracticeSeconds = 0f;
            completed = false;
            return;
        }

        int selection = SimulatorSession.SelectionCount;
        if (string.Equals(loadedMissionId, id, StringComparison.Ordinal))
        {
            // Choosing a finished lesson again opens it afresh (as practice, since the profile lists it).
            if (!completed || selection == loadedSelection)
            {
                loadedSelection = selection;
                return;
            }
        }

        // Stored before the lookup, so an id missing from the catalog is searched for once and not
        // on every frame. The not-found status then stays until the selection changes.
        loadedMissionId = id;
        loadedSelection = selection;
        validPracticeSeconds = 0f;
        completed = false;
        reward = default;
        lesson = Find(id);
        if (lesson is null)
        {
            line = null;
            status = NotFoundStatus;
            return;
        }

        // The title becomes part of a composite format, so its braces must be escaped; a title
        // such as "Hover {A}" would otherwise throw in the CachedText constructor. Only {0}, the
        // status, is filled in when drawing.
        line = new CachedText("TRAINING  " + CachedText.Literal(lesson.title) + "  |  {0}");
        practiceText = new CachedText("Practice {0:0.0}/{1:0.0}s");
        var done = LocalPilotProfile.Current.completedLessonIds;
        if (done is not null && done.Contains(lesson.id))
        {
            status = AlreadyCompletedStatus;
            // Marking the lesson completed keeps Update from timing it or submitting it a second
            // time.
            completed = true;
        }
        else
        {
            status = "Practice: " + lesson.title;
        }
    }

    /// <summary>
    /// Returns the first lesson whose id matches exactly, including case. Null entries are skipped,
    /// and a missing catalog or list gives null, as an unknown id does.
    /// </summary>
    private static TrainingLesson? Find(string id)
    {
        var list = EngineServices.Resources.Load<SimulatorContentCatalog>(SimulatorContentCatalog.ResourcePath)?.training?.lessons;
        if (list is null)
        {
            return null;
        }

        foreach (var l in list)
        {
            if (l is not null && string.Equals(l.id, id, StringComparison.Ordinal))
            {
                return l;
            }
        }

        return null;
    }

    private void Complete()
    {
        if (completed || lesson is null)
        {
            return;
        }

        var result = new MissionResult(validPracticeSeconds, 0, 0f, MissionSessionRuntime.AssistLevel(drone?.Mode ?? FlightMode.Acro), true);
        // The guard decides the outcome and fills in the reward, which the status texts below
        // read.
        switch (CompletionGuard.TryComplete(lesson.id, result, out reward))
        {
            case CompletionOutcome.Accepted:
                completed = true;
                status = completeText.Format(reward.Experience, reward.Credits);
                break;
            case CompletionOutcome.AcceptedNotSaved:
                completed = true;
                status = completeUnsavedText.Format(reward.Experience, reward.Credits);
                break;
            // The completed flag stays false here, so the next valid frame adds its time and
            // submits the lesson again.
            default:
                status = "Lesson completion was rejected by the local progression validator.";
                break;
        }
    }
}
