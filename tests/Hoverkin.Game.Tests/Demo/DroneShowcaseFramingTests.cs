/*
 * Loads the first scene in a headless host started with the showcase switch, runs three frames at
 * a given screen size and checks where the drone lands in the picture. ScreenBounds projects the
 * drone's drawn parts through the chase camera, and the resulting box is compared with the screen
 * edges and with the rectangles noted by the recording GUI renderer. The screen size must be set
 * before the frames run, because box and panels have to refer to the same picture.
 */
using System.Numerics;
using Hoverkin.Demo;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.Presentation;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.Demo;

[Collection(ProcessWideState.Name)]
public sealed class DroneShowcaseFramingTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheDroneFillsTheMiddleOfThePictureClearOfEveryPanel(int width, int height)
    {
        // The flag is static and outlives a test, so it is cleared here and again in the finally
        // block, which runs even when an assertion throws.
        FlightStartCard.ClosedThisRun = false;
        try
        {
            using var t = new GameTestHost(DroneShowcaseCapture.Switch);
            GameStartup.RegisterComponents(t.Host.Registry);
            SimulatorMenuController.IsVisible = false;
            Assert.True(t.Host.Scenes.LoadSceneNow(GameStartup.FirstScene));
            t.Host.Scenes.FindFirst<SimulatorMenuController>()!.showAtStartup = false;
            t.Host.Screen.Width = width;
            t.Host.Screen.Height = height;
            DroneShowcaseCapture.EnsureCaptureHost();
            t.Host.RunFrames(3);

            var rig = t.Host.Scenes.FindFirst<DroneCameraRig>()!;
            var drone = t.Host.Scenes.FindFirst<DroneBody>()!;
            Assert.True(rig.ChaseView);
            var box = ScreenBounds(rig.chaseCamera!, drone.Transform, width, height);

            Assert.True(box.Width >= width * 0.15f, $"drone {box} is small on a {width}x{height} screen");
            Assert.True(box.X >= 0f && box.Y >= 0f && box.XMax <= width && box.YMax <= height, $"drone {box} leaves the screen");
            var calls = ((RecordingGuiRenderer)t.Host.Gui.Renderer).Calls;
            var panels = calls.Where(c => c.Kind is GuiCallKind.Box or GuiCallKind.Label or GuiCallKind.Button or GuiCallKind.Texture).ToList();
            // An empty list would let the overlap loop pass without testing anything.
            Assert.NotEmpty(panels);
            foreach (var c in panels)
            {
                Assert.False(box.Overlaps(c.ScreenRect), $"drone {box} under {c.Kind} {c.ScreenRect} '{c.Text}'");
            }
        }
        finally
        {
            FlightStartCard.ClosedThisRun = false;
        }
    }

    // The drone's parts by their centres; the frame's arms and props reach about this far beyond them.
    private static Rect ScreenBounds(Camera camera, Transform drone, int width, int height)
    {
        // Focal length in pixels from a vertical field of view in degrees; dividing by 360 halves
        // the angle while turning it into radians. At 60 degrees and a height of 720 it is 360 /
        // tan 30°, about 624.
        float focal = height * 0.5f / MathF.Tan(camera.fieldOfView * MathF.PI / 360f);
        var inverse = Quaternion.Inverse(camera.Transform.Rotation);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var stack = new Stack<Transform>();
        stack.Push(drone);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            // Children are pushed before the renderer check, so a node that draws nothing still
            // leads to the parts below it.
            foreach (var child in node.Children)
            {
                stack.Push(child);
            }

            if (node.GetComponent<PrimitiveRenderer>() is null)
            {
                continue;
            }

            var local = Vector3.Transform(node.Position - camera.Transform.Position, inverse);
            Assert.True(local.Z > 0.05f, $"{node.SceneObject.Name} is behind the camera");
            float x = (width * 0.5f) + (focal * local.X / local.Z);
            float y = (height * 0.5f) - (focal * local.Y / local.Z);
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }

        // With no part found maxX stays at float.MinValue, so this fails before a nonsense box is
        // returned. A single part fails too, as its minimum and maximum coincide.
        Assert.True(maxX > minX, "no drawn parts found");
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }
}
