/*
 * Drives a mission attempt frame by frame from the session's selection to its payout. Start and
 * Update call TakeUpSelection, which on a new selection resets the run, records base position and
 * ground height, finds the definition and builds its texts. Update then asks RulesHold, advances
 * the clock, checks the limit and passes the frame to the objective's evaluator. Hold, landing and
 * rescue count unbroken good time in stableSeconds, while delivery sets a drop flag and then
 * measures the way home. These four finish through Complete, and OnGUI draws whatever status the
 * last step left.
 */
using System.Globalization;
using System.Numerics;
using Hoverkin.Accounts;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.Hud;
using Hoverkin.Input;
using Hoverkin.Racing;
using Hoverkin.UI;

namespace Hoverkin.GameModes;

/// <summary>
/// Runs the selected mission in a flight scene: takes up the session's selection, applies the mission wind,
/// places the objective marker, holds the clock while the drone breaks the mission's rules, evaluates the
/// objective and pays the reward once. One status line tells the pilot what to do.
/// </summary>
public sealed class MissionSessionRuntime : Behaviour
{
    public const string NotFoundStatus = "Mission definition is unavailable; free flight remains active.";
    public const string RescueMarkerName = "Offline Rescue Beacon";
    public const string DeliveryMarkerName = "Offline Delivery Drop Zone";
    /// <summary>
    /// Looked up by name in the scene by EvaluateLanding, so the pad object must carry exactly this
    /// name.
    /// </summary>
    public const string LandingPadName = "Precision Landing Pad";

    /// <summary>Status line below the telemetry panel, clear of the calibration panel and the key hint.</summary>
    public static readonly Rect StatusRect = new(18f, 442f, 980f, 26f);

    private const float DriftSpeedMetersPerSecond = 2.5f;
    private const float SteadyTiltDegrees = 15f;
    private const float SteadyClimbMetersPerSecond = 1.5f;
    /// <summary>
    /// Wider than the 15 degrees of a position hold, so a rescue hover tolerates more correction.
    /// </summary>
    private const float HoverTiltDegrees = 20f;
    /// <summary>
    /// Caps the authored signal range: the default of 80 m still means hovering within 10 m of the
    /// beacon.
    /// </summary>
    private const float MaximumRescueRangeMeters = 10f;
    private const float PadHeightToleranceMeters = 1.1f;
    /// <summary>
    /// Floor for authored settle and hover times, so a time of zero still needs a short stable
    /// spell rather than a single passing frame.
    /// </summary>
    private const float MinimumSettleSeconds = 0.1f;

    private static readonly Color RunningColor = new(0.82f, 0.92f, 1f, 1f);
    private static readonly Color CompletedColor = new(0.35f, 1f, 0.55f, 1f);
    private static readonly Color ShadowColor = new(0f, 0f, 0f, 0.85f);
    private static readonly Color RescueColor = new(1f, 0.15f, 0.6f, 1f);
    private static readonly Color DeliveryColor = new(1f, 0.65f, 0.1f, 1f);

    public DroneBody? drone;
    // Metres ahead of this object and above the base position where the objective marker goes without authored ones.
    public float defaultObjectiveDistance = 18f;
    public float defaultObjectiveHeight = 2f;

    private MissionDefinition? mission;
    /// <summary>
    /// Set even when the id has no definition, so the catalogue is not searched again every frame.
    /// </summary>
    private string? loadedMissionId;
    private int loadedSelection = -1;
    /// <summary>
    /// Time flown within the rules; frames rejected by RulesHold are not added.
    /// </summary>
    private float elapsedSeconds;
    /// <summary>
    /// Unbroken seconds in the state the objective asks for. Hold, landing and rescue share it
    /// because a mission has one objective; a frame outside that state puts it back to zero.
    /// </summary>
    private float stableSeconds;
    private bool delivered;
    private bool completed;
    /// <summary>
    /// Latched once the time limit is passed; loading a mission or clearing the selection resets
    /// it.
    /// </summary>
    private bool failed;
    private PilotProgressionReward reward;
    /// <summary>
    /// Where the drone was when the mission was loaded. The distance limit, the return leg, the
    /// marker and the fallback landing target are measured from here.
    /// </summary>
    private Vector3 basePosition;
    private float groundHeight;
    /// <summary>
    /// Set and cleared together with objectiveObject; null means there is no marker, and the rescue
    /// and delivery evaluators then do nothing.
    /// </summary>
    private Transform? objectiveTransform;
    private SceneObject? objectiveObject;
    private string status = "Select a mission from the menu.";

