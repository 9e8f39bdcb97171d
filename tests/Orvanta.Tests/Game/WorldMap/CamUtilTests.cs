/*
 * Checks the camera helpers that fit a view to a 16:9 design on other screen shapes, along with a
 * panel that films a camera into a texture and a picture zoomed by two fingers. The tests set a
 * screen size, step a frame and then call the helper or let the component run by itself. Expected
 * values are worked out from the screen size, and the ground helpers of the base class turn pixels
 * into world points. The camera's name matters: one called "Main Camera" is left alone by
 * SetAspect, so most tests use another.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.WorldMap;

public class CamUtilTests : MapFixture
{
    /// <summary>
    /// Also stores the camera in the inherited cam field, which Ground reads. Tests that need a
    /// letterbox must use this and not NewCamera, whose camera name is exempt.
    /// </summary>
    SceneCamera MinigameCamera(string name = "Minigame Camera")
    {
        cam = new SceneObject(name).AddComponent<SceneCamera>();
        cam.isMain = true;
        return cam;
    }

    /// <summary>
    /// Viewports as fractions of the screen. At 1440 x 720 the picture is 720 * 16 / 9 = 1280 wide,
    /// so its width is 1280 / 1440 = 0.8889 and each bar is 0.0556. At 1024 x 768 it is 576 high,
    /// which gives 0.75 with bars of 0.125.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Screens => new()
    {
        { 1440, 720, 0.0556f, 0f, 0.8889f, 1f },  // 2:1: bars left and right
        { 1024, 768, 0f, 0.125f, 1f, 0.75f },     // 4:3: bars above and below
        { 1280, 720, 0f, 0f, 1f, 1f },            // 16:9: the whole screen
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void SetAspect_letterboxes_the_main_camera_to_16_by_9(int w, int h, float x, float y, float width, float height)
    {
        MinigameCamera();
        host.SetScreen(w, h);
        host.Step();
        CamUtil.SetAspect();
        Near(x, cam.rect.x);
        Near(y, cam.rect.y);
        Near(width, cam.rect.width);
        Near(height, cam.rect.height);
        Near(16f / 9f, cam.aspect, 1e-2f);
    }

    [Fact]
    public void Screen_conversions_and_touches_honour_the_letterbox()
    {
        MinigameCamera();
        // From 10 above the origin and looking straight down, the centre pixel (512, 384) must
        // meet the ground at the origin.
        cam.transform.position = new Vec3(0, 10, 0);
        cam.transform.eulerAngles = new Vec3(90, 0, 0);
        host.SetScreen(1024, 768);
        host.Step();
        CamUtil.SetAspect();

        // The picture is 1024 x 576 from y 96: its bottom edge and its centre.
        Near(new Vec3(0.5f, 0f, 0f), cam.ScreenToViewportPoint(new Vec3(512, 96, 0)));
        Near(Vec3.zero, Ground(new Vec2(512, 384)), 1e-3f);
        // A round trip from world to screen and back to the ground. It fails if only one of the
        // two conversions takes the bars into account.
        var seen = cam.WorldToScreenPoint(new Vec3(2, 0, 3));
        Near(new Vec3(2, 0, 3), Ground(new Vec2(seen.x, seen.y)), 1e-3f);

        // A drag on the ground measures its world movement in the letterboxed view.
        var pan = new SceneObject("Drag").AddComponent<PanPinchRecognizer>();
        var world = Vec3.zero;
        pan.Changed += (_, e) => world += e.worldDeltaPosition;
        var from = new Vec2(512, 384);
        var to = new Vec2(612, 434);
        // The touch goes down a frame before it moves, so the summed deltas start from this point.
        // Over the four steps they must equal the distance between the ground points under the two
        // pixels.
        host.TouchDown(0, from);
        host.Step();
        Drag(0, from, to, 4);
        Near(Ground(to) - Ground(from), world, 1e-3f);
    }

    [Fact]
    public void A_main_camera_named_Main_Camera_keeps_its_viewport()
    {
        NewCamera().rect = new RectF(0.1f, 0.1f, 0.5f, 0.5f);
        host.SetScreen(1024, 768);
        host.Step();
        CamUtil.SetAspect();
        Assert.Equal(new RectF(0.1f, 0.1f, 0.5f, 0.5f), cam.rect);
    }

    /// <summary>
    /// A height of 0 gives no usable aspect ratio, so the viewport must stay at the full screen.
    /// </summary>
    [Fact]
    public void A_screen_without_size_leaves_the_viewport_alone()
    {
        MinigameCamera();
        host.SetScreen(1280, 0);
        host.Step();
        CamUtil.SetAspect();
        Assert.Equal(new RectF(0f, 0f, 1f, 1f), cam.rect);
    }

    /// <summary>
    /// The 60 degrees are the vertical angle at 16:9. Keeping the horizontal view on a 4:3 screen
    /// gives 2 * atan(tan(30) * 1.7778 / 1.3333) = 75.18 degrees.
    /// </summary>
    [Fact]
    public void SetAspect2_keeps_the_horizontal_view_of_the_design_aspect()
    {
        MinigameCamera();
        host.SetScreen(1024, 768);
        host.Step();
        CamUtil.SetAspect2(cam, 1.7777777f, 60f);
        Near(75.18f, cam.fieldOfView, 0.01f);
    }

    [Theory]
    [InlineData(false, 1024, 768)]
    [InlineData(true, 1024, 768)]
    public void The_aspect_locker_corrects_its_camera_every_frame(bool orthographic, int w, int h)
    {
        var o = new SceneObject("Minigame Camera");
        var c = o.AddComponent<SceneCamera>();
        c.orthographic = orthographic;
        o.AddComponent<CameraAspectLocker>();
        host.SetScreen(w, h);
        host.Step(2);
        // The orthographic size grows by the ratio of the aspects: 1.7778 / 1.3333 * 300 = 400.
        // The perspective camera reaches the same angle as in the SetAspect2 test.
        if (orthographic) Near(1.7777777f / (w / (float)h) * 300f, c.orthographicSize, 0.01f);
        else Near(75.18f, c.fieldOfView, 0.01f);
    }

    [Fact]
    public void The_camera_panel_shows_its_camera_in_a_texture_four_times_its_size()
    {
        var second = new SceneObject("Panel Camera").AddComponent<SceneCamera>();
        var canvas = UiRect.Create("Canvas", null);
        canvas.sceneObject.AddComponent<UiCanvas>();
        var rect = UiRect.Create("Panel", canvas);
        // The size of 100 x 50 leads to the 400 x 200 texture checked below. The plain image added
        // next must be swapped for a raw image that shows the texture.
        rect.SetPlacement(Vec2.zero, Vec2.zero, new Vec2(100, 100), new Vec2(100, 50));
        rect.sceneObject.AddComponent<UiImage>();
        var panel = rect.sceneObject.AddComponent<CameraViewPanel>();
        panel.RenderCamera = second;
        host.Step();

        Assert.Equal(400, panel.renderTexture!.width);
        Assert.Equal(200, panel.renderTexture.height);
        Assert.Null(rect.sceneObject.GetComponent<UiImage>());
        Assert.Same(panel.renderTexture, rect.sceneObject.GetComponent<UiRawImage>()!.texture);
        // After the frame the camera filmed once into the panel's texture and let it go again.
        Assert.Null(second.targetTexture);
        var renders = new List<(SceneCamera camera, RenderTexture target)>();
        // The camera no longer holds the texture, so the queued render is the evidence that it
        // filmed: exactly one entry, pairing this camera with the panel's texture.
        SceneCamera.TakePendingRenders(renders);
        Assert.Equal(new[] { (second, panel.renderTexture) }, renders);
    }

    /// <summary>
    /// Starting scale and the scale after one frame: 4.2 drops to 3.99 and 0.5 rises to 1.01.
    /// </summary>
    public static TheoryData<float, float> Snaps => new() { { 4.2f, 3.99f }, { 0.5f, 1.01f } };

    [Theory]
    [MemberData(nameof(Snaps))]
    public void Zoom_outside_its_limits_snaps_back_inside(float scale, float expected)
    {
        var zoom = new SceneObject("Picture").AddComponent<Zoom>();
        zoom.transform.localScale = Vec3.one * scale;
        host.Step();
        Near(Vec3.one * expected, zoom.transform.localScale, 1e-4f);
    }

    [Fact]
    public void Zoom_grows_as_two_fingers_spread()
    {
        var zoom = new SceneObject("Picture").AddComponent<Zoom>();
        zoom.transform.localScale = Vec3.one * 2f;
        host.TouchDown(0, Centre - new Vec2(50, 0));
        host.TouchDown(1, Centre + new Vec2(50, 0));
        host.Step();
        // Only one finger moves, which doubles the distance from 100 to 200 pixels. The check asks
        // for clear growth from 2 to above 2.5 and not for an exact ratio.
        host.TouchMove(1, Centre + new Vec2(150, 0));
        host.Step();
        Assert.True(zoom.transform.localScale.x > 2.5f, $"scale {zoom.transform.localScale.x}");
    }
}
