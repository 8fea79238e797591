using System.Numerics;

namespace Zephra.Client.Platform;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging along the
/// object's rectangle (left to right, or bottom to top when <see cref="Vertical"/>).
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;

    /// <summary>Run with the new value whenever <see cref="Value"/> changes (not by <see cref="SetValueWithoutNotify"/>).</summary>
    public WidgetEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>Default 0.</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            SetValueWithoutNotify(_value);
        }
    }

    /// <summary>Default 1.</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            SetValueWithoutNotify(_value);
        }
    }

    /// <summary>Round the value to whole numbers. Default false.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>Drag bottom to top instead of left to right. Default false.</summary>
    public bool Vertical { get; set; }

    /// <summary>Held between MinValue and MaxValue. Default 0.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 between the ends (0 when the ends coincide).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (Math.Clamp(value, 0f, 1f) * (_max - _min));
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    internal override void PerformClick()
    {
    }

    internal override void PointerDown(Vector2 point) => PointerDrag(point);

    internal override void PointerDrag(Vector2 point)
    {
        var rect = Owner.WorldRect;
        float t = Vertical
            ? (rect.Height <= 0 ? 0 : (rect.Bottom - point.Y) / rect.Height)
            : (rect.Width <= 0 ? 0 : (point.X - rect.X) / rect.Width);
        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value))
        {
            return;
        }

        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            value = MathF.Round(value);
        }

        if (value == _value)
        {
            return;
        }

        _value = value;
        if (notify)
        {
            OnValueChanged.Invoke(value, Scene?.Log);
        }
    }
}
