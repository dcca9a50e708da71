using System.Globalization;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;
using Turncoat.Game.Options;

namespace Turncoat.Desktop.Display;

/// <summary>A window size the options offer.</summary>
internal readonly record struct WindowPreset(int Width, int Height)
{
    public override string ToString() => $"{Width} x {Height}";
}

/// <summary>
/// The window's own options: the size preset, borderless full screen, vertical sync, the frame cap and the
/// frame-time overlay, read from and written straight to the preference store (<see cref="OptionKeys"/>)
/// through the player's <see cref="GameOptions"/>, whose <see cref="GameOptions.Changed"/> each change raises.
/// One instance per engine (<see cref="For"/>), also the engine's <see cref="IDisplayOptions"/> for the
/// settings screen.
/// </summary>
internal sealed class DisplayOptions : IDisplayOptions
{
    public static readonly IReadOnlyList<WindowPreset> WindowPresets = [new(1280, 720), new(1600, 900), new(1920, 1080), new(2560, 1440)];

    /// <summary>The frame caps offered: 0 the game's own request, -1 unlimited.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [0, 30, 60, 120, -1];

    private readonly GameOptions _options;

    public DisplayOptions(GameOptions options) => _options = options ?? throw new ArgumentNullException(nameof(options));

    /// <summary>Options on a store of their own (tests).</summary>
    public DisplayOptions(IPreferenceStore prefs) : this(new GameOptions(prefs)) { }

    /// <summary>The engine's display options, made on first use with the engine's <see cref="GameOptions"/>.</summary>
    public static DisplayOptions For(GameEngine engine)
    {
        var existing = engine.GetService<DisplayOptions>();
        if (existing is not null) return existing;
        var created = new DisplayOptions(GameOptions.For(engine));
        engine.SetService(created);
        engine.SetService<IDisplayOptions>(created);
        return created;
    }

    /// <summary>The player's options, which these are stored beside.</summary>
    public GameOptions Game => _options;

    /// <summary>The same event as <see cref="GameOptions.Changed"/>: raised with the option key after any option changed.</summary>
    public event Action<string>? Changed
    {
        add => _options.Changed += value;
        remove => _options.Changed -= value;
    }

    /// <summary>The window preset chosen, or null for the launch size.</summary>
    public WindowPreset? WindowSize
    {
        get
        {
            int i = _options.GetInt(OptionKeys.WindowSize) - 1;
            return i >= 0 && i < WindowPresets.Count ? WindowPresets[i] : null;
        }
    }

    public int WindowSizeIndex
    {
        get => WindowSize is null ? -1 : _options.GetInt(OptionKeys.WindowSize) - 1;
        set => _options.SetInt(OptionKeys.WindowSize, value < 0 ? 0 : Math.Min(value, WindowPresets.Count - 1) + 1);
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
            _options.Announce(OptionKeys.WindowSize);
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

    // Only the sizes that fit the screen are offered; one kept from a larger screen shows the size it gets here.
    public string WindowSizeText => WindowSize is not { } chosen ? "As launched"
        : EffectiveWindowSize is { } fitted && fitted != chosen ? $"{fitted} (screen)" : chosen.ToString();

    private static int IndexIn(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == value) return i;
        return -1;
    }

    public bool Fullscreen { get => _options.GetInt(OptionKeys.Fullscreen) != 0; set => _options.SetInt(OptionKeys.Fullscreen, value ? 1 : 0); }

    public bool Vsync { get => _options.GetInt(OptionKeys.VsyncOff) == 0; set => _options.SetInt(OptionKeys.VsyncOff, value ? 0 : 1); }

    /// <summary>0 the game's own request, -1 unlimited, else a cap from <see cref="FrameCaps"/>.</summary>
    public int FrameCap
    {
        get { int v = _options.GetInt(OptionKeys.FrameCap); return FrameCaps.Contains(v) ? v : 0; }
        set => _options.SetInt(OptionKeys.FrameCap, FrameCaps.Contains(value) ? value : 0);
    }

    public string FrameCapText => FrameCap switch { 0 => "Game (60)", -1 => "Unlimited", var c => c.ToString(CultureInfo.InvariantCulture) };

    public void StepFrameCap(int delta)
    {
        int at = Math.Max(0, IndexIn(FrameCaps, FrameCap));
        int count = FrameCaps.Count;
        FrameCap = FrameCaps[((at + delta) % count + count) % count];
    }

    /// <summary>The frame rate the host should run at, given what the game asks for (0 or less: unlimited).</summary>
    public int EffectiveFrameRate(int gameRequest) => FrameCap switch { 0 => gameRequest, -1 => 0, var cap => cap };

    public bool FrameOverlay { get => _options.GetInt(OptionKeys.FrameOverlay) != 0; set => _options.SetInt(OptionKeys.FrameOverlay, value ? 1 : 0); }

    public const int MinRenderScale = 50, MinBrightness = 60, MaxBrightness = 150;

    public int Quality
    {
        get { int v = _options.GetInt(OptionKeys.Quality); return v is >= 0 and <= 2 ? v : 0; }
        set => _options.SetInt(OptionKeys.Quality, Math.Clamp(value, 0, 2));
    }

    /// <summary>Point lights a lit surface is given at this quality (the shader's most at high).</summary>
    public int LightsPerSurface => Quality switch { 2 => 2, 1 => 4, _ => Rendering.LitShader.MaxPointLights };

    /// <summary>How much of the level's fog distance (and so its draw distance) is drawn at this quality.</summary>
    public float DrawDistanceShare => Quality == 2 ? 0.6f : 1f;

    public int RenderScale
    {
        get { int v = _options.GetInt(OptionKeys.RenderScale); return v == 0 ? 100 : Math.Clamp(v, MinRenderScale, 100); }
        set { int v = Math.Clamp(value, MinRenderScale, 100); _options.SetInt(OptionKeys.RenderScale, v == 100 ? 0 : v); }
    }

    public int Brightness
    {
        get { int v = _options.GetInt(OptionKeys.Brightness); return v == 0 ? 100 : Math.Clamp(v, MinBrightness, MaxBrightness); }
        set { int v = Math.Clamp(value, MinBrightness, MaxBrightness); _options.SetInt(OptionKeys.Brightness, v == 100 ? 0 : v); }
    }

    public bool AntiAlias { get => _options.GetInt(OptionKeys.AntiAlias) != 0; set => _options.SetInt(OptionKeys.AntiAlias, value ? 1 : 0); }

    /// <summary>Set by the window when it was made with multisampling.</summary>
    public bool AntiAliasActive { get; set; }
}
