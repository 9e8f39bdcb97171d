using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A scene object whose direct children are the steps of one cutscene, played one after another
/// in child order; only the current step's object is on. It frames the run with the story
/// director's wide screen and polaroid, ducks the map music for chapter cutscenes, and catches
/// every tap while it runs, so a tap skips the current step instead of reaching the map below.
/// </summary>
public class Cutscene : SceneComponent
{
    public delegate void OnFinishDelegate();

    public const string PlayedKey = "CutsceneAlredyPlayed";
    const float MusicFadeSeconds = 1f;
    static readonly Vec3 TapPlaneCentre = new(0f, 1f, 0f);
    static readonly Vec3 TapPlaneSize = new(100f, 0.1f, 100f);

    /// <summary>Switched on while the cutscene is enabled, off when it is disabled.</summary>
    public SceneObject? EztKapcsoldBeIndulaskor;
    /// <summary>When false, the map's effect folder is off while the cutscene is enabled.</summary>
    public bool EffektekKellenek;
    [NonSerialized] bool _replay;
    [NonSerialized] public int index;
    [NonSerialized] Chapter? chapter;
    /// <summary>Starts by itself when enabled.</summary>
    public bool autostart;
    /// <summary>The running minigame's start cutscene: registers with it and starts when enabled.</summary>
    public bool minigame_cutscene;
    /// <summary>A chapter's start cutscene: its end (not on a replay) starts the chapter's first mission.</summary>
    public bool start_cutscene;
    [NonSerialized] public ColliderComponent? bc;
    /// <summary>Seconds between passing the last step and the end of the cutscene.</summary>
    public float end_delay;
    [NonSerialized] public OnFinishDelegate? onFinishDelegates;
    [NonSerialized] public int gameIndex = -1;

    // The tap plane this cutscene added itself; a designer's own collider is left alone.
    [NonSerialized] bool addedCollider;
    [NonSerialized] TapRecognizer? tapRecognizer;
    [NonSerialized] RoutineHandle? delayedEnd;
    // This run turned the music down; any way the cutscene goes off turns it back up.
    [NonSerialized] bool musicDucked;

    // Every enabled cutscene, oldest first: the last one is the active cutscene, so one ending
    // while another still plays leaves the game standing still for the other.
    static readonly List<Cutscene> enabledCutscenes = new();

    /// <summary>The cutscene enabled last that is still on; none when no cutscene is on.</summary>
    public static Cutscene? act_cutscene
    {
        get
        {
            enabledCutscenes.RemoveAll(c => c == null);
            return enabledCutscenes.Count > 0 ? enabledCutscenes[^1] : null;
        }
        set
        {
            // None clears every entry: nothing counts as playing any more.
            if (value == null) enabledCutscenes.Clear();
            else
            {
                enabledCutscenes.RemoveAll(c => c == null || c == value);
                enabledCutscenes.Add(value);
            }
        }
    }

    /// <summary>Polled by the map and the minigames, which stand still while it is true.</summary>
    public static bool cutscene_running => act_cutscene != null;

    public bool is_replay
    {
        get => _replay;
        set => _replay = value;
    }

    /// <summary>The chapter this run plays for; none for cutscenes that start by themselves.</summary>
    public Chapter? CH => chapter != null ? chapter : null;

    // ---- hooks -----------------------------------------------------------------------------

    protected override void onEnable()
    {
        act_cutscene = this;
        var engine = Engine;
        if (engine != null && engine.game_effect_folder != null && !EffektekKellenek) engine.game_effect_folder.SetActive(false);
        if (EztKapcsoldBeIndulaskor != null) EztKapcsoldBeIndulaskor.SetActive(true);
        tapRecognizer = GetComponent<TapRecognizer>();
        if (tapRecognizer != null) tapRecognizer.Tapped += OnTapped;
        var minigame = Minigame.instance != null ? Minigame.instance : null;
        if (minigame_cutscene && minigame != null) minigame.start_cutscene = sceneObject;
        if (autostart || minigame_cutscene) start(null, 0, false, false);
    }

