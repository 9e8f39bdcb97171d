using System.Collections;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A tutorial overlay: one or more pages, each a template of its own, paged by the overlay's
/// button; the last click closes it. While enabled it counts as an open window.
/// </summary>
public class Tutorial : SceneComponent
{
    public delegate void OnFinishDelegate();

    /// <summary>The overlay's root; destroying it closes the overlay.</summary>
    public SceneObject? main_object;
    /// <summary>The first page.</summary>
    public ObjectTemplate? tutorial_prefab;
    /// <summary>The pages after the first, in order.</summary>
    public List<ObjectTemplate?> additional_tutorial_prefabs = new();
    [NonSerialized] public SceneObject? tgo;
    [NonSerialized] public UiButton? b;
    [NonSerialized] public int additional_index;
    [NonSerialized] public OnFinishDelegate? onFinishDelegates;
    [NonSerialized] public int state;
    [NonSerialized] public bool firstframe = true;
    [NonSerialized] bool counted;

    protected override void onEnable()
    {
        var engine = GameEngine.instance != null ? GameEngine.instance : null;
        if (engine != null)
        {
            engine.add_dialog();
            counted = true;
        }
        b = GetComponentUnder<UiButton>();
        if (b != null) b.interactable = false;
        var scaler = GetComponent<UiCanvasScaler>();
        if (scaler != null) scaler.matchWidthOrHeight = 1.999f - scaler.matchWidthOrHeight;
    }

    protected override void onFrame()
    {
        if (!firstframe) return;
        firstframe = false;
        if (GameEngine.instance != null && tutorial_prefab != null) start_playing();
        else Close();
    }

    /// <summary>Shows the first page.</summary>
    public void start_playing()
    {
        state = 1;
        if (b != null) b.interactable = true;
        tgo = Page(tutorial_prefab!);
        UiCanvas.ForceUpdateCanvases();
        StartRoutine(pause());
    }

    /// <summary>The overlay's button: the next page, or close after the last.</summary>
    public void on_tapped()
    {
        if (state != 1) return;
        if (additional_index < additional_tutorial_prefabs.Count) start_next();
        else Close();
    }

    /// <summary>Replaces the page by the next one.</summary>
    public void start_next()
    {
        if (tgo != null) Destroy(tgo);
        var next = additional_tutorial_prefabs[additional_index];
        additional_index++;
        if (next == null)
        {
            Log.Error($"Tutorial {Path}: page {additional_index + 1} is missing; skipped");
            tgo = null;
            return;
        }
        tgo = Page(next);
    }

    SceneObject Page(ObjectTemplate template)
    {
        var page = template.Instantiate(transform, false);
        page.transform.localRotation = Quat.identity;
        page.transform.localPosition = Vec3.zero;
        page.SetActive(true);
        return page;
    }

    // A camera-space canvas only picks the new page up once its camera has changed.
    public IEnumerator pause()
    {
        yield return Routine.EndOfFrame;
        var canvas = GetComponentInParent<UiCanvas>();
        var cam = canvas != null ? canvas.worldCamera : null;
        if (cam == null) yield break;
        cam.fieldOfView += 1f;
        yield return Routine.EndOfFrame;
        if (cam != null) cam.fieldOfView -= 1f;
    }

    void Close()
    {
        var root = main_object != null ? main_object : sceneObject;
        Destroy(root);
    }

    protected override void onDisable()
    {
        if (counted)
        {
            counted = false;
            var engine = GameEngine.instance != null ? GameEngine.instance : null;
            if (engine != null) engine.remove_dialog();
        }
        if (tgo != null) Destroy(tgo);
    }

    protected override void onDestroy()
    {
        var finished = onFinishDelegates;
        onFinishDelegates = null;
        finished?.Invoke();
    }
}

/// <summary>The pointing hand of a tutorial page: it moves along each of its paths in turn, resting after each.</summary>
public class TutorialAnimator : SceneComponent
{
    public Spline?[] m_Paths = Array.Empty<Spline?>();
    public SceneObject? m_Hand;
    public float m_AnimGap = 1f;
    public float m_AnimDuration = 1f;

    protected override void onEnable() => StartRoutine(anim());

    public IEnumerator anim()
    {
        if (m_Paths.Length == 0) yield break;
        int i = 0;
        while (true)
        {
            if (i >= m_Paths.Length) i = 0;
            var path = m_Paths[i];
            if (path != null && m_Hand != null)
            {
                var hand = m_Hand;
                this.animateT(m_AnimDuration, t =>
                {
                    if (hand != null) hand.transform.position = path.get_pos(Easing.Evaluate(EaseType.ExpoInOut, t) * path.m_Spline.max_time);
                });
            }
            yield return Routine.Seconds(m_AnimGap + m_AnimDuration);
            i++;
        }
    }
}
