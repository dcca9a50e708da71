namespace Turncoat.Engine.Audio;

/// <summary>
/// The bus a clip plays on. Each has its own volume (the settings' sliders) on top of the master volume;
/// ambience can also be ducked for a moment under a hit.
/// </summary>
public enum AudioCategory
{
    /// <summary>Sounds of the action and of the interface.</summary>
    Effects,

    Music,

    /// <summary>The beds of the place: hum, vents, far alarms.</summary>
    Ambience,
}
