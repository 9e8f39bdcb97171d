/*
 * Drives sliders, toggles, buttons, labels and filled images without a window and checks the
 * values, events, colours and geometry they end up with. xUnit builds a new instance for each test
 * case, so the event system and canvas made in the constructor are not carried from one case to
 * the next, and the widgets hang under that canvas's root rect. Pointer tests send touches through
 * the fixture's host and call Step after each one before reading the result. The remaining checks
 * set a property and read the outcome straight away, with no Step between.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Ui;

public class UiWidgetTests : UiFixture
{
    readonly UiRect root;

    public UiWidgetTests()
    {
        EventSystem();
        root = Canvas().rectTransform!;
        // Parks the mouse at negative coordinates, away from the positions where the tests place
        // and touch their widgets.
        host.MouseMove(new Vec2(-100, -100));
    }

    /// <summary>
    /// The range and the whole-number flag are set before the initial value, so that value is
    /// fitted to the final range. The rect is centred on x 400 and 200 wide, so the track runs from
    /// x 300 to 500.
    /// </summary>
    UiSlider Slider(float min, float max, bool whole, float initial)
    {
        var s = Rect("Slider", root, 400, 300, 200, 20).sceneObject.AddComponent<UiSlider>();
        s.minValue = min;
        s.maxValue = max;
        s.wholeNumbers = whole;
        s.SetValueWithoutNotify(initial);
        return s;
    }

    /// <summary>
    /// An event is due only when the value after clamping and rounding differs from the stored one.
    /// With whole numbers on and 3 stored, 3.4 rounds back to 3 and stays silent, while 3.6 becomes
    /// 4 and raises one event. NaN ends up as 0, which counts as a change from 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false, 0f, 0.5f, 0.5f, 1)]
    [InlineData(0f, 1f, false, 0f, 0f, 0f, 0)]      // same value
    [InlineData(0f, 1f, false, 1f, 5f, 1f, 0)]      // clamped to where it already is
    [InlineData(0f, 1f, false, 0.5f, 5f, 1f, 1)]
    [InlineData(0f, 1f, false, 0.5f, float.NaN, 0f, 1)]
    [InlineData(0f, 10f, true, 3f, 3.4f, 3f, 0)]    // rounds back to the same whole number
    [InlineData(0f, 10f, true, 3f, 3.6f, 4f, 1)]
    [InlineData(0f, 10f, true, 3f, -2f, 0f, 1)]
    public void SliderRaisesOnlyWhenTheClampedValueChanges(float min, float max, bool whole, float initial, float set, float expected, int events)
    {
        var s = Slider(min, max, whole, initial);
        var seen = new List<float>();
        // Subscribed only after the slider is set up, so the list holds nothing but events caused
        // by the assignment below.
        s.onValueChanged.AddListener(seen.Add);
        s.value = set;
        Assert.Equal(expected, s.value);
        Assert.Equal(events, seen.Count);
        if (events > 0) Assert.Equal(expected, seen[0]);
    }

    [Fact]
    public void SliderRangeChangesClampTheValueAndMoveFillAndHandle()
    {
        var s = Slider(0f, 10f, false, 8f);
        var area = Rect("Fill Area", s.transform, 0, 0, 0, 0);
        area.SetPlacement(Vec2.zero, Vec2.one, Vec2.zero, Vec2.zero);
        var fill = UiRect.Create("Fill", area);
        s.fillRect = fill;
        var handleArea = UiRect.Create("Handle Area", s.transform);
        handleArea.SetPlacement(Vec2.zero, Vec2.one, Vec2.zero, Vec2.zero);
        var handle = Rect("Handle", handleArea, 0, 0, 20, 20);
        s.handleRect = handle;
        // 8 in a range of 0 to 10 is 0.8 of the way, and both fill and handle follow through their
        // anchors.
        Near(0.8f, fill.anchorMax.x);
        Near(0.8f, handle.anchorMin.x);

        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        // 8 is clamped to 4, which is now the top of the range, so the fill reaches 1.
        s.maxValue = 4f; // the value no longer fits: clamped, once
        Assert.Equal(new[] { 4f }, seen);
        Near(1f, fill.anchorMax.x);
        s.maxValue = 16f; // the value fits: no event
        Assert.Single(seen);
        // The value stayed at 4 while the range grew to 16: 4 / 16 = 0.25.
        Near(0.25f, s.normalizedValue);

        // a filled image takes the value as its fill amount and keeps its rect whole
        var image = fill.sceneObject.AddComponent<UiImage>();
        image.type = UiImageType.Filled;
        // 12 / 16 = 0.75 now goes to the image, while the fill's anchor stays at 1; otherwise the
        // bar would be shortened twice.
        s.value = 12f;
        Near(0.75f, image.fillAmount);
        Near(1f, fill.anchorMax.x);

        // pressing and dragging along the track sets the value under the pointer
        s.direction = UiSliderDirection.LeftToRight;
        // x 350 is 50 into a track that starts at 300, so 50 / 200 of 16 gives 4; the move to 450
        // gives 150 / 200 of 16, which is 12.
        host.TouchDown(0, new Vec2(350, 300)); // a quarter along the 200 wide track
        host.Step();
        Near(4f, s.value, 0.05f);
        host.TouchMove(0, new Vec2(450, 300));
        host.Step();
        Near(12f, s.value, 0.05f);
        host.TouchUp(0);
        host.Step();
    }

    [Fact]
    public void TogglesFlipOnClickAndAGroupKeepsOneOn()
    {
        var group = new SceneObject("Group").AddComponent<UiToggleGroup>();
        var toggles = new List<UiToggle>();
        var states = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The toggles are centred on x 200, 350 and 500 and are 100 wide, so a tap at x 350
            // can only hit the middle one.
            var t = Rect("T" + i, root, 200 + 150 * i, 300, 100, 100).sceneObject.AddComponent<UiToggle>();
            t.sceneObject.AddComponent<UiImage>();
            // A for loop shares one variable between its lambdas; without this copy each listener
            // would report 3, the value after the loop.
            int index = i;
            t.onValueChanged.AddListener(on => states.Add(index + (on ? "+" : "-")));
            // The listener is already attached here, so the exact event list checked below also
            // proves that joining a group raises nothing.
            t.group = group;
            toggles.Add(t);
        }
        toggles[0].isOn = true;
        Tap(new Vec2(350, 300));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.isOn));
        Tap(new Vec2(350, 300)); // the last one on stays on
        Assert.True(toggles[1].isOn);
        // The old toggle reports off before the new one reports on, and the second tap on the lit
        // toggle adds no event.
        Assert.Equal(new[] { "0+", "0-", "1+" }, states);

        group.allowSwitchOff = true;
        Tap(new Vec2(350, 300));
        Assert.False(group.AnyTogglesOn());

        // the check graphic shows only while on
        var check = Image("Check", toggles[2].transform, 0, 0, 10, 10);
        toggles[2].graphic = check;
        // The silent setter must still refresh the graphic; it skips only the event.
        toggles[2].SetIsOnWithoutNotify(true);
        Assert.Equal(1f, check.tintColor.a);
        toggles[2].isOn = false;
        Assert.Equal(0f, check.tintColor.a);
    }

    /// <summary>
    /// Press and release are each followed by a Step, so the widgets handle them in separate
    /// frames.
    /// </summary>
    void Tap(Vec2 p)
    {
        host.TouchDown(0, p);
        host.Step();
        host.TouchUp(0);
        host.Step();
    }

    [Fact]
    public void ButtonTintFollowsPressAndInteractableAndGroupsFade()
    {
        var panel = Rect("Panel", root, 400, 300, 300, 300);
        var outer = panel.sceneObject.AddComponent<UiGroup>();
        outer.alpha = 0.5f;
        var img = Image("Button", panel, 0, 0, 100, 50);
        // Puts the button at the panel's origin, where the touch at (400, 300) lands.
        img.transform.localPosition = Vec3.zero;
        var inner = img.sceneObject.AddComponent<UiGroup>();
        inner.alpha = 0.5f;
        var button = img.sceneObject.AddComponent<UiButton>();
        Assert.Equal(ColorF.white, img.tintColor);

        host.TouchDown(0, new Vec2(400, 300));
        host.Step();
        Assert.Equal(button.colors.pressedColor, img.tintColor);
        host.TouchUp(0);
        host.Step();
        // The tint has to change with the property itself, as no Step runs before the check.
        button.interactable = false;
        Assert.Equal(button.colors.disabledColor, img.tintColor);

        // Collected while the button is disabled, so the drawn colour carries both the group fade
        // and the disabled tint's own alpha.
        var items = new List<UiDrawItem>();
        UiCanvas.CollectGraphics(items);
        var item = items.Single(i => i.graphic == img);
        // Nested groups multiply: 0.5 * 0.5 = 0.25. Once the inner group ignores its parents, only
        // its own 0.5 is left.
        Near(0.25f, item.alpha);
        Near(0.25f * button.colors.disabledColor.a, item.color.a);
        inner.ignoreParentGroups = true;
        Near(0.5f, UiGroup.EffectiveAlpha(img.transform));
    }

    [Theory]
    [InlineData("plain", "plain|ffffffff")]
    [InlineData("a<color=#ff0000>b</color>c", "a|ffffffff;b|ff0000ff;c|ffffffff")]
    [InlineData("<color=red>r<color=#00ff0080>g</color>r2</color>", "r|ff0000ff;g|00ff0080;r2|ff0000ff")]
    [InlineData("x<color=blue>y", "x|ffffffff;y|0000ffff")]                     // unclosed runs to the end
    [InlineData("a</color>b</COLOR>", "ab|ffffffff")]                             // stray closers dropped
    [InlineData("<color=#zz0000>a</color><color=ff0000>b</color>c", "abc|ffffffff")] // bad codes keep the colour
    [InlineData("<color=#008aff>x</color>", "x|008affff")]
    [InlineData("a<color=#ff0000", "a<color=#ff0000|ffffffff")]                  // an unfinished tag is text
    [InlineData("1 < 2 <b>", "1 < 2 <b>|ffffffff")]
    [InlineData("", "")]
    public void ColourMarkupParsesIntoRuns(string text, string expected)
    {
        // Each run is written as text|rrggbbaa, so the expected strings also pin where runs split.
        // Neighbours of the same colour must come back as one run: a dropped closer between a and
        // b gives "ab", not two white runs. A closer returns to the enclosing colour, which is why
        // r2 is red again.
        var runs = UiMarkup.Parse(text, ColorF.white);
        Assert.Equal(expected, string.Join(";", runs.Select(r => r.text + "|" + r.color.ToHtml())));
    }

    [Fact]
    public void LabelAlphaFadesItsColouredSpansAndMeasuresWithTheMeasurer()
    {
        var label = Rect("Label", root, 400, 300, 60, 100).sceneObject.AddComponent<UiText>();
        label.color = new ColorF(1, 1, 1, 0.5f);
        label.text = "Hello <color=#ff0000>world</color>";
        Assert.Equal("Hello world", label.plainText);
        Assert.Equal(0.5f, label.GetRuns()[1].color.a, 2);

        label.fontSize = 20; // headless estimate: 10 per character, lines 24 apart
        Near(110f, label.preferredWidth);
        Near(48f, label.preferredHeight); // wrapped at 60: "Hello" / "world"
        var layout = label.GetLayout();
        // The space at the wrap belongs to neither line, and the colour run moves to the second
        // line with its word.
        Assert.Equal(new[] { "Hello", "world" }, layout.lines.Select(l => l.plainText));
        Assert.Equal("world", layout.lines[1].runs.Single().text);

        label.wrapping = false;
        Near(24f, label.preferredHeight);
        label.bestFit = true;
        label.minFontSize = 5;
        label.maxFontSize = 30;
        // The estimate is half the font size per character: size 10 needs 11 * 5 = 55 and fits in
        // 60, size 11 needs 60.5 and does not.
        Assert.Equal(10, label.resolvedFontSize); // 11 characters in 60: 5 per character at most

        // a localised term writes into the label through the text target
        ITextTarget target = label;
        new LocalizedTerm("Menu/Play").Apply(target);
        Assert.Equal("Menu/Play", label.text);
    }

    /// <summary>
    /// Whole 24-high lines are counted: 48 holds two and 30 holds one. The count never drops below
    /// one, so a height of 20 still shows the first line.
    /// </summary>
    [Theory]
    [InlineData(48f, "a\nb\nc", 2)]
    [InlineData(30f, "a\nb", 1)]
    [InlineData(20f, "a", 1)] // a line a little taller than its rect still shows
    [InlineData(20f, "a\nb", 1)]
    public void TruncatedLabelsShowTheLinesThatFitAndNeverNone(float height, string text, int shown)
    {
        var label = Rect("Label", root, 400, 300, 200, height).sceneObject.AddComponent<UiText>();
        label.fontSize = 20; // headless lines are 24 apart
        label.text = text;
        Assert.Equal(shown, label.GetLayout().lines.Count);
    }

    /// <summary>
    /// Area is measured in uv space, where the full image is 1, so the rect's size plays no part.
    /// Sweeping by angle does not cover an equal share of a square in general; the radial rows use
    /// amounts where the two agree, such as an eighth of a turn from the middle of a side: 0.5 *
    /// 0.5 * 0.5 = 0.125.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Horizontal, 0, 0.25f, true, 0.25f)]
    [InlineData(UiFillMethod.Vertical, 1, 0.5f, true, 0.5f)]
    [InlineData(UiFillMethod.Radial360, 0, 0.5f, true, 0.5f)]
    [InlineData(UiFillMethod.Radial360, 2, 0.125f, false, 0.125f)]
    [InlineData(UiFillMethod.Radial90, 0, 1f, true, 1f)]
    [InlineData(UiFillMethod.Radial180, 3, 0.5f, false, 0.5f)]
    [InlineData(UiFillMethod.Radial360, 1, 0f, true, 0f)]
    public void FilledImagesCoverTheirShareOfTheRect(UiFillMethod method, int origin, float amount, bool clockwise, float area)
    {
        var image = Image("Fill", root, 400, 300, 100, 100);
        image.type = UiImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = amount;
        var pos = new List<Vec2>();
        var uv = new List<Vec2>();
        image.GetFillTriangles(pos, uv);
        float covered = 0f;
        for (int i = 0; i + 2 < uv.Count; i += 3)
        {
            var a = uv[i]; var b = uv[i + 1]; var c = uv[i + 2];
            // Half the cross product of two edges is the triangle's area; the absolute value makes
            // winding irrelevant, so both fill directions add up alike.
            covered += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) * 0.5f;
        }
        Near(area, covered, 1e-3f);
        // An amount above 1 is stored as 1.
        image.fillAmount = 3f;
        Assert.Equal(1f, image.fillAmount);
    }
}
