using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One draggable row of an ordering puzzle. The dragged row follows the pointer between the top
/// and bottom slot; a neighbour it comes close to swaps places with it, one neighbour per frame,
/// and every other row glides into its slot.
/// </summary>
public class OrderDialogRow : SceneComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Share of a slot's height at which the dragged row takes its neighbour's place.</summary>
    public const float SwapDistance = 0.3f;

    [NonSerialized] public UiCanvas? canvas;
    [NonSerialized] public OrderDialog? orderDialog;

    /// <summary>The row's place when its drag began.</summary>
    [NonSerialized] public Vec3 startPos;

    /// <summary>Current position index (0 = the template's first slot).</summary>
    [NonSerialized] public int ID;

    /// <summary>Position index of the dragged row; -1 while none is dragged.</summary>
    [NonSerialized] public int listenToSwapID = -1;

    /// <summary>Distance between the first two slots.</summary>
    [NonSerialized] public float oneDistance;

    /// <summary>Height the row glides to.</summary>
    [NonSerialized] public float targetY;

    // Where the pointer met the rows' plane at the drag's start, so the row keeps its grip point.
    [NonSerialized] Vec2 grabPoint;
    [NonSerialized] bool grabbed;

    protected override void onStart()
    {
        var dialog = orderDialog;
        canvas = dialog != null ? dialog.sceneObject.GetComponentInChildren<UiCanvas>(true) : null;
        targetY = YOf(transform);
        if (dialog != null && dialog.rows.Length >= 2 && dialog.rows[0] != null && dialog.rows[1] != null)
            oneDistance = MathF.Abs(YOf(dialog.rows[0]!.transform) - YOf(dialog.rows[1]!.transform));
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!enabled || orderDialog == null) return;
        startPos = PlaceOf(transform);
        // Drawn last, so the row in hand passes over its neighbours rather than under them.
        var parent = transform.parent;
        if (parent != null) transform.SetSiblingIndex(parent.childCount - 1);
        grabbed = PointerInParent(eventData.position, out grabPoint);
        orderDialog.setListenToSwapID(ID);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!enabled || orderDialog == null || !grabbed) return;
        if (!PointerInParent(eventData.position, out var p)) return;
        float y = FMath.Clamp(startPos.y + (p.y - grabPoint.y), orderDialog.minY, orderDialog.maxY);
        SetY(transform, startPos.x, y);
    }

    public void OnEndDrag(PointerEventData eventData) => EndDrag();

    /// <summary>Lets go of the row; the others stop listening for swaps.</summary>
    public void EndDrag()
    {
        grabbed = false;
        if (orderDialog != null) orderDialog.setListenToSwapID(-1);
    }

    protected override void onFrame()
    {
        var dialog = orderDialog;
        if (dialog == null) return;
        if (listenToSwapID >= 0 && Math.Abs(listenToSwapID - ID) == 1 && listenToSwapID < dialog.rows.Length)
        {
            var draggedButton = dialog.rows[listenToSwapID];
            var dragged = draggedButton != null ? draggedButton.GetComponent<OrderDialogRow>() : null;
            if (dragged != null && MathF.Abs(YOf(dragged.transform) - YOf(transform)) < SwapDistance * oneDistance)
            {
                (dragged.ID, ID) = (ID, dragged.ID);
                dialog.resort();
                dialog.setListenToSwapID(dragged.ID);
            }
        }

        if (ID == listenToSwapID) return;
        float y = YOf(transform);
        if (MathF.Abs(y - targetY) < 0.01f) SetY(transform, PlaceOf(transform).x, targetY);
        else SetY(transform, PlaceOf(transform).x, y + (targetY - y) * 0.5f);
    }

    bool PointerInParent(Vec2 screen, out Vec2 local)
    {
        local = Vec2.zero;
        var parent = transform.parent as UiRect;
        if (parent == null) return false;
        var cam = canvas != null ? canvas.eventCamera : null;
        return parent.ScreenPointToLocal(screen, cam, out local);
    }

    // A row's place in its parent: the anchored position of a UI rect, else the local position.
    internal static float YOf(SceneTransform t) => PlaceOf(t).y;

    internal static Vec3 PlaceOf(SceneTransform t) =>
        t is UiRect r ? new Vec3(r.anchoredPosition.x, r.anchoredPosition.y, 0f) : t.localPosition;

    static void SetY(SceneTransform t, float x, float y)
    {
        if (t is UiRect r) r.anchoredPosition = new Vec2(x, y);
        else t.localPosition = new Vec3(x, y, t.localPosition.z);
    }
}
