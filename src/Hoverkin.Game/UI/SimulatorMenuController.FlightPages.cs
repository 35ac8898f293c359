/*
 * Draws the home, modes, areas and training pages and starts flights from them. A start stores the
 * choice in SimulatorSession first, then closes the deck or loads a scene. InitPageActions must
 * run before these pages are drawn; it also sets up the account and flight feel actions.
 * Catalogues may be missing or hold null entries, so the pages count and number the real entries
 * and show a line of text when there are none. The selected lesson index is moved by the PREVIOUS
 * and NEXT actions and brought into range by TrainingPage when it draws.
 */
using System.Globalization;
using Hoverkin.Accounts;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Environment;
using Hoverkin.GameModes;
using Hoverkin.Telemetry;

namespace Hoverkin.UI;

// Home, modes, areas and training: the pages the pilot starts flying from.
public sealed partial class SimulatorMenuController
{
    /// <summary>
    /// Used both for the check that the scene exists and for the load, so the two cannot drift
    /// apart.
    /// </summary>
    internal const string RaceSceneName = "FpvRaceYard";
    internal const string RaceSceneMissingText = "The race yard is not part of this build; the session was not changed.";

    /// <summary>One card of the modes page.</summary>
    public readonly struct ModeCard
    {
        public readonly string title;
        /// <summary>
        /// Several cards may share a mode. The mission is looked up by mode alone, so such cards
        /// get the same mission id and differ by title and by the two flags.
        /// </summary>
        public readonly GameModeKind mode;
        public readonly string subtitle;
        /// <summary>
        /// The card needs the race yard: StartMode refuses it when the build lacks that scene, and
        /// otherwise loads it.
        /// </summary>
        public readonly bool raceScene;
        /// <summary>
        /// The card stays in the current scene and starts the ghost replay once the deck has
        /// closed. StartMode tests this before raceScene.
        /// </summary>
        public readonly bool replay;

        public ModeCard(string title, GameModeKind mode, string subtitle, bool raceScene, bool replay)
        {
            this.title = title;
            this.mode = mode;
            this.subtitle = subtitle;
            this.raceScene = raceScene;
            this.replay = replay;
        }
    }

    /// <summary>The nine cards in page order (fixed, so kept rather than rebuilt each pass).</summary>
    internal static readonly ModeCard[] ModeCards =
    [
        new("Free Flight", GameModeKind.FreeFlight, "Explore the yard", false, false),
        new("FPV Racing", GameModeKind.TimeTrial, "8-gate race yard", true, false),
        new("Time Trial", GameModeKind.TimeTrial, "Beat the target time", true, false),
        new("Freestyle Playground", GameModeKind.FreeFlight, "Practice lines and flips", false, false),
        new("Precision Landing", GameModeKind.PrecisionLanding, "Settle on the pad", false, false),
        new("Wind Challenge", GameModeKind.WindChallenge, "Fight gusts", false, false),
        new("Search & Rescue", GameModeKind.Rescue, "Find the beacon", false, false),
        new("Delivery Mission", GameModeKind.Delivery, "Carry and return", false, false),
        new("Replay Ghost Race", GameModeKind.TimeTrial, "Race your record", false, true),
    ];

    private static readonly Color WhiteText = Color.White;

    // Wider and taller than a five-line box: an authored lesson takes up to seven lines at this size.
    internal static readonly Rect LessonTextRect = new(50f, 205f, 590f, 160f);
    /// <summary>
    /// The lesson text ends at 205 + 160 = 365, so these buttons start 10 units below it. They are
    /// 42 high and end at 417, ahead of LessonStartY; START then ends at 479, above BACK at 490.
    /// Move these together with LessonTextRect.
    /// </summary>
    internal const float LessonButtonsY = 375f;
    internal const float LessonStartY = 427f;

    /// <summary>
    /// Each memo belongs to one label, and its text is composed again when the keys given to Stale
    /// have changed.
    /// </summary>
    private readonly TextMemo sessionName = new();
    private readonly TextMemo localPilot = new();
    private readonly TextMemo authoredContent = new();
    private readonly TextMemo lessonCountText = new();
    private readonly TextMemo lessonText = new();
    /// <summary>
    /// One memo per drawn area row, grown by Memo.
    /// </summary>
    private readonly List<TextMemo> areaLines = new();

