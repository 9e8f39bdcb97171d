using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One chapter of the map: its direct children are its minigame nodes, in child order.</summary>
public class Chapter : SceneComponent
{
    public string ChapterName = "Chapter";
    public int superpower_reward = 10;
    public float play_time;
    public bool activate_life_system;
    public bool act3;
    public bool test;
    public SceneObject? unlock_cutscene;
    [Serialized] bool _unlock_cutscene_played;

    /// <summary>Template name of the chapter's guide, read by the minigames.</summary>
    public string actor_name = "professor";
    public ChapterWalker? walker;
    public int active_minigame_index;
    [NonSerialized] public List<MinigameTest> list = new();
    public string did_you_know_pack_name = "Chapter1";

    /// <summary>The chapter's tip pack; none until the tip store builds one for <see cref="did_you_know_pack_name"/>.</summary>
    [NonSerialized] public dyn_pack? _dyn_pack;

    public dyn_pack? dyn_pack => _dyn_pack;
    public string[] polaroidMusicNames = Array.Empty<string>();

    public const float PlayTimeStep = 60f;

    public float PlayTime
    {
        get => play_time;
        set => play_time = value;
    }

    public bool unlock_cutscene_played
    {
        get => _unlock_cutscene_played;
        set => _unlock_cutscene_played = value;
    }

    public int _active_minigame_index
    {
        get => active_minigame_index;
        set => active_minigame_index = value;
    }

    public List<MinigameTest> minigame_list => list;

    /// <summary>The node the walker stands at; setting stores that node's index.</summary>
    public MinigameTest? active_minigame
    {
        get
        {
            if ((uint)active_minigame_index < (uint)list.Count) return list[active_minigame_index];
            Log.Error($"Chapter: active index {active_minigame_index} is outside {sceneObject.name}'s {list.Count} nodes");
            return null;
        }
        set
        {
            if (value != null) active_minigame_index = value.index;
        }
    }

    /// <summary>Index of the active node's first next node; -1 when it has none.</summary>
    public int next_active_minigame_index
    {
        get
        {
            var a = (uint)active_minigame_index < (uint)list.Count ? list[active_minigame_index] : null;
            if (a == null || a.next_minigames == null || a.next_minigames.Count == 0) return -1;
            var n = a.next_minigames[0];
            return n == null ? -1 : n.index;
        }
    }

    public MinigameTest? next_minigame
    {
        get
        {
            int i = next_active_minigame_index;
            return (uint)i < (uint)list.Count ? list[i] : null;
        }
    }

    static bool IsLauncher(MinigameTest m) => m is RandomMinigameLauncher;
    static bool IsStory(MinigameTest m) => m.type != MinigameTest.Type.Trivia && !IsLauncher(m);

    /// <summary>Every story node (neither trivia nor launcher) is unlocked and ranked.</summary>
    public bool Finished => list.All(m => m == null || !IsStory(m) || (!m.locked && m.rank > 0));

    /// <summary>Every node but the launchers has a rank; locks are not looked at.</summary>
    public bool complete => list.All(m => m == null || IsLauncher(m) || m.rank > 0);

    /// <summary>Unlocked story nodes with a rank.</summary>
    public int StoryMissionFinishedCount => list.Count(m => m != null && IsStory(m) && !m.locked && m.rank > 0);

    /// <summary>Plays of the chapter's random launchers.</summary>
    public int GrindMissionPlayedCount => list.Where(m => m != null && IsLauncher(m)).Sum(m => m.play_count);

    /// <summary>The last unlocked story node, or null.</summary>
    public MinigameTest? LastMission => list.LastOrDefault(m => m != null && !m.locked && IsStory(m));

    /// <summary>Where the level-up hint points: the last open story node while anything is locked, else the last open non-trivia node.</summary>
    public MinigameTest? LastMission2 =>
        list.Any(m => m != null && m.locked)
            ? LastMission
            : list.LastOrDefault(m => m != null && !m.locked && m.type != MinigameTest.Type.Trivia);

    protected override void onCreate() => fill_minigame_list();

    protected override void onStart()
    {
        var tips = DidYouKnowManager.instance;
        if (tips != null) _dyn_pack = tips.create_pack(did_you_know_pack_name);
        else Log.Warning($"Chapter: no did-you-know store; {sceneObject.name} has no tip pack");
        if (walker != null) walker.SetChapter(this);
        if (activate_life_system)
        {
            if (LifeSystem.instance != null) LifeSystem.instance.activated = true;
            else Log.Warning("Chapter: no life system to switch on");
        }
        CallRepeating(nameof(update_playtime), PlayTimeStep, PlayTimeStep);
    }

    /// <summary>Rebuilds the node list from the direct children, linking each node to the cutscene that leads to it.</summary>
    public void fill_minigame_list()
    {
        list.Clear();
        int count = 0;
        foreach (var child in transform.Children.ToList())
        {
            var m = child.GetComponent<MinigameTest>();
            if (m == null) continue;
            if (m.next_minigames.Count > 0 && m.next_minigames[0] is { } first && first != null)
                first.prev_minigame_cutscene = m.CutsceneOnLeave;
            if (list.Count == 0) m.prev_minigame_cutscene = unlock_cutscene;
            m.index = count;
            list.Add(m);
            count++;
        }
    }

    /// <summary>Plays the unlock cutscene once; afterwards it counts as played in every case.</summary>
    public void start_unlock_cutscene()
    {
        if (unlock_cutscene != null && !_unlock_cutscene_played)
        {
            if (walker != null && list.Count > 0) walker.teleport(list[0]);
            unlock_cutscene.SetActive(true);
            StartCutscene(unlock_cutscene, 0, false, true);
            LoadSave.ChapterCutscenePlayed(this);
        }
        _unlock_cutscene_played = true;
    }

    /// <summary>An open node becomes the active one and the walker goes there; a locked one changes nothing.</summary>
    public void minigame_tapped(MinigameTest m)
    {
        if (m == null || m.locked) return;
        active_minigame = m;
        if (walker != null) walker.teleport(m);
    }

    /// <summary>A node's first success: its leave cutscene plays.</summary>
    public void minigame_completed(MinigameTest m)
    {
        if (m == null || m.CutsceneOnLeave == null) return;
        m.CutsceneOnLeave.SetActive(true);
        StartCutscene(m.CutsceneOnLeave, m.index, false, false);
    }

    void StartCutscene(SceneObject obj, int gameIndex, bool replay, bool unlock)
    {
        var cutscene = obj.GetComponent<Cutscene>();
        if (cutscene != null) cutscene.start(this, gameIndex, replay, unlock);
        else Log.Warning($"Chapter: cutscene object {obj.name} has no Cutscene");
    }

    public void start_first_minigame()
    {
        if (list.Count == 0)
        {
            Log.Warning($"Chapter: {sceneObject.name} has no node to start");
            return;
        }
        list[0].start_minigame();
    }

    public string? getPolaroidMusicName(int id) =>
        id >= 0 && id < polaroidMusicNames.Length ? polaroidMusicNames[id] : null;

    /// <summary>A story dialog ended: the active node's story actor, when it has one, grows.</summary>
    public void dialog_finished()
    {
        var node = active_minigame;
        if (node != null && node.story_actor != null) node.story_actor.Grow();
    }

    public void update_playtime()
    {
        play_time += PlayTimeStep;
        LoadSave.SaveChapterPlayTime(this);
    }
}
