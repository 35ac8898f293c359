using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Input;
using Hoverkin.Telemetry;
using Hoverkin.UI;

namespace Hoverkin.Flight;

/// <summary>
/// Notices a crash (a hard impact, or the drone resting on its back), says so on screen, puts the drone back on
/// its start pose with Backspace, and flips a disarmed drone that lies upside down back onto its feet while the arm
/// key is held, as pilots do it with their own quads.
/// </summary>
// After the RC input, so a Space press has already met the arming gate when the flip reads the held key.
[ExecutionOrder(-50)]
public sealed class CrashRecovery : Behaviour
{
    public const string CrashedText = "CRASHED  ·  Backspace reset";
    public const string FlipHintText = "Upside down  ·  hold Space to flip it over";
    public const Key ResetKey = Key.Backspace;
    public const Key FlipKey = Key.Space;

    /// <summary>Velocity change (m/s) within <see cref="ImpactWindowSteps"/> physics steps that counts as a hard impact.</summary>
    public float impactSpeedChange = 4f;

    /// <summary>Seconds the drone must rest on its back before it counts as crashed.</summary>
    public float upsideDownSeconds = 0.5f;

    /// <summary>
    /// Rolling torque (N·m, body frame) of the flip: a little more than the weight's moment about the frame's edge
    /// (0.72 kg × 9.81 × 0.11 m ≈ 0.78 N·m), as two motors spun in reverse give it.
    /// </summary>
    public float flipTorque = 1.2f;

    /// <summary>How long the arm key must be held before the flip starts, so a tap stays a tap.</summary>
    public float flipHoldSeconds = 0.25f;

    public DroneBody? drone;
    public RcInput? input;
    public FlightTelemetryHud? hud;

    /// <summary>At this many steps of 2 ms, thrust and gravity change the velocity by well under 1 m/s.</summary>
    internal const int ImpactWindowSteps = 10;

    private const float FlipRateRadiansPerSecond = 4f;
    private const float RestingSpeedMetersPerSecond = 0.35f;
    private const float RestingSpinRadiansPerSecond = 1.5f;
    private const float ClearAfterSeconds = 1.5f;

    private readonly Vector3[] velocities = new Vector3[ImpactWindowSteps];
    private int velocityCount;
    private int velocityNext;
    private RigidBody? body;
    private Vector3 startPosition;
    private Quaternion startRotation = Quaternion.Identity;
    private bool hasStartPose;
    private bool crashed;
    private float secondsUpsideDown;
    private float secondsSinceCrash;
    private float secondsFlipKeyHeld;
    private bool flipping;
    private GuiStyle? titleStyle;
    private GuiStyle? hintStyle;
    private Texture2D? panelTexture;

    public bool IsCrashed => crashed;

    public bool IsFlipping => flipping;

    public Vector3 StartPosition => startPosition;

    public Quaternion StartRotation => startRotation;

    /// <summary>True when the drone lies on its back and is (nearly) still: it cannot fly, and arming is refused.</summary>
    public static bool IsLyingUpsideDown(DroneBody? drone)
    {
        if (drone is not { IsDestroyed: false })
        {
            return false;
        }

        var rb = drone.GetComponent<RigidBody>();
        return drone.Transform.Up.Y < 0f && (rb is null || IsResting(rb));
    }