    internal const string AreasFootnote = "Authored / generated alanlar bu sürümün resmi içerik kaynağıdır.";

    /// <summary>
    /// Null until InitPageActions has run, then kept so that the training page creates no delegates
    /// while drawing.
    /// </summary>
    private Action? previousLesson;
    private Action? nextLesson;

    private void InitPageActions()
    {
        previousLesson = () => selectedLessonIndex = Math.Max(0, selectedLessonIndex - 1);
        // The count is taken at the click, so the limit follows the catalogue: with 10 lessons and
        // index 9, Min(9, 10) stays at 9. The button is drawn when at least one lesson exists,
        // which keeps the upper limit at 0 or more.
        nextLesson = () => selectedLessonIndex = Math.Min(LessonCount() - 1, selectedLessonIndex + 1);
        InitAccountActions();
    }

    private void HomePage()
    {
        var gui = Host.Gui;
        gui.Label(new Rect(58f, 132f, 470f, 24f), "PRECISION FLIGHT OPERATIONS", tinyLabelStyle);
        gui.Label(new Rect(54f, 160f, 300f, 54f), "FLIGHT", Label(46, new Color(0.96f, 0.98f, 0.99f, 1f)));
        gui.Label(new Rect(54f, 210f, 590f, 58f), "WITHOUT FILTERS", HeaderStyle(40));
        gui.Label(new Rect(58f, 258f, 470f, 52f), "A serious FPV simulator for pilots\nwho want every input to matter.", Label(18, new Color(0.78f, 0.86f, 0.91f, 1f)));

        Button("CONTINUE SESSION", 58f, 338f, 322f, 56f, closeAction, primary: true);
        // goToPage is indexed by the numeric value of MenuPage, so its actions have to stand in
        // the order of that enum.
        Button("TRAINING CAMPAIGN", 58f, 406f, 322f, 48f, goToPage[(int)MenuPage.Training]);
        Button("GAME MODES", 58f, 466f, 154f, 46f, goToPage[(int)MenuPage.Modes]);
        Button("WORLD / TRACKS", 226f, 466f, 154f, 46f, goToPage[(int)MenuPage.Areas]);
        Button("HANGAR", 58f, 524f, 154f, 46f, goToPage[(int)MenuPage.Store]);
        Button("PILOT PROFILE", 226f, 524f, 154f, 46f, goToPage[(int)MenuPage.Profile]);
        Button("SETTINGS", 58f, 582f, 154f, 46f, goToPage[(int)MenuPage.Settings]);
        Button("MEMBERSHIP", 226f, 582f, 154f, 46f, goToPage[(int)MenuPage.Membership]);

        Panel(new Rect(760f, 146f, 448f, 382f), strong: true);
        gui.Label(new Rect(790f, 174f, 360f, 20f), "LIVE SESSION / READY", tinyLabelStyle);
        var name = SimulatorSession.DisplayName;
        // Capitals are made when the session's name changes rather than on every pass.
        if (sessionName.Stale(x: name))
        {
            sessionName.Text = name.ToUpperInvariant();
        }

        gui.Label(new Rect(790f, 202f, 360f, 38f), sessionName.Text, HeaderStyle(26));
        DrawRule(790f, 255f, 382f);
        Stat(274f, "FLIGHT CORE", "ACRO  ·  ANGLE  ·  HORIZON");
        Stat(348f, "INPUT PIPELINE", "USB RC  ·  GAMEPAD  ·  TOUCH");
        Stat(422f, "SIMULATION LAYER", "WIND  ·  BATTERY  ·  REPLAY");

        var pilot = LocalPilotProfile.Current.pilotName;
        // A null name leaves just the prefix, because string concatenation treats null as empty.
        if (localPilot.Stale(x: pilot))
        {
            localPilot.Text = "LOCAL PILOT  /  " + pilot;
        }

        gui.Label(new Rect(790f, 495f, 380f, 20f), localPilot.Text, tinyLabelStyle);
        // The tint colours the thin bar and would carry over to later drawing, so it is set back
        // to white before the label.
        gui.Color = new Color(0.12f, 0.85f, 1f, 0.95f);
        gui.DrawTexture(new Rect(760f, 548f, 4f, 42f), ruleTexture);
        gui.Color = Color.White;
        gui.Label(new Rect(780f, 548f, 420f, 44f), "OFFLINE READY\nNo account or network required.", Label(14, new Color(0.68f, 0.78f, 0.84f, 1f)));
    }

