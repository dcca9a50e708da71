using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;

namespace Turncoat.Game.Desktop;

/// <summary>How the level camera's vertical look eases back to level while nothing steers it.</summary>
public enum RecenterMode
{
    /// <summary>Not after the mouse set the view (a mouse player aims on purpose); after the stick or a touch joystick.</summary>
    Auto = 0,
    Always = 1,
    Never = 2,
}

/// <summary>A window size the options offer.</summary>
public readonly record struct WindowPreset(int Width, int Height)
{
    public override string ToString() => $"{Width} x {Height}";
}

/// <summary>
/// The desktop options, read from and written straight to the preference store (<see cref="OptionKeys"/>), and
/// the action-binding table they keep. One instance per engine (<see cref="For"/>); every change raises
/// <see cref="Changed"/> so that whoever applies an option (the window, the level camera) does so at once.
/// </summary>
public sealed class DesktopOptions
{
    public static readonly IReadOnlyList<WindowPreset> WindowPresets = [new(1280, 720), new(1600, 900), new(1920, 1080), new(2560, 1440)];

    /// <summary>The frame caps offered: 0 the game's own request, -1 unlimited.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [0, 30, 60, 120, -1];

    public const float MinFov = 50f, MaxFov = 100f, MinUiScale = 0.75f, MaxUiScale = 1.25f;
    public const float MinSensitivity = 0.25f, MaxSensitivity = 3f, MaxSmoothing = 0.25f;

    private readonly IPreferenceStore _prefs;

