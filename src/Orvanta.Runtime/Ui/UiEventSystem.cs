namespace Orvanta.Runtime;

/// <summary>
/// Turns this frame's touches (or, with no touch down, the mouse as pointer -1 with its left
/// button) into pointer events on UI objects, before the frame's onFrame pass. Per pointer:
/// enter and exit as it moves over objects; on a press, down and then initialise potential
/// drag; past the drag threshold begin drag, then drag as it moves; on lift, drop on the object
/// under it and end drag on the dragged one (when dragging), then up, then click when it lifts
/// on the pressed object without having passed the threshold. One event system is current;
/// it registers itself as a frame system when it wakes.
/// </summary>
public sealed class UiEventSystem : SceneComponent, IFrameSystem
{
    /// <summary>Pixels a pointer must travel before a drag starts, at 96 dpi (scaled up by the screen's dpi).</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Longest gap between two clicks that counts them as one series.</summary>
    public float multiClickTime = 0.3f;

    static UiEventSystem? s_Current;

    [NonSerialized] readonly Dictionary<int, PointerEventData> pointers = new();
    [NonSerialized] readonly List<int> goneScratch = new();
    [NonSerialized] readonly List<int> seen = new();
    [NonSerialized] readonly List<UiRaycastResult> hits = new();
    [NonSerialized] SceneObject? m_Selected;
    [NonSerialized] GameRuntime? registeredWith;
    [NonSerialized] bool hadTouches;

    /// <summary>The event system in charge, or null when the scene has none.</summary>
    public static UiEventSystem? current
    {
        get
        {
            if (s_Current != null && s_Current.isActiveAndEnabled) return s_Current;
            return null;
        }
    }

    /// <summary>The drag threshold in pixels for the current screen density.</summary>
    public float dragThresholdPixels
    {
        get
        {
            float dpi = RawInput.Current.dpi;
            float scale = dpi > 0f ? dpi / 96f : 1f;
            return pixelDragThreshold * scale;
        }
    }

    public SceneObject? currentSelected => m_Selected == null ? null : m_Selected;

    public void SetSelected(SceneObject? selected)
    {
        if (m_Selected == selected) return;
        m_Selected = selected;
        UiSelectable.RefreshAllStates();
    }

    protected internal override void onEnable()
    {
        if (s_Current == null || !s_Current.isActiveAndEnabled) s_Current = this;
        var rt = GameRuntime.Current;
        if (rt != null)
        {
            rt.AddSystem(FrameStage.Events, this);
            registeredWith = rt;
        }
    }

    protected internal override void onDisable()
    {
        registeredWith?.RemoveSystem(FrameStage.Events, this);
        registeredWith = null;
        foreach (var p in pointers.Values) CancelPointer(p);
        pointers.Clear();
        if (s_Current == this) s_Current = FindOther();
    }

    protected internal override void onDestroy()
    {
        if (s_Current == this) s_Current = FindOther();
    }

    UiEventSystem? FindOther()
    {
        foreach (var es in SceneObject.FindObjectsOfType<UiEventSystem>())
            if (es != this && es.isActiveAndEnabled) return es;
        return null;
    }

    // Queries

    /// <summary>Every raycast-target UI graphic under a screen point, topmost first, into a reusable list.</summary>
    public void RaycastAll(Vec2 screenPosition, List<UiRaycastResult> results) => UiCanvas.Raycast(screenPosition, results);

    public void RaycastAll(PointerEventData eventData, List<UiRaycastResult> results) => UiCanvas.Raycast(eventData.position, results);

    /// <summary>
    /// Whether the pointer (a touch's finger id; -1 the mouse) was over a UI graphic at this
    /// frame's events, or at its lift. In a frame without touches finger 0 is the mouse, as the
    /// other input layers count it.
    /// </summary>
    public bool IsPointerOverUi(int pointerId)
    {
        if (pointerId == 0 && !hadTouches && !pointers.ContainsKey(0)) pointerId = -1;
        return pointers.TryGetValue(pointerId, out var p) && p.pointerEnter != null;
    }

