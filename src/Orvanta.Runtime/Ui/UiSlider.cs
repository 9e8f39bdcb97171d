/*
 * Every change of value ends in Set, which clamps, stores, redraws and then notifies, in that
 * order. Pointer input reaches it through UpdateDrag, which turns a screen point into a 0..1
 * fraction of the handle's parent rect, or the fill's, and assigns normalizedValue. UpdateVisuals
 * goes the other way and expresses the fraction as anchors, so the fill and handle follow when
 * their parent is resized. Pressed state, selection and tint come from UiSelectable.
 */
namespace Orvanta.Runtime;

public enum UiSliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rect stretched to the value (or a
/// filled image's fill amount) and a handle rect at it, both inside their parent rects. The
/// value is clamped (and rounded with whole numbers); <see cref="onValueChanged"/> is raised,
/// inside the setter, only when the stored value changes. Pressing or dragging sets the value
/// under the pointer.
/// </summary>
public sealed class UiSlider : UiSelectable, IInitializePotentialDragHandler, IDragHandler
{
    [Serialized] UiRect? m_FillRect;
    [Serialized] UiRect? m_HandleRect;
    [Serialized] UiSliderDirection m_Direction = UiSliderDirection.LeftToRight;
    [Serialized] float m_MinValue;
    [Serialized] float m_MaxValue = 1f;
    [Serialized] bool m_WholeNumbers;
    [Serialized] float m_Value;

    public UiEvent<float> onValueChanged = new();

    /// <summary>
    /// Distance from the handle's centre to the point where it was grabbed, taken at the press and
    /// subtracted on each drag; zero when the press missed the handle.
    /// </summary>
    [NonSerialized] Vec2 grabOffset;

    public UiRect? fillRect
    {
        get => m_FillRect == null ? null : m_FillRect;
        set { m_FillRect = value; UpdateVisuals(); }
    }

    public UiRect? handleRect
    {
        get => m_HandleRect == null ? null : m_HandleRect;
        set { m_HandleRect = value; UpdateVisuals(); }
    }

    public UiSliderDirection direction
    {
        get => m_Direction;
        set { m_Direction = value; UpdateVisuals(); }
    }

    public float minValue
    {
        get => m_MinValue;
        set
        {
            if (m_MinValue == value) return;
            m_MinValue = value;
            // The stored value may fall outside the new range, so it is clamped again and
            // listeners hear of it if it changed. The visuals are updated separately because the
            // fraction can move while the value stays: 5 in 0..10 sits at 0.5, but in 0..20 at
            // 0.25.
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => m_MaxValue;
        set
        {
            if (m_MaxValue == value) return;
            m_MaxValue = value;
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public bool wholeNumbers
    {
        get => m_WholeNumbers;
        set
        {
            if (m_WholeNumbers == value) return;
            m_WholeNumbers = value;
            Set(m_Value, true);
            UpdateVisuals();
        }
    }

    public float value
    {
        // Rounded on reading as well, since a serialized value has not passed through Set before
        // onEnable.
        get => m_WholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 between the minimum and the maximum.</summary>
    public float normalizedValue
    {
        // A range of zero length has no fraction to work out and reads as 0.
        get => m_MinValue == m_MaxValue ? 0f : FMath.InverseLerp(m_MinValue, m_MaxValue, value);
        set => this.value = FMath.Lerp(m_MinValue, m_MaxValue, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    float ClampValue(float input)
    {
        // NaN would pass through the comparisons, and it never equals itself, so Set would see a
        // change each time; it becomes the minimum instead. Ordering the limits lets a range with
        // the minimum above the maximum work: 10 and 0 still clamp to 0..10.
        if (float.IsNaN(input)) input = m_MinValue;
        float lo = MathF.Min(m_MinValue, m_MaxValue), hi = MathF.Max(m_MinValue, m_MaxValue);
        float v = FMath.Clamp(input, lo, hi);
        if (m_WholeNumbers) v = MathF.Round(v);
        return v;
    }

    void Set(float input, bool notify)
    {
        float v = ClampValue(input);
        if (m_Value == v) return;
        m_Value = v;
        // Drawn before notifying, so a listener finds the fill and handle already at the new
        // value.
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    int Axis => m_Direction == UiSliderDirection.LeftToRight || m_Direction == UiSliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => m_Direction == UiSliderDirection.RightToLeft || m_Direction == UiSliderDirection.TopToBottom;

    protected internal override void onEnable()
    {
        base.onEnable();
        // Brings a serialized value into range without raising the event. Set returns early when
        // nothing changed, so the visuals need their own call.
        Set(m_Value, false);
        UpdateVisuals();
    }

    /// <summary>Moves the fill and the handle to the value.</summary>
    public void UpdateVisuals()
    {
        if (destroyed) return;
        float n = normalizedValue;
        int axis = Axis;
        var fill = fillRect;
        // Anchors are fractions of the parent rect, so without a UiRect parent there is nothing to
        // place against.
        if (fill != null && fill.parent is UiRect)
        {
            var min = Vec2.zero;
            var max = Vec2.one;
            var image = fill.sceneObject.GetComponent<UiImage>();
            // A filled image keeps the full parent area and shows the value by its fill amount.
            // Otherwise the rect itself is cut: at 0.3 it spans 0..0.3, or 0.7..1 when reversed,
            // growing from the opposite end.
            if (image != null && image.type == UiImageType.Filled) image.fillAmount = n;
            else if (Reversed) min[axis] = 1f - n;
            else max[axis] = n;
            fill.anchorMin = min;
            fill.anchorMax = max;
        }
        var handle = handleRect;
        if (handle != null && handle.parent is UiRect)
        {
            var min = Vec2.zero;
            var max = Vec2.one;
            // Equal anchors pin the handle to one point along the slider, while across it the
            // anchors span the whole parent.
            min[axis] = max[axis] = Reversed ? 1f - n : n;
            handle.anchorMin = min;
            handle.anchorMax = max;
        }
    }

    bool MayDrag(PointerEventData data) => IsActive() && IsInteractable() && data.button == PointerButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Checked before the base call, so a press the slider ignores doesn't mark it as pressed
        // either.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        grabOffset = Vec2.zero;
        var handle = handleRect;
        var cam = eventData.pressEventCamera;
        if (handle != null && handle.ContainsScreenPoint(eventData.position, cam)
            && handle.ScreenPointToLocal(eventData.position, cam, out var local))
        {
            // keep the grab point under the pointer instead of jumping the handle's centre there
            grabOffset = local - handle.rect.center;
        }
        else
        {
            // A press beside the handle moves the value there at once, without waiting for a drag.
            UpdateDrag(eventData, cam);
        }
    }

    /// <summary>
    /// Without the threshold, even a small movement after the press changes the value.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.pressEventCamera);
    }

    void UpdateDrag(PointerEventData data, SceneCamera? cam)
    {
        // The handle's parent comes first because the handle has to follow the pointer; the fill's
        // parent serves a slider without a handle.
        var area = handleRect?.parent as UiRect ?? fillRect?.parent as UiRect;
        if (area == null) return;
        var size = area.size;
        int axis = Axis;
        if (size[axis] <= 0f) return;
        if (!area.ScreenPointToLocal(data.position, cam, out var local)) return;
        local -= grabOffset;
        var r = area.rect;
        // In an area starting at -50 and 200 long, a local coordinate of 30 gives 0.4, or 0.6 when
        // reversed. A pointer beyond either end is held at 0 or 1, and the assignment runs through
        // Set, so whole numbers and notification apply to drags too.
        float n = FMath.Clamp01((local[axis] - r.position[axis]) / r.size[axis]);
        normalizedValue = Reversed ? 1f - n : n;
    }
}
