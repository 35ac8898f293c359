using Hoverkin.Demo;
using Hoverkin.Engine.Content;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.FpvReference;
using Hoverkin.GameModes;
using Hoverkin.Input;
using Hoverkin.Platform;
using Hoverkin.Presentation;
using Hoverkin.Racing;
using Hoverkin.Robotics;
using Hoverkin.Sensors;
using Hoverkin.Telemetry;
using Hoverkin.UI;

namespace Hoverkin;

/// <summary>How the game starts on any backend: the component types scene files may name, then the start-up order.</summary>
public static class GameStartup
{
    public const string FirstScene = "FlightLab";

    /// <summary>
    /// Starts reading the first scene on a worker (its load then builds from that) and warming the JSON reader on the
    /// quality profile and drone catalog. <paramref name="firstScene"/> is the scene asked for on the command line, if any.
    /// </summary>
    public static Task WarmUpContentReader(string? firstScene = null)
    {
        if (!SafeNames.IsSafeSceneName(firstScene))
        {
            firstScene = FirstScene;
        }

        string content = ContentRoot.Locate();
        string sceneFile = ContentRoot.SceneFile(content, firstScene);
        var scene = SceneFileReader.Preload(content, sceneFile, static () =>
        {
            var registry = new ComponentRegistry();
            RegisterComponents(registry);
            return registry;
        });
        var reader = Hoverkin.Engine.Storage.Json.WarmUp(
        [
            (typeof(DroneQualityProfile), ContentRoot.ResourceJsonFile(content, PlatformQualityRuntime.ResourcesFolder + PlatformQualityRuntime.ProfileFileName(DroneQualityProfileKind.PC))),
            (typeof(Hoverkin.Store.DroneCatalog), ContentRoot.ResourceJsonFile(content, Hoverkin.Store.DroneCatalog.ResourcePath)),
        ]);
        return Task.WhenAll(scene, reader);
    }

    /// <summary>Every game component a scene file may name.</summary>
    public static void RegisterComponents(ComponentRegistry registry)
    {
        registry.Register<DroneShowcaseCapture>();
        registry.Register<DroneBody>();
        registry.Register<PropellerSpinner>();
        registry.Register<RcInput>();
        registry.Register<TouchFlightInput>();
        registry.Register<CalibrationFailsafeHud>();
        registry.Register<DroneCameraRig>();
        registry.Register<FpvReferenceCamera>();
        registry.Register<FpvReferenceOsd>();
        registry.Register<SensorRuntimeBridge>();
        registry.Register<WaypointAutopilot>();
        registry.Register<FlightRecorderBehaviour>();
        registry.Register<ReplayGhostBehaviour>();
        registry.Register<FlightTelemetryHud>();
        registry.Register<FpvGogglesOverlay>();
        registry.Register<RuntimePerformanceMetrics>();
        registry.Register<SimulatorMenuController>();
        registry.Register<DemoFlightSceneController>();
        registry.Register<Hoverkin.Audio.DroneAudioParameters>();
        registry.Register<Hoverkin.Audio.DroneMotorSound>();
        registry.Register<Hoverkin.XR.StereoPresentationController>();
        registry.Register<TrainingLessonRuntime>();
        registry.Register<MissionSessionRuntime>();
        registry.Register<RaceGate>();
        registry.Register<RaceTrackProgress>();
        registry.Register<RadioSetupHud>();
        registry.Register<CrashRecovery>();
        registry.Register<FlightStartCard>();
    }

    /// <summary>Applies the quality profile, loads the first scene and runs the start-up entries that follow it. False when the scene could not be loaded.</summary>
    public static bool Start(EngineHost host, string firstScene = FirstScene)
    {
        PlatformQualityRuntime.Initialize(false);
        // Every flight scene opens on the command deck: its picture decodes while the scene is read and built.
        host.Resources.PrefetchPicture(SimulatorMenuController.HeroPicturePath);
        if (!host.Scenes.LoadSceneNow(firstScene))
        {
            return false;
        }

        DroneShowcaseCapture.EnsureCaptureHost();
        return true;
    }
}
