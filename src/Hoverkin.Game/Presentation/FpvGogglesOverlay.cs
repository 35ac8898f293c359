using System.Globalization;
using System.Numerics;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.UI;

namespace Hoverkin.Presentation;

/// <summary>
/// What goggles show over the FPV picture: a centre mark, a horizon line laid over the real horizon (it banks
/// and climbs with the drone), the armed flight time and the pack voltage. Hidden in the chase view. Everything
/// stays in a middle column of the screen, clear of the panels along the left and right edges.
/// </summary>
public sealed class FpvGogglesOverlay : Behaviour
{
    /// <summary>Half the horizon line's length on screen, pixels.</summary>
    internal const float HorizonHalfLength = 170f;

    /// <summary>Closest the horizon line comes to the top edge and to the readouts below it.</summary>
    internal const float HorizonMargin = 12f;

    internal const float ReadoutWidth = 96f;
    internal const float ReadoutHeight = 26f;
    internal const float ReadoutGap = 16f;
    internal const float ReadoutBottomMargin = 64f;
    private const int HorizonDots = 29;

    internal static readonly Color MarkColor = new(1f, 1f, 1f, 0.9f);
    internal static readonly Color HorizonColor = new(0.65f, 0.95f, 1f, 0.85f);

    public DroneBody? drone;
    public DroneCameraRig? rig;
    public Camera? fpvCamera;

    /// <summary>Shown in the chase view too.</summary>
    public bool showInChaseView;

    private GuiStyle? readout;
    private FlightStartCard? startCard;
    private bool startCardSought;
    private Texture2D? solid;
    private readonly Hoverkin.Hud.TextCache timerText = new();
    private readonly Hoverkin.Hud.TextCache voltageText = new();
    private int shownSeconds = -1;
    private int shownDeciVolts = -1;

    /// <summary>Seconds flown armed since the last arm.</summary>
    public float FlightSeconds { get; private set; }

    /// <summary>Whether the overlay drew in the last GUI pass.</summary>
    public bool Visible { get; private set; }

    /// <summary>Ends of the horizon line in GUI pixels from the last GUI pass (left, then right).</summary>
    public Vector2 HorizonLeft { get; private set; }

    public Vector2 HorizonRight { get; private set; }

    public string TimerText => timerText.Text;

    public string VoltageText => voltageText.Text;

