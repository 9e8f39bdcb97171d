using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Ui;

public class UiCanvasTests : UiFixture
{
    static SceneCamera Camera()
    {
        var cam = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        cam.fieldOfView = 60f;
        return cam;
    }

    [Fact]
    public void CameraCanvasSitsAtPlaneDistanceAndMapsUnitsToPixelsOverTheViewport()
    {
        var cam = Camera();
        cam.rect = new RectF(0.25f, 0f, 0.5f, 1f); // a 640x720 viewport in the middle
        var canvas = Canvas();
        canvas.renderMode = UiRenderMode.ScreenSpaceCamera;
        canvas.planeDistance = 100f;
        canvas.worldCamera = cam;
        var root = canvas.rectTransform!;
        Near(new Vec2(640, 720), root.size);
        Near(100f, root.position.z, 1e-3f);
        Near(2f * 100f * MathF.Tan(30f * FMath.Deg2Rad) / 720f, root.lossyScale.x, 1e-5f);

        var corner = Image("Corner", root, 0, 0, 10, 10);
        corner.rectTransform!.pivot = Vec2.zero;
        var screen = UiCanvas.ToScreen(corner.rectTransform!.WorldCorners(), cam);
        Near(new Vec2(320, 0), new Vec2(screen.bottomLeft.x, screen.bottomLeft.y), 0.05f);
        Near(new Vec2(330, 10), new Vec2(screen.topRight.x, screen.topRight.y), 0.05f);

        var hits = new List<UiRaycastResult>();
        UiCanvas.Raycast(new Vec2(325, 5), hits);
        Assert.Equal("Corner", hits.Single().sceneObject!.name);
        Assert.Same(cam, hits[0].camera);
        UiCanvas.Raycast(new Vec2(335, 5), hits);
        Assert.Empty(hits);

        // the canvas follows its camera
        cam.transform.position = new Vec3(5, 0, 0);
        host.Step();
        Near(5f, root.position.x, 1e-3f);
    }

    [Fact]
    public void DrawOrderFollowsHierarchyThenCanvasOrderWithOverlaysLast()
    {
        var a = Canvas("A").rectTransform!;
        Image("Under", a, 100, 100, 10, 10);
        var popup = Rect("Popup", a, 100, 100, 10, 10);
        var nested = popup.sceneObject.AddComponent<UiCanvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        Image("PopupImage", popup, 0, 0, 10, 10);
        Image("After", a, 100, 100, 10, 10);
        var b = Canvas("B", sortingOrder: 5).rectTransform!;
        Image("BImage", b, 100, 100, 10, 10);
        var worldCanvas = Canvas("World", sortingOrder: 100);
        worldCanvas.renderMode = UiRenderMode.WorldSpace;
        worldCanvas.worldCamera = Camera();
        Image("WorldImage", worldCanvas.rectTransform!, 0, 0, 10, 10);
        var hidden = Image("Hidden", b, 100, 100, 10, 10);
        hidden.sceneObject.AddComponent<UiGroup>().alpha = 0f;

        var items = new List<UiDrawItem>();
        UiCanvas.CollectGraphics(items);
        Assert.Equal(new[] { "WorldImage", "Under", "After", "BImage", "PopupImage" }, items.Select(i => i.graphic.sceneObject.name));
        Assert.Same(nested, items.Last().canvas);
        Assert.Equal(10, nested.renderOrder);
        Assert.False(nested.isRootCanvas);
        Assert.Same(a.sceneObject.GetComponent<UiCanvas>(), nested.rootCanvas);
        Assert.Same(nested, UiCanvas.Of(items.Last().graphic.transform));
    }
}