    protected override void onDisable()
    {
        var story = Director;
        if (story != null) story.WideScreenOut();
        var engine = Engine;
        if (engine != null && engine.game_effect_folder != null && !EffektekKellenek) engine.game_effect_folder.SetActive(true);
        if (EztKapcsoldBeIndulaskor != null) EztKapcsoldBeIndulaskor.SetActive(false);
        enabledCutscenes.Remove(this);
        if (tapRecognizer != null) tapRecognizer.Tapped -= OnTapped;
        tapRecognizer = null;
        if (bc != null && addedCollider) DestroyImmediate(bc);
        bc = null;
        addedCollider = false;
        delayedEnd = null;
        if (musicDucked) RestoreMusic();
        // A run cut off from outside leaves no step on for the next start.
        for (int i = 0; i < transform.childCount; i++)
        {
            var step = transform.GetChild(i).sceneObject;
            if (step.activeSelf) step.SetActive(false);
        }
        index = transform.childCount;
    }

    // ---- the run ---------------------------------------------------------------------------

    /// <summary>Starts a run from the first step; the caller has switched the object on.</summary>
    public void start(Chapter? c, int gameIndex, bool _is_replay, bool _is_unlock_cutscene)
    {
        if (!sceneObject.activeInHierarchy)
        {
            Log.Warning($"Cutscene {Path}: started while switched off; nothing plays");
            return;
        }
        // A second start begins at the first step again, whatever the first run was doing.
        StopRoutine(delayedEnd);
        delayedEnd = null;
        for (int i = 0; i < transform.childCount; i++)
        {
            var step = transform.GetChild(i).sceneObject;
            if (step.activeSelf) step.SetActive(false);
        }

        this.gameIndex = gameIndex;
        _replay = _is_replay;
        var story = Director;
        if (story != null) story.WideScreenIn();
        chapter = c;
        if (story != null) story.WideScreenPolariodSetText(PolaroidTitle(c, _is_replay || _is_unlock_cutscene));

        if (bc == null)
        {
            var own = GetComponent<ColliderComponent>();
            if (own != null) bc = own;
            else
            {
                var box = AddComponent<BoxCollider>();
                box.center = TapPlaneCentre;
                box.size = TapPlaneSize;
                box.isTrigger = true;
                bc = box;
                addedCollider = true;
            }
        }
        index = -1;
        next();
    }

    static string PolaroidTitle(Chapter? c, bool current)
    {
        if (c == null) return "";
        var active = (uint)c.active_minigame_index < (uint)c.list.Count ? c.list[c.active_minigame_index] : null;
        if (active == null) return "";
        var node = current ? active : c.next_minigame;
        if (node == null) return "";
        var data = MinigameDataPreLoader.get_game_data(node.type, node.situationID);
        return Localizer.Current.Translate(data.start_title);
    }

    /// <summary>Switches the current step off and the next one on, or ends the run after the last.</summary>
    public void next()
    {
        // A late report from a step of a run that is over changes nothing.
        if (!sceneObject.activeInHierarchy || index >= transform.childCount) return;
        var previous = StepObject(index);
        var story = Director;
        string? music;
        CutsceneComponent? candidate;
        while (true)
        {
            index++;
            var ch = CH;
            music = ch != null ? ch.getPolaroidMusicName(gameIndex) : "";
            if (index >= transform.childCount)
            {
                Log.Info($"Cutscene {sceneObject.name}: past its last step");
                if (previous != null) previous.SetActive(false);
                if (story != null) story.WideScreenOut();
                if (end_delay > 0f) delayedEnd = StartRoutine(delayed_deactivation(end_delay));
                else EndCutscene();
                if (story != null) story.WideScreenPolariodSetVisible(false, music);
                return;
            }
            candidate = transform.GetChild(index).GetComponent<CutsceneComponent>();
            // Tutorials never play on a replay.
            if (_replay && candidate != null && candidate.m_Type == CutsceneComponent.Type.Tutorial) continue;
            break;
        }
        int at = index;
        Log.Info($"Cutscene {sceneObject.name}: step {at} ({transform.GetChild(at).sceneObject.name})");
        if (previous != null) previous.SetActive(false);
        // A step may pass on while being switched on, moving the run along from inside this call.
        transform.GetChild(at).sceneObject.SetActive(true);
        if (index != at || !sceneObject.activeInHierarchy) return;

        if (CH != null)
        {
            SoundService.FadePlaylistVolume(0f, MusicFadeSeconds);
            musicDucked = true;
        }
        if (story != null)
        {
            bool polaroid = candidate != null && candidate.m_Type is CutsceneComponent.Type.Dialog or CutsceneComponent.Type.SplineWalker;
            story.WideScreenPolariodSetVisible(polaroid, music);
        }
    }

