using System.Globalization;
using System.Reflection;

namespace Orvanta.Runtime;

/// <summary>
/// A handler written into a template or scene: an operation of a component on a target object,
/// called by name with an optional fixed argument (text converted to the parameter's type) or,
/// without one, with the event's own argument when the operation takes it. Faults are logged.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public SceneObject? target;
    /// <summary>Type name of the component (short or full); empty: the first component that has the operation.</summary>
    public string component = "";
    public string method = "";
    public string? argument;

    public PersistentCall() { }

    public PersistentCall(SceneObject? target, string component, string method, string? argument = null)
    {
        this.target = target;
        this.component = component ?? "";
        this.method = method ?? "";
        this.argument = argument;
    }

    /// <summary>Calls the operation; <paramref name="eventArgument"/> is the event's value, if it has one.</summary>
    public void Invoke(object? eventArgument = null, bool hasEventArgument = false)
    {
        if (target == null)
        {
            Log.Warning("UI event binding to \"" + method + "\" has no target (missing or destroyed)");
            return;
        }
        if (string.IsNullOrEmpty(method))
        {
            Log.Warning("UI event binding on " + target.Path + " names no operation");
            return;
        }
        foreach (var c in target.components.ToArray())
        {
            if (c.destroyed || !Matches(c.GetType())) continue;
            var m = FindMethod(c.GetType(), eventArgument, hasEventArgument, out object?[]? args);
            if (m == null) continue;
            try
            {
                m.Invoke(c, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                Log.Error("Exception in " + c.GetType().Name + "." + method + " on " + target.Path + ": " + e.InnerException);
            }
            catch (Exception e)
            {
                Log.Error("Exception in " + c.GetType().Name + "." + method + " on " + target.Path + ": " + e);
            }
            return;
        }
        Log.Warning("UI event binding: no operation " + (component.Length > 0 ? component + "." : "") + method
            + (argument != null ? "(" + argument + ")" : "") + " on " + target.Path);
    }

    bool Matches(Type t)
    {
        if (component.Length == 0) return true;
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            if (x.Name == component || x.FullName == component) return true;
        return false;
    }

    MethodInfo? FindMethod(Type type, object? eventArgument, bool hasEventArgument, out object?[]? args)
    {
        args = null;
        MethodInfo? noArg = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0)
                {
                    noArg ??= m;
                    continue;
                }
                if (ps.Length != 1) continue;
                var pt = ps[0].ParameterType;
                if (argument != null)
                {
                    if (TryConvert(argument, pt, out var converted))
                    {
                        args = new[] { converted };
                        return m;
                    }
                }
                else if (hasEventArgument && (eventArgument == null ? !pt.IsValueType : pt.IsInstanceOfType(eventArgument)))
                {
                    args = new[] { eventArgument };
                    return m;
                }
            }
        }
        return noArg;
    }

    static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var t = Nullable.GetUnderlyingType(type) ?? type;
        var ci = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, ci, out var i)) { value = i; return true; }
        if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, ci, out var f)) { value = f; return true; }
        if (t == typeof(double) && double.TryParse(text, NumberStyles.Float, ci, out var d)) { value = d; return true; }
        if (t == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        if (t.IsEnum && Enum.TryParse(t, text, true, out var e)) { value = e; return true; }
        return false;
    }

    public override string ToString() => (target != null ? target.Path : "?") + ":" + component + "." + method;
}

/// <summary>
/// An event of a UI control: listeners added in code, and persistent calls from templates,
/// which clones copy. Removing all listeners leaves the persistent calls.
/// </summary>
[Serializable]
public class UiEvent
{
    public List<PersistentCall> persistent = new();
    [NonSerialized] List<Action>? listeners;

    public void AddListener(Action listener)
    {
        if (listener == null) return;
        (listeners ??= new()).Add(listener);
    }

    public void RemoveListener(Action listener) => listeners?.Remove(listener);

    public void RemoveAllListeners() => listeners?.Clear();

    public int listenerCount => listeners?.Count ?? 0;

    public int GetPersistentEventCount() => persistent.Count;

    /// <summary>Persistent calls first, then listeners in the order they were added; each fault is logged.</summary>
    public void Invoke()
    {
        foreach (var p in persistent.ToArray()) p?.Invoke();
        if (listeners == null) return;
        foreach (var l in listeners.ToArray()) GameRuntime.Guard("UI event listener", l);
    }
}

/// <summary>An event with a value (a toggle's state, a slider's value, pointer data).</summary>
[Serializable]
public class UiEvent<T>
{
    public List<PersistentCall> persistent = new();
    [NonSerialized] List<Action<T>>? listeners;

    public void AddListener(Action<T> listener)
    {
        if (listener == null) return;
        (listeners ??= new()).Add(listener);
    }

    public void RemoveListener(Action<T> listener) => listeners?.Remove(listener);

    public void RemoveAllListeners() => listeners?.Clear();

    public int listenerCount => listeners?.Count ?? 0;

    public int GetPersistentEventCount() => persistent.Count;

    public void Invoke(T value)
    {
        foreach (var p in persistent.ToArray()) p?.Invoke(value, true);
        if (listeners == null) return;
        foreach (var l in listeners.ToArray()) GameRuntime.Guard("UI event listener", () => l(value));
    }
}
