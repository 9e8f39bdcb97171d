/*
 * Drives the pause window of a minigame through key presses, button clicks and stepped frames, and
 * checks what that does to the engine's paused state, the sound and the dialog count. The
 * constructor gives the engine its window template and puts a test minigame in the scene; most
 * tests then open the window with the back key and let time pass. Waits of 0.1 to 0.2 seconds land
 * inside the entrance and 0.6 seconds lands after it, so the timings here depend on the length of
 * the window's animations. The later tests cover the pause hints: their rotation, their index and
 * the table they are loaded from.
 */
using Orvanta.Runtime;
using Orvanta.Tests.Game.MinigameFramework;
using Xunit;

namespace Orvanta.Tests.Game.Windows;

/// <summary>The pause window of a running minigame, from its content template.</summary>
public class PauseWindowTests : GameTestBase
{
    readonly GameEngine engine;
    readonly TestMinigame game;

    /// <summary>
    /// The template must be set before a test presses the back key, and a missing one fails here
    /// with a clear message instead of later in each test. The final frame lets the new minigame
    /// start before any input arrives.
    /// </summary>
    public PauseWindowTests()
    {
        engine = NewEngine();
        engine.minigamePauseDialogPrefab = AssetLibrary.LoadTemplate("Prefabs/GUI/Minigame Pause Dialog")
            ?? throw new Xunit.Sdk.XunitException("no pause window template");
        game = new SceneObject("Minigame").AddComponent<TestMinigame>();
        host.Step();
    }

    /// <summary>
    /// Searches again on each read, below the minigame only, so a window moved to another parent no
    /// longer counts.
    /// </summary>
    List<MinigamePauseDialog> Windows => game.GetComponentsInChildren<MinigamePauseDialog>();

    /// <summary>
    /// Fails unless the key press leaves exactly one window under the minigame, so each caller also
    /// checks that none was left over from before.
    /// </summary>
    MinigamePauseDialog OpenWithBackKey()
    {
        host.TapKey(KeyCode.Escape);
        return Assert.Single(Windows);
    }

    /// <summary>
    /// Invokes the button's handler directly, without a pointer or a hit test. It therefore works
    /// during the entrance and while the window is closing.
    /// </summary>
    void Click(MinigamePauseDialog window, string button) =>
        window.transform.Find("Window/" + button)!.sceneObject.GetComponent<UiButton>()!.onClick.Invoke();

    [Fact]
    public void The_window_pauses_once_it_is_in_and_holds_one_open_dialog()
    {
        var window = OpenWithBackKey();
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        Assert.NotNull(window.resume_button);
        Assert.NotNull(window.cg);
        Assert.Same(game, window.mg);
        Assert.Equal(1, engine.active_dialog_count);
        Assert.False(GameEngine.paused);
        // The pause begins only when the entrance is over: still running right after the key
        // press, paused after 0.6 seconds.
        host.StepSeconds(0.6f);
        Assert.True(GameEngine.paused);
        Assert.True(SoundService.IsPaused);
        // Still open after more frames: the key that opened it does not close it.
        host.Step(3);
        Assert.Single(Windows);
    }

    public static TheoryData<string, bool> ExitCases => new()
    {
        // the way out, whether it is taken during the entrance rather than once paused
        { "Resume", false }, { "Resume", true },
        { "Help", false }, { "Help", true },
        { "back key", false }, { "back key", true },
        { "Settings", false }, { "Abort", false }, { "Abort", true },
    };

