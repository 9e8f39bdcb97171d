/*
 * Controls a run of the rescue minigame, which may chain several situations. onCreate splits the
 * situation id into a list, onEnable loads the next entry, and StartGame sets the clock going.
 * From then on onFrame keeps time and asks missionFinished, while onLateFrame refreshes the
 * display and the slot highlight. When a situation is cleared and another follows, finishGame
 * switches the scene object off and on, so onDisable and onEnable carry the run over; otherwise it
 * builds the result, which HandOver passes to the engine once. The character queue lives in
 * first_level_data and is shared by the whole chain.
 */
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The rescue minigame: persons walk in to waiting slots, the player carries them by the head over
/// a course of obstacles, birds and lightning to the exit slots. A fall costs a life and sends a
/// superhero who brings the person back later. A node's situation id may chain several situations.
/// </summary>
public partial class RescueGame : Minigame
{
    public const string PrefabFolder = "Minigames/Rescuegame/Prefabs/";
    /// <summary>
    /// Far below zero, because play counts as started from gameTimer 0 upwards.
    /// </summary>
    const float NotStarted = -100000f;
    const float GrabPickRadiusSq = 10000f;   // 100 pixels

    public new static RescueGame? instance;

    // ---- tuning --------------------------------------------------------------------------
    public int soul_base_score = 100;
    public int time_base_score = 100;
    public float time_bonus_multiplier = 1f;
    public float speechBubbleExitDelay = 0.5f;
    public float shadow_scale = 1f;
    public float TimeRunningOutSeconds = 10f;
    public ColorF ScoreColorGood = new(1f, 1f, 1f, 1f);
    public float canvasAlphaWhenGrabbed = 0.1f;
    public float followRate = 1f;
    public float followRateIncSpeed = 2f;
    public float characterRadius = 0.3f;
    public float maxPullDistance = 2f;
    public ColorF normal_color = new(1f, 1f, 1f, 1f);
    public ColorF hi_color = new(0.5f, 1f, 0.5f, 1f);

    // ---- scene references ----------------------------------------------------------------
    public SceneObject? IngameGUI;
    public MinigameBarHandler bar_GUI = new();
    public List<RescueGameLevelData?> level_data_objects = new();
    public RescueGameGlobalData? global_data;
    public ObjectTemplate? heroPrefab;
    public ObjectTemplate? savior_prefab;
    public SceneObject? rescuedText;
    public UiText? ennyiedikpaja;
    public SceneObject? timerPanel;
    public UiText? timeText;
    public UiText? soulText;
    public SceneObject? LostSouls;
    public StateAnimator? newSavedSoulFallIn;
    public StateAnimator? newLostSoulFallIn;
    public StateAnimator? TimeRunningOutAnimator;
    public StateAnimator? canvasAnimator;
    public UiCanvasScaler? canvasScaler;
    public UiGroup? canvasGroup;
    /// <summary>The course camera; while the game runs it is the main camera (the map's is switched off).</summary>
    public SceneCamera? gameCamera;