    /// <summary>
    /// Ends of the horizon line for a camera with <paramref name="cameraRotation"/> and a vertical field of view,
    /// on a screen of the given size; screen y grows downwards. Null when the camera looks straight up or down.
    /// </summary>
    public static (Vector2 Left, Vector2 Right)? HorizonLine(Quaternion cameraRotation, float verticalFovDegrees, float width, float height)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, cameraRotation);
        var level = new Vector3(forward.X, 0f, forward.Z);
        if (level.LengthSquared() < 1e-6f)
        {
            return null;
        }

        level = Vector3.Normalize(level);
        var side = Vector3.Cross(Vector3.UnitY, level);
        float focal = height * 0.5f / MathF.Tan(Math.Clamp(verticalFovDegrees, 1f, 179f) * MathF.PI / 360f);
        var inverse = Quaternion.Inverse(cameraRotation);
        var centre = new Vector2(width * 0.5f, height * 0.5f);

        Vector2? Project(Vector3 worldDirection)
        {
            var local = Vector3.Transform(worldDirection, inverse);
            if (local.Z <= 1e-4f)
            {
                return null;
            }

            return centre + new Vector2(local.X / local.Z * focal, -local.Y / local.Z * focal);
        }

        // Two points on the horizon ahead give its place and slope; the line is then laid through the one ahead.
        if (Project(level) is not { } mid || Project(level + (side * 0.2f)) is not { } toRight)
        {
            return null;
        }

        var along = toRight - mid;
        if (along.LengthSquared() < 1e-8f)
        {
            return null;
        }

        along = Vector2.Normalize(along);
        // The line's middle follows the horizon up and down the screen's centre column; beyond the top edge or
        // the readouts it is held at the edge of its band, ends included.
        float t = MathF.Abs(along.X) > 1e-4f ? (centre.X - mid.X) / along.X : 0f;
        var through = mid + (along * t);
        float reach = MathF.Abs(along.Y) * HorizonHalfLength;
        float top = HorizonMargin + reach;
        float bottom = MathF.Max(top, ReadoutRects(width, height).Timer.Y - HorizonMargin - reach);
        through.Y = float.IsFinite(through.Y) ? Math.Clamp(through.Y, top, bottom) : centre.Y;
        through.X = centre.X;
        return (through - (along * HorizonHalfLength), through + (along * HorizonHalfLength));
    }

    /// <summary>Time as "mm:ss", minutes going past 59.</summary>
    internal static string FormatTimer(int seconds)
    {
        Span<char> buffer = stackalloc char[16];
        return new string(buffer[..WriteTimer(buffer, seconds)]);
    }

    private static int WriteTimer(Span<char> buffer, int seconds)
    {
        buffer.TryWrite(CultureInfo.InvariantCulture, $"{Math.Max(0, seconds) / 60:00}:{Math.Max(0, seconds) % 60:00}", out int written);
        return written;
    }

    protected override void Update()
    {
        FindReferences();
        if (drone is null)
        {
            return;
        }

        if (drone.IsArmed)
        {
            if (!wasArmed)
            {
                FlightSeconds = 0f;
            }

            FlightSeconds += Time.DeltaTime;
        }

        wasArmed = drone.IsArmed;
    }

    private bool wasArmed;

    protected override void OnGUI()
    {
        Visible = false;
        // The start card is a moment's help in front of the flight; the goggles' readouts would sit under it.
        if (SimulatorMenuController.IsVisible || drone is null || drone.IsDestroyed || startCard is { IsOpen: true, IsDestroyed: false })
        {
            return;
        }

        bool chase = rig is not null && !rig.IsDestroyed && rig.ChaseView;
        var camera = fpvCamera is { IsDestroyed: false } c ? c : null;
        if ((chase && !showInChaseView) || camera is null)
        {
            return;
        }

        var gui = Host.Gui;
        readout ??= new GuiStyle(gui.Skin.label) { fontSize = 16, alignment = TextAnchor.MiddleCenter };
        readout.normal.textColor = MarkColor;
        solid ??= Texture2D.Solid(Color.White, "FpvGogglesOverlay.solid");
        float w = gui.ScreenWidth, h = gui.ScreenHeight;
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        Visible = true;

        // Centre mark: a small cross with a gap in the middle.
        gui.Color = MarkColor;
        gui.DrawTexture(new Rect(centre.X - 14f, centre.Y - 1f, 9f, 2f), solid);
        gui.DrawTexture(new Rect(centre.X + 5f, centre.Y - 1f, 9f, 2f), solid);
        gui.DrawTexture(new Rect(centre.X - 1f, centre.Y - 14f, 2f, 9f), solid);
        gui.DrawTexture(new Rect(centre.X - 1f, centre.Y + 5f, 2f, 9f), solid);

        camera.Transform.GetRenderPose(out _, out var rotation);
        if (HorizonLine(rotation, camera.fieldOfView, w, h) is { } line)
        {
            HorizonLeft = line.Left;
            HorizonRight = line.Right;
            gui.Color = HorizonColor;
            for (int i = 0; i < HorizonDots; i++)
            {
                // Dashes along the line; the GUI draws upright rectangles only.
                var p = Vector2.Lerp(line.Left, line.Right, i / (float)(HorizonDots - 1));
                gui.DrawTexture(new Rect(p.X - 3f, p.Y - 1.5f, 6f, 3f), solid);
            }
        }

        gui.Color = Color.White;
        int seconds = (int)FlightSeconds;
        if (seconds != shownSeconds)
        {
            shownSeconds = seconds;
            Span<char> buffer = stackalloc char[16];
            timerText.Update(buffer[..WriteTimer(buffer, seconds)]);
        }

        int deciVolts = (int)MathF.Round(drone.BatteryVoltage * 10f);
        if (deciVolts != shownDeciVolts)
        {
            shownDeciVolts = deciVolts;
            Span<char> buffer = stackalloc char[16];
            buffer.TryWrite(CultureInfo.InvariantCulture, $"{deciVolts / 10f:0.0} V", out int written);
            voltageText.Update(buffer[..written]);
        }

        var (timerRect, voltageRect) = ReadoutRects(w, h);
        gui.LabelChars(timerRect, timerText.Chars, readout);
        gui.LabelChars(voltageRect, voltageText.Chars, readout);
    }

    /// <summary>The flight timer and the voltage, side by side above the bottom edge, in the middle.</summary>
    internal static (Rect Timer, Rect Voltage) ReadoutRects(float width, float height)
    {
        float y = height - ReadoutBottomMargin - ReadoutHeight;
        float x = (width * 0.5f) - ReadoutWidth - (ReadoutGap * 0.5f);
        return (new Rect(x, y, ReadoutWidth, ReadoutHeight), new Rect(x + ReadoutWidth + ReadoutGap, y, ReadoutWidth, ReadoutHeight));
    }

    private void FindReferences()
    {
        if (drone is null || drone.IsDestroyed)
        {
            drone = null;
            foreach (var d in FindAllDrones())
            {
                if (!d.IsReplayGhost)
                {
                    drone = d;
                    break;
                }
            }
        }

        if (rig is null || rig.IsDestroyed)
        {
            rig = FindFirst<DroneCameraRig>();
        }

        // The card is authored with the scene: one look, not one per frame in a scene without it.
        if (!startCardSought || startCard is { IsDestroyed: true })
        {
            startCard = FindFirst<FlightStartCard>();
            startCardSought = true;
        }

        if ((fpvCamera is null || fpvCamera.IsDestroyed) && rig?.fpvCamera is { IsDestroyed: false } cam)
        {
            fpvCamera = cam;
        }

        if ((fpvCamera is null || fpvCamera.IsDestroyed) && drone is not null)
        {
            fpvCamera = drone.SceneObject.GetComponentInChildren<Camera>();
        }
    }

    private readonly List<DroneBody> drones = new();

    private List<DroneBody> FindAllDrones()
    {
        drones.Clear();
        Host.Scenes.FindAll(drones);
        return drones;
    }
}
