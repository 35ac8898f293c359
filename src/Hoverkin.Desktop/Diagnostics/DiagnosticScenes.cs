/*
 * Builds four small test scenes from primitives, lights and cameras, and registers each builder
 * with the host under its scene name. The builders share helpers for daylight and for coloured
 * primitives, and place things so that a wrong picture is easy to spot: a mirrored axis, a wrong
 * bank, a misplaced shadow or a wrong camera order. The check and bench scenes also get a
 * behaviour that draws GUI: one moves the real pointer and logs whether the button was hit, the
 * other fills the screen with labels. The bench layout is repeated in PlainRaylibBaseline, so a
 * change to either has to be made in both.
 */
using System.Numerics;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;

namespace Hoverkin.Desktop.Diagnostics;

/// <summary>
/// Scenes built in code for checking the desktop backend from the command line ("--scene DesktopCheck",
/// "--scene DesktopBench"); see the README.
/// </summary>
internal static class DiagnosticScenes
{
    public const string Check = "DesktopCheck";
    public const string Bench = "DesktopBench";
    public const string Split = "DesktopSplit";
    public const string Shadow = "DesktopShadow";

    /// <summary>Background of the right-hand camera of the split scene.</summary>
    public static readonly Color SplitBackground = new(0.1f, 0.6f, 0.2f);

    /// <summary>Where the mirror marker stands in front of the check camera.</summary>
    public static readonly Vector3 MirrorMarkerPosition = new(2f, 0f, 6f);

    public static void Register(EngineHost host)
    {
        host.Scenes.RegisterBuilder(Check, BuildCheck);
        host.Scenes.RegisterBuilder(Bench, BuildBench);
        host.Scenes.RegisterBuilder(Split, BuildSplit);
        host.Scenes.RegisterBuilder(Shadow, BuildShadow);
    }

    /// <summary>
    /// Seen from straight above (world +x to the right of the picture, +z up it): a pale block turned 30° on a dark
    /// ground, lit by a moon low in the west, so its shadow must fall to the east (right), and its edges are slanted.
    /// </summary>
    private static void BuildShadow(EngineHost host)
    {
        var env = host.CreateObject("Environment").AddComponent<SceneEnvironment>();
        env.ambientColor = new Color(0.12f, 0.12f, 0.14f);
        env.fog = false;
        var moon = host.CreateObject("Moon");
        // Pitched 40° down and turned to shine towards +x. The block is 2 units high, so its
        // shadow should reach about 2 / tan 40° = 2.4 units past its edge.
        moon.Transform.EulerAngles = new Vector3(40f, 90f, 0f);
        var light = moon.AddComponent<Light>();
        light.kind = LightKind.Directional;
        light.color = Color.White;
        light.intensity = 0.9f;
        AddPrimitive(host, "Ground", PrimitiveShape.Plane, Vector3.Zero, Vector3.Zero, new Vector3(4f, 1f, 4f), new Color(0.5f, 0.5f, 0.5f));
        // Centred at half its height, so it rests on the ground at y = 0 and the shadow starts at
        // its foot.
        AddPrimitive(host, "Block", PrimitiveShape.Cube, new Vector3(0f, 1f, 0f), new Vector3(0f, 30f, 0f), new Vector3(1.6f, 2f, 1.6f), new Color(0.95f, 0.95f, 0.95f));
        var eye = host.CreateObject("Top Camera");
        eye.Transform.Position = new Vector3(0f, 14f, 0f);
        eye.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        eye.AddComponent<Camera>().fieldOfView = 50f;
    }

    /// <summary>Two cameras side by side (sky, solid colour) and a depth-only inset camera drawn last.</summary>
    private static void BuildSplit(EngineHost host)
    {
        AddDaylight(host);
        AddPrimitive(host, "Ground", PrimitiveShape.Plane, new Vector3(0f, -1.2f, 30f), Vector3.Zero, new Vector3(8f, 1f, 8f), new Color(0.34f, 0.42f, 0.3f));
        AddPrimitive(host, "Marker", PrimitiveShape.Cube, MirrorMarkerPosition, new Vector3(0f, 25f, 0f), Vector3.One, new Color(0.95f, 0.05f, 0.05f));

        // Added in reverse so drawing order must come from depth, not creation order.
        var inset = host.CreateObject("Inset Camera");
        // Six units straight above the marker at (2, 0, 6); the 90° pitch below makes it look down
        // on the marker.
        inset.Transform.Position = new Vector3(2f, 6f, 6f);
        inset.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var insetCamera = inset.AddComponent<Camera>();
        // Clearing depth alone keeps the colours already drawn, so the inset lies over the right
        // camera's picture instead of on a background of its own.
        insetCamera.clearMode = CameraClearMode.DepthOnly;
        insetCamera.viewport = new Rect(0.75f, 0.7f, 0.2f, 0.25f);
        insetCamera.depth = 2f;

        var right = host.CreateObject("Right Camera").AddComponent<Camera>();
        right.clearMode = CameraClearMode.SolidColor;
        right.backgroundColor = SplitBackground;
        right.viewport = new Rect(0.5f, 0f, 0.5f, 1f);
        right.depth = 1f;
        // The marker's nearest corner is at about z = 5.3 (6 minus 0.5 × (cos 25° + sin 25°)), so
        // a far plane of 5 cuts the marker out of this half.
        right.farClipPlane = 5f;

        // No depth is set here: the default has to stay below 1 for this camera to draw first.
        var left = host.CreateObject("Left Camera").AddComponent<Camera>();
        left.viewport = new Rect(0f, 0f, 0.5f, 1f);
        left.fieldOfView = 40f;
    }

