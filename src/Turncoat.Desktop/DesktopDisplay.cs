using Raylib_cs;
using Turncoat.Engine.Hosting;
using Turncoat.Game.Core;
using Turncoat.Game.Desktop;

namespace Turncoat.Desktop;

/// <summary>
/// Puts the display options on the window: the size preset, borderless full screen, vertical sync, the frame
/// cap (over the game's own request when set), the interface scale, and touch controls for the next level.
/// </summary>
internal sealed class DesktopDisplay
{
    private readonly GameEngine _engine;
    private readonly DesktopOptions _options;
    private readonly bool _launchTouch;
    private bool _launchFullscreen;
    private int _appliedFps = int.MinValue;
    private bool _dirty = true;

    public DesktopDisplay(GameEngine engine, DesktopOptions options, LaunchOptions launch)
    {
        _engine = engine;
        _options = options;
        _launchTouch = launch.Touch;
        _launchFullscreen = launch.Fullscreen;
        options.Changed += key =>
        {
            // Once the player chooses, their choice replaces --fullscreen for the rest of the run.
            if (key == OptionKeys.Fullscreen) _launchFullscreen = false;
            if (key != OptionKeys.FrameOverlay) _dirty = true;
        };
        // --fullscreen on the command line wins for this run; the remembered option applies otherwise.
        Borderless = launch.Fullscreen;
    }

    private bool Borderless { get; set; }

    /// <summary>Once a frame, before the engine's frame: applies whatever changed.</summary>
    public void Apply()
    {
        int fps = _options.EffectiveFrameRate(_engine.TargetFrameRate);
        if (fps != _appliedFps)
        {
            _appliedFps = fps;
            Raylib.SetTargetFPS(Math.Max(0, fps));
        }
        if (!_dirty) return;
        _dirty = false;
        _engine.UiScale = _options.UiScale;
        _engine.TouchMode = _launchTouch || _options.TouchControls;

        if (_options.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);

        bool wantBorderless = _options.Fullscreen || _launchFullscreen;
        if (wantBorderless != Borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            Borderless = wantBorderless;
        }
        if (!Borderless && _options.WindowSize is { } size && (Raylib.GetScreenWidth() != size.Width || Raylib.GetScreenHeight() != size.Height))
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            Raylib.SetWindowSize(size.Width, size.Height);
            if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Max(0, (mw - size.Width) / 2), Math.Max(0, (mh - size.Height) / 2));
        }
    }
}
