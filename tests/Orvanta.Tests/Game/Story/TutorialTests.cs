/*
 * Covers the tutorials from the queue on the world map to the single overlay, and the back key
 * with its quit menu. The queue tests use an engine with a small HUD, while the later classes load
 * the shipped map and tap it as a player would. Waiting and played tutorials are static lists on
 * GameEngine, saved as indices into the engine's catalogue, so the catalogue must be filled before
 * the engine is activated. Open windows are counted in active_dialog_count, and many tests end by
 * checking that it is back at zero. Destroyed objects compare equal to null, hence the asserts
 * written with ==.
 */
using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Story;

/// <summary>The world-map tutorial queue and its info button, on an engine with a small HUD of the test's.</summary>
public class TutorialQueueTests : GameTestBase
{
    readonly GameEngine engine;
    readonly ObjectTemplate[] t;
    readonly SceneObject badge;

    /// <summary>
    /// The engine's object stays inactive until catalogue, button, counter and canvas are set,
    /// because activating it runs start-up code that reads them. The place of a template in t is
    /// also its index in the save.
    /// </summary>
    public TutorialQueueTests()
    {
        t = Enumerable.Range(0, 3).Select(i => Overlay("Tutorial " + i)).ToArray();
        var hud = new SceneObject("HUD");
        var info = new SceneObject("Info", hud.transform);
        info.AddComponent<UiImage>();
        var button = info.AddComponent<UiButton>();
        badge = new SceneObject("Badge", info.transform);
        new SceneObject("Text", badge.transform).AddComponent<UiText>();
        var o = new SceneObject("GameEngine");
        o.SetActive(false);
        engine = o.AddComponent<GameEngine>();
        engine.tutorial_catalogue.AddRange(t);
        engine.infoButton = button;
        engine.infoCounter = badge;
        engine.resourcesCanvasGO = hud;
        engine.newInfoPrefab = new ObjectTemplate("New Info");
        o.SetActive(true);
        host.Step();
    }

    // A one-page overlay that a click on its button closes.
    static ObjectTemplate Overlay(string name)
    {
        var template = new ObjectTemplate(name);
        var root = template.Root;
        var tut = root.AddComponent<Tutorial>();
        tut.main_object = root;
        tut.tutorial_prefab = new ObjectTemplate(name + " page");
        root.AddComponent<UiButton>();
        return template;
    }

    string Badge => badge.GetComponentInChildren<UiText>(true)!.text;

    [Fact]
    public void A_tutorial_queued_twice_waits_once_with_one_flight_and_its_callback_comes_when_the_icon_lands()
    {
        // Both calls pass a callback, yet done ends at 1: the second call is dropped together with
        // its callback.
        int done = 0;
        GameEngine.add_tutorial(t[1], () => done++);
        GameEngine.add_tutorial(t[1], () => done++);
        Assert.Equal(new[] { t[1] }, GameEngine.pending_tutorials);
        Assert.Equal(1, engine.active_dialog_count);   // the flying icon holds the map still
        Assert.True(engine.infoButton!.sceneObject.activeSelf);
        Assert.True(badge.activeSelf);
        host.StepSeconds(2.5f);
        Assert.Equal(0, engine.active_dialog_count);
        Assert.Equal(1, done);
        Assert.Equal("1", Badge);
        // This "1" is the catalogue index of t[1], while the "1" on the badge is the number of
        // waiting tutorials.
        Assert.Equal("1", store.GetString("pending_tutorials", ""));
    }

