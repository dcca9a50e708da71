using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Game.Player;

/// <summary>
/// Desktop play: a click in the game view that lands on no button locks and hides the cursor again, while
/// the player lives and nothing modal (a panel, an ad, a dialog) is open; after a turn or a panel freed it,
/// that is how the player takes the camera back.
/// </summary>
public sealed class CursorRelock : Behaviour
{
    private SC_FPSController? _player;

    protected override void Start() => _player = SceneObject.GetComponent<SC_FPSController>();

    protected override void Tick(float dt)
    {
        if (_player is null || _player.isMobile || _player.Dead) return;
        var input = Input;
        if (input.GameplayBlocked || input.CursorMode == CursorMode.Locked) return;
        if (!input.RawMousePressed(MouseButton.Left)) return;
        var ui = Scene!.TryGetService<UiSystem>();
        if (ui is not null && (ui.ClickConsumedThisFrame || ui.PointerOverUi)) return;
        input.LockCursor();
    }
}
