/*
 * Checks the capture component that takes one screenshot after a warm-up and then quits the
 * application. Each test starts a host with a command-line argument, loads a small scene, calls
 * EnsureCaptureHost and advances time with RunFor. The scene comes first because EnsureCaptureHost
 * looks in it for an active capture before adding a fallback object. Results are read from the
 * requested screenshots, the log and the quit flag.
 */
using Hoverkin.Demo;
using Hoverkin.Engine.Hosting;

namespace Hoverkin.Game.Tests.Demo;

public sealed class DroneShowcaseCaptureTests
{
    private const float Frame = 1f / 60f;

    private static void LoadEmptyScene(EngineHost host, Action<EngineHost>? build = null)
    {
        host.Scenes.RegisterBuilder("Empty", h => build?.Invoke(h));
        host.Scenes.LoadSceneNow("Empty");
    }

    [Fact]
    public void CapturesOnceOnRealTimeWhilePausedThenQuits()
    {
        using var t = new GameTestHost(DroneShowcaseCapture.Switch);
        LoadEmptyScene(t.Host);
        // Game time stands still from here on, so the capture can only proceed if it counts
        // unscaled time.
        t.Host.Time.TimeScale = 0f;
        DroneShowcaseCapture.EnsureCaptureHost();

        // The two runs bracket the warm-up: no request by 1.4 s, exactly one by 1.6 s.
        t.Host.RunFor(1.4f, Frame);
        Assert.Empty(t.Host.Screenshots.Requested);

        t.Host.RunFor(0.2f, Frame);
        var shot = Assert.Single(t.Host.Screenshots.Requested);
        Assert.Equal(Path.Combine(t.DataDir, "Evidence", "drone-showcase.png"), shot);
        Assert.True(Directory.Exists(Path.Combine(t.DataDir, "Evidence")));
        Assert.Equal(1, t.Host.Log.Count("Drone showcase capture requested: " + shot));
        // Quitting must wait after the request; it is expected within the next 1.05 s.
        Assert.False(t.Host.Application.QuitRequested);

        t.Host.RunFor(1.05f, Frame);
        Assert.True(t.Host.Application.QuitRequested);
        Assert.Equal(0, t.Host.Application.ExitCode);
        Assert.Single(t.Host.Screenshots.Requested);
    }

    [Theory]
    [InlineData("-CAPTURE-DRONE-SHOWCASE")]
    [InlineData("-capture-drone-showcase ")]
    [InlineData("capture-drone-showcase")]
    public void OnlyTheExactSwitchCaptures(string argument)
    {
        using var t = new GameTestHost(argument);
        LoadEmptyScene(t.Host);
        DroneShowcaseCapture.EnsureCaptureHost();
        // Three seconds is longer than the 2.65 s in which a capture with the right switch has
        // taken its shot and quit, so silence here is meaningful.
        t.Host.RunFor(3f, Frame);
        Assert.Empty(t.Host.Screenshots.Requested);
        Assert.Null(t.Host.Scenes.Find(DroneShowcaseCapture.FallbackObjectName));
        Assert.False(t.Host.Application.QuitRequested);
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)] // a disabled capture on an active object has already begun on creation
    [InlineData(false, true, true)]
    public void FallbackHostOnlyWhenNoActiveCaptureInScene(bool authoredActive, bool authoredEnabled, bool expectFallback)
    {
        using var t = new GameTestHost(DroneShowcaseCapture.Switch);
        LoadEmptyScene(t.Host, h =>
        {
            // The object is switched off before the component is added, so the capture cannot
            // begin until Enabled is set and the final SetActive decides whether it runs.
            var o = h.CreateObject("Authored Capture");
            o.SetActive(false);
            o.AddComponent<DroneShowcaseCapture>().Enabled = authoredEnabled;
            o.SetActive(authoredActive);
        });
        DroneShowcaseCapture.EnsureCaptureHost();

        var fallback = t.Host.Scenes.Find(DroneShowcaseCapture.FallbackObjectName);
        Assert.Equal(expectFallback, fallback is not null);
        if (fallback is not null)
        {
            // The fallback belongs to no particular scene and has to outlive a scene load.
            Assert.True(fallback.KeptAcrossLoads);
        }

        t.Host.RunFor(3f, Frame);
        // Whichever object does the work, there must be one shot: none would mean no host took
        // over, two that authored and fallback captures both ran.
        Assert.Single(t.Host.Screenshots.Requested);
        Assert.Equal(1, t.Host.Log.Count("Drone showcase capture requested: "));
    }

    [Fact]
    public void FallbackSurvivesASceneChangeDuringWarmup()
    {
        using var t = new GameTestHost(DroneShowcaseCapture.Switch);
        LoadEmptyScene(t.Host);
        t.Host.Scenes.RegisterBuilder("Other", h => h.CreateObject("Other Scene Root"));
        DroneShowcaseCapture.EnsureCaptureHost();
        // Half a second is well inside the warm-up, so the scene is replaced while the capture is
        // still pending.
        t.Host.RunFor(0.5f, Frame);
        Assert.True(t.Host.Scenes.LoadScene("Other"));
        t.Host.RunFor(2.5f, Frame);
        Assert.Single(t.Host.Screenshots.Requested);
        Assert.True(t.Host.Application.QuitRequested);
    }
}
