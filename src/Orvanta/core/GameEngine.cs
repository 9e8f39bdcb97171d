using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Sizes of the actor sprites; the name is also the folder.</summary>
public enum eActorSpriteSize
{
    Small = 0,
    Large = 1,
    INVALID = 2,
}

/// <summary>
/// The world-map core: game speed and pause, frame time, the open-dialog counter, play time,
/// mission counters, the references other parts need, and the main loop.
/// </summary>
public partial class GameEngine : SceneComponent
{
    // ---- static state --------------------------------------------------------------------

    public static GameEngine? instance;

    /// <summary>Copied into the time scale every frame; exactly 0 means paused.</summary>
    public static float game_speed = 1f;

    static MinigameTest? s_minigame_generator;

    /// <summary>The map node whose minigame is starting or running.</summary>
    public static MinigameTest? minigame_generator
    {
        get => s_minigame_generator;
        set => s_minigame_generator = value;
    }

    public static string minigame_situation_id = "";

    public static bool tutorial_running;

    public const string _actorSpritesPath = "Textures/Actors/";

    static readonly float[] gslist = { 0f, 0.5f, 1f, 2f, 4f, 8f, 16f };
    const int DefaultSpeedIndex = 2;
    static int gsindex = DefaultSpeedIndex;

    /// <summary>Whether this is a development build (speed and debug keys); tests replace it.</summary>
    internal static Func<bool> developmentBuild = () => AppServices.IsDevelopmentBuild;

    // ---- fields read across the game ----------------------------------------------------

    public int active_dialog_count;
    public float play_time;
    public float act_session_playtime;
    public int session_number;
    public int played_story_mission;
    public int succeeded_story_mission;
    public int played_grind_mission;
    public int succeeded_grind_mission;
    public int played_trivia_mission;
    public int succeeded_trivia_mission;
    public int mission_played_count;
    public int mission_success_count;

    public bool cheatEnabled = true;
    public SceneObject? FastForwardCheat;
    public ObjectTemplate? fast_forward_prefab;
    public SceneObject? game_effect_folder;
    public SceneObject? guiBackground;
    public SceneObject? levelGlobe;
    public int life_price_second_play = 3;
    public int one_life_price = 1;
    public int full_life_refill_price = 3;
    public SceneObject? mapHolder;
    public MinigameTest? SDG_TriviaGame;
    public int act_sdg_index = -1;
    public List<SceneObject?> minigameObjectList = new();
    public Vec3 minigameObjectOffset = new(0.5f, 0f, 0f);
    public float minigameObjectScale = 1f;
    public float comicCutsceneScale = 1f;
    public float idle_bubble_time_min = 5f;
    public float idle_bubble_time_max = 10f;
    public float _mapWidth = 70f;
    public float evalRank1Multiplier = 1.5f;
    public float evalRank2Multiplier = 1.75f;
    public float evalRank3Multiplier = 2.0f;
    public FacebookManager.ShareData? inviteData;
    public FacebookManager.ShareData? shareFromEvalData;
    public FacebookManager.ShareData? offerFacebookLoginDialogData;
    public FacebookManager.ShareData? offerFacebookInviteDialogData;
    public ObjectTemplate? startDialogPrefab;
    public ObjectTemplate? BuyLifeDialogPrefab;
    public ObjectTemplate? superpowerBuyPrefab;
    public ObjectTemplate? minigamePauseDialogPrefab;
    public ObjectTemplate? evalDialogPrefab;
    public ObjectTemplate? missionFailedScreenPrefab;
    public ObjectTemplate? quitMenuPrefab;
    public ObjectTemplate? didYouKnowRibbonDialogPrefab;
    public ObjectTemplate? loadingWindowPrefab;
    public ObjectTemplate? rateUsDialogPrefab;
    public ObjectTemplate? purchaseDialogPrefab;
    public ObjectTemplate? recruiterWindowPrefab;
    public ObjectTemplate? facebookOfferingDialogPrefab;
    public SceneObject? resourcesCanvasGO;
    public SceneObject? planetBar;
    public SceneObject? manpowerBar;
    public SceneObject? assetsBar;
    public SceneObject? superPowerBar;
    public SceneObject? pauseScreen;
    public ObjectTemplate? pillarTutorialPrefab;
    public bool debugIapNoConnection;

