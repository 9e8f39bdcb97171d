/*
 * Checks what minigames share: taking over the launched situation, opening the pause window,
 * showing the start text and tutorial, and behaving differently with and without the world map.
 * NewGame sets a controller up on a switched-off object and then switches it on, so its waking
 * code sees the finished set-up. Time comes from a FixedClock installed in AppServices, which lets
 * the tutorial tests move it by hand. Much of the input and outcome passes through static members
 * such as GameEngine.minigame_situation_id, GameEngine.minigame_generator and
 * Minigame.last_tutorial_play_hours, so tests must set these before the step that reads them.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MinigameFramework;

/// <summary>A minigame controller that records its abort and its tutorial panel's end.</summary>
public class TestMinigame : Minigame
{
    [NonSerialized] public int aborts;
    [NonSerialized] public int tutorialsFinished;

    /// <summary>
    /// This controller has no canvas of its own, so the tests run the base without any game UI.
    /// </summary>
    public override UiCanvas? canvas => null;

    public override void AbortGame() => aborts++;

    public override void tutorialFinishedCallback()
    {
        tutorialsFinished++;
        // The base still runs after the count, so recording the call doesn't replace its normal
        // effect.
        base.tutorialFinishedCallback();
    }
}

/// <summary>The device clock at a set local time.</summary>
public sealed class FixedClock : IAppClock
{
    public DateTime LocalNow { get; set; }
    /// <summary>
    /// Both clocks give the same value, so no result depends on the time zone of the machine.
    /// </summary>
    public DateTime UtcNow => LocalNow;
}

/// <summary>The minigame base: situation id, back key, start text, first-time tutorial, test mode.</summary>
public class MinigameTests : GameTestBase
{
    static readonly DateTime Noon = new(2024, 5, 1, 12, 30, 0);

    readonly FixedClock clock = new() { LocalNow = Noon };

    /// <summary>
    /// Installed in the constructor, so the fixed time is in place before a test creates its game.
    /// </summary>
    public MinigameTests() => AppServices.Clock = clock;

    /// <summary>
    /// A tick is 100 ns, so 36,000,000,000 ticks make an hour. Division drops the minutes: 12:30
    /// counts as the same hour as 12:00. Tutorial times are kept in these whole hours.
    /// </summary>
    static int Hours(DateTime t) => (int)(t.Ticks / 36_000_000_000L);

    /// <summary>A controller woken on an object that is switched on after the set-up.</summary>
    T NewGame<T>(Action<T>? setup = null) where T : Minigame, new()
    {
        var o = new SceneObject("Minigame");
        // Switched off before the component is added; otherwise it would wake at once, before
        // setup had filled in its fields.
        o.SetActive(false);
        var game = o.AddComponent<T>();
        setup?.Invoke(game);
        o.SetActive(true);
        return game;
    }

    /// <summary>
    /// The dialog component sits on the root with a child window below it, so a copy of the
    /// template brings its own MinigamePauseDialog.
    /// </summary>
    static ObjectTemplate PauseTemplate()
    {
        var t = new ObjectTemplate("Pause Dialog");
        new SceneObject("Window", t.Root.transform);
        t.Root.AddComponent<MinigamePauseDialog>();
        return t;
    }

    static ObjectTemplate TutorialTemplate() => new("Tutorial");

    /// <summary>
    /// Stands for the map node that launched the game; its type and first_of_its_type decide
    /// whether a tutorial is due.
    /// </summary>
    static MinigameTest Node(MinigameTest.Type kind, bool first = false)
    {
        var node = new SceneObject("Node " + kind).AddComponent<MinigameTest>();
        node.type = kind;
        node.first_of_its_type = first;
        return node;
    }

    // ---- creation --------------------------------------------------------------------------

    [Theory]
    [InlineData("", "s3")]
    [InlineData("s7", "s7")]
    [InlineData("s2,s5", "s2,s5")]
    public void A_minigame_takes_the_situation_the_map_launched(string launched, string expected)
    {
        // An empty launch id leaves the controller's own s3 in place; any other text replaces it
        // whole, and a list such as s2,s5 is not split.
        GameEngine.minigame_situation_id = launched;
        var game = NewGame<TestMinigame>(g => g.situationID = "s3");
        Assert.Equal(expected, game.situationID);
        Assert.Same(game, Minigame.instance);
        // Destroying the running game must also clear the static instance, or later code would
        // hold on to a dead controller.
        RuntimeObject.DestroyImmediate(game.sceneObject);
        Assert.Null(Minigame.instance);
    }

    [Fact]
    public void A_second_running_minigame_is_a_scene_error_and_takes_over()
    {
        var first = NewGame<TestMinigame>();
        // The first game is left running on purpose: the newcomer wins the static instance and the
        // clash is only logged.
        var second = NewGame<TestMinigame>();
        Assert.Same(second, Minigame.instance);
        Assert.Contains(log.Errors, e => e.Contains("still the running minigame"));
        Assert.NotNull(first);
    }

    // ---- the back key ------------------------------------------------------------------------

    public static TheoryData<string, bool> BackKeyCases => new()
    {
        { "running", true },
        { "another window open", true },
        { "paused", false },
        { "cutscene", false },
        { "no world map", false },
        { "no pause template", false },
    };

    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void The_back_key_opens_the_pause_window_unless_paused_or_in_a_cutscene(string situation, bool opens)
    {
        GameEngine? engine = situation == "no world map" ? null : NewEngine();
        if (engine != null && situation != "no pause template") engine.minigamePauseDialogPrefab = PauseTemplate();
        var game = NewGame<TestMinigame>();
        // Lets the game start before the situation is set up and the key is pressed.
        host.Step();
        switch (situation)
        {
            case "another window open": engine!.add_dialog(); break;
            case "paused": GameEngine.SetPaused(true); break;
            case "cutscene": new SceneObject("Cutscene").AddComponent<Cutscene>(); break;
        }

        host.TapKey(KeyCode.Escape);

        var windows = game.GetComponentsInChildren<MinigamePauseDialog>();
        if (!opens)
        {
            Assert.Empty(windows);
            // Only the missing template is a set-up mistake and gives a warning; when paused, in a
            // cutscene or without a map, the key is ignored silently.
            Assert.Equal(situation == "no pause template", log.Warnings.Any(w => w.Contains("pause window")));
            return;
        }
        var window = Assert.Single(windows);
        Assert.Same(game, window.mg);
        Assert.True(window.sceneObject.activeInHierarchy);
        Assert.Same(game.transform, window.transform.parent);
        // the game stands still only once the window is in
        Assert.False(GameEngine.paused);
        // Long enough for the window to finish coming in, after which the pause takes hold.
        host.StepSeconds(0.6f);
        Assert.True(GameEngine.paused);
    }

    // ---- start text and tutorial ---------------------------------------------------------------

    [Fact]
    public void After_the_start_cutscene_the_start_text_shows_then_the_tutorial_until_a_touch()
    {
        UseSoundGroups("Minigame/MissionStart");
        new SceneObject("InputManager").AddComponent<InputManager>();
        var cutscene = new SceneObject("Start cutscene");
        var game = NewGame<TestMinigame>(g =>
        {
            g.gotext = new SceneObject("GO", g.transform);
            // Hidden at first, so finding it active later proves that the game switched it on.
            g.gotext.SetActive(false);
            g.start_cutscene = cutscene;
            g.tutorial_prefab = TutorialTemplate();
        });
        // However many frames pass, the text waits while the cutscene object is active; switching
        // that object off is what ends the wait.
        host.Step(10);
        Assert.False(game.gotext!.activeSelf);
        Assert.True(game.start_cutscene_running);

        cutscene.SetActive(false);
        host.Step();
        Assert.True(game.gotext.activeSelf);
        Assert.Equal(new[] { "Minigame/MissionStart" }, PlayingGroups);

        // The two waits bracket the delay: no tutorial 1.4 s after the text appears, but one by
        // 1.6 s.
        host.StepSeconds(1.4f);
        Assert.Null(game.tutorial_instance);
        host.StepSeconds(0.2f);
        var tutorial = game.tutorial_instance!;
        Assert.NotNull(tutorial);
        Assert.Same(game.transform, tutorial.transform.parent);
        // launched without a node: no kind's time changes, but all eight are stored
        Assert.Equal(0, store.GetInt("AidTutorialPlayTime", -1));

        host.TouchDown(0, new Vec2(10, 10));
        host.Step();
        // The local variable still refers to the object, so Assert.Null would fail. The overloaded
        // == treats a destroyed object as null.
        Assert.True(tutorial == null);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_rescue_game_plays_the_start_sound_only_in_its_first_situation(int situationIndex, bool sound)
    {
        UseSoundGroups("Minigame/MissionStart");
        var game = NewGame<RescueGame>(g =>
        {
            g.gotext = new SceneObject("GO", g.transform);
            g.gotext.SetActive(false);
        });
        // Set after NewGame, because enabling the controller changes this count, and before the
        // step in which the start text shows.
        game.situationindex = situationIndex;   // the controller counts its situations as it enables
        host.Step();
        Assert.True(game.gotext!.activeSelf);
        Assert.Equal(sound, PlayingGroups.Contains("Minigame/MissionStart"));
    }

    /// <summary>
    /// A tutorial is due when the node is the first of its type, or when 24 whole hours have
    /// passed. The rescue controller is stricter: waiting never makes it due, and it also needs its
    /// first situation and nothing held.
    /// </summary>
    public static TheoryData<string, bool, int, string, bool> TutorialCases => new()
    {
        // node kind (or none), first of its type, hours since that kind's tutorial, controller, shown
        { "none", false, 0, "plain", true },
        { "Aid", false, 24, "plain", true },
        { "Aid", false, 23, "plain", false },
        { "Aid", true, 0, "plain", true },
        { "Trivia", false, 1000, "plain", true },
        { "Shopping", false, 5, "plain", false },
        { "Rescue", false, 1000, "rescue 1", false },
        { "Rescue", true, 0, "rescue 1", true },
        { "Rescue", true, 0, "rescue 2", false },
        { "Rescue", true, 0, "rescue holding", false },
        { "none", false, 0, "rescue 2", false },
        { "Aid", true, 0, "no template", false },
    };

    [Theory]
    [MemberData(nameof(TutorialCases))]
    public void The_first_time_tutorial_is_due_by_kind_and_hour(string kind, bool first, int hoursSince, string controller, bool shown)
    {
        int now = Hours(Noon);
        MinigameTest? node = null;
        if (kind != "none")
        {
            node = Node(Enum.Parse<MinigameTest.Type>(kind), first);
            // Puts the last showing back by the given hours: with 24 the tutorial is due again,
            // with 23 it is not.
            Minigame.last_tutorial_play_hours[(int)node.type] = now - hoursSince;
            GameEngine.minigame_generator = node;
        }
        Minigame game = controller.StartsWith("rescue")
            ? NewGame<RescueGame>()
            : NewGame<TestMinigame>();
        if (game is RescueGame rescue)
        {
            // The controller counts its situations as it enables; set the state under test after.
            rescue.situationindex = controller == "rescue 2" ? 2 : 1;
            rescue.grabbed = controller == "rescue holding";
        }
        if (controller != "no template") game.tutorial_prefab = TutorialTemplate();
        // Moved off the origin so that the position check can tell a kept world placement from one
        // that followed the parent.
        game.transform.position = new Vec3(3, 0, 0);

        game.start_tutorial();

        Assert.Equal(shown, game.tutorial_instance != null);
        if (!shown)
        {
            // A refused tutorial writes nothing; a key saved here would wrongly start a new
            // waiting period.
            Assert.False(store.HasKey("AidTutorialPlayTime"));
            return;
        }
        // the overlay keeps its world placement under the game
        Assert.Equal(Vec3.zero, game.tutorial_instance!.transform.position);
        Assert.Same(game.transform, game.tutorial_instance.transform.parent);
        // Showing the tutorial resets the waiting time for the kind that launched it.
        if (node != null) Assert.Equal(now, Minigame.last_tutorial_play_hours[(int)node.type]);
        string[] keys =
        {
            "AidTutorialPlayTime", "AidBTutorialPlayTime", "RecycleTutorialPlayTime", "RecycleBTutorialPlayTime",
            "CalendarTutorialPlayTime", "RescueTutorialPlayTime", "ShoppingTutorialPlayTime", "TriviaTutorialPlayTime",
        };
        // The keys stand in the order of the array's indexes. The fallback of -1 tells a missing
        // key from a stored 0.
        for (int i = 0; i < keys.Length; i++) Assert.Equal(Minigame.last_tutorial_play_hours[i], store.GetInt(keys[i], -1));
    }

    /// <summary>
    /// Whole hours are compared, not elapsed time. From 10:59 to 10:00 the next day is only 23 h 1
    /// min, but the hour counts differ by 24, so it is due; at 09:59 they differ by 23.
    /// </summary>
    [Theory]
    [InlineData("2024-05-02 09:59", false)]
    [InlineData("2024-05-02 10:00", true)]
    [InlineData("2024-05-01 23:59", false)]
    public void A_tutorial_shown_at_10_59_is_due_again_at_10_00_the_next_day(string at, bool due)
    {
        GameEngine.minigame_generator = Node(MinigameTest.Type.Aidb);
        var game = NewGame<TestMinigame>(g => g.tutorial_prefab = TutorialTemplate());
        clock.LocalNow = new DateTime(2024, 5, 1, 10, 59, 0);
        game.start_tutorial();
        // Cleared first, because a tutorial still present would block a second one and would also
        // satisfy the check at the end.
        RuntimeObject.DestroyImmediate(game.tutorial_instance!);

        // The invariant culture reads the date the same way under any system language.
        clock.LocalNow = DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture);
        game.start_tutorial();
        Assert.Equal(due, game.tutorial_instance != null);
    }

    [Fact]
    public void A_shown_tutorial_is_not_shown_twice_and_the_stored_times_come_back_with_the_save_state()
    {
        var game = NewGame<TestMinigame>(g => g.tutorial_prefab = TutorialTemplate());
        game.start_tutorial();
        var shown = game.tutorial_instance;
        game.start_tutorial();
        Assert.Same(shown, game.tutorial_instance);
        // A second copy would show up as another child, even if tutorial_instance still pointed to
        // the first.
        Assert.Single(game.transform.Children);

        store.SetInt("AidBTutorialPlayTime", 11);
        store.SetInt("TriviaTutorialPlayTime", 77);
        // A fresh array, so the values found afterwards can only have come from the store.
        // LoadSave reads them as soon as it is added; keys that were never stored come back as 0.
        Minigame.last_tutorial_play_hours = new int[10];
        new SceneObject("LoadSave").AddComponent<LoadSave>();
        Assert.Equal(new[] { 0, 11, 0, 0, 0, 0, 0, 77, 0, 0 }, Minigame.last_tutorial_play_hours);
    }

    [Fact]
    public void A_switched_off_minigame_no_longer_closes_its_tutorial_on_touch()
    {
        new SceneObject("InputManager").AddComponent<InputManager>();
        var game = NewGame<TestMinigame>(g => g.tutorial_prefab = TutorialTemplate());
        // The enabled game has registered for touches; this makes the null check below meaningful.
        Assert.NotNull(InputManager.m_onFingerDownCB);
        game.start_tutorial();
        // Disabling must take the callback away, or a touch would still reach a game that is
        // switched off.
        game.enabled = false;
        Assert.Null(InputManager.m_onFingerDownCB);
        host.TouchDown(0, new Vec2(10, 10));
        host.Step(2);
        Assert.True(game.tutorial_instance != null);
    }

    [Fact]
    public void Without_an_animated_panel_starting_the_tutorial_finishes_it_at_once()
    {
        var game = NewGame<TestMinigame>();
        game.startTutorial();
        // The finish was already reported by startTutorial, so hiding must not report it again:
        // the count stays at 1.
        game.hideTutorial();
        Assert.Equal(1, game.tutorialsFinished);
    }

    // ---- with and without the world map ------------------------------------------------------

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Test_objects_run_only_without_the_world_map_and_the_music_only_with_it(bool worldMap)
    {
        // A library with one short tone and one looping playlist, so the game's playlist name can
        // be found without any sound files.
        SoundService.Current.Library = SoundLibrary.FromText(
            """{ "groups": { "Tone": { "variations": [ { "synth": "tone", "frequency": 440, "duration": 0.05 } ] } } }""",
            """{ "playlists": { "Minigame playlist": { "tracks": ["Tone"], "loop": true } } }""");
        // The engine has to exist before the game wakes, since its presence is what marks a launch
        // from the map.
        if (worldMap) NewEngine();
        var game = NewGame<TestMinigame>(g =>
        {
            g.test_only = new SceneObject("Test controls", g.transform);
            g.test_sound_setup = new SceneObject("Test sound", g.transform);
            g._scoreBoardToShowAfterFinishAndStory = new SceneObject("Score board", g.transform);
            // Both test objects begin switched off, so the game itself must turn them on when
            // there is no map.
            g.test_only.SetActive(false);
            g.test_sound_setup.SetActive(false);
            g._playlistName = "Minigame playlist";
        });
        host.Step(3);
        Assert.Equal(!worldMap, game.test_only!.activeSelf);
        Assert.Equal(!worldMap, game.test_sound_setup!.activeSelf);
        // The score board was left active in the set-up, so the game must have hidden it, with or
        // without the map.
        Assert.False(game._scoreBoardToShowAfterFinishAndStory!.activeSelf);
        Assert.Equal(worldMap ? "Minigame playlist" : null, SoundService.CurrentPlaylist);
    }

    [Theory]
    [InlineData("node in a chapter", "guide")]
    [InlineData("node without chapter", "professor")]
    [InlineData("no node", "professor")]
    public void The_actor_is_the_guide_of_the_launching_chapter(string launch, string expected)
    {
        if (launch != "no node")
        {
            var node = Node(MinigameTest.Type.Shopping);
            // A node alone isn't enough: the name comes from its chapter, and without one the
            // actor falls back to the professor.
            if (launch == "node in a chapter")
            {
                node.chapter = new SceneObject("Chapter").AddComponent<Chapter>();
                node.chapter.actor_name = "guide";
            }
            GameEngine.minigame_generator = node;
        }
        Assert.Equal(expected, NewGame<TestMinigame>().ActorName);
    }
}
