/*
 * Runs one game from loading to the final score. onCreate loads the tables and onStart builds the
 * scene and the bar maxima, but gameTimer stays negative until CameraIntroFinished sets it to 0.
 * From then on onFrame lets characters in, runs delayed actions and advances the timer until
 * missionFinished holds, when finishGame sends a ResourceBundle to the GameEngine. onLateFrame
 * brings the bars, bubbles and spot markers up to date after that. The lists of persons and spots
 * and playing_hero are the state shared with the drag code.
 */
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Aid game B: scripted characters line up one after another; the player takes each by the head
/// to registration, to one of the offers the counter unlocks for them, and out through the exit.
/// Each hand-over pays that character's reward for the offer into a pillar bar; the run is scored
/// from the bars and the time left.
/// </summary>
public partial class AidBDistributionGame : Minigame
{
    public const string GameSheet = "Config/AidB_Game";
    public const string CharacterTable = "Config/AidB_Characters";
    /// <summary>
    /// Far below zero on purpose: the checks for arrivals, the clock and the end ask for gameTimer
    /// &gt;= 0 or compare it with the limit, so none of them acts before the intro is over.
    /// </summary>
    const float NotStarted = -100000f;
    /// <summary>
    /// Positions in settingPrefabs and in the ambience list of onStart; the three orders must
    /// agree.
    /// </summary>
    public const int jungle = 0, desert = 1, urban = 2;

    public static new AidBDistributionGame? instance;
    public static float ss = 3f;

    /// <summary>
    /// One level's parameters. The starting values here last only until loadGameData puts a new
    /// object in place and fills it with the sheet's values or its own fallbacks; difficulty and
    /// resource_multiplier are not filled there.
    /// </summary>
    public class SituationData
    {
        public int base_score_multiplier;
        /// <summary>
        /// Score needed for each rank, lowest first. finishGame also uses entry 0 as the least
        /// score that earns pillar rewards.
        /// </summary>
        public int[] star_score = { 0, 1, 2 };
        public int max_score = 4;
        public float reward_multiplier = 2f;
        public string layout = "b1";
        public string background = "Desert";
        public string light = "All";
        public string briefing_description_term = "Uninited AidB Briefing Description";
        public int time_limit = -1;
        /// <summary>
        /// Takes the place of the limit in the time bonus when time_limit is -1.
        /// </summary>
        public int optimal_time = 120;
        public int start_cutscene_chapter_index = 1;
        public int start_cutscene_dialog_index = 1;
        public string start_cutscene_talker = "professor";
        public string[] koofa_id = { "", "", "", "" };
        /// <summary>
        /// Seconds from one arrival to the next, whether or not the earlier person has left.
        /// </summary>
        public float next_character_time = 15f;
        public int difficulty;
        public float resource_multiplier = 1.5f;
    }

    public class CharacterData
    {
        public class KoofaData
        {
            public string entry_reaction = "";
            public string registration_reaction = "";
            public OVResource.Type reward_type = OVResource.Type.Planet;
            public int reward_amount = 1;
        }

        public string situation_id = "s1";
        public string actor_name = "professor";
        public string entry_text = "";
        public string registration_text = "";
        public string exit_text = "";
        public string exit_reaction = "";
        public int[] exit_anim = { 1, 1, 1 };
        public KoofaData[] offer_data = { new(), new(), new(), new() };
    }

    // ---- tuning --------------------------------------------------------------------------

    public float slotSize = 3f;
    public float characterRadius = 1f;
    public float followRateIncSpeed = 2f;
    public float maxPullDistance = 2f;
    public float grab_height = 1.5f;
    public float satisfiedBonus = 100f;
    public float unsatisfiedMalus = 150f;
    public float remainingResourceBonus = 200f;
    /// <summary>
    /// Points for each second left at the end. A matching scoring row in the level sheet replaces
    /// this value, as it does the three above.
    /// </summary>
    public float remainingTimeBonus = 200f;

    // ---- scene references ----------------------------------------------------------------

