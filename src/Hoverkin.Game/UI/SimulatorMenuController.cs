using System.Collections;
using System.Globalization;
using Hoverkin.Accounts;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Engine.Timing;
using Hoverkin.Environment;
using Hoverkin.GameModes;
using Hoverkin.Store;

namespace Hoverkin.UI;

/// <summary>
/// The command deck: the full-screen menu over the flight. It opens on the first frame of a flight scene,
/// stops game time while open, and leads to the training, modes, areas, hangar, membership, profile and
/// settings pages. Everything is drawn in a 1280 x 720 design space fitted whole and centred on the screen.
/// </summary>
[ExecutionOrder(MenuOrder)]
public sealed partial class SimulatorMenuController : Behaviour
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;

    /// <summary>After every overlay, so the deck is drawn on top and reads its keys last.</summary>
    internal const int MenuOrder = 1000;

    internal const string HeroPicturePath = "Hoverkin/UI/kestrix-menu-hero-v2";
    internal const string HeroFallbackPicturePath = "Hoverkin/UI/drone-real-menu-hero-v1";
    internal const string HangarPicturePath = "Hoverkin/UI/drone-real-hangar-v1";
    internal const string ModeCatalogPath = "Hoverkin/Content/GameModePresentationCatalog";
    internal const string ContentCatalogPath = "Hoverkin/Content/SimulatorContentCatalog";

    internal const string CaptureWorldSwitch = "-capture-world";

    /// <summary>The race yard's own screenshot; the deck stays closed so that the picture is of the yard.</summary>
    internal const string CaptureRaceSwitch = "-capture";
    internal const string CaptureStereoSwitch = "-capture-stereo";
    internal const string CaptureMenuSwitch = "-capture-menu";
    internal const string CaptureTrainingSwitch = "-capture-training";
    internal const string CaptureAreasSwitch = "-capture-areas";
    internal const string CaptureStoreSwitch = "-capture-store";
    internal const string CaptureMembershipSwitch = "-capture-membership";

    /// <summary>Matched exactly, as the showcase capture itself matches it.</summary>
    internal const string ShowcaseSwitch = "-capture-drone-showcase";

    internal const float CaptureDelaySeconds = 2f;
    internal const string EvidenceFolder = "Evidence";
    internal const string ScreenshotLogPrefix = Engine.Hosting.Log.Prefix + "Evidence screenshot queued: ";

    internal const string InitialStoreMessage = "Offline credits are earned through completed missions.";
    internal const string SaveFailedText = "The offline pilot profile could not be saved.";
    internal const string FooterKeys = "ESC  continue flight    ·    M  command deck    ·    F10  robotics lab    ·    F11  stereo preview";
    internal const string FooterBuild = "OFFLINE BUILD  /  0.1.0";

    internal static readonly Color Accent = new(0.25f, 0.9f, 1f, 1f);
    internal static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1f);
    internal static readonly Color WarningText = new(1f, 0.55f, 0.35f, 1f);
    internal static readonly Color FocusOutline = new(0.55f, 0.97f, 1f, 1f);

    public enum MenuPage
    {
        Home = 0,
        Training = 1,
        Modes = 2,
        Areas = 3,
        Store = 4,
        Membership = 5,
        Profile = 6,
        Settings = 7,
    }

    public bool showAtStartup = true;
    public DroneCatalog? catalog;
    public SimulatorContentCatalog? contentCatalog;
    public EnvironmentAreaCatalog? areaCatalog;
    public GameModePresentationCatalog? modeCatalog;
    public MembershipOfferCatalog? membershipCatalog;
    public Texture2D? menuHeroBackground;
    public Texture2D? hangarImage;
    public MenuPage page = MenuPage.Home;
    private bool visible;
    public int selectedLessonIndex;
    public DronePurchaseService? purchaseService;
    public string storeMessage = InitialStoreMessage;

    private GuiStyle? panelStyle;
    private GuiStyle? buttonStyle;
    private GuiStyle? primaryButtonStyle;
    private GuiStyle? navButtonStyle;
    private GuiStyle? tinyLabelStyle;
    private GuiStyle? statLabelStyle;
    private Texture2D? panelTexture;
    private Texture2D? panelStrongTexture;
    private Texture2D? buttonTexture;
    private Texture2D? buttonHoverTexture;
    private Texture2D? primaryTexture;
    private Texture2D? primaryHoverTexture;
    private Texture2D? ruleTexture;

    // Built with the styles: the focused look of each button style, the strong panel, plain fills.
    private GuiStyle? buttonFocusStyle;
    private GuiStyle? primaryFocusStyle;
    private GuiStyle? navFocusStyle;
    private GuiStyle? strongPanelStyle;
    private Texture2D? whiteTexture;
    private Texture2D? blackTexture;
    private readonly Dictionary<(int Size, Color Color), GuiStyle> labelStyles = new();

    private readonly MenuFocus focus = new();
    private readonly Action[] goToPage = new Action[8];
    private readonly Action closeAction;
    private readonly TextMemo tierText = new();

    /// <summary>A line about the last thing that went wrong (a failed save, a scene that is missing); cleared on a page change.</summary>
    private string? notice;
    private MenuPage noticePage;

    // A load the deck started: the deck of the arriving scene stays closed, since the pilot has already chosen.
    private static (EngineHost? Host, string Scene, int Frame) deckLoad;
    private bool pagesContentLoaded;

    public SimulatorMenuController()
    {
        for (int i = 0; i < goToPage.Length; i++)
        {
            var target = (MenuPage)i;
            goToPage[i] = () => ChangePage(target);
        }

        closeAction = Close;
        InitPageActions();
    }

    /// <summary>True while a command deck is open. Written only by the deck; false at program start, kept across scene loads.</summary>
    public static bool IsVisible { get; internal set; }

    /// <summary>This deck is open.</summary>
    public bool Visible => visible;

    /// <summary>The focus of keyboard and gamepad navigation (read by tests).</summary>
    internal MenuFocus Focus => focus;

    /// <summary>The status line shown above the footer, if any.</summary>
    internal string? Notice => notice;

    public void Open()
    {
        visible = true;
        IsVisible = true;
        Time.TimeScale = 0f;
    }

    public void Close()
    {
        visible = false;
        IsVisible = false;
        Time.TimeScale = 1f;
    }

    /// <summary>"Evidence" under the data directory (created when missing) joined with <paramref name="fileName"/>.</summary>
    public static string EvidenceScreenshotPath(string fileName)
    {
        var folder = Path.Combine(EngineServices.DataPath, EvidenceFolder);
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, fileName);
    }

    protected override void Awake()
    {
        // Decoded while the rest of the scene loads: the first frame shows it.
        Host.Resources.PrefetchPicture(HeroPicturePath);
        if (showAtStartup)
        {
            PrepareHomeText(Host.Gui);
        }
    }

    /// <summary>The text sizes of the top bar, the home page and the footer (a test holds this to what they draw).</summary>
    internal static readonly (int Size, FontStyle Style)[] HomeTextSizes =
    [
        (11, FontStyle.Normal), (11, FontStyle.Bold), (12, FontStyle.Normal), (12, FontStyle.Bold), (14, FontStyle.Normal),
        (15, FontStyle.Normal), (18, FontStyle.Normal), (24, FontStyle.Normal), (26, FontStyle.Normal), (28, FontStyle.Normal),
        (40, FontStyle.Normal), (46, FontStyle.Normal),
    ];

    /// <summary>Announces the home page's text at the screen's design scale, so its glyphs are made while the scene loads.</summary>
    internal static void PrepareHomeText(GuiSystem gui)
    {
        var kept = gui.Matrix;
        gui.Matrix = DesignMatrix(gui.ScreenWidth, gui.ScreenHeight);
        foreach (var (size, style) in HomeTextSizes)
        {
            gui.PrepareText(size, style);
        }

        gui.Matrix = kept;
    }

    protected override void Start()
    {
        LoadFirstFrameContent();
        purchaseService = new DronePurchaseService(catalog);
        StartRoutine(LoadPagesContentAfterFirstFrame());

        var args = Host.CommandLine;
        bool captureWorld = args.Has(CaptureWorldSwitch);
        bool captureRace = args.Has(CaptureRaceSwitch);
        bool captureStereo = args.Has(CaptureStereoSwitch);
        bool captureTraining = args.Has(CaptureTrainingSwitch);
        bool captureAreas = args.Has(CaptureAreasSwitch);
        bool captureStore = args.Has(CaptureStoreSwitch);
        bool captureMembership = args.Has(CaptureMembershipSwitch);
        bool captureMenu = args.Has(CaptureMenuSwitch);

        if (captureTraining)
        {
            page = MenuPage.Training;
        }
        else if (captureAreas)
        {
            page = MenuPage.Areas;
        }
        else if (captureStore)
        {
            page = MenuPage.Store;
        }
        else if (captureMembership)
        {
            page = MenuPage.Membership;
        }

        // The showcase and race pictures are of the flight, and the arriving end of a load the deck started needs no second choice.
        bool arrivingFromDeck = ConsumeDeckLoad();
        visible = showAtStartup && !captureWorld && !captureRace && !captureStereo && !args.HasExact(ShowcaseSwitch) && !arrivingFromDeck;
        IsVisible = visible;
        if (visible)
        {
            Time.TimeScale = 0f;
        }

        if (captureTraining || captureAreas || captureStore || captureMembership || captureMenu)
        {
            string file = captureTraining ? "simulator-training.png"
                : captureAreas ? "simulator-areas.png"
                : captureStore ? "simulator-store.png"
                : captureMembership ? "simulator-membership.png"
                : "simulator-menu.png";
            StartRoutine(CaptureMenuScreenshot(file));
        }
    }

    protected override void Update()
    {
        var keyboard = Host.Devices.Keyboard;
        var pad = Host.Devices.Gamepad;
        bool m = keyboard?.WasPressed(Key.M) ?? false;
        bool escape = keyboard?.WasPressed(Key.Escape) ?? false;
        bool start = pad?.WasPressed(GamepadButton.Start) ?? false;
        var joystick = Host.Devices.Joystick;
        bool menuSwitch = MenuSwitchFlipped(joystick);
        if (m)
        {
            Open();
            return;
        }

        if (escape || start || menuSwitch)
        {
            if (visible)
            {
                Close();
            }
            else
            {
                Open();
            }

            return;
        }

        if (!visible)
        {
            sticksCentred = false;
            return;
        }

        ReadNavigation(keyboard, pad, joystick);
    }

    protected override void OnDisable()
    {
        // A deck that goes away while open must not leave every overlay hidden and time stopped behind it.
        if (visible)
        {
            Close();
        }
    }

    protected override void OnGUI()
    {
        if (!visible)
        {
            return;
        }

        var gui = Host.Gui;
        EnsureStyles();
        var kept = gui.Matrix;
        gui.Matrix = DesignMatrix(gui.ScreenWidth, gui.ScreenHeight);

        if (Host.Devices.Mouse is { } mouse && (mouse.WasPressed(MouseButton.Left) || mouse.Wheel != 0f))
        {
            focus.Hide();
        }

        focus.BeginPass(TopBarButtons);
        var current = page;
        if (current != MenuPage.Home)
        {
            EnsurePagesContent();
        }

        DrawMenuBackdrop();
        DrawTopBar();
        switch (current)
        {
            case MenuPage.Home:
                HomePage();
                break;
            case MenuPage.Training:
                TrainingPage();
                break;
            case MenuPage.Modes:
                ModesPage();
                break;
            case MenuPage.Areas:
                AreasPage();
                break;
            case MenuPage.Store:
                StorePage();
                break;
            case MenuPage.Membership:
                MembershipPage();
                break;
            case MenuPage.Profile:
                ProfilePage();
                break;
            case MenuPage.Settings:
                SettingsPage();
                break;
        }

        if (notice is not null && noticePage == current)
        {
            gui.Label(new Rect(54f, 652f, 900f, 24f), notice, Label(14, WarningText));
        }

        gui.Label(new Rect(54f, 682f, 850f, 22f), FooterKeys, tinyLabelStyle);
        gui.Label(new Rect(1010f, 682f, 216f, 22f), FooterBuild, tinyLabelStyle);
        focus.EndPass();
        gui.Matrix = kept;
    }

    /// <summary>Uniform scale min(W/1280, H/720), centred: the design space fitted whole with bands at two sides.</summary>
    public static System.Numerics.Matrix3x2 DesignMatrix(float screenWidth, float screenHeight)
    {
        float s = MathF.Min(screenWidth / DesignWidth, screenHeight / DesignHeight);
        return System.Numerics.Matrix3x2.CreateScale(s)
            * System.Numerics.Matrix3x2.CreateTranslation((screenWidth - DesignWidth * s) / 2f, (screenHeight - DesignHeight * s) / 2f);
    }

    public IEnumerator CaptureMenuScreenshot(string fileName)
    {
        yield return new WaitForSecondsRealtime(CaptureDelaySeconds);
        string path;
        try
        {
            path = EvidenceScreenshotPath(fileName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Evidence folder could not be created: {ex.Message}");
            yield break;
        }

        Host.Screenshots.Capture(path);
        Log.Info(ScreenshotLogPrefix + path);
    }

    private void LoadFirstFrameContent()
    {
        var resources = Host.Resources;
        if (menuHeroBackground is null)
        {
            menuHeroBackground = resources.LoadPicture(HeroPicturePath) ?? resources.LoadPicture(HeroFallbackPicturePath);
        }

        catalog ??= resources.Load<DroneCatalog>(DroneCatalog.ResourcePath);
    }

    // The home page shows none of these; loading them a frame later takes about a seventh of a second off start-up.
    private IEnumerator LoadPagesContentAfterFirstFrame()
    {
        yield return null;
        EnsurePagesContent();
    }

    /// <summary>Loads what the other pages show, once; a page or a query that needs it calls this first.</summary>
    private void EnsurePagesContent()
    {
        if (pagesContentLoaded)
        {
            return;
        }

        pagesContentLoaded = true;
        var resources = Host.Resources;
        hangarImage ??= resources.LoadPicture(HangarPicturePath);
        contentCatalog ??= resources.Load<SimulatorContentCatalog>(ContentCatalogPath);
        areaCatalog ??= resources.Load<EnvironmentAreaCatalog>(EnvironmentAreaCatalog.ResourcePath);
        modeCatalog ??= resources.Load<GameModePresentationCatalog>(ModeCatalogPath);
        membershipCatalog ??= resources.Load<MembershipOfferCatalog>(MembershipOfferCatalog.ResourcePath);
    }

    private void ChangePage(MenuPage target)
    {
        if (page != target)
        {
            focus.Reset();
        }

        page = target;
        notice = null;
    }

    private void ShowNotice(string text)
    {
        notice = text;
        noticePage = page;
    }

    private void ReadNavigation(IKeyboard? keyboard, IGamepad? pad, Joystick? joystick)
    {
        var stick = ReadStick(joystick);
        var move = FocusMove.None;
        if (Pressed(keyboard, Key.Up) || Pressed(pad, GamepadButton.DpadUp))
        {
            move = FocusMove.Up;
        }
        else if (Pressed(keyboard, Key.Down) || Pressed(pad, GamepadButton.DpadDown))
        {
            move = FocusMove.Down;
        }
        else if (Pressed(keyboard, Key.Left) || Pressed(pad, GamepadButton.DpadLeft))
        {
            move = FocusMove.Left;
        }
        else if (Pressed(keyboard, Key.Right) || Pressed(pad, GamepadButton.DpadRight))
        {
            move = FocusMove.Right;
        }
        else if (stick is StickGesture.Up or StickGesture.Down or StickGesture.Left or StickGesture.Right)
        {
            move = stick switch
            {
                StickGesture.Up => FocusMove.Up,
                StickGesture.Down => FocusMove.Down,
                StickGesture.Left => FocusMove.Left,
                _ => FocusMove.Right,
            };
        }

        focus.Move(move);
        if (Pressed(keyboard, Key.Enter) || Pressed(pad, GamepadButton.South) || stick == StickGesture.Press)
        {
            focus.Press();
        }
        else if (Pressed(keyboard, Key.Backspace) || Pressed(pad, GamepadButton.East) || stick == StickGesture.Back)
        {
            if (page == MenuPage.Home)
            {
                Close();
            }
            else
            {
                ChangePage(MenuPage.Home);
            }
        }
    }

    private static bool Pressed(IKeyboard? keyboard, Key key) => keyboard?.WasPressed(key) ?? false;

    // ---- a transmitter alone: its menu switch opens and closes the deck, its sticks move the focus ----

    internal const float StickGestureThreshold = 0.6f;
    internal const float StickCentreThreshold = 0.3f;

    private enum StickGesture
    {
        None,
        Up,
        Down,
        Left,
        Right,
        Press,
        Back,
    }

    private bool? lastMenuSwitch;
    private bool sticksCentred;

    /// <summary>True on the frame the mapped menu switch changes position; the first reading only sets where it rests.</summary>
    private bool MenuSwitchFlipped(Joystick? joystick)
    {
        bool? now = joystick?.Mapping.MenuSwitch(joystick);
        bool flipped = now is not null && lastMenuSwitch is not null && now != lastMenuSwitch;
        lastMenuSwitch = now;
        return flipped;
    }

    /// <summary>
    /// One gesture per push from the centre: the roll and pitch stick move the focus, yaw right presses, yaw left goes
    /// back. The sticks must come back to the centre before the next gesture counts.
    /// </summary>
    private StickGesture ReadStick(Joystick? joystick)
    {
        if (joystick is null)
        {
            sticksCentred = false;
            return StickGesture.None;
        }

        float x = Finite(joystick.StickX), y = Finite(joystick.StickY), yaw = Finite(joystick.Twist);
        float largest = MathF.Max(MathF.Abs(x), MathF.Max(MathF.Abs(y), MathF.Abs(yaw)));
        if (largest < StickCentreThreshold)
        {
            sticksCentred = true;
            return StickGesture.None;
        }

        if (!sticksCentred || largest < StickGestureThreshold)
        {
            return StickGesture.None;
        }

        sticksCentred = false;
        if (MathF.Abs(yaw) == largest)
        {
            return yaw > 0f ? StickGesture.Press : StickGesture.Back;
        }

        if (MathF.Abs(y) == largest)
        {
            return y > 0f ? StickGesture.Up : StickGesture.Down;
        }

        return x > 0f ? StickGesture.Right : StickGesture.Left;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static bool Pressed(IGamepad? pad, GamepadButton button) => pad?.WasPressed(button) ?? false;

    private static bool ConsumeDeckLoad()
    {
        var host = EngineHost.Current;
        var load = deckLoad;
        deckLoad = default;
        return load.Host is not null && ReferenceEquals(load.Host, host)
            && string.Equals(load.Scene, host!.Scenes.ActiveSceneName, StringComparison.Ordinal)
            && host.Time.FrameCount - load.Frame <= 2;
    }

    /// <summary>A scene load the pilot chose outside the deck (a scene key): the arriving deck stays closed too.</summary>
    internal static void NoteChosenSceneLoad(EngineHost host, string sceneName) => deckLoad = (host, sceneName, host.Time.FrameCount);

    /// <summary>Loads a scene for a page action: time runs again only once the load is accepted.</summary>
    private bool TryLoadScene(string sceneName)
    {
        if (!Host.Scenes.LoadScene(sceneName))
        {
            return false;
        }

        deckLoad = (Host, sceneName, Time.FrameCount);
        Time.TimeScale = 1f;
        return true;
    }

    /// <summary>Saves the profile for a deck button; a failure is logged and shown, and the change stays in memory.</summary>
    private bool TrySaveProfile()
    {
        if (SaveProfile())
        {
            return true;
        }

        ShowNotice(SaveFailedText);
        return false;
    }

    internal static bool SaveProfile()
    {
        try
        {
            LocalPilotProfile.Save();
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            EngineServices.Log.Warning("The offline pilot profile could not be saved: " + ex.Message);
            return false;
        }
    }

    // ---- top bar, backdrop, styles and widgets ----

    private const int TopBarButtons = 5;

    private void DrawMenuBackdrop()
    {
        var gui = Host.Gui;
        var keptTint = gui.Color;
        gui.Color = Color.White;
        gui.DrawTexture(new Rect(0f, 0f, DesignWidth, DesignHeight), menuHeroBackground ?? blackTexture, ScaleMode.ScaleAndCrop);
        gui.Color = new Color(0.005f, 0.015f, 0.025f, 0.22f);
        gui.DrawTexture(new Rect(0f, 0f, DesignWidth, DesignHeight), whiteTexture);
        gui.Color = new Color(0.005f, 0.012f, 0.02f, 0.58f);
        gui.DrawTexture(new Rect(0f, 0f, 535f, DesignHeight), whiteTexture);
        gui.Color = new Color(0.02f, 0.42f, 0.5f, 0.12f);
        gui.DrawTexture(new Rect(0f, 650f, DesignWidth, 70f), whiteTexture);
        gui.Color = keptTint;
    }

    private void DrawTopBar()
    {
        var gui = Host.Gui;
        gui.Box(new Rect(36f, 28f, 1208f, 70f), null, PanelStrongStyle());
        gui.Label(new Rect(58f, 42f, 300f, 28f), "KESTRIX", Label(24, Accent));
        gui.Label(new Rect(60f, 70f, 300f, 16f), "FPV FLIGHT SIMULATOR", tinyLabelStyle);
        NavButton("COMMAND DECK", 610f, 45f, 116f, goToPage[(int)MenuPage.Home]);
        NavButton("TRAINING", 731f, 45f, 92f, goToPage[(int)MenuPage.Training]);
        NavButton("MODES", 828f, 45f, 74f, goToPage[(int)MenuPage.Modes]);
        NavButton("AREAS", 907f, 45f, 74f, goToPage[(int)MenuPage.Areas]);
        NavButton("HANGAR", 986f, 45f, 82f, goToPage[(int)MenuPage.Store]);
        gui.Label(new Rect(1090f, 49f, 130f, 18f), "●  OFFLINE", Label(12, new Color(0.42f, 1f, 0.68f, 1f)));
        var tier = LocalPilotProfile.Current.membership;
        if (tierText.Stale((long)tier))
        {
            tierText.Text = tier.ToString().ToUpperInvariant();
        }

        gui.Label(new Rect(1090f, 70f, 150f, 16f), tierText.Text, tinyLabelStyle);
    }

    private void EnsureStyles()
    {
        if (panelStyle is not null)
        {
            return;
        }

        var skin = Host.Gui.Skin;
        panelTexture = MakeTexture(new Color(0.015f, 0.03f, 0.045f, 0.78f));
        panelStrongTexture = MakeTexture(new Color(0.01f, 0.02f, 0.032f, 0.9f));
        buttonTexture = MakeTexture(new Color(0.035f, 0.07f, 0.085f, 0.76f));
        buttonHoverTexture = MakeTexture(new Color(0.055f, 0.18f, 0.21f, 0.92f));
        primaryTexture = MakeTexture(new Color(0.02f, 0.58f, 0.68f, 0.94f));
        primaryHoverTexture = MakeTexture(new Color(0.05f, 0.78f, 0.86f, 1f));
        ruleTexture = MakeTexture(new Color(0.12f, 0.82f, 0.94f, 0.95f));
        whiteTexture = MakeTexture(Color.White);
        blackTexture = MakeTexture(Color.Black);

        panelStyle = new GuiStyle(skin.box);
        panelStyle.normal.background = panelTexture;
        panelStyle.border = new RectOffset(1, 1, 1, 1);
        panelStyle.padding = new RectOffset(20, 20, 18, 18);
        buttonStyle = BuildButtonStyle(skin, buttonTexture, buttonHoverTexture, new Color(0.72f, 0.83f, 0.87f, 1f));
        primaryButtonStyle = BuildButtonStyle(skin, primaryTexture, primaryHoverTexture, Color.White);
        navButtonStyle = BuildButtonStyle(skin, panelStrongTexture, buttonHoverTexture, new Color(0.55f, 0.86f, 0.92f, 1f));
        navButtonStyle.fontSize = 11;
        navButtonStyle.padding = new RectOffset(12, 12, 5, 5);
        tinyLabelStyle = LabelStyle(skin, 11, new Color(0.42f, 0.72f, 0.78f, 1f));
        statLabelStyle = LabelStyle(skin, 15, new Color(0.82f, 0.92f, 0.95f, 1f));

        strongPanelStyle = new GuiStyle(panelStyle);
        strongPanelStyle.normal.background = panelStrongTexture;
        buttonFocusStyle = FocusedLook(buttonStyle);
        primaryFocusStyle = FocusedLook(primaryButtonStyle);
        navFocusStyle = FocusedLook(navButtonStyle);
    }

    private static GuiStyle FocusedLook(GuiStyle style)
    {
        var focused = new GuiStyle(style);
        focused.normal = style.hover.Copy();
        return focused;
    }

    /// <summary>A 1x1 texture of one colour: RGBA 8 bits a channel, no mip maps, neither shown nor saved.</summary>
    public static Texture2D MakeTexture(Color color) => Texture2D.Solid(color, "command deck fill");

    internal static GuiStyle BuildButtonStyle(GuiSkin skin, Texture2D normal, Texture2D hover, Color textColor)
    {
        var style = new GuiStyle(skin.button)
        {
            fontSize = 12,
            fontStyle = FontStyle.Bold,
            alignment = TextAnchor.MiddleLeft,
            padding = new RectOffset(18, 18, 5, 5),
            border = new RectOffset(1, 1, 1, 1),
        };
        style.normal.background = normal;
        style.normal.textColor = textColor;
        style.hover.background = hover;
        style.hover.textColor = Color.White;
        style.active.background = hover;
        style.active.textColor = Color.White;
        return style;
    }

    /// <summary>A new copy of the skin's label style with this size, colour and word wrap.</summary>
    internal static GuiStyle LabelStyle(GuiSkin skin, int size, Color color)
    {
        var style = new GuiStyle(skin.label) { fontSize = size, wordWrap = true };
        style.normal.textColor = color;
        return style;
    }

    /// <summary>The label style of a size and colour, made once per deck so an unchanged page allocates nothing.</summary>
    private GuiStyle Label(int size, Color color)
    {
        if (!labelStyles.TryGetValue((size, color), out var style))
        {
            style = LabelStyle(Host.Gui.Skin, size, color);
            labelStyles[(size, color)] = style;
        }

        return style;
    }

    private GuiStyle HeaderStyle(int size) => Label(size, Accent);

    private GuiStyle PanelStrongStyle() => strongPanelStyle!;

    private void PageTitle(string title) => Host.Gui.Label(new Rect(50f, 120f, 700f, 36f), title, HeaderStyle(22));

    private void Panel(Rect rect, bool strong)
    {
        var gui = Host.Gui;
        gui.Box(rect, null, strong ? PanelStrongStyle() : panelStyle);
        var keptTint = gui.Color;
        gui.Color = new Color(0.12f, 0.82f, 0.94f, strong ? 0.42f : 0.26f);
        gui.DrawTexture(new Rect(rect.X, rect.Y, rect.Width, 1f), ruleTexture);
        gui.DrawTexture(new Rect(rect.X, rect.Y, 1f, rect.Height), ruleTexture);
        gui.Color = keptTint;
    }

    /// <summary>A page button; runs <paramref name="action"/> when clicked and also returns whether it was.</summary>
    private bool Button(string text, float x, float y, float w, float h, Action? action, bool primary = false)
    {
        var gui = Host.Gui;
        var rect = new Rect(x, y, w, h);
        bool focused = focus.Add(rect, out bool pressed) && focus.Shown;
        var style = primary ? (focused ? primaryFocusStyle : primaryButtonStyle) : (focused ? buttonFocusStyle : buttonStyle);
        bool clicked = gui.Button(rect, text, style) | pressed;
        if (clicked)
        {
            action?.Invoke();
        }

        var keptTint = gui.Color;
        gui.Color = primary ? new Color(0.18f, 0.92f, 1f, 0.96f) : new Color(0.1f, 0.76f, 0.9f, 0.72f);
        gui.DrawTexture(new Rect(x, y, 2f, h), ruleTexture);
        gui.Color = keptTint;
        if (primary)
        {
            gui.Label(new Rect(x + w - 32f, y + 1f, 24f, h - 2f), "›", Label(28, Color.White));
        }

        if (focused)
        {
            DrawFocusOutline(rect);
        }

        return clicked;
    }

    private void NavButton(string text, float x, float y, float width, Action? action)
    {
        var rect = new Rect(x, y, width, 28f);
        bool focused = focus.Add(rect, out bool pressed) && focus.Shown;
        if (Host.Gui.Button(rect, text, focused ? navFocusStyle : navButtonStyle) | pressed)
        {
            action?.Invoke();
        }

        if (focused)
        {
            DrawFocusOutline(rect);
        }
    }

    private void DrawFocusOutline(Rect r)
    {
        var gui = Host.Gui;
        var keptTint = gui.Color;
        gui.Color = FocusOutline;
        gui.DrawTexture(new Rect(r.X, r.Y - 2f, r.Width, 2f), ruleTexture);
        gui.DrawTexture(new Rect(r.X, r.YMax, r.Width, 2f), ruleTexture);
        gui.DrawTexture(new Rect(r.X - 2f, r.Y - 2f, 2f, r.Height + 4f), ruleTexture);
        gui.DrawTexture(new Rect(r.XMax, r.Y - 2f, 2f, r.Height + 4f), ruleTexture);
        gui.Color = keptTint;
    }

    private void DrawRule(float x, float y, float width)
    {
        var gui = Host.Gui;
        gui.Color = new Color(0.12f, 0.82f, 0.94f, 0.5f);
        gui.DrawTexture(new Rect(x, y, width, 1f), ruleTexture);
        gui.Color = Color.White;
    }
}
