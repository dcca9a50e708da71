namespace Turncoat.Engine.Audio;

/// <summary>
/// A sound: mono PCM samples (floats, nominally in [-1, 1]) at a sample rate. Clips are immutable once
/// made, so backends may convert and cache them by reference.
/// </summary>
public sealed class AudioClip
{
    public const int MinSampleRate = 1000;
    public const int MaxSampleRate = 192000;

    private readonly float[] _samples;

    /// <summary>Makes a clip from a copy of <paramref name="samples"/>.</summary>
    public AudioClip(string name, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"The sample rate must lie between {MinSampleRate} and {MaxSampleRate}.");
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"Sample {i} of clip '{name}' is not a finite number.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        _samples = samples.ToArray();
    }

    private AudioClip(AudioClip of, AudioCategory category, string? group, float duck)
    {
        Name = of.Name;
        SampleRate = of.SampleRate;
        _samples = of._samples;
        Category = category;
        Group = group;
        Duck = duck;
    }

    /// <summary>The bus the clip plays on (effects unless said otherwise).</summary>
    public AudioCategory Category { get; }

    /// <summary>
    /// The kind of sound for the audio system's per-kind voice limits ("footsteps", "shots"); null for none.
    /// </summary>
    public string? Group { get; }

    /// <summary>
    /// From 0 to 1: how far a voice of this clip ducks the ambience when it starts (a hit, a death); 0 for
    /// no ducking.
    /// </summary>
    public float Duck { get; }

    /// <summary>
    /// The same samples (shared, not copied) on a bus, in a voice group and with a ducking depth.
    /// </summary>
    public AudioClip WithMix(AudioCategory category, string? group = null, float duck = 0f) =>
        new(this, category, group, float.IsFinite(duck) ? Math.Clamp(duck, 0f, 1f) : 0f);

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int SampleCount => _samples.Length;

    /// <summary>Length in seconds at normal pitch.</summary>
    public float Length => _samples.Length / (float)SampleRate;

    /// <summary>The largest absolute sample value.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            foreach (var s in _samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    public override string ToString() => $"{Name} ({Length:0.###} s at {SampleRate} Hz)";
}
