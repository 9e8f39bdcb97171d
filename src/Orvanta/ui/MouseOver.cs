using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Tells whether a pointer is over the interface element.</summary>
public class MouseOver : SceneComponent, IPointerEnterHandler, IPointerExitHandler
{
    [NonSerialized] public bool isOver;

    public void OnPointerEnter(PointerEventData eventData) => isOver = true;

    public void OnPointerExit(PointerEventData eventData) => isOver = false;

    public bool isMouseOver() => isOver;
}
