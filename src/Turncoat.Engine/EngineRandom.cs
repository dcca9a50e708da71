namespace Turncoat.Engine;

/// <summary>
/// The engine's random generator. Unseeded unless a seed is given. An integer range includes its lower
/// bound and excludes its upper bound; a float range includes both bounds.
/// </summary>
public sealed class EngineRandom
{
    private Random _random;

    public EngineRandom(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>An integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // 2^24 + 1 evenly spaced values, so both ends can be drawn.
        int k = _random.Next(0, (1 << 24) + 1);
        float t = k / (float)(1 << 24);
        float v = min + (max - min) * t;
        return Math.Clamp(v, min, max);
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
