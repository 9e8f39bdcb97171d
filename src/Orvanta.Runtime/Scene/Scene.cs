namespace Orvanta.Runtime;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, bool survivor = false)
    {
        this.name = name;
        isSurvivorScene = survivor;
    }

    public string name { get; }

    /// <summary>The scene that keeps roots marked to survive full scene loads.</summary>
    public bool isSurvivorScene { get; }

    public bool isLoaded { get; internal set; } = true;

    /// <summary>Free-form path the scene was loaded from, if any.</summary>
    public string? path { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    public int rootCount => roots.Count;

    internal void AddRoot(SceneObject o)
    {
        o.ownerScene = this;
        roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        roots.Remove(o);
        if (o.ownerScene == this) o.ownerScene = null;
    }

    internal void AdoptRoot(SceneObject o)
    {
        if (o.ownerScene == this) return;
        o.ownerScene?.RemoveRoot(o);
        AddRoot(o);
    }

    public override string ToString() => name;
}
