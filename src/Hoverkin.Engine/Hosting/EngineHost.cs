using Hoverkin.Engine.Audio;
using Hoverkin.Engine.Content;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Storage;
using Hoverkin.Engine.Timing;

namespace Hoverkin.Engine.Hosting;

/// <summary>What a backend (headless or a desktop window) provides to the engine's frame loop.</summary>
public interface IEngineBackend
{
    /// <summary>Called once: install devices, the GUI renderer and the screen size.</summary>
    void Attach(EngineHost host);

    /// <summary>Start of a frame: read devices and the window size.</summary>
    void BeginFrame(EngineHost host);

    /// <summary>Draw the world; <paramref name="interpolation"/> is how far (0..1) real time is past the last physics step.</summary>
    void RenderWorld(EngineHost host, float interpolation);

    /// <summary>Show the frame and write the screenshots requested for it.</summary>
    void Present(EngineHost host, IReadOnlyList<string> screenshotPaths);

    /// <summary>End of a frame, after presenting.</summary>
    void EndFrame(EngineHost host);

    /// <summary>The window was closed by the user.</summary>
    bool CloseRequested { get; }

    /// <summary>Real seconds since the backend started.</summary>
    double RealTime { get; }
}

public sealed class EngineHostOptions
{
    public IEngineBackend? Backend { get; set; }
    public IEnumerable<string>? Arguments { get; set; }
    public string? DataDirectory { get; set; }
    public string? ContentRoot { get; set; }
    public ComponentRegistry? Registry { get; set; }
    public PlatformInfo? Platform { get; set; }
    public bool LogToConsole { get; set; } = true;
}

/// <summary>
/// One running engine: clock, scene, physics, devices, GUI, storage and the frame loop. Each frame:
/// Start of new behaviours, the input phase, fixed steps (behaviours then physics), Update, routines, LateUpdate,
/// world drawing, the GUI pass, end-of-frame routines, present, then destruction and scene loads.
/// </summary>
public sealed class EngineHost : IDisposable
{
    [ThreadStatic]
    private static EngineHost? _current;

    private readonly List<string> _screenshotScratch = new();
    private bool _inFrame;
    private bool _warnedReentry;

    public EngineHost(EngineHostOptions? options = null)
    {
        options ??= new EngineHostOptions();
        _current = this;
        Log = new Log { WriteToConsole = options.LogToConsole };
        DataPath = options.DataDirectory ?? Storage.DataDirectory.Resolve();
        Log.OpenFile(DataPath);
        CommandLine = new CommandLine(options.Arguments);
        Platform = options.Platform ?? PlatformInfo.Detect();
        Registry = options.Registry ?? new ComponentRegistry();
        Resources = new ResourceStore(options.ContentRoot ?? ContentRoot.Locate(), Log);
        Preferences = new PreferenceStore(DataPath, Log);
        Time = new Clock();
        Lifecycle = new LifecycleRunner(this);
        Routines = new RoutineScheduler(Time, (b, ex) => Lifecycle.Report(b, ex, LifecyclePhase.Routine));
        Scenes = new SceneManager(this) { FileReader = new SceneFileReader() };
        Physics = new PhysicsWorld(this);
        Devices = new DeviceSet();
        Screen = new ScreenInfo();
        Quality = new QualitySettings();
        Screenshots = new ScreenshotService();
        Application = new ApplicationControl();
        Audio = new AudioOutput();
        Gui = new GuiSystem(Devices, Screen, new RecordingGuiRenderer());
        Backend = options.Backend ?? new HeadlessBackend();
        Backend.Attach(this);
        Time.RealTimeSource = () => Backend.RealTime;
    }

    /// <summary>The host running on this thread (the one created or stepped last); process-wide services reach it here.</summary>
    public static EngineHost? Current => _current;

