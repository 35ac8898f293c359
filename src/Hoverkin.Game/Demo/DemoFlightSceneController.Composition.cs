using Hoverkin.Audio;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Scenes;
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
using Hoverkin.XR;

namespace Hoverkin.Demo;

public sealed partial class DemoFlightSceneController
{
    /// <summary>
    /// The runtime components of a flight scene, in the order they are made sure of. All but the audio entries sit
    /// on the controller's own object; their first frames run in this order, so the stereo preview starts after
    /// the deck it may close.
    /// </summary>
    public static readonly Type[] ComposedComponents =
    [
        typeof(FlightRecorderBehaviour),
        typeof(ReplayGhostBehaviour),
        typeof(CalibrationFailsafeHud),
        typeof(SensorRuntimeBridge),
        typeof(RuntimePerformanceMetrics),
        typeof(TouchFlightInput),
        typeof(DroneCameraRig),
        typeof(DroneAudioParameters),
        typeof(FpvReferenceOsd),
        typeof(WaypointAutopilot),
        typeof(SimulatorMenuController),
        typeof(TrainingLessonRuntime),
        typeof(MissionSessionRuntime),
        typeof(StereoPresentationController),
    ];

    /// <summary>Components the last composition added, in order (empty when the scene carried them all).</summary>
    public IReadOnlyList<Component> AddedByComposition => added;

    private readonly List<Component> added = new();

    /// <summary>Makes sure each runtime component of a flight scene exists, adding the missing ones.</summary>
    private void ComposeScene()
    {
        added.Clear();
        var own = SceneObject;
        foreach (var type in ComposedComponents)
        {
            if (type == typeof(DroneAudioParameters))
            {
                ComposeDroneAudio();
                continue;
            }

            if (own.GetComponent(type) is not null)
            {
                continue;
            }

            var component = own.AddComponent(type);
            added.Add(component);
            if (component is DroneCameraRig rig)
            {
                rig.SetChaseView(true);
            }
        }
    }

    // On the drone itself, and only for a drone that carries none; the motor sound plays what the values describe.
    private void ComposeDroneAudio()
    {
        if (drone is not { IsDestroyed: false } body)
        {
            return;
        }

        var droneObject = body.SceneObject;
        if (droneObject.GetComponent<DroneAudioParameters>() is null)
        {
            added.Add(droneObject.AddComponent<DroneAudioParameters>());
        }

        if (droneObject.GetComponent<DroneMotorSound>() is null)
        {
            added.Add(droneObject.AddComponent<DroneMotorSound>());
        }
    }

    // The yard's race progress takes its own picture; a yard without one takes none.
    private static void RequestRaceEvidence(EngineHost host) => host.Scenes.FindFirst<RaceTrackProgress>()?.RequestEvidenceCapture();
}
