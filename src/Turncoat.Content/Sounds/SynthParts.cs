namespace Turncoat.Content.Sounds;

public enum Waveform { Sine, Triangle, Saw, Square }

public enum FilterMode { LowPass, HighPass, BandPass }

/// <summary>
/// A value that moves over time through breakpoints (seconds from the layer's start, value), gliding
/// geometrically between positive values (even steps in pitch) and linearly otherwise; held before the
/// first point and after the last. A plain number converts to a constant contour.
/// </summary>
public readonly struct Contour
{
    private readonly (float Time, float Value)[]? _points;
    private readonly float _constant;

    public Contour(float constant)
    {
        _constant = constant;
        _points = null;
    }

    public Contour(params (float Time, float Value)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0) throw new ArgumentException("A contour needs at least one point.", nameof(points));
        for (int i = 1; i < points.Length; i++)
            if (points[i].Time < points[i - 1].Time) throw new ArgumentException("Contour points must be in time order.", nameof(points));
        _points = (ValueTuple<float, float>[])points.Clone();
        _constant = points[0].Value;
    }

    public static implicit operator Contour(float constant) => new(constant);

    /// <summary>From one value to another over a number of seconds.</summary>
    public static Contour Glide(float from, float to, float seconds) => new((0f, from), (MathF.Max(seconds, 1e-6f), to));

    public float At(float t)
    {
        var p = _points;
        if (p is null) return _constant;
        if (t <= p[0].Time) return p[0].Value;
        for (int i = 1; i < p.Length; i++)
        {
            if (t > p[i].Time) continue;
            var (t0, v0) = p[i - 1];
            var (t1, v1) = p[i];
            float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            return v0 > 0f && v1 > 0f ? v0 * MathF.Pow(v1 / v0, u) : v0 + (v1 - v0) * u;
        }
        return p[^1].Value;
    }
}

/// <summary>
/// A loudness shape over a layer: a linear rise over <see cref="Attack"/>, a hold at full level, then an
/// exponential fall towards <see cref="Sustain"/> that is down to about 1 % after <see cref="Decay"/>
/// seconds, and over the last <see cref="Release"/> seconds of the layer a smooth fade to nothing.
/// </summary>
public readonly record struct Envelope(float Attack, float Hold, float Decay, float Sustain = 0f, float Release = 0f)
{
    /// <summary>A hit: a quick rise and a fall.</summary>
    public static Envelope Hit(float attack, float decay) => new(attack, 0f, decay);

    /// <summary>A swell: a slow rise, a hold, then a fall.</summary>
    public static Envelope Swell(float attack, float hold, float decay) => new(attack, hold, decay);

    /// <summary>Held at full level with short fades at both ends (notes, hums).</summary>
    public static Envelope Flat(float fade) => new(fade, float.PositiveInfinity, 1f, 1f, fade);

    public float At(float t, float length)
    {
        if (t < 0f || t > length) return 0f;
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Hold) level = 1f;
        else
        {
            float u = Decay > 0f ? (t - Attack - Hold) / Decay : float.PositiveInfinity;
            level = Sustain + (1f - Sustain) * MathF.Exp(-4.6f * u);
        }
        if (Release > 0f && t > length - Release)
        {
            float r = (length - t) / Release;
            level *= 0.5f - 0.5f * MathF.Cos(MathF.PI * r);
        }
        return level;
    }
}

/// <summary>The first three resonances of the vocal tract for a vowel, with their bandwidths in Hz.</summary>
public readonly record struct Vowel(float F1, float F2, float F3, float B1 = 90f, float B2 = 110f, float B3 = 160f)
{
    public static Vowel Ah => new(750f, 1150f, 2500f);
    public static Vowel Uh => new(620f, 1180f, 2400f);
    public static Vowel Oh => new(520f, 860f, 2400f);
    public static Vowel Eh => new(560f, 1700f, 2500f);
    public static Vowel Oo => new(340f, 800f, 2250f);

    public static Vowel Lerp(Vowel a, Vowel b, float t) => new(
        a.F1 + (b.F1 - a.F1) * t, a.F2 + (b.F2 - a.F2) * t, a.F3 + (b.F3 - a.F3) * t,
        a.B1 + (b.B1 - a.B1) * t, a.B2 + (b.B2 - a.B2) * t, a.B3 + (b.B3 - a.B3) * t);
}

/// <summary>A pitched oscillator layer.</summary>
public sealed record Tone
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    public Contour Hz { get; init; } = 440f;
    public float Amp { get; init; } = 0.5f;
    public Envelope Env { get; init; } = Envelope.Hit(0.005f, 0.3f);

    /// <summary>Seconds into the buffer where the layer starts.</summary>
    public float Start { get; init; }

    /// <summary>Seconds the layer lasts; to the end of the buffer when not positive.</summary>
    public float Length { get; init; }

    public float VibratoHz { get; init; }

    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; init; }

    /// <summary>Slow random pitch wander in semitones (voices, old machines).</summary>
    public float Wander { get; init; }
}

/// <summary>A noise layer through a (possibly sweeping) filter.</summary>
public sealed record Noise
{
    public FilterMode Filter { get; init; } = FilterMode.LowPass;
    public Contour Cutoff { get; init; } = 2000f;
    public float Q { get; init; } = 0.707f;
    public float Amp { get; init; } = 0.5f;
    public Envelope Env { get; init; } = Envelope.Hit(0.002f, 0.2f);
    public float Start { get; init; }
    public float Length { get; init; }

    /// <summary>Deep, rumbling noise (integrated) instead of white.</summary>
    public bool Brown { get; init; }
}

/// <summary>Sparse ticks at random moments (debris, grit), each a short filtered click.</summary>
public sealed record Crackle
{
    /// <summary>Ticks per second at the start; the rate follows the envelope.</summary>
    public float Rate { get; init; } = 60f;
    public float Amp { get; init; } = 0.3f;
    public Envelope Env { get; init; } = Envelope.Hit(0.002f, 0.3f);
    public Contour Cutoff { get; init; } = 4000f;
    public float Q { get; init; } = 1.5f;
    public float Start { get; init; }
    public float Length { get; init; }
}

/// <summary>A struck bell or chime: inharmonic partials, the higher ones dying sooner.</summary>
public sealed record Bell
{
    public float Hz { get; init; } = 880f;
    public float Amp { get; init; } = 0.4f;
    public float Start { get; init; }
    public float Decay { get; init; } = 0.8f;

    /// <summary>(frequency ratio, relative level) of each partial.</summary>
    public (float Ratio, float Level)[] Partials { get; init; } = [(1f, 1f), (2f, 0.35f), (2.76f, 0.22f), (5.4f, 0.08f)];
}

/// <summary>A voiced cry or grunt: a buzzing source shaped by vowel resonances, with breath.</summary>
public sealed record Vocal
{
    public Contour Hz { get; init; } = 160f;
    public Vowel From { get; init; } = Vowel.Ah;
    public Vowel To { get; init; } = Vowel.Ah;
    public float Amp { get; init; } = 0.5f;
    public Envelope Env { get; init; } = Envelope.Swell(0.03f, 0.2f, 0.4f);
    public float Start { get; init; }
    public float Length { get; init; }

    /// <summary>How much breath noise goes through the resonances, 0 to 1.</summary>
    public float Breath { get; init; } = 0.2f;
    public float VibratoHz { get; init; } = 5.5f;
    public float VibratoDepth { get; init; } = 0.25f;
    public float Wander { get; init; } = 0.4f;

    /// <summary>Strain: roughness added by a fast random flutter of the pitch, 0 to 1.</summary>
    public float Roughness { get; init; }
}
