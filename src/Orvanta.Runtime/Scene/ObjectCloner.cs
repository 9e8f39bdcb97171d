/*
 * Copies a scene object tree in three passes: BuildTree creates the objects and components,
 * CopyFields fills them, and Clone then places the root and wakes it. BuildTree records each
 * source and its copy in a map, which CopyValue uses to redirect references. The map must be
 * complete before any field is copied, because a component may refer to an object that comes later
 * in the tree. SerializedFields decides which fields take part and caches that list per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Orvanta.Runtime;

/// <summary>
/// Deep copies of object trees. Serialised fields are copied; references into the copied tree
/// point to the copy, references outside it (assets, other objects) are kept.
/// </summary>
internal static class ObjectCloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    /// <summary>Public instance fields not marked [NonSerialized], and non-public ones marked [Serialized].</summary>
    public static FieldInfo[] SerializedFields(Type type) => fieldCache.GetOrAdd(type, Collect);

    static FieldInfo[] Collect(Type type)
    {
        var result = new List<FieldInfo>();
        var chain = new List<Type>();
        // Stopping before RuntimeObject keeps its own state, such as the destroyed flag, out of
        // clones. Each level is read separately because reflection on a derived type does not
        // return private fields of its bases; after the reversal, base fields come first.
        for (var t = type; t != null && t != typeof(object) && t != typeof(RuntimeObject); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                // Delegates are left out, so a clone does not inherit the subscribers of the
                // original.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                bool serialised = f.IsPublic || f.IsDefined(typeof(SerializedAttribute), false);
                if (serialised) result.Add(f);
            }
        }
        return result.ToArray();
    }

    public static SceneObject Clone(SceneObject original, SceneTransform? parent, bool worldPositionStays, Vec3? position, Quat? rotation)
        => Clone(original, parent, worldPositionStays, position, rotation, out _);

    /// <summary>
    /// The map goes back to the caller so that it can find the counterpart of a given source, as
    /// SceneObject.Clone does for a component.
    /// </summary>
    public static SceneObject Clone(SceneObject original, SceneTransform? parent, bool worldPositionStays, Vec3? position, Quat? rotation,
        out Dictionary<RuntimeObject, RuntimeObject> map)
    {
        // The overloaded operator also treats a destroyed original as null, so it is rejected here
        // too.
        if (original == null) throw new ArgumentNullException(nameof(original));
        var rt = GameRuntime.Require();
        // Keys go by identity because RuntimeObject.Equals regards any two destroyed objects as
        // equal.
        map = new Dictionary<RuntimeObject, RuntimeObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(SceneComponent src, SceneComponent dst)>();

        // Build the copy held (inactive) so no hook runs before every field is in place.
        var root = BuildTree(rt, original, null, map, pairs);
        root.name = original.name;

        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);

        // Place it, then let it wake.
        if (parent != null)
        {
            root.transform.AttachTo(parent, -1);
            // Without this flag, the copy keeps the transform values taken from the original and
            // reads them relative to the new parent.
            if (worldPositionStays)
            {
                root.transform.position = original.transform.position;
                root.transform.rotation = original.transform.rotation;
            }
        }
        else
        {
            rt.ActiveSceneOrDefault.AddRoot(root);
            // The copy becomes a root, while the original's local values were relative to its
            // parent, so the world pose is written explicitly, whatever worldPositionStays says.
            if (original.transform.parentRef != null)
            {
                root.transform.position = original.transform.position;
                root.transform.rotation = original.transform.rotation;
            }
        }
        // An explicit pose comes last and therefore overrides whatever the placement above chose.
        if (position.HasValue) root.transform.position = position.Value;
        if (rotation.HasValue) root.transform.rotation = rotation.Value;
        // The hold must end before the refresh, since a held tree is never active and its hooks
        // would not run.
        root.held = false;
        rt.RefreshActivation(root);
        return root;
    }

    static SceneObject BuildTree(GameRuntime rt, SceneObject src, SceneTransform? parent, Dictionary<RuntimeObject, RuntimeObject> map,
        List<(SceneComponent, SceneComponent)> pairs)
    {
        // Only the root is held; descendants stay inactive because they hang below it.
        var copy = new SceneObject(src.name, parent, src.transform.GetType(), hold: parent == null);
        // Set raw, since SetActive would trigger an activation refresh in the middle of the build.
        copy.SetActiveSelfRaw(src.activeSelf);
        copy.layer = src.layer;
        map[src] = copy;
        map[src.transform] = copy.transform;
        pairs.Add((src.transform, copy.transform));
        foreach (var c in src.ComponentList)
        {
            // The constructor has already made the transform. Skipped destroyed components get no
            // map entry, so references to them are kept as they are.
            if (c is SceneTransform || c.destroyed) continue;
            var dst = rt.CreateComponentInstance(c.GetType());
            rt.AttachComponent(copy, dst);
            map[c] = dst;
            pairs.Add((c, dst));
        }
        foreach (var child in src.transform.children)
        {
            if (child.sceneObject.destroyed) continue;
            BuildTree(rt, child.sceneObject, copy.transform, map, pairs);
        }
        return copy;
    }

    static void CopyFields(object src, object dst, Dictionary<RuntimeObject, RuntimeObject>? map)
    {
        foreach (var f in SerializedFields(src.GetType()))
        {
            object? value;
            // A field that cannot be read leaves the copy with the value its constructor gave it.
            try { value = f.GetValue(src); }
            catch { continue; }
            f.SetValue(dst, CopyValue(value, map, 0));
        }
        if (src is SceneTransform st && dst is SceneTransform dt) dt.CopyLocalFrom(st);
    }

    /// <summary>Copies one serialised value: plain records and lists deeply, runtime objects remapped.</summary>
    public static object? CopyValue(object? value, Dictionary<RuntimeObject, RuntimeObject>? map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case RuntimeObject ro:
                // A missing entry means the target lies outside the cloned tree; with no map,
                // every reference is kept.
                return map != null && map.TryGetValue(ro, out var mapped) ? mapped : ro;
        }
        var type = value.GetType();
        // Structs are carried over whole, without visiting the references inside them.
        if (type.IsPrimitive || type.IsEnum || type.IsValueType) return value;
        if (depth > 10) return value; // cycles in plain records are not supported; keep the reference

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            // The count selects the capacity constructor, so the new list starts empty and Add
            // preserves the order.
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            object? copy;
            // A parameterless constructor is needed, though it may be private; without one, clone
            // and original share the instance.
            try { copy = Activator.CreateInstance(type, nonPublic: true); }
            catch { return value; }
            if (copy == null) return value;
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }
}
