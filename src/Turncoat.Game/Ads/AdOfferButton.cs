using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;

using Turncoat.Game.Menu;

namespace Turncoat.Game.Ads;

/// <summary>
/// Keeps an offer's "watch" button looking as live as its ad: disabled (and so dimmed) until the menu's
/// resurrect or XP ad has loaded, so the player never presses a button that would do nothing. It follows the
/// ad in every frame, the paused ones too: the level's shop can be opened from the pause menu, over a level
/// that stands still, and its offer must work there as it does over a running level.
/// </summary>
public sealed class AdOfferButton : Behaviour
{
    /// <summary>The scene's menu, whose ads the button offers.</summary>
    public MenuHandler? menu;

    /// <summary>True for the XP ad's offer, false for the resurrect ad's.</summary>
    public bool xpAd;

    private UiButton? _button;
    private Scene? _scene;
    private Follow? _follow;

    protected override void OnAddedToScene(Scene scene)
    {
        // Dimmed from the start: the panel holding it may open before the ad has loaded.
        _button = SceneObject.GetComponent<UiButton>();
        if (_button is not null) _button.Interactable = false;
        _scene = scene;
        _follow = new Follow(this);
        scene.AddHook(_follow);
    }

    protected override void Start() => _button ??= SceneObject.GetComponent<UiButton>();

    protected override void OnDestroy()
    {
        if (_follow is not null) _scene?.RemoveHook(_follow);
        _follow = null;
        _scene = null;
    }

    private void Refresh()
    {
        _button ??= SceneObject?.GetComponent<UiButton>();
        if (_button is null || menu is null || IsDestroyed) return;
        var ad = xpAd ? menu.rewarded2 : menu.rewarded;
        _button.Interactable = ad is not null && ad.IsLoaded();
    }

    // Runs at the input phase of every frame, paused or not, whether or not the button is on screen.
    private sealed class Follow(AdOfferButton owner) : IFrameHook
    {
        public FramePhase Phase => FramePhase.Input;
        public bool RunsWhilePaused => true;
        public void Run(float dt) => owner.Refresh();
    }
}
