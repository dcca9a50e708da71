using Turncoat.Engine.Input;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Level;
using Turncoat.Game.Player;

namespace Turncoat.Game.Controls;

/// <summary>
/// Pausing a level on the desktop: the pause key (Escape unless rebound), the gamepad's Start, or the window
/// losing the focus after it had it. Paused, the scene stops (ticks, routines, physics) and the cursor is free;
/// resuming locks the cursor again when it was locked before. The pause menu listens to <see cref="Changed"/>.
/// Runs at the input phase of every frame, paused or not.
/// </summary>
public sealed class PauseController : IFrameHook
{
    private readonly Scene _scene;
    private bool _hadFocus;
    private bool _relock;

    public PauseController(Scene scene)
    {
        _scene = scene ?? throw new ArgumentNullException(nameof(scene));
        PausesOnFocusLoss = DefaultFocusRule;
        scene.SetService(this);
    }

    public FramePhase Phase => FramePhase.Input;
    public bool RunsWhilePaused => true;

    public bool IsPaused { get; private set; }

    /// <summary>Raised with the new state when the level pauses or resumes.</summary>
    public event Action<bool>? Changed;

    /// <summary>
    /// Whether losing the window's focus pauses: never without a window, never while nobody plays (an automatic
    /// run). A later launch option can add its own condition here.
    /// </summary>
    public Func<bool> PausesOnFocusLoss { get; set; }

    /// <summary>While true (a sub-screen of the pause menu is open), the pause key does not resume.</summary>
    public Func<bool>? PauseKeyHeld { get; set; }

    private bool DefaultFocusRule() => !_scene.Engine.IsHeadless && !_scene.Engine.AutomatedPlay;

    public void Run(float dt)
    {
        // The level's first frame runs its starts, which build the level: a pause then (a key pressed while
        // the level loaded) would hold an unbuilt level behind the pause menu. Pausing waits a frame.
        bool firstFrame = _scene.FrameCount <= 1;
        var input = _scene.Engine.Input;
        if (!input.HasFocus)
        {
            if (_hadFocus && !IsPaused && !firstFrame && PausesOnFocusLoss()) Pause();
            _hadFocus = false;
            return;
        }
        _hadFocus = true;
        if (firstFrame) return;
        var key = input.Bindings is { } b && b.Contains(GameActions.Pause) ? b.KeyOf(GameActions.Pause) : Key.Escape;
        bool pressed = input.RawPressed(key) || input.RawPadPressed(GamepadButton.Start);
        if (_upgrades is { } shop)
        {
            if (shop.IsDestroyed || shop.inGameShop is not { ActiveSelf: true }) UpgradesClosed();
            else if (pressed)
            {
                shop.CloseShop();
                UpgradesClosed();
            }
            return;
        }
        if (!pressed) return;
        // The shop opened from the level's own UPGRADES button (or its key) closes first, as a back key does.
        if (!IsPaused && Core.LevelContext.Of(_scene).GameData?.GetComponent<Menu.MenuHandler>() is { inGameShop.ActiveSelf: true } level)
        {
            level.CloseShop();
            return;
        }
        if (!IsPaused) Pause();
        else if (PauseKeyHeld?.Invoke() != true) Resume();
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        var input = _scene.Engine.Input;
        _relock = input.CursorMode == CursorMode.Locked;
        _scene.Paused = true;
        input.ConfineCursor();
        Changed?.Invoke(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        if (_upgrades is { } shop)
        {
            _upgrades = null;
            shop.CloseShop();
            UpgradesChanged?.Invoke(false);
        }
        IsPaused = false;
        _scene.Paused = false;
        var input = _scene.Engine.Input;
        // As a click in the game view would: only on the desktop, and only when play had the cursor.
        var player = _scene.FindComponent<SC_FPSController>();
        if (_relock && !_scene.Engine.TouchMode && player is not { Dead: true }) input.LockCursor();
        Changed?.Invoke(false);
    }

    /// <summary>
    /// Opens the level's upgrade shop from the pause menu, the level still paused: on the desktop play keeps
    /// the cursor locked, so the level's own UPGRADES button is otherwise only reached after a turn frees it.
    /// Closing the shop (its X, or the pause key) resumes play.
    /// </summary>
    public void OpenUpgrades()
    {
        var menu = Core.LevelContext.Of(_scene).GameData?.GetComponent<Menu.MenuHandler>();
        if (menu?.inGameShop is null) return;
        if (!IsPaused) Pause();
        menu.OpenShop();
        _upgrades = menu;
        UpgradesChanged?.Invoke(true);
    }

    /// <summary>Raised when the shop opened from the pause menu shows or closes.</summary>
    public event Action<bool>? UpgradesChanged;

    private Menu.MenuHandler? _upgrades;

    /// <summary>The shop opened from the pause menu was closed: back to play.</summary>
    private void UpgradesClosed()
    {
        _upgrades = null;
        UpgradesChanged?.Invoke(false);
        Resume();
    }

    /// <summary>Starts the level again through the level generator.</summary>
    public void RestartLevel()
    {
        Resume();
        Maker()?.RestartLevel();
    }

    /// <summary>Leaves for the main menu through the level generator, which stores the allies.</summary>
    public void MainMenu()
    {
        Resume();
        Maker()?.QuitGame();
    }

    /// <summary>Leaves the level as for the main menu, then asks the host to close the game.</summary>
    public void QuitToDesktop()
    {
        MainMenu();
        _scene.Engine.Quit();
    }

    private SpawnScene? Maker() => Core.LevelContext.Of(_scene).SceneMaker?.GetComponent<SpawnScene>();
}
