namespace Orvanta.Runtime;

/// <summary>One entry of an event trigger: an event kind and what it calls.</summary>
[Serializable]
public sealed class UiEventTriggerEntry
{
    public UiEventType eventID;
    public UiEvent<PointerEventData> callback = new();

    public UiEventTriggerEntry() { }

    public UiEventTriggerEntry(UiEventType eventID) => this.eventID = eventID;
}

/// <summary>
/// Binds pointer events of its object to operations (persistent calls from templates, or
/// listeners in code). It takes only the kinds it has entries for, so a trigger with a click
/// entry inside a scroll view does not steal the view's drag.
/// </summary>
public sealed class UiEventTrigger : SceneComponent, IUiEventFilter,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<UiEventTriggerEntry> triggers = new();

    /// <summary>The entry for a kind, added when missing.</summary>
    public UiEvent<PointerEventData> Get(UiEventType type)
    {
        foreach (var e in triggers) if (e != null && e.eventID == type) return e.callback;
        var entry = new UiEventTriggerEntry(type);
        triggers.Add(entry);
        return entry.callback;
    }

    public bool Handles(UiEventType type)
    {
        foreach (var e in triggers) if (e != null && e.eventID == type) return true;
        return false;
    }

    void Fire(UiEventType type, PointerEventData data)
    {
        foreach (var e in triggers.ToArray())
            if (e != null && e.eventID == type) e.callback.Invoke(data);
    }

    public void OnPointerEnter(PointerEventData eventData) => Fire(UiEventType.PointerEnter, eventData);
    public void OnPointerExit(PointerEventData eventData) => Fire(UiEventType.PointerExit, eventData);
    public void OnPointerDown(PointerEventData eventData) => Fire(UiEventType.PointerDown, eventData);
    public void OnPointerUp(PointerEventData eventData) => Fire(UiEventType.PointerUp, eventData);
    public void OnPointerClick(PointerEventData eventData) => Fire(UiEventType.PointerClick, eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Fire(UiEventType.InitializePotentialDrag, eventData);
    public void OnBeginDrag(PointerEventData eventData) => Fire(UiEventType.BeginDrag, eventData);
    public void OnDrag(PointerEventData eventData) => Fire(UiEventType.Drag, eventData);
    public void OnEndDrag(PointerEventData eventData) => Fire(UiEventType.EndDrag, eventData);
    public void OnDrop(PointerEventData eventData) => Fire(UiEventType.Drop, eventData);
    public void OnScroll(PointerEventData eventData) => Fire(UiEventType.Scroll, eventData);
}