    // The mission road's own state.
    public string _minigameSceneName = "";
    public MinigameStartDialog? _msd;
    public SceneObject? replaycutscene;

    // ---- frame time and pause ------------------------------------------------------------

    /// <summary>Scaled frame time of this frame: 0 while paused, not clamped.</summary>
    public static float DT => FrameClock.Current.deltaTime;

    /// <summary>Unscaled frame time of this frame; runs while paused.</summary>
    public static float RealDT => FrameClock.Current.unscaledDeltaTime;

    public static bool paused => game_speed == 0f;

    /// <summary>Pause: speed 0 and all sound paused. Resume: always speed 1, sound resumed.</summary>
    public static void SetPaused(bool on)
    {
        if (on)
        {
            game_speed = 0f;
            SoundService.PauseAll();
        }
        else
        {
            game_speed = 1f;
            SoundService.ResumeAll();
        }
    }

    /// <summary>Sets the speed without touching sound. A negative or non-finite speed is refused.</summary>
    public static void SetGameSpeed(float gs)
    {
        if (!float.IsFinite(gs) || gs < 0f)
        {
            Log.Warning($"GameEngine: game speed {gs} refused; it stays {game_speed}");
            return;
        }
        game_speed = gs;
    }

    public static float GameSpeed => game_speed;

    // ---- actor sprites -------------------------------------------------------------------

    /// <summary>"Textures/Actors/", the size folder ("Small/", "Large/", none for INVALID), then the name.</summary>
    internal static string actorSpritePath(string actorName, eActorSpriteSize size)
    {
        string folder = size switch
        {
            eActorSpriteSize.Small => "Small/",
            eActorSpriteSize.Large => "Large/",
            _ => "",
        };
        return _actorSpritesPath + folder + actorName;
    }

    internal static string actorSpriteName(string race, string gender, string age) => $"{race}_{gender}_{age}";

    /// <summary>The actor's sprite from "Textures/Actors/"; null (logged once) when there is none.</summary>
    public static Sprite? getActorSprite(string actorName, eActorSpriteSize size) =>
        AssetLibrary.Load<Sprite>(actorSpritePath(actorName ?? "", size));

    /// <summary>The sprite named "{race}_{gender}_{age}".</summary>
    public static Sprite? getActorSprite(string race, string gender, string age, eActorSpriteSize size) =>
        getActorSprite(actorSpriteName(race, gender, age), size);

    // ---- open-dialog counter -------------------------------------------------------------

    public void add_dialog() => active_dialog_count++;

    /// <summary>No lower bound: callers pair it with <see cref="add_dialog"/>.</summary>
    public void remove_dialog()
    {
        active_dialog_count--;
        // A mispaired caller would quietly let map input through under the next window.
        if (active_dialog_count < 0)
            Log.Warning($"GameEngine: remove_dialog without add_dialog; open-dialog count is {active_dialog_count}");
    }

    public bool _isDialogActive => active_dialog_count > 0;

    // ---- play time and counters ----------------------------------------------------------

    public float PlayTime
    {
        get => play_time;
        set => play_time = value;
    }

    public float PlayTimeActSession => act_session_playtime;

    public int SessionNumber
    {
        get => session_number;
        set => session_number = value;
    }

    public void MissionPlayed()
    {
        mission_played_count++;
        StoredSettings.Current.SetInt("MissionPlayedCount", mission_played_count);
    }

    public void MissionSucceeded()
    {
        mission_success_count++;
        StoredSettings.Current.SetInt("MissionSuccessCount", mission_success_count);
    }

    public string MinigameSceneName
    {
        set => _minigameSceneName = value ?? "";
    }

    public int PlayedStoryMission
    {
        get => played_story_mission;
        set { played_story_mission = value; StoredSettings.Current.SetInt("PlayedStoryMission", value); }
    }

    public int SucceededStoryMission
    {
        get => succeeded_story_mission;
        set { succeeded_story_mission = value; StoredSettings.Current.SetInt("SucceededStoryMission", value); }
    }

