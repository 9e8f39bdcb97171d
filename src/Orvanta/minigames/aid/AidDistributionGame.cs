/*
 * Runs one level of the aid or recycling game, from the first arrival to the payout. onCreate
 * loads the level and prepares the counters, onStart places the scenery and shuffles the needs,
 * and CameraIntroFinished sets gameTimer to 0, which opens both spawning and the clock in onFrame.
 * People report back through AddHero, GetNeed, appendRewardValue and heroExited, and those calls
 * build the sums that calcScore and finishGame read. Once missionFinished holds, finishGame scores
 * the run a single time and hands a ResourceBundle to the engine. Persons reach the running game
 * through the static instance.
 */
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Aid game A: people arrive along queues and the player drags them by the head to registration,
/// to the product counters and out through an exit. Met need units pay into the pillar counters;
/// the run ends at the level's time limit or when everybody has come and gone. With
/// <see cref="RecycleGame"/> set the same controller runs the recycling game.
/// </summary>
public partial class AidDistributionGame : Minigame
{
    public const string AidSheet = "Config/Aid_Game";
    public const string RecycleSheet = "Config/Recycle_Game";
    /// <summary>
    /// Far below zero on purpose: the tests for gameTimer &gt;= 0 keep spawning and the clock shut
    /// until CameraIntroFinished sets the timer to 0.
    /// </summary>
    const float NotStarted = -100000f;

    public static new AidDistributionGame? instance;
    /// <summary>Side of a marker-less spot's catch square, for the debug outlines.</summary>
    public static float ss = 3f;

    /// <summary>One unit each of products a and b; (m, 0) one of m, (a, a) two of a, (0, 0) nothing: a suspicious person.</summary>
    public struct Need
    {
        /// <summary>
        /// Product numbers count from 1, and 0 stands for no product. GetNeed therefore writes to
        /// index a - 1 and skips a 0.
        /// </summary>
        public int a;
        public int b;
        public Need(int a, int b) { this.a = a; this.b = b; }
        public override readonly string ToString() => $"({a}, {b})";
    }

    /// <summary>The reward of one met unit of a product, per pillar.</summary>
    public class NeedRewardValues
    {
        public Dictionary<OVResource.Type, int> values = new();

        /// <summary>
        /// Builds a new object and leaves both operands as they were. A type found on one side only
        /// is kept: {Planet 2} + {Planet 1, Assets 3} gives {Planet 3, Assets 3}.
        /// </summary>
        public static NeedRewardValues operator +(NeedRewardValues x, NeedRewardValues y)
        {
            var r = new NeedRewardValues();
            foreach (var (k, v) in x.values) r.values[k] = v;
            foreach (var (k, v) in y.values) r.values[k] = r.values.TryGetValue(k, out int have) ? have + v : v;
            return r;
        }
    }

    /// <summary>One level of the sheet.</summary>
    public class SituationData
    {
        /// <summary>
        /// Row i belongs to queue[i] of the scene. onStart and NextUsedQueue pass over a row whose
        /// needed is false.
        /// </summary>
        public class cQueueParams
        {
            public bool needed;
            public float start_time;
            public int start_character_count;
        }

        public List<cQueueParams> queueParams = new();
        /// <summary>
        /// Handed out front to back by character_id, which answers "professor" once the list is
        /// used up.
        /// </summary>
        public List<string> character_list = new();
        public float next_character_time = 15f;
        /// <summary>
        /// In units of gameTimer; -1 means no limit, and the time bonus is then measured against
        /// optimal_time.
        /// </summary>
        public int time_limit = -1;
        public int optimal_time = 120;
        public string background = "Desert";
        public string light = "All";
        public List<int> available_registration_slots = new();
        public List<int> available_waiting_slots = new();
        public List<int> available_security_slots = new();
        /// <summary>
        /// List i holds the counter slots of product i + 1, which is why isSlotNeeded admits
        /// product numbers 1 to 6 only. Slot 0 in a list also makes InitStockDisplays hide that
        /// product's stock number.
        /// </summary>
        public List<int>[] available_resource_slots = { new(), new(), new(), new(), new(), new() };
        public int start_cutscene_chapter_index = 1;
        public int start_cutscene_dialog_index = 1;
        public string start_cutscene_talker = "professor";
        /// <summary>
        /// Entry 0 doubles as the pay threshold in finishGame, so the array needs at least one
        /// entry.
        /// </summary>
        public int[] star_score = { 0, 1, 2 };
        public int base_score_multiplier;
        public int max_score = 4;
        /// <summary>
        /// Smallest base score at which the time and resource bonuses count at all.
        /// </summary>
        public int bonus_limit = 1;
        public float reward_multiplier = 2f;
        /// <summary>
        /// Counted down during play as overlays appear, so the level data is changed by the run.
        /// </summary>
        public int smog_count;
        public float smog_time_min = 1f;
        public float smog_time_max = 2f;
    }

