namespace Plinth.Platform;

/// <summary>A UI slider: a value kept inside [<see cref="MinValue"/>, <see cref="MaxValue"/>], drawn as a rounded bar.</summary>
/// <remarks>The bar is the element's rectangle: a track in <see cref="TrackColor"/> and the part up to the value in <see cref="FillColor"/>.</remarks>
public sealed class Slider : Behaviour
{
    [Configured] private float _minValue;
    [Configured] private float _maxValue = 1f;
    [Configured] private float _value;
    [Configured] private Color _trackColor = new(0f, 0f, 0f, 0.15f);
    [Configured] private Color _fillColor = new(0.36f, 0.72f, 0.45f);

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
        get => _maxValue > _minValue ? Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f) : 0f;
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public Color TrackColor
    {
        get => _trackColor;
        set => _trackColor = value;
    }

    public Color FillColor
    {
        get => _fillColor;
        set => _fillColor = value;
    }

    protected internal override void OnEnabled()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        rt.Slider = this;
        rt.Canvas?.MarkDirty();
    }

    protected internal override void OnDisabled()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is not null && ReferenceEquals(rt.Slider, this)) rt.Slider = null;
    }
}
