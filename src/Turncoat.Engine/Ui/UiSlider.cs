using System.Numerics;
using Turncoat.Engine.Rendering;

namespace Turncoat.Engine.Ui;

/// <summary>
/// A horizontal slider from <see cref="Min"/> (left) to <see cref="Max"/> (right). The player presses on
/// it to jump the handle there and drags to move it; each change made that way fires
/// <see cref="OnValueChanged"/> once. Setting <see cref="Value"/> from code fires nothing.
/// The handle travels between the rectangle's ends inset by half the handle's size.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;

    public float Min
    {
        get => _min;
        set { _min = value; _value = Constrain(_value); }
    }

    public float Max
    {
        get => _max;
        set { _max = value; _value = Constrain(_value); }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _whole;
        set { _whole = value; _value = Constrain(_value); }
    }

    /// <summary>The value, kept within the range (and whole when asked). Setting it fires nothing.</summary>
    public float Value
    {
        get => _value;
        set => _value = Constrain(value);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The handle's diameter in reference units; 0 makes it as tall as the rectangle.</summary>
    public float HandleSize { get; set; }

    /// <summary>The track's thickness in reference units.</summary>
    public float TrackThickness { get; set; } = 10f;

    public Color TrackColor { get; set; } = new(0.2f, 0.22f, 0.26f);
    public Color FillColor { get; set; } = new(0.27f, 0.62f, 1f);
    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Whether a pointer is dragging the handle.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>The handle's diameter in canvas units after the layout's scale.</summary>
    public float EffectiveHandleSize => HandleSize > 0f ? HandleSize * LayoutScale : CanvasRect.Height;

    private float Constrain(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (!float.IsFinite(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (_whole)
        {
            v = MathF.Round(v);
            // Rounding may step outside a range with fractional ends.
            if (v < lo) v = MathF.Ceiling(lo);
            if (v > hi) v = MathF.Floor(hi);
        }
        return v;
    }

    /// <summary>The value a pointer at a window x position picks.</summary>
    public float ValueAtScreenX(float x)
    {
        var r = ScreenRect;
        float handle = HandleSize > 0f ? HandleSize * LayoutScale * (Canvas?.PixelsPerUnit ?? 1f) : r.Height;
        float x0 = r.X + handle * 0.5f, x1 = r.XMax - handle * 0.5f;
        float t = x1 > x0 ? (x - x0) / (x1 - x0) : (x >= r.Center.X ? 1f : 0f);
        return Constrain(_min + (_max - _min) * Math.Clamp(t, 0f, 1f));
    }

    /// <summary>Sets the value as the player would: listeners hear it when it changed.</summary>
    public void SetValueAsPlayer(float value)
    {
        if (!IsInteractable) return;
        float v = Constrain(value);
        if (v == _value) return;
        _value = v;
        OnValueChanged.Invoke(v, ErrorSink);
    }

    internal protected override void PointerDown(Vector2 screen)
    {
        IsDragging = true;
        SetValueAsPlayer(ValueAtScreenX(screen.X));
    }

    internal protected override void PointerDrag(Vector2 screen)
    {
        if (IsDragging) SetValueAsPlayer(ValueAtScreenX(screen.X));
    }

    internal protected override void PointerUp(Vector2 screen, bool over)
    {
        if (IsDragging) SetValueAsPlayer(ValueAtScreenX(screen.X));
        IsDragging = false;
    }

    internal protected override void PointerCancel() => IsDragging = false;
}
