/*
 * Loads flight scenes in a headless rig and checks what the scene controller makes of them: the
 * components it adds, the scene it hands over to, the keys it obeys and the pictures it takes.
 * Scenes come either from real content (Lab) or from bare builders registered in code
 * (BuiltScenes). A load alone is not enough: the tests run a few frames before reading the
 * controller's results. The simulator deck is open after an ordinary start and holds back the
 * scene keys, so key tests close it first. Command-line switches go in when the rig is built.
 */
using System.Numerics;
using Hoverkin.Audio;
using Hoverkin.Demo;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.FpvReference;
using Hoverkin.Input;
using Hoverkin.Platform;
using Hoverkin.Presentation;
using Hoverkin.Racing;
using Hoverkin.Robotics;
using Hoverkin.Sensors;
using Hoverkin.Store;
using Hoverkin.Telemetry;
using Hoverkin.UI;
using Hoverkin.XR;

namespace Hoverkin.Game.Tests.Demo;

/// <summary>
/// The tests read static state such as SimulatorMenuController.IsVisible and
/// SimulatorSession.MissionId. xUnit runs the classes of one collection one after another, which
/// keeps them from disturbing each other through it.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class DemoFlightSceneControllerTests
{
    /// <summary>
    /// Returns with the lab loaded but no frame run yet, so a test can still change files or state
    /// before the controller acts. The caller disposes the rig.
    /// </summary>
    private static FlightSceneRig Lab(params string[] args)
    {
        var rig = new FlightSceneRig(args);
        Assert.True(rig.Host.Scenes.LoadSceneNow(DemoFlightSceneController.FlightLabScene));
        return rig;
    }

    /// <summary>A content folder of its own: the lab and the yard are bare scenes built in code.</summary>
    private static FlightSceneRig BuiltScenes(string[] args, bool withRaceYard = true, bool withDrone = true)
    {
        var rig = new FlightSceneRig(args, realContent: false);
        rig.Host.Scenes.RegisterBuilder(DemoFlightSceneController.FlightLabScene, h => FlightSceneRig.BuildBareScene(h, withDrone));
        // Leaving the yard unregistered gives the race switch a target that does not exist, which
        // is how the fallback to the lab is tested.
        if (withRaceYard)
        {
            rig.Host.Scenes.RegisterBuilder(DemoFlightSceneController.RaceYardScene, h => FlightSceneRig.BuildBareScene(h));
        }

        return rig;
    }

    [Theory]
    [InlineData(DemoFlightSceneController.FlightLabScene)]
    [InlineData(DemoFlightSceneController.RaceYardScene)]
    public void EachFlightSceneComposesToExactlyOneOfEachRuntimeComponent(string scene)
    {
        using var rig = new FlightSceneRig();
        Assert.True(rig.Host.Scenes.LoadSceneNow(scene));
        rig.Frames(3);
        var controller = rig.Controller!;
        Assert.True(controller.SetUpDone);
        // The scenes' authored extras sit on the same object and must not be doubled either.
        Type[] authored = scene == DemoFlightSceneController.RaceYardScene
            ? [typeof(CrashRecovery), typeof(FlightStartCard), typeof(RadioSetupHud), typeof(RaceTrackProgress)]
            : [typeof(CrashRecovery), typeof(FlightStartCard), typeof(RadioSetupHud)];
        foreach (var type in DemoFlightSceneController.ComposedComponents.Concat(authored))
        {
            // Gathers matches from every object in the scene, not just the controller's own, so a
            // duplicate placed elsewhere is caught as well.
            var all = new List<Component>();
            foreach (var o in rig.Host.Scenes.Objects)
            {
                // IsInstanceOfType accepts derived types too, so a subclass standing beside its
                // base type would count as a double.
                all.AddRange(o.Components.Where(c => type.IsInstanceOfType(c)));
            }

            Assert.True(all.Count == 1, $"{type.Name}: {all.Count} in {scene}");
        }

        // The lab carries everything on its Flight Scene object; only the drone's audio had to be added.
        Assert.Equal([typeof(DroneAudioParameters), typeof(DroneMotorSound)], controller.AddedByComposition.Select(c => c.GetType()));
        Assert.All(controller.AddedByComposition, c => Assert.Same(controller.drone!.SceneObject, c.SceneObject));
        Assert.Equal(1, rig.Count<FlightTelemetryHud>());
        Assert.Single(rig.Host.Scenes.Objects, o => o.Name == "Chase Camera");
        Assert.Same(rig.Host.Scenes.FindFirst<RcInput>(), controller.input);
        Assert.Same(rig.Host.Scenes.Find("Drone")!.GetComponent<DroneBody>(), controller.drone);
    }

    [Fact]
    public void F6InTheLabExportsOneFlightLog()
    {
        using var rig = Lab();
        // Lets the controller finish composing the scene before any key is pressed.
        rig.Frames(2);
        rig.Tap(Key.Escape); // close the deck
        rig.Tap(Key.F5);
        rig.Frames(30);
        rig.Tap(Key.F6);
        // F6 comes last, after 30 frames of running, and must leave exactly one CSV in the
        // recorder's folder under the rig's data directory.
        var logs = Directory.GetFiles(Path.Combine(rig.DataDir, FlightRecorderBehaviour.FolderName), "*.csv");
        Assert.Single(logs);
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "-stereo" }, false)]
    public void ABareSceneBecomesTheFullSimulator(string[] args, bool deckOpen)
    {
        using var rig = BuiltScenes(args);
        Assert.True(rig.Host.Scenes.LoadSceneNow(DemoFlightSceneController.FlightLabScene));
        rig.Frames(3);
        var controller = rig.Controller!;
        var own = controller.SceneObject;
        var expected = DemoFlightSceneController.ComposedComponents.ToList();
        // ComposedComponents names DroneAudioParameters but not DroneMotorSound, while the added
        // list holds both. If the parameters sit at index k, the motor sound is expected at k + 1;
        // the sequences are compared in order, so a changed order of composition fails here.
        expected.Insert(expected.IndexOf(typeof(DroneAudioParameters)) + 1, typeof(DroneMotorSound));
        Assert.Equal(expected, controller.AddedByComposition.Select(c => c.GetType()));
        foreach (var c in controller.AddedByComposition)
        {
            // The two audio components belong on the drone; everything else goes on the
            // controller's own object.
            Assert.Same(c is DroneAudioParameters or DroneMotorSound ? controller.drone!.SceneObject : own, c.SceneObject);
        }

        Assert.True(own.GetComponent<DroneCameraRig>()!.ChaseView);
        Assert.Same(controller.drone, own.GetComponent<DroneCameraRig>()!.drone);
        // The stereo preview starts after the deck: under "-stereo" the deck it closes stays closed and time runs.
        Assert.Equal(deckOpen, SimulatorMenuController.IsVisible);
        Assert.Equal(deckOpen ? 0f : 1f, rig.Host.Time.TimeScale);
        var stereo = own.GetComponent<StereoPresentationController>()!;
        Assert.Equal(deckOpen ? StereoPresentationMode.Off : StereoPresentationMode.SideBySide, stereo.CurrentMode);
    }

    /// <summary>
    /// The drone's audio has nowhere to live without a drone, so both audio types must be missing.
    /// The rest still arrives in its usual order and setup still completes.
    /// </summary>
    [Fact]
    public void WithoutADroneEverythingButTheAudioIsAdded()
    {
        using var rig = BuiltScenes([], withDrone: false);
        Assert.True(rig.Host.Scenes.LoadSceneNow(DemoFlightSceneController.FlightLabScene));
        rig.Frames(2);
        var added = rig.Controller!.AddedByComposition.Select(c => c.GetType()).ToList();
        Assert.Equal(DemoFlightSceneController.ComposedComponents.Where(t => t != typeof(DroneAudioParameters)), added);
        Assert.Equal(0, rig.Count<DroneAudioParameters>());
        Assert.True(rig.Controller!.SetUpDone);
    }

    [Fact]
    public void AnAuthoredRigKeepsItsViewAndAComponentElsewhereDoesNotCount()
    {
        using var rig = new FlightSceneRig(realContent: false);
        rig.Host.Scenes.RegisterBuilder("Authored", h =>
        {
            // The authored camera rig starts outside the chase view, unlike the composed one in
            // the bare scene, so an overwritten or replaced rig would show in ChaseView.
            FlightSceneRig.BuildBareScene(h, authorController: o => o.AddComponent<DroneCameraRig>().startInChaseView = false);
            // Composition looks only at the controller's own object. This recorder must not
            // satisfy it, which is why the scene ends up with two.
            h.CreateObject("Elsewhere").AddComponent<FlightRecorderBehaviour>();
        });
        Assert.True(rig.Host.Scenes.LoadSceneNow("Authored"));
        rig.Frames(2);
        var own = rig.Controller!.SceneObject;
        Assert.False(own.GetComponent<DroneCameraRig>()!.ChaseView);
        Assert.DoesNotContain(rig.Controller.AddedByComposition, c => c is DroneCameraRig);
        Assert.NotNull(own.GetComponent<FlightRecorderBehaviour>());
        Assert.Equal(2, rig.Count<FlightRecorderBehaviour>());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ArmsOnTheFirstFrameOnlyWhenAuthoredTo(bool armOnStart, bool armed)
    {
        using var rig = new FlightSceneRig(realContent: false);
        // The callback receives an object that already carries the controller, so the flag is in
        // place before the first frame reads it.
        rig.Host.Scenes.RegisterBuilder("Arming", h => FlightSceneRig.BuildBareScene(h, authorController: o => o.GetComponent<DemoFlightSceneController>()!.armOnStart = armOnStart));
        Assert.True(rig.Host.Scenes.LoadSceneNow("Arming"));
        rig.Frames(2);
        Assert.Equal(armed, rig.Host.Scenes.FindFirst<RcInput>()!.IsArmed);
    }

    [Fact]
    public void TheSelectedAirframeIsAppliedAndItsModelUpgraded()
    {
        using var rig = Lab();
        rig.Frames(2);
        var drone = rig.Controller!.drone!;
        Assert.NotNull(drone.SceneObject.FindChild(SelectedDroneRuntime.VisualChildName));
        // The expected thrust is worked out from the catalogue's selected entry by the same
        // helper, so the test follows the catalogue when its numbers change.
        Assert.Equal(SelectedDroneRuntime.CreateVehicleProfile(SelectedDroneRuntime.GetSelectedEntry(DroneCatalog.Load())).maxThrustNewton, drone.Profile.maxThrustNewton);
    }

    [Fact]
    public void TheHangarsAirframeModelIsUpgradedToo()
    {
        using var rig = new FlightSceneRig(realContent: false);
        // An airframe whose model was made for the old built-in shading.
        string content = rig.Host.Resources.ContentRootPath;
        // Both files must exist before the scene loads. The catalogue's "Drones/Old" leads to
        // Prefabs/Drones/Old.prefab.json, and its single entry is the one that gets selected.
        Directory.CreateDirectory(Path.Combine(content, "Prefabs", "Drones"));
        File.WriteAllText(Path.Combine(content, "Prefabs", "Drones", "Old.prefab.json"),
            """{"objects": [{"name": "Old Model"}, {"name": "Hull", "parent": "Old Model", "primitive": {"shape": "Cube", "color": "#3366CC", "material": {"name": "Hull", "shaderName": "Legacy Shaders/Diffuse"}}}]}""");
        Directory.CreateDirectory(Path.Combine(content, "Resources", "Hoverkin", "Store"));
        File.WriteAllText(Path.Combine(content, "Resources", "Hoverkin", "Store", "DroneCatalog.json"),
            """{"entries": [{"id": "old", "massKg": 0.7, "maxThrustNewton": 20, "visualPrefab": "Drones/Old"}]}""");
        rig.Host.Scenes.RegisterBuilder("Hangar Airframe", h => FlightSceneRig.BuildBareScene(h));
        Assert.True(rig.Host.Scenes.LoadSceneNow("Hangar Airframe"));
        rig.Frames(2);
        // The hull is looked up directly under the visual child: the prefab's own root name, "Old
        // Model", is not part of the path.
        var hull = rig.Controller!.drone!.SceneObject.FindChild(SelectedDroneRuntime.VisualChildName + "/Hull")!.GetComponent<PrimitiveRenderer>()!;
        // The legacy shader has to be replaced, and the suffix in the material's name below shows
        // that the upgrade made that replacement.
        Assert.Equal(ShaderCatalog.LitShaderName, hull.material.shaderName);
        Assert.Equal("Hull (Forward Runtime)", hull.material.name);
    }

    /// <summary>
    /// Case does not matter, but the whole argument must match: "-race-yard" only begins like the
    /// switch and "race" lacks the dash, so neither redirects.
    /// </summary>
    [Theory]
    [InlineData("-race", true)]
    [InlineData("-RACE", true)]
    [InlineData("-race-yard", false)]
    [InlineData("race", false)]
    public void TheRaceSwitchIsAWholeArgumentInAnyCase(string argument, bool redirects)
    {
        using var rig = BuiltScenes([argument]);
        Assert.True(rig.Host.Scenes.LoadSceneNow(DemoFlightSceneController.FlightLabScene));
        // Held before the frame runs, because after a redirect rig.Controller may refer to the
        // yard's controller instead.
        var labController = rig.Controller!;
        rig.Frames(1);
        Assert.Equal(redirects ? DemoFlightSceneController.RaceYardScene : DemoFlightSceneController.FlightLabScene, rig.Host.Scenes.ActiveSceneName);
        // The lab composes nothing and arms nothing when it hands over.
        Assert.Equal(!redirects, labController.SetUpDone);
        // Checks both directions: an empty list when handing over, and a filled one when the lab
        // stays.
        Assert.Equal(redirects, labController.AddedByComposition.Count == 0);
    }

    [Fact]
    public void TheRaceRedirectHappensOncePerRunSoTheLabStaysReachable()
    {
        using var rig = BuiltScenes(["-race"]);
        Assert.True(rig.Host.Scenes.LoadSceneNow(DemoFlightSceneController.FlightLabScene));
        rig.Frames(3); // the lab hands over, the yard's controller composes, the yard's deck opens
        Assert.Equal(DemoFlightSceneController.RaceYardScene, rig.Host.Scenes.ActiveSceneName);
        Assert.True(rig.Controller!.SetUpDone); // the yard sets itself up

        // An open deck would swallow the Escape that follows.
        rig.Host.Scenes.FindFirst<SimulatorMenuController>()!.Close();
        rig.Tap(Key.Escape);
        rig.Frames(2);
        // The arguments still contain "-race" at this point, so a redirect decided anew on each
        // load would throw the pilot straight back into the yard.
        Assert.Equal(DemoFlightSceneController.FlightLabScene, rig.Host.Scenes.ActiveSceneName);
        Assert.True(rig.Controller!.SetUpDone);
        Assert.NotEmpty(rig.Controller.AddedByComposition);
    }

    [Fact]
    public void RaceAndCaptureTakeOnePictureOfTheYard()
    {
        // The switches are combined here: the race redirect comes first, within the two frames
        // below, and the picture must then come from the yard.
        using var rig = Lab("-race", "-capture");
        rig.Frames(2);
        Assert.Equal(DemoFlightSceneController.RaceYardScene, rig.Host.Scenes.ActiveSceneName);
        rig.Host.RunFor(2.5f, FlightSceneRig.Frame);
        // Requires exactly one request, so a second picture taken by the lab before handing over
        // would fail the test.
        var shot = Assert.Single(rig.Host.Screenshots.Requested);
        Assert.EndsWith(Hoverkin.Racing.RaceTrackProgress.EvidenceFileName, shot, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutARaceYardTheLabSetsItselfUpAsUsual()
    {
        using var rig = BuiltScenes(["-race"], withRaceYard: false);
        Assert.True(rig.Host.Scenes.LoadSceneNow(DemoFlightSceneController.FlightLabScene));
        rig.Frames(2);
        Assert.Equal(DemoFlightSceneController.FlightLabScene, rig.Host.Scenes.ActiveSceneName);
        Assert.True(rig.Controller!.SetUpDone);
        // The failed redirect is reported once, not on every frame, and the lab then composes
        // itself as if the switch were absent.
        Assert.Equal(1, rig.Warnings("staying in the flight lab"));
    }

    /// <summary>
    /// A scene that is neither lab nor yard ignores "-race" even though the yard is registered and
    /// could be loaded.
    /// </summary>
    [Fact]
    public void TheRaceSwitchActsOnlyInTheLab()
    {
        using var rig = BuiltScenes(["-race"]);
        rig.Host.Scenes.RegisterBuilder("Other", h => FlightSceneRig.BuildBareScene(h));
        Assert.True(rig.Host.Scenes.LoadSceneNow("Other"));
        rig.Frames(2);
        Assert.Equal("Other", rig.Host.Scenes.ActiveSceneName);
        Assert.True(rig.Controller!.SetUpDone);
    }

    /// <summary>
    /// Two rows expect the starting scene again: Escape in the lab and R in the yard lead nowhere.
    /// The other two cross over, and only those check that the deck stays shut.
    /// </summary>
    [Theory]
    [InlineData(DemoFlightSceneController.FlightLabScene, Key.R, DemoFlightSceneController.RaceYardScene)]
    [InlineData(DemoFlightSceneController.FlightLabScene, Key.Escape, DemoFlightSceneController.FlightLabScene)]
    [InlineData(DemoFlightSceneController.RaceYardScene, Key.Escape, DemoFlightSceneController.FlightLabScene)]
    [InlineData(DemoFlightSceneController.RaceYardScene, Key.R, DemoFlightSceneController.RaceYardScene)]
    public void RAndEscapeSwitchBetweenTheFlightScenes(string start, Key key, string expected)
    {
        using var rig = BuiltScenes([]);
        Assert.True(rig.Host.Scenes.LoadSceneNow(start));
        rig.Frames(2);
        rig.Host.Scenes.FindFirst<SimulatorMenuController>()!.Close();
        rig.Tap(key);
        // One more frame after the tap gives a requested scene change time to take effect.
        rig.Frames(1);
        Assert.Equal(expected, rig.Host.Scenes.ActiveSceneName);
        if (expected != start)
        {
            // The pilot chose the scene: its deck stays closed and time runs.
            Assert.False(SimulatorMenuController.IsVisible);
            Assert.Equal(1f, rig.Host.Time.TimeScale);
        }
    }

    /// <summary>
    /// The situations in which the scene keys must do nothing. DeckOpen is how a scene stands after
    /// loading, so it needs no preparation; the other two must be brought about.
    /// </summary>
    public enum HoldBack
    {
        DeckOpen,
        Calibrating,
        TextField,
    }

    /// <summary>A text field in the flight scene, outside the deck.</summary>
    private sealed class TextFieldProbe : Behaviour
    {
        public string text = "";

        /// <summary>
        /// The field returns its edited text on each pass, so the result has to be stored for the
        /// next one. It covers x 600 to 800 and y 300 to 324, and the test's click at (650, 310)
        /// falls inside.
        /// </summary>
        protected override void OnGUI() => text = Host.Gui.TextField(new Rect(600f, 300f, 200f, 24f), text);
    }

    [Theory]
    [InlineData(DemoFlightSceneController.FlightLabScene, Key.R, HoldBack.DeckOpen)]
    [InlineData(DemoFlightSceneController.RaceYardScene, Key.Escape, HoldBack.DeckOpen)]
    [InlineData(DemoFlightSceneController.FlightLabScene, Key.R, HoldBack.Calibrating)]
    [InlineData(DemoFlightSceneController.RaceYardScene, Key.Escape, HoldBack.Calibrating)]
    [InlineData(DemoFlightSceneController.FlightLabScene, Key.R, HoldBack.TextField)]
    [InlineData(DemoFlightSceneController.RaceYardScene, Key.Escape, HoldBack.TextField)]
    public void SceneKeysAreIgnoredWhileTheDeckIsOpenOrACalibrationRunsOrATextFieldHasFocus(string start, Key key, HoldBack reason)
    {
        using var rig = BuiltScenes([]);
        Assert.True(rig.Host.Scenes.LoadSceneNow(start));
        rig.Frames(2);
        var deck = rig.Host.Scenes.FindFirst<SimulatorMenuController>()!;
        if (reason == HoldBack.Calibrating)
        {
            // With the deck shut, only the calibration can be what holds the key back. The text
            // field case closes it for the same reason.
            deck.Close();
            rig.Host.Scenes.FindFirst<RcInput>()!.BeginCalibration();
            rig.Frames(1);
        }
        else if (reason == HoldBack.TextField)
        {
            deck.Close();
            rig.Host.CreateObject("Probe").AddComponent<TextFieldProbe>();
            // The field has to be drawn once before a click can land on it.
            rig.Frames(1);
            rig.Backend.Mouse.Position = new Vector2(650f, 310f);
            // Press and release fall on separate frames, so the interface sees each change of the
            // button on its own.
            rig.Backend.Mouse.SetHeld(MouseButton.Left, true);
            rig.Frames(1);
            rig.Backend.Mouse.SetHeld(MouseButton.Left, false);
            rig.Frames(1);
            // Without this check, a missed click would leave the key unblocked and the failure
            // below would point at the wrong cause.
            Assert.True(rig.Host.Gui.KeyboardFocused);
        }
        else
        {
            Assert.True(SimulatorMenuController.IsVisible);
        }

        rig.Tap(key);
        rig.Frames(1);
        // The result is the same for every reason: the scene stays as it was, even for keys that
        // switch it when nothing holds them back.
        Assert.Equal(start, rig.Host.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Escape has two meanings here: while channels are being learned it ends the learning, and
    /// only otherwise does it leave the yard. One press must not do both.
    /// </summary>
    [Fact]
    public void EscapeThatCancelsLearningARadiosChannelsStaysInTheYard()
    {
        using var rig = new FlightSceneRig();
        Assert.True(rig.Host.Scenes.LoadSceneNow(DemoFlightSceneController.RaceYardScene));
        rig.Frames(2);
        rig.Host.Scenes.FindFirst<SimulatorMenuController>()!.Close();
        // The joystick is put in place before the radio setup is opened, so learning has a device
        // to work with.
        rig.Host.Devices.Joystick = new ScriptedJoystick(axisCount: 6, buttonCount: 2, name: "Bench Radio");
        rig.Tap(Key.F4);
        rig.Tap(Key.L);
        var setup = rig.Host.Scenes.FindFirst<RadioSetupHud>()!;
        Assert.True(setup.IsLearning);

        rig.Tap(Key.Escape);
        rig.Frames(1);
        Assert.False(setup.IsLearning);
        Assert.Equal(DemoFlightSceneController.RaceYardScene, rig.Host.Scenes.ActiveSceneName);

        // Learning is over: the next Escape leaves the yard.
        rig.Host.Scenes.FindFirst<SimulatorMenuController>()!.Close();
        rig.Tap(Key.Escape);
        rig.Frames(1);
        Assert.Equal(DemoFlightSceneController.FlightLabScene, rig.Host.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The first two missions stay in the lab, where Escape opens the deck and stops time. The Time
    /// Trial row ends in the lab with the deck shut and time running, because there Escape is spent
    /// on leaving the yard.
    /// </summary>
    [Theory]
    [InlineData("Precision Landing", DemoFlightSceneController.FlightLabScene, true)]
    [InlineData("Search & Rescue", DemoFlightSceneController.FlightLabScene, true)]
    [InlineData("Time Trial", DemoFlightSceneController.FlightLabScene, false)]
    public void EscapeWithAMissionSelectedOpensTheDeckInTheLabAndLeavesTheYard(string card, string expectedScene, bool deckOpen)
    {
        using var rig = Lab();
        rig.Frames(2);
        var deck = rig.Host.Scenes.FindFirst<SimulatorMenuController>()!;
        // Single throws unless exactly one card bears this title, so a renamed or doubled card
        // fails here rather than later.
        deck.StartMode(SimulatorMenuController.ModeCards.Single(c => c.title == card));
        rig.Frames(3);
        Assert.False(SimulatorMenuController.IsVisible);
        // Confirms that a mission really is selected; without one, Escape in the lab follows the
        // plain case tested above.
        Assert.NotEqual(string.Empty, SimulatorSession.MissionId);

        rig.Tap(Key.Escape);
        rig.Frames(2);
        Assert.Equal(expectedScene, rig.Host.Scenes.ActiveSceneName);
        Assert.Equal(deckOpen, SimulatorMenuController.IsVisible);
        Assert.Equal(deckOpen ? 0f : 1f, rig.Host.Time.TimeScale);
    }

    [Theory]
    [InlineData(DemoFlightSceneController.FlightLabScene, DemoFlightSceneController.LabHintTitle)]
    [InlineData(DemoFlightSceneController.RaceYardScene, DemoFlightSceneController.RaceHintTitle)]
    public void TheKeyHintNamesTheKeysThatActAndHidesUnderTheDeck(string scene, string title)
    {
        using var rig = BuiltScenes([]);
        Assert.True(rig.Host.Scenes.LoadSceneNow(scene));
        rig.Frames(2);
        Assert.DoesNotContain(rig.Gui.Texts, t => t == title); // the deck is open
        rig.Host.Scenes.FindFirst<SimulatorMenuController>()!.Close();
        rig.Frames(1);
        Assert.Contains(title, rig.Gui.Texts);
        Assert.Contains(DemoFlightSceneController.HintKeys, rig.Gui.Texts);
        // These last checks read the constant itself, not the screen: they tie the hint's wording
        // to the controls, with the arrows for roll and pitch and W/S for throttle.
        Assert.Contains("ARROWS ROLL/PITCH", DemoFlightSceneController.HintKeys);
        Assert.Contains("W/S THROTTLE", DemoFlightSceneController.HintKeys);
        Assert.DoesNotContain("WASD", DemoFlightSceneController.HintKeys);
    }

    /// <summary>
    /// Follows one unattended capture from start to exit: the scene is cleared and frozen on the
    /// first frame, the picture follows about halfway, and the program then ends by itself.
    /// </summary>
    [Fact]
    public void TheWorldCaptureFreezesTheDroneShowsOneCameraAndQuitsAfterThreeSeconds()
    {
        using var rig = Lab("-capture-world");
        rig.Frames(1);
        var controller = rig.Controller!;
        var drone = controller.drone!;
        Assert.False(SimulatorMenuController.IsVisible);
        Assert.Equal(DemoFlightSceneController.WorldCameraName, controller.WorldCamera!.SceneObject.Name);
        var cameras = new List<Camera>();
        // Inactive cameras are included, so one that is merely hidden still has to be switched
        // off.
        rig.Host.Scenes.FindAll(cameras, includeInactive: true);
        Assert.Equal([controller.WorldCamera], cameras.Where(c => c.Enabled));

        foreach (var (_, component, name) in rig.Host.Scenes.ListComponents())
        {
            // Components that draw over the picture, move the camera or drone, or take input. Each
            // must be disabled, though it may stay in the scene.
            if (component is FlightTelemetryHud or SimulatorMenuController or DroneCameraRig or CalibrationFailsafeHud or WaypointAutopilot
                or StereoPresentationController or RuntimePerformanceMetrics or FpvReferenceOsd)
            {
                Assert.False(((Behaviour)component).Enabled, name + " stayed on");
            }
        }

        Assert.True(controller.Enabled);
        // Nothing is drawn over the yard: no hint, no HUD, no first-flight card.
        rig.Frames(1);
        Assert.Empty(rig.Gui.Texts);
        // A kinematic body is not moved by gravity or thrust, which is what keeps the drone at its
        // fixed position.
        Assert.True(drone.GetComponent<RigidBody>()!.isKinematic);
        Assert.Equal(Vector3.Zero, drone.GetComponent<RigidBody>()!.Velocity);
        Assert.True(Vector3.Distance(DemoFlightSceneController.FrozenDronePosition, drone.Transform.Position) < 1e-4f);
        var model = drone.SceneObject.FindChild(SelectedDroneRuntime.VisualChildName)!;
        // The visual child alone is checked for the enlargement, 4.4 times on all three axes.
        Assert.Equal(new Vector3(4.4f), model.Transform.LocalScale);

        // Brackets the moment of the picture: none after about 1.4 s, one after about 1.6 s, each
        // counted on top of the two single frames above.
        rig.Host.RunFor(1.4f, FlightSceneRig.Frame);
        Assert.Empty(rig.Host.Screenshots.Requested);
        rig.Host.RunFor(0.2f, FlightSceneRig.Frame);
        var shot = Assert.Single(rig.Host.Screenshots.Requested);
        Assert.Equal(Path.Combine(rig.DataDir, "Evidence", DemoFlightSceneController.WorldScreenshotName), shot);
        Assert.Equal(1, rig.InfoLines(DemoFlightSceneController.WorldScreenshotLogPrefix));
        // Compared again after more than a second and a half of running, when a slow drift would
        // show.
        Assert.True(Vector3.Distance(DemoFlightSceneController.FrozenDronePosition, drone.Transform.Position) < 1e-4f);

        // Brackets the exit in the same way: 1.4 + 0.2 + 1.3 = 2.9 s is still too early, and
        // another 0.2 s brings it to 3.1 s, past the three-second mark.
        rig.Host.RunFor(1.3f, FlightSceneRig.Frame);
        Assert.False(rig.Host.Application.QuitRequested);
        rig.Host.RunFor(0.2f, FlightSceneRig.Frame);
        Assert.True(rig.Host.Application.QuitRequested);
        Assert.Equal(0, rig.Host.Application.ExitCode);
        Assert.Single(rig.Host.Screenshots.Requested);
    }

    [Fact]
    public void TheWorldCaptureRunsOnRealTimeEvenWhenGameTimeStops()
    {
        using var rig = Lab("-capture-world");
        rig.Frames(2);
        // From here on game time stands still, so a capture timed by it would never take its
        // picture or quit. The 3.2 s below are real time, just past the three-second end.
        rig.Host.Time.TimeScale = 0f;
        rig.Host.RunFor(3.2f, FlightSceneRig.Frame);
        Assert.Single(rig.Host.Screenshots.Requested);
        Assert.True(rig.Host.Application.QuitRequested);
    }

    [Fact]
    public void AWorldCaptureThatCannotCreateItsFolderWarnsAndQuitsWithAFailure()
    {
        using var rig = Lab("-capture-world");
        // A plain file with the folder's name makes creating the directory fail. It is written
        // before the first frame runs, so it is in the way when the capture starts.
        File.WriteAllText(Path.Combine(rig.DataDir, "Evidence"), "a file where the folder should be");
        rig.Host.RunFor(3.2f, FlightSceneRig.Frame);
        Assert.Empty(rig.Host.Screenshots.Requested);
        Assert.Equal(1, rig.Warnings("Visual pass screenshot not taken"));
        // The failure must not leave the program running: it still quits on schedule, and only the
        // exit code, the failure code in place of 0, tells a calling script that no picture was
        // made.
        Assert.True(rig.Host.Application.QuitRequested);
        Assert.Equal(DemoFlightSceneController.CaptureFailedExitCode, rig.Host.Application.ExitCode);
    }
}
