/*
 * Places a scene object in its parent's frame, keeps the parent and child links, and derives world
 * placement from the local values on demand. The local fields are the source, and the world
 * setters convert back into them through the parent. Each change of placement or parent ends in
 * MarkDirty, which flags this transform and those below it. The next world read runs UpdateWorld,
 * which refreshes the ancestors first and then caches the result. Reparenting is a DetachRaw
 * followed by an AttachTo or an entry in a scene's root list, and SetParent wraps these steps with
 * the cycle check and the notifications.
 */
namespace Orvanta.Runtime;

public enum Space { World = 0, Self = 1 }

/// <summary>
/// Position, rotation and scale of a scene object in its parent's frame, and the hierarchy.
/// World values are cached and recomputed when a transform above changes.
/// </summary>
public class SceneTransform : SceneComponent
{
    [Serialized] Vec3 m_LocalPosition = Vec3.zero;
    [Serialized] Quat m_LocalRotation = Quat.identity;
    [Serialized] Vec3 m_LocalScale = Vec3.one;

    /// <summary>
    /// Must agree with the parent's children list: AttachTo and DetachRaw change both sides
    /// together. Null means a root, whose order is kept in the scene's roots instead.
    /// </summary>
    [NonSerialized] internal SceneTransform? parentRef;
    [NonSerialized] internal readonly List<SceneTransform> children = new();

    /// <summary>
    /// Starts true so the first world read computes the cache. A clean transform has only clean
    /// ancestors, because UpdateWorld cleans them first; MarkDirty relies on this.
    /// </summary>
    [NonSerialized] bool worldDirty = true;
    [NonSerialized] Vec3 worldPosition;
    [NonSerialized] Quat worldRotation = Quat.identity;
    [NonSerialized] Vec3 worldScale = Vec3.one;

    /// <summary>Raised after the world placement of this transform may have changed (UI layout listens).</summary>
    protected virtual void OnTransformChanged() { }

    // Hierarchy

    public SceneTransform? parent
    {
        get => parentRef;
        set => SetParent(value, true);
    }

    public SceneTransform root
    {
        get
        {
            var t = this;
            while (t.parentRef != null) t = t.parentRef;
            return t;
        }
    }

    public int childCount => children.Count;

    public SceneTransform GetChild(int index) => children[index];

    public IReadOnlyList<SceneTransform> Children => children;

    public int GetSiblingIndex() => parentRef != null ? parentRef.children.IndexOf(this) : RootSiblingIndex();

    int RootSiblingIndex()
    {
        var scene = sceneObject.ownerScene;
        return scene != null ? scene.roots.IndexOf(sceneObject) : 0;
    }

    /// <summary>
    /// Removing first shortens the list, and the clamp then uses that shorter count. With three
    /// siblings, int.MaxValue clamps to 2, which is the end, where an unclamped Insert would throw.
    /// A root is moved within its scene's roots, and no parent is notified.
    /// </summary>
    public void SetSiblingIndex(int index)
    {
        if (parentRef != null)
        {
            var list = parentRef.children;
            list.Remove(this);
            list.Insert(Math.Clamp(index, 0, list.Count), this);
        }
        else if (sceneObject.ownerScene != null)
        {
            var list = sceneObject.ownerScene.roots;
            list.Remove(sceneObject);
            list.Insert(Math.Clamp(index, 0, list.Count), sceneObject);
        }
        OnHierarchyOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Raised on the parent when the order of its children changed (layout groups listen).</summary>
    protected virtual void OnChildrenChanged() { }

    void OnHierarchyOrderChanged() => parentRef?.OnChildrenChanged();

    /// <summary>
    /// The walk starts at this transform, so it counts as a child of itself. SetParent depends on
    /// that to refuse a transform as its own parent.
    /// </summary>
    public bool IsChildOf(SceneTransform other)
    {
        for (var t = this; t != null; t = t.parentRef) if (t == other) return true;
        return false;
    }

    /// <summary>A direct child by name, or a nested child by a path "A/B"; inactive children count.</summary>
    public SceneTransform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var cur = this;
        foreach (var part in path.Split('/'))
        {
            SceneTransform? next = null;
            foreach (var c in cur.children)
            {
                if (!c.sceneObject.destroyed && c.sceneObject.name == part) { next = c; break; }
            }
            if (next == null) return null;
            cur = next;
        }
        return cur;
    }

    /// <summary>A descendant of any depth by name, depth first in child order; inactive ones count.</summary>
    public SceneTransform? FindDescendant(string childName)
    {
        foreach (var c in children)
        {
            // Skips the whole subtree of a destroyed child, not just the child.
            if (c.sceneObject.destroyed) continue;
            if (c.sceneObject.name == childName) return c;
            // Searching below this child before its next sibling means a grandchild under the
            // first child wins over a second direct child of the same name.
            var r = c.FindDescendant(childName);
            if (r != null) return r;
        }
        return null;
    }