    // ---- run state -----------------------------------------------------------------------
    /// <summary>A touch selected a person in this situation.</summary>
    [NonSerialized] public bool grabbed;
    /// <summary>Situations of the node's chain started in this run; 1 during the first.</summary>
    [NonSerialized] public int situationindex;
    [NonSerialized] public List<string> situationlist = new();
    [NonSerialized] public RescueGameLevelData? act_level_data;
    /// <summary>
    /// The first record loaded in this run. Its character_data is the queue in the later situations
    /// too, and fallen persons are appended to it.
    /// </summary>
    [NonSerialized] public RescueGameLevelData? first_level_data;
    /// <summary>
    /// Position in the queue of the next person to enter; it only moves forward within a situation.
    /// </summary>
    [NonSerialized] public int act_character_data_index;
    /// <summary>
    /// Persons in the queue at load time, without re-entries: the total shown beside the saved
    /// count and the length the queue is cut back to.
    /// </summary>
    [NonSerialized] public int max_soul_count;
    [NonSerialized] public SceneObject? setting;
    [NonSerialized] public SceneObject? eventobject;
    [NonSerialized] public SceneObject? layoutobject;
    [NonSerialized] public SceneObject? level_light;
    [NonSerialized] public List<Spline> splines = new();
    [NonSerialized] public List<SceneObject> birdlist = new();
    [NonSerialized] public List<SceneObject> rotlist = new();
    [NonSerialized] public RescueGameLayoutData? layout_data;
    [NonSerialized] public List<RescueHeroSpawner> spawnerList = new();
    [NonSerialized] public List<RescueSlot> slots = new();
    [NonSerialized] public List<RescueHero> heroes = new();
    [NonSerialized] public RescueSlot? selected_slot;
    /// <summary>
    /// The finger that owns the grab, or -1 when none does; onFingerDown ignores new touches unless
    /// it is -1.
    /// </summary>
    [NonSerialized] public int fingerID = -1;
    [NonSerialized] public Vec3 fingerPos;
    [NonSerialized] public Vec3 grabpos;
    [NonSerialized] public RescueHero? grabbedHero;
    /// <summary>
    /// Seconds played in the current situation, or NotStarted before StartGame.
    /// </summary>
    [NonSerialized] public float gameTimer = NotStarted;
    /// <summary>
    /// Adds up the clocks of the finished situations; the time bonus is worked out from this sum.
    /// </summary>
    [NonSerialized] public float sumgameTimer;
    [NonSerialized] public int saved_soul_count;
    [NonSerialized] public int lost_soul_count;
    [NonSerialized] public bool finishgamecalled;
    [NonSerialized] public bool blockUI;
    [NonSerialized] SpeechBubble_v2? entryBubble;
    /// <summary>
    /// Seconds until onFrame forgets the current bubble.
    /// </summary>
    [NonSerialized] public float entrybubbletimer;
    [NonSerialized] public float exit_timer;
    [NonSerialized] public float idle_sound_timer;
    [NonSerialized] public float canvas_alpha = 1f;
    /// <summary>
    /// Set with the first result passed on and not cleared between situations, so a run hands over
    /// one result.
    /// </summary>
    [NonSerialized] bool resultHandedOver;
    /// <summary>The result of the run once it is built (also when no world map takes it).</summary>
    [NonSerialized] public ResourceBundle? result;

    // ---- properties ----------------------------------------------------------------------
    public override UiCanvas? canvas => IngameGUI != null ? IngameGUI.GetComponent<UiCanvas>() : null;
    public bool wasGrabbed => grabbed;
    public RescueHero? GrabbedHero => grabbedHero;
    public float FollowRate { get => followRate; set => followRate = value; }
    public float GameTimer => gameTimer;
    public bool GameStarted => gameTimer >= 0f;
    public Vec3 FingerPos => fingerPos;
    public List<string> SituationList => situationlist;
    public int SituationIndex => situationindex;
    public List<RescueHeroSpawner> SpawnerList => spawnerList;
    public RescueGameLevelData? _act_level_data => act_level_data;
    public float ExitBubbleDelay => exit_timer;

    /// <summary>The one live entry or exit bubble; setting it times it by its timeout plus its fade-out.</summary>
    public SpeechBubble_v2? EntryBubble
    {
        get => entryBubble != null ? entryBubble : null;
        set
        {
            entryBubble = value;
            // Clearing the bubble with null leaves the timer as it is; onFrame reads it only while
            // there is a bubble.
            if (value != null) entrybubbletimer = value.descriptor.timeout + value.descriptor.fade_out_time;
        }
    }

    public SpeechBubble_v2? ExitBubble
    {
        set
        {
            // Goes through the EntryBubble setter, so an exit line takes the place of a running
            // entry line and gets the same timing.
            EntryBubble = value;
            exit_timer = speechBubbleExitDelay;
        }
    }