    /// <summary>Whether the mouse pointer is over a UI graphic.</summary>
    public bool IsPointerOverUi() => IsPointerOverUi(-1);

    /// <summary>The state of a pointer seen this frame, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p : null;

    // The frame

    public void Run(GameRuntime runtime, FrameStage stage, float dt)
    {
        if (stage != FrameStage.Events || current != this) return;
        UiCanvas.UpdateCanvases(false);
        var input = runtime.Input;
        seen.Clear();
        hadTouches = input.touchCount > 0;
        if (hadTouches)
        {
            for (int i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                seen.Add(t.fingerId);
                bool pressed = t.phase == TouchPhase.Began;
                bool released = t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled;
                ProcessPointer(t.fingerId, t.position, pressed, released, false, t.phase == TouchPhase.Canceled);
            }
        }
        else if (input.mousePresent)
        {
            seen.Add(-1);
            bool pressed = input.GetMouseButtonDown(0);
            bool released = input.GetMouseButtonUp(0);
            ProcessPointer(-1, input.mousePosition, pressed, released, true, false);
            float wheel = input.mouseScrollDelta;
            if (wheel != 0f && pointers.TryGetValue(-1, out var mouse)) ProcessScroll(mouse, wheel);
        }
        // touches gone since last frame leave; the mouse stays while touches are down
        goneScratch.Clear();
        goneScratch.AddRange(pointers.Keys);
        foreach (var id in goneScratch)
        {
            if (seen.Contains(id) || id == -1) continue;
            CancelPointer(pointers[id]);
            pointers.Remove(id);
        }
    }

    void ProcessPointer(int id, Vec2 position, bool pressed, bool released, bool isMouse, bool canceled)
    {
        if (!pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData { pointerId = id, position = position };
            pointers[id] = data;
        }
        else if (data.lifted)
        {
            // the same finger id back for a new touch
            data.pointerEnter = null;
            data.hovered.Clear();
        }
        data.lifted = false;
        data.Reset();
        data.button = PointerButton.Left;
        data.delta = pressed ? Vec2.zero : position - data.position;
        data.position = position;
        data.scrollDelta = Vec2.zero;

        hits.Clear();
        UiCanvas.Raycast(position, hits);
        data.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        var over = data.pointerCurrentRaycast.sceneObject;

        if (pressed) Press(data, over);
        if (!released)
        {
            HandleEnterExit(data, over);
            ProcessDrag(data);
        }
        else
        {
            Release(data, over, canceled);
            if (isMouse) HandleEnterExit(data, over);
            else
            {
                // a lifted finger leaves everything it was over, but stays "over" them for this frame's queries
                var lastOver = data.pointerEnter;
                HandleEnterExit(data, null);
                data.pointerEnter = lastOver;
                data.lifted = true;
            }
        }
    }

