/*
 * Drives the event system with simulated mouse and touch input and checks which objects are hit,
 * which events they get and in what order. Input set on the host takes effect at the next Step, so
 * a test sets input, steps, then looks. PointerJournal components write the events into one static
 * list, which Take reads and empties, so an assertion covers just what happened since the last
 * Take. The later tests go on to buttons, a button inside a scroll view, and bindings that call
 * BindingTarget by operation name.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Ui;

/// <summary>Writes every pointer event it gets into a shared journal as "Object:Event".</summary>
public sealed class PointerJournal : SceneComponent,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    /// <summary>
    /// Static, so journals on different objects share one timeline and the order between them can
    /// be asserted. It outlives a test, which is why the UiEventTests constructor clears it.
    /// </summary>
    public static readonly List<string> Entries = new();

    void Add(string e) => Entries.Add(sceneObject.name + ":" + e);

    public void OnPointerEnter(PointerEventData d) => Add("Enter");
    public void OnPointerExit(PointerEventData d) => Add("Exit");
    public void OnPointerDown(PointerEventData d) => Add("Down");
    public void OnPointerUp(PointerEventData d) => Add("Up");
    public void OnPointerClick(PointerEventData d) => Add("Click");
    public void OnInitializePotentialDrag(PointerEventData d) => Add("InitDrag");
    public void OnBeginDrag(PointerEventData d) => Add("BeginDrag");
    public void OnDrag(PointerEventData d) => Add("Drag");
    public void OnEndDrag(PointerEventData d) => Add("EndDrag");
    /// <summary>
    /// Drop reaches the object under the pointer, so the dragged object's name is added: a card let
    /// go over a slot gives "Slot:Drop:Card".
    /// </summary>
    public void OnDrop(PointerEventData d) => Add("Drop:" + d.pointerDrag?.name);
}

public class UiEventTests : UiFixture
{
    readonly UiRect root;

    /// <summary>
    /// xUnit creates the class anew for every test case, so this runs before each one. The base
    /// constructor has already made and stepped the host.
    /// </summary>
    public UiEventTests()
    {
        PointerJournal.Entries.Clear();
        EventSystem();
        root = Canvas().rectTransform!;
        host.MouseMove(new Vec2(-100, -100)); // keep the mouse pointer off the UI
    }

    /// <summary>
    /// Returns a copy, since the shared list is emptied right after. Call it between phases, or
    /// events from an earlier phase show up in the next assertion.
    /// </summary>
    List<string> Take()
    {
        var copy = PointerJournal.Entries.ToList();
        PointerJournal.Entries.Clear();
        return copy;
    }

    [Fact]
    public void RaycastListsTargetsTopmostFirstAndSkipsNonBlockingGroupsAndNonTargets()
    {
        var back = Image("Back", root, 300, 300, 400, 400);
        var ghostPanel = Rect("GhostPanel", root, 300, 300, 400, 400);
        ghostPanel.sceneObject.AddComponent<UiGroup>().blocksRaycasts = false;
        // Image puts its centre on the parent's lower-left corner, (100, 100) on screen here. A
        // zero local position moves it to the parent's pivot at (300, 300), under the test point;
        // otherwise it would be missed for its place and not for its group.
        Image("Ghost", ghostPanel, 0, 0, 100, 100).sceneObject.transform.localPosition = Vec3.zero;
        var decor = Image("Decor", root, 300, 300, 50, 50);
        decor.raycastTarget = false;
        var solidPanel = Rect("SolidPanel", root, 300, 300, 400, 400);
        solidPanel.sceneObject.AddComponent<UiGroup>().alpha = 0f; // invisible still blocks
        var front = Image("Front", solidPanel, 0, 0, 60, 60);
        front.transform.localPosition = Vec3.zero;
        var popup = Canvas("Popup", sortingOrder: 5).rectTransform!;
        var popupImage = Image("PopupImage", popup, 310, 310, 40, 40);

        var hits = new List<UiRaycastResult>();
        UiEventSystem.current!.RaycastAll(new Vec2(300, 300), hits);
        // Ghost is left out by its group and Decor by raycastTarget, while Front stays in although
        // its group has alpha 0. The panels carry no graphic and are not listed.
        Assert.Equal(new[] { "PopupImage", "Front", "Back" }, hits.Select(h => h.sceneObject!.name));
        Assert.Equal(new[] { 0, 1, 2 }, hits.Select(h => h.index));

        // a later sibling draws on top; a higher canvas order beats hierarchy
        solidPanel.SetAsFirstSibling();
        popup.sceneObject.GetComponent<UiCanvas>()!.sortingOrder = -1;
        // The same list is passed again and must end up with three entries, so RaycastAll replaces
        // earlier results rather than adding to them.
        UiEventSystem.current!.RaycastAll(new Vec2(300, 300), hits);
        Assert.Equal(new[] { "Back", "Front", "PopupImage" }, hits.Select(h => h.sceneObject!.name));

        // a mask clips hits to its rect; a disabled canvas takes nothing
        var viewport = Rect("Viewport", root, 800, 300, 100, 100);
        viewport.sceneObject.AddComponent<UiRectMask>();
        var inside = Image("Clipped", viewport, 0, 0, 300, 300);
        inside.transform.localPosition = Vec3.zero;
        UiEventSystem.current!.RaycastAll(new Vec2(800, 300), hits);
        Assert.Equal("Clipped", hits.Single().sceneObject!.name);
        // The image spans x 650 to 950 but the viewport only 750 to 850, so x = 900 lies on the
        // image and outside the mask.
        UiEventSystem.current!.RaycastAll(new Vec2(900, 300), hits);
        Assert.Empty(hits);
        popup.sceneObject.GetComponent<UiCanvas>()!.enabled = false;
        UiEventSystem.current!.RaycastAll(new Vec2(310, 310), hits);
        Assert.DoesNotContain(hits, h => h.sceneObject!.name == "PopupImage");
        // Disabling the canvas must stop the hits without changing the active state of the
        // graphics under it.
        Assert.True(back.isActiveAndEnabled && popupImage.isActiveAndEnabled);
    }

    [Fact]
    public void EnterAndExitFollowThePointerAndPointerOverUiPerPointer()
    {
        var a = Image("A", root, 200, 200, 100, 100);
        a.sceneObject.AddComponent<PointerJournal>();
        var b = Image("B", root, 500, 200, 100, 100);
        b.sceneObject.AddComponent<PointerJournal>();
        var es = UiEventSystem.current!;

        host.MouseMove(new Vec2(200, 200));
        host.Step();
        Assert.Equal(new[] { "A:Enter" }, Take());
        Assert.True(es.IsPointerOverUi());
        Assert.True(es.IsPointerOverUi(0)); // without touches, finger 0 is the mouse
        host.MouseMove(new Vec2(500, 200));
        host.Step();
        // Exit of the old target comes before Enter of the new one within the same frame.
        Assert.Equal(new[] { "A:Exit", "B:Enter" }, Take());
        host.MouseMove(new Vec2(800, 200));
        host.Step();
        Assert.Equal(new[] { "B:Exit" }, Take());
        Assert.False(es.IsPointerOverUi());

        // a touch over A counts for its own finger id, also in its lift frame
        host.TouchDown(3, new Vec2(200, 200));
        host.Step();
        Assert.True(es.IsPointerOverUi(3));
        Assert.False(es.IsPointerOverUi(4));
        host.TouchUp(3);
        host.Step();
        // The finger still counts as over the UI in the frame where it lifts, so code reacting to
        // the lift can ask. The answer turns false one step later.
        Assert.True(es.IsPointerOverUi(3));
        host.Step();
        Assert.False(es.IsPointerOverUi(3));
        Assert.Equal(new[] { "A:Enter", "A:Down", "A:InitDrag", "A:Up", "A:Click", "A:Exit" }, Take());
    }

    [Fact]
    public void DragAndDropEventsComeInOrderAndNoClickFollowsADrag()
    {
        var card = Image("Card", root, 200, 200, 100, 100);
        card.sceneObject.AddComponent<PointerJournal>();
        var slot = Image("Slot", root, 600, 200, 100, 100);
        slot.sceneObject.AddComponent<PointerJournal>();

        host.TouchDown(0, new Vec2(200, 200));
        host.Step();
        Assert.Equal(new[] { "Card:Enter", "Card:Down", "Card:InitDrag" }, Take());

        host.TouchMove(0, new Vec2(205, 200)); // inside the threshold: no drag yet
        host.Step();
        Assert.Empty(Take());

        // x = 400 lies between the card (150 to 250) and the slot (550 to 650), so the card gets
        // Exit with no Enter elsewhere. Exit precedes BeginDrag, and the first Drag follows in the
        // same frame.
        host.TouchMove(0, new Vec2(400, 200));
        host.Step();
        Assert.Equal(new[] { "Card:Exit", "Card:BeginDrag", "Card:Drag" }, Take());

        host.TouchMove(0, new Vec2(600, 200));
        host.Step();
        Assert.Equal(new[] { "Slot:Enter", "Card:Drag" }, Take());

        host.TouchUp(0);
        host.Step();
        // Drop goes to the object under the finger, before EndDrag and Up go to the card that was
        // pressed. Card:Click is absent because the press became a drag.
        Assert.Equal(new[] { "Slot:Drop:Card", "Card:EndDrag", "Card:Up", "Slot:Exit" }, Take());
    }

    [Fact]
    public void ThresholdScalesWithDensityAndAMoveBeyondItCancelsTheClick()
    {
        var box = Image("Box", root, 200, 200, 200, 200);
        box.sceneObject.AddComponent<PointerJournal>();
        host.SetScreen(1280, 720, 192f); // 20 pixels at this density
        host.MouseDown(0, new Vec2(200, 200));
        host.Step();
        // 15 pixels from the press is within the 20 pixel threshold; the later move to 221 makes
        // 21 and begins the drag.
        host.MouseMove(new Vec2(215, 200));
        host.Step();
        Assert.DoesNotContain("Box:BeginDrag", Take());
        host.MouseMove(new Vec2(221, 200));
        host.Step();
        Assert.Contains("Box:BeginDrag", Take());
        host.MouseUp(0);
        host.Step();
        // The box spans x 100 to 300, so the pointer is released while still over it. The click is
        // missing because of the drag, not because the pointer left.
        Assert.DoesNotContain("Box:Click", Take());
    }

    [Theory]
    [InlineData(true, true, 1, 0f)]   // press and lift on the button
    [InlineData(false, true, 0, 0f)]  // the button is not interactable
    [InlineData(true, false, 0, 0f)]  // a group above is not interactable
    [InlineData(true, true, 0, 300f)] // lifted off the button
    [InlineData(true, true, 0, 30f)]  // moved past the threshold, still on the button
    public void ButtonClicks(bool interactable, bool groupInteractable, int clicks, float moveBy)
    {
        var panel = Rect("Panel", root, 400, 400, 400, 400);
        panel.sceneObject.AddComponent<UiGroup>().interactable = groupInteractable;
        var img = Image("Button", panel, 0, 0, 200, 100);
        img.transform.localPosition = Vec3.zero;
        var button = img.sceneObject.AddComponent<UiButton>();
        button.interactable = interactable;
        int count = 0;
        button.onClick.AddListener(() => count++);

        host.TouchDown(0, new Vec2(400, 400));
        host.Step();
        if (moveBy != 0f)
        {
            host.TouchMove(0, new Vec2(400 + moveBy, 400));
            host.Step();
        }
        host.TouchUp(0);
        host.Step();
        Assert.Equal(clicks, count);
    }

    /// <summary>
    /// A drag that starts on a button must be taken by the scroll view around it, and the button
    /// must then not click.
    /// </summary>
    [Fact]
    public void ButtonInsideAScrollViewLosesItsPressWhenTheViewDrags()
    {
        var view = Image("View", root, 400, 300, 300, 300).sceneObject.AddComponent<UiScrollView>();
        var content = UiRect.Create("Content", view.transform);
        content.SetPlacement(new Vec2(0, 1), new Vec2(1, 1), Vec2.zero, new Vec2(0, 900));
        content.pivot = new Vec2(0.5f, 1f);
        view.content = content;
        view.horizontal = false;
        var img = Image("Row", content, 0, -50, 200, 80);
        // Replaces the anchors Image set: the row now hangs from the content's top edge with its
        // centre 50 below it, at screen y = 400.
        img.rectTransform!.SetPlacement(new Vec2(0.5f, 1f), new Vec2(0.5f, 1f), new Vec2(0, -50), new Vec2(200, 80));
        var button = img.sceneObject.AddComponent<UiButton>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        var start = ScreenRect(img.rectTransform!).center;
        host.TouchDown(0, start);
        host.Step();
        // The row follows the finger: from 360..440 it moves up to 420..500 while the finger is at
        // 460. The finger is thus still on the button when it lifts, and the missing click is due
        // to the drag alone.
        host.TouchMove(0, start + new Vec2(0, 60));
        host.Step();
        Assert.True(view.dragging);
        // The full 60 counts, so the distance used up in passing the drag threshold is not lost.
        Near(60, content.anchoredPosition.y, 0.5f);
        host.TouchUp(0);
        host.Step();
        Assert.Equal(0, clicks);
        Assert.False(view.dragging);
    }

    [Fact]
    public void TemplateBindingsOfAnEventTriggerAndAButtonCallOperationsByName()
    {
        var target = new SceneObject("Target").AddComponent<BindingTarget>();
        var img = Image("Pad", root, 300, 300, 100, 100);
        var trigger = img.sceneObject.AddComponent<UiEventTrigger>();
        // With no argument given, the operation receives the event's own data, here the
        // PointerEventData that OnDown prints.
        trigger.Get(UiEventType.PointerDown).persistent.Add(new PersistentBinding(target.sceneObject, "BindingTarget", "OnDown"));
        trigger.Get(UiEventType.PointerUp).persistent.Add(new PersistentBinding(target.sceneObject, "", "Named", "up"));
        var button = Image("Button", root, 600, 300, 100, 100).sceneObject.AddComponent<UiButton>();
        // The argument is stored as text and converted to the parameter type: "7" reaches Count as
        // the int 7.
        button.onClick.persistent.Add(new PersistentBinding(target.sceneObject, "BindingTarget", "Count", "7"));
        // An unknown operation is logged and does not throw. It sits after Count in the list, and
        // the assertions expect both the call and the log entry.
        button.onClick.persistent.Add(new PersistentBinding(target.sceneObject, "BindingTarget", "Missing"));

        host.TouchDown(0, new Vec2(300, 300));
        host.Step();
        host.TouchUp(0);
        host.Step();
        host.TouchDown(1, new Vec2(600, 300));
        host.Step();
        host.TouchUp(1);
        host.Step();

        Assert.Equal(new[] { "down at (300.00, 300.00)", "named up", "count 7" }, target.calls);
        Assert.True(log.Contains("no operation Missing"));

        // a clone's bindings point into the clone
        var copy = SceneObject.Clone(button.sceneObject, root);
        // The clone carries both persistent bindings. RemoveAllListeners drops listeners added
        // from code but leaves the persistent ones, so the source still has two as well.
        Assert.Equal(2, copy.GetComponent<UiButton>()!.onClick.GetPersistentEventCount());
        button.onClick.RemoveAllListeners();
        Assert.Equal(2, button.onClick.GetPersistentEventCount());
    }
}

/// <summary>
/// Receives calls made by name from PersistentBinding. Class and method names are matched as
/// strings in the test above, so renaming one here breaks the binding without a compile error.
/// </summary>
public sealed class BindingTarget : SceneComponent
{
    public readonly List<string> calls = new();

    public void OnDown(PointerEventData data) => calls.Add("down at " + data.position);
    public void Named(string word) => calls.Add("named " + word);
    public void Count(int n) => calls.Add("count " + n);
}
