using Orvanta.Runtime;

namespace Orvanta;

/// <summary>Input questions the map and the minigames share.</summary>
public static class InputHelper
{
    static readonly List<UiRaycastResult> s_hits = new();

    /// <summary>
    /// Whether the current input lands on the interface: something is selected, or a touch that
    /// begins or ends this frame lies over an interface element; with <paramref name="continuous"/>
    /// also while the mouse pointer lies over one. False without an event system.
    /// </summary>
    public static bool isOverGui(bool continuous)
    {
        var es = UiEventSystem.current;
        if (es == null) return false;
        if (es.currentSelected != null) return true;

        var input = RawInput.Current;
        if (input.touchCount > 0)
        {
            for (int i = 0; i < input.touchCount; i++)
            {
                var t = input.GetTouch(i);
                bool edge = t.phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled;
                if (edge && IsOverUi(es, t.position)) return true;
            }
        }
        // Without touches the left mouse button is finger 0: its press and lift frames count as a touch's.
        else if (input.mousePresent && (input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0)) && IsOverUi(es, input.mousePosition))
        {
            return true;
        }

        return continuous && input.touchCount == 0 && input.mousePresent && IsOverUi(es, input.mousePosition);
    }

    // A ray cast of the event system rather than its pointer records, which depend on whether it ran before the caller this frame.
    static bool IsOverUi(UiEventSystem es, Vec2 screen)
    {
        s_hits.Clear();
        es.RaycastAll(screen, s_hits);
        bool over = s_hits.Count > 0;
        s_hits.Clear();
        return over;
    }
}
