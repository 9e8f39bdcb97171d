using System.Reflection;

namespace Orvanta.Runtime;

/// <summary>
/// An event of a UI control: listeners added in code, and persistent bindings from content
/// ("onClick": [ ... ]), which clones copy. Removing all listeners leaves the bindings.
/// </summary>
[Serializable]
public class UiEvent : IPersistentBindings
{
    public List<PersistentBinding> persistent = new();
    [NonSerialized] List<Action>? listeners;

    public IList<PersistentBinding> PersistentBindings => persistent;

    public void AddListener(Action listener)
    {
        if (listener == null) return;
        (listeners ??= new()).Add(listener);
    }

    public void RemoveListener(Action listener) => listeners?.Remove(listener);

    public void RemoveAllListeners() => listeners?.Clear();

    public int listenerCount => listeners?.Count ?? 0;

    public int GetPersistentEventCount() => persistent.Count;

    /// <summary>Bindings first, then listeners in the order they were added; each fault is logged.</summary>
    public void Invoke()
    {
        foreach (var b in persistent.ToArray()) b?.Invoke();
        if (listeners == null) return;
        foreach (var l in listeners.ToArray()) GameRuntime.Guard("UI event listener", l);
    }
}

/// <summary>
/// An event with a value (a toggle's state, a slider's value, pointer data). A binding without
/// an argument whose operation takes the value's type gets the event's value; otherwise it is
/// called as written.
/// </summary>
[Serializable]
public class UiEvent<T> : IPersistentBindings
{
    public List<PersistentBinding> persistent = new();
    [NonSerialized] List<Action<T>>? listeners;

    public IList<PersistentBinding> PersistentBindings => persistent;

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
        foreach (var b in persistent.ToArray())
        {
            if (b == null) continue;
            if (b.argument == null && UiBindingCalls.TryInvokeWithValue(b, value, typeof(T))) continue;
            b.Invoke();
        }
        if (listeners == null) return;
        foreach (var l in listeners.ToArray()) GameRuntime.Guard("UI event listener", () => l(value));
    }
}

/// <summary>Calls a binding's operation with an event's value ("dynamic" bindings).</summary>
internal static class UiBindingCalls
{
    public static bool TryInvokeWithValue(PersistentBinding binding, object? value, Type valueType)
    {
        var target = binding.target;
        if (target == null || string.IsNullOrEmpty(binding.method)) return false;
        Type? wanted = string.IsNullOrEmpty(binding.component) ? null : ContentTypes.FindComponent(binding.component);
        foreach (var c in target.components.ToArray())
        {
            if (c.destroyed) continue;
            var t = c.GetType();
            bool matches = binding.component.Length == 0 || (wanted != null && wanted.IsInstanceOfType(c))
                || t.Name == binding.component || t.FullName == binding.component;
            if (!matches) continue;
            var m = FindValueMethod(t, binding.method, valueType);
            if (m == null) continue;
            var rt = GameRuntime.Current;
            if (rt != null) rt.InvokeMethod(c, m, value);
            else GameRuntime.Guard(binding.ToString(), () => m.Invoke(c, new[] { value }));
            return true;
        }
        return false;
    }

    static MethodInfo? FindValueMethod(Type type, string name, Type valueType)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(valueType)) return m;
            }
        }
        return null;
    }
}
