using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

using Turncoat.Game.Menu;

namespace Turncoat.Game.Ads;

/// <summary>
/// Keeps an offer's "watch" button looking as live as its ad: disabled (and so dimmed) until the menu's
/// resurrect or XP ad has loaded, so the player never presses a button that would do nothing.
/// </summary>
public sealed class AdOfferButton : Behaviour
{
    /// <summary>The scene's menu, whose ads the button offers.</summary>
    public MenuHandler? menu;

    /// <summary>True for the XP ad's offer, false for the resurrect ad's.</summary>
    public bool xpAd;

    private UiButton? _button;

    protected override void OnAddedToScene(Scene scene)
    {
        // Dimmed from the start: the panel holding it may open before this behaviour's first tick.
        _button = SceneObject.GetComponent<UiButton>();
        if (_button is not null) _button.Interactable = false;
    }

    protected override void Start() => _button ??= SceneObject.GetComponent<UiButton>();

    protected override void Tick(float dt)
    {
        if (_button is null || menu is null) return;
        var ad = xpAd ? menu.rewarded2 : menu.rewarded;
        _button.Interactable = ad is not null && ad.IsLoaded();
    }
}
