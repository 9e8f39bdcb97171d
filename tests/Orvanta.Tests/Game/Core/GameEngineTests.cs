/*
 * Drives GameEngine frame by frame through the test host and checks its speed and pause control,
 * play time, dialog counter, mission counters, sounds, sprites and life cycle. Most tests create
 * an engine with NewEngine, step once so that it starts, then send keys or app events and step
 * again. Speed, pause state and the instance are static on GameEngine, while play time, counters
 * and prefabs belong to the engine object. Results are read from those members, from the key-value
 * store, from the log and from the sound service. Input takes effect in the step that follows it,
 * so the order of key calls and steps matters.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Core;

public class GameEngineTests : GameTestBase
{
    // ---- game speed, pause and frame time -------------------------------------------------

    [Theory]
    [InlineData("P", new[] { 2f })]
    [InlineData("PPPPP", new[] { 2f, 4f, 8f, 16f, 0f })]
    [InlineData("PPPPPP", new[] { 2f, 4f, 8f, 16f, 0f, 0.5f })]
    [InlineData("OOO", new[] { 0.5f, 0f, 16f })]
    [InlineData("POO", new[] { 2f, 1f, 0.5f })]
    public void Speed_keys_step_through_the_speed_list_and_wrap(string keys, float[] speeds)
    {
        // The speed starts at 1 and the cases walk the list 0, 0.5, 1, 2, 4, 8, 16. P moves up and
        // wraps from 16 to 0, O moves down and wraps from 0 to 16, so OOO gives 0.5, 0, 16.
        NewEngine();
        host.Step();
        var seen = new List<float>();
        foreach (char k in keys)
        {
            host.TapKey(k == 'P' ? KeyCode.P : KeyCode.O);
            seen.Add(GameEngine.game_speed);
        }
        Assert.Equal(speeds, seen);
        // The list contains 0, so a key can stop the game without the sound pause that SetPaused
        // brings.
        Assert.False(SoundService.IsPaused); // the keys never touch sound
    }

    [Fact]
    public void P_and_O_in_the_same_frame_cancel_out()
    {
        NewEngine();
        // Both presses are queued before one step, so the engine sees them in the same frame: one
        // step up and one down from 1 end at 1.
        host.KeyDown(KeyCode.P);
        host.KeyDown(KeyCode.O);
        host.Step();
        Assert.Equal(1f, GameEngine.game_speed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_speed_keys_work_in_every_build_and_the_debug_keys_only_in_development(bool development)
    {
        // The build kind is read through a replaceable delegate, which lets one test run cover
        // both kinds.
        GameEngine.developmentBuild = () => development;
        var engine = NewEngine();
        engine.rateUsDialogPrefab = new ObjectTemplate("Rate us");
        host.Step();
        host.TapKey(KeyCode.P);
        Assert.Equal(2f, GameEngine.game_speed);
        host.TapKey(KeyCode.O);
        Assert.Equal(1f, GameEngine.game_speed);
        // R is a debug key and acts on release, so a key-up is enough to ask for the dialog.
        host.KeyUp(KeyCode.R);
        host.Step();
        Assert.Equal(development, SceneObject.Find("Rate us") != null);
    }

    [Fact]
    public void The_speed_reaches_the_time_scale_from_the_frame_after_it_is_copied()
    {
        NewEngine();
        host.Step();
        // The key stays down over both steps, yet the speed rises only once, to 2: the press
        // counts, not the hold.
        host.KeyDown(KeyCode.P);
        host.Step();                          // speed 2 is copied this frame
        // DT was already fixed for this frame when the key was handled, so it still shows speed 1.
        // The next frame gives 2 x 1/60, while RealDT stays at 1/60.
        Assert.Equal(1f / 60f, GameEngine.DT, 6);
        host.Step();
        Assert.Equal(2f / 60f, GameEngine.DT, 6);
        Assert.Equal(1f / 60f, GameEngine.RealDT, 6);
    }

    [Fact]
    public void While_paused_DT_is_zero_and_RealDT_runs_and_resuming_returns_to_speed_one()
    {
        var engine = NewEngine();
        host.Step();
        // A speed other than 1 is set before pausing, to show that resuming does not restore it:
        // the game comes back at 1, not at 4.
        GameEngine.SetGameSpeed(4f);
        host.Step(2);
        GameEngine.SetPaused(true);
        Assert.True(GameEngine.paused);
        Assert.True(SoundService.IsPaused);
        host.Step(2);
        Assert.Equal(0f, GameEngine.DT);
        Assert.Equal(1f / 60f, GameEngine.RealDT, 6);
        // Play time grows by real time, so one paused step still adds 1/60 s.
        float played = engine.play_time;
        host.Step();
        Assert.Equal(played + 1f / 60f, engine.play_time, 5);

        GameEngine.SetPaused(false);
        Assert.Equal(1f, GameEngine.game_speed);
        Assert.False(GameEngine.paused);
        Assert.False(SoundService.IsPaused);
        // Two steps, because a new speed reaches DT one frame after it is copied.
        host.Step(2);
        Assert.Equal(1f / 60f, GameEngine.DT, 6);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_speed_that_is_not_a_speed_is_refused(float speed)
    {
        // A valid speed of 2 goes first, so that a refused value can be seen to leave the old one
        // in place instead of resetting it to 1. The refusal is also logged as a warning.
        GameEngine.SetGameSpeed(2f);
        GameEngine.SetGameSpeed(speed);
        Assert.Equal(2f, GameEngine.GameSpeed);
        Assert.NotEmpty(log.Warnings);
    }

    [Fact]
    public void The_fast_forward_control_runs_at_four_and_back_at_one_without_touching_sound()
    {
        var engine = NewEngine();
        // The handlers are called directly with no event data, so they must not depend on their
        // argument.
        engine.on_ff_down(null);
        Assert.Equal(4f, GameEngine.game_speed);
        engine.on_dd_up(null);
        Assert.Equal(1f, GameEngine.game_speed);
        Assert.False(SoundService.IsPaused);
    }

    // ---- play time ------------------------------------------------------------------------

    [Theory]
    [InlineData(59.9f, 0.15f, true)]
    [InlineData(60.05f, 0.05f, false)]
    [InlineData(0f, 0.5f, false)]
    [InlineData(119.99f, 0.02f, true)]
    [InlineData(30f, 95f, true)]          // a long stall crosses minutes; one save
    public void Play_time_is_saved_when_a_whole_minute_is_crossed(float before, float frame, bool saved)
    {
        var engine = NewEngine();
        // A frame of zero length lets the engine start without adding play time, so the value set
        // next is the exact base for the sum.
        host.StepWith(0f);
        engine.play_time = before;
        host.StepWith(frame);
        Assert.Equal(before + frame, engine.play_time, 3);
        // A save needs the whole-minute count to change within the frame. 59.9 + 0.15 = 60.05 goes
        // from minute 0 to 1 and saves, 60.05 + 0.05 = 60.1 stays in minute 1 and does not, and 30
        // + 95 = 125 goes from 0 to 2.
        Assert.Equal(saved, store.HasKey("PlayTime"));
        // The stored value is the full time after the frame, for example 60.05, not the rounded
        // minute.
        if (saved) Assert.Equal(engine.play_time, store.GetFloat("PlayTime"));
    }

    [Fact]
    public void Session_play_time_counts_real_time_also_while_paused()
    {
        var engine = NewEngine();
        GameEngine.SetPaused(true);
        // 60 frames of 1/60 s make one real second, although the game clock stands still.
        host.Step(60);
        Assert.Equal(1f, engine.act_session_playtime, 3);
        Assert.Equal(1f, engine.PlayTimeActSession, 3);
    }

    // ---- the open-dialog counter ----------------------------------------------------------

    [Fact]
    public void The_dialog_counter_stacks_and_has_no_lower_bound()
    {
        var engine = NewEngine();
        engine.add_dialog();
        engine.add_dialog();
        Assert.True(engine._isDialogActive);
        engine.remove_dialog();
        Assert.True(engine._isDialogActive);
        engine.remove_dialog();
        Assert.False(engine._isDialogActive);
        Assert.Empty(log.Warnings);
        // One removal too many takes the count to -1 and logs a warning. It is not clamped to 0,
        // so the next add_dialog would only bring it back to 0 and leave no dialog counted as
        // active.
        engine.remove_dialog();
        Assert.Equal(-1, engine.active_dialog_count);
        Assert.False(engine._isDialogActive);
        Assert.Contains(log.Warnings, w => w.Contains("remove_dialog"));
    }

    // ---- counters -------------------------------------------------------------------------

    public static TheoryData<string, string> CounterKeys() => new()
    {
        { nameof(GameEngine.PlayedStoryMission), "PlayedStoryMission" },
        { nameof(GameEngine.SucceededStoryMission), "SucceededStoryMission" },
        { nameof(GameEngine.PlayedGrindMission), "PlayedGrindMission" },
        { nameof(GameEngine.SucceededGrindMission), "SucceededGrindMission" },
        { nameof(GameEngine.PlayedTriviaMission), "PlayedTriviaMission" },
        { nameof(GameEngine.SucceededTriviaMission), "SucceededTriviaMission" },
    };

    /// <summary>
    /// Each property is set by reflection and paired with its store key. The keys are written out
    /// as strings, so renaming a property cannot silently change where players' counts are saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(CounterKeys))]
    public void Counter_setters_store_their_value_at_once(string property, string key)
    {
        var engine = NewEngine();
        typeof(GameEngine).GetProperty(property)!.SetValue(engine, 7);
        Assert.Equal(7, typeof(GameEngine).GetProperty(property)!.GetValue(engine));
        // The default of -1 tells a missing key apart from a stored value.
        Assert.Equal(7, store.GetInt(key, -1));
    }

    [Fact]
    public void Played_and_succeeded_missions_count_up_store_and_give_the_failures()
    {
        var engine = NewEngine();
        engine.MissionPlayed();
        engine.MissionPlayed();
        engine.MissionPlayed();
        engine.MissionSucceeded();
        Assert.Equal(3, store.GetInt("MissionPlayedCount"));
        Assert.Equal(1, store.GetInt("MissionSuccessCount"));
        // Failures are derived, not stored: 3 played less 1 succeeded gives 2.
        Assert.Equal(2, engine.MissionFailureCount);

        // The grind successes are left unset and count as 0, so the failures are 5 - 2 = 3, 4 - 0
        // = 4 and 1 - 1 = 0.
        engine.PlayedStoryMission = 5;
        engine.SucceededStoryMission = 2;
        engine.PlayedGrindMission = 4;
        engine.PlayedTriviaMission = 1;
        engine.SucceededTriviaMission = 1;
        Assert.Equal(3, engine.FailedStoryMission);
        Assert.Equal(4, engine.FailedGrindMission);
        Assert.Equal(0, engine.FailedTriviaMission);
    }

    // ---- sounds, sprites, controls --------------------------------------------------------

    [Theory]
    [InlineData("GUI", "Window Open", "GUI/Window Open", "GUI/Window Open")]
    [InlineData("GUI", "Window Open", null, "GUI/Common")]
    [InlineData("Resource", "Planet", "Resource/Manpower", "Resource/Common")]
    public void SoundExists_falls_back_to_the_common_group(string keyBase, string keyNode, string? existing, string expected)
    {
        // Only the listed groups exist for the sound service. In the last case another resource's
        // group exists, which must not be taken for Planet, so the result is the common group of
        // the same key base.
        UseSoundGroups(existing == null ? Array.Empty<string>() : new[] { existing });
        Assert.Equal(expected, NewEngine().soundExists(keyBase, keyNode));
    }

    [Fact]
    public void Window_button_and_resource_sounds_play_their_group_or_the_fallback()
    {
        UseSoundGroups("GUI/Common", "GUI/Window Close", "Resource/SuperPower", "Resource/Common");
        var engine = NewEngine();
        engine.playWindowOpenSound();
        engine.playWindowCloseSound();
        engine.playGuiButtonClickSound();
        engine.playResourceStartSound(OVResource.Type.SuperPower);
        engine.playResourceStartSound(OVResource.Type.Assets);
        engine.playResourceStartSound(OVResource.Type.INVALID);
        engine.playResourceStartSound((OVResource.Type)9);
        // Seven calls give five sounds. The missing open, click and Assets groups fall back to the
        // common one, while INVALID and the undefined value 9 play nothing, not even the fallback.
        Assert.Equal(new[] { "GUI/Common", "GUI/Window Close", "GUI/Common", "Resource/SuperPower", "Resource/Common" }, PlayingGroups);
    }

    [Theory]
    [InlineData("x", eActorSpriteSize.INVALID, "Textures/Actors/x")]
    [InlineData("x", eActorSpriteSize.Large, "Textures/Actors/Large/x")]
    [InlineData("professor", eActorSpriteSize.Small, "Textures/Actors/Small/professor")]
    public void Actor_sprites_are_found_by_size_folder_and_name(string name, eActorSpriteSize size, string path)
    {
        // INVALID adds no size folder to the path; a real size adds a folder of its own name.
        Assert.Equal(path, GameEngine.actorSpritePath(name, size));
        Assert.Equal("white_female_adult", GameEngine.actorSpriteName("white", "female", "adult"));
    }

    [Fact]
    public void Actor_sprites_load_from_content_and_a_missing_one_is_null()
    {
        Assert.NotNull(GameEngine.getActorSprite("professor", eActorSpriteSize.Small));
        Assert.NotNull(GameEngine.getActorSprite("professor", eActorSpriteSize.Large));
        // Without a size the path points at the root actor folder, which has no such sprite. A
        // miss returns null and logs no error, so callers have to handle null.
        Assert.Null(GameEngine.getActorSprite("professor", eActorSpriteSize.INVALID));
        Assert.Null(GameEngine.getActorSprite("white", "female", "adult", eActorSpriteSize.Small));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Tapping_a_pillar_plays_the_click_and_opens_its_explanation()
    {
        var engine = NewEngine();
        // The first tap comes before a prefab is set: it still clicks and opens nothing. That is
        // why two clicks but only one dialog are expected.
        engine.onPillarTapped();
        engine.pillarTutorialPrefab = new ObjectTemplate("Pillar tutorial");
        engine.onPillarTapped();
        Assert.Equal(new[] { "GUI/DialogButtonClicked", "GUI/DialogButtonClicked" }, PlayingGroups);
        Assert.NotNull(SceneObject.Find("Pillar tutorial"));
    }

    // ---- life cycle -----------------------------------------------------------------------

    [Fact]
    public void Creation_connects_the_offer_network_keeps_the_screen_awake_and_start_plays_the_map_music()
    {
        var engine = NewEngine();
        Assert.Same(engine, GameEngine.instance);
        Assert.True(OfferNetworkClient.Current.IsConnected);
        Assert.True(AppServices.KeepScreenAwake);
        // Connecting and keeping the screen awake happen on creation, but the music waits for the
        // first step, when start runs.
        Assert.Null(SoundService.CurrentPlaylist);
        host.Step();
        Assert.Equal("Map playlist", SoundService.CurrentPlaylist);
    }

    [Fact]
    public void A_second_engine_destroys_its_own_object_and_never_runs()
    {
        var first = NewEngine("First");
        var second = NewEngine("Second");
        Assert.Same(first, GameEngine.instance);
        // The key press reveals a second running engine: two engines would each step the speed and
        // end at 4 instead of 2.
        host.KeyDown(KeyCode.P);
        host.Step();
        // A destroyed object compares equal to null although the C# reference is still there, so
        // its play time can be read below to show that it never ran a frame.
        Assert.True(second == null);
        Assert.Null(SceneObject.Find("Second"));
        Assert.Equal(2f, GameEngine.game_speed);        // one step up, not two
        Assert.Equal(1f / 60f, first.play_time, 6);
        Assert.Equal(0f, second!.play_time);
        Assert.Same(first, GameEngine.instance);
    }

    [Fact]
    public void Destroying_the_engine_clears_the_instance()
    {
        var engine = NewEngine();
        RuntimeObject.DestroyImmediate(engine.sceneObject);
        Assert.Null(GameEngine.instance);
    }

    // Suspend: cutscene flag, already paused, pause screen set -> analytics sent, screen shown, paused after
    [Theory]
    [InlineData(false, false, true, false, false, false)]
    [InlineData(true, false, true, true, true, true)]
    [InlineData(true, true, true, true, false, true)]
    [InlineData(true, false, false, true, false, false)]
    public void Suspending_reports_and_pauses_behind_the_pause_screen_once_a_cutscene_was_played(
        bool cutscenePlayed, bool alreadyPaused, bool withScreen, bool reported, bool screenShown, bool pausedAfter)
    {
        // The flag has to be in the store under exactly this spelling. Without it a suspend
        // neither reports nor pauses, even when a pause screen is set.
        if (cutscenePlayed) store.SetInt("CutsceneAlredyPlayed", 1);
        var engine = NewEngine();
        new SceneObject("Tracking").AddComponent<TrackingController>();
        if (withScreen)
        {
            engine.pauseScreen = new SceneObject("Pause screen");
            engine.pauseScreen.SetActive(false);
        }
        host.Step();
        if (alreadyPaused) GameEngine.SetPaused(true);

        host.Runtime.SendAppPause(true);

        Assert.Equal(reported, Events("Session Suspended").Any());
        // The screen appears only if the game was not paused already, so a pause made by something
        // else is not covered by it. Without a screen the suspend is still reported but does not
        // pause, as there would be nothing to tap to resume.
        Assert.Equal(screenShown, engine.pauseScreen != null && engine.pauseScreen.activeSelf);
        Assert.Equal(pausedAfter, GameEngine.paused);

        host.Runtime.SendAppPause(false);
        // The session is reported open again only where its suspend was reported, so the two
        // events stay paired.
        Assert.Equal(reported, Events("Session Open").Any());
        Assert.Equal(pausedAfter, GameEngine.paused);  // resuming does not unpause
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Tapping_the_pause_screen_hides_it_and_resumes_unless_a_tutorial_runs(bool tutorial, bool stillPaused)
    {
        var engine = NewEngine();
        engine.pauseScreen = new SceneObject("Pause screen");
        GameEngine.SetPaused(true);
        // A running tutorial keeps its own pause: the tap hides the screen, but game and sound
        // stay paused.
        GameEngine.tutorial_running = tutorial;
        engine.pauseScreenTapped();
        Assert.False(engine.pauseScreen.activeSelf);
        Assert.Equal(stillPaused, GameEngine.paused);
        Assert.Equal(stillPaused, SoundService.IsPaused);
    }

    [Fact]
    public void Quitting_reports_the_end_of_the_session_when_analytics_exists()
    {
        NewEngine();
        host.Step();
        host.Runtime.SendAppQuit();   // no facade: nothing, no error
        // The controller is added between two quits, so the single event below can only come from
        // the second one.
        new SceneObject("Tracking").AddComponent<TrackingController>();
        host.Runtime.SendAppQuit();
        Assert.Single(Events("Session Finished"));
        Assert.Empty(log.Errors);
    }

    // ---- replay watch and debug keys ------------------------------------------------------

    [Fact]
    public void A_parked_briefing_window_comes_back_when_its_replayed_cutscene_ends()
    {
        var engine = NewEngine();
        var briefing = new SceneObject("Briefing").AddComponent<MinigameStartDialog>();
        var cutscene = new SceneObject("Cutscene");
        // This sets up the parked state by hand: the window is hidden, the engine holds it with
        // the cutscene it waits for, and one dialog is counted for the cutscene.
        briefing.sceneObject.SetActive(false);
        engine._msd = briefing;
        engine.replaycutscene = cutscene;
        engine.add_dialog();
        // While the cutscene object is active, the engine must leave the window hidden, however
        // many frames pass.
        host.Step(3);
        Assert.False(briefing.sceneObject.activeSelf);
        Assert.True(engine._isDialogActive);

        // Switching the cutscene object off is the signal that it ended. The engine notices it in
        // the next step, shows the window and drops both references, so this happens once.
        cutscene.SetActive(false);
        host.Step();
        Assert.True(briefing.sceneObject.activeSelf);
        Assert.Null(engine._msd);
        Assert.Null(engine.replaycutscene);
        Assert.Equal(1, engine.active_dialog_count); // the cutscene's count is back; the briefing holds its own
    }

    [Fact]
    public void Debug_key_e_finishes_a_fake_mission()
    {
        NewEngine();
        host.Step();
        // Only the release is sent, since debug keys do not act on the press.
        host.KeyUp(KeyCode.E);
        host.Step();
        Assert.Contains(log.Lines, l => l.Message.Contains("mission finished with score 9100"));
    }

    [Fact]
    public void Debug_keys_act_on_release_one_per_frame_first_match_wins()
    {
        var engine = NewEngine();
        engine.rateUsDialogPrefab = new ObjectTemplate("Rate us");
        var levels = new SceneObject("Levels").AddComponent<LevelupSystem>();
        var dialog = new ObjectTemplate("Level up");
        // The dialog component sits on the template's root, so the instance can be found by type
        // once the key has opened it.
        dialog.Root.AddComponent<LevelupDialog>();
        levels.levelUpDialog = dialog;
        host.Step();

        host.KeyDown(KeyCode.R);
        host.Step();
        Assert.Null(SceneObject.Find("Rate us"));    // not on the press

        // Both releases fall into one frame. L is checked before R, so only the level-up dialog
        // opens and the R release is used up without effect.
        host.KeyUp(KeyCode.L);
        host.KeyUp(KeyCode.R);
        host.Step();
        var shown = SceneObject.FindObjectOfType<LevelupDialog>();
        Assert.NotNull(shown);
        Assert.Equal(5, shown!.desc!.ActLevel);
        Assert.Null(SceneObject.Find("Rate us"));    // "l" won this frame

        // Released alone in its own frame, R now opens its dialog, which shows that it was the L
        // key that held it back before.
        host.KeyUp(KeyCode.R);
        host.Step();
        Assert.NotNull(SceneObject.Find("Rate us"));
    }
}
