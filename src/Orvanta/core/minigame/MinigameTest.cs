using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A minigame node of the chapter map: a token stone with a star display. A tap opens the
/// briefing; the finished run comes back through <see cref="SetRank"/>.
/// </summary>
public class MinigameTest : SceneComponent
{
    /// <summary>The node's kind; also the index into the table of minigame scene names.</summary>
    public enum Type
    {
        Aid = 0,
        Aidb = 1,
        Recycle = 2,
        Recycleb = 3,
        Calendar = 4,
        Rescue = 5,
        Shopping = 6,
        Trivia = 7,
    }

    public const string tokenunlockedstr = "MAP/New_objects/token_unlocked";
    public const string tokenunlockedstr_completed = "MAP/New_objects/token_unlocked_green";
    public const string tokenunlockedstr_grind = "MAP/New_objects/token_unlocked_red";

    /// <summary>Every enabled node of the map.</summary>
    public static List<MinigameTest> minigame_list = new();

    public ObjectTemplate? eval_dialog_prefab;

    /// <summary>The first node of its kind: its minigame always shows the first-time tutorial.</summary>
    public bool first_of_its_type;
    public bool nelegyenpillar;
    public bool start_sdg;
    public bool start_resource_collect;
    public bool start_level_display;
    public bool start_pillar_display;
    public bool start_superpower_display;
    public bool facebook_offer_screen;
    public bool recruit_window;
    public bool rate_us_screen;
    public bool shop_screen;
    public bool kimarad;
    public int play_count;
    public string idle_text = "MIERT HAGYTAL EL?";
    public int tryharder;
    public Type type;
    public SceneObject? CutsceneOnLeave;
    public Chapter? chapter;
    public string situationID = "s1";
    public SceneObject? tokenStone;
    public bool locked;
    public UiSlider? star;
    public int _index = -1;
    public SceneTransform? dialog_direction;
    /// <summary>The story character of this node, which registers itself at its start.</summary>
    [NonSerialized] public StoryActor? story_actor;
    public SceneObject? prev_minigame_cutscene;
    public List<MinigameTest?> next_minigames = new();
    public List<Spline?> spline_to_next = new();
    public List<SceneObject?> visual_path_to_next = new();
    [NonSerialized] public game_data? gameData;
    public int rank;
    public int superpower_price = 1;

    [NonSerialized] TapRecognizer? tapRecognizer;

    public int PlayCount => play_count;
    public int TryHarder => tryharder;
    public int Rank => rank;

    public int index
    {
        get => _index;
        set => _index = value;
    }

    public SceneTransform? dd => dialog_direction;

    public SceneObject? PrevMinigameCutscene
    {
        get => prev_minigame_cutscene;
        set => prev_minigame_cutscene = value;
    }

    /// <summary>The minigame scene of the node's kind.</summary>
    public string scene_name => SceneNameOf(type);

    public static string SceneNameOf(Type t) => t switch
    {
        Type.Aid => "aiddistributionminigame",
        Type.Aidb => "aid_b_minigame",
        Type.Recycle => "recycle_minigame",
        Type.Recycleb => "recycle_b2_minigame",
        Type.Calendar => "calendargame_b",
        Type.Rescue => "rescuegame",
        Type.Shopping => "shoppingcartgame",
        Type.Trivia => "triviagame",
        _ => "rescuegame",
    };

    bool IsGoalsTrivia => GameEngine.instance != null && GameEngine.instance.SDG_TriviaGame == this;

    // ---- hooks ---------------------------------------------------------------------------

    protected override void onCreate()
    {
        if (chapter == null && transform.parent != null)
            chapter = transform.parent.GetComponent<Chapter>();
    }

    protected override void onEnable()
    {
        tapRecognizer = GetComponent<TapRecognizer>();
        if (tapRecognizer != null) tapRecognizer.Tapped += OnTapped;
        minigame_list.Add(this);
    }

    protected override void onDisable()
    {
        if (tapRecognizer != null) tapRecognizer.Tapped -= OnTapped;
        tapRecognizer = null;
        minigame_list.Remove(this);
    }

