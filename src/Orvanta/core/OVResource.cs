using System.Globalization;
using Orvanta.Runtime;

namespace Orvanta;

/// <summary>
/// One resource of the player: its value within its limits, and the HUD element that shows it
/// (label, bar, ready marker, flash), eased towards the value every frame.
/// </summary>
public class OVResource
{
    /// <summary>The kinds of resource; the first three are the pillars. The names also form sound-group names.</summary>
    public enum Type
    {
        Planet = 0,
        Manpower = 1,
        Assets = 2,
        SuperPower = 3,
        INVALID = 4,
    }

    // Shared by all four resources; the resource manager sets the two easing rates from its own.
    public static float _textLerpFactor = 0.01f;
    public static float _sliderLerpFactor = 0.01f;
    public static float _flyToHudAmountFactor = 0.05f;

    public float _targetValue;
    public float _lerpingValue;
    public float _minValue;
    public float _maxValue = 1f;
    public float _readyPercent = 0.9f;
    public StateAnimator? _animator;
    public UiText? _textComponent;
    public UiSlider? _sliderComponent;
    public SceneObject? _readyIndicator;

    /// <summary>The label shows "value/maximum" when true, the value alone when false.</summary>
    public bool slash = true;

    string? lastText;
    int lastShown;
    float lastMax;
    bool lastSlash;

    static readonly Type[] namedTypes = { Type.Planet, Type.Manpower, Type.Assets, Type.SuperPower };

    /// <summary>
    /// Binds the HUD element: the label of its child "Text" (else its own), its first bar and
    /// that bar's ready marker, and its flash animator (below it, else above it).
    /// </summary>
    public void getComponentFrom(SceneObject? go)
    {
        if (go == null) return;

        var textChild = go.transform.Find("Text");
        _textComponent = textChild != null ? textChild.sceneObject.GetComponent<UiText>() : go.GetComponent<UiText>();

        // Inactive parts count: the bars wait switched off until a map node shows them, and
        // must be bound by then.
        _sliderComponent = go.GetComponentInChildren<UiSlider>(true);
        if (_sliderComponent != null)
        {
            _sliderComponent.maxValue = _maxValue;
            _readyIndicator = null;
            foreach (var child in _sliderComponent.transform.Children)
            {
                if (child.sceneObject.name.Contains("eady", StringComparison.Ordinal))
                {
                    _readyIndicator = child.sceneObject;
                    break;
                }
            }
        }

        _animator = go.GetComponentInChildren<StateAnimator>(true) ?? go.GetComponentInParent<StateAnimator>();
    }

    /// <summary>The per-frame display step: eases the label, then the bar, towards the value.</summary>
    public void update(float deltaTime)
    {
        if (_textComponent != null)
        {
            _lerpingValue = FMath.Lerp(_lerpingValue, _targetValue, _textLerpFactor * deltaTime);
            int shown = RoundToInt(_lerpingValue);
            // Formatting every frame would make garbage for a label that mostly stands still.
            if (shown != lastShown || _maxValue != lastMax || slash != lastSlash || _textComponent.text != lastText)
            {
                lastText = slash
                    ? string.Format(CultureInfo.CurrentCulture, "{0}/{1}", shown, _maxValue)
                    : string.Format(CultureInfo.CurrentCulture, "{0}", shown);
                _textComponent.text = lastText;
                lastShown = shown;
                lastMax = _maxValue;
                lastSlash = slash;
            }
        }

        if (_sliderComponent != null)
        {
            _lerpingValue = FMath.Lerp(_lerpingValue, _targetValue, _sliderLerpFactor * deltaTime);
            _sliderComponent.value = FMath.Clamp(_lerpingValue, _sliderComponent.minValue, _sliderComponent.maxValue);
            if (_readyIndicator != null)
                _readyIndicator.SetActive(_targetValue >= _readyPercent * _maxValue);
        }
    }

    /// <summary>The value rounded to the nearest integer, halves to even.</summary>
    public int getValue() => RoundToInt(_targetValue);

    public int getMaxValue() => RoundToInt(_maxValue);

    public void setValue(int newValue, bool instant)
    {
        _targetValue = FMath.Clamp(newValue, _minValue, _maxValue);
        if (instant) _lerpingValue = _targetValue;
    }

    public void setValueDelta(float delta, bool instant)
    {
        _targetValue = FMath.Clamp(_targetValue + delta, _minValue, _maxValue);
        if (instant) _lerpingValue = _targetValue;
    }

    /// <summary>Sets the lower limit (and the bar's); the value is not clamped again.</summary>
    public void setMinValue(float v)
    {
        _minValue = v;
        if (_sliderComponent != null) _sliderComponent.minValue = v;
    }

    /// <summary>Sets the upper limit (and the bar's); the value is not clamped again.</summary>
    public void setMaxValue(float v)
    {
        _maxValue = v;
        if (_sliderComponent != null) _sliderComponent.maxValue = v;
    }

    /// <summary>The kind whose name is exactly id ("Assets"); INVALID for anything else.</summary>
    public static Type getTypeFromString(string? id)
    {
        foreach (var type in namedTypes)
        {
            if (string.Equals(type.ToString(), id, StringComparison.Ordinal)) return type;
        }
        return Type.INVALID;
    }

    /// <summary>How many flying icons show a reward of this amount (away from zero).</summary>
    public int getFlyToHudAmount(float amount) => MathUtil.signedCeil(_flyToHudAmountFactor * amount);

    public void flash()
    {
        if (_animator != null) _animator.SetTrigger("Flash");
    }

    /// <summary>The class-wide rates as a fresh process has them (tests).</summary>
    internal static void ResetStatics()
    {
        _textLerpFactor = 0.01f;
        _sliderLerpFactor = 0.01f;
        _flyToHudAmountFactor = 0.05f;
    }

    // Halves to even; the conversion saturates outside the int range and gives 0 for NaN.
    static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
}
