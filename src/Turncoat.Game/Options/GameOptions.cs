using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Controls;
using Turncoat.Game.Core;

namespace Turncoat.Game.Options;

/// <summary>How the level camera's vertical look eases back to level while nothing steers it.</summary>
public enum RecenterMode
{
    /// <summary>Not after the mouse set the view (a mouse player aims on purpose); after the stick or a touch joystick.</summary>
    Auto = 0,
    Always = 1,
    Never = 2,
}

/// <summary>
/// The player's options, read from and written straight to the preference store (<see cref="OptionKeys"/>):
/// the camera, the interface scale, touch controls and the action-binding table they keep. One instance per
/// engine (<see cref="For"/>); every change raises <see cref="Changed"/> so that whoever applies an option
/// (the window, the level camera) does so at once. The window's own options (size, full screen, vertical sync,
/// frame cap, frame-time overlay) belong to the desktop host, which keeps them in the same store and raises
/// the same event; the settings screen reaches them through <see cref="IDisplayOptions"/>.
/// </summary>
public sealed class GameOptions
{
    public const float MinFov = 50f, MaxFov = 100f, MinUiScale = 0.75f, MaxUiScale = 1.25f;
    public const float MinSensitivity = 0.25f, MaxSensitivity = 3f, MaxSmoothing = 0.25f;

    private readonly IPreferenceStore _prefs;

    public GameOptions(IPreferenceStore prefs)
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
    public static GameOptions For(GameEngine engine)
    {
        var existing = engine.GetService<GameOptions>();
        if (existing is not null) return existing;
        var created = new GameOptions(engine.Prefs);
        engine.SetService(created);
        engine.Input.Bindings = created.Bindings;
        return created;
    }

    public ActionBindings Bindings { get; }

    /// <summary>Raised with the option key after an option changed (bindings: <see cref="OptionKeys.KeyPrefix"/>).</summary>
    public event Action<string>? Changed;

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

    public bool TouchControls { get => _prefs.GetInt(OptionKeys.TouchControls) != 0; set => SetInt(OptionKeys.TouchControls, value ? 1 : 0); }

    /// <summary>Every option back to its default (the bindings and the window's own options too).</summary>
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

    /// <summary>An integer option as stored (0 when never written).</summary>
    public int GetInt(string key) => _prefs.GetInt(key);

    /// <summary>Stores an integer option and raises <see cref="Changed"/> when its value changed.</summary>
    public void SetInt(string key, int value)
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

    /// <summary>Raises <see cref="Changed"/> for an option that changed without a new stored value (the monitor's area).</summary>
    public void Announce(string key) => Changed?.Invoke(key);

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