    // ---- tuning --------------------------------------------------------------------------

    public bool RecycleGame;
    public float characterSizeMultiplier = 1f;
    public float fastForwardGameSpeed = 4f;
    /// <summary>
    /// Recycling only: the number of unmet units that makes the sad gauge run through once and
    /// raises HalszamGUI by one. It is used as a divisor, so it must not be 0.
    /// </summary>
    public float halValtoSzam = 5f;
    public float satisfiedBonus = 100f;
    public float unsatisfiedMalus = 150f;
    public float remainingResourceBonus = 200f;
    public float remainingTimeBonus = 200f;
    public Vec3 guiPosOffsetLeft, guiPosOffsetRight, guiPosOffsetUp, guiPosOffsetDown;
    public float slotSize = 3f;
    public float characterRadius = 1f;
    /// <summary>
    /// Passed by ref into the drag code of the held person, so it can change during a drag and is
    /// not a fixed setting.
    /// </summary>
    public float followRate = 1f;
    public float followRateIncSpeed = 2f;
    public float maxPullDistance = 2f;
    public float consumeSpeed = 0.1f;
    /// <summary>
    /// Stock per product, index 0 being product 1. The same numbers drive the displays, the red
    /// marking of empty items and, for the first three, the resource bonus.
    /// </summary>
    public float[] productMaxAmounts = { 10000f, 10000f, 10000f, 10000f };
    public ColorF selected_slot_color = new(0f, 1f, 0f, 1f);
    public float grab_height = 1.5f;

    // ---- scene references ----------------------------------------------------------------

    public ObjectTemplate? heroPrefab;
    public List<AidQueue?> queue = new();
    public List<ObjectTemplate?> settingPrefabs = new();
    public List<ObjectTemplate?> lightingPrefabs = new();
    public SceneObject? planetRewardElement;
    public SceneObject? manpowerRewardElement;
    public SceneObject? assetsRewardElement;
    public SceneObject? smileyGUI;
    public SceneObject? InGameGUI;
    public StateAnimator? canvasAnimator;
    public UiCanvasScaler? canvasScaler;
    public ShoppingCartSlider? happySlider;
    public ShoppingCartSlider? sadSlider;
    public UiText? HalszamGUI;
    public UiText?[] productAmountDisplay = new UiText?[4];
    public ObjectTemplate? batyu_prefab;
    public SceneObject? Garbage;
    public SceneObject? GarbageFolder;
    public UiImage? ff_villogo;
    /// <summary>The camera of the game's own scene; the main camera when none is set.</summary>
    public SceneCamera? gameCamera;

    // ---- run state -----------------------------------------------------------------------

    [NonSerialized] public SituationData situationData = new();
    [NonSerialized] public List<Need> needs = new();
    [NonSerialized] public List<NeedRewardValues> needRewardValues = new();
    [NonSerialized] public List<string> resourcetypes = new();
    /// <summary>
    /// Upper end of the happy gauge, and of the sad gauge too in the aid game.
    /// </summary>
    [NonSerialized] public int needcount;
    /// <summary>
    /// Counts the people added so far and is not a position in needs. Spawning stops, and the run
    /// may end, when it reaches needs.Count.
    /// </summary>
    [NonSerialized] public int needindex;
    /// <summary>
    /// Counts the needs handed out. It runs apart from needindex because people get a need at
    /// registration and not on arrival.
    /// </summary>
    [NonSerialized] public int needindex2;
    [NonSerialized] public int needstartindex;
    [NonSerialized] public float queuetimer;
    [NonSerialized] public int queueindex;
    [NonSerialized] public float gameTimer = NotStarted;
    [NonSerialized] public List<AidDistributionHero> heroes = new();
    [NonSerialized] public List<AidSpot> spots = new();
    [NonSerialized] public Pathfinder pf = new();
    [NonSerialized] public AidResourceColorizer?[] colorizer = new AidResourceColorizer?[4];
    [NonSerialized] public float sumsatisfied;
    /// <summary>
    /// Met need units of the people who have left, not a percentage; the base score is a multiple
    /// of it.
    /// </summary>
    [NonSerialized] public float sumneedpercent;
    [NonSerialized] public float sumunsatisfied;
    [NonSerialized] public float base_score;
    [NonSerialized] public float timebonus;
    [NonSerialized] public float resourcebonus;
    /// <summary>
    /// Latch set by finishGame and AbortGame. It makes missionFinished true for good and lets
    /// finishGame run its body only once.
    /// </summary>
    [NonSerialized] public bool finishgamecalled;
    /// <summary>
    /// Number of suspicious people around, kept by paired calls of nasty_come and nasty_leave.
    /// </summary>
    [NonSerialized] public int nastynum;
    [NonSerialized] public Dictionary<OVResource.Type, int> pillarScores = new();
    [NonSerialized] public int act_setting;
    [NonSerialized] public SceneObject? smoggame;
    /// <summary>
    /// The gameTimer value at which the next smog starts; exactly -1 means that no time has been
    /// drawn yet.
    /// </summary>
    [NonSerialized] public float smog_time = -1f;
    [NonSerialized] public string itempath = "Minigames/Aidgame/Items/";
    [NonSerialized] public string prefabpath = "Minigames/Aidgame/Prefabs/";
    [NonSerialized] public int actslot;
    [NonSerialized] public int actGarbage;
    [NonSerialized] public SceneObject? fast_forward_instance;
    [NonSerialized] public int _character_index;
    /// <summary>The bundle handed to the core at the end (kept for the tests and the log).</summary>
    [NonSerialized] public ResourceBundle? result;