    public ObjectTemplate? heroPrefab;
    public AidBQueue? queue;
    public ObjectTemplate? batyu_prefab;
    public List<ObjectTemplate?> settingPrefabs = new();
    public List<ObjectTemplate?> lightingPrefabs = new();
    public MinigameBarHandler bar_GUI = new();
    public SceneObject? InGameGUI;
    public StateAnimator? canvasAnimator;
    /// <summary>
    /// One text per offer, paired by index with productMaxAmounts; an empty place is skipped.
    /// </summary>
    public UiText?[] productAmountDisplay = new UiText?[3];
    public ShoppingCartSlider? happySlider;
    public ShoppingCartSlider? sadSlider;
    /// <summary>The camera of the game's own scene; the main camera when none is set.</summary>
    public SceneCamera? gameCamera;

    // ---- run state -----------------------------------------------------------------------

    [NonSerialized] public SituationData situationData = new();
    [NonSerialized] public Dictionary<string, List<CharacterData>> character_data = new();
    /// <summary>
    /// The next character to come, and so also the number already taken from the list.
    /// </summary>
    [NonSerialized] public int character_index;
    /// <summary>
    /// Persons now in the scene; the run cannot end by itself while any are left, except by the
    /// time limit.
    /// </summary>
    [NonSerialized] public List<AidBDistributionHero> heroes = new();
    [NonSerialized] public AidBKoofa?[] _koofa = new AidBKoofa?[4];
    [NonSerialized] public List<AidBSpot> spots = new();
    /// <summary>
    /// The person being served; heroExited clears it, and the spot markers are all dim while it is
    /// null.
    /// </summary>
    [NonSerialized] public AidBDistributionHero? playing_hero;
    [NonSerialized] public SpeechBubble_v2? exitdyn;
    [NonSerialized] public List<SpeechBubble_v2> sb = new();
    [NonSerialized] public List<string> resourcetypes = new();
    [NonSerialized] public AidBResourceColorizer?[] colorizer = new AidBResourceColorizer?[3];
    [NonSerialized] public float[] productMaxAmounts = { 10000f, 10000f, 10000f };
    [NonSerialized] public float gameTimer = NotStarted;
    [NonSerialized] public float queuetimer;
    [NonSerialized] public int act_setting;
    [NonSerialized] public float base_score;
    [NonSerialized] public float timebonus;
    [NonSerialized] public bool finishgamecalled;
    [NonSerialized] public Pathfinder pf = new();
    [NonSerialized] public string itempath = "Minigames/AidBgame/Items/";
    [NonSerialized] public string prefabpath = "Minigames/AidBgame/Prefabs/";
    /// <summary>The bundle handed to the core at the end (kept for the tests and the log).</summary>
    [NonSerialized] public ResourceBundle? result;
    // Delayed bubbles and unlocks, counted in game time on the main thread.
    [NonSerialized] readonly List<(float left, Action act)> delayed = new();

    public IList<AidBKoofa?> koofa => _koofa;
    public float[] ProductMaxAmounts => productMaxAmounts;
    public float GameTime => gameTimer;
    public Pathfinder PathFinder => pf;
    public string Itempath => itempath;
    public string Prefabpath => prefabpath;
    public int max_character_count => Characters.Count;
    /// <summary>
    /// A camera that is set but disabled also gives way to the main one.
    /// </summary>
    public SceneCamera? GameCamera => gameCamera != null && gameCamera.enabled ? gameCamera : SceneCamera.main;
    public string SituationId => string.IsNullOrEmpty(situationID) ? "s1" : situationID;

    /// <summary>The current situation's characters in arrival order.</summary>
    public List<CharacterData> Characters => character_data.TryGetValue(SituationId, out var l) ? l : Empty;
    /// <summary>
    /// Shared by all callers when the situation has no rows, so the list from Characters must not
    /// be changed.
    /// </summary>
    static readonly List<CharacterData> Empty = new();

    public override UiCanvas? canvas => InGameGUI != null ? InGameGUI.GetComponent<UiCanvas>() : null;
    public SceneObject? getGuiRoot() => InGameGUI;

    // ---- hooks ---------------------------------------------------------------------------

    protected override void onCreate()
    {
        base.onCreate();
        MinigameDataPreLoader.preload_aidB_data();
        loadCharacters(AssetLibrary.LoadText(CharacterTable));
        loadGameData(AssetLibrary.LoadText(GameSheet));
        instance = this;
        itempath = "Minigames/AidBgame/Items/";
        prefabpath = "Minigames/AidBgame/Prefabs/";
        _playlistName = "AidDistribution playlist";
    }

