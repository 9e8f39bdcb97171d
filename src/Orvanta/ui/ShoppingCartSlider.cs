/*
 * Shows a value as stacked bars and makes each change visible as a gain or a loss. Callers set the
 * value either plainly or with its difference; the second way places the bars, sets a starting
 * alpha and records in m_fadeInImage or m_fadeOutImage what onFrame then fades. Both ways place
 * bars through the virtual setAnchor, which FishSlider overrides to drive fill amounts, so the
 * fading is shared. Changing the range limits moves no bar by itself, so set them before the
 * value.
 */
using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The difference bar: four stacked fill rectangles. A change shows at once as a green gain or a
/// red loss that fades over <see cref="m_fadeOutTime"/> seconds of game time, with a target
/// handle and a signed addendum.
/// </summary>
public class ShoppingCartSlider : SceneComponent
{
    // Divisors that set an alpha to 1 or 0 in one frame (and not at all while paused).
    const float AtOnce = 1e-9f;

    public UiRect? m_fillRectRed;
    public UiRect? m_fillRectGreen;
    public UiRect? m_fillRectWhite1;
    public UiRect? m_fillRectWhite2;
    public UiRect? m_targetHandle;
    public UiText? m_addendumText;
    public UiText? m_valueText;
    public float m_fadeOutTime = 2f;
    public ColorF _positiveColor = new(0f, 1f, 0f, 1f);
    public ColorF _negativeColor = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// At most one of these two is set: a gain fades an image in, a loss fades one out, and a plain
    /// set clears both.
    /// </summary>
    [NonSerialized] public UiImage? m_fadeInImage;
    [NonSerialized] public UiImage? m_fadeOutImage;
    [NonSerialized] public float m_Value;
    [Serialized] float m_MaxValue;
    [Serialized] float m_MinValue;

    public float maxValue { get => m_MaxValue; set => m_MaxValue = value; }
    public float minValue { get => m_MinValue; set => m_MinValue = value; }

    public float value
    {
        get => m_Value;
        set => setValueInstant(value);
    }

    protected override void onFrame()
    {
        setAlphaDelta(m_fadeInImage, m_fadeOutTime);
        setAlphaDelta(m_fadeOutImage, -m_fadeOutTime);
        setAlphaDelta(m_addendumText, -m_fadeOutTime);
    }

    /// <summary>Moves the rectangle's anchor x (minimum, maximum or both) to the value's place in the range.</summary>
    public virtual void setAnchor(UiRect? rect, float value, bool setMin, bool setMax)
    {
        if (rect == null) return;
        float x = FMath.InverseLerp(minValue, maxValue, value);
        if (setMin) rect.anchorMin = new Vec2(x, rect.anchorMin.y);
        if (setMax) rect.anchorMax = new Vec2(x, rect.anchorMax.y);
    }

    /// <summary>Alpha moves by one unit per <paramref name="addendumPerSec"/> seconds of game time (negative: down).</summary>
    public void setAlphaDelta(UiGraphic? graphic, float addendumPerSec)
    {
        // A time of zero would divide by zero, so it leaves the alpha as it is.
        if (graphic == null || addendumPerSec == 0f) return;
        var c = graphic.color;
        // With a time of 2 and a frame of 0.02 s the alpha rises by 0.01; with -2 it falls by as
        // much. The clamp is what turns the huge step of AtOnce into exactly 1 or 0.
        graphic.color = c.WithAlpha(FMath.Clamp01(c.a + GameEngine.DT / addendumPerSec));
    }

    public void setValueInstant(float newValue)
    {
        m_Value = newValue;
        m_fadeInImage = null;
        m_fadeOutImage = null;
        Show(m_fillRectGreen, false);
        Show(m_fillRectRed, false);
        Show(m_fillRectWhite1, false);
        Show(m_fillRectWhite2, true);
        setAnchor(m_fillRectWhite2, newValue, false, true);
    }

