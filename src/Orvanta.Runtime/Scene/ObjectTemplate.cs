namespace Orvanta.Runtime;

/// <summary>
/// A template of an object tree (a prefab). Its root never wakes; clones of it are live copies.
/// Content files build templates; code can build one through <see cref="Root"/>.
/// </summary>
public sealed class ObjectTemplate : RuntimeObject
{
    public ObjectTemplate(string name) : this(name, typeof(SceneTransform)) { }

    public ObjectTemplate(string name, Type rootTransformType)
    {
        this.name = name;
        Root = new SceneObject(name, null, rootTransformType, hold: true);
        Root.isTemplateRoot = true;
        GameRuntime.Current?.ForgetTemplateTree(Root);
    }

    /// <summary>Wraps a tree that content files built; its root is held from now on.</summary>
    internal ObjectTemplate(string name, SceneObject root)
    {
        this.name = name;
        root.held = true;
        root.isTemplateRoot = true;
        Root = root;
        GameRuntime.Current?.ForgetTemplateTree(root);
    }

    /// <summary>The template's tree. Components added here wake only in clones.</summary>
    public SceneObject Root { get; }

    /// <summary>Asset path the template was loaded from, when it came from content.</summary>
    public string? assetPath { get; set; }

    public SceneObject Instantiate(SceneTransform? parent = null, bool worldPositionStays = false)
        => ObjectCloner.Clone(Root, parent, worldPositionStays, null, null);

    public SceneObject Instantiate(Vec3 position, Quat rotation, SceneTransform? parent = null)
        => ObjectCloner.Clone(Root, parent, false, position, rotation);

    /// <summary>Clones and returns the first component of a type on the clone's root (or under it).</summary>
    public T? Instantiate<T>(SceneTransform? parent = null, bool worldPositionStays = false) where T : class
    {
        var o = Instantiate(parent, worldPositionStays);
        return o.GetComponent<T>() ?? o.GetComponentInChildren<T>(true);
    }

    internal override void OnDestroyedByRuntime()
    {
        if (!Root.destroyed) GameRuntime.Current?.DestroyNow(Root);
    }
}