    protected override void onDestroy()
    {
        base.onDestroy();
        // Clears the reference only if it is still this game, since another one may already have
        // taken its place in onCreate.
        if (instance == this) instance = null;
        GiveBackMapCamera();
    }

    // The bubbles and icons place themselves through the main camera: the game's own camera is
    // main while the game runs, and the map's comes back when it ends.
    void TakeMainCamera() => TakeMainCamera(gameCamera);

    protected override void onEnable()
    {
        base.onEnable();
        TakeMainCamera();
        // Spots added before this point are dropped, so AddSpot has to come after the game is
        // enabled.
        spots.Clear();
        grabbedHero = null;
        fingerID = -1;
        // These callbacks are static and outlive the game, so each one added here is removed in
        // onDisable; otherwise a disabled game would still get fingers, and enabling it again
        // would handle each event twice.
        InputManager.m_onFingerDownCB += onFingerDown;
        InputManager.m_onFingerDragCB += onFingerDrag;
        InputManager.m_onFingerUpCB += onFingerUp;
    }

    protected override void onDisable()
    {
        base.onDisable();
        InputManager.m_onFingerDownCB -= onFingerDown;
        InputManager.m_onFingerDragCB -= onFingerDrag;
        InputManager.m_onFingerUpCB -= onFingerUp;
        GiveBackMapCamera();
    }

    protected override void onStart()
    {
        base.onStart();
        if (settingPrefabs.Count > 0)
        {
            // "Region" draws one of the three settings; an unknown name keeps the act_setting
            // already there.
            act_setting = situationData.background switch
            {
                "Region" => RandomSource.Shared.Range(0, 3),
                "Jungle" => jungle,
                "Desert" => desert,
                "Urban" => urban,
                _ => act_setting,
            };
            // Only the template index is limited, not act_setting: "Urban" with two templates
            // shows the second one but still plays the urban ambience.
            CreateUnder(settingPrefabs[Math.Min(act_setting, settingPrefabs.Count - 1)]);
        }
        if (lightingPrefabs.Count > 0)
        {
            // Each name stands for a fixed place in lightingPrefabs, so reordering that list
            // changes what the levels show. An unknown name takes the first.
            int light = situationData.light switch
            {
                "All" => RandomSource.Shared.Range(0, lightingPrefabs.Count),
                "Del" => 0,
                "Delelott" => 1,
                "Delutan" => 2,
                "Este" => 3,
                "Reggel" => 4,
                _ => 0,
            };
            if (light >= lightingPrefabs.Count)
            {
                Log.Warning($"AidBDistributionGame: lighting \"{situationData.light}\" needs {light + 1} lighting templates, the scene has {lightingPrefabs.Count}; the last one is used");
                light = lightingPrefabs.Count - 1;
            }
            CreateUnder(lightingPrefabs[light]);
        }
        queuetimer = 0f;
        gameTimer = NotStarted;
        pf.generate_graph();
        string[] ambience = { "AidGame/Jungle", "AidGame/Desert", "AidGame/Urban" };
        // As an unsigned number a negative index becomes huge, so one comparison covers both ends
        // of the array.
        if ((uint)act_setting < (uint)ambience.Length) SoundService.Play(ambience[act_setting]);

        // Needs the character table from onCreate, as the bar maxima are summed from it.
        InitBars();
        // The start cutscene plays the level's dialog, or goes when the level names none.
        var step = _start_cutscene_dialog;
        if (step != null && !step.SetUpStartDialog(situationData.start_cutscene_chapter_index, situationData.start_cutscene_dialog_index, situationData.start_cutscene_talker))
        {
            start_cutscene = null;
            _start_cutscene_dialog = null;
        }
        Log.Info($"AidBDistributionGame: {SituationId} starts: {max_character_count} characters, time limit {situationData.time_limit} s");
    }

    void CreateUnder(ObjectTemplate? template)
    {
        if (template == null) return;
        template.Instantiate(transform, true);
    }

