/*
 * Tests how UI canvases are placed, ordered, faded, clipped and hit by raycasts. Each test builds
 * a small tree of objects with the fixture's helpers, has UiCanvas fill a list of draw items or
 * hits, and compares that list with positions or orders worked out by hand. The expected pixels
 * assume a 1280x720 screen with its origin at the bottom left. In these trees a position is
 * measured from the parent's bottom-left corner to the rect's centre, unless a test sets another
 * pivot or anchor.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Ui;

public class UiCanvasTests : UiFixture
{
    static SceneCamera Camera()
    {
        var cam = new SceneObject("Main Camera").AddComponent<SceneCamera>();
        // Fixed because the canvas scale expected below is worked out from half of this angle, 30
        // degrees.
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
        // At distance 100 the camera sees a height of 2 x 100 x tan 30° = 115.47 units. Spread
        // over 720 pixels this makes one canvas unit 0.1604 world units, which is what lets a
        // canvas unit cover one pixel.
        Near(2f * 100f * MathF.Tan(30f * FMath.Deg2Rad) / 720f, root.lossyScale.x, 1e-5f);

        var corner = Image("Corner", root, 0, 0, 10, 10);
        // With the pivot in its own corner, the image starts at the viewport's bottom left: x =
        // 0.25 x 1280 = 320, and it ends at 330.
        corner.rectTransform!.pivot = Vec2.zero;
        var screen = UiCanvas.ToScreen(corner.rectTransform!.WorldCorners(), cam);
        Near(new Vec2(320, 0), new Vec2(screen.bottomLeft.x, screen.bottomLeft.y), 0.05f);
        Near(new Vec2(330, 10), new Vec2(screen.topRight.x, screen.topRight.y), 0.05f);

        var hits = new List<UiRaycastResult>();
        UiCanvas.Raycast(new Vec2(325, 5), hits);
        Assert.Equal("Corner", hits.Single().sceneObject!.name);
        Assert.Same(cam, hits[0].camera);
        // Reuses the list that still holds the first hit; finding it empty afterwards shows that
        // Raycast clears what it is given.
        UiCanvas.Raycast(new Vec2(335, 5), hits);
        Assert.Empty(hits);

        // the canvas follows its camera
        cam.transform.position = new Vec3(5, 0, 0);
        // The canvas takes up the camera's new position during a frame, so one step is needed
        // before checking.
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
        // Its own sorting takes the popup out of A's sequence, so "After" is drawn before it
        // despite coming later in the hierarchy.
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
        // Zero alpha keeps the image out of the draw list altogether, which is why "Hidden" is
        // missing from the expected names.
        hidden.sceneObject.AddComponent<UiGroup>().alpha = 0f;

        var items = new List<UiDrawItem>();
        UiCanvas.CollectGraphics(items);
        // The world canvas comes first in spite of its order of 100, because overlays are drawn
        // after it. Among the overlays the order runs A (under, after), B at 5, then the popup at
        // 10.
        Assert.Equal(new[] { "WorldImage", "Under", "After", "BImage", "PopupImage" }, items.Select(i => i.graphic.sceneObject.name));
        Assert.Same(nested, items.Last().canvas);
        Assert.Equal(10, nested.renderOrder);
        Assert.False(nested.isRootCanvas);
        Assert.Same(a.sceneObject.GetComponent<UiCanvas>(), nested.rootCanvas);
        Assert.Same(nested, UiCanvas.Of(items.Last().graphic.transform));
    }

    // Groups on the way down: (object with the group, alpha, blocks raycasts, ignores parents).
    public static TheoryData<string, (string at, float alpha, bool blocks, bool ignore)[]> GroupCases => new()
    {
        { "no groups", Array.Empty<(string, float, bool, bool)>() },
        { "groups multiply down", new[] { ("Outer", 0.5f, true, false), ("Inner", 0.5f, true, false), ("Leaf", 0.8f, true, false) } },
        { "a group that ignores its parents", new[] { ("Outer", 0.25f, false, false), ("Inner", 0.5f, true, true) } },
        { "the leaf ignores everything above", new[] { ("Outer", 0.25f, false, false), ("Leaf", 0.5f, true, true) } },
        { "a group above the canvas", new[] { ("Holder", 0.5f, false, false), ("Inner", 0.5f, true, false) } },
        { "a disabled group counts for nothing", new[] { ("Outer", 0.5f, false, false), ("Off", 0f, false, true) } },
    };

    /// <summary>
    /// The table holds no expected results. UiGroup.Effective gives the alpha and blocking for each
    /// graphic, and the test demands that the draw list and the raycast agree with it, so a change
    /// to one of the three without the others shows up here.
    /// </summary>
    [Theory]
    [MemberData(nameof(GroupCases))]
    public void DrawnAlphaAndRaycastBlockingCombineGroupsAsEachObjectSeesThem(string name, (string at, float alpha, bool blocks, bool ignore)[] groups)
    {
        // The name just labels the case in the test output; this check keeps the parameter from
        // being unused.
        Assert.NotNull(name);
        var holder = UiRect.Create("Holder", null);
        var canvasRect = UiRect.Create("Canvas", holder);
        canvasRect.sceneObject.AddComponent<UiCanvas>();
        var outer = Rect("Outer", canvasRect, 100, 100, 50, 50);
        // Anchored to the parent's centre, so the nested 50x50 rects share the centre (100, 100)
        // and one raycast there passes through both images.
        var inner = Rect("Inner", outer, 0, 0, 50, 50, 0.5f, 0.5f);
        var off = Rect("Off", inner, 0, 0, 50, 50, 0.5f, 0.5f);
        var leaf = Rect("Leaf", off, 0, 0, 50, 50, 0.5f, 0.5f).sceneObject.AddComponent<UiImage>();
        var mid = inner.sceneObject.AddComponent<UiImage>();
        foreach (var (at, alpha, blocks, ignore) in groups)
        {
            // Single throws on a misspelled object name in the table, so such a row cannot run
            // without its group.
            var target = new[] { holder, outer, inner, off, leaf.rectTransform! }.Single(r => r.sceneObject.name == at);
            var g = target.sceneObject.AddComponent<UiGroup>();
            g.alpha = alpha;
            g.blocksRaycasts = blocks;
            g.ignoreParentGroups = ignore;
            if (at == "Off") g.enabled = false;
        }

        var items = new List<UiDrawItem>();
        UiCanvas.CollectGraphics(items);
        var hits = new List<UiRaycastResult>();
        UiCanvas.Raycast(new Vec2(100, 100), hits);
        foreach (var graphic in new UiGraphic[] { mid, leaf })
        {
            UiGroup.Effective(graphic.transform, out float alpha, out _, out bool blocks);
            var drawn = items.Where(i => i.graphic == graphic).ToList();
            if (alpha <= 0f) Assert.Empty(drawn);
            else Near(alpha, Assert.Single(drawn).alpha, 1e-6f);
            Assert.Equal(blocks, hits.Any(h => h.graphic == graphic));
        }
    }

    [Fact]
    public void NestedMasksClipToTheirOverlapAndEachGraphicGetsItsOwnMasksOnly()
    {
        var root = Canvas().rectTransform!;
        // Covers 100 to 300 on both axes. The inner mask is centred at 100 + 150 = 250 and covers
        // 150 to 350, so the overlap expected for "Deep" is 150 to 300.
        var outer = Rect("Outer", root, 200, 200, 200, 200);
        outer.sceneObject.AddComponent<UiRectMask>();
        // The inner mask reaches past the outer one on the right and top.
        var inner = Rect("Inner", outer, 150, 150, 200, 200);
        inner.sceneObject.AddComponent<UiRectMask>();
        var deep = Image("Deep", inner, 0, 0, 10, 10);
        var shallow = Image("Shallow", outer, 0, 0, 10, 10);
        var other = Rect("Other", root, 600, 200, 100, 100);
        other.sceneObject.AddComponent<UiRectMask>();
        var elsewhere = Image("Elsewhere", other, 0, 0, 10, 10);
        var free = Image("Free", root, 10, 10, 10, 10);

        var items = new List<UiDrawItem>();
        UiCanvas.CollectGraphics(items);
        // Looks in the list at the time of the call, so the helpers also work on the second
        // collection below. It throws unless the graphic was drawn exactly once.
        UiDrawItem Of(UiGraphic g) => items.Single(i => i.graphic == g);
        void Clip(UiGraphic g, float x0, float y0, float x1, float y1)
        {
            var item = Of(g);
            Assert.True(item.clipped, g.sceneObject.name);
            Near(new Vec2(x0, y0), new Vec2(item.clipRect.xMin, item.clipRect.yMin));
            Near(new Vec2(x1, y1), new Vec2(item.clipRect.xMax, item.clipRect.yMax));
        }
        Clip(deep, 150, 150, 300, 300);
        Clip(shallow, 100, 100, 300, 300);
        // "Other" is a sibling of "Outer", so its own 100x100 rect around (600, 200) is the whole
        // clip; cutting it with the outer mask as well would leave nothing.
        Clip(elsewhere, 550, 150, 650, 250);
        Assert.False(Of(free).clipped);

        // Moved masks clip where they are now on the next walk.
        other.anchoredPosition = new Vec2(800, 200);
        // No frame is stepped after the move, so the clip rects must be computed anew on each
        // collection: 200 further right gives 750 to 850.
        UiCanvas.CollectGraphics(items);
        Clip(elsewhere, 750, 150, 850, 250);
    }
}