    [Fact]
    public void The_button_plays_the_oldest_waiting_one_then_replays_the_played_ones_in_turn()
    {
        // Queued against catalogue order, so that playing t[2] first shows that the queue's order
        // decides.
        GameEngine.add_tutorial(t[2]);
        GameEngine.add_tutorial(t[0]);
        host.StepSeconds(2.5f);
        Assert.Equal("2", Badge);
        engine.tutorial_button_pressed();
        Assert.Equal("1", Badge);
        Assert.Equal(new[] { t[2] }, GameEngine.played_tutorials);
        var shown = engine.tutorial_instance!;
        Assert.Equal("Tutorial 2", shown.name.Replace("(Clone)", "").Trim());
        // While one is shown the button does nothing.
        engine.tutorial_button_pressed();
        Assert.Same(shown, engine.tutorial_instance);
        host.Step();
        Close(shown);
        engine.tutorial_button_pressed();
        Assert.False(badge.activeSelf);
        Close(engine.tutorial_instance!);
        Assert.Equal(new[] { t[2], t[0] }, GameEngine.played_tutorials);

        // An index far out of range. The played list holds t[2] and t[0], so 7 is clamped to 1 and
        // t[0] is shown; the index then moves on from 1 and wraps to 0.
        GameEngine.played_tutorial_index = 7;
        engine.tutorial_button_pressed();
        Assert.Equal(0, GameEngine.played_tutorial_index);   // clamped to the last, then round to the first
        Assert.Equal("Tutorial 0", engine.tutorial_instance!.name.Replace("(Clone)", "").Trim());
        // The stored text is "2,0", oldest first. The assert turns it round before comparing.
        Assert.Equal("0,2", store.GetString("played_tutorials", "").Split(',').Reverse().Aggregate((a, b) => a + "," + b));
    }

    /// <summary>
    /// The first step lets the page appear, since a tap before that is ignored. The second lets the
    /// destruction take effect, after which the reference compares equal to null.
    /// </summary>
    void Close(SceneObject overlay)
    {
        host.Step();
        overlay.GetComponent<Tutorial>()!.on_tapped();
        host.Step();
        Assert.True(overlay == null);
    }

    [Fact]
    public void Loading_twice_in_one_run_replaces_the_queue_and_a_tutorial_queued_now_survives_the_restart()
    {
        GameEngine.add_tutorial(t[1]);
        // Marks a tutorial as played without it ever having waited in the queue.
        GameEngine.tutorial_seen(t[2]);
        // Neither load may append to the lists in memory; otherwise t[1] and t[2] would appear
        // more than once.
        LoadSave.load_worldmap_tutorial_info();
        LoadSave.load_worldmap_tutorial_info();
        Assert.Equal(new[] { t[1] }, GameEngine.pending_tutorials);
        Assert.Equal(new[] { t[2] }, GameEngine.played_tutorials);

        // No frame has passed since the tutorial was queued, so its icon is still in flight. It
        // must already be saved by then, or it would be lost here.
        var h = Restart();
        var o = new SceneObject("GameEngine");
        o.SetActive(false);
        var again = o.AddComponent<GameEngine>();
        again.tutorial_catalogue.AddRange(t);
        o.SetActive(true);
        Assert.Equal(new[] { t[1] }, GameEngine.pending_tutorials);
        Assert.Equal(new[] { t[2] }, GameEngine.played_tutorials);
        // Two engines have come up by now, yet the list holds the three entries of one catalogue
        // and not six.
        Assert.Equal(3, GameEngine.tutorial_prefab_list.Count);
    }

    [Fact]
    public void A_catalogue_entry_missing_from_content_is_logged_skipped_and_keeps_the_others_indices()
    {
        store.SetString("pending_tutorials", "0,1,2");
        var h = Restart();
        var o = new SceneObject("GameEngine");
        o.SetActive(false);
        var again = o.AddComponent<GameEngine>();
        // The null keeps its place in the list, so t[2] still has index 2. Closing the gap would
        // make a saved 2 point at nothing and a saved 1 at the wrong tutorial.
        again.tutorial_catalogue.AddRange(new[] { t[0], null, t[2] });
        o.SetActive(true);
        Assert.Contains(log.Errors, e => e.Contains("tutorial 1 of the catalogue is missing"));
        Assert.Equal(new[] { t[0], t[2] }, GameEngine.pending_tutorials);
        // Saving again drops the missing entry but writes t[2] as 2 and not as 1, so the save
        // still fits the full catalogue.
        LoadSave.save_worldmap_tutorial_info();
        Assert.Equal("0,2", store.GetString("pending_tutorials", ""));
    }

