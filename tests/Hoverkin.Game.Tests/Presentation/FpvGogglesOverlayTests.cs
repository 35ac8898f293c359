/*
 * Tests the goggles overlay of the FPV view, from the pure geometry of its horizon line to its
 * place on a full screen. The horizon tests call the static HorizonLine directly with a camera
 * rotation, field of view and screen size. The others load a real scene through LoadLab, switch
 * the rig out of chase view, run frames and read the recorded GUI calls. IsOverlayCall then splits
 * those calls into the overlay's own draws and the rest of the HUD.
 */
using System.Numerics;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Flight;
using Hoverkin.Input;
using Hoverkin.Presentation;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.Presentation;

/// <summary>
/// LoadLab writes the static deck flag, so these tests share a collection with the others that
/// depend on it and do not run in parallel with them.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class FpvGogglesOverlayTests
{
    /// <summary>
    /// Returns a running host with the scene loaded but no frame run yet; the caller disposes it.
    /// Components must be registered before the load so that the scene can create them, and the
    /// deck's startup option and the screen size are set before the first frame uses them.
    /// </summary>
    private static GameTestHost LoadLab(int width, int height, string scene = GameStartup.FirstScene)
    {
        var t = new GameTestHost();
        GameStartup.RegisterComponents(t.Host.Registry);
        SimulatorMenuController.IsVisible = false;
        Assert.True(t.Host.Scenes.LoadSceneNow(scene));
        t.Host.Scenes.FindFirst<SimulatorMenuController>()!.showAtStartup = false; // the flight itself, no deck
        t.Host.Screen.Width = width;
        t.Host.Screen.Height = height;
        return t;
    }

    /// <summary>
    /// The overlay's draws carry no owner, so they are known by their texture name or by a label
    /// equal to the timer or voltage text. The texts are the current ones, so compare them with the
    /// calls of the latest frame.
    /// </summary>
    private static bool IsOverlayCall(in GuiDrawCommand c, FpvGogglesOverlay overlay) =>
        c.Texture?.Name == "FpvGogglesOverlay.solid" || (c.Kind == GuiCallKind.Label && (c.Text == overlay.TimerText || c.Text == overlay.VoltageText));

    // Roll about the camera's own forward axis: a positive angle about z raises the right side (bank left).
    [Theory]
    [InlineData(20f, true)]
    [InlineData(-20f, false)]
    [InlineData(0f, null)]
    public void HorizonLineTiltsAgainstTheBank(float bankRightDegrees, bool? rightEndHigher)
    {
        // A positive angle about z banks left, hence the minus sign: 20 degrees to the right
        // becomes a rotation of -20.
        var camera = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -bankRightDegrees * MathF.PI / 180f);
        var line = FpvGogglesOverlay.HorizonLine(camera, 88f, 1280f, 720f)!.Value;

        // Without pitch the line turns about the screen's centre, so its midpoint stays at x 640
        // whatever the bank.
        Assert.Equal(640f, (line.Left.X + line.Right.X) * 0.5f, 2);
        if (rightEndHigher is null)
        {
            Assert.Equal(line.Left.Y, line.Right.Y, 2);
        }
        else
        {
            // Screen y grows downwards: higher on screen is a smaller y.
            Assert.Equal(rightEndHigher.Value, line.Right.Y < line.Left.Y - 50f);
            // Left minus right turns the downward y axis around, so a higher right end gives a
            // positive angle equal to the bank.
            float slope = MathF.Atan2(line.Left.Y - line.Right.Y, line.Right.X - line.Left.X) * 180f / MathF.PI;
            Assert.Equal(bankRightDegrees, slope, 1);
        }
    }

    [Theory]
    [InlineData(-25f, true)] // the FPV camera's upward tilt puts the horizon below the centre
    [InlineData(25f, false)]
    public void HorizonLineSitsOnTheRealHorizon(float pitchDownDegrees, bool belowCentre)
    {
        var camera = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDownDegrees * MathF.PI / 180f);
        var line = FpvGogglesOverlay.HorizonLine(camera, 88f, 1280f, 720f)!.Value;
        // Focal length in pixels: half the height over the tangent of half the field of view, 360
        // / tan(44°), about 373.
        float focal = 360f / MathF.Tan(44f * MathF.PI / 180f);
        // tan(25°) times the focal length is about 174 pixels, so the line lies near y 534 below
        // the centre or y 186 above it.
        float expected = 360f + (MathF.Tan(25f * MathF.PI / 180f) * focal * (belowCentre ? 1f : -1f));
        Assert.Equal(expected, line.Left.Y, 1);
        Assert.Equal(expected, line.Right.Y, 1);
        // Looking straight down there is no horizon to draw, and the result is null.
        Assert.Null(FpvGogglesOverlay.HorizonLine(Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), 88f, 1280f, 720f));
    }

    [Fact]
    public void ShowsInTheFpvViewOnlyAndTimesTheArmedFlight()
    {
        using var t = LoadLab(1280, 720);
        t.Host.RunFrames(2);
        var overlay = t.Host.Scenes.FindFirst<FpvGogglesOverlay>()!;
        var rig = t.Host.Scenes.FindFirst<DroneCameraRig>()!;
        Assert.True(rig.ChaseView);
        Assert.False(overlay.Visible);

        rig.SetChaseView(false);
        foreach (var input in FindAll<RcInput>(t))
        {
            // With the inputs off, the armed state set in the loop below is not overwritten by the
            // idle sticks.
            input.Enabled = false;
        }

        var drone = t.Host.Scenes.FindFirst<DroneBody>()!;
        for (int i = 0; i < 150; i++)
        {
            drone.SetInput(0f, 0f, 0f, 0f, true, FlightMode.Angle);
            t.Host.RunFrame(1f / 60f);
        }

        Assert.True(overlay.Visible);
        // 150 frames of 1/60 s are 2.5 s; the range allows for a few frames' difference in when
        // the timer starts.
        Assert.InRange(overlay.FlightSeconds, 2.3f, 2.6f);
        Assert.Equal("00:02", overlay.TimerText);
        Assert.Matches(@"^\d+\.\d V$", overlay.VoltageText);
        // Exactly two labels, the timer and the voltage.
        Assert.Equal(2, ((Hoverkin.Engine.Gui.RecordingGuiRenderer)t.Host.Gui.Renderer).Calls.Count(c => c.Kind == GuiCallKind.Label && IsOverlayCall(c, overlay)));
        Assert.Equal("01:05", FpvGogglesOverlay.FormatTimer(65));
        // Minutes run on past the hour: 3661 s is 61 minutes and 1 second.
        Assert.Equal("61:01", FpvGogglesOverlay.FormatTimer(3661));
    }

    [Fact]
    public void ThePilotsOwnPropellersAreHiddenInTheFpvViewOnly()
    {
        using var t = LoadLab(1280, 720);
        t.Host.RunFrames(2);
        var rig = t.Host.Scenes.FindFirst<DroneCameraRig>()!;
        var drone = t.Host.Scenes.FindFirst<DroneBody>()!;
        var spinners = new List<PropellerSpinner>();
        drone.SceneObject.GetComponentsInChildren(spinners);
        Assert.Equal(4, spinners.Count);
        Assert.All(spinners, s => Assert.False(s.Hidden));
        rig.SetChaseView(false);
        // No frame runs in between, so SetChaseView itself has to switch the propellers.
        Assert.All(spinners, s => Assert.True(s.Hidden));
        rig.SetChaseView(true);
        Assert.All(spinners, s => Assert.False(s.Hidden));
    }

    [Theory]
    [InlineData(1280, 720, 0f, "FlightLab")]
    [InlineData(1280, 720, 60f, "FlightLab")]
    [InlineData(1920, 1080, 0f, "FlightLab")]
    [InlineData(1920, 1080, -60f, "FlightLab")]
    [InlineData(1280, 720, 60f, "FpvRaceYard")]
    [InlineData(1920, 1080, -60f, "FpvRaceYard")]
    public void NeverOverlapsTheHudOrThePanels(int width, int height, float bankRightDegrees, string scene)
    {
        using var t = LoadLab(width, height, scene);
        t.Host.RunFrames(2);
        var rig = t.Host.Scenes.FindFirst<DroneCameraRig>()!;
        rig.SetChaseView(false);
        var overlay = t.Host.Scenes.FindFirst<FpvGogglesOverlay>()!;
        var drone = t.Host.Scenes.FindFirst<DroneBody>()!;

        // While the start card is open the goggles keep out of its way entirely; closed, they share the screen.
        var card = t.Host.Scenes.FindFirst<Hoverkin.UI.FlightStartCard>()!;
        // The card may start open or closed; H is tapped only when it is closed, since otherwise
        // the tap could close it.
        if (!card.IsOpen)
        {
            t.Backend.Keyboard.Tap(Hoverkin.Engine.Devices.Key.H);
            t.Host.RunFrames(1);
        }

        t.Host.RunFrames(1);
        Assert.True(card.IsOpen);
        Assert.False(overlay.Visible);
        card.Close();
        // A steep bank and a nose-down attitude swing the horizon line furthest from the centre.
        drone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -bankRightDegrees * MathF.PI / 180f);
        t.Host.RunFrames(1);

        // Only these latest calls count: they were drawn after the card closed and the drone was
        // turned.
        var calls = ((Hoverkin.Engine.Gui.RecordingGuiRenderer)t.Host.Gui.Renderer).Calls;
        var mine = calls.Where(c => IsOverlayCall(c, overlay)).Select(c => c.ScreenRect).ToList();
        var others = calls.Where(c => !IsOverlayCall(c, overlay) && c.Kind is GuiCallKind.Box or GuiCallKind.Label or GuiCallKind.Button or GuiCallKind.Texture)
            .Select(c => c.ScreenRect).ToList();
        Assert.True(overlay.Visible);
        // The minimum counts keep the loops below from passing on empty lists.
        Assert.True(mine.Count > 30, $"{mine.Count} overlay draws");
        Assert.True(others.Count > 5, $"{others.Count} HUD draws");
        foreach (var r in mine)
        {
            Assert.True(r.X >= 0f && r.Y >= 0f && r.XMax <= width && r.YMax <= height, $"{r} is off a {width}x{height} screen");
            foreach (var other in others)
            {
                Assert.False(r.Overlaps(other), $"overlay {r} overlaps {other}");
            }
        }
    }

    private static List<T> FindAll<T>(GameTestHost t)
        where T : Hoverkin.Engine.Scenes.Component
    {
        var list = new List<T>();
        t.Host.Scenes.FindAll(list);
        return list;
    }
}
