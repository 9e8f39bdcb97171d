/*
 * Checks the vertical, horizontal and grid layouts, the content size fitter and text measurement
 * by comparing the resulting rects. A test builds a panel, adds a layout and children, then calls
 * ForceUpdateCanvases, because sizes change only when a layout pass runs. Panel and FromTopLeft
 * work together so that expected values can be written from the panel's top-left corner.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Ui;

public class UiLayoutTests : UiFixture
{
    readonly UiRect root;

    public UiLayoutTests() => root = Canvas().rectTransform!;

    /// <summary>A panel whose top-left corner sits at canvas (0, 720), so child rects read as screen rects.</summary>
    UiRect Panel(float w, float h)
    {
        var p = Rect("Panel", root, 0, 0, w, h, 0f, 1f);
        p.pivot = new Vec2(0f, 1f);
        return p;
    }

    /// <summary>
    /// The hint carries what the layout reads from a child. An inactive child and one with
    /// ignoreLayout are both skipped, but only the ignored one stays visible with its own
    /// placement.
    /// </summary>
    static UiRect Child(UiRect parent, string name, float preferredHeight = -1f, bool active = true, bool ignore = false)
    {
        var c = UiRect.Create(name, parent);
        var hint = c.sceneObject.AddComponent<UiLayoutHint>();
        hint.preferredHeight = preferredHeight;
        hint.ignoreLayout = ignore;
        c.sceneObject.SetActive(active);
        return c;
    }

    // (left, top) of a rect measured from the panel's top-left corner, y downwards, and its size
    static (float x, float y, float w, float h) FromTopLeft(UiRect r)
    {
        var b = ScreenRect(r);
        return (b.xMin, 720f - b.yMax, b.width, b.height);
    }

    [Fact]
    public void VerticalLayoutStacksActiveChildrenWithPaddingSpacingAndAFitter()
    {
        var panel = Panel(300, 400);
        var layout = panel.sceneObject.AddComponent<UiVerticalLayout>();
        layout.padding = new UiPadding(10, 10, 20, 20);
        layout.spacing = 5;
        layout.childForceExpandHeight = false;
        var a = Child(panel, "A", 50);
        var b = Child(panel, "B", 30);
        Child(panel, "Hidden", 100, active: false);
        var free = Child(panel, "Free", 100, ignore: true);
        free.SetPlacement(Vec2.zero, Vec2.zero, new Vec2(7, 7), new Vec2(9, 9));
        var c = Child(panel, "C", 40);

        UiCanvas.ForceUpdateCanvases();
        // Width is 300 less 10 on both sides. B starts at 20 + 50 + 5 = 75 and C at 75 + 30 + 5 =
        // 110, so Hidden and Free take neither height nor spacing.
        Assert.Equal((10f, 20f, 280f, 50f), FromTopLeft(a));
        Assert.Equal((10f, 75f, 280f, 30f), FromTopLeft(b));
        Assert.Equal((10f, 110f, 280f, 40f), FromTopLeft(c));
        Near(new Vec2(9, 9), free.size);

        // spare height goes to the flexible child; a fitter shrinks the panel to the content
        b.sceneObject.GetComponent<UiLayoutHint>()!.flexibleHeight = 1;
        UiCanvas.ForceUpdateCanvases();
        // 400 less 40 of padding, two gaps of 5 and the 50 and 40 of A and C leaves B 260: its
        // preferred 30 plus all 230 to spare.
        Assert.Equal(400f - 40f - 10f - 50f - 40f, FromTopLeft(b).h, 2);
        var fitter = panel.sceneObject.AddComponent<UiContentSizeFitter>();
        fitter.verticalFit = UiFitMode.PreferredSize;
        UiCanvas.ForceUpdateCanvases();
        Near(20 + 50 + 5 + 30 + 5 + 40 + 20, panel.size.y);

        // the pass also runs by itself before the next frame's events
        b.sceneObject.SetActive(false);
        host.Step();
        // With B inactive C moves up to 20 + 50 + 5 = 75, and Step alone is enough to bring that
        // about.
        Assert.Equal((10f, 75f, 280f, 40f), FromTopLeft(c));
    }

    [Fact]
    public void HorizontalLayoutAlignsFixedSizeChildren()
    {
        var panel = Panel(400, 100);
        var layout = panel.sceneObject.AddComponent<UiHorizontalLayout>();
        layout.childControlWidth = false;
        layout.childControlHeight = false;
        // Without this the spare width would be shared out among the children, and they would not
        // sit together as one centred group.
        layout.childForceExpandWidth = false;
        layout.spacing = 10;
        layout.childAlignment = UiAnchor.MiddleCenter;
        var a = Rect("A", panel, 0, 0, 50, 20);
        var b = Rect("B", panel, 0, 0, 70, 40);

        UiCanvas.ForceUpdateCanvases();
        // 130 wide in all, centred in 400: starts at 135
        Assert.Equal((135f, 40f, 50f, 20f), FromTopLeft(a));
        // B starts at 135 + 50 + 10 = 195. Heights are centred child by child: (100 - 40) / 2 = 30
        // for B and 40 for A.
        Assert.Equal((195f, 30f, 70f, 40f), FromTopLeft(b));
    }

    [Theory]
    [InlineData(UiGridConstraint.FixedColumnCount, 3, 6, 3, 2)]
    [InlineData(UiGridConstraint.FixedColumnCount, 4, 2, 2, 1)]
    [InlineData(UiGridConstraint.FixedRowCount, 2, 5, 3, 2)]
    [InlineData(UiGridConstraint.Flexible, 0, 7, 3, 3)] // 400 wide holds three 100 + 10 cells
    public void GridPlacesChildrenRowByRowInSiblingOrder(UiGridConstraint constraint, int count, int children, int columns, int rows)
    {
        var panel = Panel(400, 300);
        var grid = panel.sceneObject.AddComponent<UiGridLayout>();
        grid.cellSize = new Vec2(100, 50);
        grid.spacing = new Vec2(10, 5);
        grid.constraint = constraint;
        if (count > 0) grid.constraintCount = count;
        var cells = new List<UiRect>();
        for (int i = 0; i < children; i++)
        {
            cells.Add(UiRect.Create("Cell" + i, panel));
            // Goes in between Cell1 and Cell2, so a grid that counted inactive children would push
            // the later cells one place on.
            if (i == 1) Child(panel, "Off", active: false); // takes no cell
        }

        UiCanvas.ForceUpdateCanvases();
        Assert.Equal((columns, rows), grid.GetCellCounts());
        // The division is on integers: with 3 columns, cell 4 has column 1 and row 1 and lies at
        // (110, 55).
        for (int i = 0; i < children; i++)
            Assert.Equal((110f * (i % columns), 55f * (i / columns), 100f, 50f), FromTopLeft(cells[i]));
        Near(rows * 50 + (rows - 1) * 5, UiLayout.GetPreferredHeight(panel));
    }

    [Fact]
    public void TextSizesItsRowAndLayoutWaitsForTheNextPass()
    {
        var panel = Panel(100, 400);
        var layout = panel.sceneObject.AddComponent<UiVerticalLayout>();
        layout.childForceExpandHeight = false;
        var label = UiRect.Create("Label", panel).sceneObject.AddComponent<UiText>();
        label.fontSize = 10; // 5 per character, lines 12 apart
        label.text = "one two three four five";
        // 100 wide holds 20 characters. "one two three four" has 18 and fits, adding " five" makes
        // 23, so the text breaks into two lines of 12.
        UiCanvas.ForceUpdateCanvases();
        Near(100, label.rectTransform!.size.x);
        Near(24, label.rectTransform!.size.y); // "one two three four" / "five"

        label.text = "one";
        Near(24, label.rectTransform!.size.y);
        // A new text only marks the layout dirty; the old height of 24 stays readable until the
        // next pass.
        Assert.True(UiLayout.isDirty);
        UiCanvas.ForceUpdateCanvases();
        Near(12, label.rectTransform!.size.y);
    }
}