    public void SetParent(SceneTransform? newParent, bool worldPositionStays = true)
    {
        // Setting the current parent again changes nothing: sibling order stays and no hook runs.
        // This includes null on a transform that has no parent.
        if (ReferenceEquals(newParent, parentRef)) return;
        if (newParent is not null && newParent.IsChildOf(this))
        {
            Log.Error("SceneTransform cannot parent " + sceneObject.Path + " under its own descendant " + newParent.sceneObject.Path);
            return;
        }
        // World values are read while the old parent is still linked; after DetachRaw a dirty
        // transform would be computed as a root. They go unused when worldPositionStays is false,
        // where the local values are kept and the object moves with its new frame.
        Vec3 pos = position;
        Quat rot = rotation;
        Vec3 scale = lossyScale;

        var rt = GameRuntime.Require();
        var oldParent = parentRef;
        var oldScene = sceneObject.scene;
        DetachRaw();
        if (newParent is not null)
        {
            AttachTo(newParent, -1);
        }
        else
        {
            (oldScene ?? rt.ActiveSceneOrDefault).AddRoot(sceneObject);
        }
        if (worldPositionStays)
        {
            position = pos;
            rotation = rot;
            var ps = parentRef != null ? parentRef.lossyScale : Vec3.one;
            // Divides out the new parent's scale per axis: world scale 2 under a parent of scale 4
            // becomes local 0.5. The field is written directly, so the MarkDirty below is what
            // invalidates the cache for it.
            m_LocalScale = new Vec3(SafeDiv(scale.x, ps.x), SafeDiv(scale.y, ps.y), SafeDiv(scale.z, ps.z));
        }
        MarkDirty();
        // Only the old parent is told here, since AttachTo has already notified the new one.
        oldParent?.OnChildrenChanged();
        rt.RefreshActivation(sceneObject);
    }

    /// <summary>
    /// A divisor within 1e-12 of zero returns the dividend unchanged, so 3 over 0 gives 3 rather
    /// than infinity. Inverse conversions through a flattened axis therefore stay finite but do not
    /// round-trip.
    /// </summary>
    static float SafeDiv(float a, float b) => System.Math.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// The caller must have detached this transform first and ruled out a cycle, as neither is
    /// checked here. A negative or too large index appends.
    /// </summary>
    internal void AttachTo(SceneTransform newParent, int index)
    {
        parentRef = newParent;
        if (index < 0 || index > newParent.children.Count) newParent.children.Add(this);
        else newParent.children.Insert(index, this);
        MarkDirty();
        newParent.OnChildrenChanged();
    }

    /// <summary>
    /// Unlinks only: no hook runs and the cache is not invalidated. The caller must attach the
    /// object elsewhere and see that MarkDirty runs.
    /// </summary>
    internal void DetachRaw()
    {
        if (parentRef != null)
        {
            parentRef.children.Remove(this);
            parentRef = null;
        }
        else
        {
            sceneObject.ownerScene?.RemoveRoot(sceneObject);
        }
    }

    public void DetachChildren()
    {
        // Iterates over a copy because each SetParent call removes the child from the live list,
        // which would break the enumeration.
        foreach (var c in children.ToArray()) c.SetParent(null, true);
    }

    // Local placement

    public Vec3 localPosition
    {
        get => m_LocalPosition;
        set { m_LocalPosition = value; MarkDirty(); }
    }

    public Quat localRotation
    {
        get => m_LocalRotation;
        // Normalizing on each write stops repeated multiplications, as in Rotate, from drifting
        // away from unit length.
        set { m_LocalRotation = value.normalized; MarkDirty(); }
    }

    public Vec3 localScale
    {
        get => m_LocalScale;
        set { m_LocalScale = value; MarkDirty(); }
    }

    public Vec3 localEulerAngles
    {
        get => m_LocalRotation.eulerAngles;
        set => localRotation = Quat.Euler(value);
    }

    // World placement

    public Vec3 position
    {
        get { UpdateWorld(); return worldPosition; }
        set
        {
            // Inverts the parent's placement. With an unrotated parent at x = 10 and scale 2,
            // world x = 14 is stored as local (14 - 10) / 2 = 2.
            m_LocalPosition = parentRef != null ? parentRef.InverseTransformPoint(value) : value;
            MarkDirty();
        }
    }

