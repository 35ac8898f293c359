/*
 * Loads the real race yard scene and checks it from three sides: its objects and their wiring, the
 * geometry of gates and course, and how it plays. Each test starts on a freshly loaded scene with
 * the command deck still to open, so tests that need the yard in play close it first. The longest
 * test lets a control loop fly the drone by stick input through the simulated physics, which shows
 * that the course can be flown and that finishing it pays once. Static profile and session state
 * is reset before and after each test.
 */
using System.Numerics;
using Hoverkin.Accounts;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Storage;
using Hoverkin.Flight;
using Hoverkin.Input;
using Hoverkin.Presentation;
using Hoverkin.Racing;
using Hoverkin.Telemetry;
using Hoverkin.UI;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Racing;

/// <summary>
/// The profile, the session, the menu flag and the environment variable belong to the process, so
/// these tests must not overlap others that use them.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class RaceYardSceneTests : IDisposable
{
    public const string SceneName = "FpvRaceYard";
    private const float Frame = 1f / 60f;
    private readonly string? previousDataDir = System.Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);
    private readonly GameTestHost t = new();
    private readonly ITestOutputHelper output;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs every time. The data folder is
    /// redirected before the scene loads, and the components are registered first so that the
    /// loader can resolve them.
    /// </summary>
    public RaceYardSceneTests(ITestOutputHelper output)
    {
        this.output = output;
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, t.DataDir);
        LocalPilotProfile.ResetForTests();
        SimulatorSession.ResetForTests();
        SimulatorMenuController.IsVisible = false;
        GameStartup.RegisterComponents(t.Host.Registry);
        Assert.True(t.Host.Scenes.LoadSceneNow(SceneName));
    }

    /// <summary>Runs the first frame and closes the command deck, which opens over the yard at start.</summary>
    private void CloseDeck()
    {
        Host.RunFrame(Frame);
        var deck = Host.Scenes.FindFirst<SimulatorMenuController>()!;
        // Guards the tests that rely on closing the deck: if it no longer opened at the start,
        // they would fail here.
        Assert.True(deck.Visible);
        deck.Close();
    }

    private EngineHost Host => t.Host;

    public void Dispose()
    {
        LocalPilotProfile.ResetForTests();
        SimulatorSession.ResetForTests();
        t.Dispose();
        // Comes after the host is disposed, so that its shutdown still runs with the test's
        // folder.
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, previousDataDir);
    }

    private List<RaceGate> Gates()
    {
        var gates = new List<RaceGate>();
        Host.Scenes.FindAll(gates, includeInactive: true);
        // Sorted by gate index, so that a position in the list is the gate's place in the course
        // whatever the order in the scene.
        return gates.OrderBy(g => g.GateIndex).ToList();
    }

    [Fact]
    public void TheYardLoadsWithoutWarningsAndHasTheFlightLabsPilotViewsAndTelemetry()
    {
        // Collected before the first frame, so these warnings stem from loading alone. Their texts
        // become the failure message.
        var warnings = Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
        Host.RunFrames(2);

        var drone = Host.Scenes.FindFirst<DroneBody>()!;
        // References are compared for identity: the input, camera and telemetry must share the one
        // drone in the scene.
        Assert.Same(drone, Host.Scenes.Find("Pilot Input")!.GetComponent<RcInput>()!.drone);
        Assert.NotNull(Host.Scenes.Find("Pilot Input")!.GetComponent<CalibrationFailsafeHud>());
        var rig = Host.Scenes.Find("Camera Rig")!.GetComponent<DroneCameraRig>()!;
        Assert.Same(drone, rig.drone);
        Assert.NotNull(rig.fpvCamera);
        var telemetry = Host.Scenes.Find("Telemetry")!;
        Assert.NotNull(telemetry.GetComponent<FlightRecorderBehaviour>());
        Assert.NotNull(telemetry.GetComponent<ReplayGhostBehaviour>());
        Assert.Same(drone, telemetry.GetComponent<FlightTelemetryHud>()!.drone);
        Assert.Equal("Flight Scene", Host.Scenes.Objects.Last(o => o.Transform.Parent is null && !o.KeptAcrossLoads).Name);
        Assert.Equal(8, Host.Scenes.Find("Flight Scene")!.GetComponent<RaceTrackProgress>()!.totalGates);
        Assert.NotNull(Host.Scenes.FindFirst<GroundPlane>());
        var lights = new List<Light>();
        Host.Scenes.FindAll(lights);
        Assert.Contains(lights, l => l.kind == LightKind.Directional);
    }

    [Fact]
    public void EightGatesEachWithATriggerThatFillsOnlyItsOpening()
    {
        var gates = Gates();
        Assert.Equal(Enumerable.Range(0, 8), gates.Select(g => g.GateIndex));
        foreach (var gate in gates)
        {
            var trigger = Assert.Single(gate.SceneObject.Components.OfType<BoxCollider>(), c => c.isTrigger);
            // With a scale of one, the trigger size is in metres and can be compared directly with
            // the local positions of the frame pieces.
            Assert.Equal(Vector3.One, gate.Transform.LocalScale);
            Assert.True(trigger.size.Z >= 0.3f, $"gate {gate.GateIndex} trigger is {trigger.size.Z} m deep");
            float hw = trigger.size.X / 2f, hh = trigger.size.Y / 2f;

            // Solid frame pieces around the opening: the trigger must not reach into any of them.
            var pieces = gate.Transform.Children.Select(c => c.SceneObject)
                .Where(o => o.GetComponent<BoxCollider>() is { isTrigger: false }).ToList();
            Assert.True(pieces.Count >= 3, $"gate {gate.GateIndex} has {pieces.Count} solid frame pieces");
            // Half sizes around the gate's own origin, which takes the trigger to be centred
            // there.
            var opening = (Min: new Vector3(-hw, -hh, -trigger.size.Z / 2f), Max: new Vector3(hw, hh, trigger.size.Z / 2f));
            foreach (var piece in pieces)
            {
                var p = piece.Transform.LocalPosition;
                var s = piece.Transform.LocalScale / 2f;
                // Two boxes are apart when they do not overlap on at least one axis. Depth is left
                // out on purpose of the test's name: a piece in front of or behind the trigger
                // would still block the way. The 0.1 mm margin allows touching edges.
                bool apart = p.X + s.X <= opening.Min.X + 1e-4f || p.X - s.X >= opening.Max.X - 1e-4f ||
                             p.Y + s.Y <= opening.Min.Y + 1e-4f || p.Y - s.Y >= opening.Max.Y - 1e-4f;
                Assert.True(apart, $"gate {gate.GateIndex}: {piece.Name} reaches into the opening");
            }

            // There must be a piece to the left, to the right and above; a bottom bar is not
            // required.
            Assert.Contains(pieces, o => o.Transform.LocalPosition.X < -hw);
            Assert.Contains(pieces, o => o.Transform.LocalPosition.X > hw);
            Assert.Contains(pieces, o => o.Transform.LocalPosition.Y > hh);
            Assert.NotNull(gate.Transform.Find(RaceGate.NextMarkerName));
        }
    }

    [Fact]
    public void TheCourseIsAClosedCircuitWithLeftAndRightTurnsAClimbAndADive()
    {
        var gates = Gates();
        var turns = new List<float>();
        for (int i = 0; i < gates.Count; i++)
        {
            var a = gates[i].Transform.Forward;
            // The modulo pairs the last gate with the first, so the closing turn is counted too.
            var b = gates[(i + 1) % gates.Count].Transform.Forward;
            // Positive: the heading turns from +z towards +x, a right turn.
            turns.Add(MathF.Atan2(a.Z * b.X - a.X * b.Z, a.X * b.X + a.Z * b.Z) * 57.29578f);

            // Each gate faces along the track: the way on to the next gate is ahead of it.
            var ahead = gates[(i + 1) % gates.Count].Transform.Position - gates[i].Transform.Position;
            // A positive dot product means that the next gate lies less than 90 degrees off the
            // facing direction.
            Assert.True(Vector3.Dot(ahead, a) > 0f, $"gate {i} faces away from gate {(i + 1) % gates.Count}");
        }

        output.WriteLine("turns: " + string.Join(", ", turns.Select(x => x.ToString("0"))));
        Assert.Contains(turns, x => x > 15f);
        Assert.Contains(turns, x => x < -15f);
        // The signed turns of a closed circuit that goes round once add up to 360 degrees, and
        // left and right bends within it cancel. The absolute value accepts either direction, and
        // the 5 degrees allow for rounding.
        Assert.InRange(MathF.Abs(turns.Sum()), 355f, 365f);
        var heights = gates.Select(g => g.Transform.Position.Y).ToList();
        Assert.True(heights.Max() > 5f && heights.Min() < 1.5f, string.Join(", ", heights));
    }

    [Fact]
    public void UnderTheCaptureSwitchTheDeckStaysClosedAndTheYardIsScreenshottedOnce()
    {
        // A second host is needed because the switches are given at construction; the one from the
        // constructor has none and is never run here.
        using var c = new GameTestHost("-race", "-capture");
        GameStartup.RegisterComponents(c.Host.Registry);
        Assert.True(c.Host.Scenes.LoadSceneNow(SceneName));
        // Four seconds are well past the two second delay of the capture, so a repeated one would
        // have time to show.
        c.Host.RunFor(4f);

        Assert.False(SimulatorMenuController.IsVisible);
        Assert.Equal(1f, c.Host.Time.TimeScale);
        var path = Path.Combine(c.DataDir, "Evidence", "fpv-race-yard-actual.png");
        Assert.Equal([path], c.Host.Screenshots.Requested);
        Assert.Equal(1, c.Host.Log.Count("[Hoverkin] Evidence screenshot queued: " + path));
        // Other panels draw in this scene, so the race box is found by its text.
        var box = ((RecordingGuiRenderer)c.Host.Gui.Renderer).Calls.Single(x => x.Text is not null && x.Text.StartsWith("RACE GATES", StringComparison.Ordinal));
        Assert.Equal(new Rect(485f, 16f, 310f, 38f), box.ScreenRect);
    }

    public static TheoryData<int, int> Screens => new() { { 1280, 720 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheRaceBoxOverlapsNoOtherPanel(int width, int height)
    {
        Host.Screen.Width = width;
        Host.Screen.Height = height;
        CloseDeck();
        // The box is hidden while the deck is open, so frames must run after closing it before the
        // draw calls are read.
        Host.RunFrames(3, Frame);
        var calls = ((RecordingGuiRenderer)Host.Gui.Renderer).Calls;
        var box = calls.Single(c => c.Text is not null && c.Text.StartsWith("RACE GATES", StringComparison.Ordinal)).ScreenRect;
        Assert.Equal(new Rect(width / 2f - 155f, 16f, 310f, 38f), box);
        var others = calls.Where(c => c.Text is null || !c.Text.StartsWith("RACE GATES", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(others);
        foreach (var c in others)
        {
            Assert.False(c.ScreenRect.Overlaps(box), $"'{c.Text}' at {c.ScreenRect} overlaps the race box");
        }

        // Lines of the runtimes that are not in this scene yet: key hint, lesson and mission status.
        Rect[] planned = [new(18f, 18f, 430f, 54f), new(18f, 142f, 760f, 26f), new(18f, 168f, 980f, 26f)];
        // At 1280 the box covers x 485 to 795 and y 16 to 54. The first rectangle ends at x = 448,
        // and the others start at y = 142 and 168, below it.
        Assert.All(planned, r => Assert.False(r.Overlaps(box), $"{r} overlaps the race box"));
    }

    [Fact]
    public void AScriptedPilotFliesAllEightGatesInOrderAndTheRacePaysOnce()
    {
        // Steps of 2 ms give about eight physics steps for each frame of 1/60 s, while the pilot
        // steers once a frame.
        Host.Time.FixedDeltaTime = 0.002f;
        Host.Scenes.FindFirst<RcInput>()!.Enabled = false; // the test pilot holds the sticks
        var drone = Host.Scenes.FindFirst<DroneBody>()!;
        var body = drone.GetComponent<RigidBody>()!;
        var progress = Host.Scenes.FindFirst<RaceTrackProgress>()!;
        var gates = Gates();
        var pilot = new GatePilot(drone, body);
        CloseDeck();
        var passedAt = new List<(int Gate, float Seconds, Vector3 Position)>();
        int lastPassed = 0;
        float worstMiss = 0f;
        Host.RunFrame(Frame);

        while (!progress.Finished && progress.ElapsedSeconds < 120f)
        {
            // The count of passed gates is also the index of the next one. It cannot run past the
            // list, because the eighth gate finishes the race and ends the loop. The 120 s limit
            // ends a flight that gets stuck.
            var gate = gates[progress.PassedGates];
            pilot.Steer(gate.Transform.Position, gate.Transform.Forward);
            Host.RunFrame(Frame);
            if (progress.PassedGates != lastPassed)
            {
                var passed = gates[lastPassed];
                // In the gate's own coordinates X and Y are the offsets across the opening,
                // whichever way the gate faces. They are measured at the end of the frame in which
                // the gate counted, so the drone may already be slightly past it.
                var local = passed.Transform.InverseTransformPoint(drone.Transform.Position);
                worstMiss = MathF.Max(worstMiss, MathF.Max(MathF.Abs(local.X), MathF.Abs(local.Y)));
                passedAt.Add((lastPassed, progress.ElapsedSeconds, drone.Transform.Position));
                lastPassed = progress.PassedGates;
            }
        }

        output.WriteLine($"race time {progress.RaceSeconds:0.00} s; gates at " +
            string.Join(", ", passedAt.Select(p => $"{p.Gate}: {p.Seconds:0.0} s")) + $"; largest offset from a gate's centre {worstMiss:0.00} m");
        Assert.True(progress.Finished, $"passed {progress.PassedGates} gates in {progress.ElapsedSeconds:0.0} s, drone at {drone.Transform.Position}");
        // One entry is added for each change of the count, so this also shows that no frame passed
        // two gates at once.
        Assert.Equal(Enumerable.Range(0, 8), passedAt.Select(p => p.Gate));
        Assert.True(progress.RewardAccepted);
        Assert.Equal((400, 220), (LocalPilotProfile.Current.experience, LocalPilotProfile.Current.credits));
        Assert.Equal(["race-yard-time-trial"], LocalPilotProfile.Current.completedLessonIds);

        // Flying on through the course pays nothing more.
        for (int i = 0; i < 180; i++)
        {
            // Another 180 frames are 3 s of flight towards gate 0, with the race already finished.
            pilot.Steer(gates[0].Transform.Position, gates[0].Transform.Forward);
            Host.RunFrame(Frame);
        }

        Assert.Equal((400, 220), (LocalPilotProfile.Current.experience, LocalPilotProfile.Current.credits));
        // Covers the whole run, loading included, not just the flight.
        Assert.Equal(0, Host.Log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Flies like a careful pilot in the self-levelling mode: gets onto the gate's axis first, then runs down it
    /// through the opening, asking for a speed and tilting by the speed error; a climb-rate loop works the throttle.
    /// Closed-loop throughout, so it does not depend on how fast the airframe answers the sticks.
    /// </summary>
    private sealed class GatePilot(DroneBody drone, RigidBody body)
    {
        private const float Cruise = 5f;
        /// <summary>
        /// The part of the throttle learned over time, kept between calls: it settles where the
        /// drone holds its height. It starts at half, and one pilot must serve the whole flight to
        /// keep it.
        /// </summary>
        private float throttleHold = 0.5f;

        /// <summary>
        /// Call once per frame, since the throttle sum assumes that Frame seconds pass between
        /// calls. It turns position error into wanted speed, speed error into acceleration, and
        /// acceleration into tilt.
        /// </summary>
        public void Steer(Vector3 gateCentre, Vector3 gateForward)
        {
            var p = drone.Transform.Position;
            var v = body.Velocity;
            var f = Flatten(gateForward);
            var offset = new Vector3(p.X - gateCentre.X, 0f, p.Z - gateCentre.Z);
            // Negative before the gate, positive beyond it. For a gate at z = 10 facing +z and a
            // drone at x = 1, z = 4, along is −6 and the sideways miss is 1.
            float along = Vector3.Dot(offset, f);
            var lateral = offset - along * f;
            float miss = lateral.Length();

            // Run in only as fast as the drone is lined up; a drone beside the opening at the gate backs off first.
            float runIn = along < -0.3f
                ? Cruise * Math.Clamp((-along - 0.5f) / (1.5f * miss + 0.5f), 0f, 1f)
                : miss < 1f ? Cruise : -2f;
            // At along −6 and miss 1 the factor (6 − 0.5) / 2 is capped at 1, giving 5 m/s; at
            // along −1 it is 0.25, giving 1.25. That would fall to zero half a metre before the
            // gate, so a drone within 0.6 m of the axis keeps at least 2 m/s.
            runIn = MathF.Max(runIn, miss < 0.6f ? 2f : runIn);

            // Climb or sink to the opening's height before running in.
            float below = MathF.Abs(gateCentre.Y - p.Y);
            if (runIn > 0f)
            {
                // Full speed up to 0.5 m of height error, 0.8 of it at 1 m, and a quarter from
                // about 2.4 m on. Backing off is not slowed.
                runIn *= Math.Clamp(1.2f - 0.4f * below, 0.25f, 1f);
            }

            // The sideways speed points back to the axis and grows with the miss, up to 3 m/s at 5
            // m. The 1e-4 check avoids dividing by zero on the axis itself.
            var wanted = f * runIn - (miss > 1e-4f ? lateral / miss * MathF.Min(0.6f * miss, 3f) : Vector3.Zero);
            var accel = 0.8f * (wanted - new Vector3(v.X, 0f, v.Z));
            // Scaling the whole vector keeps its direction. 5 m/s² needs a tilt of about 27
            // degrees.
            if (accel.Length() > 5f)
            {
                accel = accel / accel.Length() * 5f;
            }

            var forward = Flatten(drone.Transform.Forward);
            var right = Flatten(drone.Transform.Right);
            var state = drone.CurrentState;
            // Pitch and roll act along the drone's own axes, so the wanted acceleration is split
            // along its level forward and right directions.
            float pitch = Tilt(Vector3.Dot(accel, forward), state.PitchAngle);
            float roll = Tilt(Vector3.Dot(accel, right), state.RollAngle);

            // Keep the nose on +z: the sticks act in the drone's frame, so yaw drift would turn them.
            float heading = MathF.Atan2(forward.X, forward.Z) * 57.29578f;
            // Proportional to the error and against it: 20 degrees to the right give full left
            // yaw.
            float yaw = Math.Clamp(-heading * 0.05f, -1f, 1f);

            float climbWanted = Math.Clamp(1.5f * (gateCentre.Y - p.Y), -2f, 2.5f);
            float climbError = climbWanted - v.Y;
            // Sums the climb error over time and is clamped to the stick's range, so a long climb
            // cannot build up an excess that must be undone later. The next line adds a direct
            // share for a quick response.
            throttleHold = Math.Clamp(throttleHold + 0.5f * climbError * Frame, 0f, 1f);
            float throttle = Math.Clamp(throttleHold + 0.25f * climbError, 0f, 1f);
            drone.SetInput(roll, pitch, yaw, throttle, true, FlightMode.Angle);
        }

        /// <summary>
        /// The stick for a wanted acceleration: the tilt that gives it, pushed past it by how far the drone still
        /// has to go, as a pilot leans on a slow airframe and eases off as it comes round.
        /// </summary>
        private float Tilt(float acceleration, float currentDegrees)
        {
            // At least one degree, so that a profile with a zero limit cannot cause a division by
            // zero.
            float maxAngle = MathF.Max(1f, drone.Profile.maxAngle);
            float wantedDegrees = MathF.Atan(acceleration / 9.81f) * 57.29578f;
            // With 10 degrees wanted and 4 reached this asks for 22; with 13 reached it asks for
            // 4, so the stick eases before the tilt overshoots far.
            float lead = wantedDegrees + 2f * (wantedDegrees - currentDegrees);
            return Math.Clamp(lead / maxAngle, -1f, 1f);
        }

        private static Vector3 Flatten(Vector3 v)
        {
            var h = new Vector3(v.X, 0f, v.Z);
            // A vector that points straight up or down has no level part, and normalizing it would
            // give NaN, so +z stands in.
            return h.LengthSquared() > 1e-8f ? Vector3.Normalize(h) : Vector3.UnitZ;
        }
    }
}
