using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.WorldMap;

/// <summary>
/// A 1280 x 720 screen, a main camera and a map holder as the world map has them: a box
/// collider 40 deep (north and south edges at z 20 and -20), the three recognisers (hearing the
/// whole screen) and the panner;
/// optionally the orbit camera with its own recognisers on the camera.
/// </summary>
public abstract class MapFixture : GameTestBase
{
    protected static readonly Vec2 Centre = new(640, 360);

    protected SceneCamera cam = null!;
    protected SceneObject holder = null!;
    protected BoxCollider box = null!;

    protected MapFixture(float frameTime = 1f / 60f) : base(frameTime) { }

    protected SceneCamera NewCamera()
    {
        cam = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        return cam;
    }

    protected MapPanner NewPanner(bool withBox = true)
    {
        if (cam == null) cam = NewCamera();
        holder = new SceneObject("Map");
        if (withBox)
        {
            box = holder.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.center = new Vec3(0f, -0.3f, 0f);
            box.size = new Vec3(400f, 0.5f, 40f);
        }
        holder.AddComponent<PanPinchRecognizer>().screenWide = true;
        holder.AddComponent<PressRecognizer>().screenWide = true;
        holder.AddComponent<ReleaseRecognizer>().screenWide = true;
        new SceneObject("Ground", holder.transform);
        return holder.AddComponent<MapPanner>();
    }

    /// <summary>The orbit camera on the main camera; recognisers there hear every finger.</summary>
    protected WorldMapCamera NewOrbit()
    {
        if (cam == null) cam = NewCamera();
        var o = cam.sceneObject;
        o.AddComponent<PanPinchRecognizer>().screenWide = true;
        o.AddComponent<PressRecognizer>().screenWide = true;
        o.AddComponent<ReleaseRecognizer>().screenWide = true;
        return o.AddComponent<WorldMapCamera>();
    }

    /// <summary>Where the ray through a screen pixel meets the ground.</summary>
    protected Vec3 Ground(Vec2 screen)
    {
        var ray = cam.ScreenPointToRay(screen);
        Assert.True(new Plane3(Vec3.up, Vec3.zero).Raycast(ray, out float t), "the ray misses the ground");
        return ray.GetPoint(t);
    }

    /// <summary>North edge (viewport top left) and south edge (viewport bottom right) of the view at a depth of the camera's height.</summary>
    protected (float top, float bottom) ViewEdges()
    {
        float h = cam.transform.position.y;
        return (cam.ViewportToWorldPoint(new Vec3(0f, 1f, h)).z, cam.ViewportToWorldPoint(new Vec3(1f, 0f, h)).z);
    }

    /// <summary>Moves a touch in even steps, one frame each.</summary>
    protected void Drag(int finger, Vec2 from, Vec2 to, int frames)
    {
        for (int i = 1; i <= frames; i++)
        {
            host.TouchMove(finger, from + (to - from) * (i / (float)frames));
            host.Step();
        }
    }

    /// <summary>Down, a drag in even steps, still for a frame, and up.</summary>
    protected void Swipe(Vec2 from, Vec2 to, int frames = 10)
    {
        host.TouchDown(0, from);
        host.Step();
        Drag(0, from, to, frames);
        host.TouchUp(0);
        host.Step();
    }

    protected static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:F4}, got {actual:F4}");

    protected static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected:F4}, got {actual:F4}");
}
