/*
 * Animates a slider from its old value to a new one and tells listeners when the change crosses a
 * target. setValue does most of the work: it completes a glide already begun, clones the slider's
 * fill as a ghost of the old value, starts the new glide and then calls ReportCrossing. The glide
 * writes through SetShown, which keeps m_Value, the slider and the text in step. Set the range
 * before TargetValue, since the arrow is placed from the range of that moment, and subscribe
 * before the first setValue, which reports in either case.
 */
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// A need gauge over a slider: it glides to each new value, shows a coloured ghost of the change
/// and a signed addendum, marks a target with an arrow and reports when the value crosses it.
/// </summary>
public class AnimatedSlider : SceneComponent
{
    public delegate void OnAboveDelegate(bool above);

    [NonSerialized] public UiSlider? m_Slider;
    public UiRect? m_Arrow;
    public UiText? m_ValueText;
    public UiText? m_AddendumText;
    public ColorF m_AddColor = new(0f, 1f, 0f, 1f);
    public ColorF m_SubtractColor = new(1f, 0f, 0f, 1f);
    public EaseType m_AnimType = EaseType.SineInOut;
    [Serialized] float m_TargetValue = 0.5f;
    [NonSerialized] public float m_Value;
    [NonSerialized] public SceneObject? m_Fill;
    [NonSerialized] public RoutineHandle? anim;
    /// <summary>
    /// Where the latest glide is headed; the next setValue jumps here before it measures its own
    /// change.
    /// </summary>
    [NonSerialized] public float newValueTemp;
    [NonSerialized] public OnAboveDelegate? m_OnAboveDelegates;
    [NonSerialized] public bool first = true;

    public float MaxValue
    {
        // Without a slider both limits read 0, so the range is 0 and setValue's glide gets no
        // duration.
        get => m_Slider != null ? m_Slider.maxValue : 0f;
        set { if (m_Slider != null) m_Slider.maxValue = value; }
    }

    public float MinValue
    {
        get => m_Slider != null ? m_Slider.minValue : 0f;
        set { if (m_Slider != null) m_Slider.minValue = value; }
    }

    public float Value => m_Value;

    public float TargetValue
    {
        get => m_TargetValue;
        set
        {
            // Stored before the arrow is looked at, so crossings are reported for a gauge without
            // an arrow too.
            m_TargetValue = value;
            if (m_Arrow == null) return;
            // The arrow's place is a share of the range: in a range of 0 to 200 a target of 50
            // puts both anchors at 0.25.
            float x = FMath.InverseLerp(MinValue, MaxValue, value);
            m_Arrow.anchorMin = new Vec2(x, m_Arrow.anchorMin.y);
            m_Arrow.anchorMax = new Vec2(x, m_Arrow.anchorMax.y);
        }
    }

    protected override void onCreate()
    {
        m_Slider = GetComponent<UiSlider>();
        if (m_Slider == null) Log.Error($"AnimatedSlider: {Path} has no slider");
    }

    void updateText()
    {
        if (m_ValueText == null) return;
        float shown = m_Slider != null ? m_Slider.value : m_Value;
        // The fraction is cut off before the minimum is subtracted: 37.8 with a minimum of 10
        // shows 27.
        m_ValueText.text = ((int)shown - MinValue).ToString("G7", CultureInfo.CurrentCulture);
    }

    void SetShown(float v)
    {
        m_Value = v;
        if (m_Slider != null) m_Slider.value = v;
        updateText();
    }

    /// <summary>Shows a pending change without moving the gauge.</summary>
    public void showAddendum(int value)
    {
        if (value == 0) return;
        // A running glide may be fading the label and would overwrite the colour set below. The
        // handle stays set after the stop, so the next setValue still jumps to the stopped glide's
        // goal first.
        anim?.Stop();
        if (m_AddendumText == null) return;
        m_AddendumText.text = value > 0 ? "+" + value.ToString(CultureInfo.CurrentCulture) : value.ToString(CultureInfo.CurrentCulture);
        m_AddendumText.color = value > 0 ? m_AddColor : m_SubtractColor;
    }

