/*
 * Loads the game's first scene through the real component registry and checks what comes out.
 * LoadLab gives each test its own host with the scene already loaded, and the test disposes it.
 * The tests look for warnings, for references between drone, input and camera, for the yard's
 * colliders and lights, and for an identical scene when content reading has been warmed up first.
 */
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Flight;
using Hoverkin.Input;
using Hoverkin.Presentation;

namespace Hoverkin.Game.Tests.Scenes;

// The lab opens the command deck, which sets the process-wide deck flag.
[Collection(ProcessWideState.Name)]
public sealed class FlightLabSceneTests
{
    /// <summary>
    /// Components must be registered before the load, since the scene is built through the host's
    /// registry. The caller owns the returned host.
    /// </summary>
    private static GameTestHost LoadLab()
    {
        var t = new GameTestHost();
        GameStartup.RegisterComponents(t.Host.Registry);
        Assert.True(t.Host.Scenes.LoadSceneNow(GameStartup.FirstScene));
        return t;
    }

    [Fact]
    public void FlightLabLoadsWithoutWarnings()
    {
        using var t = LoadLab();
        var warnings = t.Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
        Assert.Equal(GameStartup.FirstScene, t.Host.Scenes.ActiveSceneName);
    }

    [Fact]
    public void FlightLabWiresDroneInputAndViews()
    {
        using var t = LoadLab();
        t.Host.RunFrames(2);
        var drone = t.Host.Scenes.FindFirst<DroneBody>();
        Assert.NotNull(drone);
        var input = t.Host.Scenes.FindFirst<RcInput>();
        Assert.NotNull(input);
        // Compares identity, so an input wired to some other DroneBody fails even if its values
        // are equal.
        Assert.Same(drone, input!.drone);
        var rig = t.Host.Scenes.FindFirst<DroneCameraRig>();
        Assert.NotNull(rig);
        Assert.Same(drone, rig!.drone);
        Assert.NotNull(rig.fpvCamera);
        Assert.True(rig.ChaseView);
        Assert.NotNull(t.Host.Scenes.Find("Precision Landing Pad"));
    }

    [Fact]
    public void YardHasCollidableStructuresAndLitFloodlights()
    {
        using var t = LoadLab();
        var boxes = new List<BoxCollider>();
        t.Host.Scenes.FindAll(boxes);
        // A lower bound rather than an exact count, so adding structures to the yard doesn't break
        // the test.
        Assert.True(boxes.Count >= 15, $"only {boxes.Count} box colliders");
        var lights = new List<Light>();
        t.Host.Scenes.FindAll(lights);
        Assert.Contains(lights, l => l.kind == LightKind.Directional);
        Assert.True(lights.Count(l => l.kind == LightKind.Point) >= 4);
        Assert.NotNull(t.Host.Scenes.FindFirst<GroundPlane>());
    }

    [Fact]
    public async Task FlightLabLoadsTheSameAfterTheStartUpWarmUp()
    {
        // Turns a loaded scene into text plus its warnings, so two loads can be compared as plain
        // values. The menu flag is set the same way in both dumps, and only live root objects are
        // passed to the writer.
        static (string Scene, List<string> Warnings) Dump(GameTestHost t)
        {
            t.Host.Scenes.FindFirst<Hoverkin.UI.SimulatorMenuController>()!.showAtStartup = false;
            var roots = t.Host.Scenes.Objects.Where(o => !o.IsDestroyed && o.Transform.Parent is null);
            var warnings = t.Host.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
            return (Hoverkin.Engine.Scenes.SceneFileWriter.Write(t.Host.Registry, roots), warnings);
        }

        // The plain load is dumped before the warm-up starts; the other way round, both loads
        // would follow it and the comparison would show nothing.
        using var plain = LoadLab();
        var expected = Dump(plain);
        await GameStartup.WarmUpContentReader();
        using var warmed = LoadLab();
        var actual = Dump(warmed);

        Assert.Equal(expected.Warnings, actual.Warnings);
        Assert.Equal(expected.Scene, actual.Scene);
        // Two empty dumps would also be equal, so one known object has to appear in the text.
        Assert.Contains("\"Precision Landing Pad\"", actual.Scene, StringComparison.Ordinal);
    }
}