    public void setValueShowDifference(float newValue, bool showAddendum)
    {
        // The old value must be read before m_Value is overwritten, as the bars and the addendum
        // both need it.
        float old = m_Value;
        m_Value = newValue;
        if (m_valueText != null) m_valueText.text = (newValue - minValue).ToString("G7", CultureInfo.CurrentCulture);

        // An unchanged value counts as a gain, so its addendum reads "+0".
        bool gain = newValue >= old;
        if (gain)
        {
            // From 40 to 70 in a range of 0 to 100, green and the second white bar end at 0.7 and
            // the first white bar at 0.4. The second white bar starts clear and fades in up to the
            // new value.
            setAnchor(m_fillRectGreen, newValue, false, true);
            setAnchor(m_fillRectWhite1, old, false, true);
            setAnchor(m_fillRectWhite2, newValue, false, true);
            var white = ImageOf(m_fillRectWhite2);
            setAlphaDelta(white, -AtOnce);
            m_fadeInImage = white;
            m_fadeOutImage = null;
        }
        else
        {
            // From 70 to 40, red ends at 0.7 and white at 0.4, and red fades out from full alpha.
            setAnchor(m_fillRectRed, old, false, true);
            setAnchor(m_fillRectWhite2, newValue, false, true);
            var red = ImageOf(m_fillRectRed);
            setAlphaDelta(red, AtOnce);
            m_fadeOutImage = red;
            m_fadeInImage = null;
        }
        if (showAddendum && m_addendumText != null)
        {
            string diff = (newValue - old).ToString("G7", CultureInfo.CurrentCulture);
            m_addendumText.text = gain ? "+" + diff : diff;
            m_addendumText.color = gain ? _positiveColor : _negativeColor;
            // This follows the colour assignment, which also overwrites the alpha left by the last
            // fade.
            setAlphaDelta(m_addendumText, AtOnce);
        }
        Show(m_fillRectGreen, gain);
        Show(m_fillRectWhite1, gain);
        Show(m_fillRectRed, !gain);
        Show(m_fillRectWhite2, true);
    }

    public void setTargetValue(float newValue)
    {
        // Moving both anchors shifts the handle as a whole, while m_Value stays, so the next
        // difference is still measured from it.
        setAnchor(m_targetHandle, newValue, true, true);
        setAnchor(m_fillRectWhite2, newValue, false, true);
    }

    static UiImage? ImageOf(UiRect? rect) => rect != null ? rect.sceneObject.GetComponent<UiImage>() : null;

    static void Show(UiRect? rect, bool on)
    {
        if (rect != null && rect.sceneObject.activeSelf != on) rect.sceneObject.SetActive(on);
    }
}

/// <summary>The difference bar drawn with filled images: their fill amounts follow the values, the rectangles stay.</summary>
public class FishSlider : ShoppingCartSlider
{
    public UiImage? m_filledRed;
    public UiImage? m_filledGreen;
    public UiImage? m_filledWhite1;
    public UiImage? m_filledWhite2;

    public override void setAnchor(UiRect? rect, float value, bool setMin, bool setMax)
    {
        UiImage? paired = null;
        if (rect != null)
        {
            if (rect == m_fillRectRed) paired = m_filledRed;
            else if (rect == m_fillRectGreen) paired = m_filledGreen;
            else if (rect == m_fillRectWhite1) paired = m_filledWhite1;
            else if (rect == m_fillRectWhite2) paired = m_filledWhite2;
        }
        // The target handle, or a bar without a filled image, falls through to the anchors.
        // Otherwise 50 in a range of 0 to 200 gives a fill of 0.25, and setMin and setMax play no
        // part.
        if (paired != null && paired.isFilled)
        {
            paired.fillAmount = FMath.InverseLerp(minValue, maxValue, value);
            return;
        }
        base.setAnchor(rect, value, setMin, setMax);
    }
}