    [Fact]
    public void A_tutorial_not_in_the_catalogue_still_waits_but_is_said_to_go_with_the_run()
    {
        var stray = Overlay("Stray");
        GameEngine.add_tutorial(stray);
        Assert.Contains(stray, GameEngine.pending_tutorials);
        Assert.Contains(log.Warnings, w => w.Contains("not in the catalogue"));
        // With no index to save it by, nothing is written, not even an empty entry.
        Assert.False(store.HasKey("pending_tutorials"));
    }
}

/// <summary>The tutorial overlay's pages, its window count and its hand.</summary>
public class TutorialOverlayTests : GameTestBase
{
    readonly GameEngine engine;

    public TutorialOverlayTests()
    {
        engine = NewEngine();
        host.Step();
    }

    /// <summary>
    /// Builds the overlay while it is inactive, since activating it counts a window and prepares
    /// the button. With firstPage false the first prefab stays null, the case of an overlay with
    /// nothing to show.
    /// </summary>
    Tutorial Open(int extraPages, bool firstPage = true)
    {
        var root = new SceneObject("Overlay");
        root.SetActive(false);
        var tut = root.AddComponent<Tutorial>();
        tut.main_object = root;
        if (firstPage) tut.tutorial_prefab = new ObjectTemplate("Page 1");
        for (int i = 0; i < extraPages; i++) tut.additional_tutorial_prefabs.Add(new ObjectTemplate("Page " + (i + 2)));
        root.AddComponent<UiButton>();
        root.SetActive(true);
        return tut;
    }

    /// <summary>
    /// The clicks needed equal the number of pages: with 2 extra pages, two clicks turn to pages 2
    /// and 3 and the third closes the overlay.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 3)]
    public void Each_click_shows_the_next_page_and_the_click_on_the_last_closes_it(int extraPages, int clicks)
    {
        int finished = 0;
        var tut = Open(extraPages);
        tut.onFinishDelegates += () => finished++;
        // The window counts from activation, before any page is visible. The button only becomes
        // usable with the first page, a frame later.
        Assert.Equal(1, engine.active_dialog_count);
        Assert.False(tut.b!.interactable);
        tut.on_tapped();   // before the first page shows: nothing
        host.Step();
        Assert.True(tut.b.interactable);
        Assert.Equal("Page 1", tut.tgo!.name.Replace("(Clone)", "").Trim());
        for (int i = 1; i < clicks; i++)
        {
            tut.on_tapped();
            host.Step();
            Assert.Equal($"Page {i + 1}", tut.tgo!.name.Replace("(Clone)", "").Trim());
            Assert.True(tut != null);
        }
        // Taken before the last click, because the tutorial component goes away together with its
        // object.
        var overlay = tut.sceneObject;
        tut.on_tapped();
        host.Step();
        Assert.True(overlay == null);
        Assert.Equal(0, engine.active_dialog_count);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void An_overlay_without_a_first_page_closes_in_its_first_frame_and_gives_its_window_count_back()
    {
        var tut = Open(0, firstPage: false);
        var overlay = tut.sceneObject;
        // Even an overlay with no page takes a window count when it opens, so it has to hand it
        // back or the map would stay blocked.
        Assert.Equal(1, engine.active_dialog_count);
        host.Step(2);
        Assert.True(overlay == null);
        Assert.Equal(0, engine.active_dialog_count);
    }

    [Fact]
    public void The_hand_moves_along_each_path_in_turn_and_rests_in_between_and_stands_still_while_paused()
    {
        var page = new SceneObject("Page");
        page.SetActive(false);
        var anim = page.AddComponent<TutorialAnimator>();
        var hand = new SceneObject("Hand");
        anim.m_Hand = hand;
        anim.m_AnimGap = 0.5f;
        anim.m_AnimDuration = 1f;
        anim.m_Paths = new[] { Line(new Vec3(0, 0, 0), new Vec3(10, 0, 0)), Line(new Vec3(0, 5, 0), new Vec3(0, 15, 0)) };
        page.SetActive(true);
        // A path takes 1 s and the rest 0.5 s, so at 1.1 s the hand rests at the end of the first
        // path, x = 10. At 2.7 s it has also run the second and rests at y = 15.
        host.StepSeconds(1.1f);
        Assert.Equal(10f, hand.transform.position.x, 1);
        host.StepSeconds(0.5f);
        host.StepSeconds(1.1f);
        Assert.Equal(15f, hand.transform.position.y, 1);
        host.StepSeconds(0.5f);
        host.StepSeconds(0.2f);
        Assert.InRange(hand.transform.position.x, 0f, 2f);   // back on the first path
        Assert.Equal(0f, hand.transform.position.y, 1);
    }

    /// <summary>
    /// Makes a straight path of three points, the middle one halfway: from 0 to 10 that is 5. The
    /// points go in before the spline is activated.
    /// </summary>
    static Spline Line(Vec3 a, Vec3 b)
    {
        var o = new SceneObject("Path");
        o.SetActive(false);
        var s = o.AddComponent<Spline>();
        s.m_Points.AddRange(new[] { a, (a + b) * 0.5f, b });
        o.SetActive(true);
        return s;
    }
}

/// <summary>The back key on the shipped map in each state, and the quit menu.</summary>
public class BackKeyMapTests : GameTestBase
{
    GameEngine Engine => GameEngine.instance!;