    /// <summary>True when every live person stands on an exit slot or walks off without a slot (also for none).</summary>
    public bool all_heroes_exited
    {
        get
        {
            // One person not yet out settles it. Null entries are passed over, and an empty list
            // falls through to true, which also stops the clock in onFrame.
            foreach (var h in heroes)
                if (h != null && !h.exited) return false;
            return true;
        }
    }

    /// <summary>
    /// Made on first use and then shared, so a scene without a record reads the same defaults
    /// throughout.
    /// </summary>
    static RescueGameGlobalData DefaultGlobal => defaultGlobal ??= new RescueGameGlobalData();
    static RescueGameGlobalData? defaultGlobal;

    /// <summary>The global record, or its defaults when the scene has none.</summary>
    public RescueGameGlobalData Global => global_data != null ? global_data : DefaultGlobal;

    // ---- hooks ---------------------------------------------------------------------------

    protected override void onCreate()
    {
        base.onCreate();
        instance = this;
        _playlistName = "Rescue playlist";
        situationlist = new List<string>();
        // Split gives at least one piece even for a missing id, so the chain has one situation or
        // more. "a, b" becomes "a" and "b".
        foreach (var piece in (situationID ?? "").Split(','))
        {
            // A space after a comma would name no level and silently replay the last one.
            string id = piece.Trim();
            if (id != piece) Log.Warning($"RescueGame: situation id \"{piece}\" read as \"{id}\"");
            situationlist.Add(id);
        }
        situationindex = 0;
    }

    protected override void onDestroy()
    {
        base.onDestroy();
        // Cleared only if it still points here, so a controller created in the meantime keeps its
        // place.
        if (instance == this) instance = null;
        GiveBackMapCamera();
    }

    protected override void onEnable()
    {
        base.onEnable();
        TakeMainCamera();
        // A grab left over from the previous situation must not survive: a stale finger id would
        // make onFingerDown refuse new touches.
        grabbedHero = null;
        grabbed = false;
        fingerID = -1;
        // Taken back in onDisable. The pair has to match, since this runs again for each situation
        // and a leftover handler would act twice on one touch.
        InputManager.m_onFingerDragCB += onFingerDrag;
        InputManager.m_onFingerUpCB += onFingerUp;
        InputManager.m_onFingerDownCB += onFingerDown;

        string id = situationindex < situationlist.Count ? situationlist[situationindex] : "";
        // Raised before loading, so the counter reads "1/3" during the first of three situations
        // and already points to the next entry.
        situationindex++;
        finishgamecalled = false;
        act_character_data_index = 0;
        if (ennyiedikpaja != null) ennyiedikpaja.text = situationindex.ToString(CultureInfo.InvariantCulture) + "/" + situationlist.Count.ToString(CultureInfo.InvariantCulture);

        Log.Info($"RescueGame: situation {id} begins ({situationindex}/{situationlist.Count})");
        loadeverything(id);

        // Done in the first situation only: the bar maxima are the rewards of the whole chain
        // added up per pillar, so the bars keep one scale from start to end. Rewards of 10 and 5
        // for the same pillar give a maximum of 15.
        if (situationindex < 2)
        {
            for (int i = 0; i < bar_GUI.barmaxvalues.Length; i++) bar_GUI.barmaxvalues[i] = 0;
            foreach (var sid in situationlist)
            {
                var record = FindLevel(sid);
                if (record == null) continue;
                // loadeverything has already loaded the current record's characters; the other
                // records need it here before their rewards can be read.
                if (record != act_level_data) record.loadCharacterData();
                foreach (var cd in record.character_data)
                {
                    int p = (int)cd.pillar;
                    // The cast to uint rejects negative and too large values in one test, since -1
                    // turns into a huge number.
                    if ((uint)p < (uint)bar_GUI.barmaxvalues.Length) bar_GUI.barmaxvalues[p] += cd.reward_amount;
                }
            }
        }
        else if (start_cutscene != null)
        {
            // The start cutscene belongs to the first situation; later ones begin without it.
            start_cutscene.SetActive(false);
        }
        bar_GUI.set_bars();
        saved_soul_count = 0;
        lost_soul_count = 0;
    }

