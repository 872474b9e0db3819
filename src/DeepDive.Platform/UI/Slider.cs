using System.Numerics;

namespace DeepDive.Platform.UI;

/// <summary>A value in a range, shown by a fill and a handle, dragged with the pointer or moved with the arrow keys.</summary>
public sealed class Slider : Selectable
{
    float _min;
    float _max = 1f;
    float _value;
    bool _wholeNumbers;
    RectTransform? _fillRect;
    RectTransform? _handleRect;

    public ValueEvent<float> onValueChanged { get; } = new();

    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Changing an end re-clamps the value, which is reported like any change.</summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    /// <summary>Kept between the two ends (either may be the larger: a reversed slider) and rounded for whole numbers.</summary>
    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 from <see cref="minValue"/> to <see cref="maxValue"/>.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Stretched from the slider's start to the value.</summary>
    public RectTransform? fillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    /// <summary>Anchored at the value along the slider.</summary>
    public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers)
        {
            // Rounding may leave a fractional range; the range wins.
            v = Math.Clamp(MathF.Round(v), lo, hi);
        }
        return v;
    }

    void Set(float input, bool notify)
    {
        float v = Clamp(input);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    bool vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (_fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            _fillRect.anchorMin = min;
            _fillRect.anchorMax = max;
        }
        if (_handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = reversed ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            _handleRect.anchorMin = min;
            _handleRect.anchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    internal override void OnClick() { }
    internal override void OnSubmit() { }

    internal override void OnPointerDown(Vector2 screenPoint) => OnDrag(screenPoint);

    internal override void OnDrag(Vector2 screenPoint)
    {
        var r = rectTransform.GetHitRect();
        float along = vertical ? (r.height == 0 ? 0 : (screenPoint.Y - r.y) / r.height)
                               : (r.width == 0 ? 0 : (screenPoint.X - r.x) / r.width);
        along = Math.Clamp(along, 0f, 1f);
        normalizedValue = reversed ? 1f - along : along;
    }

    internal override bool OnMove(int direction)
    {
        float step = _wholeNumbers ? 1f : MathF.Abs(_max - _min) * 0.1f;
        // The step runs towards the larger end, whichever the maximum is.
        float sign = _max >= _min ? 1f : -1f;
        if (reversed) sign = -sign;
        value = _value + direction * step * sign;
        return true;
    }
}