    /// <summary>
    /// Searches the scene on each use, so it gives null again once the menu has been destroyed.
    /// </summary>
    static QuitMenu? Menu => SceneObject.FindObjectOfType<QuitMenu>();

    [Fact]
    public void On_the_map_the_back_key_opens_the_quit_menu_which_pauses_and_the_next_press_closes_it()
    {
        LoadMap(host);
        host.TapKey(KeyCode.Escape);
        host.Step();
        Assert.NotNull(Menu);
        Assert.True(GameEngine.paused);
        Assert.Equal(1, Engine.active_dialog_count);
        // Half a second goes by with the game paused, enough frames for a lingering key press to
        // close the menu again.
        host.StepSeconds(0.5f);
        Assert.NotNull(Menu);   // the press that opened it does not close it
        host.TapKey(KeyCode.Escape);
        host.Step(2);
        Assert.Null(Menu);
        Assert.False(GameEngine.paused);
        Assert.Equal(1f, GameEngine.game_speed);
        Assert.Equal(0, Engine.active_dialog_count);
        host.Step(5);
        Assert.Null(Menu);   // nor did that press open another
    }

    [Fact]
    public void Cancel_goes_back_to_the_map_and_Quit_ends_the_game_with_the_progress_kept()
    {
        LoadMap(host);
        // The fallback here is -1 and in the later check -2, so the comparison also fails if the
        // level was never stored.
        int level = store.GetInt("Resource/Level", -1);
        host.TapKey(KeyCode.Escape);
        host.Step();
        Menu!.transform.FindDescendant("Cancel")!.GetComponent<UiButton>()!.onClick.Invoke();
        host.Step(2);
        Assert.Null(Menu);
        Assert.False(GameEngine.paused);
        // Cancel must only close the menu. The flag is checked here so that the later check is
        // sure to see the effect of Quit alone.
        Assert.False(AppServices.QuitRequested);

        host.TapKey(KeyCode.Escape);
        host.Step();
        Menu!.transform.FindDescendant("Quit")!.GetComponent<UiButton>()!.onClick.Invoke();
        Assert.True(AppServices.QuitRequested);
        Assert.Equal(level, store.GetInt("Resource/Level", -2));
        Assert.Equal(1, store.GetInt("Chapter 1/cutsceneplayed", 0));
    }

    public enum State { WindowOpen, Paused, CutscenePlaying }

