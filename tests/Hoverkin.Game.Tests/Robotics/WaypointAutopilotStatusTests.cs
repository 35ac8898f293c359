/*
 * Covers what the user sees and controls of WaypointAutopilot: the F10 switch, the log lines and
 * the status label. Key taps go in through the scripted keyboard and take effect in the next
 * frame, while drawn labels are read back from the recording GUI renderer. The label also depends
 * on SimulatorMenuController.IsVisible, which is static, so it is reset before and after each
 * test.
 */
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Robotics;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.Robotics;

/// <summary>The F10 toggle, its log line and the status label.</summary>
[Collection(ProcessWideState.Name)]
public sealed class WaypointAutopilotStatusTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly GameTestHost _t = new();

    /// <summary>
    /// The flag outlives a test's host, so a value left by another test could hide the label here.
    /// </summary>
    public WaypointAutopilotStatusTests() => SimulatorMenuController.IsVisible = false;

    public void Dispose()
    {
        SimulatorMenuController.IsVisible = false;
        _t.Dispose();
    }

    private RecordingGuiRenderer Gui => (RecordingGuiRenderer)_t.Host.Gui.Renderer;

    /// <summary>
    /// Activation comes last so that the autopilot starts up with startEnabled already set.
    /// </summary>
    private WaypointAutopilot NewAutopilot(bool startEnabled = false)
    {
        var obj = _t.Host.CreateObject("Autopilot");
        obj.SetActive(false);
        var autopilot = obj.AddComponent<WaypointAutopilot>();
        autopilot.startEnabled = startEnabled;
        obj.SetActive(true);
        return autopilot;
    }

    private void TapF10()
    {
        _t.Backend.Keyboard.Tap(Key.F10);
        _t.Host.RunFrame(Frame);
    }

    [Fact]
    public void F10TogglesLogsAndRestartsTheRouteOnlyWhenSwitchedOn()
    {
        var autopilot = NewAutopilot();
        _t.Host.RunFrame(Frame);
        Assert.False(autopilot.Active);

        TapF10();
        Assert.True(autopilot.Active);
        Assert.Equal(1, _t.Host.Log.Count("[Hoverkin] Waypoint autopilot enabled"));

        // The pose is exactly on the first built-in waypoint, which moves the index to 1. Without
        // that, the restart checked further down could not be told from an index that never moved.
        Assert.True(autopilot.TryGuide(new System.Numerics.Vector3(0f, 5f, 10f), System.Numerics.Quaternion.Identity, out _));
        Assert.Equal(1, autopilot.WaypointIndex);

        TapF10();
        Assert.False(autopilot.Active);
        // Switching off keeps the progress; only the next switch-on sets the index back to 0.
        Assert.Equal(1, autopilot.WaypointIndex);
        Assert.Equal(1, _t.Host.Log.Count("[Hoverkin] Waypoint autopilot disabled"));

        TapF10();
        Assert.True(autopilot.Active);
        Assert.Equal(0, autopilot.WaypointIndex);
        Assert.Equal(2, _t.Host.Log.Count("[Hoverkin] Waypoint autopilot enabled"));

        // With no new tap the state must hold, so a press counts once.
        _t.Host.RunFrames(3, Frame);
        Assert.True(autopilot.Active);
    }

    [Fact]
    public void WithoutAKeyboardNothingToggles()
    {
        var autopilot = NewAutopilot(startEnabled: true);
        _t.Host.Devices.Keyboard = null;
        _t.Host.RunFrames(3, Frame);
        Assert.True(autopilot.Active);
        // Starting enabled is not a toggle and writes no log line either.
        Assert.Equal(0, _t.Host.Log.Count("Waypoint autopilot"));
    }

    [Theory]
    [InlineData(false, 720, "ROBOTICS  F10 waypoint autopilot: OFF  0/4")]
    [InlineData(true, 720, "ROBOTICS  F10 waypoint autopilot: ON  0/4")]
    [InlineData(true, 1080, "ROBOTICS  F10 waypoint autopilot: ON  0/4")]
    public void TheStatusLabelSitsAtTheBottomLeftInScreenPixels(bool startEnabled, int screenHeight, string text)
    {
        _t.Host.Screen.Height = screenHeight;
        NewAutopilot(startEnabled);
        _t.Host.RunFrame(Frame);

        var label = Assert.Single(Gui.WithText("ROBOTICS"));
        Assert.Equal(text, label.Text);
        Assert.Equal(GuiCallKind.Label, label.Kind);
        Assert.Same(_t.Host.Gui.Skin.label, label.Style);
        // The top edge is 42 pixels above the bottom, so y is 678 at height 720 and 1038 at 1080.
        // The size stays 460 by 24, so the label does not scale with the screen.
        Assert.Equal(new Engine.Mathematics.Rect(18f, screenHeight - 42f, 460f, 24f), label.ScreenRect);
    }

    [Fact]
    public void TheOpenMenuHidesTheLabelButTheAutopilotKeepsGoing()
    {
        var autopilot = NewAutopilot(startEnabled: true);
        SimulatorMenuController.IsVisible = true;
        _t.Host.RunFrames(2, Frame);
        Assert.Empty(Gui.WithText("ROBOTICS"));
        // Nothing at all may be drawn, which is stricter than the missing label text.
        Assert.Empty(Gui.Calls);
        Assert.True(autopilot.Active);

        SimulatorMenuController.IsVisible = false;
        _t.Host.RunFrame(Frame);
        Assert.Single(Gui.WithText("ROBOTICS  F10 waypoint autopilot: ON  0/4"));
    }
}