    /// <summary>Products of the mode: three for aid, four for recycling.</summary>
    public int P => RecycleGame ? 4 : 3;

    public float[] ProductMaxAmounts => productMaxAmounts;
    public float GameTime => gameTimer;
    public Pathfinder PathFinder => pf;
    public string Itempath => itempath;
    public string Prefabpath => prefabpath;
    /// <summary>
    /// A disabled game camera is passed over as well as a missing one, so callers get the main
    /// camera in both cases.
    /// </summary>
    public SceneCamera? GameCamera => gameCamera != null && gameCamera.enabled ? gameCamera : SceneCamera.main;

    public override UiCanvas? canvas => InGameGUI != null ? InGameGUI.GetComponent<UiCanvas>() : null;

    public SceneObject? getGuiRoot() => InGameGUI;

    // ---- hooks ---------------------------------------------------------------------------

    protected override void onCreate()
    {
        base.onCreate();
        var node = GameEngine.minigame_generator;
        if (node != null && node.nelegyenpillar)
        {
            if (smileyGUI != null) smileyGUI.SetActive(false);
            foreach (var e in new[] { planetRewardElement, manpowerRewardElement, assetsRewardElement })
            {
                var group = e != null ? e.GetComponent<UiGroup>() : null;
                if (group != null) group.alpha = 0f;
            }
        }
        if (RecycleGame) MinigameDataPreLoader.preload_recycle_data();
        else MinigameDataPreLoader.preload_aid_data();
        // Must come before InitPillarCounters, which adds up needs and needRewardValues to find
        // the top of each slider.
        loadGameData();
        InitPillarCounters();
        instance = this;
        // The path has to be set before InitStockDisplays, which builds the template names of the
        // stock items from it.
        itempath = RecycleGame ? "Minigames/Recyclegame/Items/" : "Minigames/Aidgame/Items/";
        prefabpath = RecycleGame ? "Minigames/Recyclegame/Prefabs/" : "Minigames/Aidgame/Prefabs/";
        _playlistName = RecycleGame ? "Recycle playlist" : "AidDistribution playlist";
        InitStockDisplays();
    }

    protected override void onDestroy()
    {
        base.onDestroy();
        // Clears the reference only while it still points here, so a controller that has taken
        // over in the meantime keeps its place.
        if (instance == this) instance = null;
        GiveBackMapCamera();
    }

    protected override void onEnable()
    {
        base.onEnable();
        // People's bubbles and flying texts place themselves through the main camera.
        TakeMainCamera(gameCamera);
        spots.Clear();
        grabbedHero = null;
        fingerID = -1;
        // The input callbacks are static and outlive this object, so each one added here has its
        // removal in onDisable. Without that, a closed game would go on receiving touches.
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
        // Leaving while fast-forward is held must not leave the map fast.
        GameEngine.game_speed = 1f;
    }