    protected override void onStart()
    {
        var engine = GameEngine.instance;
        if (engine != null && !IsGoalsTrivia)
        {
            int k = (int)type;
            var original = k >= 0 && k < engine.minigameObjectList.Count ? engine.minigameObjectList[k] : null;
            if (original == null)
            {
                Log.Warning($"MinigameTest: no map object for kind {type} ({sceneObject.name})");
            }
            else
            {
                var obj = SceneObject.Clone(original, transform, false);
                obj.transform.localPosition = engine.minigameObjectOffset;
                obj.transform.eulerAngles = Vec3.zero;
                float s = engine.minigameObjectScale;
                obj.transform.localScale = new Vec3(s, s, s);
            }
        }

        dialog_direction = transform.Find("Character_Rotator");

        // Nodes already open replay their first-unlock effects at every start of the map.
        if (!locked)
        {
            locked = true;
            unlock();
        }

        foreach (var v in visual_path_to_next)
            if (v != null) v.SetActive(rank > 0);
    }

    protected override void onFrame() { }

    // ---- tap and launch ------------------------------------------------------------------

    public void OnTapped(object? sender, EventArgs? arguments)
    {
        // A tap during a cutscene is the cutscene's: it skips a step there.
        if (InputHelper.isOverGui(false) || GameEngine.paused || Cutscene.cutscene_running) return;
        var engine = GameEngine.instance;
        if (engine != null && engine._isDialogActive) return;
        StartGame();
    }

    /// <summary>What a tap does: records the node and opens its briefing.</summary>
    public void StartGame()
    {
        var engine = GameEngine.instance;
        if (engine == null)
        {
            Log.Warning($"MinigameTest: no world-map core to start {sceneObject.name}");
            return;
        }
        engine.setGenerator(this, situationID);

        if (chapter != null && locked)
        {
            // A locked node only makes an idle guide look cross.
            var w = chapter.walker;
            if (w != null && w.sTate == ChapterWalker.State.idle && w.mc != null)
                w.mc.start_anim(character_anim.angry, 0.2f, character_anim.idle1, true);
            return;
        }
        if (chapter != null)
        {
            if (!chapter.unlock_cutscene_played)
            {
                bool hasCutscene = chapter.unlock_cutscene != null;
                chapter.start_unlock_cutscene();
                // A chapter without an unlock cutscene opens the briefing on this same tap.
                if (hasCutscene) return;
            }
            chapter.minigame_tapped(this);
        }

        if (engine.startDialogPrefab == null)
        {
            Log.Warning("MinigameTest: no briefing window template; the node opens nothing");
            return;
        }
        var window = engine.startDialogPrefab.Instantiate();
        var msd = window.GetComponent<MinigameStartDialog>();
        if (msd != null) msd.init(this);
        else Log.Warning("MinigameTest: the briefing window template has no MinigameStartDialog");
        window.SetActive(true);
    }

    /// <summary>Launches the minigame with the life price of a first play or a replay.</summary>
    public void start_minigame()
    {
        var engine = GameEngine.instance;
        if (engine == null)
        {
            Log.Warning($"MinigameTest: no world-map core to launch {sceneObject.name}");
            return;
        }
        // Broken content must not cost a life: check before paying.
        if (StartProblem() is { } problem)
        {
            Log.Error($"MinigameTest: {sceneObject.name} cannot start ({problem}); no life is spent");
            return;
        }
        engine.setGenerator(this, situationID);
        gameData = MinigameDataPreLoader.get_game_data(type, situationID);
        StartRoutine(engine.startMission(scene_name, LifePriceOf(rank, gameData)));
    }

    /// <summary>
    /// Why this node's mission cannot start now (its scene missing or broken, a quiz without
    /// questions); null when it can. Asked before any life is spent.
    /// </summary>
    public string? StartProblem()
    {
        if (SceneLoader.Problem(scene_name) is { } scene) return scene;
        if (type == Type.Trivia)
        {
            var holder = TriviaDataHolder.instance;
            if (holder == null) return "no quiz questions are loaded";
            var pack = holder.get_pack(situationID);
            if (pack == null) return $"there is no quiz pack \"{situationID}\"";
            if (pack.trivialist.Count == 0) return $"the quiz pack \"{situationID}\" has no questions";
        }
        return null;
    }

