using System.Reflection;
using System.Text;

namespace Orvanta.Runtime;

/// <summary>A named object of a scene with an active flag, a layer, a transform and components.</summary>
public sealed class SceneObject : RuntimeObject
{
    string m_Name;
    bool m_ActiveSelf = true;
    internal bool activeInTree;   // cached active-in-hierarchy
    internal bool held;           // a template root or a tree under construction: never active
    internal bool isTemplateRoot; // a template's tree: its components are not tracked per frame
    internal Scene? ownerScene;   // set on roots; children read their root's
    internal readonly List<SceneComponent> components = new(4);
    SceneTransform m_Transform;

    public int layer;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, (SceneTransform?)null) { }

    /// <summary>Creates an active object under a parent (or a root in the active scene when null).</summary>
    public SceneObject(string name, SceneTransform? parent) : this(name, parent, typeof(SceneTransform), hold: false) { }

    internal SceneObject(string name, SceneTransform? parent, Type transformType, bool hold)
    {
        m_Name = name;
        held = hold;
        var rt = GameRuntime.Require();
        m_Transform = (SceneTransform)rt.CreateComponentInstance(transformType);
        rt.AttachComponent(this, m_Transform);
        if (parent != null)
        {
            m_Transform.AttachTo(parent, -1);
            if (GameRuntime.InTemplate(this)) rt.ForgetTemplateTree(this);
        }
        else if (!hold)
        {
            rt.ActiveSceneOrDefault.AddRoot(this);
        }
        rt.RefreshActivation(this);
    }

    /// <summary>Creates an object whose transform is of a given kind (a UI rectangle, say).</summary>
    public static SceneObject Create(string name, SceneTransform? parent, Type transformType)
    {
        if (!typeof(SceneTransform).IsAssignableFrom(transformType)) throw new ArgumentException("not a transform type", nameof(transformType));
        return new SceneObject(name, parent, transformType, hold: false);
    }

    public override string name { get => m_Name; set => m_Name = value ?? ""; }

    public SceneTransform transform => m_Transform;

    public bool activeSelf => m_ActiveSelf;

    public bool activeInHierarchy => activeInTree && !destroyed;

    /// <summary>The scene this object belongs to (its root's), or null for templates and detached trees.</summary>
    public Scene? scene
    {
        get
        {
            var t = m_Transform;
            while (t.parentRef != null) t = t.parentRef;
            return t.sceneObject.ownerScene;
        }
    }

    /// <summary>Switches the object on or off; hooks of it and its descendants run at once.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || m_ActiveSelf == value) return;
        m_ActiveSelf = value;
        GameRuntime.Require().RefreshActivation(this);
    }

    /// <summary>Path of names from the root, "Root/Child/Name".</summary>
    public string Path
    {
        get
        {
            var names = new List<string>();
            for (var t = m_Transform; t != null; t = t.parentRef) names.Add(t.sceneObject.name);
            names.Reverse();
            return string.Join("/", names);
        }
    }

    // Components

    public T AddComponent<T>() where T : SceneComponent, new() => (T)AddComponent(typeof(T));

    public SceneComponent AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException("AddComponent on a destroyed object " + name);
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException(type.Name + " is not a component type");
        if (typeof(SceneTransform).IsAssignableFrom(type)) throw new ArgumentException("an object has exactly one transform");
        var rt = GameRuntime.Require();
        var c = rt.CreateComponentInstance(type);
        rt.AttachComponent(this, c);
        if (activeInHierarchy) rt.WakeComponent(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].destroyed && list[i] is T t) return t;
        return null;
    }

    public SceneComponent? GetComponent(Type type)
    {
        foreach (var c in components) if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components) if (!c.destroyed && c is T t) result.Add(t);
        return result;
    }

    /// <summary>The first component on this object, then on its active descendants, depth first in child order.</summary>
    public T? GetComponentUnder<T>() where T : class => GetComponentInChildren<T>(false);

    /// <summary>Self first, then descendants depth first; inactive descendants only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !held)
        {
            // an inactive object has nothing "under" it that is active
            return null;
        }
        return FindInTree<T>(this, includeInactive);
    }

    static T? FindInTree<T>(SceneObject o, bool includeInactive) where T : class
    {
        var found = o.GetComponent<T>();
        if (found != null) return found;
        var children = o.m_Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            if (child.destroyed) continue;
            if (!includeInactive && !child.m_ActiveSelf) continue;
            var r = FindInTree<T>(child, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        if (includeInactive || activeInHierarchy || held) CollectInTree(this, includeInactive, result);
        return result;
    }

    static void CollectInTree<T>(SceneObject o, bool includeInactive, List<T> result) where T : class
    {
        foreach (var c in o.components) if (!c.destroyed && c is T t) result.Add(t);
        foreach (var childT in o.m_Transform.children)
        {
            var child = childT.sceneObject;
            if (child.destroyed) continue;
            if (!includeInactive && !child.m_ActiveSelf) continue;
            CollectInTree(child, includeInactive, result);
        }
    }

    /// <summary>Self first, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = m_Transform; t != null; t = t.parentRef)
        {
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInParent<T>() where T : class
    {
        var result = new List<T>();
        for (var t = m_Transform; t != null; t = t.parentRef)
            foreach (var c in t.sceneObject.components) if (!c.destroyed && c is T x) result.Add(x);
        return result;
    }

    // Messages

    /// <summary>Calls the named operation on every component that has it; inactive objects receive nothing.</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        if (!activeInHierarchy) return;
        var snapshot = components.ToArray();
        foreach (var c in snapshot)
        {
            if (c.destroyed) continue;
            var method = c.typeInfo.FindMessage(methodName, argument);
            if (method == null) continue;
            GameRuntime.Require().InvokeMethod(c, method, argument);
        }
    }

    /// <summary>Sends the message to this object and all its active descendants.</summary>
    public void BroadcastMessage(string methodName, object? argument = null)
    {
        if (!activeInHierarchy) return;
        SendMessage(methodName, argument);
        foreach (var child in m_Transform.children.ToArray()) child.sceneObject.BroadcastMessage(methodName, argument);
    }

    // Global lookups

    /// <summary>
    /// Finds an active object by name or path ("A/B/C") across loaded scenes. A leading "/" anchors
    /// the first name to a root; otherwise the first name may be any active object.
    /// </summary>
    public static SceneObject? Find(string path)
    {
        var rt = GameRuntime.Current;
        if (rt == null || string.IsNullOrEmpty(path)) return null;
        bool anchored = path.StartsWith('/');
        var parts = path.Trim('/').Split('/');
        foreach (var scene in rt.LoadedScenes)
        {
            foreach (var root in scene.roots)
            {
                var hit = anchored ? MatchFrom(root, parts) : SearchFirst(root, parts);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    static SceneObject? SearchFirst(SceneObject o, string[] parts)
    {
        if (!o.activeInHierarchy) return null;
        var hit = MatchFrom(o, parts);
        if (hit != null) return hit;
        foreach (var child in o.m_Transform.children)
        {
            var r = SearchFirst(child.sceneObject, parts);
            if (r != null) return r;
        }
        return null;
    }

    static SceneObject? MatchFrom(SceneObject o, string[] parts)
    {
        if (!o.activeInHierarchy || o.name != parts[0]) return null;
        var cur = o;
        for (int i = 1; i < parts.Length; i++)
        {
            SceneObject? next = null;
            foreach (var child in cur.m_Transform.children)
            {
                if (child.sceneObject.activeInHierarchy && child.sceneObject.name == parts[i]) { next = child.sceneObject; break; }
            }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>The first live component of a type on an active object in loaded scenes (creation order).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var rt = GameRuntime.Current;
        if (rt == null) return null;
        // By index: a foreach over the read-only list would box its enumerator on every call.
        var all = rt.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.destroyed || c.owner == null || c.owner.scene == null) continue;
            if (!includeInactive && !c.isActiveAndEnabled) continue;
            if (c is T t) return t;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        var rt = GameRuntime.Current;
        if (rt == null) return result;
        foreach (var c in rt.AllComponents)
        {
            if (c.destroyed || c.owner == null || c.owner.scene == null) continue;
            if (!includeInactive && !c.isActiveAndEnabled) continue;
            if (c is T t) result.Add(t);
        }
        return result;
    }

    // Cloning

    /// <summary>Clones a live object (or a template root) into a deep copy under the given parent.</summary>
    public static SceneObject Clone(SceneObject original, SceneTransform? parent = null, bool worldPositionStays = false)
        => ObjectCloner.Clone(original, parent, worldPositionStays, null, null);

    public static SceneObject Clone(SceneObject original, Vec3 position, Quat rotation, SceneTransform? parent = null)
        => ObjectCloner.Clone(original, parent, false, position, rotation);

    /// <summary>Clones the object a component sits on and returns the matching component of the copy.</summary>
    public static T Clone<T>(T original, SceneTransform? parent = null, bool worldPositionStays = false) where T : SceneComponent
    {
        ObjectCloner.Clone(original.sceneObject, parent, worldPositionStays, null, null, out var map);
        return (T)map[original];
    }

    /// <summary>Keeps this root object when a full scene load replaces the other scenes.</summary>
    public static void SurviveSceneLoads(SceneObject target)
    {
        var rt = GameRuntime.Require();
        var root = target.transform.root.sceneObject;
        rt.SurvivorScene.AdoptRoot(root);
    }

    internal IReadOnlyList<SceneComponent> ComponentList => components;

    internal void SetActiveSelfRaw(bool value) => m_ActiveSelf = value;

    internal void ReplaceTransformRaw(SceneTransform t) => m_Transform = t;

    public override string ToString() => name;
}