    protected override void onStart()
    {
        base.onStart();
        // The number picked here selects both the scenery template and the ambience sound. An
        // unknown background name falls back to 0, the jungle.
        act_setting = situationData.background switch
        {
            "Jungle" => 0,
            "Desert" => 1,
            "Urban" => 2,
            "Random" => RandomSource.Shared.Range(0, 3),
            _ => 0,
        };
        // A scene with fewer templates than settings uses its last one: setting 2 with two
        // templates gives index 1.
        if (settingPrefabs.Count > 0) PlaceScenery(settingPrefabs[Math.Min(act_setting, settingPrefabs.Count - 1)], "background");
        if (lightingPrefabs.Count > 0)
        {
            int light = situationData.light switch
            {
                "Del" => 0,
                "Delelott" => 1,
                "Delutan" => 2,
                "Este" => 3,
                "Reggel" => 4,
                "Random" or "All" => RandomSource.Shared.Range(0, lightingPrefabs.Count),
                _ => 0,
            };
            if (light >= lightingPrefabs.Count)
            {
                Log.Warning($"AidDistributionGame: lighting \"{situationData.light}\" needs {light + 1} lighting templates, the scene has {lightingPrefabs.Count}; the last one is used");
                light = lightingPrefabs.Count - 1;
            }
            PlaceScenery(lightingPrefabs[light], "lighting");
        }
        // The needs are mixed before anybody registers, because GetNeed later reads them in
        // sequence.
        MathUtil.randomize_list(needs);
        randomize_need_list();

        // Zero makes the first person come in the first frame in which the clock is open, without
        // a wait of next_character_time.
        queuetimer = 0f;
        // Queues and rows are paired by index up to the shorter of the two lists. A missing queue
        // or an unused row is left untouched.
        for (int i = 0; i < queue.Count && i < situationData.queueParams.Count; i++)
        {
            var q = queue[i];
            var row = situationData.queueParams[i];
            if (q == null || !row.needed) continue;
            q.startherocount = row.start_character_count;
            q.startTime = row.start_time;
        }
        gameTimer = NotStarted;
        // Builds the graph that the persons' get_path searches, so it has to be done before the
        // first of them starts walking.
        pf.generate_graph();
        string[] ambience = { "AidGame/Jungle", "AidGame/Desert", "AidGame/Urban" };
        // The cast to uint covers both ends of the range in one test, as a negative number turns
        // into a huge one and fails it.
        if ((uint)act_setting < (uint)ambience.Length) SoundService.Play(ambience[act_setting]);

        if (RecycleGame)
        {
            // In recycling the gauges have different ranges: the happy one runs to the level's
            // need units, the sad one only to halValtoSzam, because it starts over after that many
            // unmet units.
            initHappySlider(needcount);
            initSadSlider(halValtoSzam);
        }
        else initSliders(needcount);
        // The start cutscene plays the level's dialog, or goes when the level names none.
        var step = _start_cutscene_dialog;
        if (step != null && !step.SetUpStartDialog(situationData.start_cutscene_chapter_index, situationData.start_cutscene_dialog_index, situationData.start_cutscene_talker))
        {
            start_cutscene = null;
            _start_cutscene_dialog = null;
        }
        Log.Info($"AidDistributionGame: {situationID} starts: {needs.Count} people, {needcount} need units, time limit {situationData.time_limit} s");
    }

    /// <summary>The scene's camera intro has ended: the run starts.</summary>
    public void CameraIntroFinished()
    {
        // A second call is ignored; otherwise the clock would jump back to 0 in the middle of a
        // run.
        if (gameTimer >= 0f) return;
        gameTimer = 0f;
        if (canvasAnimator != null) canvasAnimator.SetTrigger("Show");
    }

    // ---- frame ---------------------------------------------------------------------------

    protected override void onFrame()
    {
        base.onFrame();
        for (int i = 0; i < productAmountDisplay.Length && i < P; i++)
        {
            var t = productAmountDisplay[i];
            if (t == null) continue;
            // The cast cuts the fraction off, so a stock of 2.9 shows as 2.
            t.text = ((int)productMaxAmounts[i]).ToString(CultureInfo.CurrentCulture);
            if (productMaxAmounts[i] == 0f) t.color = new ColorF(1f, 0f, 0f, t.color.a);
        }
        // needindex grows in AddHero, so people stop coming once as many have been added as the
        // level has needs.
        if (gameTimer >= 0f && needindex < needs.Count)
        {
            queuetimer -= GameEngine.DT;
            if (queuetimer <= 0f)
            {
                var q = queueindex < queue.Count ? queue[queueindex] : null;
                if (q != null) q.createNewHero();
                else Log.Error($"AidDistributionGame: no queue {queueindex} to spawn from");
                // The turn passes on and the timer restarts even when the queue was missing, so
                // one bad entry neither blocks the others nor logs an error in each frame.
                queueindex = NextUsedQueue(queueindex);
                queuetimer = situationData.next_character_time;
            }
        }
        // The clock stands still during the start cutscene and stops for good when the run is
        // over. finishGame may be called in each later frame, since it returns at once after the
        // first time.
        if (missionFinished) finishGame();
        else if (gameTimer >= 0f && !start_cutscene_running) gameTimer += GameEngine.DT;
        if (canvasScaler != null && canvasScaler.matchWidthOrHeight < 1f) canvasScaler.matchWidthOrHeight = 1f;
    }

