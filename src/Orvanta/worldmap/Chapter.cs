using Orvanta.Runtime;

namespace Orvanta;

/// <summary>One chapter of the map: a chain of minigame nodes.</summary>
public class Chapter : SceneComponent
{
    public bool test;
    public bool act3;
    /// <summary>The chapter's name as players see it (the share text of a result names it).</summary>
    public string ChapterName = "Chapter";
    public float play_time;

    /// <summary>Template name of the chapter's guide, read by the minigames.</summary>
    public string actor_name = "professor";
    public List<MinigameTest> list = new();

    public float PlayTime
    {
        get => play_time;
        set => play_time = value;
    }

    public List<MinigameTest> minigame_list => list;

    static bool IsStory(MinigameTest m) => m.type != MinigameTest.Type.Trivia && m is not RandomMinigameLauncher;

    /// <summary>Unlocked story nodes (neither trivia nor launchers) with a rank.</summary>
    public int StoryMissionFinishedCount => list.Count(m => m != null && IsStory(m) && !m.locked && m.rank > 0);

    /// <summary>Plays of the chapter's random launchers.</summary>
    public int GrindMissionPlayedCount => list.Where(m => m is RandomMinigameLauncher).Sum(m => m.play_count);

    /// <summary>The last unlocked story node, or null.</summary>
    public MinigameTest? LastMission => list.LastOrDefault(m => m != null && !m.locked && IsStory(m));
}