    /// <summary>
    /// Takes 58 units from y: the caption at the top and the value 26 below it. HomePage steps by
    /// 74, and its last block ends at 480, above the pilot line at 495.
    /// </summary>
    private void Stat(float y, string caption, string value)
    {
        var gui = Host.Gui;
        gui.Label(new Rect(790f, y, 180f, 22f), caption, tinyLabelStyle);
        gui.Label(new Rect(790f, y + 26f, 360f, 32f), value, statLabelStyle);
    }

    private void ModesPage()
    {
        var gui = Host.Gui;
        Panel(new Rect(35f, 105f, 1210f, 470f), strong: false);
        PageTitle("GAME MODES");
        for (int i = 0; i < ModeCards.Length; i++)
        {
            var card = ModeCards[i];
            // Fills columns of five from the top. The integer division picks the column and the
            // remainder the row, so card 6 gives 6 / 5 = 1 and 6 % 5 = 1, at x = 340 and y = 208.
            // An eleventh card would open a third column at 630 and run into the content text at
            // 640.
            float x = 50f + 290f * (i / 5), y = 150f + 58f * (i % 5);
            // The click is handled through the return value because StartMode needs this card; a
            // shared delegate could not know which one was pressed.
            if (Button(card.title, x, y, 260f, 44f, null))
            {
                StartMode(card);
            }

            gui.Label(new Rect(x + 8f, y + 44f, 245f, 18f), card.subtitle, Label(11, Gray));
        }

        // Counted again on every pass, so content that arrives later shows up; the text itself is
        // composed when one of the two counts changes.
        int missions = CountMissions();
        int entries = CountModeEntries();
        if (authoredContent.Stale(missions, entries))
        {
            authoredContent.Text = string.Format(CultureInfo.CurrentCulture,
                "AUTHORED CONTENT\n{0} mission definitions loaded\n{1} mode presentation entries\n\nTraining · Time Trial\nPrecision Landing · Wind\nSearch & Rescue · Delivery\n\nSelect a mode to enter its offline session.",
                missions, entries);
        }

        gui.Label(new Rect(640f, 150f, 400f, 220f), authoredContent.Text, Label(16, new Color(0.8f, 0.9f, 0.96f, 1f)));
        Button("BACK", 50f, 510f, 180f, 44f, goToPage[(int)MenuPage.Home]);
    }

    /// <summary>Stores the card's session, then closes the deck, loads the race yard or starts the replay.</summary>
    public void StartMode(ModeCard card)
    {
        // Checked before the session is touched, so a refused card leaves the earlier session in
        // place.
        if (card.raceScene && !Host.Scenes.SceneExists(RaceSceneName))
        {
            // Stay open with time stopped and say why, rather than close onto a race that cannot start.
            ShowNotice(RaceSceneMissingText);
            return;
        }

        // Stored before the deck closes or a scene loads, so the choice is already in place when
        // control leaves the menu.
        SimulatorSession.Select(card.mode, card.title, FindMissionId(card.mode));
        if (card.replay)
        {
            Close();
            // Comes after Close, so the replay starts with the deck already gone. In a scene
            // without a ReplayGhostBehaviour the deck just closes.
            FindFirst<ReplayGhostBehaviour>()?.StartReplay();
        }
        else if (card.raceScene)
        {
            // A scene can exist and still fail to load. The deck then stays open with the notice;
            // after a successful load this method does not call Close itself.
            if (!TryLoadScene(RaceSceneName))
            {
                ShowNotice(RaceSceneMissingText);
            }
        }
        else
        {
            Close();
        }
    }

    /// <summary>The id of the first authored mission of <paramref name="mode"/>; empty when there is none.</summary>
    public string FindMissionId(GameModeKind mode)
    {
        // StartMode is public and can be called without a page having been drawn, so the content
        // is asked for here before the catalogue is read.
        EnsurePagesContent();
        var list = contentCatalog?.missions?.missions;
        if (list is null)
        {
            return string.Empty;
        }

        foreach (var mission in list)
        {
            if (mission is not null && mission.mode == mode)
            {
                // The first match decides, even when its id is null; the search does not go on to
                // a later mission of the same mode. Callers get an empty string in place of null.
                return mission.missionId ?? string.Empty;
            }
        }

        return string.Empty;
    }

