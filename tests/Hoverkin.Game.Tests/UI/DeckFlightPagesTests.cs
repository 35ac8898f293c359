/*
 * Exercises the home, modes and training pages, which are the ways from the deck into a flight. A
 * test opens a page, clicks a card or lesson and checks three results: the static
 * SimulatorSession, whether the deck closed, and the time scale, which is 0 while the deck is open
 * and 1 in flight. Race cards additionally load a scene, so those tests run extra frames before
 * they look at the active scene. Hand-made catalogs cover null entries and missing content, while
 * the catalogs the deck brings itself are used to check counts and text fit.
 */
using Hoverkin.Accounts;
using Hoverkin.Engine.Gui;
using Hoverkin.Engine.Mathematics;
using Hoverkin.GameModes;
using Hoverkin.Telemetry;
using Hoverkin.UI;
using Page = Hoverkin.UI.SimulatorMenuController.MenuPage;

namespace Hoverkin.Game.Tests.UI;

/// <summary>
/// SimulatorSession, LocalPilotProfile and the deck's IsVisible flag are static, so these tests
/// must not overlap with others that use them.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class DeckFlightPagesTests
{
    [Fact]
    public void HomeShowsTheLiveSessionInCapitalsAndThePilot()
    {
        using var rig = new DeckRig();
        LocalPilotProfile.Current.pilotName = "Ace";
        rig.Frames();
        var live = rig.Call("LIVE SESSION / READY");
        var name = rig.Call("FREE FLIGHT");
        Assert.Equal(new Rect(790, 202, 360, 38), name.Rect);
        // GUI y grows downwards, so the larger value puts the session name below its heading.
        Assert.True(name.Rect.Y > live.Rect.Y);
        Assert.Equal(new Rect(790, 495, 380, 20), rig.Call("LOCAL PILOT  /  Ace").Rect);
        Assert.True(rig.Shows("ACRO  ·  ANGLE  ·  HORIZON"));
        var primary = rig.Call("CONTINUE SESSION");
        // The arrow's x works out as 58 + 322 - 32 = 348.
        Assert.Contains(rig.Gui.Calls, c => c.Text == "›" && c.Rect == new Rect(58 + 322 - 32, 339, 24, 54));
        Assert.Equal(FontStyle.Bold, primary.FontStyle);

        // Changed while the page is open: the name is read from the session on each drawing and
        // put in capitals there.
        SimulatorSession.Select(GameModeKind.WindChallenge, "Wind Challenge", "x");
        rig.Frames();
        Assert.True(rig.Shows("WIND CHALLENGE"));
    }

    /// <summary>
    /// Columns are title, mode, whether the deck just closes, and whether the race scene is loaded.
    /// The title decides and not the mode: Replay Ghost Race is a TimeTrial like the two race cards
    /// but stays in the current scene.
    /// </summary>
    public static TheoryData<string, GameModeKind, bool, bool> Cards => new()
    {
        { "Free Flight", GameModeKind.FreeFlight, true, false },
        { "Freestyle Playground", GameModeKind.FreeFlight, true, false },
        { "FPV Racing", GameModeKind.TimeTrial, false, true },
        { "Time Trial", GameModeKind.TimeTrial, false, true },
        { "Precision Landing", GameModeKind.PrecisionLanding, true, false },
        { "Wind Challenge", GameModeKind.WindChallenge, true, false },
        { "Search & Rescue", GameModeKind.Rescue, true, false },
        { "Delivery Mission", GameModeKind.Delivery, true, false },
        { "Replay Ghost Race", GameModeKind.TimeTrial, true, false },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void EachCardStoresItsSessionAndLeavesTheDeck(string title, GameModeKind mode, bool closes, bool loadsRace)
    {
        using var rig = new DeckRig(author: d => d.page = Page.Modes);
        // Registers a race scene that brings its own deck, so the race cards have something to
        // load and the arriving deck can be checked for staying closed.
        rig.Host.Scenes.RegisterBuilder(SimulatorMenuController.RaceSceneName, h => h.CreateObject("Race Scene").AddComponent<SimulatorMenuController>());
        rig.Frames();
        rig.Click(title);

        Assert.Equal(mode, SimulatorSession.Mode);
        Assert.Equal(title, SimulatorSession.DisplayName);
        // Compared with the deck's own lookup, so the test holds whatever missions the loaded
        // catalog contains.
        Assert.Equal(rig.Deck.FindMissionId(mode), SimulatorSession.MissionId);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
        if (closes)
        {
            Assert.False(rig.Deck.Visible);
            Assert.False(SimulatorMenuController.IsVisible);
        }

        // A scene load is given two frames to complete. For the other cards the active scene name
        // must still be empty after the same wait.
        rig.Frames(2);
        Assert.Equal(loadsRace ? SimulatorMenuController.RaceSceneName : string.Empty, rig.Host.Scenes.ActiveSceneName);
        if (loadsRace)
        {
            // The pilot chose the race on the deck: the race's own deck does not ask again, and time runs.
            var arriving = rig.Host.Scenes.FindFirst<SimulatorMenuController>()!;
            Assert.False(arriving.Visible);
            Assert.False(SimulatorMenuController.IsVisible);
            Assert.Equal(1f, rig.Host.Time.TimeScale);
        }
    }

    [Fact]
    public void ARaceCardWithoutTheRaceSceneStaysOpenSaysWhyAndChangesNothing()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Modes);
        rig.Frames();
        // Confirms that SceneExists can say no, since the branch below relies on its answer.
        Assert.False(rig.Host.Scenes.SceneExists("NoSuchScene"));
        if (rig.Host.Scenes.SceneExists(SimulatorMenuController.RaceSceneName))
        {
            return; // the race yard is part of this build; the load itself is pinned above
        }

        rig.Click("FPV Racing");
        Assert.True(rig.Deck.Visible);
        Assert.Equal(0f, rig.Host.Time.TimeScale);
        // The session is untouched: a card that cannot load its scene must not leave the pilot
        // with a selected race.
        Assert.Equal(GameModeKind.FreeFlight, SimulatorSession.Mode);
        rig.Frames();
        Assert.True(rig.Shows(SimulatorMenuController.RaceSceneMissingText));
        // Going back clears the notice, so it does not appear again on the next page.
        rig.Click("BACK");
        rig.Frames();
        Assert.False(rig.Shows(SimulatorMenuController.RaceSceneMissingText));
    }

    [Fact]
    public void MissionIdsComeFromTheFirstMatchingRealEntry()
    {
        // Two landing missions test that the first one wins, and the leading null that empty
        // entries are skipped by the search as well as by the count of 3.
        var catalog = new SimulatorContentCatalog
        {
            missions = new MissionCatalog
            {
                missions =
                [
                    null,
                    new MissionDefinition { missionId = "land-a", mode = GameModeKind.PrecisionLanding },
                    new MissionDefinition { missionId = "land-b", mode = GameModeKind.PrecisionLanding },
                    new MissionDefinition { missionId = "wind-a", mode = GameModeKind.WindChallenge },
                ],
            },
        };
        using var rig = new DeckRig(author: d => { d.contentCatalog = catalog; d.page = Page.Modes; });
        rig.Frames();
        Assert.Equal("land-a", rig.Deck.FindMissionId(GameModeKind.PrecisionLanding));
        Assert.Equal("wind-a", rig.Deck.FindMissionId(GameModeKind.WindChallenge));
        Assert.Equal(string.Empty, rig.Deck.FindMissionId(GameModeKind.Rescue));
        Assert.Contains(rig.Texts, t => t.StartsWith("AUTHORED CONTENT\n3 mission definitions loaded\n", StringComparison.Ordinal));

        // No mission matches Rescue, yet the card still starts the session, with an empty mission
        // id.
        rig.Click("Search & Rescue");
        Assert.Equal(GameModeKind.Rescue, SimulatorSession.Mode);
        Assert.Equal(string.Empty, SimulatorSession.MissionId);

        // The lookup also has to survive a missing catalog and answers with an empty string.
        rig.Deck.contentCatalog = null;
        Assert.Equal(string.Empty, rig.Deck.FindMissionId(GameModeKind.PrecisionLanding));
    }

    [Fact]
    public void AuthoredContentCountsAndNineCardsInTwoColumns()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Modes);
        rig.Frames();
        var cards = SimulatorMenuController.ModeCards;
        Assert.Equal(9, cards.Length);
        // Cards are 58 apart with five in the first column: the fifth is at 150 + 4 * 58 = 382.
        // The sixth starts the second column at x 340, and the ninth is at 150 + 3 * 58 = 324.
        Assert.Equal(new Rect(50, 150, 260, 44), rig.Call("Free Flight").Rect);
        Assert.Equal(new Rect(50, 382, 260, 44), rig.Call("Precision Landing").Rect);
        Assert.Equal(new Rect(340, 150, 260, 44), rig.Call("Wind Challenge").Rect);
        Assert.Equal(new Rect(340, 324, 260, 44), rig.Call("Replay Ghost Race").Rect);
        // A card's subtitle sits 8 to the right of its button and directly below it: 324 + 44 =
        // 368.
        Assert.Equal(new Rect(348, 368, 245, 18), rig.Call("Race your record").Rect);

        // Counted from the catalogs the deck holds, without nulls, so adding content does not
        // break the test. The check for more than zero catches a catalog that failed to load.
        int missions = rig.Deck.contentCatalog!.missions!.missions.Count(m => m is not null);
        int entries = rig.Deck.modeCatalog!.entries.Count(e => e is not null);
        Assert.True(missions > 0 && entries > 0);
        Assert.Contains(rig.Texts, t => t.StartsWith($"AUTHORED CONTENT\n{missions} mission definitions loaded\n{entries} mode presentation entries\n", StringComparison.Ordinal));
    }

    [Fact]
    public void ReplayCardStartsTheGhostOfTheLastRecording()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Modes);
        // The recorder has captured nothing, which makes this the case of a replay card without a
        // recording.
        var telemetry = rig.Host.CreateObject("Telemetry");
        var recorder = telemetry.AddComponent<FlightRecorderBehaviour>();
        var replay = telemetry.AddComponent<ReplayGhostBehaviour>();
        rig.Frames();
        rig.Click("Replay Ghost Race");
        Assert.False(rig.Deck.Visible);
        Assert.False(replay.IsPlaying); // nothing recorded: the deck only closed
        Assert.Equal("Replay Ghost Race", SimulatorSession.DisplayName);
        _ = recorder;
    }

    /// <summary>
    /// Accepts nulls so that tests can place empty entries among the lessons.
    /// </summary>
    private static TrainingCurriculum Curriculum(params TrainingLesson?[] lessons) => new() { lessons = [.. lessons] };

    private static TrainingLesson Lesson(string id, float target = 30f, bool acro = false) =>
        new() { id = id, title = "Title " + id, instruction = "Do " + id + ".", targetSeconds = target, requiresAcro = acro };

    [Fact]
    public void LessonCursorStaysWithinTheRealLessons()
    {
        // The null must not count as a position: the cursor runs over the three real lessons, 0 to
        // 2.
        var content = new SimulatorContentCatalog { training = Curriculum(Lesson("a"), null, Lesson("b"), Lesson("c")) };
        using var rig = new DeckRig(author: d => { d.contentCatalog = content; d.page = Page.Training; });
        rig.Frames();
        Assert.True(rig.Shows("3 lesson curriculum"));
        rig.Click("PREVIOUS");
        Assert.Equal(0, rig.Deck.selectedLessonIndex);
        // Five clicks are more than the list has room for, so the cursor has to stop at index 2
        // and not wrap or run past the end.
        for (int i = 0; i < 5; i++)
        {
            rig.Click("NEXT");
        }

        Assert.Equal(2, rig.Deck.selectedLessonIndex);
        rig.Frames();
        // The number shown is the index plus one, padded to two digits: index 2 becomes 03.
        Assert.Contains(rig.Texts, t => t.StartsWith("LESSON 03  Title c  \n\nDo c.\n", StringComparison.Ordinal));

        rig.Click("START SELECTED LESSON");
        Assert.Equal(GameModeKind.Training, SimulatorSession.Mode);
        Assert.Equal("c", SimulatorSession.MissionId);
        Assert.Equal("Title c", SimulatorSession.DisplayName);
        Assert.False(rig.Deck.Visible);
        Assert.Equal(1f, rig.Host.Time.TimeScale);
    }

    [Fact]
    public void LessonTextShowsNumberTargetAcroAndCompletion()
    {
        // Eleven lessons reach a number that needs no padding: index 10 is shown as 11.
        var lessons = Enumerable.Range(1, 11).Select(i => Lesson("l" + i, 30f)).ToArray();
        // 44.6 seconds must be shown as 45s, so the target is rounded and not cut off.
        lessons[10] = Lesson("l11", 44.6f, acro: true);
        var content = new SimulatorContentCatalog { training = Curriculum(lessons) };
        using var rig = new DeckRig(author: d => { d.contentCatalog = content; d.page = Page.Training; d.selectedLessonIndex = 10; });
        rig.Frames();
        var text = rig.Gui.Calls.Single(c => c.Text?.StartsWith("LESSON ", StringComparison.Ordinal) == true);
        // The two spaces after the title stay even without a completion mark, which is appended
        // behind them once the lesson is done.
        Assert.Equal("LESSON 11  Title l11  \n\nDo l11.\nTarget: 45s  ·  Acro required", text.Text);
        Assert.Equal(Color.White, text.TextColor);

        LocalPilotProfile.Current.completedLessonIds.Add("l11");
        rig.Frames();
        text = rig.Gui.Calls.Single(c => c.Text?.StartsWith("LESSON ", StringComparison.Ordinal) == true);
        Assert.Equal("LESSON 11  Title l11  ✓ COMPLETED\n\nDo l11.\nTarget: 45s  ·  Acro required", text.Text);
        Assert.Equal(new Color(0.4f, 1f, 0.6f, 1f), text.TextColor);

        // Ids match exactly: another letter case is another lesson.
        rig.Deck.selectedLessonIndex = 0;
        LocalPilotProfile.Current.completedLessonIds.Add("L1");
        rig.Frames();
        Assert.Contains(rig.Texts, t => t == "LESSON 01  Title l1  \n\nDo l1.\nTarget: 30s  ·  Assist allowed");
    }

    [Fact]
    public void TrainingWithoutLessonsSaysSoAndKeepsBack()
    {
        // Only nulls: the count must read 0 and the page must fall back to its message instead of
        // drawing an empty lesson.
        var content = new SimulatorContentCatalog { training = Curriculum(null, null) };
        using var rig = new DeckRig(author: d => { d.contentCatalog = content; d.page = Page.Training; });
        rig.Frames();
        Assert.True(rig.Shows("0 lesson curriculum"));
        Assert.True(rig.Shows("Training content catalog is not loaded."));
        Assert.False(rig.Shows("NEXT"));
        rig.Click("BACK");
        Assert.Equal(Page.Home, rig.Deck.page);
    }

    [Fact]
    public void EveryAuthoredLessonFitsItsBox()
    {
        using var rig = new DeckRig(author: d => d.page = Page.Training);
        rig.Frames();
        // Nulls are dropped here because the deck's index counts real lessons only, so i points to
        // the same lesson in both.
        var lessons = rig.Deck.contentCatalog!.training!.lessons.Where(l => l is not null).ToList();
        Assert.NotEmpty(lessons);
        for (int i = 0; i < lessons.Count; i++)
        {
            rig.Deck.selectedLessonIndex = i;
            rig.Frames();
            var call = rig.Gui.Calls.Single(c => c.Text?.StartsWith("LESSON ", StringComparison.Ordinal) == true);
            // Text that is too tall would be cut or spill over, so the height is computed from the
            // very draw command the page issued.
            float needed = WrappedHeight(rig, call);
            Assert.True(needed <= call.Rect.Height, $"lesson {i + 1} needs {needed} of {call.Rect.Height}: {call.Text}");
        }
    }

    /// <summary>Height of a word-wrapped label with its line breaks, from the renderer's measure (a little wider than the real font).</summary>
    private static float WrappedHeight(DeckRig rig, GuiDrawCommand call)
    {
        var renderer = rig.Host.Gui.Renderer;
        var style = call.Style!;
        // Padding takes room from the text on both sides, so lines wrap at the inner width.
        float width = call.Rect.Width - style.padding.Horizontal;
        float space = renderer.MeasureText(" ", call.FontSize, call.FontStyle).X;
        int lines = 0;
        foreach (var paragraph in call.Text!.Split('\n'))
        {
            // Each line break starts a line of its own, even when the paragraph is empty, so the
            // blank line after the title is counted.
            lines++;
            float x = 0f;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                float w = renderer.MeasureText(word, call.FontSize, call.FontStyle).X;
                // A word moves down if it does not fit behind the previous one. With width 100, a
                // space of 5 and 60 already used, a word of 40 needs 105 and wraps, leaving x at
                // 40. The first word on a line is never moved, so an overlong word cannot add an
                // empty line.
                if (x > 0f && x + space + w > width)
                {
                    lines++;
                    x = w;
                }
                else
                {
                    x += (x > 0f ? space : 0f) + w;
                }
            }
        }

        // Four lines of height 20 with a vertical padding of 10 give 90, which is comparable with
        // the full height of the label's box.
        return lines * renderer.MeasureText("X", call.FontSize, call.FontStyle).Y + style.padding.Vertical;
    }
}
