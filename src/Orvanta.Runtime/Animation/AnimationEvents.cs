using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvanta.Runtime;

/// <summary>
/// Calls a clip event's operation on every component of the animated object, as a send-message
/// does: inactive objects receive nothing. An operation may take nothing, the event's string,
/// float or int, or the <see cref="AnimationEvent"/> itself; one that returns an
/// <see cref="IEnumerator"/> is started as a routine of its component.
/// </summary>
internal static class AnimationEvents
{
    static readonly ConcurrentDictionary<(Type, string, AnimationEventArgument), MethodInfo?> cache = new();
    // GetParameters copies its array on every call: read once per operation.
    static readonly ConcurrentDictionary<MethodInfo, ParameterInfo[]> parameters = new();
    // The receivers of one event, copied because an operation may add or remove components; an
    // event raised inside another's operation takes a list of its own.
    [ThreadStatic] static List<SceneComponent>? receivers;

    public static void Dispatch(SceneObject target, AnimationEvent ev, AnimationClip clip)
    {
        if (target == null || !target.activeInHierarchy || string.IsNullOrEmpty(ev.functionName)) return;
        bool received = false;
        var list = receivers ?? new List<SceneComponent>();
        receivers = null;
        list.AddRange(target.ComponentList);
        try
        {
            foreach (var c in list)
            {
                if (c.IsDestroyed) continue;
                var m = cache.GetOrAdd((c.GetType(), ev.functionName, ev.argument), key => Resolve(key.Item1, key.Item2, key.Item3));
                if (m == null) continue;
                received = true;
                Invoke(c, m, ev);
            }
        }
        finally
        {
            list.Clear();
            receivers = list;
        }
        if (!received)
        {
            Log.Once(LogLevel.Warning, "anim-event\n" + clip.name + "\n" + ev.functionName + "\n" + target.name,
                "Animation event \"" + ev.functionName + "\" of clip \"" + clip.name + "\" has no receiver on " + target.Path);
        }
    }

    static void Invoke(SceneComponent c, MethodInfo m, AnimationEvent ev)
    {
        var rt = GameRuntime.Current;
        try
        {
            var ps = parameters.GetOrAdd(m, static method => method.GetParameters());
            object? arg = null;
            if (ps.Length == 1)
            {
                var pt = ps[0].ParameterType;
                if (pt == typeof(string)) arg = ev.stringParameter ?? "";
                else if (pt == typeof(float)) arg = ev.argument == AnimationEventArgument.Int ? ev.intParameter : ev.floatParameter;
                else if (pt == typeof(int)) arg = ev.argument == AnimationEventArgument.Float ? FMath.RoundToInt(ev.floatParameter) : ev.intParameter;
                else arg = ev;
            }
            var result = m.Invoke(c, ps.Length == 0 ? null : new[] { arg });
            if (result is IEnumerator routine && !c.IsDestroyed && c.isActiveAndEnabled) c.StartRoutine(routine);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            if (rt != null) rt.LogException(c, m.Name, e.InnerException);
            else Log.Error("Exception in " + m.Name + ": " + e.InnerException);
        }
        catch (Exception e)
        {
            if (rt != null) rt.LogException(c, m.Name, e);
            else Log.Error("Exception in " + m.Name + ": " + e);
        }
    }

    /// <summary>The operation that fits the event's argument best, else one taking nothing, else any that fits.</summary>
    static MethodInfo? Resolve(Type type, string name, AnimationEventArgument kind)
    {
        MethodInfo? exact = null, none = null, other = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) { none ??= m; continue; }
                if (ps.Length != 1) continue;
                var pt = ps[0].ParameterType;
                bool fits = pt == typeof(string) || pt == typeof(float) || pt == typeof(int) || pt == typeof(AnimationEvent);
                if (!fits) continue;
                bool matches = kind switch
                {
                    AnimationEventArgument.String => pt == typeof(string),
                    AnimationEventArgument.Float => pt == typeof(float),
                    AnimationEventArgument.Int => pt == typeof(int),
                    _ => false,
                } || pt == typeof(AnimationEvent);
                if (matches) exact ??= m;
                else other ??= m;
            }
        }
        return exact ?? none ?? other;
    }
}
