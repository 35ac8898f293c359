/*
 * Runs RcInput frame by frame on an RcRig with scripted devices and compares the sample it hands
 * on with worked-out values. Settings that must be in place at start go in through the rig's
 * callback, while devices are plugged in, changed or set to null between frames and take effect on
 * the next Run or Tap. The tests pin down which source supplies the values, how a missing signal
 * leads to the failsafe and blocks arming, and how a calibration run samples, completes and
 * corrects later readings. Two counts recur: at the rig's frame length the failsafe trips on the
 * fourth frame without signal, and a calibration needs ten sampled frames.
 */
using Hoverkin.Engine.Devices;
using Hoverkin.Flight;
using Hoverkin.Input;

namespace Hoverkin.Game.Tests.Input;

public class RcInputTests
{
    /// <summary>
    /// Makes the stick response a straight line so that raw values reach the output unbent. Pass it
    /// to the rig's constructor, because the input copies both fields into its profile when it
    /// starts and would not see them later.
    /// </summary>
    private static void Linear(RcInput input)
    {
        input.deadzone = 0f;
        input.expo = 0f;
    }

    /// <summary>
    /// Disabled differs from None: a disabled joystick is still plugged in and can still supply the
    /// values, but it does not make the signal live.
    /// </summary>
    public enum Stick
    {
        None,
        Enabled,
        Disabled,
    }

