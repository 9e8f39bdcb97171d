using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The credits window: the text scrolls up by itself, endlessly, and yields to the player's drag
/// until the drag's inertia has died down. A plain component, not a dialog: the settings window
/// behind it keeps the open-dialog count.
/// </summary>
public class Credits : SceneComponent
{
    const float FadeTime = 0.2f;

    public UiImage? m_DarkeningPlane;
    public UiButton? m_CloseButton;
    public SceneObject? m_ContentText;
    [NonSerialized] public UiRect? m_ContentTransform;
    public UiScrollView? m_Scroll;
    public SceneObject? m_SpaceTop;
    public SceneObject? m_SpaceBottom;
    public SceneObject? m_BottomFade;
    public SceneObject? m_TopFade;

    /// <summary>Units of the content rectangle per second.</summary>
    public float m_AutoScrollSpeed = 10f;

    public string m_Text = "";

    [NonSerialized] public bool m_Draging;
    [NonSerialized] public bool m_DragCanFinish = true;

    // A second close during the exit would restart it and pop the button back to full size.
    [NonSerialized] bool closing;

    protected override void onCreate()
    {
        var text = m_ContentText != null ? m_ContentText.GetComponent<UiText>() : null;
        if (text != null) text.text = m_Text;
        else Log.Warning($"Credits: {Path} has no content text");
        // The text's size must be known before the spacers are set.
        UiCanvas.ForceUpdateCanvases();
        m_ContentTransform = m_ContentText != null ? m_ContentText.transform as UiRect : null;
    }

    protected override void onStart()
    {
        var view = m_Scroll != null ? m_Scroll.transform as UiRect : null;
        float h = view != null ? view.rect.height : 0f;
        // A view of space above and below: the text enters from below and leaves completely at the top.
        SetPreferredHeight(m_SpaceTop, h);
        SetPreferredHeight(m_SpaceBottom, h);
        if (m_BottomFade != null) m_BottomFade.SetActive(false);
        if (m_TopFade != null) m_TopFade.SetActive(false);
        if (m_CloseButton != null) m_CloseButton.transform.localScale = Vec3.zero;
    }

    static void SetPreferredHeight(SceneObject? spacer, float h)
    {
        var hint = spacer != null ? spacer.GetComponent<UiLayoutHint>() : null;
        if (hint != null) hint.preferredHeight = h;
    }

    protected override void onEnable()
    {
        closing = false;
        if (m_CloseButton != null) m_CloseButton.onClick.AddListener(onCloseButton);
        this.animateT(FadeTime, t => SetPlaneAlpha(Easing.Ease(EaseType.SineInOut, 0f, 1f, t)), () =>
        {
            SetFades(true);
            this.animateT(FadeTime, t => SetCloseScale(Easing.Ease(EaseType.BackOut, Vec3.zero, Vec3.one, t)));
        });
    }

    protected override void onDisable()
    {
        if (m_CloseButton != null) m_CloseButton.onClick.RemoveAllListeners();
    }

    void SetPlaneAlpha(float a)
    {
        if (m_DarkeningPlane != null) m_DarkeningPlane.color = m_DarkeningPlane.color.WithAlpha(a);
    }

    void SetCloseScale(Vec3 s)
    {
        if (m_CloseButton != null) m_CloseButton.transform.localScale = s;
    }

    void SetFades(bool on)
    {
        if (m_BottomFade != null) m_BottomFade.SetActive(on);
        if (m_TopFade != null) m_TopFade.SetActive(on);
    }

    protected override void onFrame()
    {
        if (m_Scroll == null) return;
        if (!m_Draging)
        {
            float height = m_ContentTransform != null ? m_ContentTransform.rect.height : 0f;
            // Without a measured text there is nothing to scroll through.
            if (height > 0f)
                m_Scroll.verticalNormalizedPosition -= m_AutoScrollSpeed / height * FrameClock.Current.deltaTime;
        }
        else if (m_DragCanFinish && canStop())
        {
            m_Draging = false;
        }
        float p = m_Scroll.verticalNormalizedPosition;
        if (p < 0f) m_Scroll.verticalNormalizedPosition = 1f;
        else if (p > 1f) m_Scroll.verticalNormalizedPosition = 0f;
    }

    public void onScrollBeginDrag()
    {
        m_Draging = true;
        m_DragCanFinish = false;
    }

    public void onScrollEndDrag() => m_DragCanFinish = true;

    /// <summary>The view has slowed enough to hand back: below the scroll speed going up, nearly still otherwise.</summary>
    public bool canStop()
    {
        if (m_Scroll == null) return true;
        var v = m_Scroll.velocity;
        float threshold = v.y > 0f ? m_AutoScrollSpeed : 0.01f;
        return v.magnitude < threshold;
    }

    public void onCloseButton()
    {
        if (closing)
        {
            Log.Info($"Credits: {Path} is already closing; the close request is ignored");
            return;
        }
        closing = true;
        this.animateT(FadeTime, t => SetCloseScale(Easing.Ease(EaseType.BackOut, Vec3.one, Vec3.zero, t)), () =>
        {
            SetFades(false);
            this.animateT(FadeTime, t => SetPlaneAlpha(Easing.Ease(EaseType.SineInOut, 1f, 0f, t)), () => Destroy(sceneObject));
        });
    }
}