    // Formats built when a mission is loaded, so the per-frame texts allocate only when their characters change.
    private CachedText? line;
    private readonly CachedText altitudeText = new("FLIGHT BOUNDARY  ·  altitude {0:0.0}m is outside the mission envelope.");
    private readonly CachedText holdSteadyText = new("HOLD POSITION  ·  {0:0.0}/{1:0.0}s");
    private readonly CachedText landingAlignText = new("LANDING PAD  ·  error {0:0.00}m  ·  align and descend slowly");
    private readonly CachedText completeText = new("MISSION COMPLETE  ·  {0} score  ·  +{1} credits");
    private readonly CachedText completeUnsavedText = new("MISSION COMPLETE  ·  {0} score  ·  +{1} credits  ·  profile not saved");
    /// <summary>
    /// This and the other nullable texts contain authored values, so they stay null until
    /// BuildTexts runs; the evaluators rely on that having happened.
    /// </summary>
    private CachedText? landingSettleText;
    private CachedText? rescueText;
    private CachedText? dropText;
    private CachedText? approachText;
    private CachedText? returnText;
    private string gatesStatus = string.Empty;
    private string practiceStatus = string.Empty;

    /// <summary>
    /// Stays true after completion or failure, until the selection is cleared or its id cannot be
    /// found.
    /// </summary>
    public bool IsActive => mission is not null;

    public MissionDefinition? Mission => mission;

    public float ElapsedSeconds => elapsedSeconds;

    public bool Completed => completed;

    /// <summary>The current status text (also when nothing is drawn).</summary>
    public string Status => status;

    /// <summary>The reward actually added at completion.</summary>
    public PilotProgressionReward Reward => reward;

    /// <summary>The objective marker, when the mission has one.</summary>
    public SceneObject? ObjectiveMarker => objectiveObject;

    protected override void Start()
    {
        // Resolved before the selection is taken up, because loading reads the drone's position as
        // the base and sets the wind on it.
        drone = Partner(drone);

        TakeUpSelection();
    }

    protected override void Update()
    {
        // Checked each frame so that a selection made while the scene runs is noticed; with
        // nothing new it returns after a few comparisons.
        TakeUpSelection();
        if (mission is null || completed || drone is null || drone.IsDestroyed)
        {
            return;
        }

        // Comes before the clock, so a broken rule freezes both elapsedSeconds and stableSeconds
        // without resetting them.
        if (!RulesHold())
        {
            return;
        }

        float dt = Time.DeltaTime;
        elapsedSeconds += dt;
        float limit = mission.timeLimitSeconds;
        // A zero, negative or non-finite limit means no limit. The comparison is strict: with a
        // limit of 60, a clock at exactly 60 still plays on and the next frame beyond it fails.
        if (failed || (float.IsFinite(limit) && limit > 0f && elapsedSeconds > limit))
        {
            failed = true;
            status = "MISSION FAILED  ·  time limit exceeded  ·  reset and retry";
            return;
        }

        switch (mission.objective)
        {
            case MissionObjectiveKind.PassGates:
                // Only a status is chosen here; this branch does not call Complete.
                status = HasRaceTrack() ? "RACE TRACK CONTROLLER ACTIVE" : gatesStatus;
                break;
            case MissionObjectiveKind.LandInZone:
                EvaluateLanding(dt);
                break;
            case MissionObjectiveKind.HoldPosition:
                EvaluateHold(dt);
                break;
            case MissionObjectiveKind.RescueTarget:
                EvaluateRescue(dt);
                break;
            case MissionObjectiveKind.DeliverPayload:
                EvaluateDelivery();
                break;
            default:
                status = practiceStatus;
                break;
        }
    }

    protected override void OnGUI()
    {
        // The line is null whenever no definition is loaded, and the text stays hidden while the
        // menu is open.
        if (mission is null || line is null || SimulatorMenuController.IsVisible)
        {
            return;
        }

        var gui = Host.Gui;
        var text = line.Format(status, elapsedSeconds);

        // A one-pixel shadow keeps the line readable over floodlit concrete and white markings.
        gui.Color = ShadowColor;
        gui.Label(new Rect(StatusRect.X + 1f, StatusRect.Y + 1f, StatusRect.Width, StatusRect.Height), text);
        gui.Color = completed ? CompletedColor : RunningColor;
        gui.Label(StatusRect, text);
        // Puts the shared GUI colour back to white so that later drawing is not tinted.
        gui.Color = Color.White;
    }

