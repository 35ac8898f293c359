using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;
using Hoverkin.Input;
using Hoverkin.UI;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Input;

/// <summary>
/// A new pilot's first flight in the flight lab with nothing but keys and the keyboard assist: climb, hover, bank
/// and back, fly to the landing pad and set down on its H. The pilot below only presses and releases keys, once a
/// frame, reacting to what a pilot sees (height, climb, tilt, where the pad is).
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class KeyboardAssistFlightTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private const float HoverHeight = 2f;
    private static readonly Vector2 PadCentre = new(0f, 14f);

    private readonly GameTestHost _t = new();
    private readonly ITestOutputHelper _output;
    private int frame;

    public KeyboardAssistFlightTests(ITestOutputHelper output)
    {
        _output = output;
        SimulatorMenuController.IsVisible = false;
        GameStartup.RegisterComponents(_t.Host.Registry);
        Assert.True(_t.Host.Scenes.LoadSceneNow(GameStartup.FirstScene));
        _t.Host.Scenes.FindFirst<SimulatorMenuController>()!.showAtStartup = false;
        _t.Host.RunFrames(3, Frame);
    }

    public void Dispose() => _t.Dispose();

    private ScriptedKeyboard Keys => _t.Backend.Keyboard;

    private DroneBody Drone => _t.Host.Scenes.Find("Drone")!.GetComponent<DroneBody>()!;

    private RigidBody Body => Drone.GetComponent<RigidBody>()!;

    private RcInput Input => _t.Host.Scenes.FindFirst<RcInput>()!;

    private float Height => Drone.Transform.Position.Y;

    [Fact]
    public void WithTheAssistAKeyboardPilotHoversBanksAndLandsOnThePad()
    {
        Tap(Key.Alpha2);
        Tap(Key.T);
        Tap(Key.Space);
        Assert.True(Input.IsArmed);
        Assert.True(Input.KeyboardAssist.Enabled);
        Run(30, () => { });
        Assert.InRange(Height, 0f, 0.15f); // armed with the assist: idles on the ground, no launch

        // Climb: hold W, let go short of the hover height, then fly the height by taps.
        Keys.Press(Key.W);
        Run(600, () => { }, until: () => Height > 0.4f);
        Keys.Release(Key.W);
        Run(600, () => HoldHeight(HoverHeight), until: () => MathF.Abs(Height - HoverHeight) < 0.1f && MathF.Abs(Body.Velocity.Y) < 0.15f);
        Run(120, () => HoldHeight(HoverHeight));

        float worst = 0f;
        double squares = 0;
        int samples = 0;
        Run(600, () =>
        {
            HoldHeight(HoverHeight);
            float error = Height - HoverHeight;
            worst = MathF.Max(worst, MathF.Abs(error));
            squares += error * error;
            samples++;
        });
        float rms = (float)Math.Sqrt(squares / samples);

        // Bank right to 30°, let go, and the drone comes back level.
        float deepest = 0f;
        Keys.Press(Key.Right);
        Run(120, () => { HoldHeight(HoverHeight); deepest = MathF.Max(deepest, Drone.CurrentState.RollAngle); }, until: () => Drone.CurrentState.RollAngle >= 30f);
        Keys.Release(Key.Right);
        int levelFrames = Run(180, () => { HoldHeight(HoverHeight); deepest = MathF.Max(deepest, Drone.CurrentState.RollAngle); }, until: () => MathF.Abs(Drone.CurrentState.RollAngle) < 2f);
        float backToLevel = levelFrames * Frame;
        Run(60, () => HoldHeight(HoverHeight));

        // To the pad and down onto the H.
        int legStart = frame;
        Run(60 * 40, () => { HoldHeight(HoverHeight); Steer(PadCentre, 2f); },
            until: () => HorizontalDistance() < 0.2f && HorizontalSpeed() < 0.2f);
        float arrive = (frame - legStart) * Frame;
        Run(60 * 30, () => { Steer(PadCentre, 0.6f); Descend(); }, until: () => Height < 0.2f && MathF.Abs(Body.Velocity.Y) < 0.05f);
        float touchdown = (frame - legStart) * Frame;
        ReleaseSticks();
        Keys.Press(Key.S);
        Run(180, () => { }, until: () => Input.KeyboardAssist.Throttle <= 0f);
        Keys.Release(Key.S);
        Tap(Key.Space);
        Run(60, () => { });

        float miss = HorizontalDistance();
        _output.WriteLine($"hover 10 s at {HoverHeight:0.0} m: worst error {worst:0.000} m, rms {rms:0.000} m");
        _output.WriteLine($"bank: deepest {deepest:0.0}°, level again (within 2°) {backToLevel:0.00} s after letting go");
        _output.WriteLine($"to the pad: over the H after {arrive:0.0} s, touchdown after {touchdown:0.0} s, {miss:0.000} m from the centre of the H");
        Assert.InRange(worst, 0f, 0.5f);
        Assert.InRange(deepest, 30f, 45f);
        Assert.InRange(backToLevel, 0f, 1.5f);
        Assert.False(Input.IsArmed);
        Assert.InRange(miss, 0f, 0.5f);
        Assert.InRange(Height, 0.05f, 0.2f); // resting on the pad's top, not the apron
        Assert.True(Drone.Transform.Up.Y > 0.95f);
        Assert.False(_t.Host.Scenes.FindFirst<CrashRecovery>()!.IsCrashed);
    }

    [Fact]
    public void AssistClimbsOnWHoldsTheHeightWhenLetGoSinksOnSAndIdlesWhenDisarmed()
    {
        var assist = Input.KeyboardAssist;
        Tap(Key.T);
        Assert.Equal(FlightMode.Angle, Input.Mode); // keys cannot hold a rate-mode attitude
        Tap(Key.Space);
        Run(30, () => { });
        Assert.Equal(0f, assist.Throttle);
        Assert.InRange(Height, 0f, 0.15f);

        // Held W is a steady climb, not an ever faster one.
        Keys.Press(Key.W);
        Run(90, () => { });
        float climbAfterOne = Body.Velocity.Y;
        Run(60, () => { });
        float climbAfterTwo = Body.Velocity.Y;
        Keys.Release(Key.W);
        Assert.InRange(climbAfterOne, 0.8f * KeyboardAssist.ClimbMetersPerSecond, 1.15f * KeyboardAssist.ClimbMetersPerSecond);
        Assert.InRange(climbAfterTwo, 0.9f * KeyboardAssist.ClimbMetersPerSecond, 1.1f * KeyboardAssist.ClimbMetersPerSecond);

        // Let go: it stops within a second and a half and then holds its height with no key at all.
        Run(90, () => { });
        Assert.InRange(MathF.Abs(Body.Velocity.Y), 0f, 0.25f);
        float held = Height;
        Run(300, () => { });
        _output.WriteLine($"climb {climbAfterOne:0.00} / {climbAfterTwo:0.00} m/s; height {held:0.00} m drifted {Height - held:0.000} m in 5 s");
        Assert.InRange(Height - held, -0.15f, 0.15f);

        // A tap is a small nudge, not a launch.
        Keys.TapBetweenFrames(Key.W);
        Run(120, () => { });
        Assert.InRange(Height - held, -0.15f, 0.3f);

        // Held S sinks steadily down to the ground, where the throttle winds down to idle.
        Keys.Press(Key.S);
        Run(60, () => { });
        Assert.InRange(Body.Velocity.Y, -1.2f * KeyboardAssist.SinkMetersPerSecond, -0.6f * KeyboardAssist.SinkMetersPerSecond);
        Run(60 * 10, () => { }, until: () => assist.Throttle <= 0f);
        Keys.Release(Key.S);
        Assert.Equal(0f, assist.Throttle);
        Assert.InRange(Height, 0f, 0.15f);
        Assert.False(_t.Host.Scenes.FindFirst<CrashRecovery>()!.IsCrashed);

        // The stick eases in: a quarter of the way after 0.1 s, full after 0.4 s, centred soon after release.
        Keys.Press(Key.Right);
        Run(6, () => { });
        Assert.InRange(Input.LastOutput.Roll, 0.2f, 0.3f);
        Run(24, () => { });
        Assert.Equal(1f, Input.LastOutput.Roll);
        Keys.Release(Key.Right);
        Run(12, () => { });
        Assert.Equal(0f, Input.LastOutput.Roll);

        Tap(Key.Space);
        Run(1, () => { });
        Assert.False(Input.IsArmed);
        Assert.Equal(0f, assist.Throttle);
        Assert.Equal(0f, Input.LastOutput.Throttle);
        Tap(Key.T);
        Keys.Press(Key.W);
        Run(2, () => { });
        Assert.Equal(1f, Input.LastOutput.Throttle); // assist off: W is full throttle again
    }

    /// <summary>
    /// The keyboard pilot's height: W while well below the wanted height, S while well above, hands off near it
    /// (the assist holds what it has).
    /// </summary>
    private void HoldHeight(float target)
    {
        float error = target - Height;
        Set(Key.W, error > 0.25f);
        Set(Key.S, error < -0.25f);
    }

    // Near the ground S is pulsed, a third of the time, so the pad is met at walking pace.
    private void Descend()
    {
        Keys.Release(Key.W);
        Set(Key.S, Height > 1.2f || frame % 6 < 2);
    }

    /// <summary>A pilot's eye for the pad: lean towards it, never more than a moderate tilt, slow down on arrival.</summary>
    private void Steer(Vector2 target, float maxSpeed)
    {
        var p = Drone.Transform.Position;
        var v = Body.Velocity;
        var toTarget = target - new Vector2(p.X, p.Z);
        var wanted = toTarget * 0.6f;
        if (wanted.Length() > maxSpeed)
        {
            wanted = Vector2.Normalize(wanted) * maxSpeed;
        }

        var error = wanted - new Vector2(v.X, v.Z);
        var right = Drone.Transform.Right;
        var forward = Drone.Transform.Forward;
        float side = error.X * right.X + error.Y * right.Z;
        float ahead = error.X * forward.X + error.Y * forward.Z;
        var state = Drone.CurrentState;
        Lean(Key.Right, Key.Left, side, state.RollAngle);
        Lean(Key.Up, Key.Down, ahead, state.PitchAngle);
    }

    private void Lean(Key positive, Key negative, float error, float tilt)
    {
        const float Dead = 0.12f;
        const float MaxTilt = 14f;
        bool push = error > Dead && tilt < MaxTilt;
        bool pull = error < -Dead && tilt > -MaxTilt;
        Set(positive, push);
        Set(negative, pull);
    }

    private void Set(Key key, bool down)
    {
        if (down)
        {
            Keys.Press(key);
        }
        else
        {
            Keys.Release(key);
        }
    }

    private void ReleaseSticks()
    {
        foreach (var key in new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.Q, Key.E })
        {
            Keys.Release(key);
        }
    }

    private float HorizontalDistance()
    {
        var p = Drone.Transform.Position;
        return Vector2.Distance(new Vector2(p.X, p.Z), PadCentre);
    }

    private float HorizontalSpeed() => new Vector2(Body.Velocity.X, Body.Velocity.Z).Length();

    private void Tap(Key key)
    {
        Keys.Tap(key);
        Run(1, () => { });
    }

    /// <summary>Runs up to <paramref name="frames"/> frames, the pilot acting before each; returns the frames run.</summary>
    private int Run(int frames, Action pilot, Func<bool>? until = null)
    {
        for (int i = 0; i < frames; i++)
        {
            if (until is not null && until())
            {
                return i;
            }

            pilot();
            _t.Host.RunFrame(Frame);
            frame++;
        }

        if (until is not null)
        {
            Assert.True(until(), $"not reached within {frames} frames; drone at {Drone.Transform.Position}, velocity {Body.Velocity}");
        }

        return frames;
    }
}
