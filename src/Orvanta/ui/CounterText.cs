using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// An integer label that counts from <see cref="min"/> to <see cref="max"/>: driven by its owner
/// through <see cref="t"/>, or on its own over <see cref="autoAnimTime"/> seconds of game time.
/// The last frame always shows exactly <see cref="max"/>.
/// </summary>
public class CounterText : SceneComponent
{
    public UiText? text;
    public int min = 0;
    public int max = 20;
    public int value;
    /// <summary>Driver value 0 to 1, set by the owner.</summary>
    public float t = 1f;
    public float autoT;
    public bool autoAnim;
    public float autoAnimTime = 2f;

    protected override void onCreate() => text = GetComponent<UiText>();

    /// <summary>Sets the range; the automatic count takes 0.2 s per step, at most 1.5 s.</summary>
    public void setMinMaxValue(int min, int max)
    {
        this.min = min;
        this.max = max;
        autoAnimTime = MathF.Min(Math.Abs(max - min) * 0.2f, 1.5f);
        refresh();
    }

    /// <summary>Starts the automatic count from the beginning.</summary>
    public void enableAutoAnim()
    {
        autoAnim = true;
        autoT = 0f;
    }

    public int getValue()
    {
        refresh();
        return value;
    }

    public int getMinValue() => min;

    public int getMaxValue() => max;

    void refresh()
    {
        if (text == null)
        {
            Log.Error("There is no Text component in the gameObject!");
            return;
        }
        float x = autoAnim ? autoT : t;
        value = x >= 1f ? max : (int)FMath.LerpUnclamped(min, max, FMath.Clamp01(x));
        text.text = value.ToString(CultureInfo.CurrentCulture);
    }

    protected override void onFrame()
    {
        refresh();
        if (!autoAnim) return;
        // Equal ends count in no time; dividing by the zero length would give NaN while paused.
        autoT = autoAnimTime > 0f ? MathF.Min(autoT + GameEngine.DT / autoAnimTime, 1f) : 1f;
    }
}
