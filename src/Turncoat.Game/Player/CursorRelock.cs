using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Game.Player;

/// <summary>
/// Desktop play, a left click in the game view that lands on no button, while the player lives and nothing
/// modal (a panel, an ad, a dialog) is open. With the cursor free (after a turn, or a panel freed it) the
/// click only locks and hides the cursor again: that is how the player takes the camera back, and it never
/// strikes. With the cursor locked the click strikes, as F does: when the strike is ready, on the next frame
/// tick; a click during the cooldown does nothing.
/// </summary>
public sealed class CursorRelock : Behaviour
{
    private SC_FPSController? _player;

    protected override void Start() => _player = SceneObject.GetComponent<SC_FPSController>();

    protected override void Tick(float dt)
    {
        if (_player is null || _player.isMobile || _player.Dead) return;
        var input = Input;
        if (input.GameplayBlocked || !input.RawMousePressed(MouseButton.Left)) return;
        var ui = Scene!.TryGetService<UiSystem>();
        if (ui is not null && (ui.ClickConsumedThisFrame || ui.PointerOverUi)) return;
        if (input.CursorMode != CursorMode.Locked)
        {
            input.LockCursor();
            return;
        }
        if (_player.timer2 >= _player.attackTimer) _player.Attack();
    }
}
