using Turncoat.Engine.Audio;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Sounds;

/// <summary>Which piece a scene plays.</summary>
public enum SceneMusic { None, Menu, Level, Stage }

/// <summary>
/// A scene's music and ambience: applies the stored category volumes when it starts, lays the facility's hum
/// and the vents' air under a level, and starts the scene's piece of music with a short fade as soon as the
/// music is made (its making never holds up a frame). Without a sound device nothing is made or played.
/// Everything pauses with the scene and ends with it.
/// </summary>
public sealed class SceneAudio : Behaviour
{
    public SceneMusic music;

    /// <summary>The hum and the vents under the scene (levels).</summary>
    public bool ambience;

    public float musicVolume = 0.7f;
    public float humVolume = 0.45f;
    public float ventVolume = 0.4f;

    /// <summary>Seconds the music takes to come in.</summary>
    public const float FadeIn = 1.5f;

    private AudioSource? _music;
    private float _fade;

    /// <summary>The source the music plays on, once it started.</summary>
    public AudioSource? MusicSource => _music;

    protected override void Start()
    {
        MixSettings.Apply(Engine);
        if (!ambience) return;
        var sounds = GameSounds.For(Engine);
        Bed(sounds.FacilityHum, humVolume);
        Bed(sounds.VentAir, ventVolume);
    }

    protected override void Tick(float dt)
    {
        if (music == SceneMusic.None) return;
        if (_music is null)
        {
            // Only a real device is worth the work; a silent run never asks for the music.
            if (!Engine.Audio.Backend.IsAudible || GameMusic.SharedIfReady is not { } made) return;
            var clip = music switch { SceneMusic.Menu => made.MenuTheme, SceneMusic.Stage => made.StageLoop, _ => made.LevelLoop };
            _music = Bed(clip, 0f);
            _fade = 0f;
            return;
        }
        if (_fade < 1f)
        {
            _fade = MathF.Min(1f, _fade + dt / FadeIn);
            _music.Volume = musicVolume * _fade * _fade;
        }
    }

    private AudioSource Bed(AudioClip clip, float volume)
    {
        var o = Scene!.CreateObject(clip.Name, SceneObject);
        var source = o.AddComponent(new AudioSource { Clip = clip, Loop = true, SpatialBlend = 0f, Volume = volume });
        source.Play();
        return source;
    }
}
