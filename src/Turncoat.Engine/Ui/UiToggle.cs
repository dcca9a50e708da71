using System.Numerics;
using Turncoat.Engine.Rendering;

namespace Turncoat.Engine.Ui;

public enum ToggleStyle
{
    /// <summary>A square box at the left of the rectangle with a check mark when on.</summary>
    Checkbox,
    /// <summary>A pill filling the rectangle with a knob that slides right when on.</summary>
    Switch,
}

/// <summary>
/// An on/off control. The player flips it by clicking or tapping it; only then does
/// <see cref="OnValueChanged"/> fire. Setting <see cref="IsOn"/> from code fires nothing.
/// </summary>
public sealed class UiToggle : UiSelectable
{
    private bool _isOn;

    public bool IsOn
    {
        get => _isOn;
        set => _isOn = value;
    }

    public UiEvent<bool> OnValueChanged { get; } = new();

    public ToggleStyle Style { get; set; } = ToggleStyle.Switch;

    public Color OffColor { get; set; } = new(0.22f, 0.24f, 0.28f);
    public Color OnColor { get; set; } = new(0.27f, 0.62f, 1f);
    /// <summary>The knob of a switch, the check mark of a box.</summary>
    public Color KnobColor { get; set; } = Color.White;

    /// <summary>0 (off) to 1 (on), following <see cref="IsOn"/> smoothly: where a switch draws its knob.</summary>
    public float KnobPosition { get; private set; }

    /// <summary>Seconds the knob takes to slide across.</summary>
    public float SlideSeconds { get; set; } = 0.12f;

    internal bool KnobStarted { get; set; }

    /// <summary>Flips the toggle as the player would: the listeners hear the new state.</summary>
    public override bool Submit()
    {
        if (!IsInteractable) return false;
        _isOn = !_isOn;
        OnValueChanged.Invoke(_isOn, ErrorSink);
        return true;
    }

    internal protected override void PointerUp(Vector2 screen, bool over)
    {
        if (over) Submit();
    }

    internal void UpdateKnob(float dt)
    {
        float goal = _isOn ? 1f : 0f;
        if (!KnobStarted || SlideSeconds <= 0f) { KnobPosition = goal; KnobStarted = true; return; }
        float step = dt / SlideSeconds;
        KnobPosition = KnobPosition < goal ? MathF.Min(goal, KnobPosition + step) : MathF.Max(goal, KnobPosition - step);
    }
}
