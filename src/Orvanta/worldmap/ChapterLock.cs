using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Shows a chapter's lock visual (its object's direct children) while the chapter is still
/// hidden, and hides it while a cutscene plays or once the chapter is revealed.
/// </summary>
public class ChapterLock : SceneComponent
{
    /// <summary>The chapter object whose lock this is; none shows the lock whenever no cutscene plays.</summary>
    public SceneObject? chapter;

    protected override void onFrame()
    {
        bool chapterShown = chapter != null && chapter.activeSelf;
        setActive(!Cutscene.cutscene_running && !chapterShown);
    }

    /// <summary>Sets the active flag of every direct child.</summary>
    public void setActive(bool active)
    {
        foreach (var child in transform.Children)
            if (child.sceneObject.activeSelf != active) child.sceneObject.SetActive(active);
    }
}