    protected override void OnDestroy() => DestroyMarker();

    /// <summary>
    /// Brings the loaded mission in line with the session. It either clears, keeps or reloads, and
    /// the reset must be complete because nothing else prepares a fresh attempt.
    /// </summary>
    private void TakeUpSelection()
    {
        var id = SimulatorSession.MissionId;
        var mode = SimulatorSession.Mode;
        if (mode is GameModeKind.FreeFlight or GameModeKind.Training || string.IsNullOrWhiteSpace(id))
        {
            // True only while something is still loaded, so the clearing runs once on the change
            // and does not touch the drone's wind in every free-flight frame. The id is tested
            // too, since an unknown mission leaves only that behind.
            if (loadedMissionId is not null || mission is not null || objectiveObject is not null)
            {
                ClearLoaded();
                drone?.ClearMissionWind();
            }

            return;
        }

        int selection = SimulatorSession.SelectionCount;
        if (string.Equals(loadedMissionId, id, StringComparison.Ordinal))
        {
            // The same card chosen again restarts a mission that has finished; a running one carries on.
            bool finished = completed || failed;
            if (!finished || selection == loadedSelection)
            {
                // The count is stored even when the mission carries on. Picking the card again
                // mid-run moves the count from 3 to 4; without storing 4, the mission would
                // restart the moment it finished. A later pick, count 5, does restart it.
                loadedSelection = selection;
                return;
            }
        }

        loadedMissionId = id;
        loadedSelection = selection;
        delivered = false;
        completed = false;
        failed = false;
        elapsedSeconds = 0f;
        stableSeconds = 0f;
        reward = default;
        basePosition = drone is not null && !drone.IsDestroyed ? drone.Transform.Position : Transform.Position;
        // With no static surface underneath, the base height itself serves as the ground.
        groundHeight = SceneryProbe.GroundBelow(Host.Scenes, basePosition) ?? basePosition.Y;
        DestroyMarker();

        mission = Find(id);
        if (mission is null)
        {
            // Nothing of an earlier mission may stay behind: no wind, no marker, no payout under its id.
            line = null;
            drone?.ClearMissionWind();
            status = NotFoundStatus;
            return;
        }

        // A non-finite speed would spread into the drone's motion, so it becomes still air. The
        // speed is given as the X component only.
        float wind = mission.wind.windSpeedMetersPerSecond;
        drone?.SetMissionWind(new Vector3(float.IsFinite(wind) ? wind : 0f, 0f, 0f));
        // The other objectives need no marker: landing looks for the pad in the scene, and hold,
        // gates and practice have no target object. basePosition and groundHeight must already be
        // set.
        if (mission.objective is MissionObjectiveKind.DeliverPayload or MissionObjectiveKind.RescueTarget)
        {
            CreateMarker(mission.objective);
        }

        // Must run before the first evaluation, which uses these texts without a null check.
        BuildTexts(mission);
        status = mission.displayName;
    }

    /// <summary>
    /// Forgets the id as well, so choosing the same mission later loads it afresh. The wind is left
    /// to the caller.
    /// </summary>
    private void ClearLoaded()
    {
        mission = null;
        loadedMissionId = null;
        line = null;
        elapsedSeconds = 0f;
        stableSeconds = 0f;
        delivered = false;
        completed = false;
        failed = false;
        DestroyMarker();
    }

    /// <summary>
    /// Returns null when the catalogue, its list or a matching entry is missing. Ids are compared
    /// case-sensitively, null entries are skipped and the first of any duplicates wins.
    /// </summary>
    private static MissionDefinition? Find(string id)
    {
        var list = EngineServices.Resources.Load<SimulatorContentCatalog>(SimulatorContentCatalog.ResourcePath)?.missions?.missions;
        if (list is null)
        {
            return null;
        }

        foreach (var m in list)
        {
            if (m is not null && string.Equals(m.missionId, id, StringComparison.Ordinal))
            {
                return m;
            }
        }

        return null;
    }