    public Quat rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            // Cancels the parent's rotation from the left, because UpdateWorld builds the world
            // value as parent times local.
            m_LocalRotation = (parentRef != null ? Quat.Inverse(parentRef.rotation) * value : value).normalized;
            MarkDirty();
        }
    }

    public Vec3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quat.Euler(value);
    }

    /// <summary>World scale as the product of the scales above (exact while no parent is rotated and skewed).</summary>
    public Vec3 lossyScale
    {
        get { UpdateWorld(); return worldScale; }
    }

    public Vec3 right
    {
        get => rotation * Vec3.right;
        // Builds a new rotation from the unrotated axis, so any earlier twist around that axis is
        // lost.
        set => rotation = Quat.FromToRotation(Vec3.right, value);
    }

    public Vec3 up
    {
        get => rotation * Vec3.up;
        set => rotation = Quat.FromToRotation(Vec3.up, value);
    }

    public Vec3 forward
    {
        get => rotation * Vec3.forward;
        set => rotation = Quat.LookRotation(value, Vec3.up);
    }

    public Vec3 TransformPoint(Vec3 p)
    {
        UpdateWorld();
        // Scale, then rotation, then offset; InverseTransformPoint undoes them in reverse order.
        return worldPosition + worldRotation * Vec3.Scale(worldScale, p);
    }

    public Vec3 TransformPoint(float x, float y, float z) => TransformPoint(new Vec3(x, y, z));

    public Vec3 InverseTransformPoint(Vec3 p)
    {
        UpdateWorld();
        var local = Quat.Inverse(worldRotation) * (p - worldPosition);
        return new Vec3(SafeDiv(local.x, worldScale.x), SafeDiv(local.y, worldScale.y), SafeDiv(local.z, worldScale.z));
    }

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vec3 TransformDirection(Vec3 d) => rotation * d;

    public Vec3 InverseTransformDirection(Vec3 d) => Quat.Inverse(rotation) * d;

    /// <summary>Rotates and scales a vector into world space (position ignored).</summary>
    public Vec3 TransformVector(Vec3 v)
    {
        UpdateWorld();
        return worldRotation * Vec3.Scale(worldScale, v);
    }

    public Vec3 InverseTransformVector(Vec3 v)
    {
        UpdateWorld();
        var local = Quat.Inverse(worldRotation) * v;
        return new Vec3(SafeDiv(local.x, worldScale.x), SafeDiv(local.y, worldScale.y), SafeDiv(local.z, worldScale.z));
    }

    public Matrix4 localToWorldMatrix
    {
        get { UpdateWorld(); return Matrix4.TRS(worldPosition, worldRotation, worldScale); }
    }

    /// <summary>
    /// Runs two setters, so OnTransformChanged is raised twice on this transform.
    /// </summary>
    public void SetPositionAndRotation(Vec3 pos, Quat rot)
    {
        position = pos;
        rotation = rot;
    }

    public void Translate(Vec3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vec3(x, y, z), relativeTo);

    public void Rotate(Vec3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // Multiplying on the right turns about the object's own axes; the World case multiplies on
        // the left to turn about the world's.
        if (relativeTo == Space.Self) localRotation = m_LocalRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vec3(x, y, z), relativeTo);

    public void Rotate(Vec3 axis, float angle, Space relativeTo = Space.Self)
    {
        // Expresses the axis in world space and reuses the World branch, which gives the same turn
        // as applying it locally.
        if (relativeTo == Space.Self) Rotate(TransformDirection(axis), angle, Space.World);
        else rotation = Quat.AngleAxis(angle, axis) * rotation;
    }

    public void RotateAround(Vec3 point, Vec3 axis, float angle)
    {
        var q = Quat.AngleAxis(angle, axis);
        // Swings the offset from the pivot. Half a turn about the up axis around x = 1 takes an
        // object from x = 3 to x = -1, and the next line turns the object by the same amount.
        position = point + q * (position - point);
        rotation = q * rotation;
    }

    public void LookAt(Vec3 worldPosition, Vec3 worldUp)
    {
        var dir = worldPosition - position;
        // A target closer than about 1e-6 gives no usable direction, so the rotation is left as it
        // is.
        if (dir.sqrMagnitude < 1e-12f) return;
        rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Vec3 worldPosition) => LookAt(worldPosition, Vec3.up);

    public void LookAt(SceneTransform target) => LookAt(target.position, Vec3.up);

    // Caching

    internal void MarkDirty()
    {
        // If this transform is already dirty, so are those below it, and the descent can stop. The
        // hook still runs here on every call, but descendants get theirs only when this one was
        // clean, and before this one's.
        if (!worldDirty)
        {
            worldDirty = true;
            for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
        }
        OnTransformChanged();
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        if (parentRef == null)
        {
            worldPosition = m_LocalPosition;
            worldRotation = m_LocalRotation;
            worldScale = m_LocalScale;
        }
        else
        {
            // Recurses upward until it meets a clean ancestor or the root, so the parent's cached
            // fields can be read directly below. A parent at x = 10 with scale 2 puts local x = 3
            // at world 16.
            parentRef.UpdateWorld();
            worldPosition = parentRef.worldPosition + parentRef.worldRotation * Vec3.Scale(parentRef.worldScale, m_LocalPosition);
            worldRotation = parentRef.worldRotation * m_LocalRotation;
            worldScale = Vec3.Scale(parentRef.worldScale, m_LocalScale);
        }
        worldDirty = false;
    }

    /// <summary>Copies the local placement only (used by clones before the tree is attached).</summary>
    internal void CopyLocalFrom(SceneTransform other)
    {
        m_LocalPosition = other.m_LocalPosition;
        m_LocalRotation = other.m_LocalRotation;
        m_LocalScale = other.m_LocalScale;
        MarkDirty();
    }
}