    void Press(PointerEventData data, SceneObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vec2.zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        if (data.pointerEnter != over) HandleEnterExit(data, over);

        // a press on nothing selectable clears the selection
        var selectable = FindHandler<UiSelectable>(over, null);
        if (selectable == null && m_Selected != null) SetSelected(null);

        var pressHandler = ExecuteHierarchy<IPointerDownHandler>(over, data, UiEventType.PointerDown, (h, d) => h.OnPointerDown(d));
        pressHandler ??= FindHandler<IPointerClickHandler>(over, UiEventType.PointerClick);

        float now = FrameClock.Current.unscaledTime;
        if (pressHandler != null && pressHandler == data.lastPress && now - data.clickTime < multiClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.lastPress = pressHandler;

        data.pointerPress = pressHandler;
        data.rawPointerPress = over;
        data.pointerDrag = FindHandler<IDragHandler>(over, UiEventType.Drag);
        if (data.pointerDrag != null)
            Execute<IInitializePotentialDragHandler>(data.pointerDrag, data, UiEventType.InitializePotentialDrag, (h, d) => h.OnInitializePotentialDrag(d));
    }

    void ProcessDrag(PointerEventData data)
    {
        if (data.pointerPress == null && data.pointerDrag == null && !data.dragging) return;
        if (!data.IsPointerMoving()) return;
        float threshold = dragThresholdPixels;
        bool past = (data.pressPosition - data.position).sqrMagnitude >= threshold * threshold;
        if (past) data.eligibleForClick = false;
        if (data.pointerDrag == null) return;
        if (!data.dragging && (!data.useDragThreshold || past))
        {
            data.dragging = true;
            data.eligibleForClick = false;
            Execute<IBeginDragHandler>(data.pointerDrag, data, UiEventType.BeginDrag, (h, d) => h.OnBeginDrag(d));
        }
        if (!data.dragging || data.pointerDrag == null) return;
        if (data.pointerPress != null && data.pointerPress != data.pointerDrag)
        {
            // a drag taken by a parent (a scroll view) ends the press of the child (a button in it)
            Execute<IPointerUpHandler>(data.pointerPress, data, UiEventType.PointerUp, (h, d) => h.OnPointerUp(d));
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        Execute<IDragHandler>(data.pointerDrag, data, UiEventType.Drag, (h, d) => h.OnDrag(d));
    }

    // A canceled touch (the system took it) ends the drag and the press without a drop or a click.
    void Release(PointerEventData data, SceneObject? over, bool canceled)
    {
        if (canceled) data.eligibleForClick = false;
        if (data.pointerDrag != null && data.dragging)
        {
            // the drop lands before the dragged object hears that its drag ended
            if (!canceled) ExecuteHierarchy<IDropHandler>(over, data, UiEventType.Drop, (h, d) => h.OnDrop(d));
            if (data.pointerDrag != null)
                Execute<IEndDragHandler>(data.pointerDrag, data, UiEventType.EndDrag, (h, d) => h.OnEndDrag(d));
        }
        var pressed = data.pointerPress;
        if (pressed != null) Execute<IPointerUpHandler>(pressed, data, UiEventType.PointerUp, (h, d) => h.OnPointerUp(d));
        var clickHandler = FindHandler<IPointerClickHandler>(over, UiEventType.PointerClick);
        if (pressed != null && data.eligibleForClick && pressed == clickHandler)
            Execute<IPointerClickHandler>(pressed, data, UiEventType.PointerClick, (h, d) => h.OnPointerClick(d));
        data.eligibleForClick = false;
        data.pointerPress = null;
        data.rawPointerPress = null;
        data.dragging = false;
        data.pointerDrag = null;
    }

    void ProcessScroll(PointerEventData data, float wheel)
    {
        data.scrollDelta = new Vec2(0f, wheel);
        ExecuteHierarchy<IScrollHandler>(data.pointerCurrentRaycast.sceneObject, data, UiEventType.Scroll, (h, d) => h.OnScroll(d));
    }

    /// <summary>Ends what a vanished pointer (or a disabled event system) was doing.</summary>
    void CancelPointer(PointerEventData data)
    {
        if (data.pointerDrag != null && data.dragging)
            Execute<IEndDragHandler>(data.pointerDrag, data, UiEventType.EndDrag, (h, d) => h.OnEndDrag(d));
        if (data.pointerPress != null)
            Execute<IPointerUpHandler>(data.pointerPress, data, UiEventType.PointerUp, (h, d) => h.OnPointerUp(d));
        data.pointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        HandleEnterExit(data, null);
    }

    // Enter and exit go to every object between the old and the new target, up to their common ancestor.
    void HandleEnterExit(PointerEventData data, SceneObject? newEnter)
    {
        if (newEnter == null || data.pointerEnter == null)
        {
            foreach (var o in data.hovered.ToArray())
                Execute<IPointerExitHandler>(o, data, UiEventType.PointerExit, (h, d) => h.OnPointerExit(d));
            data.hovered.Clear();
            if (newEnter == null)
            {
                data.pointerEnter = null;
                return;
            }
        }
        if (data.pointerEnter == newEnter) return;

        var common = CommonRoot(data.pointerEnter, newEnter);
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.transform; t != null; t = t.parent)
            {
                if (common != null && t == common.transform) break;
                var o = t.sceneObject;
                Execute<IPointerExitHandler>(o, data, UiEventType.PointerExit, (h, d) => h.OnPointerExit(d));
                data.hovered.Remove(o);
            }
        }
        data.pointerEnter = newEnter;
        var entered = new List<SceneObject>();
        for (var t = newEnter.transform; t != null; t = t.parent)
        {
            if (common != null && t == common.transform) break;
            entered.Add(t.sceneObject);
        }
        foreach (var o in entered)
        {
            if (o == null) continue;
            Execute<IPointerEnterHandler>(o, data, UiEventType.PointerEnter, (h, d) => h.OnPointerEnter(d));
            if (!data.hovered.Contains(o)) data.hovered.Add(o);
        }
    }