    /// <summary>
    /// The camera stays at the origin looking along +z, so the red marker at x = 2 has to appear
    /// right of centre; on the left, the picture is mirrored.
    /// </summary>
    private static void BuildCheck(EngineHost host)
    {
        AddDaylight(host);
        var camera = host.CreateObject("Check Camera").AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.05f;
        camera.farClipPlane = 400f;

        AddPrimitive(host, "Ground", PrimitiveShape.Plane, new Vector3(0f, -1.2f, 30f), Vector3.Zero, new Vector3(8f, 1f, 8f), new Color(0.34f, 0.42f, 0.3f));
        AddPrimitive(host, "Mirror Marker", PrimitiveShape.Cube, MirrorMarkerPosition, new Vector3(0f, 25f, 0f), Vector3.One, new Color(0.95f, 0.05f, 0.05f));
        AddPrimitive(host, "Left Sphere", PrimitiveShape.Sphere, new Vector3(-2.5f, 0f, 8f), Vector3.Zero, new Vector3(1.6f), new Color(0.2f, 0.45f, 0.95f));
        AddPrimitive(host, "Pylon", PrimitiveShape.Cylinder, new Vector3(-0.6f, -0.2f, 14f), Vector3.Zero, new Vector3(1f, 2f, 1f), new Color(0.9f, 0.85f, 0.25f));
        // Alpha 0.45 makes this a blending test. Seen from the camera it covers part of the blue
        // sphere behind it (x/z is -0.24 here and -0.31 there), so blue should show through.
        AddPrimitive(host, "Glass", PrimitiveShape.Cube, new Vector3(-1.2f, -0.4f, 5f), new Vector3(0f, -20f, 0f), new Vector3(0.8f, 1.2f, 0.2f), new Color(0.3f, 0.95f, 0.95f, 0.45f));
        // The row runs from (-9, 24) to (8.6, 57) in x and z. The first cube is about 25.6 units
        // from the camera, just past the daylight fog's start at 25, so the fog should thicken
        // along the row.
        for (int i = 0; i < 12; i++)
        {
            AddPrimitive(host, "Row " + i, PrimitiveShape.Cube, new Vector3(-9f + i * 1.6f, 0f, 24f + i * 3f), new Vector3(0f, i * 15f, 0f), new Vector3(1f, 2.4f, 1f), new Color(0.78f, 0.8f, 0.84f));
        }

        // A frame banked right the pilots' way (rotation about z negative) with green right and blue left arm tips.
        var frame = AddPrimitive(host, "Banked Frame", PrimitiveShape.Cube, new Vector3(0f, 1.2f, 4f), new Vector3(0f, 0f, -30f), new Vector3(0.8f, 0.08f, 0.3f), new Color(0.4f, 0.4f, 0.45f));
        // With the -30° bank the right tip must hang below the frame's centre and the left one
        // stand above it: 0.448 × sin 30° is about 0.22 units each way.
        AddTip(host, frame, "Right Tip", 0.56f, new Color(0f, 1f, 0f));
        AddTip(host, frame, "Left Tip", -0.56f, new Color(0f, 0f, 1f));

        var flood = host.CreateObject("Floodlight");
        flood.Transform.Position = new Vector3(-3.5f, -0.4f, 7f);
        var light = flood.AddComponent<Light>();
        light.kind = LightKind.Point;
        light.color = new Color(1f, 0.7f, 0.3f);
        light.intensity = 1.6f;
        // Centre to centre, the sphere is about 1.5 units away and inside the range; the pylon,
        // about 7.6 away, is outside it.
        light.range = 6f;
        var bulb = flood.AddComponent<PrimitiveRenderer>();
        bulb.shape = PrimitiveShape.Sphere;
        bulb.meshScale = new Vector3(0.25f);
        bulb.material.color = Color.Black;
        bulb.material.emissionColor = new Color(1f, 0.75f, 0.35f);

        host.CreateObject("Check Overlay").AddComponent<DesktopCheckOverlay>();
    }

