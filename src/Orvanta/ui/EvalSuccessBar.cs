using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// The evaluation window's score bar: each growth eases the bar by smooth step over one second
/// of game time, either by an amount (<see cref="append"/>) or to a value (<see cref="setValue"/>).
/// The shown value is clamped by the slider, the running value is not: a growth starts from the
/// sum written so far even while the slider still stands at its minimum.
/// </summary>
public class EvalSuccessBar : SceneComponent
{
    /// <summary>Seconds of game time since the current growth began.</summary>
    public float delta;
    public UiSlider? slider;
    /// <summary>The value last written.</summary>
    public float current;
    /// <summary>The value at which the current growth began.</summary>
    public float from;
    /// <summary>The amount the current growth adds.</summary>
    public float target;

    protected override void onCreate()
    {
        var child = transform.Find("Slider");
        slider = child != null ? child.sceneObject.GetComponent<UiSlider>() : null;
    }

    protected override void onFrame() => updateValue();

    /// <summary>One step of the growth: writes the eased value, then moves the growth's clock on.</summary>
    public void updateValue()
    {
        if (slider == null)
        {
            Log.Error($"EvalSuccessBar: no slider found among the children of {Path}");
            return;
        }
        current = from + FMath.SmoothStep(0f, target, delta);
        slider.value = current;
        delta += GameEngine.DT;
    }

    public void setMinMaxValue(float min, float max)
    {
        if (slider != null)
        {
            slider.minValue = min;
            slider.maxValue = max;
        }
        updateValue();
    }

    /// <summary>Grows by an amount from the present value.</summary>
    public void append(float amount)
    {
        target = amount;
        delta = 0f;
        from = current;
        updateValue();
    }

    /// <summary>Grows from the present value to an absolute value.</summary>
    public void setValue(float value)
    {
        delta = 0f;
        from = current;
        target = value - current;
        updateValue();
    }
}