    /// <summary>Puts the drone back on its start pose: still, disarmed, motors and battery as after a start. The recorder is left alone.</summary>
    public void ResetDrone()
    {
        FillReferences();
        if (drone is not { IsDestroyed: false } || !hasStartPose)
        {
            return;
        }

        // The pilot's input may fly another drone than the one found here; both gates disarm.
        input?.SetArmed(false);
        drone.InputArbiter.RequestArm(false);
        input?.KeyboardAssist.Reset();
        if (body is not null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        drone.Transform.Position = startPosition;
        drone.Transform.Rotation = startRotation;
        drone.InputArbiter.Propose(FlightInputSource.Recovery, new FlightInputSample(0f, 0f, 0f, 0f, false, drone.Mode));
        drone.ApplyVehicleProfile(drone.Profile);
        hud?.ResetBatteryEstimate();
        ClearCrash();
        velocityCount = 0;
        Log.Info("Drone reset to its start pose");
    }

    protected override void Start()
    {
        FillReferences();
        if (drone is { IsDestroyed: false })
        {
            startPosition = drone.Transform.Position;
            startRotation = drone.Transform.Rotation;
            hasStartPose = true;
        }
    }

    protected override void FixedUpdate()
    {
        if (drone is not { IsDestroyed: false } || body is null || body.IsDestroyed || body.isKinematic)
        {
            return;
        }

        Vector3 v = body.Velocity;
        if (velocityCount == ImpactWindowSteps)
        {
            // The oldest velocity of the window sits where the next one goes.
            if ((v - velocities[velocityNext]).Length() > impactSpeedChange)
            {
                MarkCrashed();
                velocityCount = 0;
            }
        }

        if (velocityCount < ImpactWindowSteps)
        {
            velocityCount++;
        }

        velocities[velocityNext] = v;
        velocityNext = (velocityNext + 1) % ImpactWindowSteps;

        if (flipping)
        {
            // Roll over at a steady rate until the weight is past the frame's edge, then brake, so gravity sets it
            // down on its feet instead of tumbling on.
            bool pastEdge = drone.Transform.Up.Y > 0.3f;
            float wanted = pastEdge ? 0f : FlipRateRadiansPerSecond;
            float gain = pastEdge ? 0.02f : 0.5f;
            float torque = Math.Clamp(gain * (wanted - body.LocalAngularVelocity.Z), -flipTorque, flipTorque);
            body.AddRelativeTorque(new Vector3(0f, 0f, torque));
        }
    }

    protected override void Update()
    {
        FillReferences();
        if (drone is not { IsDestroyed: false })
        {
            return;
        }

        float dt = Time.FrameDeltaTime;
        bool lying = body is not null && drone.Transform.Up.Y < 0f && IsResting(body);
        secondsUpsideDown = lying ? secondsUpsideDown + dt : 0f;
        if (secondsUpsideDown >= upsideDownSeconds)
        {
            MarkCrashed();
        }

        if (crashed)
        {
            secondsSinceCrash += dt;
            // Back upright and flying again: the crash is over without a reset.
            if (!flipping && drone.IsArmed && drone.Transform.Up.Y > 0.5f && secondsSinceCrash >= ClearAfterSeconds)
            {
                ClearCrash();
            }
        }

        // Backspace also steps back through the command deck's pages; keys meant for the deck stay there.
        var keyboard = SimulatorMenuController.IsVisible || Host.Gui.KeyboardFocused ? null : Host.Devices.Keyboard;
        UpdateFlip(keyboard, dt);
        if (keyboard is not null && keyboard.WasPressed(ResetKey))
        {
            ResetDrone();
        }
    }

    protected override void OnGUI()
    {
        if (SimulatorMenuController.IsVisible || !crashed)
        {
            return;
        }

        var gui = Host.Gui;
        if (titleStyle is null || hintStyle is null)
        {
            titleStyle = new GuiStyle(gui.Skin.label) { fontSize = 26, fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleCenter };
            titleStyle.normal.textColor = new Color(1f, 0.36f, 0.24f, 1f);
            hintStyle = new GuiStyle(gui.Skin.label) { fontSize = 15, alignment = TextAnchor.MiddleCenter };
            hintStyle.normal.textColor = new Color(0.85f, 0.93f, 0.96f, 1f);
            panelTexture = Texture2D.Solid(new Color(0.005f, 0.02f, 0.03f, 0.82f), "CrashRecovery.panel");
        }

        // Holding Space disarms first, then flips: the hint holds armed or not.
        bool hint = drone is { IsDestroyed: false } && drone.Transform.Up.Y < 0f;
        var panel = PanelRect(gui.ScreenWidth, gui.ScreenHeight, hint);
        gui.DrawTexture(panel, panelTexture);
        gui.Label(new Rect(panel.X, panel.Y + 10f, panel.Width, 34f), CrashedText, titleStyle);
        if (hint)
        {
            gui.Label(new Rect(panel.X, panel.Y + 46f, panel.Width, 24f), flipping ? "Flipping…" : FlipHintText, hintStyle);
        }
    }

    /// <summary>Centred, clear of the telemetry panel on the left and the status panels on the right.</summary>
    internal static Rect PanelRect(float screenWidth, float screenHeight, bool withHint)
    {
        const float width = 440f;
        float height = withHint ? 82f : 54f;
        return new Rect(MathF.Round(screenWidth * 0.5f - width * 0.5f), MathF.Round(screenHeight * 0.5f - 110f), width, height);
    }

    private void UpdateFlip(IKeyboard? keyboard, float dt)
    {
        bool held = keyboard is not null && keyboard.IsHeld(FlipKey) && drone is { IsArmed: false };
        if (!held || drone is null)
        {
            flipping = false;
            secondsFlipKeyHeld = 0f;
            return;
        }

        if (flipping)
        {
            if (drone.Transform.Up.Y > 0.85f && body is not null && IsResting(body))
            {
                flipping = false;
                ClearCrash();
            }

            return;
        }

        // Only a drone that lies on its back flips; holding Space on an upright one does nothing here.
        if (IsLyingUpsideDown(drone))
        {
            secondsFlipKeyHeld += dt;
            if (secondsFlipKeyHeld >= flipHoldSeconds)
            {
                flipping = true;
            }
        }
        else
        {
            secondsFlipKeyHeld = 0f;
        }
    }

    private void MarkCrashed()
    {
        if (!crashed)
        {
            Log.Info("Drone crashed");
        }

        crashed = true;
        secondsSinceCrash = 0f;
    }

    private void ClearCrash()
    {
        crashed = false;
        secondsSinceCrash = 0f;
        secondsUpsideDown = 0f;
        flipping = false;
        secondsFlipKeyHeld = 0f;
    }

    private static bool IsResting(RigidBody rb) => rb.Velocity.Length() < RestingSpeedMetersPerSecond && rb.AngularVelocity.Length() < RestingSpinRadiansPerSecond;

    private void FillReferences()
    {
        input = Partner(input);

        if (drone is null || drone.IsDestroyed)
        {
            // The pilot's drone, never the replay ghost.
            drone = input?.drone is { IsDestroyed: false } piloted ? piloted : FindFirst<DroneBody>();
            body = null;
        }

        if (drone is not null && (body is null || body.IsDestroyed))
        {
            body = drone.GetComponent<RigidBody>();
        }

        hud = Partner(hud);
    }
}
