/*
 * Provides the fixtures that telemetry tests share: a host with telemetry attached, and a scope
 * that switches the culture. The rig's constructor adds the drone first and the telemetry
 * components after it; tests then move time on through Steps or Tap. Disposing the rig disposes
 * the host, and disposing the scope puts the saved cultures back.
 */
using System.Globalization;
using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Physics;
using Hoverkin.Flight;
using Hoverkin.Telemetry;

namespace Hoverkin.Game.Tests.Telemetry;

/// <summary>A headless host with a drone, the recorder and (optionally) the replay ghost.</summary>
internal sealed class TelemetryRig : IDisposable
{
    public const float Step = 0.002f;

    public TelemetryRig(float fixedStep = Step, bool withDrone = true, Vector3? dronePosition = null, bool withGhost = false)
    {
        Test = new GameTestHost();
        Host.Time.FixedDeltaTime = fixedStep;
        if (withDrone)
        {
            // Must come before the recorder, which looks for a drone when it is created.
            Drone = Host.AddDrone(dronePosition ?? new Vector3(0f, 2f, 0f), withCollider: true);
        }

        var telemetry = Host.CreateObject("Telemetry");
        Recorder = telemetry.AddComponent<FlightRecorderBehaviour>();
        if (withGhost)
        {
            Ghost = telemetry.AddComponent<ReplayGhostBehaviour>();
        }
    }

    public GameTestHost Test { get; }

    public Hoverkin.Engine.Hosting.EngineHost Host => Test.Host;

    public ScriptedKeyboard Keyboard => Test.Backend.Keyboard;

    public DroneBody? Drone { get; }

    public FlightRecorderBehaviour Recorder { get; }

    public ReplayGhostBehaviour? Ghost { get; }

    /// <summary>Frames of exactly one physics step each.</summary>
    public void Steps(int count) => Host.RunFrames(count, Host.Time.FixedDeltaTime);

    /// <summary>
    /// The key is set first so that the frame run next can see it. That frame also advances physics
    /// by one step.
    /// </summary>
    public void Tap(Key key)
    {
        Keyboard.Tap(key);
        Steps(1);
    }

    public Hoverkin.Engine.Hosting.Log Log => Host.Log;

    public void Dispose() => Test.Dispose();
}

/// <summary>Runs a block under a culture and restores the previous one.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo culture;
    private readonly CultureInfo uiCulture;

    public CultureScope(string name)
    {
        culture = CultureInfo.CurrentCulture;
        uiCulture = CultureInfo.CurrentUICulture;
        // An empty name selects the invariant culture. A name that GetCultureInfo rejects throws
        // here, before either culture has been changed.
        var next = name.Length == 0 ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentCulture = next;
        CultureInfo.CurrentUICulture = next;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
    }
}
