using Turncoat.Engine.Audio;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;

namespace Turncoat.Content.Sounds;

/// <summary>
/// The volumes of the effects, music and ambience, each from 0 to 1 on top of the master volume (which keeps
/// its own key, "settingVolume"). Each is a float key where 0, a key never written, means the default, full
/// volume; silence is kept as <see cref="MutedValue"/>. Every scene applies them when its audio starts and
/// the settings screen when one changes.
/// </summary>
public static class MixSettings
{
    public const string EffectsKey = "settingEffects", MusicKey = "settingMusic", AmbienceKey = "settingAmbience";

    /// <summary>What a category set to silence stores (0 is the default, full volume).</summary>
    public const float MutedValue = -1f;

    public static string KeyOf(AudioCategory category) => category switch
    {
        AudioCategory.Music => MusicKey,
        AudioCategory.Ambience => AmbienceKey,
        _ => EffectsKey,
    };

    public static float Get(IPreferenceStore prefs, AudioCategory category)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        float v = prefs.GetFloat(KeyOf(category));
        if (v == 0f || !float.IsFinite(v)) return 1f;
        return v < 0f ? 0f : MathF.Min(v, 1f);
    }

    /// <summary>Stores a category's volume (rounded to whole percents, clamped to 0..1) and applies it.</summary>
    public static void Set(GameEngine engine, AudioCategory category, float volume)
    {
        ArgumentNullException.ThrowIfNull(engine);
        float v = float.IsFinite(volume) ? Math.Clamp(MathF.Round(volume * 100f) / 100f, 0f, 1f) : 1f;
        float stored = v >= 1f ? 0f : v <= 0f ? MutedValue : v;
        var key = KeyOf(category);
        if (engine.Prefs.GetFloat(key) != stored) engine.Prefs.SetFloat(key, stored);
        engine.Audio.SetCategoryVolume(category, v);
    }

    /// <summary>Gives the engine's audio the three stored volumes.</summary>
    public static void Apply(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        foreach (var c in Enum.GetValues<AudioCategory>()) engine.Audio.SetCategoryVolume(c, Get(engine.Prefs, c));
    }
}