    private void BuildTexts(MissionDefinition m)
    {
        var culture = CultureInfo.CurrentCulture;
        // Authored values become part of a format string, so they go through Literal; a brace in a
        // display name would otherwise read as a placeholder. A settle time of 2 becomes "2.0" or
        // "2,0" by culture.
        string Number(float value, string format) => CachedText.Literal(value.ToString(format, culture));

        line = new CachedText("MISSION  " + CachedText.Literal(m.displayName) + "  |  {0}  |  {1:0.0}s");
        landingSettleText = new CachedText("LANDING PAD  ·  error {0:0.00}m  ·  settle {1:0.0}/" + Number(m.landing.settleTimeSeconds, "0.0") + "s");
        rescueText = new CachedText("RESCUE BEACON  ·  signal {0:0.0}m  ·  hover {1:0.0}/" + Number(m.rescue.minimumHoverSeconds, "0.0") + "s");
        dropText = new CachedText("DELIVERY  ·  drop zone {0:0.0}m  ·  DROP PAYLOAD");
        approachText = new CachedText("DELIVERY  ·  drop zone {0:0.0}m  ·  approach below speed limit");
        returnText = new CachedText("PAYLOAD DELIVERED  ·  return to base {0:0.0}m");
        gatesStatus = string.Format(culture, "PASS GATES  ·  fly through {0} sequential gates", m.course.gateCount);
        practiceStatus = m.displayName + "  ·  free practice";
    }

    // Asked every frame of a gate mission, so it walks the scene without listing it.
    private bool HasRaceTrack() => Host.Scenes.FindFirst<RaceTrackProgress>(includeInactive: true) is not null;

    /// <summary>
    /// Reports the first broken rule in status and returns false. Update has already checked that
    /// mission and drone are not null.
    /// </summary>
    private bool RulesHold()
    {
        var m = mission!;
        var d = drone!;
        if (m.requireArmedStart && !d.IsArmed)
        {
            status = "ARM the drone to start this mission.";
            return false;
        }

        if (!m.allowAssist && d.Mode != FlightMode.Acro)
        {
            status = "FULL MANUAL REQUIRED  ·  switch to Acro/Rate mode.";
            return false;
        }

        float altitude = d.CurrentState.Altitude;
        // Both limits are inclusive, and leaving the envelope at either end gives the same
        // message.
        if (altitude < m.bounds.minimumAltitude || altitude > m.bounds.maximumAltitude)
        {
            status = altitudeText.Format(altitude);
            return false;
        }

        // Height is ignored. With a limit of 500, a drone 300 m along X and 400 m along Z from the
        // base is at exactly 500 and still inside.
        if (m.bounds.maximumDistance > 0f && Horizontal(d.Transform.Position - basePosition) > m.bounds.maximumDistance)
        {
            status = "FLIGHT BOUNDARY  ·  return inside the mission distance limit.";
            return false;
        }

        return true;
    }

    /// <summary>
    /// Completes after one continuous steady spell; disarming or a single unsteady frame starts the
    /// count again.
    /// </summary>
    private void EvaluateHold(float dt)
    {
        var d = drone!;
        if (!d.IsArmed)
        {
            status = "ARM the drone to begin the measured hover window.";
            stableSeconds = 0f;
            return;
        }

        // Any authored gust frequency lengthens the hold: the default of 6 per minute asks for 8
        // seconds, 0 asks for 5.
        float required = mission!.wind.gustFrequencyPerMinute > 0f ? 8f : 5f;
        var s = d.CurrentState;
        // A drone without a rigid body counts as not drifting.
        bool drifts = Body() is { } body && Horizontal(body.Velocity) > DriftSpeedMetersPerSecond;
        // The 0.5 m floor keeps a level drone at rest near zero altitude from passing as a hover.
        bool steady = s.Altitude >= 0.5f && s.Altitude <= mission.bounds.maximumAltitude
            && MathF.Abs(s.RollAngle) <= SteadyTiltDegrees && MathF.Abs(s.PitchAngle) <= SteadyTiltDegrees
            && MathF.Abs(s.VerticalSpeed) <= SteadyClimbMetersPerSecond && !drifts;
        if (steady)
        {
            stableSeconds += dt;
            status = holdSteadyText.Format(stableSeconds, required);
        }
        else
        {
            stableSeconds = 0f;
            status = "HOLD POSITION  ·  level the drone and reduce drift";
        }

        if (stableSeconds >= required)
        {
            Complete(0f);
        }
    }

