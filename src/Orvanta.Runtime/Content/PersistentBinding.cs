using System.Globalization;
using System.Reflection;

namespace Orvanta.Runtime;

/// <summary>
/// A field type whose value holds event bindings written in content ("onClick": [ ... ]). Keep
/// the list in a serialised, non-readonly field of a [Serializable] class so that clones copy it
/// and remap the targets into the copy.
/// </summary>
public interface IPersistentBindings
{
    IList<PersistentBinding> PersistentBindings { get; }
}

/// <summary>
/// One call a content file binds to an event: a named operation of a component on a target
/// object, with no argument or with one given as text (converted to string, int, float, bool or
/// an enum for the operation's parameter).
/// </summary>
[Serializable]
public sealed class PersistentBinding
{
    public SceneObject? target;
    /// <summary>Type name of the component (simple or full); empty means the first component that has the operation.</summary>
    public string component = "";
    public string method = "";
    public string? argument;

    public PersistentBinding() { }

    public PersistentBinding(SceneObject? target, string component, string method, string? argument = null)
    {
        this.target = target;
        this.component = component ?? "";
        this.method = method ?? "";
        this.argument = argument;
    }

    /// <summary>Calls the operation; a missing target, component or operation is logged and nothing happens.</summary>
    public void Invoke()
    {
        if (target == null)
        {
            Log.Warning($"PersistentBinding: {Describe()} has no target object");
            return;
        }
        foreach (var c in Candidates(target))
        {
            var m = FindMethod(c.GetType(), method, argument != null);
            if (m == null) continue;
            var ps = m.GetParameters();
            object? arg = null;
            if (ps.Length == 1 && !TryConvert(argument, ps[0].ParameterType, out arg))
            {
                Log.Warning($"PersistentBinding: {Describe()} on {target.Path}: \"{argument}\" does not fit {ps[0].ParameterType.Name}");
                return;
            }
            var rt = GameRuntime.Current;
            if (rt != null) rt.InvokeMethod(c, m, arg);
            else GameRuntime.Guard(Describe(), () => m.Invoke(c, ps.Length == 0 ? null : new[] { arg }));
            return;
        }
        Log.Warning(string.IsNullOrEmpty(component) || Candidates(target).Any()
            ? $"PersistentBinding: no operation {method} for {Describe()} on {target.Path}"
            : $"PersistentBinding: {target.Path} has no component {component} for {Describe()}");
    }

    IEnumerable<SceneComponent> Candidates(SceneObject o)
    {
        Type? wanted = string.IsNullOrEmpty(component) ? null : ContentTypes.FindComponent(component);
        foreach (var c in o.ComponentList.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (component.Length == 0 || (wanted != null && wanted.IsInstanceOfType(c))
                || c.GetType().Name == component || c.GetType().FullName == component)
                yield return c;
        }
    }

    /// <summary>An instance operation with no parameter or one of a kind text converts to; with an argument, the one-parameter form first.</summary>
    static MethodInfo? FindMethod(Type type, string name, bool withArgument)
    {
        MethodInfo? none = null, one = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && IsArgumentType(ps[0].ParameterType)) one ??= m;
            }
        }
        return withArgument ? one ?? none : none ?? one;
    }

    static bool IsArgumentType(Type t) =>
        t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(double) || t.IsEnum;

    static bool TryConvert(string? text, Type t, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (t == typeof(string)) { value = text ?? ""; return true; }
        if (string.IsNullOrWhiteSpace(text))
        {
            value = Activator.CreateInstance(t);
            return true;
        }
        text = text.Trim();
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { value = f; return true; }
        if (t == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d)) { value = d; return true; }
        if (t == typeof(bool))
        {
            if (bool.TryParse(text, out var b)) { value = b; return true; }
            if (text is "0" or "1") { value = text == "1"; return true; }
            return false;
        }
        if (t.IsEnum && Enum.TryParse(t, text, true, out var e)) { value = e; return true; }
        return false;
    }

    string Describe() => string.IsNullOrEmpty(component) ? method : component + "." + method;

    public override string ToString() => (target?.Path ?? "(none)") + " " + Describe() + (argument != null ? "(" + argument + ")" : "()");
}
