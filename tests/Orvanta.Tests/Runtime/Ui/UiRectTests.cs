/*
 * Checks how anchors, pivot, offsets and size turn into screen rects, under scaled canvases, after
 * a screen resize, through the setters, and across reparenting and cloning. Most tests place a
 * rect and compare its screen edges through ExpectScreen. Coordinates start at the lower-left of
 * the screen with y upwards, while a local position is measured from the parent's pivot.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Ui;

public class UiRectTests : UiFixture
{
    // Reference 1280x720; the two 16:9 screens scale alike for every match, the 4:3 one does not.
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1920, 1080, 0f, 1.5f)]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(1024, 768, 0f, 0.8f)]
    [InlineData(1024, 768, 0.5f, 0.92376f)]
    [InlineData(1024, 768, 1f, 1.06667f)]
    public void AnchoredRectsUnderAScaledCanvas(int w, int h, float match, float scale)
    {
        host.SetScreen(w, h);
        host.Step();
        var canvas = Canvas();
        var scaler = canvas.sceneObject.AddComponent<UiCanvasScaler>();
        scaler.uiScaleMode = UiScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vec2(1280, 720);
        scaler.matchWidthOrHeight = match;
        Near(scale, canvas.scaleFactor, 1e-4f);

        var root = canvas.rectTransform!;
        // The root is sized in canvas units, so that size times scale fills the screen: at scale
        // 0.8 it is 1280x960.
        Near(new Vec2(w / scale, h / scale), root.size, 0.05f);

        var corner = Rect("BottomLeft", root, 10, 20, 100, 50);
        corner.pivot = Vec2.zero;
        var topRight = Rect("TopRight", root, -10, -10, 200, 100, 1f, 1f);
        topRight.pivot = Vec2.one;
        var stretched = UiRect.Create("Stretched", root);
        // With the anchors on opposite corners the size is a difference from the parent's. -40 and
        // -20 around a centred pivot leave 20 free at left and right and 10 at top and bottom.
        stretched.SetPlacement(Vec2.zero, Vec2.one, Vec2.zero, new Vec2(-40, -20));
        var bottomCentre = Rect("BottomCentre", root, 0, 30, 300, 60, 0.5f, 0f);
        bottomCentre.pivot = new Vec2(0.5f, 0f);

        float s = scale;
        ExpectScreen(corner, 10 * s, 20 * s, 110 * s, 70 * s);
        // The pivot in the upper-right corner puts that corner 10 units in from the screen's; the
        // other edges lie 200 and 100 units further in.
        ExpectScreen(topRight, w - 210 * s, h - 110 * s, w - 10 * s, h - 10 * s);
        ExpectScreen(stretched, 20 * s, 10 * s, w - 20 * s, h - 10 * s);
        ExpectScreen(bottomCentre, w / 2f - 150 * s, 30 * s, w / 2f + 150 * s, 90 * s);
        Near(new Vec2(w / s - 40, h / s - 20), stretched.size, 0.05f);
    }

    /// <summary>
    /// Compares all four edges within 0.05 pixels, since the expected scales in the theory data are
    /// rounded.
    /// </summary>
    static void ExpectScreen(UiRect r, float x0, float y0, float x1, float y1)
    {
        var b = ScreenRect(r);
        Assert.True(MathF.Abs(b.xMin - x0) < 0.05f && MathF.Abs(b.yMin - y0) < 0.05f && MathF.Abs(b.xMax - x1) < 0.05f && MathF.Abs(b.yMax - y1) < 0.05f,
            $"{r.sceneObject.name}: expected ({x0}, {y0})-({x1}, {y1}), got ({b.xMin}, {b.yMin})-({b.xMax}, {b.yMax})");
    }

    [Fact]
    public void ScreenResizeMovesAnchoredRectsAndNestedStretches()
    {
        var root = Canvas().rectTransform!;
        var panel = UiRect.Create("Panel", root);
        panel.Stretch(10, 10, 10, 10);
        var badge = Rect("Badge", panel, -5, -5, 20, 20, 1f, 1f);
        // centred 5 in from the panel's top-right corner, which is 10 in from the screen's
        ExpectScreen(badge, 1255, 695, 1275, 715);

        host.SetScreen(800, 600);
        host.Step();
        Near(new Vec2(780, 580), panel.size);
        // The same offsets from the new corner: the centre is at 800 - 15 = 785 and 600 - 15 =
        // 585, with 10 to either side.
        ExpectScreen(badge, 775, 575, 795, 595);
        Near(new Vec2(-5, -5), badge.anchoredPosition);
    }

    [Fact]
    public void PositionSettersMoveTheAnchoredPositionAndRectHelpersKeepTheOtherEdges()
    {
        var root = Canvas().rectTransform!;
        var r = Rect("R", root, 100, 100, 50, 40);

        r.position = new Vec3(300, 200, 0);
        Near(new Vec2(300, 200), r.anchoredPosition);
        // The canvas pivot is its centre, (640, 360) from the lower-left corner where r is
        // anchored. A local position of (-630, -350) is therefore an anchored position of (10,
        // 10), and z is carried over unchanged.
        r.localPosition = new Vec3(-640 + 10, -360 + 10, 5);
        Near(new Vec2(10, 10), r.anchoredPosition);
        Assert.Equal(5f, r.anchoredPosition3D.z);

        // width set with the anchors kept: a stretched rect gets a negative size delta
        var s = UiRect.Create("S", root);
        s.SetPlacement(new Vec2(0, 0), new Vec2(0.5f, 1), Vec2.zero, Vec2.zero);
        s.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 600);
        Near(new Vec2(600, 720), s.size);
        // The anchors span half of 1280, which is 640, so a width of 600 is stored as 600 - 640 =
        // -40.
        Near(-40, s.sizeDelta.x);

        // moving the lower-left corner leaves the upper-right where it was
        var before = ScreenRect(r);
        r.offsetMin = r.offsetMin - new Vec2(20, 10);
        var after = ScreenRect(r);
        Near(new Vec2(before.xMax, before.yMax), new Vec2(after.xMax, after.yMax));
        Near(new Vec2(before.xMin - 20, before.yMin - 10), new Vec2(after.xMin, after.yMin));

        r.SetInsetAndSizeFromParentEdge(RectEdge.Top, 30, 80);
        // The inset is measured down from the parent's top edge, so the rect's top lies at 690
        // whatever its earlier vertical placement.
        Near(720 - 30, ScreenRect(r).yMax);
        Near(80, r.size.y);
    }

    [Fact]
    public void ReparentingKeepsAnchoringOrWorldPlacementAndClonesKeepTheirLayout()
    {
        var root = Canvas().rectTransform!;
        var left = UiRect.Create("Left", root);
        left.SetPlacement(Vec2.zero, new Vec2(0.5f, 1f), Vec2.zero, Vec2.zero);
        var right = UiRect.Create("Right", root);
        right.SetPlacement(new Vec2(0.5f, 0f), Vec2.one, Vec2.zero, Vec2.zero);
        var item = Rect("Item", left, -10, -10, 40, 40, 1f, 1f);
        item.pivot = Vec2.one;
        ExpectScreen(item, 640 - 50, 720 - 50, 640 - 10, 720 - 10);

        item.SetParent(right, false); // anchored: to the top-right of the new parent
        ExpectScreen(item, 1280 - 50, 720 - 50, 1280 - 10, 720 - 10);
        item.SetParent(left, true); // world kept
        ExpectScreen(item, 1280 - 50, 720 - 50, 1280 - 10, 720 - 10);
        // Keeping the world placement rewrites the anchored position instead: the item's corner at
        // x = 1270 is 630 to the right of the left panel's edge at 640.
        Near(new Vec2(1270 - 640, -10), item.anchoredPosition);

        var copy = (UiRect)SceneObject.Clone(item.sceneObject, right, false).transform;
        Assert.Equal(item.anchoredPosition, copy.anchoredPosition);
        Assert.Equal(item.sizeDelta, copy.sizeDelta);
        // The clone keeps the numbers, not the place. Its offset of 630 now counts from the right
        // panel's edge at 1280, which puts its corner at 1910, beyond the screen.
        ExpectScreen(copy, 1910 - 40, 710 - 40, 1910, 710);
    }

    [Fact]
    public void APlainObjectTurnsIntoARectInPlace()
    {
        var root = Canvas().rectTransform!;
        var plain = new SceneObject("Plain", root);
        var child = new SceneObject("Child", plain.transform);
        plain.transform.localPosition = new Vec3(30, 40, 0);

        var rect = UiRect.AddTo(plain);
        // The object gets a new transform, so it has to be read again from the object; parent,
        // children and position are taken over. A second AddTo returns the rect that is already
        // there.
        Assert.Same(rect, plain.transform);
        Assert.Same(root, rect.parent);
        Assert.Same(rect, child.transform.parent);
        Near(new Vec2(30, 40), rect.anchoredPosition);
        Assert.Same(rect, UiRect.AddTo(plain));

        // a canvas added at run time to a plain root object makes it a rect too
        var hud = new SceneObject("Hud");
        hud.AddComponent<UiCanvas>();
        Assert.IsType<UiRect>(hud.transform);
        // A root canvas already has the size of the screen here, with no step in between.
        Near(new Vec2(1280, 720), ((UiRect)hud.transform).size);

        // so does a graphic, as labels made in code are
        var label = new SceneObject("Label", root);
        label.AddComponent<UiText>();
        Assert.IsType<UiRect>(label.transform);
    }
}
