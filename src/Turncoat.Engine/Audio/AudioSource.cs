using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Audio;

/// <summary>
/// Plays clips from its object's place in the world. <see cref="Play"/> runs the source's own clip (one
/// voice, restarted by every call); <see cref="PlayOneShot"/> adds overlapping voices. Every voice of a
/// source stops when the source is removed, its object destroyed or switched off, or its scene ends; the
/// voices pause while the scene is paused unless <see cref="IgnorePause"/> is set.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MinPitch = 0.1f;
    public const float MaxPitch = 4f;

    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend = 1f;
    private float _minDistance = 1f;
    private float _maxDistance = 30f;

    /// <summary>The clip <see cref="Play"/> runs.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>From 0 to 1; applies to the playing voices from the next audio update.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Playback speed (1 = the clip's pitch), from <see cref="MinPitch"/> to <see cref="MaxPitch"/>.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, MinPitch, MaxPitch) : _pitch;
    }

    /// <summary>Whether the clip started by <see cref="Play"/> repeats; read when it starts.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays the clip once the source is in a scene and active (at that frame's audio update).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>0 = a 2D sound (full volume, centred) to 1 = fully placed in the world (the default).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _spatialBlend;
    }

    /// <summary>Up to this distance the sound is at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _minDistance;
    }

    /// <summary>From this distance on the sound is silent (never less than <see cref="MinDistance"/> in effect).</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _maxDistance;
    }

    /// <summary>Keeps playing while the scene is paused (sounds of a pause menu).</summary>
    public bool IgnorePause { get; set; }

    /// <summary>True while any voice of this source plays, or waits paused with its scene.</summary>
    public bool IsPlaying => System is { } audio && audio.IsSourcePlaying(this);

    /// <summary>
    /// (Re)starts <see cref="Clip"/> from its beginning; one-shots already playing go on. Does nothing
    /// without a clip, outside a running scene or on an inactive object.
    /// </summary>
    public void Play()
    {
        var clip = Clip;
        if (clip is null || !CanPlay) return;
        System!.PlaySource(this, clip, 1f, oneShot: false);
    }

    /// <summary>Plays a clip once on top of whatever this source already plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!CanPlay) return;
        float scale = float.IsFinite(volumeScale) ? MathF.Max(0f, volumeScale) : 1f;
        System!.PlaySource(this, clip, scale, oneShot: true);
    }

    /// <summary>Stops every voice of this source, one-shots included.</summary>
    public void Stop() => System?.StopSource(this);

    private bool CanPlay => System is not null && SceneObject.ActiveInHierarchy;

    private AudioSystem? System
    {
        get
        {
            if (IsDestroyed) return null;
            var scene = Scene;
            return scene is { IsLoaded: true } ? scene.Engine.Audio : null;
        }
    }

    protected internal override void OnAddedToScene(Scene scene)
    {
        if (SceneObject.ActiveInHierarchy) scene.Engine.Audio.Awaken(this);
    }

    protected internal override void OnActiveChanged(bool active)
    {
        var scene = Scene;
        if (scene is null) return;
        if (active) scene.Engine.Audio.Awaken(this);
        else scene.Engine.Audio.StopSource(this);
    }

    protected override void OnRemoved() => Scene?.Engine.Audio.StopSource(this);
}