    [Theory]
    [InlineData(State.WindowOpen)]
    [InlineData(State.Paused)]
    public void The_back_key_opens_no_quit_menu_while_a_window_is_open_or_the_game_is_paused(State state)
    {
        LoadMap(host);
        if (state == State.WindowOpen)
        {
            // Opens the mission's briefing by a tap on its node and gives it a second to appear
            // before the key is pressed.
            new RoadPlayer(host).TapWorld(Node("Mission 1").transform);
            host.StepSeconds(1f);
        }
        else GameEngine.SetPaused(true);
        host.TapKey(KeyCode.Escape);
        host.Step(2);
        Assert.Null(Menu);
        // The paused flag belongs to the class and not to one engine, so the test puts it back
        // itself.
        GameEngine.SetPaused(false);
    }

    [Fact]
    public void One_press_over_the_buy_life_window_closes_only_it_and_the_next_closes_the_briefing()
    {
        LoadMap(host);
        // Uses up all lives, so that pressing start in the briefing brings up the window for
        // buying a life instead of the mission.
        LifeSystem.instance!.use_life(LifeSystem.instance.Life);
        var player = new RoadPlayer(host);
        player.TapWorld(Node("Mission 1").transform);
        var briefing = Assert.Single(SceneObject.FindObjectsOfType<MinigameStartDialog>());
        host.StepSeconds(1f);
        player.Tap(briefing.start_button!.sceneObject);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<BuyLifeDialog>() != null, 60));
        host.StepSeconds(1f);

        host.TapKey(KeyCode.Escape);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<BuyLifeDialog>() == null, 120));
        host.StepSeconds(1f);
        // The briefing lies under the closed window and must survive the first press. A press
        // handled by both windows would have closed it too.
        Assert.NotNull(SceneObject.FindObjectOfType<MinigameStartDialog>());
        Assert.Null(Menu);

        host.TapKey(KeyCode.Escape);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<MinigameStartDialog>() == null, 120));
        host.Step(3);
        Assert.Null(Menu);
        // Both windows were counted while open, so zero shows that each has given its count back.
        Assert.Equal(0, Engine.active_dialog_count);
    }
}

/// <summary>The quiz's first-time tutorial as a new player meets it, and its replay from the map's info button.</summary>
public class QuizTutorialTests : GameTestBase
{
    [Fact]
    public void The_first_quiz_shows_its_tutorial_before_the_first_question_the_second_does_not_and_the_info_button_replays_it()
    {
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        LoadMap(host);
        var engine = GameEngine.instance!;
        Assert.False(engine.infoButton!.sceneObject.activeSelf, "no tutorial yet, no info button");
        var player = new RoadPlayer(host);
        var node = Node("Mission 1");

        // Starts the mission from its node directly, without the briefing.
        node.start_minigame();
        Assert.True(host.StepUntil(() => Minigame.instance is TriviaMinigame, 180));
        var quiz = (TriviaMinigame)Minigame.instance!;
        host.Step(2);
        TapThroughCutscene(host);
        host.Step();
        Assert.NotNull(quiz.tutorial_instance);
        Assert.False(quiz.roundStarted);
        Assert.Null(quiz.td);
        // Two more seconds without a question show that the round really waits for the tutorial
        // and is not just slow to start.
        host.StepSeconds(2f);
        Assert.Null(quiz.td);
        Assert.Null(quiz.od);
        player.Tap(MapMiddle);
        host.Step(2);
        Assert.True(quiz.tutorial_instance == null, "a tap closes the tutorial");
        // Either of the two question windows may come first, so one of them is enough.
        Assert.True(quiz.td != null || quiz.od != null, "the round starts once the tutorial is closed");
        // Closing the tutorial leaves the current hour in the store, a lasting mark that it has
        // been shown.
        Assert.Equal(Minigame.LocalHoursNow, store.GetInt("TriviaTutorialPlayTime", 0));
        quiz.AbortGame();
        Assert.True(host.StepUntil(() => Minigame.instance == null, 180));
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 180));
        // The evaluation window is removed by hand, so that the map is free for the next quiz.
        RuntimeObject.Destroy(SceneObject.FindObjectOfType<EvalDialog>()!.sceneObject);
        host.Step(2);

        // The second quiz asks at once.
        node.start_minigame();
        Assert.True(host.StepUntil(() => Minigame.instance is TriviaMinigame, 180));
        // The second run is a new minigame object, so the variable must be set again; the old one
        // belongs to the aborted quiz.
        quiz = (TriviaMinigame)Minigame.instance!;
        host.Step(2);
        TapThroughCutscene(host);
        host.Step(2);
        Assert.Null(quiz.tutorial_instance);
        Assert.True(quiz.roundStarted);
        quiz.AbortGame();
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<EvalDialog>() != null, 240));
        RuntimeObject.Destroy(SceneObject.FindObjectOfType<EvalDialog>()!.sceneObject);
        host.Step(2);

        // On the map the info button is there now and shows the quiz tutorial again.
        Assert.True(engine.infoButton.sceneObject.activeInHierarchy);
        // The tutorial was already seen in the quiz, so nothing is waiting and the counter stays
        // hidden. The button replays it from the played list.
        Assert.False(engine.infoCounter!.activeSelf);
        player.Tap(engine.infoButton.sceneObject);
        var replay = engine.tutorial_instance!;
        Assert.Equal("Quiz Tutorial", replay.GetComponent<Tutorial>()!.main_object!.name.Replace("(Clone)", "").Trim());
        host.Step(2);
        Assert.NotNull(replay.GetComponent<Tutorial>()!.tgo);
        replay.GetComponent<Tutorial>()!.on_tapped();
        host.Step(2);
        Assert.True(replay == null);
        Assert.Equal(0, engine.active_dialog_count);
        Assert.Empty(log.Errors);
    }
}

