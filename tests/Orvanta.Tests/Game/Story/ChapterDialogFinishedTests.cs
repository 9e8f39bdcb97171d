using Orvanta.Runtime;
using Xunit;
using static Orvanta.Tests.Game.RoadPlayer;

namespace Orvanta.Tests.Game.Story;

/// <summary>The end of a chapter dialog on the shipped map: the active node's story actor grows, when the node has one.</summary>
public class ChapterDialogFinishedTests : GameTestBase
{
    [Theory]
    [InlineData("Mission 1", true)]   // the islander stands at the first node
    [InlineData("Mission 2", false)]
    public void A_finished_dialog_grows_the_active_nodes_story_actor_and_without_one_changes_nothing(string node, bool hasActor)
    {
        LoadMap(host);
        host.StepSeconds(1f);   // the opening's speaker has shrunk back
        var chapter = SceneObject.Find("Map/Chapter 1")!.GetComponent<Chapter>()!;
        chapter.active_minigame = Node(node);
        var actor = Node(node).story_actor;
        Assert.Equal(hasActor, actor != null);
        if (actor != null)
        {
            Assert.Equal(actor.mini_scale, actor.act_scale);
            Assert.False(actor.mco!.activeSelf, "small and hidden until it speaks");
        }

        chapter.dialog_finished();
        host.StepSeconds(0.5f);

        if (actor != null)
        {
            Assert.Equal(actor.maxi_scale, actor.act_scale);
            Assert.True(actor.mco!.activeSelf);
        }
        Assert.Empty(log.Errors);
        Assert.False(log.Contains("not built yet"));
    }
}
