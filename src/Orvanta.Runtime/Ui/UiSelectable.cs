namespace Orvanta.Runtime;

public enum UiTransition { None = 0, ColorTint = 1 }

/// <summary>The tints of a control's target graphic per state.</summary>
[Serializable]
public struct UiColorBlock
{
    public ColorF normalColor;
    public ColorF highlightedColor;
    public ColorF pressedColor;
    public ColorF selectedColor;
    public ColorF disabledColor;
    public float colorMultiplier;

    public static UiColorBlock defaultColorBlock => new()
    {
        normalColor = ColorF.white,
        highlightedColor = new ColorF(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new ColorF(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new ColorF(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new ColorF(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
    };
}

public enum UiSelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

/// <summary>
/// Base of the controls a player presses (buttons, toggles, sliders): the interactable flag,
/// which the groups above must allow too, and the colour tint of the target graphic per state.
/// </summary>
public abstract class UiSelectable : SceneComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Serialized] bool m_Interactable = true;

    public UiTransition transition = UiTransition.ColorTint;
    public UiColorBlock colors = UiColorBlock.defaultColorBlock;

    /// <summary>The graphic the tint goes on; the graphic on the control's own object when unset.</summary>
    public UiGraphic? targetGraphic;

    [NonSerialized] protected bool isPointerInside;
    [NonSerialized] protected bool isPointerDown;
    [NonSerialized] UiGraphic? tinted;

    static readonly List<UiSelectable> enabledSelectables = new();

    public static IReadOnlyList<UiSelectable> allSelectables => enabledSelectables;

    /// <summary>The control's own flag; see <see cref="IsInteractable"/> for what counts.</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            if (!value) isPointerDown = false;
            RefreshState();
        }
    }

    /// <summary>Its own flag and every group above allowing interaction.</summary>
    public bool IsInteractable() => m_Interactable && owner != null && UiGroup.EffectiveInteractable(owner.transform);

    public bool IsActive() => isActiveAndEnabled;

    UiGraphic? Graphic => targetGraphic != null ? targetGraphic : GetComponent<UiGraphic>();

    public UiSelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return UiSelectionState.Disabled;
            if (isPointerDown) return UiSelectionState.Pressed;
            var es = UiEventSystem.current;
            if (es != null && owner != null && es.currentSelected == owner) return UiSelectionState.Selected;
            if (isPointerInside) return UiSelectionState.Highlighted;
            return UiSelectionState.Normal;
        }
    }

    protected internal override void onEnable()
    {
        if (!enabledSelectables.Contains(this)) enabledSelectables.Add(this);
        RefreshState();
    }

    protected internal override void onDisable()
    {
        enabledSelectables.Remove(this);
        isPointerDown = false;
        isPointerInside = false;
        if (tinted != null) tinted.tintColor = ColorF.white;
        tinted = null;
    }

    protected internal override void onDestroy() => enabledSelectables.Remove(this);

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    public void RefreshState()
    {
        if (destroyed || !isActiveAndEnabled) return;
        var g = Graphic;
        if (tinted != null && tinted != g) tinted.tintColor = ColorF.white;
        tinted = g;
        if (g == null) return;
        if (transition != UiTransition.ColorTint)
        {
            g.tintColor = ColorF.white;
            return;
        }
        var c = currentSelectionState switch
        {
            UiSelectionState.Disabled => colors.disabledColor,
            UiSelectionState.Pressed => colors.pressedColor,
            UiSelectionState.Selected => colors.selectedColor,
            UiSelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        g.tintColor = c * colors.colorMultiplier;
    }

    // Kept from frame to frame: a state change may enable or disable selectables meanwhile.
    static readonly List<UiSelectable> refreshScratch = new();

    internal static void RefreshAllStates()
    {
        refreshScratch.Clear();
        refreshScratch.AddRange(enabledSelectables);
        foreach (var s in refreshScratch) s.RefreshState();
        refreshScratch.Clear();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (IsInteractable()) UiEventSystem.current?.SetSelected(sceneObject);
        isPointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        isPointerDown = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        RefreshState();
    }
}

/// <summary>A push button: a click while interactable raises <see cref="onClick"/>.</summary>
public sealed class UiButton : UiSelectable, IPointerClickHandler
{
    public UiEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (!IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}