    public int FailedStoryMission => played_story_mission - succeeded_story_mission;

    public int PlayedGrindMission
    {
        get => played_grind_mission;
        set { played_grind_mission = value; StoredSettings.Current.SetInt("PlayedGrindMission", value); }
    }

    public int SucceededGrindMission
    {
        get => succeeded_grind_mission;
        set { succeeded_grind_mission = value; StoredSettings.Current.SetInt("SucceededGrindMission", value); }
    }

    public int FailedGrindMission => played_grind_mission - succeeded_grind_mission;

    public int PlayedTriviaMission
    {
        get => played_trivia_mission;
        set { played_trivia_mission = value; StoredSettings.Current.SetInt("PlayedTriviaMission", value); }
    }

    public int SucceededTriviaMission
    {
        get => succeeded_trivia_mission;
        set { succeeded_trivia_mission = value; StoredSettings.Current.SetInt("SucceededTriviaMission", value); }
    }

    public int FailedTriviaMission => played_trivia_mission - succeeded_trivia_mission;

    public int MissionPlayedCount => mission_played_count;

    public int MissionSuccessCount => mission_success_count;

    public int MissionFailureCount => mission_played_count - mission_success_count;

    public int ActSDGIndex => act_sdg_index;

    // ---- sounds and controls bound in the scene ------------------------------------------

    /// <summary>"keyBase/keyNode" when that sound group exists, else "keyBase/Common".</summary>
    public string soundExists(string keyBase, string keyNode)
    {
        string name = $"{keyBase}/{keyNode}";
        return SoundService.GroupExists(name) ? name : $"{keyBase}/Common";
    }

    public void playResourceStartSound(OVResource.Type type)
    {
        if (type is < OVResource.Type.Planet or > OVResource.Type.SuperPower) return;
        SoundService.Play(soundExists("Resource", type.ToString()));
    }

    public void playWindowOpenSound() => SoundService.Play(soundExists("GUI", "Window Open"));

    public void playWindowCloseSound() => SoundService.Play(soundExists("GUI", "Window Close"));

    public void playGuiButtonClickSound() => SoundService.Play(soundExists("GUI", "Button Click"));

    public void onPillarTapped()
    {
        SoundService.Play("GUI/DialogButtonClicked");
        if (pillarTutorialPrefab != null) pillarTutorialPrefab.Instantiate();
    }

    public void pauseScreenTapped()
    {
        if (pauseScreen == null) return;
        pauseScreen.SetActive(false);
        if (!tutorial_running) SetPaused(false);
    }

    /// <summary>Pointer down on the map's fast-forward control.</summary>
    public void on_ff_down(PointerEventData? eventData) => game_speed = 4f;

    /// <summary>Pointer up on the map's fast-forward control.</summary>
    public void on_dd_up(PointerEventData? eventData) => game_speed = 1f;

    // ---- hooks ---------------------------------------------------------------------------

    protected override void onCreate()
    {
        if (instance != null && instance != this)
        {
            Destroy(sceneObject);
            return;
        }
        instance = this;
        fill_tutorial_catalogue();
        LoadSave.load_worldmap_tutorial_info();
        setTutorialButton(false, null);
        AppServices.KeepScreenAwake = true;
        if (!OfferNetworkClient.Current.IsConnected) OfferNetworkClient.Current.Connect();
        MinigameDataPreLoader.preload_minigame_data();
        LoadPauseHints();
    }

    // A second copy is destroyed at the end of its first frame; until then it must not run.
    bool IsLive => instance == this;

    protected override void onStart()
    {
        if (!IsLive) return;
        SoundService.PlayPlaylist("Map playlist");
    }

