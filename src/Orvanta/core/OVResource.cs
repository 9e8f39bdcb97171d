namespace Orvanta;

/// <summary>One resource of the player: its value within its limits.</summary>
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

    public float _targetValue;
    public float _lerpingValue;
    public float _minValue;
    public float _maxValue = 1f;

    /// <summary>The value rounded to the nearest integer, halves to even.</summary>
    public int getValue() => (int)MathF.Round(_targetValue, MidpointRounding.ToEven);

    public int getMaxValue() => (int)MathF.Round(_maxValue, MidpointRounding.ToEven);

    public void setValue(int newValue, bool instant)
    {
        _targetValue = Math.Clamp(newValue, _minValue, _maxValue);
        if (instant) _lerpingValue = _targetValue;
    }

    public void setMaxValue(float v) => _maxValue = v;
}

/// <summary>The pillar kinds of table-driven minigame data; tables write them "Env", "Soc" and "Eco".</summary>
public enum Pillar
{
    Planet = 0,
    Manpower = 1,
    Assets = 2,
}
