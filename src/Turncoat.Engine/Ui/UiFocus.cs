using System.Numerics;
using Turncoat.Engine.Input;

namespace Turncoat.Engine.Ui;

/// <summary>
/// Focus navigation for the gamepad (and the keyboard while a modal panel is open): the d-pad or the left
/// stick moves a focus ring between the interactable controls of the top-most modal panel, or of the top-most
/// canvas with controls when no modal is open; A (or Enter) presses the focused control; left and right move a
/// focused slider. The ring shows from the first navigation input and hides again when the mouse moves.
/// </summary>
public sealed class UiFocus
{
    private readonly List<UiSelectable> _candidates = [];
    private Vector2 _lastStickDir;
    private float _repeat;

    /// <summary>Seconds a held direction waits before repeating, then between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.14f;

    /// <summary>The focused control, or null.</summary>
    public UiSelectable? Focused { get; private set; }

    /// <summary>Whether the ring shows (navigation was used since the mouse last moved).</summary>
    public bool Visible { get; private set; }

    /// <summary>The controls focus can move between this frame, top-left first.</summary>
    public IReadOnlyList<UiSelectable> Candidates => _candidates;

    /// <summary>Puts the focus on a control (a screen opening can choose its first control).</summary>
    public void Focus(UiSelectable? control, bool show = false)
    {
        Focused = control;
        if (show) Visible = control is not null;
    }

    /// <summary>One frame of navigation; true when a control was pressed or moved.</summary>
    internal bool Run(UiSystem ui, InputState input, float dt)
    {
        Collect(ui);
        if (Focused is not null && !_candidates.Contains(Focused)) Focused = null;
        if (!input.HasFocus) { _lastStickDir = Vector2.Zero; return false; }
        if (input.RawMouseDelta != Vector2.Zero || input.RawMousePressed(MouseButton.Left)) Visible = false;

        var dir = Direction(input, ui.ModalOpen, dt);
        if (dir != Vector2.Zero && _candidates.Count > 0)
        {
            if (Focused is null || !Visible) Focused ??= _candidates[0];
            else if (Focused is UiSlider slider && dir.Y == 0f) Nudge(slider, dir.X);
            else Focused = Next(Focused, dir) ?? Focused;
            Visible = true;
        }

        bool submit = input.RawPadPressed(GamepadButton.South) || (ui.ModalOpen && input.RawPressed(Key.Enter));
        if (submit && Visible && Focused is { IsInteractable: true } f) return f.Submit();
        return dir != Vector2.Zero && Focused is UiSlider;
    }

    private Vector2 Direction(InputState input, bool modal, float dt)
    {
        if (input.RawPadPressed(GamepadButton.DpadUp)) return new Vector2(0, 1);
        if (input.RawPadPressed(GamepadButton.DpadDown)) return new Vector2(0, -1);
        if (input.RawPadPressed(GamepadButton.DpadLeft)) return new Vector2(-1, 0);
        if (input.RawPadPressed(GamepadButton.DpadRight)) return new Vector2(1, 0);
        if (modal)
        {
            // Arrows and Tab move the focus only where gameplay does not read them.
            if (input.RawPressed(Key.Up)) return new Vector2(0, 1);
            if (input.RawPressed(Key.Down) || input.RawPressed(Key.Tab)) return new Vector2(0, -1);
            if (input.RawPressed(Key.Left)) return new Vector2(-1, 0);
            if (input.RawPressed(Key.Right)) return new Vector2(1, 0);
        }
        // The left stick navigates in menus only (outside them it walks the player).
        var stick = modal ? input.LeftStick : Vector2.Zero;
        Vector2 now = stick.Length() < 0.5f ? Vector2.Zero
            : MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
        if (now == Vector2.Zero) { _lastStickDir = now; return now; }
        if (now != _lastStickDir) { _lastStickDir = now; _repeat = RepeatDelay; return now; }
        _repeat -= dt;
        if (_repeat > 0f) return Vector2.Zero;
        _repeat = RepeatInterval;
        return now;
    }

    private static void Nudge(UiSlider slider, float sign)
    {
        float step = slider.WholeNumbers ? 1f : (slider.Max - slider.Min) * 0.05f;
        slider.SetValueAsPlayer(slider.Value + sign * step);
    }

    /// <summary>The nearest candidate in a direction (window pixels, y down on screen; <paramref name="dir"/> is y up).</summary>
    private UiSelectable? Next(UiSelectable from, Vector2 dir)
    {
        var origin = Centre(from);
        UiSelectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c, from)) continue;
            var d = Centre(c) - origin;
            d.Y = -d.Y; // to y up
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    private static Vector2 Centre(UiElement e) => new(e.ScreenRect.X + e.ScreenRect.Width * 0.5f, e.ScreenRect.Y + e.ScreenRect.Height * 0.5f);

    private void Collect(UiSystem ui)
    {
        _candidates.Clear();
        ui.CollectFocusable(_candidates);
        // Reading order: top to bottom, then left to right.
        _candidates.Sort(static (a, b) =>
        {
            float ay = a.ScreenRect.Y, by = b.ScreenRect.Y;
            if (MathF.Abs(ay - by) > 4f) return ay.CompareTo(by);
            return a.ScreenRect.X.CompareTo(b.ScreenRect.X);
        });
    }
}
