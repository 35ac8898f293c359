/*
 * Measures how many bytes the RC input, touch input and calibration/failsafe overlay add to a run
 * of frames. BytesPerFrames builds a fresh host for a scene, warms it up and counts the bytes of
 * the measured frames; each test calls it with and without the input components, so the cost of
 * the host and drone cancels out. Standing texts must add nothing, while changing texts may add
 * about one short string per change. The command deck flag is static and has to be cleared before
 * measuring.
 */
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Flight;
using Hoverkin.Input;
using Hoverkin.UI;
using Xunit.Abstractions;

namespace Hoverkin.Game.Tests.Input;

// Reads the command deck flag through the overlay.
[Collection(ProcessWideState.Name)]
public sealed class InputAllocationTests
{
    private const int WarmUpFrames = 120;
    private const int MeasuredFrames = 600;
    private readonly ITestOutputHelper output;

    public InputAllocationTests(ITestOutputHelper output) => this.output = output;

    public enum Scene
    {
        GamepadLive,
        TransmitterLive,
        KeyboardFallback,
        TouchFallback,
        SignalLost,
    }

    [Theory]
    [InlineData(Scene.GamepadLive)]
    [InlineData(Scene.TransmitterLive)]
    [InlineData(Scene.KeyboardFallback)]
    [InlineData(Scene.TouchFallback)]
    [InlineData(Scene.SignalLost)]
    public void InputAndOverlayAllocateNothingPerFrameWhileTextsStand(Scene scene)
    {
        SimulatorMenuController.IsVisible = false;
        long baseline = BytesPerFrames(scene, withInput: false);
        long measured = BytesPerFrames(scene, withInput: true);
        output.WriteLine($"{scene}: {MeasuredFrames} frames, baseline {baseline} B, with input and overlay {measured} B");

        // Exact equality, with no tolerance: a single small allocation within the 600 frames
        // already fails the scene.
        Assert.Equal(baseline, measured);
    }

    [Fact]
    public void ChangingTextsAllocateOnlyWhenTheyChange()
    {
        SimulatorMenuController.IsVisible = false;

        // Signal lost with the count ticking: "Lost 0.0s" changes every sixth frame at 60 fps.
        long ticking = BytesPerFrames(Scene.SignalLost, withInput: true, keepCounting: true) - BytesPerFrames(Scene.SignalLost, withInput: false, keepCounting: true);

        // Calibrating: the sample count changes every frame.
        long calibrating = BytesPerFrames(Scene.GamepadLive, withInput: true, calibrate: true) - BytesPerFrames(Scene.GamepadLive, withInput: false, calibrate: true);
        output.WriteLine($"lost and counting: {ticking} B over {MeasuredFrames} frames; calibrating: {calibrating} B over {MeasuredFrames} frames");

        // One short string per change of a shown text (100 and 600 changes), nothing more.
        Assert.InRange(ticking, 1, 100 * 96);
        // The cap is 600 × 96 = 57,600 bytes, against 9,600 for the ticking count. The lower bound
        // of 1 makes sure the text did change during the measurement, so a frozen overlay cannot
        // pass.
        Assert.InRange(calibrating, 1, MeasuredFrames * 96);
    }

    /// <summary>
    /// Both runs of a pair must get the same scene, keepCounting and calibrate values, because
    /// these also choose how the frames are run and measured below. Only withInput may differ, or
    /// the difference no longer shows the input's share.
    /// </summary>
    private static long BytesPerFrames(Scene scene, bool withInput, bool keepCounting = false, bool calibrate = false)
    {
        using var test = new GameTestHost();
        var host = test.Host;
        var drone = host.AddDrone();
        RcInput? input = null;
        if (withInput)
        {
            var pilot = host.CreateObject("Pilot");
            input = pilot.AddComponent<RcInput>();
            input.drone = drone;
            pilot.AddComponent<TouchFlightInput>();
            pilot.AddComponent<CalibrationFailsafeHud>();
        }

        // Devices and held keys are set up in the baseline run too, so whatever they cost falls on
        // both sides of the comparison.
        switch (scene)
        {
            case Scene.GamepadLive:
                host.Devices.Gamepad = new ScriptedGamepad { LeftStickX = 0.3f, RightTrigger = 0.6f };
                break;
            case Scene.TransmitterLive:
                var stick = new ScriptedJoystick();
                stick.SetRawAxis(0, 0.2f);
                stick.SetRawAxis(2, 0.1f);
                host.Devices.Joystick = stick;
                break;
            case Scene.KeyboardFallback:
                test.Backend.Keyboard.Press(Key.W);
                test.Backend.Keyboard.Press(Key.Right);
                break;
            case Scene.TouchFallback:
                var screen = new ScriptedTouchScreen();
                screen.Touches.Add(new Touch(0, new Vector2(300f, 200f), TouchPhase.Moved));
                screen.Touches.Add(new Touch(1, new Vector2(1000f, 500f), TouchPhase.Stationary));
                host.Devices.Touchscreen = screen;
                break;
            case Scene.SignalLost:
                // No device is plugged in here, and with the touch fallback off as well nothing is
                // left to fly with. The baseline run has no input component to change.
                if (input is not null)
                {
                    input.touchFallback = false;
                }

                break;
        }

        // First-time work happens here, outside the measurement. Calibration starts only
        // afterwards, so that its sample count is still rising in the measured frames.
        host.RunFrames(WarmUpFrames);
        if (calibrate)
        {
            input?.BeginCalibration();
        }

        if (scene == Scene.SignalLost && !keepCounting)
        {
            // Stop the lost-seconds text from changing: no frame time passes, frames still run.
            return Allocations.SteadyBytes(() =>
            {
                for (int i = 0; i < MeasuredFrames; i++)
                {
                    host.RunFrame(0f);
                }
            });
        }

        // A count that keeps ticking or a calibration run changes its text from one window to the next: measured once.
        Action frames = () => host.RunFrames(MeasuredFrames);
        return keepCounting || calibrate ? Allocations.Bytes(frames) : Allocations.SteadyBytes(frames);
    }
}
