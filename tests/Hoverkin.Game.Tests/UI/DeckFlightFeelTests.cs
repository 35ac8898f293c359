/*
 * Covers the two flight settings on the deck's settings page, the chase camera and the stick rate
 * curve. Without a camera rig or radio in the scene the choices go only to the preference store,
 * and with them they also take effect at once. The tests click the captions, then compare the
 * drawn line, the live component and the stored value. The curve is checked by collecting its
 * small dot textures and comparing their positions.
 */
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Storage;
using Hoverkin.Input;
using Hoverkin.Presentation;
using Hoverkin.UI;
using Page = Hoverkin.UI.SimulatorMenuController.MenuPage;

namespace Hoverkin.Game.Tests.UI;

/// <summary>
/// Shares its collection with the other deck tests, so xUnit does not run them side by side.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class DeckFlightFeelTests
{
    private const string ActualLine = "ACTUAL  centre 70  max 670  expo 0.54";
    private const string ClassicLine = "CLASSIC  rate 1.00  super 0.70  expo 0.00";

    /// <summary>
    /// Opens a second store on the same folder, so the number comes from what was written and not
    /// from the deck's memory. A missing key gives -1, which no curve kind checked here uses.
    /// </summary>
    private static int Stored(DeckRig rig, string key) => new PreferenceStore(rig.DataDir, rig.Host.Log).GetInt(key, -1);

    /// <summary>The curve's dots: textures inside the curve's box, in screen units.</summary>
    private static List<Rect> CurveDots(DeckRig rig) => rig.Gui.Calls
        .Where(c => c.Kind == GuiCallKind.Texture && Inside(SimulatorMenuController.RateCurveRect, c.Rect) && c.Rect.Width <= 2f)
        .Select(c => c.Rect).ToList();

    /// <summary>
    /// Allows 4 units above and below, since a dot on the curve's extremes can stick out. With a
    /// top edge at 100, a dot at 96 still counts.
    /// </summary>
    private static bool Inside(Rect box, Rect r) => r.X >= box.X && r.Y >= box.Y - 4f && r.XMax <= box.XMax + 1f && r.YMax <= box.YMax + 4f;

    [Fact]
    public void WithoutRigOrRadioTheChoicesGoToTheStoreForTheNextScene()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Settings);
        rig.Frames();
        Assert.Equal(new Rect(915, 180, 310, 42), rig.Call(SimulatorMenuController.WorldAxisChaseText).Rect);
        Assert.True(rig.Shows("LINEAR"));
        var linearDots = CurveDots(rig);
        // Makes sure that the filter really finds the curve. With an empty list the comparisons
        // below would hold without testing anything.
        Assert.True(linearDots.Count > 150, $"{linearDots.Count} dots");

        rig.Click(SimulatorMenuController.WorldAxisChaseText);
        rig.Frames();
        Assert.True(rig.Shows(SimulatorMenuController.HeadingChaseText));
        Assert.Equal(1, Stored(rig, DroneCameraRig.ChaseHeadingPreferenceKey));

        // The button steps from Linear to Actual to Classic and back to Linear, and each step is
        // stored for the roll and yaw axes.
        foreach (var (line, kind) in new[] { (ActualLine, RateCurveKind.Actual), (ClassicLine, RateCurveKind.Classic), ("LINEAR", RateCurveKind.Linear) })
        {
            rig.Click(SimulatorMenuController.NextRatesText);
            rig.Frames();
            Assert.True(rig.Shows(line), string.Join(" | ", rig.Texts));
            Assert.Equal((int)kind, Stored(rig, StickRates.PreferencePrefix + "roll.kind"));
            Assert.Equal((int)kind, Stored(rig, StickRates.PreferencePrefix + "yaw.kind"));
            var dots = CurveDots(rig);
            Assert.Equal(linearDots.Count, dots.Count);
            // The number of dots stays the same for each kind, so a changed curve shows only in
            // their positions. Back at Linear they must match the first drawing exactly.
            Assert.Equal(kind == RateCurveKind.Linear, dots.SequenceEqual(linearDots));
        }

        Assert.Null(rig.Deck.Notice);
    }

    [Fact]
    public void TheScenesCameraRigAndRadioTakeTheChoicesAtOnce()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Settings);
        var cameraRig = rig.Host.CreateObject("Rig").AddComponent<DroneCameraRig>();
        var radio = rig.Host.CreateObject("Radio").AddComponent<RcInput>();
        rig.Frames(2);

        rig.Click(SimulatorMenuController.WorldAxisChaseText);
        // Checked before another frame runs: the click itself changes the component.
        Assert.True(cameraRig.ChaseHeading);
        rig.Click(SimulatorMenuController.NextRatesText);
        Assert.Equal(RateCurveKind.Actual, radio.Rates.roll.Kind);
        Assert.Equal(RateCurveKind.Actual, radio.Rates.yaw.Kind);
        rig.Frames();
        Assert.True(rig.Shows(ActualLine));

        // What the rig and the radio read at their next start.
        Assert.Equal(1, Stored(rig, DroneCameraRig.ChaseHeadingPreferenceKey));
        // Loads into a new object, so equal roll rates prove that the whole curve was stored and
        // not just its kind.
        var reloaded = new StickRates();
        reloaded.Load(new PreferenceStore(rig.DataDir, rig.Host.Log));
        Assert.Equal(radio.Rates.roll, reloaded.roll);
    }

    [Fact]
    public void ARefusedWriteIsShownAndTheChoiceHoldsForThisRun()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Settings);
        rig.Frames();
        var file = Path.Combine(rig.DataDir, PreferenceStore.FileName);
        if (File.Exists(file))
        {
            File.Delete(file);
        }

        // A folder where the file belongs makes the write fail. The old file has to go first,
        // because a folder cannot be created over it, and the inner folder keeps this one from
        // being empty.
        Directory.CreateDirectory(Path.Combine(file, "keep"));
        rig.Click(SimulatorMenuController.NextRatesText);
        rig.Frames();
        Assert.True(rig.Shows(SimulatorMenuController.PreferencesSaveFailedText));
        Assert.True(rig.Shows(ActualLine));
        // The failed write does not roll the choice back: the new curve stays in memory and on the
        // page.
        Assert.Equal(RateCurveKind.Actual, rig.Deck.Rates.roll.Kind);
    }
}
