using Turncoat.Engine.Hosting;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Menu;

/// <summary>
/// The settings the main menu's settings panel holds (volume and the three displays of the level's interface),
/// for the settings screen that the pause menu opens as well: the same keys in the store, and a change applied
/// at once, in the level too.
/// </summary>
public static class GameSettings
{
    /// <summary>The interface's displays a player can hide, with the label the settings give each.</summary>
    public static readonly IReadOnlyList<(string Key, string Label)> HudToggles =
    [
        (PrefKeys.ShowHealth, "Show health bar"),
        (PrefKeys.ShowEnemyPanel, "Show enemies left"),
        (PrefKeys.ShowXPstuff, "Show XP gains"),
    ];

    public const float VolumeStep = 0.1f;

    /// <summary>The master volume as stored, 0 to 1.</summary>
    public static float Volume(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        float v = engine.Prefs.GetFloat(PrefKeys.SettingVolume);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>Moves the volume by whole steps (to the nearest tenth), stores it and applies it.</summary>
    public static void StepVolume(GameEngine engine, int steps)
    {
        float v = Math.Clamp(MathF.Round((Volume(engine) + steps * VolumeStep) * 10f) / 10f, 0f, 1f);
        engine.Prefs.SetFloat(PrefKeys.SettingVolume, v);
        engine.Audio.MasterVolume = v;
    }

    public static bool Shows(GameEngine engine, string key)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Prefs.GetInt(key) == 1;
    }

    /// <summary>Shows or hides the corner map, stored, and at once in a running level.</summary>
    public static void FlipMinimap(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var prefs = scene.Engine.Prefs;
        prefs.SetInt(OptionKeys.NoMinimap, prefs.GetInt(OptionKeys.NoMinimap) == 0 ? 1 : 0);
        foreach (var map in scene.FindComponents<Hud.Minimap>(includeInactive: true)) map.ShowAsSet();
    }

    /// <summary>Shows or hides one display, stored, and at once on the level's interface when a level runs.</summary>
    public static void Flip(Scene scene, string key)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.Engine.Prefs.SetInt(key, Shows(scene.Engine, key) ? 0 : 1);
        scene.FindComponent<StuffHandler>()?.ShowHudAsSet();
    }
}
