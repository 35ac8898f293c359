/*
 * Checks that replaying recorded stick input through a second drone body, the ghost, reproduces
 * the recorded flight. Most cases build a TelemetryRig, set the drone's input, run one physics
 * step per sample, stop recording, then start the replay and step again while comparing. The input
 * is either numbered, so that a sample tells which step it belongs to, or a long flight pattern
 * whose live positions are kept in an array. Order matters: the input must be set before its step,
 * and no step may run between StartReplay and the comparison loop, or the indices no longer line
 * up.
 */
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Flight;
using Hoverkin.Telemetry;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Telemetry;

// One case loads the flight lab, whose command deck writes the process-wide deck flag.
[Collection(ProcessWideState.Name)]
public sealed class ReplayGhostBehaviourTests(ITestOutputHelper output)
{
    /// <summary>
    /// Roll, throttle and mode depend on n, so comparing a whole sample tells which step it was
    /// recorded in. For n = 4 the roll is 0.004, the throttle 0.0004 and the mode value 4 % 3 = 1.
    /// </summary>
    private static FlightInputSample Numbered(int n) =>
        new(0.001f * n, -0.5f, 0.25f, 0.0001f * n, true, (FlightMode)(n % 3));

    /// <summary>Records <paramref name="steps"/> steps whose throttle numbers them, then stops.</summary>
    private static void RecordNumbered(TelemetryRig rig, int steps)
    {
        rig.Recorder.BeginRecording();
        // Counts from 1 so that the first record equals Numbered(1). The input is set before the
        // step because the recorder samples during the step.
        for (int n = 1; n <= steps; n++)
        {
            var i = Numbered(n);
            rig.Drone!.SetInput(i.Roll, i.Pitch, i.Yaw, i.Throttle, i.Armed, i.Mode);
            rig.Steps(1);
        }

        rig.Recorder.StopRecording();
    }

    [Fact]
    public void WithoutARecordingNothingStarts()
    {
        using var rig = new TelemetryRig(withGhost: true);
        // Both ways in, the key and the direct call, must refuse an empty recording.
        rig.Tap(Key.F7);
        rig.Ghost!.StartReplay();
        Assert.False(rig.Ghost.IsPlaying);
        Assert.Null(rig.Host.Scenes.Find(ReplayGhostBehaviour.GhostObjectName));

        rig.Recorder.BeginRecording(); // recording but no step yet: still empty
        rig.Ghost.StartReplay();
        Assert.False(rig.Ghost.IsPlaying);
        Assert.Null(rig.Ghost.Ghost);
    }

    [Fact]
    public void F7BuildsTheGhostAtTheStartPose()
    {
        using var rig = new TelemetryRig(dronePosition: new Vector3(2f, 3f, -1f), withGhost: true);
        // Turned before recording begins, since the start pose is captured at that moment. A ghost
        // that ignored the recorded rotation would face a different way and fail below.
        rig.Drone!.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0f, 0f);
        RecordNumbered(rig, 20);
        Vector3 startPosition = rig.Recorder.StartPosition;
        Quaternion startRotation = rig.Recorder.StartRotation;

        // The keyboard is tapped directly because rig.Tap would also run a full step, and the
        // ghost would have moved before time is stopped.
        rig.Keyboard.Tap(Key.F7);
        rig.Host.Time.TimeScale = 0f; // look at the ghost before it moves
        rig.Steps(1);

        var ghostObject = rig.Host.Scenes.Find(ReplayGhostBehaviour.GhostObjectName)!;
        Assert.True(rig.Ghost!.IsPlaying);
        Assert.Equal(startPosition, ghostObject.Transform.Position);
        // The dot product of two equal unit quaternions is 1. The limit 0.99999 allows about half
        // a degree between the two rotations.
        Assert.True(Quaternion.Dot(startRotation, ghostObject.Transform.Rotation) > 0.99999f);
        Assert.Equal(new Vector3(0.42f, 0.08f, 0.42f), ghostObject.GetComponent<BoxCollider>()!.size);
        var body = ghostObject.GetComponent<RigidBody>()!;
        Assert.Equal(0.72f, body.Mass);
        Assert.True(body.useGravity);
        var ghost = ghostObject.GetComponent<DroneBody>()!;
        Assert.Same(ghost, rig.Ghost.Ghost);
        Assert.True(ghost.IsReplayGhost);
        Assert.False(rig.Drone.IsReplayGhost);
        // The profile is shared by reference, not merely equal, so the ghost flies with the same
        // settings object as its source.
        Assert.Same(rig.Drone.Profile, ghost.Profile);