    private void AreasPage()
    {
        var gui = Host.Gui;
        Panel(new Rect(35f, 105f, 1210f, 510f), strong: false);
        PageTitle("WORLD AREAS / TRACKS");
        var entries = areaCatalog?.entries;
        // Advances for drawn areas, not for null entries, and so doubles as the test for an empty
        // page below.
        int row = 0;
        if (entries is not null)
        {
            foreach (var area in entries)
            {
                if (area is null)
                {
                    continue;
                }

                // Seven rows fit clear of the footnote at 550: the seventh starts at 462 and its
                // name label ends at 502.
                float y = 150f + 52f * row;
                gui.Label(new Rect(50f, y, 330f, 40f), area.displayName, Label(15, WhiteText));
                var line = Memo(areaLines, row);
                if (line.Stale((long)area.difficulty, x: area.description))
                {
                    line.Text = string.Format(CultureInfo.CurrentCulture, "{0}  ·  {1}", area.description, area.difficulty.ToString());
                }

                gui.Label(new Rect(390f, y + 2f, 420f, 38f), line.Text, Label(12, Gray));
                // A PLANNED button can be clicked as well; StartArea turns the click away because
                // the area is not playable.
                if (Button(area.IsPlayable ? "ENTER" : "PLANNED", 830f, y, 150f, 36f, null))
                {
                    StartArea(area);
                }

                row++;
            }
        }

        // True for a missing catalogue as well as for a list without a single real entry.
        if (row == 0)
        {
            gui.Label(new Rect(50f, 160f, 760f, 50f), "Environment area catalog is not loaded.", Label(17, WarningText));
        }

        gui.Label(new Rect(50f, 550f, 900f, 28f), AreasFootnote, Label(14, new Color(0.48f, 0.78f, 0.84f, 1f)));
        Button("BACK", 50f, 590f, 180f, 44f, goToPage[(int)MenuPage.Home]);
    }

    /// <summary>Starts a playable area: its scene when the build has it, else the current scene with the deck closed.</summary>
    public void StartArea(EnvironmentAreaEntry? area)
    {
        if (area is null || !area.IsPlayable)
        {
            return;
        }

        // The area's id goes in the place where StartMode passes a mission id, so the third value
        // of a session can be either kind.
        SimulatorSession.Select(area.recommendedMode, area.displayName, area.id);
        // The tests run from left to right, so a load is tried just for a named scene that exists.
        // A blank id, an absent scene or a failed load all end in Close, and the flight goes on in
        // the current scene; StartMode instead keeps the deck open when its scene is missing.
        if (string.IsNullOrWhiteSpace(area.sceneId) || !Host.Scenes.SceneExists(area.sceneId) || !TryLoadScene(area.sceneId))
        {
            Close();
        }
    }

    /// <summary>
    /// Returns the row's memo, adding new ones until the index exists. Rows are drawn from 0
    /// upwards, so a call adds at most one, and the list keeps its longest length when a catalogue
    /// shrinks. The index must not be negative.
    /// </summary>
    private static TextMemo Memo(List<TextMemo> memos, int index)
    {
        while (memos.Count <= index)
        {
            memos.Add(new TextMemo());
        }

        return memos[index];
    }

    /// <summary>
    /// Null entries are not counted, so the page reports usable missions; a missing catalogue
    /// counts as 0.
    /// </summary>
    private int CountMissions()
    {
        var list = contentCatalog?.missions?.missions;
        int n = 0;
        if (list is not null)
        {
            foreach (var m in list)
            {
                n += m is null ? 0 : 1;
            }
        }

        return n;
    }

    /// <summary>
    /// Feeds the second figure of the modes page and counts real entries in the same way as
    /// CountMissions.
    /// </summary>
    private int CountModeEntries()
    {
        var list = modeCatalog?.entries;
        int n = 0;
        if (list is not null)
        {
            foreach (var e in list)
            {
                n += e is null ? 0 : 1;
            }
        }

        return n;
    }