    public Log Log { get; }
    public string DataPath { get; }
    public CommandLine CommandLine { get; }
    public PlatformInfo Platform { get; }
    public ComponentRegistry Registry { get; }
    public ResourceStore Resources { get; }
    public PreferenceStore Preferences { get; }
    public Clock Time { get; }
    public LifecycleRunner Lifecycle { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public DeviceSet Devices { get; }
    public ScreenInfo Screen { get; }
    public QualitySettings Quality { get; }
    public ScreenshotService Screenshots { get; }
    public ApplicationControl Application { get; }
    public AudioOutput Audio { get; }
    public GuiSystem Gui { get; }
    public IEngineBackend Backend { get; }

    /// <summary>Fraction (0..1) of a physics step that real time has run past the last step; used to interpolate drawing.</summary>
    public float PhysicsInterpolation { get; private set; }

    /// <summary>Number of physics steps run in the last frame.</summary>
    public int FixedStepsLastFrame { get; private set; }

    public bool ShouldStop => Application.QuitRequested || Backend.CloseRequested;

    public SceneObject CreateObject(string name, Transform? parent = null) => Scenes.CreateObject(name, parent);

    public void Destroy(SceneObject? obj) => Scenes.Destroy(obj);

    public void Destroy(Component? component) => Scenes.Destroy(component);

    /// <summary>Runs one frame that took <paramref name="unscaledDeltaSeconds"/> of real time.</summary>
    public void RunFrame(float unscaledDeltaSeconds)
    {
        if (_inFrame)
        {
            // A component stepping the engine from inside a frame would corrupt every list being walked.
            if (!_warnedReentry)
            {
                _warnedReentry = true;
                Log.Warning("RunFrame was called from inside a frame; ignored.");
            }

            return;
        }

        _inFrame = true;
        try
        {
            RunFrameCore(unscaledDeltaSeconds);
        }
        finally
        {
            _inFrame = false;
        }
    }

    private void RunFrameCore(float unscaledDeltaSeconds)
    {
        _current = this;
        Time.BeginFrame(unscaledDeltaSeconds);
        Backend.BeginFrame(this);
        BeginDeviceFrame();
        Lifecycle.BeginFrame();

        // Before the steps, so that what the pilot does this frame is flown in this frame's physics.
        Lifecycle.RunPhase(LifecyclePhase.InputUpdate);

        FixedStepsLastFrame = 0;
        if (Time.TimeScale > 0f)
        {
            Time.Accumulator += Time.FrameDeltaTime;
            float step = Time.FixedDeltaTime;
            // A tolerance of a ten-thousandth of a step: 0.1 s of frames must give 50 steps of 0.002 s despite float rounding.
            double due = step * (1.0 - 1e-4);
            while (Time.Accumulator >= due)
            {
                Time.InFixedStep = true;
                Lifecycle.RunPhase(LifecyclePhase.FixedUpdate);
                Physics.Step(step);
                Time.InFixedStep = false;
                Time.FixedTime += step;
                Time.Accumulator -= step;
                FixedStepsLastFrame++;
            }

            PhysicsInterpolation = (float)Math.Clamp(Time.Accumulator / step, 0.0, 1.0);
        }

        Lifecycle.RunPhase(LifecyclePhase.Update);
        Routines.RunFrameRoutines();
        Lifecycle.RunPhase(LifecyclePhase.LateUpdate);
        Audio.MixFrame(Time.UnscaledDeltaTime);

        Backend.RenderWorld(this, PhysicsInterpolation);
        Gui.BeginPass();
        Lifecycle.RunPhase(LifecyclePhase.OnGUI);
        Gui.EndPass();
        Routines.RunEndOfFrameRoutines();

        _screenshotScratch.Clear();
        Screenshots.TakePending(_screenshotScratch);
        Backend.Present(this, _screenshotScratch);
        EndDeviceFrame();
        Backend.EndFrame(this);
        Scenes.EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of equal length.</summary>
    public void RunFrames(int frames, float unscaledDeltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames && !Application.QuitRequested; i++)
        {
            RunFrame(unscaledDeltaSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float unscaledDeltaSeconds = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / unscaledDeltaSeconds - 1e-4f);
        RunFrames(frames, unscaledDeltaSeconds);
    }

    /// <summary>Saves changed preferences (as an engine does on quit) and closes the log.</summary>
    public void Dispose()
    {
        Preferences.SaveIfChanged();
        Physics.Dispose();
        Log.Dispose();
        if (_current == this)
        {
            _current = null;
        }
    }

    private void BeginDeviceFrame()
    {
        (Devices.RawKeyboard as IFrameDevice)?.BeginFrame();
        (Devices.Mouse as IFrameDevice)?.BeginFrame();
        (Devices.Gamepad as IFrameDevice)?.BeginFrame();
    }

    private void EndDeviceFrame()
    {
        (Devices.RawKeyboard as IFrameDevice)?.EndFrame();
        (Devices.Mouse as IFrameDevice)?.EndFrame();
        (Devices.Gamepad as IFrameDevice)?.EndFrame();
    }
}

/// <summary>No window: scripted devices, a recording GUI, screenshots only recorded, real time advanced by the frames.</summary>
public sealed class HeadlessBackend : IEngineBackend
{
    private EngineHost? _host;

    public ScriptedKeyboard Keyboard { get; } = new();

    public ScriptedMouse Mouse { get; } = new();

    public bool CloseRequested { get; set; }

    public double RealTime => _host?.Time.UnscaledTime ?? 0.0;

    /// <summary>Number of world renders (one per frame).</summary>
    public int RenderCount { get; private set; }

    public List<string> PresentedScreenshots { get; } = new();

    /// <summary>Everything the host's sound mixed (there is no sound card to play it on).</summary>
    public AudioRecorder AudioRecording { get; } = new();

    public void Attach(EngineHost host)
    {
        _host = host;
        host.Audio.Device = new SilentAudioDevice();
        host.Audio.Recorder = AudioRecording;
        host.Devices.Keyboard = Keyboard;
        host.Devices.Mouse = Mouse;
    }

    public void BeginFrame(EngineHost host)
    {
    }

    public void RenderWorld(EngineHost host, float interpolation) => RenderCount++;

    public void Present(EngineHost host, IReadOnlyList<string> screenshotPaths) => PresentedScreenshots.AddRange(screenshotPaths);

    public void EndFrame(EngineHost host)
    {
    }
}