    /// <summary>
    /// The z coordinates are the negatives of those in PlainRaylibBaseline, which works in raylib's
    /// own axes. The daylight, the lamps and the cubes' rotation have no counterpart there, so
    /// their cost is part of the difference measured.
    /// </summary>
    private static void BuildBench(EngineHost host)
    {
        AddDaylight(host);
        var cameraObject = host.CreateObject("Bench Camera");
        cameraObject.Transform.Position = new Vector3(0f, 9f, -14f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 16f), Vector3.UnitY);
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 62f;
        AddPrimitive(host, "Ground", PrimitiveShape.Plane, new Vector3(0f, -0.5f, 16f), Vector3.Zero, new Vector3(6f, 1f, 6f), new Color(0.34f, 0.42f, 0.3f));
        for (int i = 0; i < 200; i++)
        {
            // Twenty columns by ten rows: i = 45 gives x = 5, z = 2 and the position (-9, 0.3,
            // 6.4). The colour stays within 0 to 1 up to the last cube, where red is 0.965 and
            // blue 0.27.
            int x = i % 20, z = i / 20;
            var color = new Color(0.3f + 0.035f * x, 0.5f, 0.9f - 0.07f * z);
            AddPrimitive(host, "Object " + i, PrimitiveShape.Cube, new Vector3(-19f + x * 2f, 0.3f, z * 3.2f), new Vector3(0f, i * 7f, 0f), new Vector3(0.9f), color);
        }

        for (int i = 0; i < 4; i++)
        {
            var o = host.CreateObject("Lamp " + i);
            // The lamps stand at x = -12, -4, 4 and 12. With a range of 9 and 8 units between
            // them, neighbouring lights overlap and some cubes are lit by more than one.
            o.Transform.Position = new Vector3(-12f + i * 8f, 1.5f, 10f);
            var l = o.AddComponent<Light>();
            l.kind = LightKind.Point;
            l.color = new Color(1f, 0.8f, 0.5f);
            l.intensity = 1.2f;
            l.range = 9f;
        }

        host.CreateObject("Bench Labels").AddComponent<BenchLabels>();
    }

    /// <summary>
    /// Shared by the check, split and bench scenes; the shadow scene sets up its own light. Fog
    /// starts at 25 units, so the check scene's nearer objects keep their plain colours.
    /// </summary>
    private static void AddDaylight(EngineHost host)
    {
        var env = host.CreateObject("Environment").AddComponent<SceneEnvironment>();
        env.ambientColor = new Color(0.36f, 0.39f, 0.46f);
        env.fog = true;
        env.fogColor = new Color(0.7f, 0.77f, 0.85f);
        env.fogStart = 25f;
        env.fogEnd = 160f;
        env.skyTopColor = new Color(0.2f, 0.4f, 0.78f);
        env.skyHorizonColor = new Color(0.72f, 0.8f, 0.9f);

        var sun = host.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.kind = LightKind.Directional;
        light.color = new Color(1f, 0.95f, 0.86f);
        light.intensity = 0.9f;
    }

    /// <summary>
    /// The tip is a child of the frame, so the frame's scale applies to it: x = 0.56 becomes 0.56 ×
    /// 0.8 = 0.448, just past the arm's end at 0.4.
    /// </summary>
    private static void AddTip(EngineHost host, PrimitiveRenderer frame, string name, float x, Color emission)
    {
        var tip = host.CreateObject(name, frame.Transform);
        tip.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        var r = tip.AddComponent<PrimitiveRenderer>();
        r.shape = PrimitiveShape.Sphere;
        // Divides out the frame's scale of (0.8, 0.08, 0.3) to keep the tip a round sphere 0.12
        // across: 0.15 × 0.8 = 0.12. These divisors have to follow the frame's scale in
        // BuildCheck.
        r.meshScale = new Vector3(0.12f / 0.8f, 0.12f / 0.08f, 0.12f / 0.3f);
        // Black leaves the lights nothing to reflect, so the tip's colour comes from its emission.
        r.material.color = Color.Black;
        r.material.emissionColor = emission;
    }

    /// <summary>
    /// Angles are in degrees. The renderer is returned so that a caller can hang children on its
    /// transform, as BuildCheck does with the frame.
    /// </summary>
    private static PrimitiveRenderer AddPrimitive(EngineHost host, string name, PrimitiveShape shape, Vector3 position, Vector3 euler, Vector3 scale, Color color)
    {
        var o = host.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<PrimitiveRenderer>();
        r.shape = shape;
        r.material.color = color;
        return r;
    }
}

