namespace Plinth.Platform;

/// <summary>Base of the UI elements that draw something tinted: images and text labels.</summary>
public abstract class Graphic : Behaviour
{
    [Configured] private Color _color = Color.White;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }
}

/// <summary>A UI image; <see cref="FillAmount"/> shows a part of it, 0 (nothing) to 1 (all).</summary>
public sealed class Image : Graphic
{
    [Configured] private float _fillAmount = 1f;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }
}

/// <summary>A UI text label.</summary>
public sealed class Text : Graphic
{
    public string text = "";
}

/// <summary>A UI slider: a value kept inside [<see cref="MinValue"/>, <see cref="MaxValue"/>].</summary>
public sealed class Slider : Behaviour
{
    [Configured] private float _minValue;
    [Configured] private float _maxValue = 1f;
    [Configured] private float _value;

    public float MinValue
    {
        get => _minValue;
        set { _minValue = value; if (_maxValue < value) _maxValue = value; Value = _value; }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = value; if (_minValue > value) _minValue = value; Value = _value; }
    }

    public float Value
    {
        get => _value;
        set => _value = Math.Clamp(float.IsNaN(value) ? _minValue : value, _minValue, _maxValue);
    }

    /// <summary>The value's place between minimum and maximum, 0 to 1 (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _maxValue > _minValue ? (_value - _minValue) / (_maxValue - _minValue) : 0f;
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }
}
