namespace Turncoat.Soak;

/// <summary>Frame times in milliseconds, kept in an array made before the run so that keeping them allocates nothing.</summary>
internal sealed class FrameTimes
{
    private readonly float[] _ms;

    public FrameTimes(long capacity) => _ms = new float[checked((int)capacity)];

    public int Count { get; private set; }

    public void Add(float ms)
    {
        if (Count < _ms.Length) _ms[Count++] = ms;
    }

    /// <summary>Median, 99th percentile and maximum of the frames from <paramref name="from"/> up to, not including, <paramref name="to"/>.</summary>
    public (double Median, double P99, double Max) Summary(int from, int to)
    {
        from = Math.Clamp(from, 0, Count);
        int n = Math.Clamp(to, from, Count) - from;
        if (n <= 0) return (0, 0, 0);
        var sorted = new float[n];
        Array.Copy(_ms, from, sorted, 0, n);
        Array.Sort(sorted);
        return (Rank(sorted, 0.5), Rank(sorted, 0.99), sorted[^1]);
    }

    // Nearest rank: the smallest time that this share of the frames does not exceed.
    private static double Rank(float[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
}
