/*
 * Convert builds a UiRect, puts it in the old transform's slot among its siblings, hands over the
 * children, and only then makes it the object's transform and copies the local values. An object
 * that already has a UiRect gets that one back untouched.
 */
namespace Orvanta.Runtime;

/// <summary>Swaps an object's plain transform for a rect transform in place (UI added at run time).</summary>
internal static class UiRectConversion
{
    public static UiRect Convert(SceneObject obj)
    {
        if (obj == null) throw new ArgumentNullException(nameof(obj));
        if (obj.transform is UiRect existing) return existing;
        var rt = GameRuntime.Require();
        var old = obj.transform;
        var rect = (UiRect)rt.CreateComponentInstance(typeof(UiRect));
        rt.AttachComponent(obj, rect);

        // take the old transform's place in the hierarchy
        var parent = old.parentRef;
        if (parent != null)
        {
            // Reusing the index keeps the sibling order; appending is the fallback when the parent
            // doesn't list the old transform.
            int index = parent.children.IndexOf(old);
            if (index >= 0) parent.children[index] = rect;
            else parent.children.Add(rect);
            rect.parentRef = parent;
            old.parentRef = null;
        }
        foreach (var child in old.children)
        {
            child.parentRef = rect;
            rect.children.Add(child);
        }
        old.children.Clear();

        obj.ReplaceTransformRaw(rect);
        obj.components.Remove(old);
        // Removing the rect before inserting it leaves one entry, at index 0, even if attaching
        // already listed it.
        obj.components.Remove(rect);
        obj.components.Insert(0, rect);
        old.destroyed = true;

        rect.CopyLocalFrom(old);
        foreach (var child in rect.children)
            if (child is UiRect childRect) childRect.KeepLocalUnderNewParent();
        if (obj.activeInHierarchy) rt.WakeComponent(rect);
        UiLayout.MarkDirty();
        return rect;
    }
}