    /// <summary>Each bar's maximum is the sum of every offer's reward of its pillar over all characters.</summary>
    public void InitBars()
    {
        // Zeroed first, so that a second call does not double the maxima.
        for (int i = 0; i < bar_GUI.barmaxvalues.Length; i++) bar_GUI.barmaxvalues[i] = 0;
        foreach (var cd in Characters)
            for (int o = 0; o < 3; o++)
            {
                // The enum value is the bar's index, and types without a bar are left out. Offers
                // of Env 2, Soc 1 and Env 3 add 5 to the Planet bar and 1 to the Manpower bar.
                int p = (int)cd.offer_data[o].reward_type;
                if ((uint)p < (uint)bar_GUI.barmaxvalues.Length) bar_GUI.barmaxvalues[p] += cd.offer_data[o].reward_amount;
            }
        bar_GUI.set_bars();
    }

    /// <summary>The scene's camera intro has ended: the run starts.</summary>
    public void CameraIntroFinished()
    {
        // Zero is what opens the checks in onFrame; arrivals begin with the next frame that runs
        // them.
        gameTimer = 0f;
        if (canvasAnimator != null) canvasAnimator.SetTrigger("Show");
    }

    // ---- frame ---------------------------------------------------------------------------

    protected override void onFrame()
    {
        base.onFrame();
        for (int i = 0; i < productAmountDisplay.Length && i < productMaxAmounts.Length; i++)
        {
            var t = productAmountDisplay[i];
            if (t == null) continue;
            // The stock is cut, not rounded: 2.9 shows as 2.
            t.text = ((int)productMaxAmounts[i]).ToString(CultureInfo.InvariantCulture);
            if (productMaxAmounts[i] == 0f) t.color = new ColorF(1f, 0f, 0f, t.color.a);
        }
        if (gameTimer >= 0f && character_index < max_character_count && queue != null)
        {
            // Starts at 0, so the first character comes at once after the intro. Unlike gameTimer,
            // this countdown is not held back by start_cutscene_running.
            queuetimer -= GameEngine.DT;
            if (queuetimer <= 0f)
            {
                queue.createNewHero();
                queuetimer = situationData.next_character_time;
            }
        }
        // Runs before the end is tested, so an action due in this frame still takes effect before
        // the score is counted.
        RunDelayed(GameEngine.DT);
        if (missionFinished) finishGame();
        else if (gameTimer >= 0f && !start_cutscene_running) gameTimer += GameEngine.DT;
    }

    /// <summary>
    /// Stays true once finishGame has run. Otherwise the run ends at the time limit, or when the
    /// last character has come and nobody is left; with no characters at all, 0 == 0 ends it on the
    /// first frame after the intro.
    /// </summary>
    public bool missionFinished =>
        finishgamecalled
        || (situationData.time_limit != -1 && gameTimer >= situationData.time_limit)
        || (heroes.Count == 0 && character_index == max_character_count && gameTimer >= 0f);

    protected override void onLateFrame()
    {
        bar_GUI.update_bars();
        update_bubbles();
        CamUtil.SetAspect();
        // Must come before the colouring below, which reads selected_spot.
        UpdateSpotChoice();
        // productIndex counts from 1 and the colorizers from 0: product 2 lights colorizer 1, and
        // -1 matches none.
        int k = selected_spot is AidBConsumerSpot cs ? cs.productIndex - 1 : -1;
        for (int i = 0; i < productMaxAmounts.Length && i < colorizer.Length; i++)
        {
            var c = colorizer[i];
            if (c == null) continue;
            // The offer under the finger gets state 2 even when its stock is gone; otherwise 3
            // marks an empty stock and 1 the rest.
            c.state = i == k ? 2 : productMaxAmounts[i] <= 0f ? 3 : 1;
        }
    }

    void RunDelayed(float dt)
    {
        // The count is read again on each turn, so an entry added by a running action is visited
        // in the same pass and loses this frame's time at once: 0.5 s added at dt 0.1 leaves 0.4.
        for (int i = 0; i < delayed.Count; i++)
        {
            var (left, act) = delayed[i];
            left -= dt;
            if (left > 0f)
            {
                // The entry is a value tuple, so the reduced time must be written back into the
                // list.
                delayed[i] = (left, act);
                continue;
            }
            // Removed before it runs, as the action may itself add to the list. Stepping i back
            // keeps the entry that moved into this place from being skipped.
            delayed.RemoveAt(i--);
            act();
        }
    }