/// <summary>
/// The GUI of the check scene, drawn under a GUI matrix of scale 0.5, and a pointer walk that tests
/// hit-testing through that matrix with the real window pointer.
/// </summary>
internal sealed class DesktopCheckOverlay : Behaviour
{
    /// <summary>GUI-space rectangles; on screen they are half as large.</summary>
    public static readonly Rect PanelRect = new(1600f, 200f, 400f, 200f);
    /// <summary>
    /// On screen this covers x 100 to 300 and y 100 to 180. The first probe (200, 140) is inside
    /// that and should log True; the second (500, 300) is inside the unscaled numbers alone and
    /// should log False.
    /// </summary>
    public static readonly Rect ButtonRect = new(200f, 200f, 400f, 160f);

    /// <summary>Screen points the pointer is moved to: inside the drawn button, then inside its unscaled rectangle only.</summary>
    public static readonly Vector2[] PointerProbes = [new(200f, 140f), new(500f, 300f)];

    /// <summary>
    /// With these values the pointer moves in frames 3 and 6 and the results are logged in frames 5
    /// and 8, which leaves the window time to report the new position.
    /// </summary>
    private const int FirstProbeFrame = 3;
    private const int FramesPerProbe = 3;

    private GuiStyle? panel;
    private GuiStyle? label;
    private GuiStyle? heading;
    private int frame;
    /// <summary>
    /// Index of the probe last moved to; -1 until the first move, which keeps OnGUI from logging.
    /// </summary>
    private int probe = -1;

    protected override void Update()
    {
        frame++;
        int step = frame - FirstProbeFrame;
        // The last test ends the walk after the final probe, and the pointer is then left alone.
        if (step >= 0 && step % FramesPerProbe == 0 && step / FramesPerProbe < PointerProbes.Length)
        {
            probe = step / FramesPerProbe;
            var p = PointerProbes[probe];
            Raylib_cs.Raylib.SetMousePosition((int)p.X, (int)p.Y);
        }
    }

    protected override void OnGUI()
    {
        var gui = Host.Gui;
        // Styles are made on first use and kept, so the solid texture is not created again on
        // every call.
        panel ??= new GuiStyle { name = "check.panel", normal = { background = Texture2D.Solid(new Color(1f, 0f, 1f), "check.magenta") } };
        label ??= new GuiStyle { name = "check.label", fontSize = 60, fontStyle = FontStyle.Bold, alignment = TextAnchor.MiddleCenter, normal = { textColor = Color.White } };
        heading ??= new GuiStyle { name = "check.heading", fontSize = 40, normal = { textColor = Color.White } };

        // Drawn before the matrix is set, so it appears at full size. The accents and symbols show
        // whether the font has those glyphs.
        gui.Label(new Rect(40f, 24f, 1400f, 60f), "Desktop check  ·  ● ✓ › — … Ünïcödé ąčęł", heading);
        gui.Matrix = Matrix3x2.CreateScale(0.5f);
        gui.Box(PanelRect, null, panel);
        gui.Label(PanelRect, "HALF", label);

        // Read before the button is drawn, so a pointer that was already over the GUI is not
        // counted as a hit on the button.
        bool over = gui.PointerOverGui;
        gui.Button(ButtonRect, "BUTTON");
        bool overButton = gui.PointerOverGui && !over;
        int step = frame - FirstProbeFrame;
        // True in the last frame of a probe's three. Once the walk is over, the step's quotient
        // passes the last probe index and logging stops.
        if (probe >= 0 && step / FramesPerProbe == probe && step % FramesPerProbe == FramesPerProbe - 1)
        {
            var p = PointerProbes[probe];
            Log.Info($"Desktop check: pointer at ({p.X:0},{p.Y:0}) over button: {overButton}");
        }
    }
}

/// <summary>Forty labels over the bench scene.</summary>
internal sealed class BenchLabels : Behaviour
{
    private readonly string[] texts = new string[40];
    private GuiStyle? style;

    /// <summary>
    /// The texts are formatted once here, which keeps string building out of the measured frames.
    /// Label 7 reads ALT 24.5 and SPD 8.75.
    /// </summary>
    protected override void Start()
    {
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = $"LABEL {i:00}  ·  ALT {i * 3.5:0.0} m  ·  SPD {i * 1.25:0.00} m/s";
        }
    }

    protected override void OnGUI()
    {
        style ??= new GuiStyle { name = "bench.label", fontSize = 14, normal = { textColor = Color.White, background = Texture2D.Solid(new Color(0f, 0f, 0f, 0.45f)) }, padding = new RectOffset(6, 6, 2, 2) };
        for (int i = 0; i < texts.Length; i++)
        {
            // Two columns of twenty: label 27 is in column 1, row 7, at (640, 244). Rows are 26
            // high with a gap of 6.
            Host.Gui.Label(new Rect(20f + (i / 20) * 620f, 20f + (i % 20) * 32f, 600f, 26f), texts[i], style);
        }
    }
}
