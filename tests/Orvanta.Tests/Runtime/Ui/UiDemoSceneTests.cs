/*
 * Runs the ui_demo scene end to end on the headless host: load, layout, pointer input, bound
 * operations and the draw list. Scene objects are found by path, so renaming or moving one in the
 * scene breaks the lookups. Taps go through touch input at a rect's screen centre, and the results
 * are read from UiDemo.lastMessage and from the widgets.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Ui;

public class UiDemoSceneTests : UiFixture
{
    [Fact]
    public void TheDemoSceneLoadsLaysOutAndAnswersThePointer()
    {
        SceneLoader.LoadSceneNow("ui_demo", false);
        host.MouseMove(new Vec2(-100, -100));
        host.Step();
        Assert.Empty(log.Warnings.Concat(log.Errors));

        var demo = SceneObject.FindObjectOfType<UiDemo>()!;
        var content = (UiRect)SceneObject.Find("Canvas/Window/List/Content")!.transform;
        // Twelve rows of 44, eleven gaps of 6 and 8 of padding at both ends make 610.
        Near(8 + 12 * 44 + 11 * 6 + 8, content.size.y);
        var grid = SceneObject.Find("Canvas/Window/Grid")!.GetComponent<UiGridLayout>()!;
        Assert.Equal((4, 2), grid.GetCellCounts());
        var fill = (UiRect)SceneObject.Find("Canvas/Window/Volume/Fill Area/Fill")!.transform;
        Near(0.6f, fill.anchorMax.x);

        Tap(Centre("Canvas/Window/Buttons/Quit"));
        Assert.Equal("Pressed Quit", demo.lastMessage);
        Assert.Equal("Pressed Quit", SceneObject.Find("Canvas/Window/Status")!.GetComponent<UiText>()!.text);
        Tap(Centre("Canvas/Window/Sound/Box"));
        Assert.Equal("Sound off", demo.lastMessage);
        Tap(Centre("Canvas/Window/List/Content/Row 02"));
        Assert.Equal("Picked Row 02", demo.lastMessage);

        // the slider's value reaches the bound operation, which fills the image
        SceneObject.Find("Canvas/Window/Volume")!.GetComponent<UiSlider>()!.value = 0.25f;
        Assert.Equal("Volume 25%", demo.lastMessage);
        Near(0.25f, SceneObject.Find("Canvas/Window/Progress")!.GetComponent<UiImage>()!.fillAmount);

        var items = new List<UiDrawItem>();
        UiCanvas.CollectGraphics(items);
        Assert.Equal("Backdrop", items[0].graphic.sceneObject.name);
        Assert.Contains(items, i => i.graphic.sceneObject.name == "Row 12" && i.clipped);
    }

    static Vec2 Centre(string path) => ScreenRect((UiRect)SceneObject.Find(path)!.transform).center;

    /// <summary>
    /// Press and lift get a frame apiece, so the event system sees the finger down before it sees
    /// it gone.
    /// </summary>
    void Tap(Vec2 p)
    {
        host.TouchDown(0, p);
        host.Step();
        host.TouchUp(0);
        host.Step();
    }
}