    /// <summary>Runs an action after some seconds of game time (the counter's answers and unlocks).</summary>
    public void After(float seconds, Action act)
    {
        // Zero or less runs the action inside this call, not on the next frame.
        if (seconds <= 0f) act();
        else delayed.Add((seconds, act));
    }

    // ---- spots, persons ------------------------------------------------------------------

    public void AddSpot(AidBSpot s)
    {
        if (!spots.Contains(s)) spots.Add(s);
    }

    public void RemoveSpot(AidBSpot s) => spots.Remove(s);

    /// <summary>
    /// Has no check for doubles: add each person once, because heroExited removes one entry and a
    /// leftover would keep the run from ending before its time limit.
    /// </summary>
    public void AddHero(AidBDistributionHero h) => heroes.Add(h);

    public void heroExited(AidBDistributionHero h)
    {
        // A repeated report for the same person stops here, and so does one for somebody never
        // added.
        if (!heroes.Remove(h)) return;
        if (playing_hero != h) return;
        playing_hero = null;
        // Reached only when the person being served leaves, so another person's exit does not undo
        // a registration in progress.
        foreach (var k in _koofa)
            if (k != null) k.register = false;
    }

    /// <summary>The next scripted character and its model; none when all have come or the template is unknown.</summary>
    public SceneObject? generate_character(out CharacterData? _cd)
    {
        var list = Characters;
        if (character_index >= list.Count)
        {
            _cd = null;
            return null;
        }
        // The index moves on before the model is made, so a character without a template is used
        // up and not tried again. _cd is then set although the result is null.
        _cd = list[character_index++];
        var gen = CharacterGenerator.instance;
        if (gen == null)
        {
            Log.Error("AidBDistributionGame: no character generator; the character leaves at once");
            return null;
        }
        var m = gen.generate_character(_cd.actor_name);
        if (m == null) Log.Error($"AidBDistributionGame: no character template \"{_cd.actor_name}\"; that character is skipped");
        return m;
    }

    // ---- bubbles -------------------------------------------------------------------------

    public SpeechBubble_v2? cb(SpeechBubble_v2.Descriptor desc, string t)
    {
        // No bubble is made while a person is held, so callers must expect null.
        if (grabbedHero != null) return null;
        var b = SpeechBubble_v2.create(desc, t, InGameGUI, false);
        if (b != null) sb.Add(b);
        return b;
    }

    public SpeechBubble_v2? createBubble(SpeechBubble_v2.Descriptor desc, string t, float delay)
    {
        // Only a delay of 0 can hand the bubble back. A delayed one is made later through cb,
        // which checks then, not now, whether somebody is held.
        if (delay == 0f) return cb(desc, t);
        After(delay, () => cb(desc, t));
        return null;
    }

    public void kill_bubbles()
    {
        // Bubbles that are already destroyed may still be listed until update_bubbles runs, hence
        // the test.
        foreach (var b in sb)
            if (b != null && !b.IsDestroyed) b.Kill();
        sb.Clear();
    }

    public void update_bubbles() => sb.RemoveAll(b => b == null || b.IsDestroyed || b.Killed);

    /// <summary>A bubble over a character's head: the counter's answers and the person's lines.</summary>
    public static SpeechBubble_v2.Descriptor Bubble(SceneObject? head, Vec3 offset, float timeout, float? angle = null) => new()
    {
        followObject = head,
        followWorldSpaceOffset = offset,
        timeout = timeout,
        fade_out_time = 0.5f,
        autoAngle = angle == null,
        angle = angle ?? 0f,
    };

    // ---- gauges --------------------------------------------------------------------------

    public void initSliders(float total) { initHappySlider(total); initSadSlider(total); }
    public void initHappySlider(float total) => InitGauge(happySlider, total);
    public void initSadSlider(float total) => InitGauge(sadSlider, total);
    public void setSliders(float satisfied, float unsatisfied) { setHappySlider(satisfied); setSadSlider(unsatisfied); }
    /// <summary>
    /// Passes on only a changed value, so repeated calls with the same number do nothing.
    /// </summary>
    public void setHappySlider(float v) { if (happySlider != null && happySlider.value != v) happySlider.setValueShowDifference(v, true); }
    public void setSadSlider(float v) { if (sadSlider != null && sadSlider.value != v) sadSlider.setValueShowDifference(v, true); }