/// <summary>The shipped map's catalogue: the level table's tutorial is known, stored and pages through its two pages.</summary>
public class MapTutorialCatalogueTests : GameTestBase
{
    [Fact]
    public void The_pillars_tutorial_of_the_level_table_is_in_the_catalogue_waits_on_the_badge_and_shows_both_pages()
    {
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        LoadMap(host);
        var engine = GameEngine.instance!;
        var levels = LevelupSystem.instance!;
        // Taken from the level table and not from the catalogue, so the test fails if the two
        // refer to different templates.
        var pillars = levels.levelupData[1].tutorialPrefab!;
        Assert.Equal(2, GameEngine.tutorial_prefab_list.Count);
        GameEngine.add_tutorial(pillars);
        // The catalogue index of the pillars tutorial, the second of two entries. The badge text
        // further down is also "1", but there it counts what is waiting.
        Assert.Equal("1", store.GetString("pending_tutorials", ""));
        host.StepSeconds(2.5f);
        Assert.True(engine.infoCounter!.activeSelf);
        Assert.Equal("1", engine.infoCounter.GetComponentInChildren<UiText>(true)!.text);
        new RoadPlayer(host).Tap(engine.infoButton!.sceneObject);
        var overlay = engine.tutorial_instance!.GetComponent<Tutorial>()!;
        host.Step(2);
        Assert.Equal("Pillars Page", overlay.tgo!.name.Replace("(Clone)", "").Trim());
        // Any tap on the screen turns the page: the first goes from the pillars to the levels, and
        // the next, on the last page, closes the overlay.
        new RoadPlayer(host).Tap(MapMiddle);
        host.Step();
        Assert.Equal("Levels Page", overlay.tgo!.name.Replace("(Clone)", "").Trim());
        new RoadPlayer(host).Tap(MapMiddle);
        host.Step();
        Assert.True(overlay == null);
        Assert.False(engine.infoCounter.activeSelf);
        Assert.Empty(log.Errors);
        // A template that is not in the catalogue would still be queued and shown, with only a
        // warning, so the missing warning is what proves that it is known.
        Assert.DoesNotContain(log.Warnings, w => w.Contains("catalogue"));
    }
}
