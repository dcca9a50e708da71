using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

namespace Turncoat.Game.Controls;

/// <summary>
/// Keys for the level's ENTER STAGE and UPGRADES buttons (T and B unless rebound, the D-pad's down and up on a
/// gamepad): on the desktop play keeps
/// the cursor captured, so the buttons are otherwise out of reach. A key presses its button exactly as a click
/// would, so the button's own rules hold: ENTER STAGE works only while it can be clicked (the stage is open,
/// and not in the stage itself, where it is hidden). Like every gameplay key they read nothing while a modal
/// panel is open or the level is paused.
/// </summary>
public sealed class LevelButtonKeys : Behaviour
{
    /// <summary>The key game code asks for, for each button (its action's default binding).</summary>
    public const Key StageKey = Key.T, UpgradesKey = Key.B;

    /// <summary>The gamepad's buttons for them: the D-pad, which play leaves free (up the shop, down the stage).</summary>
    public const GamepadButton StagePad = GamepadButton.DpadDown, UpgradesPad = GamepadButton.DpadUp;

    public UiButton? stageButton, upgradesButton;

    protected override void Tick(float dt)
    {
        var input = Input;
        if (input.GetKeyDown(StageKey) || input.GetPadButtonDown(StagePad)) stageButton?.Submit();
        if (input.GetKeyDown(UpgradesKey) || input.GetPadButtonDown(UpgradesPad)) upgradesButton?.Submit();
    }
}
