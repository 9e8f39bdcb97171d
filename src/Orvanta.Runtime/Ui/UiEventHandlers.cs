namespace Orvanta.Runtime;

// Pointer event handlers: components on UI objects implement the ones they need. A pointer
// event goes to the first object, from the hit upwards, that has an enabled handler of that
// kind; enter and exit go to every object between the old and the new one under the pointer.

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }

/// <summary>The kinds of pointer events, as named in templates.</summary>
public enum UiEventType
{
    PointerEnter = 0,
    PointerExit = 1,
    PointerDown = 2,
    PointerUp = 3,
    PointerClick = 4,
    Drag = 5,
    Drop = 6,
    Scroll = 7,
    InitializePotentialDrag = 8,
    BeginDrag = 9,
    EndDrag = 10,
}

/// <summary>A handler that takes only some of the kinds it implements (so others pass on up the tree).</summary>
public interface IUiEventFilter
{
    bool Handles(UiEventType type);
}
