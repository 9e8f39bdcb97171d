using System.Collections;

namespace Orvanta.Runtime;

/// <summary>Immediate-mode drawing offered to <see cref="SceneComponent.onOverlayGui"/> (top-left origin, pixels).</summary>
public interface IOverlayGui
{
    void Label(RectF rect, string text, float fontSize, ColorF color);
    void DrawTexture(RectF rect, object texture);
}

/// <summary>Debug drawing offered to <see cref="SceneComponent.onDebugDraw"/>.</summary>
public interface IDebugDraw
{
    void Line(Vec3 from, Vec3 to, ColorF color);
}

/// <summary>
/// A behaviour on a scene object. The runtime calls the hooks in the order of the frame
/// contract; routines and delayed calls belong to the component and end with it.
/// </summary>
public abstract class SceneComponent : RuntimeObject
{
    [Serialized] bool m_Enabled = true;

    internal SceneObject? owner;
    internal long order;
    internal bool created;   // onCreate ran
    internal bool live;      // onEnable ran without a matching onDisable
    internal bool started;   // onStart ran
    internal bool destroyQueued;
    internal bool registered;  // in the runtime's per-frame lists
    internal List<RoutineState>? routines;
    internal ComponentTypeInfo typeInfo = null!;

    public SceneObject sceneObject => owner ?? throw new InvalidOperationException("Component is not attached to an object");
    public SceneTransform transform => sceneObject.transform;

    public override string name
    {
        get => owner?.name ?? "";
        set { if (owner != null) owner.name = value; }
    }

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (destroyed || owner == null) return;
            if (value)
            {
                if (owner.activeInHierarchy && created && !live) GameRuntime.Require().EnableComponent(this);
            }
            else if (live)
            {
                GameRuntime.Require().DisableComponent(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => !destroyed && m_Enabled && owner != null && owner.activeInHierarchy;

    // Hooks. Defaults do nothing; the runtime skips onFrame and onLateFrame of types that do not override them.
    protected internal virtual void onCreate() { }
    protected internal virtual void onStart() { }
    protected internal virtual void onEnable() { }
    protected internal virtual void onDisable() { }
    protected internal virtual void onFrame() { }
    protected internal virtual void onLateFrame() { }
    protected internal virtual void onDestroy() { }
    protected internal virtual void onAppPause(bool paused) { }
    protected internal virtual void onAppQuit() { }
    protected internal virtual void onOverlayGui(IOverlayGui gui) { }
    protected internal virtual void onDebugDraw(IDebugDraw draw) { }

    // Routines

    /// <summary>Starts a routine: its first step runs inside this call. On an inactive owner nothing starts.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => GameRuntime.Require().Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    public void StopAllRoutines() => GameRuntime.Require().Routines.StopAll(this);

    // Delayed calls by name, in scaled time

    public void CallLater(string methodName, float delaySeconds) => GameRuntime.Require().DelayedCalls.Add(this, methodName, delaySeconds, -1f);

    public void CallRepeating(string methodName, float delaySeconds, float rateSeconds) => GameRuntime.Require().DelayedCalls.Add(this, methodName, delaySeconds, rateSeconds);

    /// <summary>Cancels pending calls of one name, or all of this component's when the name is null.</summary>
    public void CancelCall(string? methodName = null) => GameRuntime.Current?.DelayedCalls.Cancel(this, methodName);

    public bool IsCallPending(string? methodName = null) => GameRuntime.Current?.DelayedCalls.IsPending(this, methodName) ?? false;

    // Lookups on the owner

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentUnder<T>() where T : class => owner?.GetComponentUnder<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentsInChildren<T>(includeInactive) ?? new List<T>();
    public T AddComponent<T>() where T : SceneComponent, new() => sceneObject.AddComponent<T>();
    public void SendMessage(string methodName, object? argument = null) => owner?.SendMessage(methodName, argument);

    public string Path => owner?.Path ?? "(detached " + GetType().Name + ")";

    public override string ToString() => (owner?.name ?? "?") + " (" + GetType().Name + ")";
}