    [Theory]
    [MemberData(nameof(ExitCases))]
    public void Every_way_out_unpauses_first_and_the_window_shrinks_away(string exit, bool duringEntrance)
    {
        var window = OpenWithBackKey();
        host.StepSeconds(duringEntrance ? 0.2f : 0.6f);
        // Proves that the chosen wait really hit the intended phase: at 0.2 seconds the game still
        // runs, at 0.6 it is paused.
        Assert.Equal(!duringEntrance, GameEngine.paused);

        if (exit == "back key") host.TapKey(KeyCode.Escape);
        else Click(window, exit);

        // Checked before the closing time is stepped, so the game must run again as soon as the
        // exit is chosen and not when the window has gone.
        Assert.False(GameEngine.paused);
        Assert.Equal(1f, GameEngine.game_speed);
        Assert.False(SoundService.IsPaused);
        // One second outlasts the close animation. The second check of the paused flag catches an
        // entrance that was cut short but still pauses the game late.
        host.StepSeconds(1f);
        Assert.False(GameEngine.paused);
        Assert.Empty(Windows);
        // Settings leaves the settings window open in the pause window's place.
        Assert.Equal(exit == "Settings" ? 1 : 0, engine.active_dialog_count);
        Assert.Equal(exit == "Abort" ? 1 : 0, game.aborts);
        if (exit == "Settings") Assert.NotNull(SceneObject.FindObjectOfType<SettingsDialog>());
    }

    /// <summary>
    /// The second click lands while the window is already closing and must not count again. After
    /// 0.3 seconds no abort has reached the minigame; after 0.7 in total there is exactly one.
    /// </summary>
    [Fact]
    public void Abort_runs_only_after_the_close_animation_and_once()
    {
        var window = OpenWithBackKey();
        host.StepSeconds(0.6f);
        Click(window, "Abort");
        Click(window, "Abort");
        host.StepSeconds(0.3f);
        Assert.Equal(0, game.aborts);
        host.StepSeconds(0.4f);
        Assert.Equal(1, game.aborts);
    }

    [Fact]
    public void Abort_after_the_minigame_is_gone_does_nothing()
    {
        var window = OpenWithBackKey();
        host.StepSeconds(0.6f);
        // Detaching the window keeps it alive when the minigame's object is destroyed below, so
        // its close animation can finish with no minigame left to abort.
        window.transform.SetParent(null, true);
        Click(window, "Abort");
        RuntimeObject.DestroyImmediate(game.sceneObject);
        host.StepSeconds(1f);
        Assert.Empty(log.Errors);
        Assert.Equal(0, game.aborts);
    }

    [Fact]
    public void Settings_opens_its_window_after_the_pause_window_has_closed()
    {
        var settings = new ObjectTemplate("Settings Window");
        var window = OpenWithBackKey();
        // An empty template with a known name replaces the real settings window, so the test can
        // find it by name. It is absent 0.2 seconds after the click and present after 0.7.
        window.settingsDialogPrefab = settings;
        host.StepSeconds(0.6f);
        Click(window, "Settings");
        host.StepSeconds(0.2f);
        Assert.Null(SceneObject.Find("Settings Window"));
        host.StepSeconds(0.5f);
        Assert.NotNull(SceneObject.Find("Settings Window"));
        Assert.False(GameEngine.paused);
    }

    /// <summary>
    /// The second press comes 0.1 seconds into the entrance. It has to be taken as a close by the
    /// open window and not as a request for another, and the dialog count must return to 0.
    /// </summary>
    [Fact]
    public void A_second_back_key_during_the_entrance_closes_the_window_and_stacks_no_other()
    {
        OpenWithBackKey();
        host.StepSeconds(0.1f);
        host.TapKey(KeyCode.Escape);
        host.StepSeconds(1f);
        Assert.Empty(Windows);
        Assert.False(GameEngine.paused);
        Assert.Equal(0, engine.active_dialog_count);
    }

