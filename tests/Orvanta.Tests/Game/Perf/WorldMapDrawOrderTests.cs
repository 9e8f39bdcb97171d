using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Perf;

/// <summary>
/// The map's sea fills the screen under everything: it is drawn after the other opaque parts, so
/// the depth test skips what islands, nodes and the walker cover instead of shading it twice.
/// </summary>
public class WorldMapDrawOrderTests : GameTestBase
{
    [Fact]
    public void The_sea_is_drawn_after_every_other_opaque_part_and_before_transparent_ones()
    {
        store.SetInt("CutsceneAlredyPlayed", 1);
        store.SetInt("Chapter 1/cutsceneplayed", 1);
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step(60);

        var world = new RenderWorld();
        var camera = SceneCamera.main;
        Assert.NotNull(camera);
        var items = world.GetVisible(camera!);
        static bool IsSea(in RenderItem item) => item.renderer.sceneObject.transform.parent?.sceneObject.name == "Sea";

        int firstSea = -1, lastOtherOpaque = -1, firstTransparent = items.Count;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.isTransparent) { firstTransparent = Math.Min(firstTransparent, i); continue; }
            if (IsSea(item)) { if (firstSea < 0) firstSea = i; }
            else lastOtherOpaque = i;
        }
        Assert.True(firstSea >= 0, "no sea in view");
        Assert.True(lastOtherOpaque >= 0, "nothing over the sea in view");
        Assert.True(firstSea > lastOtherOpaque, $"sea from {firstSea}, another opaque part at {lastOtherOpaque}");
        for (int i = firstSea; i < firstTransparent; i++) Assert.True(IsSea(items[i]), $"{items[i].renderer.sceneObject.name} among the sea");
    }
}
