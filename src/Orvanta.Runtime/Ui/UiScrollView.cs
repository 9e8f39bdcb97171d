/*
 * Each pointer or wheel event places the content directly, and onLateFrame then adds what happens
 * between events: spring-back, coasting, velocity sampling and the change event. They all rest on
 * viewBounds and contentBounds, two boxes in the viewport's local space that UpdateBounds
 * recomputes; CalculateOffset reads them, so they must be current before it is called. Positions
 * are written as the content's anchoredPosition, while limits are judged on the boxes. The
 * normalised properties convert between the hidden length and 0..1, and can be used at any time.
 */
namespace Orvanta.Runtime;

public enum UiScrollMovement
{
    /// <summary>The content moves freely.</summary>
    Unrestricted = 0,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic = 1,
    /// <summary>The content stops at its edges.</summary>
    Clamped = 2,
}

/// <summary>
/// Moves a content rect inside a viewport by dragging and the wheel, with inertia after a drag
/// and springing back (elastic) or stopping (clamped) at the edges. Normalised positions run
/// 0..1: horizontal 0 shows the left edge, vertical 0 shows the bottom. Time is unscaled, so a
/// paused game still scrolls.
/// </summary>
public sealed class UiScrollView : SceneComponent, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serialized] UiRect? m_Content;
    [Serialized] UiRect? m_Viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public UiScrollMovement movementType = UiScrollMovement.Elastic;
    /// <summary>Time in seconds the content takes to spring back (elastic).</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the velocity left after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity = 20f;

    public UiEvent<Vec2> onValueChanged = new();
    public UiEvent<PointerEventData> onBeginDrag = new();
    public UiEvent<PointerEventData> onEndDrag = new();

    /// <summary>
    /// Set by the drag sampling in onLateFrame or from outside, and used up there by coasting and
    /// the spring.
    /// </summary>
    [NonSerialized] Vec2 m_Velocity;
    [NonSerialized] bool m_Dragging;
    [NonSerialized] bool m_Scrolling;
    /// <summary>
    /// Pointer position in viewport space and content position at the start of the drag. Each drag
    /// event works from this pair instead of adding small steps, so rounding and edge corrections
    /// don't pile up.
    /// </summary>
    [NonSerialized] Vec2 pointerStartLocal;
    [NonSerialized] Vec2 contentStartPosition;
    [NonSerialized] RectF viewBounds;
    [NonSerialized] RectF contentBounds;
    [NonSerialized] Vec2 prevPosition;
    [NonSerialized] RectF prevViewBounds;
    [NonSerialized] RectF prevContentBounds;
    /// <summary>
    /// False until onLateFrame has recorded a first state; until then there is nothing to compare
    /// with, so no velocity is sampled and no change event raised.
    /// </summary>
    [NonSerialized] bool hasPrev;

    public UiRect? content
    {
        get => m_Content == null ? null : m_Content;
        set => m_Content = value;
    }

    /// <summary>The visible area; the scroll view's own rect when unset.</summary>
    public UiRect? viewport
    {
        get => m_Viewport == null ? null : m_Viewport;
        set => m_Viewport = value;
    }

    /// <summary>
    /// Null when no viewport is set and the owner's transform is not a UiRect; the callers then
    /// skip dragging, and the bounds become zero.
    /// </summary>
    UiRect? ViewRect => viewport ?? owner?.transform as UiRect;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vec2 velocity
    {
        get => m_Velocity;
        set => m_Velocity = value;
    }

    public bool dragging => m_Dragging;

    protected internal override void onCreate() => UiRect.Require(this);

    public void StopMovement() => m_Velocity = Vec2.zero;

    bool MayInteract(PointerEventData data)
        => data.button == PointerButton.Left && isActiveAndEnabled && owner != null && UiGroup.EffectiveInteractable(owner.transform);

    // Bounds, in the viewport's local space

    void UpdateBounds()
    {
        var view = ViewRect;
        var c = content;
        if (view == null)
        {
            viewBounds = contentBounds = RectF.zero;
            return;
        }
        viewBounds = view.rect;
        if (c == null)
        {
            contentBounds = RectF.zero;
            return;
        }
        // Going through world corners brings the content into viewport space whatever lies between
        // the two in the hierarchy. The minimum and maximum over four corners give an upright box
        // even for rotated content.
        var q = c.WorldCorners();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = view.InverseTransformPoint(q[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        // content smaller than the view counts as the view's size, spread by its pivot
        var pv = c.pivot;
        // For example, a view 100 wide with content 60 wide and pivot 0.25 leaves 40 spare: the
        // left edge moves out by 10 and the right by 30. The box is then exactly as wide as the
        // view, so CalculateOffset lines up both edges at once.
        float ex = viewBounds.width - (x1 - x0);
        if (ex > 0f) { x0 -= ex * pv.x; x1 += ex * (1f - pv.x); }
        float ey = viewBounds.height - (y1 - y0);
        if (ey > 0f) { y0 -= ey * pv.y; y1 += ey * (1f - pv.y); }
        contentBounds = RectF.MinMaxRect(x0, y0, x1, y1);
    }

    /// <summary>How far the content must move to come back inside its limits after moving by delta.</summary>
    Vec2 CalculateOffset(Vec2 delta)
    {
        // The result is a correction to add to the move, zero on an axis that is within limits or
        // switched off. With the view at 0..100 and content at -50..150, a delta of 70 would put
        // the left edge at 20, so the offset is -20.
        var offset = Vec2.zero;
        if (movementType == UiScrollMovement.Unrestricted) return offset;
        float minX = contentBounds.xMin, maxX = contentBounds.xMax, minY = contentBounds.yMin, maxY = contentBounds.yMax;
        if (horizontal)
        {
            minX += delta.x;
            maxX += delta.x;
            if (minX > viewBounds.xMin) offset.x = viewBounds.xMin - minX;
            else if (maxX < viewBounds.xMax) offset.x = viewBounds.xMax - maxX;
        }
        if (vertical)
        {
            minY += delta.y;
            maxY += delta.y;
            if (maxY < viewBounds.yMax) offset.y = viewBounds.yMax - maxY;
            else if (minY > viewBounds.yMin) offset.y = viewBounds.yMin - minY;
        }
        return offset;
    }

    static float RubberDelta(float overStretching, float viewSize)
    {
        // Maps an overshoot of any length to a shorter one that approaches viewSize but doesn't
        // reach it, with the sign kept. With a view of 100, an overshoot of 20 gives about 9.9 and
        // one of 100 about 35.5.
        if (viewSize <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
    }

    void SetContentAnchoredPosition(Vec2 position)
    {
        // A switched-off axis keeps its current coordinate, whatever the caller asks for. The
        // bounds are refreshed after a move because onLateFrame compares them later in the same
        // call.
        var c = content;
        if (c == null) return;
        var current = c.anchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (!position.Equals(current))
        {
            c.anchoredPosition = position;
            UpdateBounds();
        }
    }

    // Pointer events

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        // A press halts coasting even if no drag follows.
        m_Velocity = Vec2.zero;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayInteract(eventData)) return;
        var view = ViewRect;
        if (view == null || content == null) return;
        UpdateBounds();
        // measured from the press, so the content stays under the finger from where it was grabbed
        view.ScreenPointToLocal(eventData.pressPosition, eventData.pressEventCamera, out pointerStartLocal);
        contentStartPosition = content!.anchoredPosition;
        m_Dragging = true;
        onBeginDrag.Invoke(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || !MayInteract(eventData)) return;
        var view = ViewRect;
        var c = content;
        if (view == null || c == null) return;
        // A pointer that can't be mapped into the viewport leaves the content where the last event
        // put it.
        if (!view.ScreenPointToLocal(eventData.position, eventData.pressEventCamera, out var local)) return;
        UpdateBounds();
        var position = contentStartPosition + (local - pointerStartLocal);
        // The bounds describe the content where it is now, so the limit check needs the step from
        // the current position, not the distance since the drag began.
        var offset = CalculateOffset(position - c.anchoredPosition);
        position += offset;
        if (movementType == UiScrollMovement.Elastic)
        {
            // Adding the offset has put the content exactly at its edge; this lets it out again by
            // the damped amount. A pull 20 past the left edge has offset -20, and subtracting
            // about -9.9 shows the content 9.9 beyond the edge.
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, viewBounds.width);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // Interactability is not asked here, so a drag still ends, and m_Dragging is cleared, when
        // the control was disabled halfway through.
        if (eventData.button != PointerButton.Left || !m_Dragging) return;
        m_Dragging = false;
        onEndDrag.Invoke(eventData);
    }

    public void OnScroll(PointerEventData eventData)
    {
        // Checked separately from MayInteract, because a wheel step does not involve the left
        // button.
        if (!isActiveAndEnabled || content == null || owner == null || !UiGroup.EffectiveInteractable(owner.transform)) return;
        UpdateBounds();
        var delta = eventData.scrollDelta;
        // wheel up (away from the user) shows what is above: the content moves down
        delta.y = -delta.y;
        // With one axis enabled, the stronger wheel component drives it, so a sideways wheel can
        // scroll a vertical list. A scrollDelta of (3, 1) is (3, -1) after the flip and becomes
        // (0, 3) here.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0f;
        }
        else if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0f;
        }
        // Lasts until the end of the next onLateFrame, where it makes the elastic spring three
        // times slower so that it works less against the wheel.
        if (eventData.IsScrolling()) m_Scrolling = true;
        var position = content!.anchoredPosition + delta * scrollSensitivity;
        // Only clamped movement is limited at once; elastic content may pass its edge here and is
        // drawn back by onLateFrame.
        if (movementType == UiScrollMovement.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
    }

    // Coasting and springing back, after the frame's own moves

    protected internal override void onLateFrame()
    {
        var c = content;
        if (c == null) return;
        float dt = FrameClock.Current.unscaledDeltaTime;
        UpdateBounds();
        // With a zero delta, this is how far the content lies outside its limits right now.
        var offset = CalculateOffset(Vec2.zero);
        // A held drag owns the position, so neither spring nor coasting may act on it; content at
        // rest within its limits needs no work.
        if (dt > 0f && !m_Dragging && (!offset.Equals(Vec2.zero) || !m_Velocity.Equals(Vec2.zero)))
        {
            var position = c.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == UiScrollMovement.Elastic && offset[axis] != 0f)
                {
                    float speed = m_Velocity[axis];
                    float smoothTime = m_Scrolling ? elasticity * 3f : elasticity;
                    // The target is the edge itself, the current position plus the offset. The
                    // coasting speed is passed in and written back, so content that runs past an
                    // edge slows and returns without a jump.
                    position[axis] = FMath.SmoothDamp(c.anchoredPosition[axis], c.anchoredPosition[axis] + offset[axis], ref speed, smoothTime, float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    m_Velocity[axis] = speed;
                }
                else if (inertia)
                {
                    // The power makes the slowdown independent of frame rate: at 0.135, half a
                    // second leaves about 0.37 of the speed, and two such steps leave 0.135. Below
                    // 1 unit per second it counts as stopped, which ends the coasting.
                    float v = m_Velocity[axis] * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    m_Velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else
                {
                    m_Velocity[axis] = 0f;
                }
            }
            if (movementType == UiScrollMovement.Clamped)
            {
                // The offset at the top of the method was for the old position; this one tests the
                // position after coasting, so a fast move can't end beyond the edge.
                var clamp = CalculateOffset(position - c.anchoredPosition);
                position += clamp;
                // stopped by an edge: the speed towards it is gone
                if (clamp.x != 0f) m_Velocity.x = 0f;
                if (clamp.y != 0f) m_Velocity.y = 0f;
            }
            SetContentAnchoredPosition(position);
        }
        if (m_Dragging && inertia && dt > 0f && hasPrev)
        {
            // Speed is the distance covered since the last late frame, blended in gradually. At dt
            // 0.02 the weight is 0.2, so moving 10 units from rest samples 500 and gives 100.
            // Holding still before release lets the speed fade, so the content isn't flung.
            var newVelocity = (c.anchoredPosition - prevPosition) / dt;
            m_Velocity = Vec2.Lerp(m_Velocity, newVelocity, dt * 10f);
        }
        // Resizing the view or the content counts as a change too, since it alters the normalised
        // position. The state is stored after the listeners run, so a move they make through the
        // normalised setters is recorded here and doesn't raise the event again next frame.
        if (!hasPrev || !viewBounds.Equals(prevViewBounds) || !contentBounds.Equals(prevContentBounds) || !c.anchoredPosition.Equals(prevPosition))
        {
            if (hasPrev) onValueChanged.Invoke(normalizedPosition);
            prevPosition = c.anchoredPosition;
            prevViewBounds = viewBounds;
            prevContentBounds = contentBounds;
            hasPrev = true;
        }
        m_Scrolling = false;
    }

    // Normalised positions

    public Vec2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float contentSize = contentBounds.size[axis], viewSize = viewBounds.size[axis];
        float viewMin = viewBounds.min[axis], contentMin = contentBounds.min[axis];
        // Nothing is hidden, so there is no length to divide by; the answer is only 1 or 0,
        // depending on whether the content starts before the view.
        if (contentSize <= viewSize || MathF.Abs(contentSize - viewSize) < 1e-4f) return viewMin > contentMin ? 1f : 0f;
        // With the view at 0..100 and content at -50..150, 50 of the 100 hidden units lie before
        // the view, giving 0.5.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    void SetNormalizedPosition(float value, int axis)
    {
        var c = content;
        if (c == null || float.IsNaN(value)) return;
        UpdateBounds();
        // The inverse of the getter: for a view at 0..100 and content 200 long, 0.25 puts the
        // content's start at -25. The value is not clamped, so one outside 0..1 places the content
        // past its edge.
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        float contentMinTarget = viewBounds.min[axis] - value * hidden;
        float shift = contentMinTarget - contentBounds.min[axis];
        if (MathF.Abs(shift) > 0.01f)
        {
            var ap = c.anchoredPosition;
            // the shift is in viewport space; content and viewport share their scale in practice
            ap[axis] += shift;
            c.anchoredPosition = ap;
            // Leftover speed would carry the content away from the position just set.
            m_Velocity[axis] = 0f;
            UpdateBounds();
        }
    }
}
