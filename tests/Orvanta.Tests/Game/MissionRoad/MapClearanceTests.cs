using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.MissionRoad;

/// <summary>The shipped map seen from its camera: no tree stands in front of a node's stone.</summary>
public class MapClearanceTests : GameTestBase
{
    // A node's stone is about 1.2 across; the tree's crown is a ball of about 0.6 at 0.7 up.
    const float StoneHalf = 0.6f, CrownRadius = 0.3f, CrownHeight = 0.7f;

    [Fact]
    public void No_tree_crown_covers_a_node_stone_from_the_map_camera()
    {
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step();
        var view = SceneCamera.main!.transform.forward;
        Assert.True(view.y < -0.1f, "the map camera looks down on the map");
        var trees = SceneObject.FindObjectsOfType<MeshRenderer>().Where(r => r.sceneObject.name == "Tree").Select(r => r.transform.position).ToList();
        Assert.NotEmpty(trees);
        var nodes = SceneObject.FindObjectsOfType<MinigameTest>().Where(m => m.tokenStone != null).ToList();
        Assert.True(nodes.Count >= 8);
        var hidden = new List<string>();
        foreach (var node in nodes)
        {
            var stone = node.transform.position;
            foreach (var tree in trees)
            {
                // Where the line of sight through the crown meets the stone's height.
                var crown = tree + new Vec3(0f, CrownHeight, 0f);
                var onGround = crown + view * ((crown.y - stone.y) / -view.y);
                // The crown stretches along the view on the ground by 1/sin of the pitch.
                float alongZ = CrownRadius / -view.y;
                if (MathF.Abs(onGround.x - stone.x) < StoneHalf + CrownRadius && MathF.Abs(onGround.z - stone.z) < StoneHalf + alongZ && tree.z < stone.z)
                    hidden.Add($"{node.Path} behind the tree at {tree}");
            }
        }
        Assert.Empty(hidden);
    }
}