    static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.sceneObject;
        return null;
    }

    // Delivery (public so a handler can pass an event on, to its ancestors say)

    static readonly Dictionary<Type, UiEventType> kinds = new()
    {
        [typeof(IPointerEnterHandler)] = UiEventType.PointerEnter,
        [typeof(IPointerExitHandler)] = UiEventType.PointerExit,
        [typeof(IPointerDownHandler)] = UiEventType.PointerDown,
        [typeof(IPointerUpHandler)] = UiEventType.PointerUp,
        [typeof(IPointerClickHandler)] = UiEventType.PointerClick,
        [typeof(IInitializePotentialDragHandler)] = UiEventType.InitializePotentialDrag,
        [typeof(IBeginDragHandler)] = UiEventType.BeginDrag,
        [typeof(IDragHandler)] = UiEventType.Drag,
        [typeof(IEndDragHandler)] = UiEventType.EndDrag,
        [typeof(IDropHandler)] = UiEventType.Drop,
        [typeof(IScrollHandler)] = UiEventType.Scroll,
    };

    static UiEventType? KindOf<T>() => kinds.TryGetValue(typeof(T), out var k) ? k : null;

    /// <summary>The first active object from <paramref name="start"/> upwards with an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class => FindHandler<T>(start, KindOf<T>());

    /// <summary>Delivers to the first object from <paramref name="start"/> upwards that handles the kind; returns it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class
        => ExecuteHierarchy(start, data, KindOf<T>(), call);

    /// <summary>Calls every enabled handler of the kind on the object (each fault is logged); false when there was none.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
        => Execute(target, data, KindOf<T>(), call);

    static SceneObject? FindHandler<T>(SceneObject? start, UiEventType? type) where T : class
    {
        if (start == null) return null;
        for (var t = start.transform; t != null; t = t.parent)
        {
            if (HasHandler<T>(t.sceneObject, type)) return t.sceneObject;
        }
        return null;
    }

    static bool HasHandler<T>(SceneObject o, UiEventType? type) where T : class
    {
        if (o == null || !o.activeInHierarchy) return false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T || c.destroyed || !c.isActiveAndEnabled) continue;
            if (type != null && c is IUiEventFilter f && !f.Handles(type.Value)) continue;
            return true;
        }
        return false;
    }

    static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, UiEventType? type, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(start, type);
        if (target == null) return null;
        Execute(target, data, type, call);
        return target;
    }

    static bool Execute<T>(SceneObject? target, PointerEventData data, UiEventType? type, Action<T, PointerEventData> call) where T : class
    {
        if (target == null || !target.activeInHierarchy) return false;
        bool any = false;
        foreach (var c in target.components.ToArray())
        {
            if (c.destroyed || !c.isActiveAndEnabled || c is not T handler) continue;
            if (type != null && c is IUiEventFilter f && !f.Handles(type.Value)) continue;
            any = true;
            try { call(handler, data); }
            catch (Exception e) { Log.Error("Exception in " + c.GetType().Name + " handling " + (type?.ToString() ?? typeof(T).Name) + " on " + c.Path + ": " + e); }
        }
        return any;
    }
}