    // The next queue whose row is used, cyclically; a bounded search, since a level without a
    // used row would otherwise search forever.
    int NextUsedQueue(int from)
    {
        int n = queue.Count;
        // Starts one past the current queue and reaches the current one last, so a single used
        // queue is chosen again and again. With three queues of which 0 and 2 are used, 0 leads to
        // 2 and 2 leads to 0. With no queues the loop does not run, which also avoids a remainder
        // by 0.
        for (int step = 1; step <= n; step++)
        {
            int i = (from + step) % n;
            if (i < situationData.queueParams.Count && situationData.queueParams[i].needed) return i;
        }
        Log.Once(LogLevel.Error, "AidDistributionGame.noqueue", "AidDistributionGame: the level uses no queue of the scene; everybody comes from queue 0");
        return 0;
    }

    protected override void onLateFrame()
    {
        if (ff_villogo != null)
        {
            var c = ff_villogo.color;
            // The sine is moved from -1..1 to 0..1, so the fast-forward image pulses about once
            // per 1.05 of gameTimer. At normal speed the alpha is 0 and the image is invisible.
            ff_villogo.color = c.WithAlpha(GameEngine.game_speed > 1f ? (MathF.Sin(gameTimer * 6f) + 1f) * 0.5f : 0f);
        }
        // No new time is drawn while an overlay is up, so smogs of one level do not overlap.
        if (situationData.smog_count > 0 && smoggame == null)
        {
            if (smog_time == -1f)
                smog_time = situationData.smog_time_min + gameTimer + (situationData.smog_time_max - situationData.smog_time_min) * RandomSource.Shared.Range(0f, 1f);
            else if (smog_time < gameTimer)
            {
                var template = AssetLibrary.LoadTemplate("Prefabs/Smog/SmogGame");
                if (template != null) smoggame = template.Instantiate(transform, true);
                else Log.Once(LogLevel.Warning, "AidDistributionGame.smog", "AidDistributionGame: the smog overlay is not built yet; the level's smog is skipped");
                // Runs with or without a template. A missing overlay thus uses up the level's smog
                // count and is not tried for ever.
                smog_time = -1f;
                situationData.smog_count--;
            }
        }
        CamUtil.SetAspect();
        UpdateSpotHighlight();

        // Changes the 1-based product number to an array index; -1 matches no index and so marks
        // nothing green.
        int chosen = selected_spot is AidConsumerSpot cs ? cs.productIndex - 1 : -1;
        for (int i = 0; i < colorizer.Length; i++)
        {
            var col = colorizer[i];
            if (col == null) continue;
            // Green is tested before red, so an empty product still shows as chosen while its
            // counter is selected.
            if (i == chosen) col.switch_green();
            else if (productMaxAmounts[i] <= 0f) col.switch_red();
            else col.switch_normal();
        }
        if (RecycleGame)
        {
            setHappySlider(sumsatisfied);
            // The gauge shows what is left of the current group of unmet units. With groups of 5
            // and 7 unmet units the remainder is 2 and the gauge stands at 3; at an exact multiple
            // it is full again.
            float rest = sumunsatisfied % halValtoSzam;
            // The remainder takes the sign of the sum in C#, so a negative sum is lifted into the
            // range: -2 becomes 3.
            if (rest < 0f) rest += halValtoSzam;
            setSadSlider(halValtoSzam - rest);
            // Counts the complete groups only: 7 unmet units in groups of 5 show 1.
            if (HalszamGUI != null) HalszamGUI.text = ((int)(sumunsatisfied / halValtoSzam)).ToString(CultureInfo.CurrentCulture);
        }
        else setSliders(sumsatisfied, sumunsatisfied);
    }

    // ---- fast forward --------------------------------------------------------------------

    public void on_ff_down()
    {
        GameEngine.game_speed = fastForwardGameSpeed;
        var engine = GameEngine.instance;
        if (engine != null && engine.fast_forward_prefab != null && fast_forward_instance == null)
            fast_forward_instance = engine.fast_forward_prefab.Instantiate(transform, true);
    }

