namespace Turncoat.Engine;

/// <summary>
/// The engine's random generator. Unseeded unless a seed is given. An integer range includes its lower
/// bound and excludes its upper bound; a float range includes both bounds. It counts the samples it has
/// drawn, so a recording can start the generator where a run had it (<see cref="Restore"/>).
/// </summary>
public sealed class EngineRandom
{
    private Random _random;

    public EngineRandom(int? seed = null)
    {
        Seed = seed;
        _random = seed is int s ? new Random(s) : new Random();
    }

    /// <summary>The seed it was made or last reseeded with; null when unseeded.</summary>
    public int? Seed { get; private set; }

    /// <summary>Samples drawn since the last seeding.</summary>
    public long Samples { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        Samples = 0;
        _random = new Random(seed);
    }

    /// <summary>Seeds the generator and draws <paramref name="samples"/> samples: it then continues as the run it came from.</summary>
    public void Restore(int seed, long samples)
    {
        Reseed(seed);
        for (long i = 0; i < samples; i++) _random.Next();
        Samples = samples;
    }

    /// <summary>An integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded); min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        // A range wider than int.MaxValue takes two samples.
        Samples += (long)max - min > int.MaxValue ? 2 : 1;
        return _random.Next(min, max);
    }

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // 2^24 + 1 evenly spaced values, so both ends can be drawn.
        Samples++;
        int k = _random.Next(0, (1 << 24) + 1);
        float t = k / (float)(1 << 24);
        float v = min + (max - min) * t;
        return Math.Clamp(v, min, max);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
