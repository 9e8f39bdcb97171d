using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Base of the main component of every minigame scene: the running-minigame reference, the
/// situation id the map launched, the back key, the start text, the first-time tutorial and the
/// music. Controllers that override a hook call the base hook from theirs.
/// </summary>
public abstract class Minigame : SceneComponent
{
    public const string tutorialAnimatorShowTriggerName = "Show";
    public const string tutorialAnimatorHideTriggerName = "Hide";

    const long TicksPerHour = 36_000_000_000L;
    const int TutorialDueHours = 24;

    /// <summary>The running minigame controller; none while no minigame scene is loaded.</summary>
    public static Minigame? instance;

    /// <summary>Per node kind, the local hour (since year 1) at which its first-time tutorial was last shown.</summary>
    public static int[] last_tutorial_play_hours = new int[10];

    /// <summary>Situation of this run; replaced at creation by the one the map launched.</summary>
    public string situationID = "s1";

    /// <summary>The start text, inactive in the scene; shown once the start cutscene is over.</summary>
    public SceneObject? gotext;

    /// <summary>The start cutscene; a cutscene marked as a minigame cutscene sets itself here when it is enabled.</summary>
    public SceneObject? start_cutscene;

    [NonSerialized] protected DialogCutsceneComponent? _start_cutscene_dialog;

    /// <summary>The start cutscene's dialog step registers itself here when it is created.</summary>
    public DialogCutsceneComponent? start_cutscene_dialog
    {
        set => _start_cutscene_dialog = value;
    }

    [NonSerialized] protected MinigameCharacter? _dialog_hero;

    /// <summary>Who speaks as the first actor of in-minigame dialogs.</summary>
    public MinigameCharacter? dialog_hero
    {
        get => _dialog_hero != null ? _dialog_hero : null;
        set => _dialog_hero = value;
    }

    /// <summary>The first-time tutorial overlay; none means no tutorial.</summary>
    public ObjectTemplate? tutorial_prefab;

    [NonSerialized] public SceneObject? tutorial_instance;

    /// <summary>Optional animated tutorial panel with "Show" and "Hide" triggers.</summary>
    public StateAnimator? tutorialAnimator;

    /// <summary>Parent of the flying texts of the game.</summary>
    public SceneObject? flyingtextfolder;

    /// <summary>Music playlist started at the beginning; empty keeps the current one.</summary>
    public string _playlistName = "";

    public SceneObject? _scoreBoardToShowAfterFinishAndStory;

    /// <summary>Switched on only when the scene runs without the world map.</summary>
    public SceneObject? test_only;

    public SceneObject? test_sound_setup;

    /// <summary>The canvas in-minigame dialogs are drawn on.</summary>
    public abstract UiCanvas? canvas { get; }

    /// <summary>Ends the run at once because the player gave up (the pause window's abort).</summary>
    public abstract void AbortGame();

    /// <summary>True while the start cutscene exists and is active.</summary>
    public bool start_cutscene_running => start_cutscene != null && start_cutscene.activeInHierarchy;

    /// <summary>The guide of the launching node's chapter, else "professor".</summary>
    public string ActorName
    {
        get
        {
            var node = GameEngine.minigame_generator;
            if (node != null && node.chapter != null) return node.chapter.actor_name;
            return "professor";
        }
    }

    // ---- hooks ---------------------------------------------------------------------------

    protected override void onCreate()
    {
        unloadUnusedAssets();
        if (!string.IsNullOrEmpty(GameEngine.minigame_situation_id)) situationID = GameEngine.minigame_situation_id;
        if (instance != null && instance != this && GameEngine.developmentBuild())
            Log.Error($"Minigame: {Path} wakes while {instance.Path} is still the running minigame");
        instance = this;
    }

    protected override void onDestroy()
    {
        instance = null;
        unloadUnusedAssets();
    }

    /// <summary>
    /// Puts a copy of a scenery template (background, lighting) under the game at the world's
    /// origin; an empty template is logged and skipped.
    /// </summary>
    protected void PlaceScenery(ObjectTemplate? template, string what)
    {
        if (template == null)
        {
            Log.Warning($"{GetType().Name}: {Path} has an empty {what} template");
            return;
        }
        var o = template.Instantiate(Vec3.zero, Quat.identity, transform);
        o.transform.position = Vec3.zero;
        o.transform.rotation = Quat.identity;
    }

    [NonSerialized] SceneCamera? mapCamera;

    /// <summary>
    /// A game with its own camera: the map's camera (loaded first, so it would stay the main one)
    /// rests while the game runs, and the game's camera is the main one, so bubbles, flying texts
    /// and taps go through it. Nothing without a camera of the game's own.
    /// </summary>
    protected void TakeMainCamera(SceneCamera? own)
    {
        if (own == null) return;
        own.isMain = true;
        var main = SceneCamera.main;
        if (main != null && main != own)
        {
            mapCamera = main;
            main.enabled = false;
        }
    }

    /// <summary>Wakes the map's camera that <see cref="TakeMainCamera"/> put to rest.</summary>
    protected void GiveBackMapCamera()
    {
        if (mapCamera != null) mapCamera.enabled = true;
        mapCamera = null;
    }

    [NonSerialized] bool countsAsDialog;

    /// <summary>
    /// A game that plays over the loaded map counts as an open window while it is enabled, so the
    /// map keeps away from its taps and pans. True when it began to count now.
    /// </summary>
    protected bool CountAsDialog()
    {
        var engine = GameEngine.instance;
        if (engine == null || countsAsDialog) return false;
        engine.add_dialog();
        countsAsDialog = true;
        return true;
    }

