/*
 * Reflects over a component type once and keeps the answers. Of returns one shared instance per
 * type, whose flags tell which optional hooks that type overrides. FindMessage resolves a method
 * by name and argument type for SceneObject.SendMessage and remembers the result, misses included.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvanta.Runtime;

/// <summary>What the runtime needs to know of a component type, computed once per type.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();

    public readonly Type Type;
    public readonly bool HasFrame;
    public readonly bool HasStart;
    public readonly bool HasLateFrame;
    public readonly bool HasOverlayGui;
    public readonly bool HasDebugDraw;
    public readonly bool HasAppEvents;
    readonly ConcurrentDictionary<string, MethodInfo?> messages = new();

    ComponentTypeInfo(Type type)
    {
        Type = type;
        HasFrame = Overrides(type, "onFrame");
        HasStart = Overrides(type, "onStart");
        HasLateFrame = Overrides(type, "onLateFrame");
        HasOverlayGui = Overrides(type, "onOverlayGui");
        HasDebugDraw = Overrides(type, "onDebugDraw");
        HasAppEvents = Overrides(type, "onAppPause") || Overrides(type, "onAppQuit");
    }

    public static ComponentTypeInfo Of(Type type) => cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    static bool Overrides(Type type, string method)
    {
        // The lookup prefers the most derived version, so SceneComponent is the declaring type
        // only when no class below it overrides the hook.
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(SceneComponent);
    }

    /// <summary>An instance method of that name taking no argument, or one argument the given value fits.</summary>
    public MethodInfo? FindMessage(string name, object? argument)
    {
        // Resolve depends on the argument only through its runtime type, so name plus type
        // identifies the answer: "Hit" with 5 is keyed by Hit, the separator and System.Int32.
        var key = argument == null ? name : name + "\u0001" + argument.GetType().FullName;
        return messages.GetOrAdd(key, _ => Resolve(name, argument));
    }

    MethodInfo? Resolve(string name, object? argument)
    {
        MethodInfo? noArg = null, oneArg = null;
        // Walking from derived to base and keeping the first match lets the derived method win;
        // DeclaredOnly at each level also reaches private methods of base classes.
        for (var t = Type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) noArg ??= m;
                else if (ps.Length == 1 && oneArg == null)
                {
                    var pt = ps[0].ParameterType;
                    // Null fits a reference or Nullable parameter, but not a plain int.
                    if (argument == null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) != null : pt.IsInstanceOfType(argument))
                        oneArg = m;
                }
            }
        }
        return argument != null ? oneArg ?? noArg : noArg ?? oneArg;
    }
}