        // This drone has no model under it, so the ghost shows one plain box. The next case covers
        // a drone that has a model.
        var visual = ghostObject.FindChild(ReplayGhostBehaviour.GhostVisualName)!;
        Assert.Equal(new Vector3(0.42f, 0.05f, 0.42f), visual.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, visual.Transform.LocalPosition);
        var renderer = visual.GetComponent<PrimitiveRenderer>()!;
        Assert.Equal(PrimitiveShape.Cube, renderer.shape);
        Assert.Equal(new Hoverkin.Engine.Mathematics.Color(0.1f, 0.8f, 1f, 0.55f), renderer.material.color);
        Assert.True(renderer.material.IsTranslucent);
        Assert.NotEqual(rig.Drone.GetComponentInChildren<PrimitiveRenderer>()?.material.color, renderer.material.color);
        Assert.Null(visual.GetComponent<Collider>());
    }

    [Fact]
    public void TheGhostIsASeeThroughCopyOfTheDronesModel()
    {
        using var rig = new TelemetryRig(withGhost: true);
        // Builds a small model: a frame without a renderer, holding a plate and a propeller, with
        // a disc nested under the propeller. The nesting lets the test see whether the copy keeps
        // parents and local offsets.
        var frame = rig.Host.CreateObject("Visual Frame", rig.Drone!.Transform);
        var plate = rig.Host.CreateObject("Plate", frame.Transform);
        plate.Transform.LocalPosition = new Vector3(0f, 0.01f, 0.02f);
        var plateRenderer = plate.AddComponent<PrimitiveRenderer>();
        plateRenderer.meshScale = new Vector3(0.07f, 0.004f, 0.15f);
        var prop = rig.Host.CreateObject("Propeller FL", frame.Transform);
        prop.Transform.LocalPosition = new Vector3(-0.078f, 0.024f, 0.078f);
        prop.AddComponent<PrimitiveRenderer>();
        prop.AddComponent<PropellerSpinner>().motor = MotorPosition.FrontLeft;
        var disc = rig.Host.CreateObject("Disc", prop.Transform);
        disc.AddComponent<PrimitiveRenderer>().shape = PrimitiveShape.Cylinder;
        rig.Host.CreateObject("FPV Camera", rig.Drone.Transform).AddComponent<Camera>();
        rig.Steps(1);
        RecordNumbered(rig, 20);

        rig.Ghost!.StartReplay();
        rig.Steps(1);
        var visual = rig.Host.Scenes.Find(ReplayGhostBehaviour.GhostObjectName)!.FindChild(ReplayGhostBehaviour.GhostVisualName)!;
        var parts = new List<PrimitiveRenderer>();
        visual.GetComponentsInChildren(parts, includeInactive: true);
        // Plate, propeller and disc. The frame has no renderer of its own and so does not count.
        Assert.Equal(3, parts.Count);
        Assert.All(parts, p => Assert.True(p.material.IsTranslucent && !p.castShadows));
        // Each part may have its own alpha. Putting that alpha into the expected colour leaves
        // only red, green and blue to be compared.
        Assert.All(parts, p => Assert.Equal(ReplayGhostBehaviour.GhostColor.WithAlpha(p.material.color.A), p.material.color));
        var ghostPlate = parts.Single(p => p.SceneObject.Name == "Plate");
        Assert.Equal(plateRenderer.meshScale, ghostPlate.meshScale);
        Assert.Equal(new Vector3(0f, 0.01f, 0.02f), ghostPlate.Transform.LocalPosition);
        Assert.Equal("Visual Frame", ghostPlate.Transform.Parent!.SceneObject.Name);
        Assert.NotNull(parts.Single(p => p.SceneObject.Name == "Propeller FL").GetComponent<PropellerSpinner>());
        Assert.Equal(PrimitiveShape.Cylinder, parts.Single(p => p.SceneObject.Name == "Disc").shape);
        Assert.Null(visual.GetComponent<PrimitiveRenderer>()); // no box around the model
        Assert.Same(plateRenderer, rig.Drone.GetComponentInChildren<PrimitiveRenderer>()); // the drone keeps its own
    }

    /// <summary>
    /// Recording and replay step in seconds, equal within each pair. None of these values is exact
    /// in binary floating point, so times reached by adding steps carry rounding, which must not
    /// push a record into a neighbouring step.
    /// </summary>
    public static TheoryData<float, float> StepPairs => new()
    {
        { 0.002f, 0.002f },
        { 0.02f, 0.02f },
        { 1f / 60f, 1f / 60f },
        { 0.003f, 0.003f },
    };

    [Theory]
    [MemberData(nameof(StepPairs))]
    public void TheNthRecordFliesInTheNthStep(float recordStep, float replayStep)
    {
        using var rig = new TelemetryRig(recordStep, withGhost: true);
        RecordNumbered(rig, 40);
        rig.Host.Time.FixedDeltaTime = replayStep;
        rig.Ghost!.StartReplay();
        var ghost = rig.Ghost.Ghost!;

        // Stops after step 39, because the fortieth and last record is checked separately: its
        // step also ends the replay.
        for (int n = 1; n < 40; n++)
        {
            rig.Steps(1);
            Assert.Equal(Numbered(n), ghost.CurrentInput); // the body consumed record n in step n
            Assert.True(rig.Ghost.IsPlaying);
        }

        rig.Steps(1); // the last record's step also ends the replay
        Assert.False(rig.Ghost.IsPlaying);
        // Numbered(40) cannot be seen here. Ending the replay replaces it with centred sticks,
        // zero throttle, disarmed, in Angle mode.
        Assert.Equal(new FlightInputSample(0f, 0f, 0f, 0f, false, FlightMode.Angle), ghost.CurrentInput);
        Assert.NotNull(rig.Host.Scenes.Find(ReplayGhostBehaviour.GhostObjectName)); // the ghost stays
    }

    [Fact]
    public void ACoarserReplayStepAppliesSeveralRecordsAndKeepsTheLast()
    {
        using var rig = new TelemetryRig(0.002f, withGhost: true);
        RecordNumbered(rig, 40);
        rig.Host.Time.FixedDeltaTime = 0.008f;
        rig.Ghost!.StartReplay();
        rig.Steps(1);
        // 0.008 reaches record 4 (0.002 × 4 in float); the last applied is in effect.
        Assert.Equal(Numbered(4).Throttle, rig.Ghost.Ghost!.CurrentInput.Throttle, 1e-7);
    }

    [Fact]
    public void AOneRecordReplayEndsInItsFirstStep()
    {
        using var rig = new TelemetryRig(withGhost: true);
        RecordNumbered(rig, 1);
        rig.Ghost!.StartReplay();
        rig.Steps(1);
        var ghost = rig.Ghost.Ghost!;
        Assert.False(rig.Ghost.IsPlaying);
        // The only record was armed with throttle 0.0001, so this state can only come from the end
        // of the replay, not from the record.
        Assert.Equal((0f, false, FlightMode.Angle), (ghost.CurrentThrottle, ghost.IsArmed, ghost.Mode));
    }

    [Fact]
    public void F7DuringAReplayRestartsWithAFreshGhost()
    {
        using var rig = new TelemetryRig(withGhost: true);
        RecordNumbered(rig, 30);
        rig.Tap(Key.F7);
        var first = rig.Ghost!.Ghost!;
        // Moves the first replay well past its start, so that a restart which kept the old
        // position would not deliver record 1 below.
        rig.Steps(10);

        rig.Tap(Key.F7); // the old ghost goes at the end of this frame
        var second = rig.Ghost.Ghost!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        // The frame of the tap starts the replay but uses up no record. The first step after it is
        // the one that flies record 1.
        rig.Steps(1);
        Assert.Equal(Numbered(1), second.CurrentInput);
        Assert.Single(rig.Host.Scenes.Objects, o => o.Name == ReplayGhostBehaviour.GhostObjectName);
    }

    [Fact]
    public void ClearingTheRecordingEndsTheReplayAtTheNextStep()
    {
        using var rig = new TelemetryRig(withGhost: true);
        RecordNumbered(rig, 30);
        rig.Ghost!.StartReplay();
        rig.Steps(5);
        rig.Recorder.BeginRecording(); // clears; the new recording is one step behind the replay's position
        rig.Steps(1);
        Assert.False(rig.Ghost.IsPlaying);
    }

    [Fact]
    public void RecordsAddedDuringTheReplayAreReplayedToo()
    {
        using var rig = new TelemetryRig(withGhost: true);
        rig.Recorder.BeginRecording();
        // Five records exist when the replay starts. From then on each step adds one and uses one,
        // so the replay stays five behind and cannot run out while recording continues.
        rig.Steps(5);
        rig.Ghost!.StartReplay(); // recording goes on
        rig.Steps(50);
        Assert.True(rig.Ghost.IsPlaying);
        rig.Recorder.StopRecording();
        // After 55 recorded and 50 replayed steps, five records are left. These steps use them up,
        // and the six that follow leave a margin before the end is checked.
        rig.Steps(5);
        rig.Steps(6);
        Assert.False(rig.Ghost.IsPlaying);
    }

    [Fact]
    public void ARecordingWithoutAStartPoseStartsAtTheOriginUpright()
    {
        // Built without TelemetryRig, which adds its drone before the recorder. Here the recorder
        // must start with no drone to take a pose from.
        using var test = new GameTestHost();
        test.Host.Time.FixedDeltaTime = TelemetryRig.Step;
        var telemetry = test.Host.CreateObject("Telemetry");
        var recorder = telemetry.AddComponent<FlightRecorderBehaviour>(); // created before any drone: none found
        var replay = telemetry.AddComponent<ReplayGhostBehaviour>();
        recorder.BeginRecording();
        // All four components are zero, which is no valid rotation. It marks a pose that was not
        // captured, and the ghost has to use the identity in its place.
        Assert.Equal(new Quaternion(0f, 0f, 0f, 0f), recorder.StartRotation);

        recorder.drone = test.Host.AddDrone(new Vector3(5f, 5f, 5f)); // records from now on, the pose stays uncaptured
        test.Host.RunFrames(3, TelemetryRig.Step);
        Assert.Equal(3, recorder.SampleCount);

        replay.StartReplay();
        var ghost = replay.Ghost!.Transform;
        // The drone was added at (5, 5, 5), so a ghost at the origin shows that its pose was not
        // read from the drone.
        Assert.Equal(Vector3.Zero, ghost.Position);
        Assert.Equal(Quaternion.Identity, ghost.Rotation);
    }

    [Fact]
    public void ARecordingBegunInFlightStartsTheGhostMoving()
    {
        using var rig = new TelemetryRig(dronePosition: new Vector3(0f, 50f, 0f), withGhost: true);
        var body = rig.Drone!.GetComponent<RigidBody>()!;
        rig.Drone.SetInput(0.4f, 0.3f, 0.2f, 0.6f, true, FlightMode.Angle);
        // Two seconds of flight at 0.002 s per step, enough to gain speed and spin before
        // recording begins.
        rig.Steps(1000);
        rig.Recorder.BeginRecording();
        Vector3 velocity = body.Velocity;
        Vector3 spin = body.AngularVelocity;
        // Guards the comparisons that follow: with a drone at rest they could pass on zeros alone.
        Assert.True(velocity.Length() > 1f);
        Assert.Equal((velocity, spin), (rig.Recorder.StartVelocity, rig.Recorder.StartAngularVelocity));
        // The drone flies on, so the velocities saved above describe the start of the recording
        // and not its present motion.
        rig.Steps(100);

        rig.Drone.Transform.Position = new Vector3(100f, 100f, 100f);
        rig.Ghost!.StartReplay();
        // Read before any further step, so StartReplay itself must have set the velocities.
        var ghostBody = rig.Ghost.Ghost!.GetComponent<RigidBody>()!;
        Assert.Equal((velocity, spin), (ghostBody.Velocity, ghostBody.AngularVelocity));
    }

    [Fact]
    public void WithoutASourceDroneTheGhostKeepsADefaultProfile()
    {
        using var test = new GameTestHost();
        var telemetry = test.Host.CreateObject("Telemetry");
        var recorder = telemetry.AddComponent<FlightRecorderBehaviour>();
        var replay = telemetry.AddComponent<ReplayGhostBehaviour>();
        var drone = test.Host.AddDrone(); // after the ghost component: never its source
        // Differs from the default of 0.72 checked below, so a ghost that had taken over this
        // drone's profile would show it.
        drone.profile.massKg = 1.1f;
        recorder.drone = drone;
        recorder.BeginRecording();
        test.Host.RunFrames(3, TelemetryRig.Step);

        replay.StartReplay();
        Assert.NotSame(drone.Profile, replay.Ghost!.Profile);
        Assert.Equal(0.72f, replay.Ghost.Profile.massKg);
        Assert.Equal(new Vector3(0.42f, 0.08f, 0.42f), replay.Ghost.GetComponent<BoxCollider>()!.size);
    }

    /// <summary>
    /// Chooses where the pilot's drone waits during the replay. ParkingSpot turns the value into a
    /// position, while None skips the move altogether.
    /// </summary>
    public enum Park
    {
        /// <summary>Left in the air, nowhere near the ghost.</summary>
        None,

        /// <summary>On the ground far off the path.</summary>
        Aside,

        /// <summary>On the ground where the ghost takes off.</summary>
        AtTheStart,

        /// <summary>On the ground under the lowest point of the flight, so the ghost sweeps over or through it.</summary>
        OnThePath,
    }

    /// <summary>
    /// Each row holds a label for the output, whether the flight starts on the ground, and where
    /// the pilot's drone is parked. The last two rows put it in the ghost's way, where any contact
    /// would show up as an error in the path.
    /// </summary>
    public static TheoryData<string, bool, Park> Flights => new()
    {
        { "aggressive acro from a standstill in the air", false, Park.None },
        { "take-off from the ground, aggressive flight, ground touches, pilot's drone parked aside", true, Park.Aside },
        { "ghost crossing the parked live drone at its take-off spot", true, Park.AtTheStart },
        { "ghost crossing the parked live drone under its lowest pass", true, Park.OnThePath },
    };

    /// <summary>Re-simulating the recorded sticks at the same step must retrace the recorded path.</summary>
    [Theory]
    [MemberData(nameof(Flights))]
    public void GhostRetracesThirtySecondsOfAggressiveFlight(string name, bool fromGround, Park park)
    {
        // On the ground the centre starts at 0.04, half the 0.08 box height, so the drone begins
        // at about its resting height.
        using var rig = new TelemetryRig(dronePosition: new Vector3(0f, fromGround ? 0.04f : 30f, 0f), withGhost: true);
        if (fromGround)
        {
            rig.Host.CreateObject("Ground").AddComponent<GroundPlane>();
        }

        var drone = rig.Drone!;
        const int steps = 15000; // 30 s at 500 Hz
        var live = new Vector3[steps];
        rig.Recorder.BeginRecording();
        for (int i = 0; i < steps; i++)
        {
            float t = i * TelemetryRig.Step;
            var (roll, pitch, yaw, throttle, armed, mode) = fromGround ? GroundPattern(t) : AirPattern(t);
            drone.SetInput(roll, pitch, yaw, throttle, armed, mode);
            rig.Steps(1);
            // Stored after the step, so live[i] is the position once i + 1 steps have run. The
            // replay loop reads the ghost at the same point.
            live[i] = drone.Transform.Position;
        }

        rig.Recorder.StopRecording();
        // Without this the drone would go on flying with the last pattern input while the ghost
        // replays.
        drone.SetInput(0f, 0f, 0f, 0f, false, FlightMode.Acro);
        if (park != Park.None)
        {
            // Moving the transform does not stop the body, so its linear and angular velocity are
            // cleared as well.
            var parked = drone.GetComponent<RigidBody>()!;
            parked.Velocity = Vector3.Zero;
            parked.AngularVelocity = Vector3.Zero;
            drone.Transform.SetPositionAndRotation(ParkingSpot(park, live), Quaternion.Identity);
        }

        rig.Ghost!.StartReplay();
        var ghost = rig.Ghost.Ghost!;
        float worst = 0f;
        float atEnd = 0f;
        float pathLength = 0f;
        for (int i = 0; i < steps; i++)
        {
            rig.Steps(1);
            float error = Vector3.Distance(live[i], ghost.Transform.Position);
            // Reports only the first step at which the paths part. worst is raised after this
            // test, so once it has passed 1e-4 the condition cannot hold again.
            if (error > 1e-4f && worst <= 1e-4f)
            {
                output.WriteLine($"diverges at step {i}: live {live[i]} ghost {ghost.Transform.Position} pilot's drone {drone.Transform.Position}");
            }

            worst = MathF.Max(worst, error);
            if (i == steps - 2)
            {
                atEnd = error; // the last step flies disarmed by the end rule
            }

            if (i > 0)
            {
                // Sums the recorded path, not the ghost's. The total is checked below, because a
                // small error would mean nothing if the drone had hardly moved.
                pathLength += Vector3.Distance(live[i], live[i - 1]);
            }
        }

        output.WriteLine($"{name}: path {pathLength:0.0} m, worst error {worst:G3} m, error before the final step {atEnd:G3} m, closest pass to the pilot's drone {ClosestPass(live, drone.Transform.Position):0.00} m");
        Assert.True(pathLength > 100f, $"the pattern only covered {pathLength} m");
        Assert.True(worst < 0.5f, $"{name}: the ghost strayed {worst} m from the recorded path");
    }

    private static Vector3 ParkingSpot(Park park, Vector3[] path)
    {
        switch (park)
        {
            case Park.AtTheStart:
                // Keeps only X and Z of the first recorded position and puts the drone at resting
                // height.
                return new Vector3(path[0].X, 0.04f, path[0].Z);
            case Park.OnThePath:
                // Skips the first 1000 steps, 2 s of flight. The drone sits on the ground until
                // 0.5 s, and that stretch would otherwise win as the lowest point. The path must
                // be longer than 1000 entries, or the index is out of range.
                int lowest = 1000; // after the take-off
                for (int i = lowest; i < path.Length; i++)
                {
                    // The strict comparison keeps the earliest of several equally low points.
                    if (path[i].Y < path[lowest].Y)
                    {
                        lowest = i;
                    }
                }

                return new Vector3(path[lowest].X, 0.04f, path[lowest].Z);
            default:
                return new Vector3(-500f, 0.04f, -500f);
        }
    }

    /// <summary>
    /// Measures to the recorded points, not to the lines between them, which is close enough at 500
    /// points per second. An empty path gives float.MaxValue. The result is only printed.
    /// </summary>
    private static float ClosestPass(Vector3[] path, Vector3 point)
    {
        float closest = float.MaxValue;
        for (int i = 0; i < path.Length; i++)
        {
            closest = MathF.Min(closest, Vector3.Distance(path[i], point));
        }

        return closest;
    }

    /// <summary>
    /// Armed from the first step, with throttle swinging between 0.42 and 0.82. Each stick has its
    /// own frequency, so their combinations keep changing over the flight.
    /// </summary>
    private static (float, float, float, float, bool, FlightMode) AirPattern(float t) =>
        (0.8f * MathF.Sin(t * 1.3f), 0.7f * MathF.Sin(t * 0.9f + 1f), 0.6f * MathF.Sin(t * 0.5f),
            0.62f + 0.2f * MathF.Sin(t * 0.7f), true, FlightMode.Acro);

    // Sits disarmed, takes off in Angle mode with hard tilts, then flips in Acro and comes down low.
    private static (float, float, float, float, bool, FlightMode) GroundPattern(float t)
    {
        // About 250 steps on the ground, so the replay must also reproduce the resting contact and
        // the moment of arming.
        if (t < 0.5f)
        {
            return (0f, 0f, 0f, 0f, false, FlightMode.Angle);
        }

        // Throttle stays between 0.47 and 0.77 here. From 20 s on, the last branch widens it to
        // between 0.30 and 0.80 and switches to Acro for the remaining ten seconds.
        if (t < 20f)
        {
            return (MathF.Sin(t * 1.7f), 0.9f * MathF.Sin(t * 1.1f), 0.5f * MathF.Sin(t * 0.4f), 0.62f + 0.15f * MathF.Sin(t * 0.8f), true, FlightMode.Angle);
        }

        return (0.9f * MathF.Sin(t * 2.3f), 0.6f * MathF.Sin(t * 1.9f), 0.8f * MathF.Sin(t * 0.7f), 0.55f + 0.25f * MathF.Sin(t * 1.2f), true, FlightMode.Acro);
    }

    /// <summary>
    /// Each row holds a label, whether recording begins with the scene, and whether the drone is
    /// put back on its take-off spot. The second value also selects the tolerance at the end of the
    /// test.
    /// </summary>
    public static TheoryData<string, bool, bool> LabStarts => new()
    {
        { "recording from the scene's start (recordOnStart), dropping onto the yard", true, false },
        { "recording started while the drone rests on the yard", false, false },
        { "recording started while the drone rests on the yard, parked back on its take-off spot", false, true },
    };

    /// <summary>The authored airframe in the authored yard: take-off, hard banking over the roofs for 30 s.</summary>
    [Theory]
    [MemberData(nameof(LabStarts))]
    public void GhostOfTheStarterQuadInTheFlightLab(string name, bool fromSceneStart, bool parkAtTheStart)
    {
        using var test = new GameTestHost();
        test.Host.Time.FixedDeltaTime = TelemetryRig.Step;
        GameStartup.RegisterComponents(test.Host.Registry);
        Assert.True(test.Host.Scenes.LoadSceneNow(GameStartup.FirstScene));
        test.Host.Scenes.FindFirst<Hoverkin.UI.SimulatorMenuController>()!.showAtStartup = false; // fly at once, no deck
        foreach (var input in FindAll<Hoverkin.Input.RcInput>(test))
        {
            input.Enabled = false; // the test holds the sticks
        }

        var drone = test.Host.Scenes.Find("Drone")!.GetComponent<DroneBody>()!;
        var body = drone.GetComponent<RigidBody>()!;
        // The lab carries its own telemetry; this test drives a fresh pair instead.
        test.Host.Destroy(test.Host.Scenes.Find("Telemetry"));
        var sceneObject = test.Host.Scenes.Find("Flight Scene")!;
        test.Host.Destroy(sceneObject.GetComponent<ReplayGhostBehaviour>());
        test.Host.Destroy(sceneObject.GetComponent<FlightRecorderBehaviour>());
        // Destroyed objects leave at the end of a frame. A frame of zero length lets that happen
        // before the new pair is added, without advancing physics time.
        test.Host.RunFrame(0f);
        var telemetry = test.Host.CreateObject("Telemetry");
        // Kept inactive while it is put together, so that recordOnStart is set before the recorder
        // starts.
        telemetry.SetActive(false);
        var recorder = telemetry.AddComponent<FlightRecorderBehaviour>();
        recorder.recordOnStart = fromSceneStart;
        var replay = telemetry.AddComponent<ReplayGhostBehaviour>();
        telemetry.SetActive(true);
        Assert.Same(drone, recorder.drone);
        if (!fromSceneStart)
        {
            test.Host.RunFrames(500, TelemetryRig.Step); // resting on the ground for a second
            recorder.BeginRecording();
        }

        const int steps = 15000;
        var live = new Vector3[steps];
        float hover = 0.5f;
        for (int i = 0; i < steps; i++)
        {
            float t = i * TelemetryRig.Step;
            // A climb-rate loop keeps it flying about 10 m up, over the roofs, while the sticks swing hard.
            float climb = Math.Clamp(10f - drone.Transform.Position.Y, -2f, 2f) - body.Velocity.Y;
            // hover is the integral part of the loop and 0.25 * climb the proportional part. For a
            // drone at rest below 8 m, climb is 2, so hover grows by 0.5 * 2 * 0.002 = 0.002 per
            // step and the throttle is hover + 0.5, limited to 1.
            hover = Math.Clamp(hover + 0.5f * climb * TelemetryRig.Step, 0f, 1f);
            // The drone stays disarmed for the first 0.3 s, but hover already adapts during that
            // time.
            float throttle = t < 0.3f ? 0f : Math.Clamp(hover + 0.25f * climb, 0f, 1f);
            drone.SetInput(MathF.Sin(t * 1.9f), 0.8f * MathF.Sin(t * 1.3f + 0.5f), 0.7f * MathF.Sin(t * 0.6f), throttle, t >= 0.3f, FlightMode.Angle);
            test.Host.RunFrame(TelemetryRig.Step);
            live[i] = drone.Transform.Position;
        }

        recorder.StopRecording();
        // Exactly one record per step. With recordOnStart this also shows that the very first step
        // was not missed.
        Assert.Equal(steps, recorder.SampleCount);
        drone.SetInput(0f, 0f, 0f, 0f, false, FlightMode.Angle);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        if (parkAtTheStart)
        {
            drone.Transform.SetPositionAndRotation(recorder.StartPosition, recorder.StartRotation); // the ghost starts inside it
        }
        else
        {
            drone.Transform.SetPositionAndRotation(new Vector3(-28f, 0.03f, -26f), Quaternion.Identity); // parked in a corner
        }

        replay.StartReplay();
        var ghost = replay.Ghost!;
        var ghostBody = ghost.GetComponent<RigidBody>()!;
        // It flies as the authored airframe: its box, drag and inertia.
        Assert.Equal(drone.GetComponent<BoxCollider>()!.size, ghost.GetComponent<BoxCollider>()!.size);
        Assert.Equal((body.angularDrag, body.linearDrag, body.inertia), (ghostBody.angularDrag, ghostBody.linearDrag, ghostBody.inertia));
        float worst = 0f;
        float span = 0f;
        // Leaves out the last step, in which the end of the replay disarms the ghost.
        for (int i = 0; i < steps - 1; i++)
        {
            test.Host.RunFrame(TelemetryRig.Step);
            worst = MathF.Max(worst, Vector3.Distance(live[i], ghost.Transform.Position));
            // The greatest distance from the first position, not the length of the path. It scales
            // the looser tolerance below: a span of 40 m allows an error of 4 m.
            span = MathF.Max(span, Vector3.Distance(live[i], live[0]));
        }

        output.WriteLine($"{name}: {span:0.0} m from the start at most, worst ghost error {worst:G3} m over {steps - 1} steps");
        Assert.True(span > 10f, $"the pattern only went {span} m from the start");
        if (fromSceneStart)
        {
            Assert.True(worst < 0.5f, $"the ghost strayed {worst} m from the recorded path");
        }
        else
        {
            // A fresh body cannot take over the resting contact the pilot's drone built up on the ground; the take-off
            // then differs by a fraction of a degree of heading, which open-loop replay carries along the whole path.
            Assert.True(worst < 0.1f * span, $"the ghost strayed {worst} m over a {span} m flight");
        }
    }

    private static List<T> FindAll<T>(GameTestHost test) where T : class
    {
        var list = new List<T>();
        test.Host.Scenes.FindAll(list);
        return list;
    }

    [Fact]
    public void GhostRestsOnTheGroundAndPassesThroughEveryRealDrone()
    {
        using var rig = new TelemetryRig(dronePosition: new Vector3(0f, 0.04f, 0f), withGhost: true);
        rig.Host.CreateObject("Ground").AddComponent<GroundPlane>();
        var drone = rig.Drone!;
        // Added before the replay starts, so the checks below also cover a real drone that is not
        // the ghost's source.
        var wingman = rig.Host.AddDrone(new Vector3(1f, 0.04f, 0f), withCollider: true, name: "Wingman");
        RecordNumbered(rig, 1); // the replay ends in its first step: the ghost just sits, disarmed
        drone.SetInput(0f, 0f, 0f, 0f, false, FlightMode.Acro);
        // Gives both drones 0.4 s to settle, so that later movement of the parked one can be
        // blamed on the ghost.
        rig.Steps(200);
        Vector3 parked = drone.Transform.Position;

        // Right inside the parked drone: the ghost must not shove it, and still lands on the ground.
        rig.Ghost!.StartReplay();
        var ghost = rig.Ghost.Ghost!;
        var ghostBody = ghost.GetComponent<RigidBody>()!;
        var ghostBox = ghost.GetComponent<BoxCollider>()!;
        Assert.True(ghostBody.IsIgnoringCollisionsWith(drone.GetComponent<RigidBody>()!));
        Assert.True(ghostBody.IsIgnoringCollisionsWith(wingman.GetComponent<RigidBody>()!));
        for (int i = 0; i < 500; i++)
        {
            rig.Steps(1);
            // Checked in every step because a trigger box would pass through the drones but also
            // through the ground. The ghost has to ignore the drones while its box stays solid.
            Assert.False(ghostBox.isTrigger);
        }

        Assert.True(Vector3.Distance(parked, drone.Transform.Position) < 1e-3f, $"the pilot's drone moved to {drone.Transform.Position}");
        Assert.InRange(ghost.Transform.Position.Y, 0.02f, 0.06f); // resting, not sunk through the ground
        Assert.True(ghostBody.Velocity.Length() < 1e-3f, $"the ghost still moves at {ghostBody.Velocity}");

        // The pilot's drone and the other drone fly straight through the resting ghost, one after the other, at right
        // angles; nobody is disturbed.
        Vector3 ghostRest = ghost.Transform.Position;
        // At 6 m/s the first drone covers its 3 m in about 0.5 s and the second its 4.5 m in about
        // 0.75 s, so they cross the ghost one after the other. Gravity is switched off so that
        // they keep their height.
        foreach (var (flier, from, velocity) in new[]
                 {
                     (drone, new Vector3(3f, 0.045f, 0f), new Vector3(-6f, 0f, 0f)),
                     (wingman, new Vector3(0f, 0.045f, 4.5f), new Vector3(0f, 0f, -6f)),
                 })
        {
            var body = flier.GetComponent<RigidBody>()!;
            flier.Transform.Position = from;
            flier.GetComponent<BoxCollider>()!.friction = 0f; // glide over the ground at the ghost's height
            body.useGravity = false;
            body.Velocity = velocity;
        }

        rig.Steps(1000); // the drones' air drag slows them
        Assert.True(drone.Transform.Position.X < -1f, $"the pilot's drone stopped at {drone.Transform.Position}");
        Assert.True(wingman.Transform.Position.Z < -1f, $"the other drone stopped at {wingman.Transform.Position}");
        Assert.True(Vector3.Distance(ghostRest, ghost.Transform.Position) < 0.01f, $"the ghost was pushed to {ghost.Transform.Position}");
        Assert.False(ghostBox.isTrigger);
    }

    [Fact]
    public void TheGhostStillCollidesWithTheScenery()
    {
        using var rig = new TelemetryRig(dronePosition: new Vector3(-500f, 0.04f, 0f), withGhost: true);
        rig.Host.CreateObject("Ground").AddComponent<GroundPlane>();
        var wall = rig.Host.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 0f);
        wall.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 0.5f);
        var drone = rig.Drone!;
        // Recording begins here, so the ghost starts 2 m from the middle of the wall and above its
        // top, which is at a height of 2 m.
        drone.Transform.Position = new Vector3(0f, 3f, -2f);
        RecordNumbered(rig, 1);

        // Thrown at the wall: it bounces off and stays on its side.
        rig.Ghost!.StartReplay();
        var ghostBody = rig.Ghost.Ghost!.GetComponent<RigidBody>()!;
        drone.Transform.Position = new Vector3(-500f, 0.04f, 0f);
        // The single record ends the replay in this step. Afterwards the ghost is a disarmed body
        // that only physics moves.
        rig.Steps(1);
        // The ghost's front has about 1.5 m to go, which takes some 0.26 s. In that time it falls
        // about 1.1 m, from 3 m to about 1.9 m, and so meets the wall just below its top edge.
        ghostBody.Velocity = new Vector3(0f, -3f, 6f);
        rig.Steps(1000);
        // The near face of the wall is at Z = -0.25, so the centre must stay on the negative side.
        // The height check that follows rules out a ghost lying on top of the wall.
        Assert.True(ghostBody.Position.Z < -0.2f, $"the ghost went through the wall to {ghostBody.Position}");
        Assert.InRange(ghostBody.Position.Y, 0.02f, 0.3f);
    }
}