    /// <summary>Real lessons of the curriculum; empty entries are not lessons.</summary>
    private int LessonCount()
    {
        // Has to skip the same entries as LessonAt: TrainingPage relies on every index from 0 to
        // this count minus 1 giving a lesson.
        var list = contentCatalog?.training?.lessons;
        int n = 0;
        if (list is not null)
        {
            foreach (var l in list)
            {
                n += l is null ? 0 : 1;
            }
        }

        return n;
    }

    /// <summary>
    /// Finds a lesson by its position among the real ones; null when the catalogue is missing or
    /// the index is outside that range.
    /// </summary>
    private TrainingLesson? LessonAt(int index)
    {
        var list = contentCatalog?.training?.lessons;
        if (list is null)
        {
            return null;
        }

        foreach (var l in list)
        {
            if (l is null)
            {
                continue;
            }

            // The index counts down over real lessons. For A, null, B and index 1, A lowers it to
            // 0, the null is passed over, and B matches.
            if (index-- == 0)
            {
                return l;
            }
        }

        return null;
    }

    private void TrainingPage()
    {
        var gui = Host.Gui;
        Panel(new Rect(35f, 105f, 620f, 455f), strong: false);
        PageTitle("TRAINING CAMPAIGN");
        int lessonCount = LessonCount();
        if (lessonCountText.Stale(lessonCount))
        {
            lessonCountText.Text = string.Format(CultureInfo.CurrentCulture, "{0} lesson curriculum", lessonCount);
        }

        gui.Label(new Rect(50f, 150f, 440f, 36f), lessonCountText.Text, Label(19, WhiteText));
        if (lessonCount == 0)
        {
            gui.Label(new Rect(50f, 205f, 600f, 80f), "Training content catalog is not loaded.", Label(16, WarningText));
        }
        else
        {
            // The stored index may lie outside the present curriculum, for instance after a
            // shorter catalogue replaces a longer one. The clamp applies to this drawing and
            // leaves selectedLessonIndex as it is.
            int index = Math.Clamp(selectedLessonIndex, 0, lessonCount - 1);
            // Cannot be null here: the index is below LessonCount, and LessonAt skips the same
            // entries.
            var lesson = LessonAt(index)!;
            var done = LocalPilotProfile.Current.completedLessonIds;
            // Ids are compared by exact characters, case included. A lesson without an id is shown
            // as not completed.
            bool completed = done is not null && lesson.id is not null && done.Contains(lesson.id, StringComparer.Ordinal);
            // Rounded as the text shows it, so 44.6 and 45.2 both give the key 45 and a change
            // that would not be visible does not compose the text again.
            long target = (long)Math.Round(lesson.targetSeconds, MidpointRounding.AwayFromZero);
            // Two yes/no values share one key: completed adds 1 and Acro adds 2, so a completed
            // Acro lesson gives 3. Finishing a lesson therefore refreshes its text although the
            // lesson itself is unchanged.
            if (lessonText.Stale(index, (completed ? 1 : 0) | (lesson.requiresAcro ? 2 : 0), target, lesson.title, lesson.instruction, lesson.id))
            {
                lessonText.Text = string.Format(CultureInfo.CurrentCulture, "LESSON {0:00}  {1}  {2}\n\n{3}\nTarget: {4:0}s  ·  {5}",
                    index + 1, lesson.title, completed ? "✓ COMPLETED" : string.Empty, lesson.instruction, lesson.targetSeconds,
                    lesson.requiresAcro ? "Acro required" : "Assist allowed");
            }

            gui.Label(LessonTextRect, lessonText.Text, Label(17, completed ? new Color(0.4f, 1f, 0.6f, 1f) : WhiteText));
            Button("PREVIOUS", 50f, LessonButtonsY, 150f, 42f, previousLesson);
            Button("NEXT", 210f, LessonButtonsY, 150f, 42f, nextLesson);
            if (Button("START SELECTED LESSON", 50f, LessonStartY, 300f, 52f, null))
            {
                // Uses the lesson as drawn, after the clamp, so what starts is what the pilot
                // sees. It is stored before Close, in the same order as in StartMode.
                SimulatorSession.SelectTraining(lesson.id, lesson.title);
                Close();
            }
        }

        Button("BACK", 50f, 490f, 180f, 44f, goToPage[(int)MenuPage.Home]);
    }
}