    /// <summary>Lives a start costs: the replay price once the node has a rank, else the first-play price.</summary>
    public static int LifePriceOf(int rank, game_data data) =>
        rank != 0 ? data.life_price_second_play : data.life_price_first_play;

    /// <summary>Finishes the node without playing; the superpower was already spent.</summary>
    public void solve_with_superpower()
    {
        var engine = GameEngine.instance;
        if (engine == null)
        {
            Log.Warning($"MinigameTest: no world-map core to solve {sceneObject.name}");
            return;
        }
        GameEngine.minigame_generator = this;
        gameData = MinigameDataPreLoader.get_game_data(type, situationID);
        var bundle = new ResourceBundle(new List<KeyValuePair<string, int>> { new("Base Score", 400) })
        {
            maxScore = 400,
            ranks = new[] { 100, 200, 300 },
        };
        int reward = chapter != null ? chapter.superpower_reward : 10;
        bundle.pillarScores[OVResource.Type.Planet] = reward;
        bundle.pillarScores[OVResource.Type.Manpower] = reward;
        bundle.pillarScores[OVResource.Type.Assets] = reward;
        engine.missionFinished(bundle);
        TrackingController.instance?.missionsolvedbysuperpower(this);
    }

    // ---- lock and stone ------------------------------------------------------------------

    /// <summary>Unlocks a locked node and runs its first-unlock effects.</summary>
    public void unlock()
    {
        if (!locked) return;
        locked = false;
        if (start_sdg)
        {
            if (SDGManager.instance != null) SDGManager.instance.startSDG();
            else Log.Warning("MinigameTest: no goals manager to start the goals");
        }
        if (start_resource_collect) StartResourcePickup();
        if (start_level_display)
        {
            var globe = GameEngine.instance != null ? GameEngine.instance.levelGlobe : null;
            if (globe != null) globe.SetActive(true);
        }
        if (start_pillar_display) StartBars();
        if (start_superpower_display) StartSuperpowerGUI();
        set_stone_texture();
    }

    // The managers may wake after the node: each effect retries until its manager exists.
    const float RetryDelay = 0.01f;

    public void StartBars()
    {
        var resources = ResourceManager.instance;
        var engine = GameEngine.instance;
        if (resources == null || engine == null)
        {
            CallLater(nameof(StartBars), RetryDelay);
            return;
        }
        resources.PlanetBar?.SetActive(true);
        resources.ManpowerBar?.SetActive(true);
        resources.AssetsBar?.SetActive(true);
        engine.guiBackground?.SetActive(true);
    }

    public void StartSuperpowerGUI()
    {
        var resources = ResourceManager.instance;
        if (resources == null)
        {
            CallLater(nameof(StartSuperpowerGUI), RetryDelay);
            return;
        }
        resources.SuperPowerGUI?.SetActive(true);
    }

    public void StartResourcePickup()
    {
        var pickups = PickupIconManager.instance;
        if (pickups == null)
        {
            CallLater(nameof(StartResourcePickup), RetryDelay);
            return;
        }
        pickups.ResourceStarted = true;
    }

    /// <summary>Shows the node state on the stone: plain, completed, or (launchers) still to grind.</summary>
    public void set_stone_texture()
    {
        if (locked) return;
        var renderer = tokenStone != null ? tokenStone.GetComponent<RenderComponent>() : null;
        if (renderer == null || renderer.sharedMaterial == null)
        {
            if (!IsGoalsTrivia) Log.Warning($"MinigameTest: {sceneObject.name} has no stone with a material");
            return;
        }
        string? path;
        if (this is RandomMinigameLauncher) path = rank == 0 ? tokenunlockedstr_grind : null;
        else path = rank != 0 ? tokenunlockedstr_completed : tokenunlockedstr;
        var material = renderer.material; // the stone's own copy
        if (path == null) return;
        var texture = AssetLibrary.Load<Texture>(path);
        if (texture == null) Log.Warning($"MinigameTest: stone texture \"{path}\" is missing");
        else material.mainTexture = texture;
    }