    public void on_dd_up()
    {
        GameEngine.game_speed = 1f;
        if (fast_forward_instance != null) Destroy(fast_forward_instance);
        // Cleared straight away, so that the next press creates a new overlay and does not take
        // the destroyed one for a live one.
        fast_forward_instance = null;
    }

    // ---- spots, persons, needs -----------------------------------------------------------

    public void AddSpot(AidSpot s)
    {
        // A spot is entered once at most, because RemoveSpot takes out a single entry and a
        // duplicate would stay behind.
        if (!spots.Contains(s)) spots.Add(s);
    }

    public void RemoveSpot(AidSpot s) => spots.Remove(s);

    /// <summary>
    /// Tells whether the level uses a spot, by looking up its index in the list for its type. Types
    /// without a list count as used; a consume spot with a product number outside 1 to 6 does not.
    /// </summary>
    public bool isSlotNeeded(AidSpot s) => s.Type switch
    {
        AidSpot.eType.distributor => situationData.available_registration_slots.Contains(s.index),
        AidSpot.eType.waiting => situationData.available_waiting_slots.Contains(s.index),
        AidSpot.eType.dangerous => situationData.available_security_slots.Contains(s.index),
        AidSpot.eType.consume => s is AidConsumerSpot c && c.productIndex >= 1 && c.productIndex <= 6
                                 && situationData.available_resource_slots[c.productIndex - 1].Contains(s.index),
        _ => true,
    };

    /// <summary>
    /// Each call uses up one id. A person asks for it in onEnable, so enabling the same person
    /// again takes the next id of the list.
    /// </summary>
    public string character_id()
    {
        if (_character_index < situationData.character_list.Count) return situationData.character_list[_character_index++];
        return "professor";
    }

    /// <summary>
    /// Keeps two counts: heroes holds who is present, while needindex holds how many have come and
    /// does not fall when someone leaves.
    /// </summary>
    public void AddHero(AidDistributionHero h)
    {
        heroes.Add(h);
        needindex++;
    }

    /// <summary>Hands the person the next need: registration order, from a random start, wrapping round.</summary>
    public void GetNeed(AidDistributionHero h)
    {
        // With no needs in the level the person's amounts stay 0, which makes it count as Nasty.
        if (needs.Count == 0) return;
        // With five needs and start 3, the handouts read the entries 3, 4, 0, 1, 2.
        var n = needs[(needindex2 + needstartindex) % needs.Count];
        // Amounts are added and not set, so (1, 1) gives two units of product 1. A second call for
        // the same person would pile another need on top.
        if (n.a >= 1) h.NeededAmounts[n.a - 1] += 1f;
        if (n.b >= 1) h.NeededAmounts[n.b - 1] += 1f;
        needindex2++;
    }

    public void heroExited(AidDistributionHero h)
    {
        // Only a person still in the list is counted, so a repeated call or one for a person who
        // was never added leaves the sums alone.
        if (!heroes.Remove(h)) return;
        // Someone who leaves unregistered gets a need now, so that its units enter the sum of
        // unmet ones.
        if (!h.Distributed) GetNeed(h);
        for (int k = 0; k < 4; k++)
        {
            float n = h.NeededAmounts[k], u = h.ConsumedAmounts[k];
            if (n <= 0f) continue;
            // What was consumed beyond the need earns nothing: need 2 and consumed 1.5 adds 1.5
            // here and 0.5 to the unmet sum, while need 1 and consumed 1.2 adds 1 and 0.
            sumneedpercent += MathF.Min(u, n);
            sumunsatisfied += MathF.Max(n - u, 0f);
        }
    }

    public void nasty_come()
    {
        // Displays are refreshed only on the step from 0 to 1, and in nasty_leave only from 1 to
        // 0, as NastyAround does not change in between.
        if (nastynum++ == 0) RefreshDisplays();
    }

    public void nasty_leave()
    {
        if (nastynum-- == 1) RefreshDisplays();
    }

    public bool NastyAround => nastynum > 0;

    void RefreshDisplays()
    {
        foreach (var h in heroes)
        {
            var d = h != null ? h.DisplayObject : null;
            if (d != null) d.setMainImage();
        }
    }

    // ---- recycling garbage ---------------------------------------------------------------

    public RecycleGarbageSlot? generate_garbage_slot()
    {
        if (Garbage == null || Garbage.transform.childCount == 0)
        {
            Log.Warning($"AidDistributionGame: {Path} has no garbage places; the person gets no garbage spot");
            return null;
        }
        var place = Garbage.transform.GetChild(actslot % Garbage.transform.childCount);
        actslot = (actslot + 1) % Garbage.transform.childCount;
        var o = new SceneObject("Garbage Drop Slot", place);
        return o.AddComponent<RecycleGarbageSlot>();
    }

