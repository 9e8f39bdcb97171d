/*
 * Checks the first chapter of the world map as the scene loader builds it, not a hand-made copy.
 * Both tests load the scene by name and run one step before they look objects up by their path in
 * the tree. The first reads the chapter's node list with its locks, links and stone textures, and
 * the walker's place. The second solves a node directly and follows the result to the evaluation
 * window, with the map still active behind it.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MissionRoad;

/// <summary>The first chapter of the world-map scene from content.</summary>
public class WorldMapChapterTests : GameTestBase
{
    [Fact]
    public void The_first_chapter_opens_with_its_quiz_and_chains_the_other_nodes()
    {
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("MinigameTest") || w.Contains("Chapter"));

        var chapter = SceneObject.Find("Map/Chapter 1")!.GetComponent<Chapter>()!;
        // The story nodes in a chain, and the chapter's random launcher after them.
        Assert.Equal(new[] { "Mission 1", "Mission 2", "Mission 3", "Mission 4", "Shopping", "Week Planner", "Recycle B", "Launcher" }, chapter.list.Select(m => m.sceneObject.name));
        Assert.IsType<RandomMinigameLauncher>(chapter.list[^1]);
        // The launcher is left out of the link check: seven story nodes give six links, and the
        // loop below stops before the last node, so where Recycle B leads is not asserted.
        var story = chapter.list.Where(m => m is not RandomMinigameLauncher).ToList();
        var first = chapter.list[0];
        Assert.Equal(MinigameTest.Type.Trivia, first.type);
        Assert.False(first.locked);
        Assert.All(chapter.list.Skip(1), m => Assert.True(m.locked));
        for (int i = 0; i + 1 < story.Count; i++) Assert.Same(story[i + 1], story[i].next_minigames[0]);
        Assert.Equal(MinigameTest.tokenunlockedstr, first.tokenStone!.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!.name);
        // A launcher rewrites its kind for the mission it offers; the story nodes keep theirs.
        Assert.All(story, m => Assert.Contains(m.transform.Children, c => c.sceneObject.name.StartsWith(m.type.ToString())));
        Assert.NotNull(chapter.walker);
        Assert.Equal(first.spline_to_next[0]!.get_pos(0f), chapter.walker!.transform.position);
        // The engine's list may hold empty entries, so only the filled ones are counted; they
        // match the eight nodes named above.
        Assert.Equal(8, GameEngine.instance!.minigameObjectList.Count(o => o != null));

        // Every node's stone texture exists.
        foreach (var path in new[] { MinigameTest.tokenunlockedstr, MinigameTest.tokenunlockedstr_completed, MinigameTest.tokenunlockedstr_grind })
            Assert.NotNull(AssetLibrary.Load<Texture>(path));
    }

    [Fact]
    public void A_superpower_solve_on_the_map_opens_the_evaluation_window_of_the_game()
    {
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        var first = SceneObject.Find("Map/Chapter 1/Mission 1")!.GetComponent<MinigameTest>()!;
        first.solve_with_superpower();
        host.Step(2);
        // Single fails on a second window as well as on none, so one solve must open exactly one.
        var eval = Assert.Single(SceneObject.FindObjectsOfType<EvalDialog>());
        Assert.Equal(400, eval.descriptor!.score.ScoreSum);
        Assert.Equal(4, eval.descriptor.pillarViewportFlyDestinations!.Length);
        Assert.True(SceneObject.Find("Map")!.activeSelf);
        Assert.Empty(log.Errors);
    }
}