    protected override void onDisable()
    {
        base.onDisable();
        var first = first_level_data;
        // Removes the re-entries that put_character_back appended, because the list is the level
        // record's own and serves the next situation as well. A queue of 5 with two falls has
        // grown to 7 and is cut back to 5.
        if (first != null && first.character_data.Count > max_soul_count)
            first.character_data.RemoveRange(max_soul_count, first.character_data.Count - max_soul_count);
        InputManager.m_onFingerDragCB -= onFingerDrag;
        InputManager.m_onFingerUpCB -= onFingerUp;
        InputManager.m_onFingerDownCB -= onFingerDown;
        if (level_light != null) Destroy(level_light);
        level_light = null;
        GiveBackMapCamera();
    }

    protected override void onStart()
    {
        base.onStart();
        var step = _start_cutscene_dialog;
        if (step == null || act_level_data == null) return;
        var level = act_level_data;
        // A false return means no start dialog was set up for this level, so the cutscene is
        // dropped.
        if (!step.SetUpStartDialog(level.start_cutscene_chapter_index, level.start_cutscene_dialog_index, level.cutscene_talker))
            start_cutscene = null;
    }

    /// <summary>Play of the current situation begins (the scene calls it after the start text).</summary>
    public void StartGame()
    {
        if (timerPanel != null && act_level_data != null) timerPanel.SetActive(act_level_data.timer_panel_needed);
        // Zero is what turns GameStarted true; from here the clock, the idle voices and the time
        // limit take effect.
        gameTimer = 0f;
        if (canvasAnimator != null)
        {
            // Withdraws a Hide that is still pending, so that it does not compete with the Show.
            canvasAnimator.ResetTrigger("Hide");
            canvasAnimator.SetTrigger("Show");
        }
    }

    protected override void onFrame()
    {
        base.onFrame();
        CamUtil.SetAspect();
        float dt = GameEngine.DT;

        if (EntryBubble != null)
        {
            entrybubbletimer -= dt;
            // Only the reference is dropped here; the bubble itself runs on its own timing.
            if (entrybubbletimer <= 0f) entryBubble = null;
        }
        var bubble = EntryBubble;
        // Picking someone up cuts the running line short. The timer is set to the fade-out time so
        // the bubble stays known while it fades, and the Killed test keeps this from starting over
        // on each frame.
        if (bubble != null && !bubble.Killed && grabbedHero != null)
        {
            entrybubbletimer = Global.entry_bubble_fadeout_time;
            bubble.Kill();
        }

        // Tested before the clock moves. Once the run has ended this stays true and finishGame
        // returns at once, so the rest of the frame's work stops.
        if (missionFinished())
        {
            finishGame();
            return;
        }
        // The clock rests during the start cutscene and while nobody is on the course, so the wait
        // for the next person to enter costs no time.
        if (gameTimer >= 0f && !start_cutscene_running && !all_heroes_exited) gameTimer += dt;

        idle_voices(dt);

        if (TimeRunningOutAnimator != null && act_level_data != null)
            TimeRunningOutAnimator.enabled = act_level_data.time_limit != -1f && gameTimer >= act_level_data.time_limit - TimeRunningOutSeconds;
    }