    /// <summary>
    /// Completes once the drone has stayed settled for the authored time; the final horizontal
    /// error goes into the result.
    /// </summary>
    private void EvaluateLanding(float dt)
    {
        var d = drone!;
        if (!d.IsArmed)
        {
            status = "ARM the drone and descend inside the landing zone.";
            stableSeconds = 0f;
            return;
        }

        var m = mission!;
        // The marker comes first, then the named pad, then the base position, so there is a target
        // even in a scene without a pad.
        var target = objectiveTransform is not null ? objectiveTransform.Position : Host.Scenes.Find(LandingPadName)?.Transform.Position ?? basePosition;
        var position = d.Transform.Position;
        float error = Horizontal(position - target);
        var velocity = Body()?.Velocity ?? Vector3.Zero;
        // Height is checked apart from the horizontal error, so hovering well above the pad does
        // not count. Vertical speed is absolute: climbing away too fast also breaks the settling.
        bool settled = error <= m.landing.targetRadiusMeters
            && MathF.Abs(position.Y - target.Y) <= PadHeightToleranceMeters
            && MathF.Abs(velocity.Y) <= m.landing.maximumDescentRate
            && Horizontal(velocity) <= m.landing.maximumHorizontalSpeed;
        if (settled)
        {
            stableSeconds += dt;
            status = landingSettleText!.Format(error, stableSeconds);
        }
        else
        {
            stableSeconds = 0f;
            status = landingAlignText.Format(error);
        }

        if (stableSeconds >= AtLeast(m.landing.settleTimeSeconds, MinimumSettleSeconds))
        {
            Complete(error);
        }
    }

    /// <summary>
    /// Counts hover time near the beacon. Distance is measured in three dimensions here, so height
    /// above the beacon uses up part of the range.
    /// </summary>
    private void EvaluateRescue(float dt)
    {
        if (objectiveTransform is null)
        {
            return;
        }

        var d = drone!;
        var m = mission!;
        var s = d.CurrentState;
        float distance = Vector3.Distance(d.Transform.Position, objectiveTransform.Position);
        // The smaller value wins: an authored 80 gives 10 m, an authored 6 stays 6 m.
        float range = MathF.Min(m.rescue.targetSignalRangeMeters, MaximumRescueRangeMeters);
        bool hovering = MathF.Abs(s.VerticalSpeed) <= SteadyClimbMetersPerSecond && MathF.Abs(s.RollAngle) <= HoverTiltDegrees
            && distance <= range && MathF.Abs(s.PitchAngle) <= HoverTiltDegrees;
        stableSeconds = hovering ? stableSeconds + dt : 0f;
        status = rescueText!.Format(distance, stableSeconds);
        if (stableSeconds >= AtLeast(m.rescue.minimumHoverSeconds, MinimumSettleSeconds))
        {
            Complete(distance);
        }
    }

    /// <summary>
    /// Works in two stages kept apart by delivered: reach the drop zone slowly and low enough, then
    /// fly home if the mission asks for it.
    /// </summary>
    private void EvaluateDelivery()
    {
        if (objectiveTransform is null)
        {
            return;
        }

        var d = drone!;
        var m = mission!;
        var position = d.Transform.Position;
        float speed = Body()?.Velocity.Length() ?? 0f;
        if (!delivered)
        {
            float distance = Vector3.Distance(position, objectiveTransform.Position);
            // Height above the ground the mission was selected over, so a selection made in the air can still drop.
            float height = d.CurrentState.Altitude - groundHeight;
            // All three conditions must hold in the same frame. With the default height of 2 the
            // ceiling is 4 m: over ground at 3, an altitude of 6.5 gives 3.5 and passes.
            if (distance <= m.delivery.deliveryRadiusMeters && speed <= m.delivery.maximumPayloadSpeed && height <= defaultObjectiveHeight + 2f)
            {
                status = dropText!.Format(distance);
                delivered = true;
            }
            else
            {
                status = approachText!.Format(distance);
            }

            // Ends the frame after a drop too, so the return stage starts one frame later at the
            // earliest.
            return;
        }

        float home = Vector3.Distance(position, basePosition);
        status = returnText!.Format(home);
        // The delivery radius also serves as the arrival radius at the base, measured in three
        // dimensions. Without a required return, the frame after the drop completes the mission.
        if (!m.delivery.requireReturnToBase || home <= m.delivery.deliveryRadiusMeters)
        {
            Complete(0f);
        }
    }