    [Fact]
    public void Each_showing_of_the_window_brings_the_next_pause_hint()
    {
        engine.pausehinttexts = new() { "Drink water", "Plant trees", "Share food" };
        var hints = new List<string>();
        // Four showings of three hints force one wrap. The index runs 0, 1, 2, 0 and is left at 1,
        // which is the value found in the store afterwards.
        for (int i = 0; i < 4; i++)
        {
            var window = OpenWithBackKey();
            hints.Add(window.transform.Find("Window/Hint")!.sceneObject.GetComponent<UiText>()!.text);
            window.on_resume_click();
            // The old window must be gone before the next round, as OpenWithBackKey accepts only
            // one.
            host.StepSeconds(1f);
        }
        Assert.Equal(new[] { "Drink water", "Plant trees", "Share food", "Drink water" }, hints);
        Assert.Equal(1, store.GetInt("pausehinttextindex"));
    }

    /// <summary>
    /// An index outside the table restarts at the first hint and is not reduced by a remainder: 7
    /// with three hints gives "a", where 7 % 3 = 1 would give "b". The same holds for -1.
    /// </summary>
    [Theory]
    [InlineData(-1, 3, "a")]
    [InlineData(2, 3, "c")]
    [InlineData(7, 3, "a")]
    public void The_pause_hint_index_wraps_and_survives_a_shorter_table(int index, int count, string expected)
    {
        engine.pausehinttexts = new[] { "a", "b", "c", "d" }.Take(count).ToList();
        engine.pausehinttextindex = index;
        Assert.Equal(expected, engine.getpausehint());
    }

    /// <summary>
    /// Rows without a "Hint" are skipped, so three rows with one such row give two hints. A
    /// readable table with no hints keeps the placeholders silently; an unreadable or absent one
    /// keeps them and logs the error.
    /// </summary>
    [Theory]
    [InlineData("""[{ "Hint": "Pause/Hint/Lives" }, { "Other": 1 }, { "Hint": "Plant trees" }]""", "Pause/Hint/Lives|Plant trees", false)]
    [InlineData("""[{ "Other": 1 }]""", "hint1|hint2|hint3|hint4|hint5|hint6|hint7|hint8", false)] // no hint rows: placeholders stay
    [InlineData("""{ "Hint": "x" }""", "hint1|hint2|hint3|hint4|hint5|hint6|hint7|hint8", true)]   // not a table of rows
    [InlineData("""[{ "Hint": """, "hint1|hint2|hint3|hint4|hint5|hint6|hint7|hint8", true)]      // cut short
    [InlineData(null, "hint1|hint2|hint3|hint4|hint5|hint6|hint7|hint8", true)]                      // no table at all
    public void The_hint_table_replaces_the_placeholders_and_a_bad_one_is_logged(string? table, string expected, bool error)
    {
        // A fresh folder for each case keeps runs from seeing each other's table. With a null
        // table the Config folder exists but holds no file.
        string root = Path.Combine(Path.GetTempPath(), $"orvanta-hints-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "Config"));
        if (table != null) File.WriteAllText(Path.Combine(root, "Config", "PauseHints.json"), table);
        string before = AssetLibrary.Root;
        AssetLibrary.SetRoot(root);
        try
        {
            engine.pausehinttexts = new() { "hint1", "hint2", "hint3", "hint4", "hint5", "hint6", "hint7", "hint8" };
            engine.LoadPauseHints();
            Assert.Equal(expected, string.Join("|", engine.pausehinttexts));
            Assert.Equal(error, log.Errors.Contains("Cannot parse Config/PauseHints!"));
        }
        finally
        {
            // The asset root is shared static state, so it is put back even when an assertion
            // fails, and before the folder it pointed to is deleted.
            AssetLibrary.SetRoot(before);
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_hints_are_read_and_shown_translated()
    {
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        engine.LoadPauseHints();
        Assert.Equal("Pause/Hint/Lives", engine.pausehinttexts[0]);
        var window = OpenWithBackKey();
        // The loaded hint is a translation key, while the window must show the text. The search
        // includes inactive texts and picks the one that begins like the expected English hint.
        string shown = window.GetComponentsInChildren<UiText>(true).Select(t => t.text).First(t => t.StartsWith("A life"));
        Assert.Equal(Localizer.Current.Translate("Pause/Hint/Lives"), shown);
    }
}