    /// <summary>A step reports its first frame: the step current before it is switched off.</summary>
    public void component_started(CutsceneComponent cc)
    {
        var before = StepObject(index - 1);
        if (before != null && before.activeSelf) before.SetActive(false);
    }

    /// <summary>A tap skips the current step, unless the game is paused, the tap is on the interface or no step plays.</summary>
    public void OnTapped(object? sender, EventArgs? e)
    {
        if (GameEngine.paused || InputHelper.isOverGui(false)) return;
        if (index < 0 || index >= transform.childCount) return;
        // Enabled but not started yet: no step plays.
        if (!transform.GetChild(index).sceneObject.activeSelf) return;
        var step = transform.GetChild(index).GetComponent<CutsceneComponent>();
        if (step == null)
        {
            Log.Warning($"Cutscene {Path}: step {index} has no step component; the tap moves on");
            next();
            return;
        }
        if (step.m_Type == CutsceneComponent.Type.Smog) return;
        step.onFinished();
        next();
    }

    public IEnumerator delayed_deactivation(float _d)
    {
        yield return Routine.Seconds(end_delay);
        delayedEnd = null;
        EndCutscene();
    }

    public void EndCutscene()
    {
        var story = Director;
        if (story != null) story.WideScreenOut();
        if (start_cutscene && !_replay)
        {
            var ch = CH;
            if (ch != null) ch.start_first_minigame();
            else Log.Warning($"Cutscene {Path}: a start cutscene without a chapter has no mission to start");
        }
        EndCutsceneHelp();
    }

    /// <summary>What every end does: the last-act test, the finish callbacks, the stored flag, the music, the switch-off.</summary>
    public void EndCutsceneHelp()
    {
        if (!minigame_cutscene)
        {
            var levels = LevelupSystem.instance != null ? LevelupSystem.instance : null;
            if (levels != null) levels.TestAct3();
        }
        var finished = onFinishDelegates;
        if (finished != null)
        {
            foreach (var d in finished.GetInvocationList())
            {
                try { ((OnFinishDelegate)d)(); }
                catch (Exception ex) { Log.Error($"Cutscene {Path}: a finish callback failed: {ex.Message}"); }
            }
        }
        StoredSettings.Current.SetInt(PlayedKey, 1);
        RestoreMusic();
        sceneObject.SetActive(false);
    }

    // Without a director ever created (a minigame scene on its own) there is no volume to go back to.
    void RestoreMusic()
    {
        musicDucked = false;
        if (Story.originalMusicVolume is { } volume) SoundService.FadePlaylistVolume(volume, MusicFadeSeconds);
    }

    SceneObject? StepObject(int i) =>
        i >= 0 && i < transform.childCount ? transform.GetChild(i).sceneObject : null;

    static Story? Director => Story.instance != null ? Story.instance : null;

    static GameEngine? Engine => GameEngine.instance != null ? GameEngine.instance : null;

    internal static void ResetStatics() => enabledCutscenes.Clear();
}