    // Joystick raw: x 0.4, y -0.6 (forward 0.6), lever 0.2 (throttle 0.6), twist -0.3.
    // Gamepad: left (0.3, -0.2), right x 0.5, triggers L 0.2 R 0.8 (throttle 0.8).
    public static TheoryData<Stick, bool, bool, bool, float, float, float, float> Sources => new()
    {
        // joystick, gamepad, touchFallback, live, roll, pitch, yaw, throttle
        { Stick.Enabled, false, true, true, 0.4f, 0.6f, -0.3f, 0.6f },
        { Stick.Enabled, true, true, true, 0.4f, 0.6f, -0.3f, 0.6f },    // a present joystick supplies the values
        { Stick.Disabled, true, true, true, 0.4f, 0.6f, -0.3f, 0.6f },   // even when only the gamepad makes it live
        { Stick.Disabled, false, false, false, 0.4f, 0.6f, -0.3f, 0.6f }, // not live: corrected sticks, raw throttle clamped
        { Stick.Disabled, false, true, false, 0f, 0f, 0f, 0f },          // not live: keyboard flight, nothing held
        { Stick.None, true, true, true, 0.3f, -0.2f, 0.5f, 0.8f },
        { Stick.None, false, false, false, 0f, 0f, 0f, 0.5f },
        { Stick.None, false, true, false, 0f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void SourceFollowsTheDeviceSet(Stick stick, bool gamepad, bool touchFallback, bool live, float roll, float pitch, float yaw, float throttle)
    {
        using var rig = new RcRig(i =>
        {
            Linear(i);
            i.touchFallback = touchFallback;
        });
        if (stick != Stick.None)
        {
            // Pushing the stick forward is negative y, so -0.6 becomes pitch 0.6. The lever's -1
            // to 1 maps to 0 to 1, so 0.2 gives throttle (0.2 + 1) / 2 = 0.6.
            rig.PlugJoystick(0.4f, -0.6f, 0.2f, -0.3f, stick == Stick.Enabled);
        }

        if (gamepad)
        {
            // The triggers work against each other around the middle: 0.5 + (0.8 - 0.2) / 2 = 0.8.
            rig.PlugGamepad(0.3f, -0.2f, 0.5f, 0.2f, 0.8f);
        }

        rig.Run();

        var output = rig.Input.LastOutput;
        Assert.Equal(live, rig.Input.HasLiveSignal);
        Assert.Equal(live, rig.Input.ExternalSignalSeen);
        // The fallback counts as used just when no signal is live and it is allowed, even if a
        // disabled joystick is plugged in.
        Assert.Equal(!live && touchFallback, rig.Input.UsingTouchFallback);
        Assert.Equal(roll, output.Roll, 5);
        Assert.Equal(pitch, output.Pitch, 5);
        Assert.Equal(yaw, output.Yaw, 5);
        Assert.Equal(throttle, output.Throttle, 5);
    }

    [Fact]
    public void StartCopiesDeadzoneAndExpoIntoTheProfile()
    {
        using var rig = new RcRig(i =>
        {
            i.deadzone = 0.2f;
            i.expo = 0.7f;
        });
        rig.Run();

        Assert.Equal((0.2f, 0.7f), (rig.Input.Calibration.deadzone, rig.Input.Calibration.expo));
    }

    [Fact]
    public void KeyboardFlightBypassesCalibrationAndClampsThrottle()
    {
        // The inverted roll is the probe: if keyboard values went through the calibration, the
        // Right key would give roll -1 instead of 1.
        using var rig = new RcRig(i => i.calibration.invertRoll = true);
        rig.Keyboard.Press(Key.Right);
        rig.Keyboard.Press(Key.Down);
        rig.Keyboard.Press(Key.Q);
        rig.Keyboard.Press(Key.S);
        rig.Run();

        // Throttle with no key held is 0 already, so S can only push it below the range, and the
        // output must stay at 0.
        Assert.Equal(new FlightInputSample(1f, -1f, -1f, 0f, false, FlightMode.Acro), rig.Input.LastOutput);

        rig.Keyboard.Release(Key.S);
        rig.Keyboard.Press(Key.W);
        rig.Keyboard.Press(Key.Left);
        rig.Run();

        // Right is still held, so Left cancels it to roll 0. Down and Q also stay pressed and keep
        // pitch and yaw at -1.
        Assert.Equal(new FlightInputSample(0f, -1f, -1f, 1f, false, FlightMode.Acro), rig.Input.LastOutput);
    }

    [Fact]
    public void TouchSticksFlyWhenATouchscreenIsPresent()
    {
        using var rig = new RcRig();
        var touch = rig.Host.CreateObject("Touch").AddComponent<TouchFlightInput>();
        // Stops the component from reading a touchscreen, so the stick positions set below stay in
        // force.
        touch.readTouchscreen = false;
        touch.SetLayout(TouchFlightInput.Layout.DualStick);
        touch.SetSticks(new System.Numerics.Vector2(0.2f, 0.6f), new System.Numerics.Vector2(-0.5f, 0.3f));
        rig.Keyboard.Press(Key.W);
        rig.Run();

        // No touchscreen: the keyboard flies, the touch component is not consulted.
        Assert.Equal(1f, rig.Input.LastOutput.Throttle);

        rig.Devices.Touchscreen = new ScriptedTouchScreen();
        rig.Run();

        // The test never assigns touchInput, so the input must have found the component itself.
        Assert.Same(touch, rig.Input.touchInput);
        // The left stick carries yaw and throttle, the right one roll and pitch. A left height of
        // 0.6 becomes throttle (0.6 + 1) / 2 = 0.8.
        Assert.Equal(new FlightInputSample(-0.5f, 0.3f, 0.2f, 0.8f, false, FlightMode.Acro), rig.Input.LastOutput);
    }

    [Fact]
    public void NoDevicesWithFallbackNeverTripsTheFailsafe()
    {
        using var rig = new RcRig();
        // Forty frames are ten times what trips the failsafe elsewhere. With the fallback allowed
        // and no device ever seen, nothing has been lost, so the timer must stay at 0.
        rig.Run(40);

        Assert.False(rig.Input.SignalLost);
        Assert.Equal(0f, rig.Input.SignalLostForSeconds);
        Assert.Equal(new FlightInputSample(0f, 0f, 0f, 0f, false, FlightMode.Acro), rig.Input.LastOutput);

        // Without a keyboard the fallback has no source left. A raw lever of 0 then reads as half
        // throttle, unlike the 0 of an idle keyboard.
        rig.Devices.Keyboard = null;
        rig.Run();

        Assert.Equal(0.5f, rig.Input.LastOutput.Throttle); // the corrected neutral values
        Assert.False(rig.Input.SignalLost);
    }

    [Theory]
    [InlineData(1f, RcRig.Frame, 4)]
    [InlineData(0f, RcRig.Frame, 4)]     // paused: the watchdog runs on real time
    [InlineData(0.25f, RcRig.Frame, 4)]
    [InlineData(0f, 0.3f, 2)]            // long frames count in full, not clamped like game time
    [InlineData(1f, 0.25f, 2)]
    public void WithoutFallbackNoDeviceDisarmsAfterTimeoutOfRealTime(float timeScale, float frame, int framesToTrip)
    {
        using var rig = new RcRig(i => i.touchFallback = false);
        rig.Host.Time.TimeScale = timeScale;
        rig.Host.RunFrame(frame);
        // A signal that is missing but not yet lost still lets the pilot arm, which gives the
        // timeout something to disarm.
        rig.Input.SetArmed(true);
        Assert.True(rig.Input.IsArmed);

        // framesToTrip counts from the first frame, which ran above. For 4, the loop runs frames
        // two and three and the call after it runs the fourth. For 2, the loop is skipped and the
        // second frame trips.
        for (int i = 2; i < framesToTrip; i++)
        {
            Assert.False(rig.Input.SignalLost);
            rig.Host.RunFrame(frame);
        }

        Assert.False(rig.Input.SignalLost);
        rig.Host.RunFrame(frame);
        Assert.True(rig.Input.SignalLost);
        Assert.False(rig.Input.IsArmed);
        Assert.True(rig.Input.RequiresManualRearm);
        Assert.Equal(0.5f, rig.Input.LastOutput.Throttle);
        Assert.False(rig.Input.LastOutput.Armed);
    }

    [Fact]
    public void GamepadAtRestGivesHalfThrottle()
    {
        // Both triggers at rest give 0.5 + (0 - 0) / 2, so an untouched gamepad asks for half
        // throttle, not for none.
        using var rig = new RcRig();
        rig.PlugGamepad();
        rig.Run();

        Assert.Equal(new FlightInputSample(0f, 0f, 0f, 0.5f, false, FlightMode.Acro), rig.Input.LastOutput);
    }

    [Fact]
    public void TheAuthoredArmStatePassesTheGateAndWritingItLaterArmsNothing()
    {
        // Set before the input starts, the field counts as a request to arm, which the live
        // gamepad lets through on the first frame.
        using var rig = new RcRig(i => i.armed = true);
        var drone = rig.AddDrone();
        rig.PlugGamepad();
        rig.Run();
        Assert.True(drone.IsArmed);

        rig.Devices.Gamepad = null;
        // One frame more than the four that trip the failsafe.
        rig.Run(5);
        Assert.True(rig.Input.RequiresManualRearm);
        Assert.False(drone.IsArmed);

        // Only the gate arms: the authored field is the start value, not a back door.
        rig.Input.armed = true;
        rig.Run();
        Assert.False(rig.Input.IsArmed);
        Assert.False(drone.IsArmed);
    }

    [Fact]
    public void UnpluggingTheGamepadInFlightDisarmsAndBlocksArmingUntilADeviceIsBack()
    {
        using var rig = new RcRig();
        var drone = rig.AddDrone();
        var pad = rig.PlugGamepad(rightTrigger: 0.4f);
        rig.Tap(Key.Space);
        Assert.True(rig.Input.IsArmed);
        Assert.True(drone.IsArmed);
        // 0.5 + 0.4 / 2 = 0.7 from the right trigger alone.
        Assert.Equal(0.7f, drone.CurrentThrottle, 5);

        rig.Devices.Gamepad = null;
        rig.Keyboard.Press(Key.W);
        rig.Keyboard.Press(Key.Right);
        // Three frames stay one short of the timeout, so the fallback still flies the armed drone.
        rig.Run(3);

        // Keyboard values are read, the drone still flies them, but the signal counts as missing.
        Assert.Equal(new FlightInputSample(1f, 0f, 0f, 1f, true, FlightMode.Acro), rig.Input.LastOutput);
        Assert.True(rig.Input.UsingTouchFallback);
        Assert.False(rig.Input.HasLiveSignal);
        Assert.Equal(3 * RcRig.Frame, rig.Input.SignalLostForSeconds);
        Assert.False(rig.Input.SignalLost);

        Assert.True(drone.IsArmed);
        Assert.Equal(1f, drone.CurrentThrottle);

        // The fourth frame without signal trips the failsafe, and the disarm reaches the drone in
        // that same frame.
        rig.Run();
        Assert.True(rig.Input.SignalLost);
        Assert.False(rig.Input.IsArmed);
        Assert.False(drone.IsArmed);
        Assert.True(rig.Input.RequiresManualRearm);

        // The key and SetArmed must both be refused, so neither gets round the lock.
        rig.Tap(Key.Space);
        Assert.False(rig.Input.IsArmed);
        rig.Input.SetArmed(true);
        Assert.False(rig.Input.IsArmed);
        rig.Run(20);
        Assert.True(rig.Input.RequiresManualRearm);   // never cleared without an external signal

        // One frame with the device back clears the loss and the lock together, but it must not
        // restore the armed state from before.
        rig.Devices.Gamepad = pad;
        rig.Run();
        Assert.False(rig.Input.SignalLost);
        Assert.False(rig.Input.RequiresManualRearm);
        Assert.False(rig.Input.IsArmed);              // the pilot must arm again

        rig.Tap(Key.Space);
        Assert.True(rig.Input.IsArmed);
        Assert.True(drone.IsArmed);
        Assert.Equal(0.7f, drone.CurrentThrottle, 5);
    }

    [Fact]
    public void DroneReceivesTheFrameInputAndItsPhysicsStepsUseIt()
    {
        using var rig = new RcRig(Linear);
        var drone = rig.AddDrone();
        // Throttle is 0.5 + 0.6 / 2 = 0.8.
        rig.PlugGamepad(0.5f, -0.25f, 0.75f, rightTrigger: 0.6f);
        rig.Input.SetMode(FlightMode.Horizon);
        rig.Tap(Key.Space);

        Assert.Equal((true, FlightMode.Horizon, 0.8f), (drone.IsArmed, drone.Mode, drone.CurrentThrottle));

        rig.Run();
        Assert.Equal(new FlightInputSample(0.5f, -0.25f, 0.75f, 0.8f, true, FlightMode.Horizon), drone.CurrentInput);

        // The reference goes first and the disarm follows, so the drone keeps the last state it
        // was handed while the input itself moves on.
        rig.Input.drone = null;
        rig.Input.SetArmed(false);
        rig.Run(2);
        Assert.True(drone.IsArmed);   // an empty reference hands nothing on, the rest still runs
        Assert.False(rig.Input.LastOutput.Armed);
    }

    [Theory]
    [InlineData(FailsafeAction.HoldLast)]
    [InlineData(FailsafeAction.Land)]
    public void ArmingIsRefusedWhileTheSignalIsLostWithoutManualRearm(FailsafeAction action)
    {
        using var rig = new RcRig(i => i.failsafe.Action = action);
        var pad = rig.PlugGamepad();
        rig.Run();
        rig.Devices.Gamepad = null;
        // Four frames trip the failsafe. These two actions set no manual rearm lock, so the
        // refusals below rest on the lost signal alone.
        rig.Run(4);
        Assert.True(rig.Input.SignalLost);
        Assert.False(rig.Input.RequiresManualRearm);

        rig.Input.SetArmed(true);
        rig.Tap(Key.Space);
        Assert.False(rig.Input.IsArmed);

        rig.Devices.Gamepad = pad;
        rig.Run();
        // With the signal back and no lock to clear, one tap arms again.
        rig.Tap(Key.Space);
        Assert.True(rig.Input.IsArmed);
        rig.Input.SetArmed(false);
        Assert.False(rig.Input.IsArmed);
    }

    // Touch sticks give yaw 0.3, roll 0.5, pitch -0.4 and the throttle from the left stick's height.
    [Theory]
    [InlineData(FailsafeAction.HoldLast, 0.6f, 0f, 0f, 0f, 0.8f, true)]
    [InlineData(FailsafeAction.Land, 0.6f, 0f, 0f, 0f, 0.25f, true)]
    [InlineData(FailsafeAction.Land, -0.8f, 0f, 0f, 0f, 0.1f, true)]
    [InlineData(FailsafeAction.Disarm, 0.6f, 0.5f, -0.4f, 0.3f, 0.8f, false)]
    public void FailsafeActionShapesTheHandedInputWhileLost(FailsafeAction action, float leftY, float roll, float pitch, float yaw, float throttle, bool armed)
    {
        // HoldLast and Land both centre the sticks and stay armed. HoldLast keeps the throttle,
        // 0.8 from a left height of 0.6, while Land limits it to 0.25 and leaves a lower one
        // alone: height -0.8 gives 0.1, which stays 0.1. Disarm passes sticks and throttle on
        // unchanged and clears the armed state.
        using var rig = new RcRig(i => i.failsafe.Action = action);
        var touch = rig.Host.CreateObject("Touch").AddComponent<TouchFlightInput>();
        touch.readTouchscreen = false;
        touch.SetLayout(TouchFlightInput.Layout.DualStick);
        touch.SetSticks(new System.Numerics.Vector2(0.3f, leftY), new System.Numerics.Vector2(0.5f, -0.4f));
        // With no touchscreen present a keyboard would be read first, so it is removed to let the
        // touch sticks supply the fallback values.
        rig.Devices.Keyboard = null;
        // The failsafe needs a signal to lose: the gamepad is seen for one frame, then taken away.
        rig.PlugGamepad();
        rig.Run();
        rig.Input.SetArmed(true);
        rig.Devices.Gamepad = null;

        // Before the timeout the fallback values pass through in full and armed, whatever the
        // action.
        rig.Run(3);
        var beforeTimeout = rig.Input.LastOutput;
        Assert.Equal((0.5f, -0.4f, 0.3f, true), (beforeTimeout.Roll, beforeTimeout.Pitch, beforeTimeout.Yaw, beforeTimeout.Armed));

        rig.Run();
        var output = rig.Input.LastOutput;
        Assert.True(rig.Input.SignalLost);
        Assert.Equal(roll, output.Roll, 5);
        Assert.Equal(pitch, output.Pitch, 5);
        Assert.Equal(yaw, output.Yaw, 5);
        Assert.Equal(throttle, output.Throttle, 5);
        Assert.Equal(armed, output.Armed);
        Assert.Equal(armed, rig.Input.IsArmed);
    }

    [Fact]
    public void ModeKeysAndSetModeSwitchInAnySource()
    {
        using var rig = new RcRig();
        // No device is plugged in yet, so the first key acts during keyboard flight and the later
        // ones with a gamepad.
        rig.Tap(Key.Alpha2);
        Assert.Equal(FlightMode.Angle, rig.Input.Mode);
        rig.PlugGamepad();
        rig.Tap(Key.Alpha3);
        Assert.Equal(FlightMode.Horizon, rig.Input.LastOutput.Mode);
        rig.Tap(Key.Alpha1);
        Assert.Equal(FlightMode.Acro, rig.Input.Mode);
        rig.Input.SetMode(FlightMode.Angle);
        // LastOutput is built by a frame, so the mode set by the call shows there only after a
        // run.
        rig.Run();
        Assert.Equal(FlightMode.Angle, rig.Input.LastOutput.Mode);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(14, true)]
    public void CalibrationNeedsTenSampledFrames(int frames, bool completes)
    {
        using var rig = new RcRig();
        rig.PlugGamepad(0.04f, -0.02f, 0.06f);
        // Lets the input start and read the gamepad before sampling, so the count below covers
        // just the frames of the run.
        rig.Run();
        rig.Input.BeginCalibration();
        rig.Run(frames);

        Assert.Equal(frames, rig.Input.CalibrationSampleCount);
        // With too few samples the call returns false, leaves the profile untouched and keeps the
        // run open.
        Assert.Equal(completes, rig.Input.CompleteCalibration());
        Assert.Equal(!completes, rig.Input.IsCalibrating);
        var profile = rig.Input.Calibration;
        Assert.Equal(completes ? 0.04f : 0f, profile.rollCenter, 5);
        Assert.Equal(completes ? -0.02f : 0f, profile.pitchCenter, 5);
        Assert.Equal(completes ? 0.06f : 0f, profile.yawCenter, 5);

        if (!completes)
        {
            // The samples so far were kept, so one more frame brings nine to ten and the same run
            // completes.
            rig.Run();
            Assert.True(rig.Input.CompleteCalibration());
        }
    }

    [Fact]
    public void CalibrationWithoutARunOrWithoutSignalCompletesNothing()
    {
        using var rig = new RcRig();
        // No run has begun, so there is nothing to complete.
        Assert.False(rig.Input.CompleteCalibration());

        rig.Input.BeginCalibration();
        rig.Keyboard.Press(Key.W);
        // Twelve frames would be enough with a live device, which shows that the missing signal,
        // not the length, stops the run.
        rig.Run(12);

        // Frames without an external signal pass unsampled and normal input resumes, still disarmed.
        Assert.Equal(0, rig.Input.CalibrationSampleCount);
        Assert.Equal(new FlightInputSample(0f, 0f, 0f, 1f, false, FlightMode.Acro), rig.Input.LastOutput);
        Assert.False(rig.Input.CompleteCalibration());
        Assert.True(rig.Input.IsCalibrating);
    }

    // Lever positions per frame (raw trigger of a gamepad's right trigger 0..1 gives 0.5..1, half the raw range).
    // A run whose lever travelled less than half the raw range keeps the range it had: pilots are told to keep
    // the sticks centred, and a still lever once made 5 % throttle read as half.
    [Theory]
    [InlineData(new[] { 0f }, 0f, 1f, true)]                        // never moved: the kept range
    [InlineData(new[] { 0f, 1f, 0.4f }, 0.5f, 1f, false)]          // whole travel: measured
    [InlineData(new[] { 0.2f, 0.3f, 0.22f }, 0f, 1f, true)]        // short travel: the kept range
    [InlineData(new[] { 0.2f, 0.5f, 0.22f }, 0f, 1f, true)]
    public void CalibrationMeasuresTheThrottleTravelOnlyWhenTheLeverTravels(float[] rightTriggers, float expectedMin, float expectedMax, bool kept)
    {
        using var rig = new RcRig();
        var pad = rig.PlugGamepad();
        rig.Run();
        rig.Input.BeginCalibration();
        // Ten frames are the least a run accepts, and the index wraps so that three positions fill
        // them. Triggers of 0.2 to 0.5 read as 0.6 to 0.75, a travel of 0.15, which is too short.
        // From 0 to 1 they read as 0.5 to 1, exactly half the range, which is enough.
        for (int i = 0; i < 10; i++)
        {
            pad.RightTrigger = rightTriggers[i % rightTriggers.Length];
            rig.Run();
        }

        Assert.True(rig.Input.CompleteCalibration());
        Assert.Equal(expectedMin, rig.Input.Calibration.throttleMin, 5);
        Assert.Equal(expectedMax, rig.Input.Calibration.throttleMax, 5);
        Assert.Equal(kept, rig.Input.ThrottleRangeKept);
    }

    [Fact]
    public void AStillLeverKeepsTheRangeOfAnEarlierRun()
    {
        using var rig = new RcRig();
        var pad = rig.PlugGamepad();
        rig.Run();
        rig.Input.BeginCalibration();
        // Both ends of the trigger are reached, so this first run measures 0.5 to 1, the range
        // that the second run has to keep.
        foreach (float t in new[] { 0f, 1f, 0f, 1f, 0.5f, 0f, 1f, 0f, 1f, 0f })
        {
            pad.RightTrigger = t;
            rig.Run();
        }

        Assert.True(rig.Input.CompleteCalibration());
        rig.Input.BeginCalibration();
        // A trigger held at 0.05 reads as 0.525 throughout, so this run has no travel to measure.
        pad.RightTrigger = 0.05f;
        rig.Run(10);
        Assert.True(rig.Input.CompleteCalibration());

        Assert.Equal((0.5f, 1f), (rig.Input.Calibration.throttleMin, rig.Input.Calibration.throttleMax));
        rig.Run();
        // (0.525 - 0.5) / (1 - 0.5) = 0.05. Over a range of 0 to 1 the same lever would read
        // 0.525.
        Assert.Equal(0.05f, rig.Input.LastOutput.Throttle, 4); // 5 % lever reads 5 %, not 50 %
    }

    [Fact]
    public void CalibratedProfileCorrectsLaterReadings()
    {
        using var rig = new RcRig(Linear);
        // The stick rests at 0.1, which the run must take as the roll centre.
        var pad = rig.PlugGamepad(0.1f, 0f, 0f, rightTrigger: 0f);
        rig.Run();
        rig.Input.BeginCalibration();
        // Five frames at each end of the trigger add up to the ten samples needed and give the
        // lever its full travel.
        rig.Run(5);
        pad.RightTrigger = 1f;
        rig.Run(5);
        Assert.True(rig.Input.CompleteCalibration());

        pad.LeftStickX = 0.6f;
        pad.RightTrigger = 0.5f; // raw 0.75 in a travel of 0.5..1
        rig.Run();

        // The centre is subtracted without stretching the rest of the travel: 0.6 - 0.1 = 0.5.
        Assert.Equal(0.5f, rig.Input.LastOutput.Roll, 5);
        Assert.Equal(0.5f, rig.Input.LastOutput.Throttle, 4);
    }

    [Fact]
    public void SamplingHandsNeutralInputAndSkipsSwitchesAndWatchdog()
    {
        using var rig = new RcRig();
        rig.PlugGamepad(0.8f, 0.5f, -0.6f, rightTrigger: 1f);
        rig.Tap(Key.Space);
        Assert.True(rig.Input.IsArmed);

        // Starting a run disarms at once, with no frame needed in between.
        rig.Input.BeginCalibration();
        Assert.False(rig.Input.IsArmed);
        // Both taps fall into the sampling frames, where the mode and arm keys must have no
        // effect.
        rig.Tap(Key.Alpha2);
        rig.Tap(Key.Space);

        Assert.Equal(FlightMode.Acro, rig.Input.Mode);
        Assert.False(rig.Input.IsArmed);
        // The drone gets throttle 0 while sampling, although the trigger is held fully down.
        Assert.Equal(new FlightInputSample(0f, 0f, 0f, 0f, false, FlightMode.Acro), rig.Input.LastOutput);

        // Cancelling drops the samples, so the 0.8 roll read during the run does not become the
        // centre.
        rig.Input.CancelCalibration();
        Assert.False(rig.Input.IsCalibrating);
        Assert.Equal(0f, rig.Input.Calibration.rollCenter);
        rig.Run();
        Assert.False(rig.Input.IsArmed);      // cancelling leaves the drone disarmed
        Assert.Equal(1f, rig.Input.LastOutput.Throttle);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void BrokenReadingsCountAsNeutralEverywhere(float broken)
    {
        using var rig = new RcRig();
        // Both sticks and the left trigger are broken and the right trigger is sound. Each broken
        // value counts as 0, which leaves throttle 0.5, and the signal stays live.
        var pad = rig.PlugGamepad(broken, broken, broken, broken, 0f);
        rig.Tap(Key.Space);

        Assert.Equal(new FlightInputSample(0f, 0f, 0f, 0.5f, true, FlightMode.Acro), rig.Input.LastOutput);
        Assert.True(rig.Input.HasLiveSignal);

        rig.Input.BeginCalibration();
        rig.Run(5);
        // The triggers swap roles, so the right one is tested with a broken reading as well.
        pad.RightTrigger = broken;
        pad.LeftTrigger = 0f;
        // The device changes halfway through the run. Five gamepad frames and five joystick frames
        // together make the ten samples.
        rig.Devices.Gamepad = null;
        var stick = rig.PlugJoystick(broken, broken, broken, broken);
        rig.Run(5);
        Assert.True(rig.Input.CompleteCalibration());

        var profile = rig.Input.Calibration;
        // The lever did not travel, so the range before the run stays.
        Assert.Equal((0f, 0f, 0f, 0f, 1f), (profile.rollCenter, profile.pitchCenter, profile.yawCenter, profile.throttleMin, profile.throttleMax));

        // One axis is mended and the others stay broken. Roll is checked only for being finite and
        // positive, because this rig has not switched deadzone and expo off.
        stick.SetRawAxis(0, 0.5f);
        rig.Run();
        Assert.True(float.IsFinite(rig.Input.LastOutput.Roll) && rig.Input.LastOutput.Roll > 0f);
        Assert.Equal(0.5f, rig.Input.LastOutput.Throttle); // the neutral raw lever over the kept 0..1 range
    }

    [Fact]
    public void TapsShorterThanAFrameArmDisarmAndSwitchModesOncePerTap()
    {
        using var rig = new RcRig();
        var drone = rig.AddDrone();
        rig.PlugGamepad();

        // Down and up between two frames: never held, still one press each.
        rig.Keyboard.TapBetweenFrames(Key.Space);
        // Both taps fall between the same two frames, and neither may displace the other.
        rig.Keyboard.TapBetweenFrames(Key.Alpha2);
        rig.Run();
        // The key is already up when the frame runs, so code that asked only whether it is held
        // would miss the tap.
        Assert.False(rig.Keyboard.IsHeld(Key.Space));
        Assert.Equal((true, FlightMode.Angle), (drone.IsArmed, drone.Mode));

        rig.Run(3);
        Assert.True(drone.IsArmed);   // counted once, not again on the following frames

        // Space toggles, so a second tap of the same kind must disarm, while the mode key next to
        // it still takes effect.
        rig.Keyboard.TapBetweenFrames(Key.Space);
        rig.Keyboard.TapBetweenFrames(Key.Alpha3);
        rig.Run();
        Assert.Equal((false, FlightMode.Horizon), (drone.IsArmed, drone.Mode));
    }
}