    public void setValue(float newValue, bool showAddendum)
    {
        // A change during a glide first finishes the previous one where it was headed.
        if (anim != null)
        {
            SetShown(newValueTemp);
            if (m_AddendumText != null) m_AddendumText.color = new ColorF(0f, 0f, 0f, 0f);
            anim.Stop();
        }
        newValueTemp = newValue;
        // At once: the old ghost must not draw beside the new one in this frame.
        if (m_Fill != null) DestroyImmediate(m_Fill);
        m_Fill = null;

        // Read after the jump above. If a glide from 20 to 50 is interrupted at 35 by a new value
        // of 40, the gauge jumps to 50 and the change counts as a loss of 10, not a gain of 5.
        float old = m_Value;
        // Cut to a whole number, so a change of 0.6 gives 0: the gauge still glides, but the
        // addendum does not fade.
        int difference = (int)(newValue - old);
        if (m_AddendumText != null)
            m_AddendumText.text = difference > 0 ? "+" + difference.ToString(CultureInfo.CurrentCulture) : difference.ToString(CultureInfo.CurrentCulture);

        bool gain = newValue > old;
        var fillRect = m_Slider != null ? m_Slider.fillRect : null;
        var fillImage = fillRect != null ? fillRect.sceneObject.GetComponent<UiImage>() : null;
        Color8 fillColor = fillImage != null ? fillImage.color : ColorF.white;
        UiImage? ghostImage = null;
        if (fillRect != null)
        {
            var ghost = SceneObject.Clone(fillRect.sceneObject, fillRect.parent, worldPositionStays: false);
            ghost.name = "Ghost Fill";
            // First among its siblings, the ghost is drawn behind the real fill.
            ghost.transform.SetAsFirstSibling();
            var rect = (UiRect)ghost.transform;
            // The ghost's right edge stays at the old value while the fill moves. In a range of 0
            // to 100, a drop from 80 to 50 fixes it at 0.8, and the shrinking fill uncovers the
            // fading strip.
            rect.SetPlacement(fillRect.anchorMin, new Vec2(FMath.InverseLerp(MinValue, MaxValue, old), fillRect.anchorMax.y),
                fillRect.anchoredPosition, fillRect.sizeDelta);
            rect.localScale = Vec3.one;
            ghostImage = ghost.GetComponent<UiImage>();
            // A filled fill draws its share by amount; the ghost's width is in its anchors.
            if (ghostImage != null && ghostImage.isFilled) ghostImage.fillAmount = 1f;
            if (ghostImage != null) ghostImage.color = gain ? m_AddColor : m_SubtractColor;
            m_Fill = ghost;
        }

        // A range of zero would make the glide endless; it then ends at once.
        float range = MaxValue - MinValue;
        // Speed is constant relative to the range: the full range takes 2 seconds, a quarter of it
        // 0.5.
        float duration = range > 0f ? MathF.Abs(old - newValue) / range * 2f : 0f;
        bool fadeAddendum = showAddendum && difference != 0;
        Color8 add = m_AddColor, subtract = m_SubtractColor, clear = new ColorF(0f, 0f, 0f, 0f);
        var ghostObject = m_Fill;
        anim = this.animateT(duration, p =>
        {
            SetShown(Easing.Ease(m_AnimType, old, newValue, p));
            if (gain)
            {
                if (ghostImage != null) ghostImage.color = Easing.Ease(m_AnimType, add, fillColor, p);
                if (fadeAddendum && m_AddendumText != null) m_AddendumText.color = Easing.Ease(m_AnimType, add, clear, p);
            }
            else
            {
                Color8 c = Easing.Ease(m_AnimType, subtract, clear, p);
                if (ghostImage != null) ghostImage.color = c;
                if (fadeAddendum && m_AddendumText != null) m_AddendumText.color = c;
            }
        }, () =>
        {
            if (gain) SetShown(newValue);
            if (ghostObject != null) Destroy(ghostObject);
            // Compared with the ghost this glide made, so its end never clears a ghost that a
            // later setValue has put in m_Fill.
            if (m_Fill == ghostObject) m_Fill = null;
        });

        ReportCrossing(newValue);
    }

    /// <summary>
    /// Compares where the gauge stands with where it is headed, so listeners hear of a crossing as
    /// the change is set, not when the glide passes the target. With a target of 50, going from 40
    /// to 60 reports true, 60 to 40 reports false, and 60 to 55 reports nothing.
    /// </summary>
    void ReportCrossing(float newValue)
    {
        float shown = m_Slider != null ? m_Slider.value : m_Value;
        float s1 = FMath.Sign(shown - m_TargetValue);
        float s2 = FMath.Sign(newValue - m_TargetValue);
        // The first value has no earlier side to compare with, so its side is reported even
        // without a crossing; listeners get their starting state from this.
        if (first)
        {
            first = false;
            m_OnAboveDelegates?.Invoke(s2 > 0f);
        }
        else if (s1 < 0f && s2 > 0f) m_OnAboveDelegates?.Invoke(true);
        else if (s1 > 0f && s2 < 0f) m_OnAboveDelegates?.Invoke(false);
    }
}