    /// <summary>
    /// Switches on the children of the folder one by one in their order; after the last one further
    /// calls do nothing.
    /// </summary>
    public void show_garbage()
    {
        if (GarbageFolder == null || actGarbage >= GarbageFolder.transform.childCount) return;
        GarbageFolder.transform.GetChild(actGarbage).sceneObject.SetActive(true);
        actGarbage++;
    }

    // ---- pillar counters -----------------------------------------------------------------

    public SceneObject? getRewardElement(OVResource.Type t) => t switch
    {
        OVResource.Type.Planet => planetRewardElement,
        OVResource.Type.Manpower => manpowerRewardElement,
        OVResource.Type.Assets => assetsRewardElement,
        _ => null,
    };

    /// <summary>
    /// The types that have a counter on screen. Totals, scores and the final bundle are built from
    /// this list, so a new type also needs its case in getRewardElement.
    /// </summary>
    static readonly OVResource.Type[] PillarTypes = { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets };

    /// <summary>
    /// Sets the top of each slider to the reward for meeting all needs. With needs (1, 1) and (1,
    /// 2), where product 1 pays 2 Planet and product 2 pays 1, the Planet slider ends at 7.
    /// </summary>
    void InitPillarCounters()
    {
        var totals = PillarTypes.ToDictionary(t => t, _ => 0);
        foreach (var n in needs)
            foreach (int p in new[] { n.a, n.b })
            {
                // Leaves out the 0 of an empty half and product numbers that have no reward row.
                if (p < 1 || p > needRewardValues.Count) continue;
                foreach (var (t, v) in needRewardValues[p - 1].values)
                    if (totals.ContainsKey(t)) totals[t] += v;
            }
        foreach (var t in PillarTypes)
        {
            // Done before the slider test, so the score starts at 0 even in a scene without that
            // counter.
            pillarScores[t] = 0;
            var e = getRewardElement(t);
            var slider = e != null ? e.GetComponentInChildren<UiSlider>() : null;
            if (slider == null) continue;
            slider.minValue = 0f;
            slider.maxValue = totals[t];
            slider.value = 0f;
        }
    }

    /// <summary>
    /// Called when a reward icon thrown by a person is credited. The score is stored before any
    /// display is looked up, because finishGame pays from pillarScores whether or not the counter
    /// exists.
    /// </summary>
    public void appendRewardValue(OVResource.Type t, int value)
    {
        pillarScores[t] = (pillarScores.TryGetValue(t, out int have) ? have : 0) + value;
        var e = getRewardElement(t);
        if (e == null) return;
        var text = e.transform.Find("Text")?.sceneObject.GetComponent<UiText>();
        if (text != null) text.text = pillarScores[t].ToString(CultureInfo.CurrentCulture);
        var slider = e.GetComponentInChildren<UiSlider>();
        if (slider != null) slider.value = pillarScores[t];
    }

    void InitStockDisplays()
    {
        for (int i = 0; i < 4 && i < productAmountDisplay.Length; i++)
        {
            var display = productAmountDisplay[i];
            if (display == null) continue;
            // A display beyond the level's products has no type name to show.
            if (i >= resourcetypes.Count || i >= P)
            {
                display.sceneObject.SetActive(false);
                continue;
            }
            display.text = ((int)productMaxAmounts[i]).ToString(CultureInfo.CurrentCulture);
            if (situationData.available_resource_slots[i].Contains(0))
            {
                display.sceneObject.SetActive(false);
                continue;
            }
            // The stock item is optional content: a missing one is not worth a warning at every start.
            string path = itempath + resourcetypes[i] + "s";
            if (!AssetLibrary.Exists(path, AssetLibrary.TemplateExtensions)) continue;
            var template = AssetLibrary.LoadTemplate(path);
            if (template == null) continue;
            var item = template.Instantiate(display.transform.parent, true);
            item.transform.localPosition = Vec3.zero;
            var c = item.AddComponent<AidResourceColorizer>();
            c.obj = item.GetComponentInChildren<RenderComponent>();
            // Stays null for a product whose item was not built, and onLateFrame skips such
            // entries.
            colorizer[i] = c;
        }
    }

    // ---- gauges --------------------------------------------------------------------------

    public void initSliders(float total) => Init(happySlider, total, also: sadSlider);
    public void initHappySlider(float total) => Init(happySlider, total);
    public void initSadSlider(float total) => Init(sadSlider, total);