    protected override void onLateFrame()
    {
        float dt = GameEngine.DT;
        if (exit_timer > 0f) exit_timer -= dt;

        var cam = SceneCamera.main;
        float target = 1f;
        // Fades the display when the carried person is in the top quarter of the view, so that it
        // does not cover them.
        if (grabbedHero != null && cam != null && cam.WorldToViewportPoint(grabbedHero.transform.position).y > 0.75f) target = canvasAlphaWhenGrabbed;
        // Closes a tenth of the remaining gap per frame: towards 0.1 the alpha goes 1, 0.91, 0.829
        // and so on.
        canvas_alpha += (target - canvas_alpha) * 0.1f;
        if (canvasGroup != null) canvasGroup.alpha = canvas_alpha;

        if (timeText != null) timeText.text = TimeText(gameTimer, act_level_data != null ? act_level_data.time_limit : -1f);
        if (soulText != null)
        {
            soulText.text = saved_soul_count.ToString(CultureInfo.InvariantCulture) + " / " + max_soul_count.ToString(CultureInfo.InvariantCulture);
            soulText.color = ScoreColorGood;
        }
        if (LostSouls != null)
            for (int i = 0; i < LostSouls.transform.childCount; i++)
                LostSouls.transform.GetChild(i).sceneObject.SetActive(i < lost_soul_count);

        // Worked out afresh each frame as the nearest slot that accepts the carried person. It
        // stays null when nobody is carried or no slot accepts.
        selected_slot = null;
        if (grabbedHero != null)
        {
            float best = 999999f;
            var p = grabbedHero.transform.position;
            foreach (var s in slots)
            {
                float d = (s.transform.position - p).sqrMagnitude;
                // The distance is compared first, so accept is asked only of slots nearer than the
                // best one so far.
                if (d < best && s.accept(grabbedHero))
                {
                    best = d;
                    selected_slot = s;
                }
            }
        }
        foreach (var s in slots)
        {
            var quad = s.quad;
            // All slots are repainted, not just the selected one, so the highlight leaves the
            // previous slot.
            if (quad != null) quad.material.color = s == selected_slot ? hi_color : normal_color;
        }

        if (canvasScaler != null && canvasScaler.matchWidthOrHeight < 1f) canvasScaler.matchWidthOrHeight = 1f;
        bar_GUI.update_bars();
    }

