/*
 * Runs the stereo split in a simulated flight scene, frame by frame, and checks which camera is
 * the left eye, where the right eye sits and what share of the screen each one gets. Most tests
 * build a small StereoScene, change it with key taps or by moving the drone, and then call
 * AssertEyeRig, which holds the geometry a working split must have. The last two load the whole
 * flight lab scene with a command-line switch instead, since there the switch itself must close
 * the deck and start the split.
 */
using System.Numerics;
using Hoverkin.Demo;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.FpvReference;
using Hoverkin.Game.Tests.Demo;
using Hoverkin.Input;
using Hoverkin.Presentation;
using Hoverkin.Telemetry;
using Hoverkin.UI;
using Hoverkin.XR;

namespace Hoverkin.Game.Tests.XR;

/// <summary>
/// The deck's visibility is a static that these tests read and write, so they share a collection:
/// xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class StereoPresentationControllerTests
{
    private const float Separation = 0.064f;

    /// <summary>A drone with an FPV camera, a chase rig and the stereo preview, no deck.</summary>
    private sealed class StereoScene : IDisposable
    {
        /// <summary>
        /// The scene object stays inactive until the fields are set, so the components first wake
        /// with the authored mode, separation and start view instead of their defaults. The two
        /// frames at the end let the camera rig and the split settle before a test looks at them.
        /// </summary>
        public StereoScene(StereoPresentationMode mode = StereoPresentationMode.Off, float eyeSeparation = Separation, bool chase = true)
        {
            Rig = new FlightSceneRig(realContent: false);
            var h = Rig.Host;
            var droneObject = h.CreateObject("Drone");
            Drone = droneObject.AddComponent<DroneBody>();
            var fpv = h.CreateObject("FPV Camera", droneObject.Transform);
            fpv.Transform.LocalPosition = new Vector3(0f, 0.04f, 0.09f);
            Fpv = fpv.AddComponent<Camera>();
            var sceneObject = h.CreateObject("Flight Scene");
            sceneObject.SetActive(false);
            CameraRig = sceneObject.AddComponent<DroneCameraRig>();
            CameraRig.drone = Drone;
            CameraRig.startInChaseView = chase;
            Stereo = sceneObject.AddComponent<StereoPresentationController>();
            Stereo.mode = mode;
            Stereo.eyeSeparation = eyeSeparation;
            sceneObject.SetActive(true);
            Rig.Frames(2);
        }

        public FlightSceneRig Rig { get; }

        public DroneBody Drone { get; }

        public Camera Fpv { get; }

        public DroneCameraRig CameraRig { get; }

        /// <summary>
        /// Filled in by the camera rig, not by this class, so it can be read only once the
        /// constructor has activated the scene object.
        /// </summary>
        public Camera Chase => CameraRig.chaseCamera!;

        public StereoPresentationController Stereo { get; }

        public void Tap(Key key) => Rig.Tap(key);

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The left eye is the active camera itself, unmoved; the right eye stands the full separation
    /// along that camera's right axis, not half to each side.
    /// </summary>
    private static void AssertEyeRig(StereoPresentationController stereo, Camera left, float separation = Separation)
    {
        var eye = stereo.rightEye!;
        Assert.Same(left, stereo.mainCamera);
        Assert.True(eye.IsActiveAndEnabled);
        Assert.Equal(StereoPresentationController.LeftHalf, left.viewport);
        Assert.Equal(StereoPresentationController.RightHalf, eye.viewport);
        var expected = left.Transform.Position + left.Transform.Right * separation;
        Assert.True(Vector3.Distance(expected, eye.Transform.Position) < 1e-4f, $"eye at {eye.Transform.Position}, expected {expected}");
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.99999 allows a difference of about half a degree.
        Assert.True(Quaternion.Dot(left.Transform.Rotation, eye.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void F11SplitsTheScreenAndF11AgainGivesItBack()
    {
        using var s = new StereoScene();
        // No right eye exists until the first split.
        Assert.Null(s.Stereo.rightEye);
        s.Tap(Key.F11);
        Assert.Equal(StereoPresentationMode.SideBySide, s.Stereo.CurrentMode);
        Assert.Equal(StereoPresentationController.RightEyeName, s.Stereo.rightEye!.SceneObject.Name);
        AssertEyeRig(s.Stereo, s.Chase);

        s.Tap(Key.F11);
        Assert.Equal(StereoPresentationMode.Off, s.Stereo.CurrentMode);
        Assert.Equal(StereoPresentationController.FullScreen, s.Chase.viewport);
        Assert.True(s.Chase.IsActiveAndEnabled);
        // Switching off keeps the right eye's camera and only disables it, hence a check of
        // Enabled and not of null.
        Assert.False(s.Stereo.rightEye!.Enabled);
    }

    [Fact]
    public void AnAuthoredAnaglyphShowsTheSplitAndF11GoesOffThenSideBySide()
    {
        using var s = new StereoScene(StereoPresentationMode.Anaglyph);
        AssertEyeRig(s.Stereo, s.Chase);
        // Anaglyph is left for Off and is not part of the F11 cycle afterwards: the next tap gives
        // SideBySide.
        s.Tap(Key.F11);
        Assert.Equal(StereoPresentationMode.Off, s.Stereo.CurrentMode);
        s.Tap(Key.F11);
        Assert.Equal(StereoPresentationMode.SideBySide, s.Stereo.CurrentMode);
    }

    [Fact]
    public void TheEyesFollowTheActiveCameraAfterC()
    {
        using var s = new StereoScene(StereoPresentationMode.SideBySide);
        AssertEyeRig(s.Stereo, s.Chase);
        s.Tap(Key.C);
        s.Rig.Frames(1);
        Assert.False(s.Chase.Enabled);
        // The camera that lost the view must get its full viewport back, or it would still be
        // confined to the left half when used without the split.
        Assert.Equal(StereoPresentationController.FullScreen, s.Chase.viewport);
        AssertEyeRig(s.Stereo, s.Fpv);
        // The lens must follow too: eyes with different fields of view would show the same object
        // at different sizes.
        Assert.Equal(s.Fpv.fieldOfView, s.Stereo.rightEye!.fieldOfView);
        s.Tap(Key.C);
        s.Rig.Frames(1);
        AssertEyeRig(s.Stereo, s.Chase);
    }

    [Fact]
    public void TheLeftCameraStaysWhereItsRigPutsItThroughAFlight()
    {
        using var s = new StereoScene(StereoPresentationMode.SideBySide, chase: false);
        var local = s.Fpv.Transform.LocalPosition;
        // 20 m forward over two seconds, as an FPV flight would carry the camera.
        for (int i = 0; i < 120; i++)
        {
            // The drone is moved by hand, 1/6 m a frame, and the FPV camera comes along only as
            // its child.
            s.Drone.Transform.Position += new Vector3(0f, 0f, 20f / 120f);
            s.Rig.Frames(1);
        }

        // Compared exactly, because even a tiny offset written to the left camera each frame would
        // add up over 120 frames.
        Assert.Equal(local, s.Fpv.Transform.LocalPosition);
        Assert.True(Vector3.Distance(s.Drone.Transform.TransformPoint(local), s.Fpv.Transform.Position) < 1e-4f);
        AssertEyeRig(s.Stereo, s.Fpv);
    }

    [Fact]
    public void SwitchingOffDoesNotMoveAChaseCameraThatIsFollowingTheDrone()
    {
        using var s = new StereoScene(StereoPresentationMode.SideBySide);
        for (int i = 0; i < 60; i++)
        {
            // After 60 frames the drone is 6 m to the side and 18 m ahead of its start.
            s.Drone.Transform.Position += new Vector3(0.1f, 0f, 0.3f);
            s.Rig.Frames(1);
        }

        var before = s.Chase.Transform.Position;
        // The key goes straight to the keyboard, so exactly one frame lies between the two
        // positions compared.
        s.Rig.Backend.Keyboard.Tap(Key.F11);
        s.Rig.Frames(1);
        // One more frame of following is all that moves it: no jump back to where it started.
        Assert.True(Vector3.Distance(before, s.Chase.Transform.Position) < 0.5f, $"moved {Vector3.Distance(before, s.Chase.Transform.Position):0.00} m");
        // Proves that the camera really followed; one that had stood still all along would pass
        // the distance check as well.
        Assert.True(s.Chase.Transform.Position.Z > 10f);
    }

    [Fact]
    public void TheSplitNeverSwitchesACameraOn()
    {
        using var s = new StereoScene(StereoPresentationMode.SideBySide);
        s.Chase.Enabled = false; // something else took the view away; nothing else is on
        s.Rig.Frames(1);
        // With no active camera to pair with, the right eye has to go dark as well.
        Assert.False(s.Stereo.rightEye!.Enabled);
        // Two taps pass through Off and back to SideBySide, so both switching off and switching on
        // are shown to leave disabled cameras alone.
        s.Tap(Key.F11);
        s.Tap(Key.F11);
        Assert.False(s.Chase.Enabled);
        Assert.False(s.Fpv.Enabled);
        Assert.False(s.Stereo.rightEye!.Enabled);
    }

    /// <summary>
    /// Values are held between 0.01 and 0.2: 0.5 becomes 0.2, while 0 and -1 become 0.01. NaN has
    /// its own row because it compares false with both limits and would slip through a plain clamp;
    /// it falls back to 0.064.
    /// </summary>
    [Theory]
    [InlineData(0.064f, 0.064f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(0f, 0.01f)]
    [InlineData(-1f, 0.01f)]
    [InlineData(float.NaN, 0.064f)]
    public void TheEyeSeparationIsKeptWithinItsLimits(float authored, float used)
    {
        using var s = new StereoScene(StereoPresentationMode.SideBySide, authored);
        Assert.Equal(used, s.Stereo.EffectiveEyeSeparation, 5);
        // The limited value must also be the one that places the eye, not just the one reported.
        AssertEyeRig(s.Stereo, s.Chase, used);
    }

    [Fact]
    public void EachEyeOfA1920By1080ScreenHasHalfTheWidth()
    {
        using var s = new StereoScene(StereoPresentationMode.SideBySide);
        // Half of 1920 is 960, so the aspect is about 0.889 instead of 1.778; with the full-screen
        // value each half would look squeezed.
        Assert.Equal(960f / 1080f, s.Chase.Aspect(1920, 1080), 5);
        Assert.Equal(960f / 1080f, s.Stereo.rightEye!.Aspect(1920, 1080), 5);
    }

    [Fact]
    public void TheLabelShowsTheModeAndHidesUnderTheDeck()
    {
        using var s = new StereoScene();
        // Single also fails if the label is drawn twice.
        var label = s.Rig.Gui.Calls.Single(c => c.Text == "STEREO  Off  |  F11");
        // On the 1280 by 720 screen this leaves 20 pixels to the right of the label and 18 below
        // it.
        Assert.Equal(new Rect(1280f - 260f, 720f - 42f, 240f, 24f), label.Rect);
        Assert.Equal(new Color(0f, 1f, 1f, 1f), label.TextColor);
        s.Tap(Key.F11);
        Assert.Contains("STEREO  SideBySide  |  F11", s.Rig.Gui.Texts);
        // This scene has no deck, so the static flag is set by hand to stand for an open one.
        SimulatorMenuController.IsVisible = true;
        s.Rig.Frames(1);
        Assert.DoesNotContain(s.Rig.Gui.Texts, t => t.StartsWith("STEREO", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStereoSwitchClosesTheDeckAndSplitsFromTheFirstFrame()
    {
        using var rig = new FlightSceneRig(["-stereo"]);
        Assert.True(rig.Host.Scenes.LoadSceneNow(DemoFlightSceneController.FlightLabScene));
        rig.Frames(1);
        Assert.False(SimulatorMenuController.IsVisible);
        // Closing the deck must also leave time running at normal speed, or the flight would not
        // start.
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        var stereo = rig.Host.Scenes.FindFirst<StereoPresentationController>()!;
        Assert.Equal(StereoPresentationMode.SideBySide, stereo.CurrentMode);
        Assert.Equal(StereoPresentationController.LeftHalf, stereo.mainCamera!.viewport);
        Assert.True(stereo.rightEye!.Enabled);
    }

    [Fact]
    public void TheStereoCaptureHidesTheOverlaysAndTakesOnePictureTwoSecondsLater()
    {
        using var rig = new FlightSceneRig(["-capture-stereo"]);
        Assert.True(rig.Host.Scenes.LoadSceneNow(DemoFlightSceneController.FlightLabScene));
        rig.Frames(1);
        Assert.False(SimulatorMenuController.IsVisible);
        var stereo = rig.Host.Scenes.FindFirst<StereoPresentationController>(includeInactive: true)!;
        // The controller is switched off along with the overlays, yet the mode it reports stays
        // side by side.
        Assert.False(stereo.Enabled);
        Assert.Equal(StereoPresentationMode.SideBySide, stereo.CurrentMode);
        Assert.False(rig.Host.Scenes.FindFirst<FlightTelemetryHud>()!.Enabled);
        Assert.False(rig.Host.Scenes.FindFirst<CalibrationFailsafeHud>()!.Enabled);
        Assert.False(rig.Host.Scenes.FindFirst<SimulatorMenuController>()!.Enabled);
        Assert.False(rig.Host.Scenes.FindFirst<FpvReferenceOsd>()!.Enabled);
        Assert.False(rig.Host.Scenes.FindFirst<DemoFlightSceneController>()!.Enabled);
        // The camera rig is the exception: it stays on through the capture.
        Assert.True(rig.Host.Scenes.FindFirst<DroneCameraRig>()!.Enabled);
        Assert.False(rig.Host.Scenes.FindFirst<FlightStartCard>()!.Enabled);

        // The picture is due at two seconds: 1.9 s must bring none, and 0.2 s more crosses the
        // mark.
        rig.Host.RunFor(1.9f, FlightSceneRig.Frame);
        Assert.Empty(rig.Host.Screenshots.Requested);
        rig.Host.RunFor(0.2f, FlightSceneRig.Frame);
        Assert.Equal(Path.Combine(rig.DataDir, "Evidence", StereoPresentationController.ScreenshotName), Assert.Single(rig.Host.Screenshots.Requested));
        Assert.Equal(1, rig.InfoLines(StereoPresentationController.ScreenshotLogPrefix));
        // Taking the picture does not end the run.
        Assert.False(rig.Host.Application.QuitRequested);

        // A scene started again in the same run takes no second picture.
        Assert.True(rig.Host.Scenes.LoadSceneNow(DemoFlightSceneController.FlightLabScene));
        // Longer than the two-second delay, so a second picture would have been requested by now.
        rig.Host.RunFor(2.5f, FlightSceneRig.Frame);
        Assert.Single(rig.Host.Screenshots.Requested);
    }
}