    static void InitGauge(ShoppingCartSlider? s, float total)
    {
        if (s == null) return;
        s.maxValue = total;
        s.setValueInstant(0f);
    }

    // ---- the end -------------------------------------------------------------------------

    static readonly OVResource.Type[] PillarTypes = { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets };
    /// <summary>
    /// Looked up by the enum value of the pillar type, so the order must follow OVResource.Type.
    /// </summary>
    static readonly string[] RewardBars = { "Planet Bar/Icon", "Manpower Bar/Icon", "Assets Bar/Icon" };

    /// <summary>The bar icon a flying reward of that pillar lands on, in whatever scene is loaded.</summary>
    public static SceneObject? getRewardElement(OVResource.Type type)
    {
        // The type pattern ends before &&, so the index check applies to all three pillar types;
        // any other type gives null.
        int i = (int)type;
        return type is OVResource.Type.Planet or OVResource.Type.Manpower or OVResource.Type.Assets && (uint)i < (uint)RewardBars.Length
            ? SceneObject.Find(RewardBars[i]) : null;
    }

    /// <summary>
    /// Takes the number written on the bar and falls back to the stored value when there is no text
    /// or it does not parse. The score thus follows what the player sees, and a changed text format
    /// can change the score.
    /// </summary>
    int ShownBar(int i)
    {
        var t = i < bar_GUI.barTexts.Count ? bar_GUI.barTexts[i] : null;
        if (t != null && OVUtil.TryParseInt(t.text, out int v)) return v;
        return i < bar_GUI.barvalues.Length ? bar_GUI.barvalues[i] : 0;
    }

    public void finishGame()
    {
        // onFrame calls this again each frame after the end, because missionFinished stays true;
        // the result must go out only once.
        if (finishgamecalled) return;
        finishgamecalled = true;
        var d = situationData;
        int a = ShownBar(0), b = ShownBar(1), c = ShownBar(2);
        // With a multiplier of 10, bars showing 3, 4 and 5 give 120.
        base_score = d.base_score_multiplier * (a + b + c);
        float L = d.time_limit != -1 ? d.time_limit : d.optimal_time;
        // Ending after 90.5 s of 120 at 200 points a second gives 29.5 * 200 = 5900; a run past
        // that time gets 0, not a deduction.
        timebonus = remainingTimeBonus * MathF.Max(0f, L - gameTimer);
        var lines = new List<KeyValuePair<string, int>> { new("Base Score", (int)base_score) };
        if (timebonus > 0f) lines.Add(new("Time Bonus", (int)timebonus));
        var bundle = new ResourceBundle(lines) { maxScore = d.max_score, ranks = d.star_score };
        // Both parts are cut to whole numbers separately, as in the score lines, so the test
        // agrees with the total those lines add up to. Below the first rank the pillars get
        // nothing.
        bool paid = (int)base_score + (int)timebonus >= d.star_score[0];
        int[] shown = { a, b, c };
        // The rewards use the same shown values as the score and are cut down: 5 at a multiplier
        // of 1.5 pays 7.
        for (int i = 0; i < 3; i++)
            bundle.pillarScores[PillarTypes[i]] = paid ? (int)(shown[i] * d.reward_multiplier) : 0;
        Log.Info($"AidBDistributionGame: run over at {gameTimer:0.0} s: {string.Join(", ", lines.Select(l => l.Key + " " + l.Value))}");
        result = bundle;
        if (GameEngine.instance != null) GameEngine.instance.missionFinished(bundle);
    }

    /// <summary>
    /// Leaving early skips the scoring: the bundle has no score lines and 0 for each pillar, but
    /// still carries the level's maximum and ranks.
    /// </summary>
    public override void AbortGame()
    {
        var bundle = new ResourceBundle(null) { maxScore = situationData.max_score, ranks = situationData.star_score };
        foreach (var t in PillarTypes) bundle.pillarScores[t] = 0;
        result = bundle;
        if (GameEngine.instance != null) GameEngine.instance.missionFinished(bundle);
    }

    /// <summary>
    /// Static values outlive a single game, so they are put back to their starting values here.
    /// </summary>
    internal static new void ResetStatics()
    {
        instance = null;
        ss = 3f;
    }
}