    /// <summary>Ends <see cref="CountAsDialog"/>; nothing when the game did not count.</summary>
    protected void StopCountingAsDialog()
    {
        if (!countsAsDialog) return;
        countsAsDialog = false;
        var engine = GameEngine.instance;
        if (engine != null) engine.remove_dialog();
    }

    protected override void onEnable()
    {
        InputManager.m_onFingerDownCB += on_finger_down;
        if (GameEngine.instance == null) SwitchTestObjectsOn();
    }

    protected override void onDisable()
    {
        InputManager.m_onFingerDownCB -= on_finger_down;
    }

    protected override void onStart()
    {
        if (GameEngine.instance == null) SwitchTestObjectsOn();
        else StartRoutine(startMusic());
        if (_scoreBoardToShowAfterFinishAndStory != null) _scoreBoardToShowAfterFinishAndStory.SetActive(false);
    }

    protected override void onFrame()
    {
        if (!GameEngine.paused && BackKey.PressedForMap()) pause();

        if (start_cutscene_running || gotext == null || gotext.activeSelf) return;

        if (!(this is RescueGame rescue && rescue.situationindex != 1)) SoundService.Play("Minigame/MissionStart");
        gotext.SetActive(true);
        CallLater(nameof(start_tutorial), 1.5f);
    }

    void SwitchTestObjectsOn()
    {
        if (test_only != null) test_only.SetActive(true);
        if (test_sound_setup != null) test_sound_setup.SetActive(true);
    }

    IEnumerator startMusic()
    {
        if (string.IsNullOrEmpty(_playlistName)) yield break;
        yield return Routine.Seconds(0.01f);
        SoundService.PlayPlaylist(_playlistName);
    }

    // ---- pause ---------------------------------------------------------------------------

    /// <summary>Opens the pause window under this minigame; nothing while a cutscene runs.</summary>
    public void pause()
    {
        if (Cutscene.cutscene_running) return;
        var engine = GameEngine.instance;
        // Run on its own, the scene has no pause window to open.
        if (engine == null) return;
        var template = engine.minigamePauseDialogPrefab;
        if (template == null)
        {
            Log.Warning("Minigame: the world map has no pause window template; the back key does nothing");
            return;
        }
        var window = template.Instantiate(transform, false);
        var dialog = window.GetComponent<MinigamePauseDialog>();
        if (dialog == null)
            Log.Error($"Minigame: the pause window template {template.name} has no MinigamePauseDialog");
        else
            dialog.mg = this;
        window.SetActive(true);
    }

    // ---- first-time tutorial -------------------------------------------------------------

    /// <summary>Local hours since 00:00 of 1 January of year 1.</summary>
    internal static int LocalHoursNow => (int)(AppServices.LocalNowTicks / TicksPerHour);

    /// <summary>Shows the first-time tutorial when its kind is due; called by name after the start text.</summary>
    public void start_tutorial()
    {
        if (tutorial_instance != null || tutorial_prefab == null) return;

        var node = GameEngine.minigame_generator;
        int now = LocalHoursNow;
        if (node != null && !tutorialDue(node, now)) return;

        var rescue = this as RescueGame;
        if (rescue != null && rescue.situationindex != 1) return;
        if (node != null && node.type == MinigameTest.Type.Rescue && rescue != null && rescue.grabbed) return;

        tutorial_instance = tutorial_prefab.Instantiate(transform, true);
        tutorial_instance.SetActive(true);
        Log.Info($"Minigame: first-time tutorial {tutorial_prefab.name} shown");
        // Seen once, the same tutorial plays again from the map's info button.
        GameEngine.tutorial_seen(tutorial_prefab);
        if (node != null)
        {
            int kind = (int)node.type;
            if ((uint)kind < (uint)last_tutorial_play_hours.Length) last_tutorial_play_hours[kind] = now;
        }
        LoadSave.save_minigame_tutorial_playtimes();
    }

    /// <summary>
    /// A node's tutorial is due as the first of its kind, or (not for rescue) when its kind's
    /// tutorial was last shown at least 24 calendar hours ago.
    /// </summary>
    internal static bool tutorialDue(MinigameTest node, int nowHours)
    {
        if (node.first_of_its_type) return true;
        if (node.type == MinigameTest.Type.Rescue) return false;
        int kind = (int)node.type;
        int last = (uint)kind < (uint)last_tutorial_play_hours.Length ? last_tutorial_play_hours[kind] : 0;
        return nowHours - last >= TutorialDueHours;
    }

    /// <summary>Any touch closes the tutorial; the touch itself goes on to the game.</summary>
    public void on_finger_down(FingerInput finger)
    {
        if (tutorial_instance != null) Destroy(tutorial_instance);
    }

    /// <summary>Shows the animated tutorial panel (bound in the scene).</summary>
    public void startTutorial()
    {
        if (tutorialAnimator == null)
        {
            tutorialFinishedCallback();
            return;
        }
        tutorialAnimator.sceneObject.SetActive(true);
        tutorialAnimator.ResetTrigger(tutorialAnimatorHideTriggerName);
        tutorialAnimator.SetTrigger(tutorialAnimatorShowTriggerName);
    }

    public void hideTutorial()
    {
        if (tutorialAnimator == null) return;
        tutorialAnimator.ResetTrigger(tutorialAnimatorShowTriggerName);
        tutorialAnimator.SetTrigger(tutorialAnimatorHideTriggerName);
    }

    public virtual void tutorialFinishedCallback()
    {
        if (tutorialAnimator != null) tutorialAnimator.sceneObject.SetActive(false);
    }

    /// <summary>Releases every asset nothing references (for the scene to bind).</summary>
    public void unloadUnusedAssets() => AssetLibrary.ReleaseUnused();

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        last_tutorial_play_hours = new int[10];
    }
}
