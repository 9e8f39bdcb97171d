using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Walker;

/// <summary>The walker of the shipped world map's first chapter.</summary>
public class WorldMapWalkerTests : GameTestBase
{
    static MinigameTest Node(string name) => SceneObject.Find("Map/Chapter 1/" + name)!.GetComponent<MinigameTest>()!;

    [Fact]
    public void The_guide_stands_at_the_first_node_walks_to_the_next_when_it_opens_and_is_there_after_a_restart()
    {
        store.SetInt("CutsceneAlredyPlayed", 1);
        store.SetInt("Chapter 1/cutsceneplayed", 1); // the opening dialog has been seen
        Localizer.Current = Localizer.LoadFromContent(SoundService.DefaultContentDir);
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("Walker") || w.Contains("Spline") || w.Contains("Cutscene"));

        var chapter = SceneObject.Find("Map/Chapter 1")!.GetComponent<Chapter>()!;
        var walker = chapter.walker!;
        MinigameTest first = Node("Mission 1"), second = Node("Mission 2");
        Assert.Equal(first.spline_to_next[0]!.get_pos(0f), walker.transform.position);
        Assert.Equal(ChapterWalker.State.idle, walker.sTate);
        Assert.NotNull(walker.mc);
        var ribbon = first.visual_path_to_next[0]!;
        Assert.False(ribbon.activeSelf);   // no path before the node is done

        // The idle line of the node, in the player's language, over the guide's head.
        Assert.True(host.StepUntil(() => walker.idle_bubble != null, 11 * 60));
        // (wrapped into rows by the bubble)
        string line = walker.idle_bubble!.textStr.Replace("\n", "");
        Assert.Equal(Localizer.Current.Translate("Walker/Idle/Mission 1"), line);
        Assert.NotEqual("Walker/Idle/Mission 1", line);

        var bundle = new ResourceBundle(new List<KeyValuePair<string, int>> { new("Base Score", 300) }) { maxScore = 300, ranks = new[] { 100, 200, 300 } };
        var said = walker.idle_bubble;
        first.SetRank(3, bundle);
        Assert.False(second.locked);
        Assert.Equal("offer", new RoadPlayer(host).AnswerFollowUp(take: false)); // the walk waits for the follow-up
        Assert.Equal(ChapterWalker.State.walk, walker.sTate);
        host.Step();
        Assert.True(said == null || said.Killed);   // no remarks on the way

        var track = ribbon.GetComponent<TrackRenderer>()!;
        var drawn = ribbon.GetComponent<Spline>()!.m_Spline;
        host.StepSeconds(1f);
        float part = walker.spline_timer / first.spline_to_next[0]!.m_Spline.max_time;
        Assert.InRange(part, 0.2f, 0.5f);
        Assert.True((track.shownEnd - drawn.get_pos(part * drawn.max_time)).magnitude < 0.05f);
        Assert.True(track.m_mesh!.drawnTriangles > 0);

        Assert.True(host.StepUntil(() => walker.sTate == ChapterWalker.State.idle, 10 * 60));
        Assert.Same(second, chapter.active_minigame);
        Assert.True((walker.transform.position - second.spline_to_next[0]!.get_pos(0f)).magnitude < 1e-3f);
        Assert.True((track.shownEnd - drawn.get_pos(drawn.max_time)).magnitude < 1e-3f);
        Assert.Equal(-1, track.m_mesh!.drawnTriangles);
        Assert.False(Cutscene.cutscene_running);
        Assert.Empty(log.Errors);

        // A new start finds the guide at the node it walked to, with the path drawn.
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step(2);
        var again = SceneObject.Find("Map/Chapter 1")!.GetComponent<Chapter>()!;
        Assert.Equal(1, again.active_minigame_index);
        Assert.Equal(Node("Mission 2").spline_to_next[0]!.get_pos(0f), again.walker!.transform.position);
        Assert.True(Node("Mission 1").visual_path_to_next[0]!.activeSelf);
    }
}
