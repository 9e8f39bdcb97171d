using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A scene object whose direct children are the steps of one cutscene, played one after another
/// in child order; only the current step's object is on.
/// </summary>
public class Cutscene : SceneComponent
{
    public delegate void OnFinishDelegate();

    public const string PlayedKey = "CutsceneAlredyPlayed";

    static Cutscene? _act_cutscene;

    [NonSerialized] bool _replay;
    [NonSerialized] public int index;
    [NonSerialized] Chapter? chapter;
    [NonSerialized] public int gameIndex = -1;
    [NonSerialized] public OnFinishDelegate? onFinishDelegates;

    /// <summary>The cutscene enabled last; none once any cutscene is disabled.</summary>
    public static Cutscene? act_cutscene
    {
        get => _act_cutscene == null ? null : _act_cutscene;
        set => _act_cutscene = value;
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

    /// <summary>Starts a run from the first step; the caller has switched the object on.</summary>
    public void start(Chapter? c, int gameIndex, bool _is_replay, bool _is_unlock_cutscene)
    {
        this.gameIndex = gameIndex;
        _replay = _is_replay;
        chapter = c;
        index = -1;
        next();
    }

    /// <summary>Switches the current step off and the next one on, or ends the run after the last.</summary>
    public void next()
    {
        var previous = StepObject(index);
        while (true)
        {
            index++;
            if (index >= transform.childCount)
            {
                if (previous != null) previous.SetActive(false);
                EndCutscene();
                return;
            }
            // Tutorials never play on a replay.
            var candidate = transform.GetChild(index).GetComponent<CutsceneComponent>();
            if (_replay && candidate != null && candidate.m_Type == CutsceneComponent.Type.Tutorial) continue;
            break;
        }
        if (previous != null) previous.SetActive(false);
        // A step may pass on while being switched on, moving the run along from inside this call.
        transform.GetChild(index).sceneObject.SetActive(true);
    }

    /// <summary>A step reports its first frame: the step current before it is switched off.</summary>
    public void component_started(CutsceneComponent cc)
    {
        var before = StepObject(index - 1);
        if (before != null && before.activeSelf) before.SetActive(false);
    }

    public void EndCutscene() => EndCutsceneHelp();

    /// <summary>What every end does: the last-act test, the finish callbacks, the stored flag, the switch-off.</summary>
    public void EndCutsceneHelp()
    {
        var levels = LevelupSystem.instance != null ? LevelupSystem.instance : null;
        if (levels != null) levels.TestAct3();
        onFinishDelegates?.Invoke();
        StoredSettings.Current.SetInt(PlayedKey, 1);
        sceneObject.SetActive(false);
    }

    SceneObject? StepObject(int i) =>
        i >= 0 && i < transform.childCount ? transform.GetChild(i).sceneObject : null;

    protected override void onEnable() => act_cutscene = this;

    // Any cutscene switching off clears it, even while another still runs.
    protected override void onDisable() => act_cutscene = null;

    internal static void ResetStatics() => _act_cutscene = null;
}
