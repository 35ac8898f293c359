/*
 * Builds and tears down a complete headless host around the command deck, so that a test can step
 * frames, send input and read back what was drawn. The constructor points the data directory at a
 * fresh temporary folder, resets the process-wide state, creates the host and, unless told
 * otherwise, adds a deck. Tests then alternate input with Frames and look up draw commands through
 * Call, Shows or Texts, which reflect the latest drawn frame. Dispose undoes the process-wide
 * changes, so rigs must not overlap in time.
 */
using System.Numerics;
using Hoverkin.Accounts;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Storage;
using Hoverkin.UI;

namespace Hoverkin.Game.Tests.UI;

/// <summary>
/// A headless flight scene with a command deck on "Flight Scene", its own data directory, and the process-wide
/// deck flag, profile and session reset before and after. Clicks go through the recorded screen rectangles.
/// </summary>
internal sealed class DeckRig : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body overwrites the
    /// variable; Dispose puts this value back, and null there removes the variable again.
    /// </summary>
    private readonly string? previousDataDir = System.Environment.GetEnvironmentVariable(DataDirectory.EnvironmentVariable);

    public DeckRig(string[]? args = null, int width = 1280, int height = 720, Action<SimulatorMenuController>? author = null, bool addDeck = true, string? contentRoot = null)
    {
        SimulatorMenuController.IsVisible = false;
        DataDir = Path.Combine(Path.GetTempPath(), "hoverkin-deck-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, DataDir);
        LocalPilotProfile.ResetForTests();
        SimulatorSession.ResetForTests();
        Backend = new HeadlessBackend();
        Host = new EngineHost(new EngineHostOptions { Backend = Backend, Arguments = args ?? [], DataDirectory = DataDir, ContentRoot = contentRoot, LogToConsole = false });
        Hoverkin.Platform.RuntimeFeatureFlags.ResetForTests();
        Hoverkin.Privacy.ConsentState.ResetForTests();
        GameStartup.RegisterComponents(Host.Registry);
        Host.Screen.Width = width;
        Host.Screen.Height = height;
        // A deck built by this scene keeps its default fields, because the author callback is
        // applied only to the deck added below.
        Host.Scenes.RegisterBuilder("DeckTestScene", h => h.CreateObject("Flight Scene").AddComponent<SimulatorMenuController>());
        Host.Scenes.RegisterBuilder("NoDeckScene", h => h.CreateObject("Empty"));
        if (addDeck)
        {
            var obj = Host.CreateObject("Flight Scene");
            // The object stays inactive while the component is added and authored, so the deck's
            // start-up code already sees the fields the callback set, such as page or
            // showAtStartup.
            obj.SetActive(false);
            Deck = obj.AddComponent<SimulatorMenuController>();
            author?.Invoke(Deck);
            obj.SetActive(true);
        }
    }

    public EngineHost Host { get; }

    public HeadlessBackend Backend { get; }

    /// <summary>
    /// Null when the rig was built with addDeck false, despite the non-nullable type.
    /// </summary>
    public SimulatorMenuController Deck { get; } = null!;

    public string DataDir { get; }

    public ScriptedKeyboard Keyboard => Backend.Keyboard;

    public ScriptedMouse Mouse => Backend.Mouse;

    public RecordingGuiRenderer Gui => (RecordingGuiRenderer)Host.Gui.Renderer;

    public IReadOnlyList<string> Texts => Gui.Texts.ToList();

    public string ProfilePath => Path.Combine(DataDir, "pilot-profile.json");

    public void Frames(int count = 1) => Host.RunFrames(count, Frame);

    public GuiDrawCommand Call(string text, GuiCallKind? kind = null)
    {
        // A null kind matches every kind of draw, so a label that is both a heading and a button
        // needs the kind to be found once.
        var found = Gui.Calls.Where(c => c.Text == text && (kind is null || c.Kind == kind)).ToList();
        Assert.True(found.Count == 1, $"'{text}' drawn {found.Count} times; texts: {string.Join(" | ", Texts)}");
        return found[0];
    }

    public bool Shows(string text) => Gui.Calls.Any(c => c.Text == text);

    /// <summary>Presses and releases the left button over the button drawn with <paramref name="text"/> (two frames).</summary>
    public void Click(string text, GuiCallKind kind = GuiCallKind.Button)
    {
        // The rectangle comes from the last drawn frame, so at least one frame must have run
        // before a click.
        var rect = Call(text, kind).ScreenRect;
        Mouse.Position = rect.Center;
        Mouse.SetHeld(MouseButton.Left, true);
        Frames();
        Mouse.SetHeld(MouseButton.Left, false);
        Frames();
    }

    public void Tap(Key key)
    {
        Keyboard.Tap(key);
        Frames();
    }

    /// <summary>Makes every save of the profile fail: the file's place is taken by a folder.</summary>
    public void BreakProfileFile()
    {
        if (File.Exists(ProfilePath))
        {
            File.Delete(ProfilePath);
        }

        Directory.CreateDirectory(ProfilePath);
        // The inner folder keeps the directory non-empty, so a plain non-recursive delete of it
        // fails too.
        Directory.CreateDirectory(Path.Combine(ProfilePath, "keep"));
    }

    public int Warnings(string fragment) => Host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment, StringComparison.Ordinal));

    public static Vector2 Centre(GuiDrawCommand c) => c.ScreenRect.Center;

    public void Dispose()
    {
        SimulatorMenuController.IsVisible = false;
        LocalPilotProfile.ResetForTests();
        SimulatorSession.ResetForTests();
        Hoverkin.Platform.RuntimeFeatureFlags.ResetForTests();
        Hoverkin.Privacy.ConsentState.ResetForTests();
        // The host goes before its folder is deleted, and a folder that still cannot be removed
        // does not fail the test.
        Host.Dispose();
        System.Environment.SetEnvironmentVariable(DataDirectory.EnvironmentVariable, previousDataDir);
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
