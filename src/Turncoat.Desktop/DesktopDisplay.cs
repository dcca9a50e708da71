using Raylib_cs;
using Turncoat.Engine.Hosting;
using Turncoat.Game.Core;
using Turncoat.Desktop.Display;

namespace Turncoat.Desktop;

/// <summary>
/// Puts the display options on the window: the size preset, borderless full screen, vertical sync, the frame
/// cap (over the game's own request when set), the interface scale, and touch controls for the next level.
/// The window never grows past the usable area of its monitor (taken as the monitor's size: raylib reports
/// no work area): a preset, a size kept from a larger screen and the launch size are clamped to it, at start,
/// on a change and when the window moves to another monitor.
/// </summary>
internal sealed class DesktopDisplay
{
    private readonly GameEngine _engine;
    private readonly DisplayOptions _options;
    private readonly bool _launchTouch;
    private bool _launchFullscreen;
    private int _appliedFps = int.MinValue;
    private int _monitor = -1;
    private bool _dirty = true;

    public DesktopDisplay(GameEngine engine, DisplayOptions options, LaunchOptions launch)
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

    /// <summary>The usable area of the monitor the window is on (null when it reports none), and that monitor.</summary>
    public static (WindowPreset? Area, int Monitor) CurrentArea()
    {
        int monitor = Raylib.GetCurrentMonitor();
        return (WindowFit.Area(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor)), monitor);
    }

    /// <summary>
    /// Gives the window a size clamped to its monitor, centred on that monitor when it changes; the smallest
    /// size the player may drag it to fits the monitor too. True when the window was resized.
    /// </summary>
    public static bool FitWindow(WindowPreset wanted, WindowPreset? area, int monitor)
    {
        var min = WindowFit.MinimumSize(area);
        Raylib.SetWindowMinSize(min.Width, min.Height);
        var size = WindowFit.Clamp(wanted, area);
        if (Raylib.GetScreenWidth() == size.Width && Raylib.GetScreenHeight() == size.Height) return false;
        Raylib.SetWindowSize(size.Width, size.Height);
        if (area is { } a)
        {
            var origin = Raylib.GetMonitorPosition(monitor);
            Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (a.Width - size.Width) / 2), (int)origin.Y + Math.Max(0, (a.Height - size.Height) / 2));
        }
        return true;
    }

    /// <summary>Once a frame, before the engine's frame: applies whatever changed.</summary>
    public void Apply()
    {
        // A new monitor (the window moved, or the screen's mode changed): the window and the offered sizes fit it.
        var (area, monitor) = CurrentArea();
        if (monitor != _monitor || area != _options.ScreenArea)
        {
            _monitor = monitor;
            _options.ScreenArea = area;
            _dirty = true;
        }
        int fps = _options.EffectiveFrameRate(_engine.TargetFrameRate);
        if (fps != _appliedFps)
        {
            _appliedFps = fps;
            Raylib.SetTargetFPS(Math.Max(0, fps));
        }
        if (!_dirty) return;
        _dirty = false;
        _engine.UiScale = _options.Game.UiScale;
        _engine.TouchMode = _launchTouch || _options.Game.TouchControls;

        if (_options.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);

        bool wantBorderless = _options.Fullscreen || _launchFullscreen;
        if (wantBorderless != Borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            Borderless = wantBorderless;
        }
        if (!Borderless)
        {
            // The chosen preset, else the size the window has now (the launch size, or what the player dragged it to).
            var wanted = _options.WindowSize ?? new WindowPreset(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            FitWindow(wanted, area, monitor);
        }
    }
}
