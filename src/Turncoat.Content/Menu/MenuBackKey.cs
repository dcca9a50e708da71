using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Menu;

namespace Turncoat.Content.Menu;

/// <summary>
/// The main menu on the desktop: Esc, or the gamepad's B, goes back as the open panel's BACK button does, and
/// closes the upgrade shop; on the main panel, with nothing to go back to, it asks "Quit to desktop?". The desktop
/// settings screen and the quit question answer the key themselves, and while a house ad or the consent dialog
/// is up the key does nothing here.
/// </summary>
public sealed class MenuBackKey : Behaviour
{
    public MenuHandler? menu;

    /// <summary>The desktop settings screen opened from the settings panel (it closes on the same key).</summary>
    public SettingsScreen? screen;

    /// <summary>The question the key asks on the main panel.</summary>
    public QuitDialog? quit;

    protected override void Tick(float dt)
    {
        var input = Input;
        if (menu is null || (!input.RawPressed(Key.Escape) && !input.RawPadPressed(GamepadButton.East))) return;
        if (screen is { } s && (s.IsOpen || s.ClosedOnFrame == Engine.FrameCount)) return;
        if (quit is { } q && (q.IsOpen || q.HandledOnFrame == Engine.FrameCount)) return;
        if (menu.inGameShop is { ActiveSelf: true })
        {
            menu.CloseShop();
            return;
        }
        if (Scene!.TryGetService<UiSystem>() is { ModalOpen: true }) return;
        // The difficulty change sits in the settings' place, so it is looked at first.
        foreach (var panel in new[] { menu.ChangeDifficultyPanel, menu.menu2, menu.menu3, menu.menu4, menu.menu5 })
        {
            if (panel is not { ActiveInHierarchy: true }) continue;
            panel.FindChild("Back Button")?.GetComponent<UiButton>()?.Submit();
            return;
        }
        if (menu.menu1 is { ActiveInHierarchy: true }) quit?.Open();
    }
}