    /// <summary>Restores a rank from the save state.</summary>
    public void set_initial_rank(int r)
    {
        rank = r;
        ShowStar(r);
        set_stone_texture();
    }

    void ShowStar(int r)
    {
        if (star == null) return;
        star.sceneObject.SetActive(r != 0);
        star.value = r;
    }

    // ---- a finished run ------------------------------------------------------------------

    /// <summary>Records a finished run with the number of rank thresholds reached.</summary>
    public virtual void SetRank(int r, ResourceBundle score)
    {
        play_count += 1;
        int R = type == Type.Trivia && r >= 1 ? 3 : r;
        bool goalsTrivia = IsGoalsTrivia;
        var engine = GameEngine.instance;

        if (goalsTrivia && R >= 1)
        {
            if (SDGManager.instance != null) SDGManager.instance.sdg_completed();
            else Log.Warning("MinigameTest: no goals manager to complete the goal");
        }

        if (engine != null)
        {
            engine.MissionPlayed();
            if (R != 0) engine.MissionSucceeded();
        }
        if (R == 0)
        {
            tryharder += 1;
            LoadSave.Save();
        }
        if (engine != null)
        {
            if (type == Type.Trivia)
            {
                engine.PlayedTriviaMission += 1;
                if (R >= 1) engine.SucceededTriviaMission += 1;
            }
            else
            {
                engine.PlayedStoryMission += 1;
                if (R >= 1) engine.SucceededStoryMission += 1;
            }
        }
        TrackingController.instance?.mission_completed(this, R, score);

        int old = rank;
        if (R <= old)
        {
            LoadSave.resource_changed();
            return;
        }

        rank = R;
        if (star != null) ShowStar(R);
        if (rank != 0)
            foreach (var next in next_minigames.ToList())
                if (next != null) next.unlock();

        if (old != 0)
        {
            LoadSave.Save();
            return;
        }

        if (goalsTrivia)
        {
            rank = 0; // the next goal's quiz starts fresh
            after_set_rank();
            return;
        }

        set_stone_texture();
        if (chapter != null && chapter.Finished) TrackingController.instance?.chapter_finished(chapter);

        var window = OpenFollowUp(engine);
        if (window != null)
        {
            LoadSave.Save();
            ContinueAfter(window);
        }
        else
        {
            after_set_rank();
        }
    }

    // The first follow-up that applies opens; no other.
    AbstractDialog? OpenFollowUp(GameEngine? engine)
    {
        if (engine == null) return null;
        var store = StoredSettings.Current;
        // A follow-up whose window the scene does not set counts as none.
        AbstractDialog? w = null;
        if (facebook_offer_screen && store.GetInt("FacebookInvited", 0) == 0) w = engine.offerFacebook();
        if (w == null && rate_us_screen && store.GetInt("GameRated", 0) == 0) w = engine.rateUs();
        if (w == null && shop_screen) w = engine.shop();
        if (w == null && recruit_window) w = engine.recruiterWindow();
        return w;
    }

    // The completion goes on when the follow-up says it has finished. A window gone without
    // finishing (or one that cannot say) must not leave the node half completed: its end counts too.
    void ContinueAfter(AbstractDialog window)
    {
        bool done = false;
        void Continue()
        {
            if (done) return;
            done = true;
            after_set_rank();
        }
        if (window is IFinishingWindow finishing) finishing.AddFinishCallback(Continue);
        else Log.Warning($"MinigameTest: the follow-up {window.GetType().Name} has no finish callback; {name} goes on when it is gone");
        StartRoutine(UntilGone(window, Continue));
    }

    static System.Collections.IEnumerator UntilGone(AbstractDialog window, Action then)
    {
        yield return Routine.Until(() => window == null);
        then();
    }

    /// <summary>Completes a first completion: the leave cutscene, the path decorations, the save.</summary>
    public void after_set_rank()
    {
        if (chapter != null) chapter.minigame_completed(this);
        foreach (var v in visual_path_to_next)
            if (v != null) v.SetActive(true);
        LoadSave.Save();
    }

    protected override void onDebugDraw(IDebugDraw draw)
    {
        foreach (var next in next_minigames)
            if (next != null) draw.Line(transform.position, next.transform.position, ColorF.green);
    }
}
