/*
 * Subscribes a map camera's handlers to the gesture recognisers on its object and takes them off
 * again as one set. The owner gives the handlers once, then may call Attach or Detach every frame,
 * as MapPanner does to silence gestures during a cutscene. Attach remembers the recognisers it
 * found, and Detach unsubscribes from those same ones.
 */
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The pan, press and release recognisers a map camera listens to on its own object,
/// attached and detached together.
/// </summary>
internal sealed class MapGestureHooks
{
    readonly EventHandler<PanPinchEventArgs> onPanChanged;
    readonly EventHandler<PanPinchEventArgs> onPanCompleted;
    readonly EventHandler<GestureEventArgs> onPressed;
    readonly EventHandler<GestureEventArgs> onReleased;
    PanPinchRecognizer? pan;
    PressRecognizer? press;
    ReleaseRecognizer? release;

    public MapGestureHooks(EventHandler<PanPinchEventArgs> onPanChanged, EventHandler<PanPinchEventArgs> onPanCompleted,
        EventHandler<GestureEventArgs> onPressed, EventHandler<GestureEventArgs> onReleased)
    {
        this.onPanChanged = onPanChanged;
        this.onPanCompleted = onPanCompleted;
        this.onPressed = onPressed;
        this.onReleased = onReleased;
    }

    /// <summary>
    /// True after Attach even if no recogniser was found, so one added later is ignored until
    /// Detach or MarkDetached lets Attach search again.
    /// </summary>
    public bool attached { get; private set; }

    /// <summary>Forgets the attached state without detaching (the owner's enable does this before attaching).</summary>
    public void MarkDetached() => attached = false;

    public void Attach(SceneComponent owner)
    {
        // A repeated subscription would run each handler twice per event, so one pan would move
        // the target double the distance.
        if (attached) return;
        attached = true;
        pan = owner.GetComponent<PanPinchRecognizer>();
        press = owner.GetComponent<PressRecognizer>();
        release = owner.GetComponent<ReleaseRecognizer>();
        if (pan != null)
        {
            pan.Changed += onPanChanged;
            pan.Completed += onPanCompleted;
        }
        if (press != null) press.Pressed += onPressed;
        if (release != null) release.Released += onReleased;
    }

    public void Detach()
    {
        if (!attached) return;
        attached = false;
        if (pan != null)
        {
            pan.Changed -= onPanChanged;
            pan.Completed -= onPanCompleted;
        }
        if (press != null) press.Pressed -= onPressed;
        if (release != null) release.Released -= onReleased;
        // Detached hooks keep no reference to the recognisers; the next Attach looks them up
        // afresh.
        pan = null;
        press = null;
        release = null;
    }
}
