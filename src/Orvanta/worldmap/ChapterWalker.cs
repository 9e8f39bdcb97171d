using Orvanta.Runtime;

namespace Orvanta;

/// <summary>The chapter's walking guide. Only what the nodes need so far: where it stands and its state.</summary>
public class ChapterWalker : SceneComponent
{
    public enum State
    {
        uninited = 0,
        idle = 1,
        speak = 2,
        walk = 3,
    }

    [NonSerialized] public Chapter? chapter;

    /// <summary>The walker's character model.</summary>
    public MinigameCharacter? mc;
    [NonSerialized] State state;

    public State sTate => state;

    public void idle() => state = State.idle;

    /// <summary>Binds the walker to the chapter and places it at the active node.</summary>
    public void SetPosInChapter(Chapter c)
    {
        chapter = c;
        var m = c.list.Count > 0 && (uint)c.active_minigame_index < (uint)c.list.Count ? c.list[c.active_minigame_index] : null;
        if (m != null) PlaceAt(m);
        idle();
    }

    /// <summary>Goes to the node at once and makes it its chapter's active node.</summary>
    public void teleport(MinigameTest m)
    {
        if (m == null) return;
        chapter = m.chapter;
        if (chapter != null) chapter.active_minigame = m;
        PlaceAt(m);
        idle();
    }

    void PlaceAt(MinigameTest m)
    {
        var spline = m.spline_to_next.Count > 0 ? m.spline_to_next[0] : null;
        transform.position = spline != null ? spline.get_pos(0f) : m.transform.position;
    }
}