    protected override void onFrame()
    {
        if (!IsLive) return;
        SaveProblemNotice.Watch();

        float old = play_time;
        float dt = RealDT;
        play_time += dt;
        act_session_playtime += dt;
        if ((int)old / 60 != (int)play_time / 60) LoadSave.SavePlayTime();

        // The speed keys work in every build; only the debug keys below are for development.
        var keys = RawInput.Current;
        if (keys.GetKeyDown(KeyCode.P))
        {
            gsindex = (gsindex + 1) % gslist.Length;
            game_speed = gslist[gsindex];
        }
        if (keys.GetKeyDown(KeyCode.O))
        {
            gsindex = (gsindex + gslist.Length - 1) % gslist.Length;
            game_speed = gslist[gsindex];
        }
        bool dev = developmentBuild();

        FrameClock.Current.timeScale = game_speed;

        if (_msd != null && (replaycutscene == null || !replaycutscene.activeInHierarchy))
        {
            replaycutscene = null;
            _msd.sceneObject.SetActive(true);
            _msd = null;
            active_dialog_count--;
        }

        if (dev) DebugKeys(RawInput.Current);
    }

    // The debug keys that open map windows (E ends the running mission and is meant for minigames).
    static readonly KeyCode[] MapDebugKeys = { KeyCode.L, KeyCode.R, KeyCode.F, KeyCode.I };

    // Such a key pressed while a minigame runs is the minigame's (F finishes a test mission), also
    // when it comes up after the map is back: it must not open a map window as well.
    [NonSerialized] readonly HashSet<KeyCode> keysDownInMinigame = new();

    void DebugKeys(RawInput input)
    {
        foreach (var key in MapDebugKeys)
            if (input.GetKeyDown(key) && Minigame.instance != null) keysDownInMinigame.Add(key);
        foreach (var key in MapDebugKeys)
            if (input.GetKeyUp(key) && keysDownInMinigame.Remove(key)) return;
        if (input.GetKeyUp(KeyCode.E))
        {
            var bundle = new ResourceBundle(new List<KeyValuePair<string, int>>
            {
                new("Base Score", 100),
                new("Bonus Score", 9000),
            })
            {
                maxScore = 11000,
                ranks = new[] { 5000, 7500, 10000 },
            };
            foreach (var kind in new[] { OVResource.Type.Planet, OVResource.Type.Manpower, OVResource.Type.Assets, OVResource.Type.SuperPower })
                bundle.pillarScores[kind] = 5;
            StartRoutine(missionFinishedCR(bundle));
        }
        else if (input.GetKeyUp(KeyCode.L))
        {
            var template = LevelupSystem.instance != null ? LevelupSystem.instance.levelUpDialog : null;
            if (template == null) { Log.Warning("GameEngine: no level-up window to show"); return; }
            var window = template.Instantiate();
            window.SetActive(true);
            window.GetComponent<LevelupDialog>()?.init(new LevelupDialogDesc(5));
        }
        else if (input.GetKeyUp(KeyCode.R))
        {
            if (rateUsDialogPrefab == null) { Log.Warning("GameEngine: no rate-us window to show"); return; }
            rateUsDialogPrefab.Instantiate().SetActive(true);
        }
        else if (input.GetKeyUp(KeyCode.F))
        {
            offerFacebook();
        }
        else if (input.GetKeyUp(KeyCode.I))
        {
            setTutorialButton(true, null);
        }
    }

    protected override void onAppPause(bool paused) => appPause(paused);

    /// <summary>
    /// Suspend and resume. Also called directly around each social-network screen, so those
    /// count as a suspension. Nothing happens before the first cutscene has been played.
    /// </summary>
    internal void appPause(bool suspended)
    {
        if (!IsLive) return;
        if (StoredSettings.Current.GetInt("CutsceneAlredyPlayed") == 0) return;
        var tracking = TrackingController.instance;
        if (suspended)
        {
            if (tracking != null) tracking.session_suspended();
            if (!GameEngine.paused && pauseScreen != null)
            {
                pauseScreen.SetActive(true);
                SetPaused(true);
            }
        }
        else if (tracking != null)
        {
            tracking.session_open();
        }
    }

    protected override void onAppQuit()
    {
        if (!IsLive) return;
        var tracking = TrackingController.instance;
        if (tracking != null) tracking.session_ended();
    }

    protected override void onDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        game_speed = 1f;
        s_minigame_generator = null;
        minigame_situation_id = "";
        tutorial_running = false;
        gsindex = DefaultSpeedIndex;
        developmentBuild = () => AppServices.IsDevelopmentBuild;
    }
}