    /// <summary>"mm:ss.t" of the situation clock: counting up without a limit, down to 0 with one.</summary>
    public static string TimeText(float timer, float limit)
    {
        // A clock that has not started counts as 0, so it shows 00:00.0, or the full limit if
        // there is one. A timer of 75.25 without a limit gives 01:15.2; with a limit of 90 it
        // leaves 14.75 and gives 00:14.7. Fractions are cut off, not rounded.
        float t = MathF.Max(timer, 0f);
        float shown = limit == -1f ? t : MathF.Max(limit - t, 0f);
        int minutes = (int)(shown / 60f);
        int seconds = (int)(shown - 60f * minutes);
        int tenths = (int)((shown - 60f * minutes - seconds) * 10f);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}.{2:D}", minutes, seconds, tenths);
    }

    // ---- main camera ---------------------------------------------------------------------

    // The course has its own camera; the map's (loaded first, so it would stay the main one) rests meanwhile.
    void TakeMainCamera() => TakeMainCamera(gameCamera);

    // ---- character queue -----------------------------------------------------------------

    public bool is_character_left() => first_level_data != null && act_character_data_index < first_level_data.character_data.Count;

    /// <summary>The next record of the queue, or none when it is exhausted.</summary>
    public CharacterData? get_next_character()
    {
        if (!is_character_left()) return null;
        // Returns the current record and then moves on, so a record is handed out once unless
        // put_character_back queues it again.
        return first_level_data!.character_data[act_character_data_index++];
    }

    /// <summary>Queues a fallen person's record again, with a re-entry line.</summary>
    public void put_character_back(RescueHero h)
    {
        var cd = h != null ? h.CD : null;
        if (cd == null || first_level_data == null) return;
        // Appended at the end, so the person returns after those still waiting. is_character_left
        // turns true again, which keeps the situation from ending.
        first_level_data.character_data.Add(cd);
        var lines = Global.reentry_text;
        // The list holds the same record twice now, so the new line shows in both places; the
        // earlier one has already been handed out.
        if (lines.Count > 0) cd.entry_text = lines[RandomSource.Shared.Range(0, lines.Count)];
    }

    /// <summary>
    /// Adding twice has no effect, so a person is not counted double in LiveHeroCount.
    /// </summary>
    public void AddHero(RescueHero h) { if (!heroes.Contains(h)) heroes.Add(h); }
    public void RemoveHero(RescueHero h) => heroes.Remove(h);
    /// <summary>
    /// The order of this list matters: releaseHero takes the first slot in it that accepts.
    /// </summary>
    public void AddSlot(RescueSlot s) { if (!slots.Contains(s)) slots.Add(s); }
    public void RemoveSlot(RescueSlot s) => slots.Remove(s);

    // ---- idle voices ---------------------------------------------------------------------

    void arm_idle_sound() => idle_sound_timer = RandomSource.Shared.Range(Global.idle_sound_delay_min, Global.idle_sound_delay_max);

    void idle_voices(float dt)
    {
        if (gameTimer < 0f) return;
        idle_sound_timer -= dt;
        if (idle_sound_timer > 0f) return;
        // Set again before looking for a speaker, so when nobody is waiting the next try comes
        // after a full delay.
        arm_idle_sound();
        var waiting = new List<RescueHero>();
        foreach (var h in heroes)
            if (h != null && h.State == RescueHero.eState.onspot && h.ActSlot != null && !h.ActSlot.exitslot) waiting.Add(h);
        if (waiting.Count == 0) return;
        waiting[RandomSource.Shared.Range(0, waiting.Count)].play_voice("RescueGame/Idle");
    }

    // ---- finishing -----------------------------------------------------------------------

    /// <summary>Whether the current situation is over: finished, out of lives, out of time, or everyone processed.</summary>
    public bool missionFinished()
    {
        if (finishgamecalled) return true;
        var level = act_level_data;
        // Without a record there is nothing to play, so the situation counts as over and
        // finishGame reports the error.
        if (level == null) return true;
        if (level.counts_lives && level.act_life == 0) return true;
        // Cannot come true before StartGame for a limit of 0 or more, because the clock is still
        // far below zero.
        if (level.time_limit != -1f && gameTimer >= level.time_limit) return true;
        // Both parts are needed: the course can be empty for a moment while persons still wait in
        // the queue.
        return LiveHeroCount() == 0 && !is_character_left();
    }

    int LiveHeroCount()
    {
        int n = 0;
        // Null entries can stay in the list, so its Count would not do.
        foreach (var h in heroes) if (h != null) n++;
        return n;
    }

    public void finishGame()
    {
        if (finishgamecalled) return;
        // Set first, so later calls return at the top; onEnable clears it when another situation
        // begins.
        finishgamecalled = true;
        var level = act_level_data;
        if (level == null)
        {
            Log.Error($"RescueGame: no level record for situation \"{situationID}\"; the run ends without a result");
            result = EmptyBundle(null);
            HandOver(result);
            return;
        }
        // Added before the branch below, so situations that lead on to another one count towards
        // the time bonus too.
        sumgameTimer += gameTimer;

        // Leads on only when everybody has been dealt with and the chain has another entry.
        // Running out of lives or time with persons left goes past this and ends the run.
        if (LiveHeroCount() == 0 && !is_character_left() && situationindex < situationlist.Count)
        {
            // Switching off runs onDisable, which trims the queue and removes the input handlers;
            // switching on runs onEnable, which loads the next situation. No result is built in
            // between.
            sceneObject.SetActive(false);
            sceneObject.SetActive(true);
            return;
        }

        // Decides between an empty result with the failure screen and a scored one.
        bool failed = (level.counts_lives && level.act_life <= 0) || (level.time_limit != -1f && gameTimer >= level.time_limit);
        Log.Info($"RescueGame: situation {level.situation_id} ends {(failed ? "in failure" : "with " + saved_soul_count + " saved")} after {gameTimer:0.0} s");
        ResourceBundle bundle;
        if (failed)
        {
            blockUI = true;
            bundle = EmptyBundle(level);
        }
        else
        {
            // The base score counts the persons saved in the current situation, so 4 saved at 100
            // give 400, while the time bonus uses the time of the whole chain.
            bundle = new ResourceBundle(new List<KeyValuePair<string, int>>
            {
                new("Base Score", soul_base_score * saved_soul_count),
                new("Time Bonus", TimeBonus(sumgameTimer, level.time_bonus_reference, time_base_score, time_bonus_multiplier)),
            })
            {
                maxScore = level.max_score,
                ranks = (int[])level.rank_score.Clone(),
            };
            // The bars 0, 1 and 2 stand for Planet, Manpower and Assets in this order.
            bundle.pillarScores[OVResource.Type.Planet] = BarValue(0);
            bundle.pillarScores[OVResource.Type.Manpower] = BarValue(1);
            bundle.pillarScores[OVResource.Type.Assets] = BarValue(2);
        }

        // Stored before the engine is looked up, so the result can be read even when there is no
        // engine to take it.
        result = bundle;
        var engine = GameEngine.instance;
        if (engine == null) return;
        if (failed && engine.missionFailedScreenPrefab != null)
        {
            var screen = engine.missionFailedScreenPrefab.Instantiate();
            var failedScreen = screen.GetComponent<MissionFailedScreen>();
            if (failedScreen != null)
            {
                // The result waits until the failure screen reports that it is done. The delegate
                // is set before the screen is switched on, so it is in place from the start.
                failedScreen.doneDelegate = () => HandOver(bundle);
                screen.SetActive(true);
                return;
            }
            Log.Error("RescueGame: the mission-failed template has no MissionFailedScreen; the result goes straight on");
            Destroy(screen);
        }
        HandOver(bundle);
    }

    /// <summary>The "Time Bonus" of a run of T seconds against the reference R.</summary>
    public static int TimeBonus(float T, float R, int timeBaseScore, float multiplier)
    {
        // Nothing beyond twice the reference. With R = 60, a base of 100 and a multiplier of 1, T
        // = 90 gives 100 * 30 = 3000, and T = 30 gives 100 * 90 = 9000 plus 30 * 100 = 3000 for
        // beating the reference, 12000 in all.
        if (T > 2f * R) return 0;
        int bonus = timeBaseScore * (int)(2f * R - T);
        if (T < R) bonus += (int)((R - T) * multiplier * timeBaseScore);
        return bonus;
    }

    int BarValue(int i)
    {
        var text = i < bar_GUI.barTexts.Count ? bar_GUI.barTexts[i] : null;
        // Prefers the number the player sees on the bar. A text that is missing or not a plain
        // whole number, such as "12/40", falls back to the stored value.
        if (text != null && int.TryParse(text.text, NumberStyles.Integer, CultureInfo.CurrentCulture, out int shown)) return shown;
        return bar_GUI.barvalues[i];
    }

    static ResourceBundle EmptyBundle(RescueGameLevelData? level)
    {
        var bundle = new ResourceBundle(new List<KeyValuePair<string, int>>());
        // Without a level the maximum and the ranks stay as the bundle's constructor left them;
        // the three pillars are set to 0 either way.
        if (level != null)
        {
            bundle.maxScore = level.max_score;
            bundle.ranks = (int[])level.rank_score.Clone();
        }
        bundle.pillarScores[OVResource.Type.Planet] = 0;
        bundle.pillarScores[OVResource.Type.Manpower] = 0;
        bundle.pillarScores[OVResource.Type.Assets] = 0;
        return bundle;
    }

    void HandOver(ResourceBundle bundle)
    {
        // The failure screen's close and an abort in the same moment must not pay twice.
        if (resultHandedOver) return;
        // Set before the engine is called, so a second call made while the first is still running
        // is turned away too.
        resultHandedOver = true;
        var engine = GameEngine.instance;
        if (engine != null) engine.missionFinished(bundle);
    }

    public override void AbortGame()
    {
        // Makes the next onFrame stop at missionFinished, and finishGame then returns without
        // building a score over this empty result.
        finishgamecalled = true;
        result = EmptyBundle(act_level_data);
        // Has no effect on the engine if a result was already handed over.
        HandOver(result);
    }
}
