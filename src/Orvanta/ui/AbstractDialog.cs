using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// Base of every modal window. Enabling it holds one count of the engine's open-dialog counter
/// (so the map ignores input) and plays the entrance: the "Window" part grows from nothing and
/// slides in from the right while the dimming background fades in. <see cref="die()"/> plays the
/// exit (the window shrinks, the background fades out). The count is given back when the
/// window's object is switched off or destroyed, not by closing. Both animations run in game
/// time, so a paused game holds an opening or closing window still.
/// </summary>
public abstract class AbstractDialog : SceneComponent
{
    /// <summary>Seconds of game time of the entrance and of the exit.</summary>
    public float m_AppearTime = 0.5f;

    [NonSerialized] public SceneTransform? m_Window;
    [NonSerialized] public Vec3 m_InitialScale = Vec3.one;
    [NonSerialized] public Vec3 m_InitialPos;

    /// <summary>Optional dimming background; without one only the window part moves.</summary>
    public UiImage? m_BackgroundToFade;

    /// <summary>True while this window holds one count of the open-dialog counter.</summary>
    [NonSerialized] public bool added;

    /// <summary>Buttons the last <see cref="die()"/> switched off; the next entrance switches them on again.</summary>
    [NonSerialized] public List<UiButton> m_Buttons = new();

    // A second close request during the exit would run the closing action twice (lives or
    // superpower spent twice, a mission started twice), so only the first one counts.
    [NonSerialized] bool closing;

    // What the exit took from the background: it stops catching touches while the window shrinks.
    [NonSerialized] bool backgroundHitsTaken;

    /// <summary>True from a close request until the next entrance.</summary>
    public bool isClosing => closing;

    /// <summary>The entrance has ended.</summary>
    protected abstract void appearAnimationDone();

    /// <summary>The exit has ended; most windows destroy themselves here.</summary>
    protected abstract void disappearAnimationDone();

    protected override void onCreate()
    {
        m_Window = transform.FindDescendant("Window");
        if (m_Window == null)
        {
            Log.Error($"AbstractDialog: {Path} has no descendant named \"Window\"; it opens and closes without moving");
            return;
        }
        m_InitialScale = m_Window.localScale;
        m_InitialPos = m_Window.position;
    }

    protected override void onEnable()
    {
        BackKey.Opened(this);
        var engine = GameEngine.instance;
        if (engine != null && !added)
        {
            engine.add_dialog();
            added = true;
        }
        born();
    }

    protected override void onDisable()
    {
        BackKey.Closed(this);
        removeDialog();
    }

    /// <summary>Gives back this window's count of the open-dialog counter, once.</summary>
    public void removeDialog()
    {
        var engine = GameEngine.instance;
        if (engine == null || !added) return;
        engine.remove_dialog();
        added = false;
    }

    /// <summary>Plays the entrance; a window showing a second page runs it again after its exit.</summary>
    public void born()
    {
        closing = false;
        if (backgroundHitsTaken)
        {
            // A second page is modal again: the background catches touches as it did before the exit.
            if (m_BackgroundToFade != null) m_BackgroundToFade.raycastTarget = true;
            backgroundHitsTaken = false;
        }
        this.animateT(m_AppearTime, animateAppear, appearAnimationDone);
        foreach (var b in m_Buttons)
            if (b != null) b.enabled = true;
        m_Buttons.Clear();
    }

    /// <summary>Closes with the buttons locked: every enabled button of the window is switched off first.</summary>
    public void die()
    {
        if (!BeginClosing()) return;
        foreach (var b in GetComponentsInChildren<UiButton>())
        {
            if (!b.enabled) continue;
            b.enabled = false;
            m_Buttons.Add(b);
        }
        this.animateT(m_AppearTime, animateDisappear, disappearAnimationDone);
    }

    /// <summary>Closes with the buttons left on; <paramref name="cb"/> runs when the exit ends, before <see cref="disappearAnimationDone"/>.</summary>
    public void die(Action? cb)
    {
        if (!BeginClosing()) return;
        this.animateT(m_AppearTime, animateDisappear, () =>
        {
            cb?.Invoke();
            disappearAnimationDone();
        });
    }

    bool BeginClosing()
    {
        if (closing)
        {
            Log.Info($"{GetType().Name}: {Path} is already closing; the close request is ignored");
            return false;
        }
        closing = true;
        return true;
    }

    /// <summary>Entrance step, t from 0 to 1.</summary>
    public void animateAppear(float t)
    {
        if (m_Window != null)
        {
            m_Window.localScale = Easing.Ease(EaseType.CubicOut, Vec3.zero, m_InitialScale, t);
            m_Window.position = Easing.Ease(EaseType.CubicOut, m_InitialPos + new Vec3(1000f, 0f, 0f), m_InitialPos, t);
        }
        if (m_BackgroundToFade != null)
            m_BackgroundToFade.color = m_BackgroundToFade.color.WithAlpha(Easing.Ease(EaseType.SineInOut, 0f, 1f, t));
    }

    /// <summary>Exit step, t from 0 to 1: only the scale moves.</summary>
    public void animateDisappear(float t)
    {
        if (m_Window != null)
            m_Window.localScale = Easing.Ease(EaseType.CubicOut, m_InitialScale, Vec3.zero, t);
        if (m_BackgroundToFade == null) return;
        m_BackgroundToFade.color = m_BackgroundToFade.color.WithAlpha(Easing.Ease(EaseType.SineInOut, 1f, 0f, t));
        if (t <= 0f && m_BackgroundToFade.raycastTarget)
        {
            m_BackgroundToFade.raycastTarget = false;
            backgroundHitsTaken = true;
        }
    }
}