    static void Init(ShoppingCartSlider? s, float total, ShoppingCartSlider? also = null)
    {
        foreach (var g in new[] { s, also })
        {
            if (g == null) continue;
            g.maxValue = total;
            g.setValueInstant(0f);
        }
    }

    public void setSliders(float satisfied, float unsatisfied)
    {
        Set(happySlider, satisfied);
        Set(sadSlider, unsatisfied);
    }

    public void setHappySlider(float v) => Set(happySlider, v);
    public void setSadSlider(float v) => Set(sadSlider, v);

    static void Set(ShoppingCartSlider? s, float v)
    {
        // onLateFrame sends the values in each frame, so an unchanged value is dropped here and
        // the change animation starts only for a real difference.
        if (s != null && s.value != v) s.setValueShowDifference(v, true);
    }

    // ---- the end -------------------------------------------------------------------------

    public bool missionFinished =>
        finishgamecalled
        || (situationData.time_limit != -1 && gameTimer >= situationData.time_limit)
        || (heroes.Count == 0 && needindex >= needs.Count);

    public void calcScore()
    {
        var d = situationData;
        // Reaching the limit exactly already counts as timed out, even if the last person leaves
        // in the same frame.
        bool timedOut = d.time_limit != -1 && gameTimer >= d.time_limit;
        // Sorting keeps what was sorted when the time runs out: only the time bonus is gone.
        if (timedOut && RecycleGame)
        {
            base_score = satisfiedBonus * sumneedpercent * d.base_score_multiplier;
            timebonus = resourcebonus = 0f;
            return;
        }
        if (timedOut)
        {
            base_score = timebonus = resourcebonus = 0f;
            return;
        }
        // With the default bonus of 100, 6 met units and a level multiplier of 2 give 1200.
        base_score = satisfiedBonus * sumneedpercent * d.base_score_multiplier;
        float T = d.time_limit != -1 ? d.time_limit : d.optimal_time;
        // Never negative: against a time of 120, a run of 90.5 s earns 200 * 29.5 = 5900, and one
        // of 130 s earns 0.
        timebonus = remainingTimeBonus * MathF.Max(T - gameTimer, 0f);
        resourcebonus = (productMaxAmounts[0] + productMaxAmounts[1] + productMaxAmounts[2]) * remainingResourceBonus;
    }

    public void finishGame()
    {
        if (finishgamecalled) return;
        // Set before scoring and before the engine is told, so a call that comes back in here ends
        // at the test above.
        finishgamecalled = true;
        calcScore();
        int B = (int)base_score;
        var lines = new List<KeyValuePair<string, int>> { new("Base Score", B) };
        // Sum that decides on the payout: the base score, plus the bonuses once the base reaches
        // bonus_limit.
        int gate = B;
        if (B >= situationData.bonus_limit)
        {
            lines.Add(new("Time Bonus", (int)timebonus));
            // The recycling stock never falls, so its bonus is not shown and must not open the gate.
            gate += (int)timebonus + (RecycleGame ? 0 : (int)resourcebonus);
            if (!RecycleGame && resourcebonus > 0f) lines.Add(new("Resource Bonus", (int)resourcebonus));
        }
        var bundle = new ResourceBundle(lines) { maxScore = situationData.max_score, ranks = situationData.star_score };
        // Below the first star threshold the pillars get 0, but their entries are still written.
        // Above it a pillar score of 7 with multiplier 2 pays 14.
        bool paid = gate >= situationData.star_score[0];
        foreach (var t in PillarTypes)
            bundle.pillarScores[t] = paid ? (int)(situationData.reward_multiplier * (pillarScores.TryGetValue(t, out int v) ? v : 0)) : 0;
        Log.Info($"AidDistributionGame: run over at {gameTimer:0.0} s: {string.Join(", ", lines.Select(l => l.Key + " " + l.Value))}");
        result = bundle;
        if (GameEngine.instance != null) GameEngine.instance.missionFinished(bundle);
    }

    /// <summary>
    /// Hands over a bundle without score lines and with 0 for each pillar. Setting the latch keeps
    /// onFrame from scoring the aborted run afterwards.
    /// </summary>
    public override void AbortGame()
    {
        var bundle = new ResourceBundle(null) { maxScore = situationData.max_score, ranks = situationData.star_score };
        foreach (var t in PillarTypes) bundle.pillarScores[t] = 0;
        finishgamecalled = true;
        result = bundle;
        if (GameEngine.instance != null) GameEngine.instance.missionFinished(bundle);
    }

    /// <summary>
    /// Static fields outlive a scene, so they are put back to their starting values here.
    /// </summary>
    internal static new void ResetStatics()
    {
        instance = null;
        ss = 3f;
    }
}
