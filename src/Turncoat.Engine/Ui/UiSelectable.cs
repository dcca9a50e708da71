using System.Numerics;
using Turncoat.Engine.Rendering;

namespace Turncoat.Engine.Ui;

public enum SelectableState { Normal, Hovered, Pressed, Disabled }

/// <summary>
/// A control the player works: the pointer hits it by its rectangle, and its look follows its state
/// (normal, hovered, pressed, disabled) through a tint on its <see cref="TargetGraphic"/>. The scene's
/// <see cref="UiSystem"/> feeds it pointer events; <see cref="Submit"/> is the same action without a
/// pointer (what keyboard or gamepad focus will call).
/// </summary>
public abstract class UiSelectable : UiElement
{
    /// <summary>Off, the control ignores the player, takes its disabled look and lets the pointer through.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic the state tints go to; when null, the first image on the same object.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(1.12f, 1.12f, 1.12f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>Seconds the tint takes to reach a new state's colour (0 for at once).</summary>
    public float TintFadeSeconds { get; set; } = 0.08f;

    /// <summary>The state the look shows.</summary>
    public SelectableState State { get; private set; }

    /// <summary>The tint of the current state, faded in.</summary>
    public Color CurrentTint { get; private set; } = Color.White;

    /// <summary>Whether a pointer (mouse or finger) is over the control.</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Whether a pointer pressed on the control and is still down over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether the player can act on it now: interactable, enabled and active.</summary>
    public bool IsInteractable => Interactable && IsLive;

    internal bool TintStarted { get; set; }

    /// <summary>
    /// Does what a click or tap does, as the player (listeners fire); false when the control has no single
    /// action (a slider) or cannot act now.
    /// </summary>
    public virtual bool Submit() => false;

    // Pointer events from the UI system. Positions are window pixels.
    internal protected virtual void PointerDown(Vector2 screen) { }
    internal protected virtual void PointerDrag(Vector2 screen) { }
    internal protected virtual void PointerUp(Vector2 screen, bool over) { }

    /// <summary>The press ended without a release (the control went away, the window lost focus).</summary>
    internal protected virtual void PointerCancel() { }

    /// <summary>Where a failing listener is reported: the engine's log, or nowhere (rethrown) when the engine throws on errors.</summary>
    internal Action<Exception>? ErrorSink => Scene?.TryGetService<UiSystem>()?.ListenerErrorSink;

    public UiGraphic? ResolveTarget() => TargetGraphic ?? SceneObject?.GetComponent<UiImage>();

    internal void UpdateLook(float dt)
    {
        State = !IsInteractable ? SelectableState.Disabled
            : IsPressed ? SelectableState.Pressed
            : IsHovered ? SelectableState.Hovered
            : SelectableState.Normal;
        var goal = State switch
        {
            SelectableState.Disabled => DisabledTint,
            SelectableState.Pressed => PressedTint,
            SelectableState.Hovered => HoverTint,
            _ => NormalTint,
        };
        if (!TintStarted || TintFadeSeconds <= 0f) { CurrentTint = goal; TintStarted = true; }
        else CurrentTint = Color.Lerp(CurrentTint, goal, Math.Clamp(dt / TintFadeSeconds, 0f, 1f));
        var target = ResolveTarget();
        if (target is not null) target.Tint = CurrentTint;
    }
}