    public DesktopOptions(IPreferenceStore prefs)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        Bindings = GameActions.CreateTable();
        foreach (var a in Bindings.Actions)
        {
            int stored = _prefs.GetInt(OptionKeys.KeyPrefix + a.Name);
            // A stored key that cannot be bound or would collide (an edited save) leaves the default in place.
            if (stored > 0 && stored < (int)Key.Count) Bindings.Bind(a.Name, (Key)stored, swap: false);
        }
        Bindings.Changed += SaveBindings;
    }

    /// <summary>The engine's options, made on first use; they also become the input's binding table.</summary>
    public static DesktopOptions For(GameEngine engine)
    {
        var existing = engine.GetService<DesktopOptions>();
        if (existing is not null) return existing;
        var created = new DesktopOptions(engine.Prefs);
        engine.SetService(created);
        engine.Input.Bindings = created.Bindings;
        return created;
    }

    public ActionBindings Bindings { get; }

    /// <summary>Raised with the option key after an option changed (bindings: <see cref="OptionKeys.KeyPrefix"/>).</summary>
    public event Action<string>? Changed;

    /// <summary>The window preset chosen, or null for the launch size.</summary>
    public WindowPreset? WindowSize
    {
        get
        {
            int i = _prefs.GetInt(OptionKeys.WindowSize) - 1;
            return i >= 0 && i < WindowPresets.Count ? WindowPresets[i] : null;
        }
    }

    public int WindowSizeIndex
    {
        get => WindowSize is null ? -1 : _prefs.GetInt(OptionKeys.WindowSize) - 1;
        set => SetInt(OptionKeys.WindowSize, value < 0 ? 0 : Math.Min(value, WindowPresets.Count - 1) + 1);
    }

    /// <summary>
    /// The usable area of the monitor the window is on, as the window last reported it; null when unknown
    /// (no window). Not saved: a size chosen on a larger screen stays chosen and comes back there, and here it
    /// is clamped. A new area raises <see cref="Changed"/> with <see cref="OptionKeys.WindowSize"/>.
    /// </summary>
    public WindowPreset? ScreenArea
    {
        get => _screenArea;
        set
        {
            if (_screenArea == value) return;
            _screenArea = value;
            Changed?.Invoke(OptionKeys.WindowSize);
        }
    }

    private WindowPreset? _screenArea;

    /// <summary>The chosen preset clamped to the monitor (what the window gets), or null for the launch size.</summary>
    public WindowPreset? EffectiveWindowSize => WindowSize is { } size ? WindowFit.Clamp(size, ScreenArea) : null;

    /// <summary>The indices of the presets the options offer: those that fit the monitor.</summary>
    public IReadOnlyList<int> OfferedWindowSizes => WindowFit.Offered(WindowPresets, ScreenArea);

    /// <summary>
    /// The window-size option one step on (+1) or back (-1) among "as launched" and the offered presets, round
    /// the ends. A preset kept from a larger screen steps to the launch size going on, to the largest offered going back.
    /// </summary>
    public void StepWindowSize(int delta)
    {
        var offered = OfferedWindowSizes;
        int count = offered.Count + 1;
        int current = WindowSizeIndex;
        int pos = current < 0 ? 0 : IndexIn(offered, current) is int at and >= 0 ? at + 1 : delta > 0 ? count - 1 : 0;
        int next = ((pos + Math.Sign(delta)) % count + count) % count;
        WindowSizeIndex = next == 0 ? -1 : offered[next - 1];
    }

    private static int IndexIn(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        return -1;
    }

    public bool Fullscreen { get => _prefs.GetInt(OptionKeys.Fullscreen) != 0; set => SetInt(OptionKeys.Fullscreen, value ? 1 : 0); }

    public bool Vsync { get => _prefs.GetInt(OptionKeys.VsyncOff) == 0; set => SetInt(OptionKeys.VsyncOff, value ? 0 : 1); }

    /// <summary>0 the game's own request, -1 unlimited, else a cap from <see cref="FrameCaps"/>.</summary>
    public int FrameCap
    {
        get { int v = _prefs.GetInt(OptionKeys.FrameCap); return FrameCaps.Contains(v) ? v : 0; }
        set => SetInt(OptionKeys.FrameCap, FrameCaps.Contains(value) ? value : 0);
    }

    /// <summary>The frame rate the host should run at, given what the game asks for (0 or less: unlimited).</summary>
    public int EffectiveFrameRate(int gameRequest) => FrameCap switch { 0 => gameRequest, -1 => 0, var cap => cap };

    /// <summary>The field of view chosen in degrees, or 0 for the level camera's own.</summary>
    public float FieldOfView
    {
        get { int v = _prefs.GetInt(OptionKeys.FieldOfView); return v == 0 ? 0f : Math.Clamp(v, MinFov, MaxFov); }
        set => SetInt(OptionKeys.FieldOfView, value <= 0f ? 0 : (int)MathF.Round(Math.Clamp(value, MinFov, MaxFov)));
    }

    public float UiScale
    {
        get => ReadFloat(OptionKeys.UiScale, 1f, MinUiScale, MaxUiScale);
        set => SetFloat(OptionKeys.UiScale, Math.Clamp(value, MinUiScale, MaxUiScale), 1f);
    }

    public float MouseSensitivity
    {
        get => ReadFloat(OptionKeys.MouseSensitivity, 1f, MinSensitivity, MaxSensitivity);
        set => SetFloat(OptionKeys.MouseSensitivity, Math.Clamp(value, MinSensitivity, MaxSensitivity), 1f);
    }

    public bool InvertY { get => _prefs.GetInt(OptionKeys.InvertY) != 0; set => SetInt(OptionKeys.InvertY, value ? 1 : 0); }

    /// <summary>Seconds of camera smoothing, 0 for none.</summary>
    public float CameraSmoothing
    {
        get => ReadFloat(OptionKeys.CameraSmoothing, 0f, 0f, MaxSmoothing);
        set => SetFloat(OptionKeys.CameraSmoothing, Math.Clamp(value, 0f, MaxSmoothing), 0f);
    }

    /// <summary>Whether a landed strike jolts the camera (on unless switched off).</summary>
    public bool CameraShake { get => _prefs.GetInt(OptionKeys.ShakeOff) == 0; set => SetInt(OptionKeys.ShakeOff, value ? 0 : 1); }

    /// <summary>How the camera's vertical look recentres (<see cref="RecenterMode"/>; automatic unless chosen).</summary>
    public RecenterMode Recenter
    {
        get { int v = _prefs.GetInt(OptionKeys.Recenter); return v is >= 0 and <= 2 ? (RecenterMode)v : RecenterMode.Auto; }
        set => SetInt(OptionKeys.Recenter, value is >= RecenterMode.Auto and <= RecenterMode.Never ? (int)value : 0);
    }

    /// <summary>Whether a turn leaves the cursor locked (off unless chosen: a turn frees it, as the game has it).</summary>
    public bool KeepMouseLook { get => _prefs.GetInt(OptionKeys.KeepMouseLook) != 0; set => SetInt(OptionKeys.KeepMouseLook, value ? 1 : 0); }

    /// <summary>Whether the markers and bars over the humans use the colour-blind-safe palette.</summary>
    public bool ColourBlindMarkers { get => _prefs.GetInt(OptionKeys.ColourSafe) != 0; set => SetInt(OptionKeys.ColourSafe, value ? 1 : 0); }

    public bool FrameOverlay { get => _prefs.GetInt(OptionKeys.FrameOverlay) != 0; set => SetInt(OptionKeys.FrameOverlay, value ? 1 : 0); }

    public bool TouchControls { get => _prefs.GetInt(OptionKeys.TouchControls) != 0; set => SetInt(OptionKeys.TouchControls, value ? 1 : 0); }

    /// <summary>Every option back to its default (the bindings too).</summary>
    public void ResetAll()
    {
        foreach (var k in OptionKeys.All)
            if (OptionKeys.IsFloat(k)) SetFloat(k, 0f, 0f); else SetInt(k, 0);
        Bindings.ResetToDefaults();
    }

    private float ReadFloat(string key, float fallback, float min, float max)
    {
        float v = _prefs.GetFloat(key);
        return v == 0f || !float.IsFinite(v) ? fallback : Math.Clamp(v, min, max);
    }

    private void SetInt(string key, int value)
    {
        if (_prefs.GetInt(key) == value) return;
        _prefs.SetInt(key, value);
        Changed?.Invoke(key);
    }

    private void SetFloat(string key, float value, float byDefault)
    {
        // The default is stored as 0, so that a key never written and one set back read alike.
        float stored = MathF.Abs(value - byDefault) < 1e-4f ? 0f : value;
        if (_prefs.GetFloat(key) == stored) return;
        _prefs.SetFloat(key, stored);
        Changed?.Invoke(key);
    }

    private void SaveBindings()
    {
        foreach (var a in Bindings.Actions)
        {
            var k = Bindings.KeyOf(a.Name);
            int stored = k == a.DefaultKey ? 0 : (int)k;
            if (_prefs.GetInt(OptionKeys.KeyPrefix + a.Name) != stored) _prefs.SetInt(OptionKeys.KeyPrefix + a.Name, stored);
        }
        Changed?.Invoke(OptionKeys.KeyPrefix);
    }
}