    /// <summary>
    /// Submits the result and sets completed, which stops Update from evaluating again; that and
    /// the guard below keep a finished run from paying twice.
    /// </summary>
    private void Complete(float landingError)
    {
        if (completed || mission is null)
        {
            return;
        }

        // Taken from the flight mode at the moment of completion, not from the modes used earlier
        // in the run.
        int assist = AssistLevel(drone?.Mode ?? FlightMode.Acro);
        int gates = mission.objective == MissionObjectiveKind.PassGates ? mission.course.gateCount : 0;
        var result = new MissionResult(elapsedSeconds, gates, MathF.Max(landingError, 0f), assist, true);
        var outcome = CompletionGuard.TryComplete(mission.missionId, result, out reward);
        // Worked out from the same result for the status text; the credits shown come from reward.
        int score = MissionScoring.Calculate(mission, result);
        switch (outcome)
        {
            case CompletionOutcome.Accepted:
                completed = true;
                status = completeText.Format(score, reward.Credits);
                break;
            // The mission counts as finished although the profile was not saved, and the pilot is
            // told so.
            case CompletionOutcome.AcceptedNotSaved:
                completed = true;
                status = completeUnsavedText.Format(score, reward.Credits);
                break;
            default:
                // completed stays false, so a later frame that still meets the objective submits
                // again.
                status = "Mission completion was rejected by the local progression validator.";
                break;
        }
    }

    /// <summary>
    /// Higher means more help from the flight controller; Acro and any mode not named here count as
    /// none.
    /// </summary>
    internal static int AssistLevel(FlightMode mode) => mode switch
    {
        FlightMode.Angle => 2,
        FlightMode.Horizon => 1,
        _ => 0,
    };

    /// <summary>
    /// Places the marker ahead of this object, not ahead of the drone, and as near the wanted
    /// distance as the scenery allows.
    /// </summary>
    private void CreateMarker(MissionObjectiveKind objective)
    {
        bool rescue = objective == MissionObjectiveKind.RescueTarget;
        var scale = rescue ? new Vector3(1.2f) : new Vector3(2f, 0.25f, 2f);
        var forward = Transform.Forward;
        float height = float.IsFinite(defaultObjectiveHeight) ? defaultObjectiveHeight : 2f;
        float distance = float.IsFinite(defaultObjectiveDistance) ? defaultObjectiveDistance : 18f;
        // Uses the ground height, not the drone's: a mission chosen at 30 m over ground at 3 still
        // gets its marker at 5 m with the default height.
        var start = new Vector3(basePosition.X, groundHeight + height, basePosition.Z);
        // Tries half-metre steps up to 20 m either side of the wanted distance and falls back to
        // that distance when no spot is clear. The scale is halved because the probe takes half
        // sizes, so the drop zone is tested as 1 by 0.125 by 1.
        var position = SceneryProbe.ClearSpotAlong(Host.Scenes, start, forward, distance, scale * 0.5f);

        var marker = Host.CreateObject(rescue ? RescueMarkerName : DeliveryMarkerName);
        marker.Transform.Position = position;
        marker.Transform.LocalScale = scale;
        var renderer = marker.AddComponent<PrimitiveRenderer>();
        renderer.shape = rescue ? PrimitiveShape.Sphere : PrimitiveShape.Cube;
        var colour = rescue ? RescueColor : DeliveryColor;
        renderer.material = new Material
        {
            name = marker.Name,
            color = colour,
            // Lit by its own glow, so the pilot finds it in the night yard from the start box.
            emissionColor = new Color(colour.R * 0.6f, colour.G * 0.6f, colour.B * 0.6f, 1f),
        };
        if (rescue)
        {
            marker.AddComponent<SphereCollider>();
        }
        else
        {
            marker.AddComponent<BoxCollider>();
        }

        objectiveObject = marker;
        objectiveTransform = marker.Transform;
    }

    /// <summary>
    /// Harmless without a marker. It must run before a new one is placed, both to drop the old
    /// references and because an active old marker would count as scenery in the search for a clear
    /// spot.
    /// </summary>
    private void DestroyMarker()
    {
        if (objectiveObject is not null && !objectiveObject.IsDestroyed)
        {
            // Gone from view and from the scenery at once; the object itself goes at the end of the frame.
            objectiveObject.SetActive(false);
            Host.Scenes.Destroy(objectiveObject);
        }

        objectiveObject = null;
        objectiveTransform = null;
    }

    /// <summary>
    /// Null when there is no drone or it has no rigid body; the callers then treat it as standing
    /// still.
    /// </summary>
    private RigidBody? Body() => drone?.GetComponent<RigidBody>();

    /// <summary>
    /// Length on the ground plane, ignoring Y: (3, 10, 4) gives 5.
    /// </summary>
    private static float Horizontal(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    // "The larger of" must not let NaN through: a non-finite authored time counts as not set.
    private static float AtLeast(float value, float floor) => float.IsFinite(value) && value > floor ? value : floor;
}
