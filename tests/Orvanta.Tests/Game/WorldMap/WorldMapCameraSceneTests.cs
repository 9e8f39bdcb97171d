using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.WorldMap;

/// <summary>The world map from content, played with the mouse as on the desktop.</summary>
public class WorldMapCameraSceneTests : MapFixture
{
    void MouseDrag(Vec2 from, Vec2 to, int frames)
    {
        host.MouseDown(0, from);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.MouseMove(from + (to - from) * (i / (float)frames));
            host.Step();
        }
        host.MouseUp(0);
        host.Step();
    }

    SceneTransform Find(string path) => SceneObject.Find(path)!.transform;

    [Fact]
    public void The_map_pans_zooms_glides_stops_at_its_edges_and_wraps_without_a_seam()
    {
        store.SetInt("Chapter 1/cutsceneplayed", 1); // the opening dialog has been seen
        SceneLoader.LoadSceneNow("world_map_test");
        host.Step(2);
        Assert.Empty(log.Errors);
        Assert.DoesNotContain(log.Warnings, w => w.StartsWith("Content:") || w.StartsWith("Mesh"));

        var panner = MapPanner.instance!;
        Assert.True(panner.isActiveAndEnabled);
        Assert.Equal("Map", panner.sceneObject.name);
        Assert.Equal("World", panner.mapChild!.name);
        Assert.False(WorldMapCamera.instance!.enabled); // scene data: the panner drives the camera
        cam = SceneCamera.main!;
        Near(new Vec3(0, panner.distanceLimit[0], 0), cam.transform.position, 1e-2f);
        Assert.Equal(14, Find("Map/World/Sea").childCount);

        // Drag: the ground follows the mouse.
        MouseDrag(Centre, Centre + new Vec2(-300, 0), 10);
        Assert.True(cam.transform.position.x > 1f, $"camera x {cam.transform.position.x}");

        // It glides on after the button is up, then comes to rest.
        float released = cam.transform.position.x;
        host.Step(10);
        Assert.True(cam.transform.position.x > released + 0.01f, "the flick glides on");
        host.Step(200);
        float rest = cam.transform.position.x;
        host.Step(10);
        Near(rest, cam.transform.position.x, 1e-3f);

        // Wheel: out to the far height and back in.
        host.MouseMove(Centre);
        host.Wheel(-1f);
        host.Step(200);
        Near(panner.distanceLimit[1], cam.transform.position.y, 1e-2f);
        host.Wheel(1f);
        host.Step(200);
        Near(panner.distanceLimit[0], cam.transform.position.y, 1e-2f);

        // Dragging south again and again pulls the view north until it rests on the edge.
        for (int i = 0; i < 6; i++) MouseDrag(Centre + new Vec2(0, 300), Centre - new Vec2(0, 300), 6);
        host.Step(200);
        var (top, _) = ViewEdges();
        Near(20f, top, 1e-3f);

        // East across the seam: the view and every map object cross it together.
        MapCameras.MapStart(new Vec3(66, 0, 8));
        host.Step();
        float startX = cam.transform.position.x;
        var island = Find("Map/World/Land/Island Seam");
        var lighthouse = Find("Map/World/Lighthouse Seam");
        float islandOff = island.position.x - cam.transform.position.x;
        float lighthouseOff = lighthouse.position.x - cam.transform.position.x;
        for (int i = 0; i < 8; i++) MouseDrag(Centre + new Vec2(300, 0), Centre - new Vec2(300, 0), 6);
        host.Step(120);
        float camX = cam.transform.position.x;
        Assert.True(camX < 0f, $"the camera wrapped to the west end, x {camX}");
        float travelled = camX + 140f - startX;
        Assert.True(travelled > 5f, $"travelled {travelled}");
        Near(islandOff - travelled, island.position.x - camX, 1e-2f);
        Near(lighthouseOff - travelled, lighthouse.position.x - camX, 1e-2f);

        // Every strip of sea stays within one map width of the camera, so the ground never runs out.
        foreach (var tile in Find("Map/World/Sea").Children)
            Assert.InRange(tile.position.x - camX, -70f, 70f);
        Assert.Empty(log.Errors);
    }
}
