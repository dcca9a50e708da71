using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Game.Player;

/// <summary>
/// The touch screen's jump button: held, the creature jumps as the jump key held would (and keeps jumping
/// while it stays held). A finger on a joystick and one on the button work together.
/// </summary>
public sealed class TouchJumpButton : Behaviour
{
    public SC_FPSController? controller;
    public UiButton? button;

    protected override void Tick(float dt)
    {
        if (controller is null) return;
        controller.JumpHeld = button is { IsPressed: true, IsInteractable: true };
    }

    // Hidden or switched off, it holds no jump.
    protected override void OnActiveChanged(bool active)
    {
        base.OnActiveChanged(active);
        if (!active && controller is not null) controller.JumpHeld = false;
    }
}
