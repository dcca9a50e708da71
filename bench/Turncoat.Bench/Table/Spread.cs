using System.Globalization;

namespace Turncoat.Bench.Table;

/// <summary>The median and the spread of a set of samples.</summary>
public readonly record struct Spread(double Median, double P10, double P90, double P99, double Min, double Max, double Mean, int Count)
{
    public static Spread Of(IEnumerable<double> samples)
    {
        var s = samples.ToArray();
        if (s.Length == 0) return default;
        Array.Sort(s);
        return new Spread(At(s, 0.5), At(s, 0.1), At(s, 0.9), At(s, 0.99), s[0], s[^1], s.Average(), s.Length);
    }

    /// <summary>The value at fraction <paramref name="p"/> of the sorted samples, between neighbours.</summary>
    public static double At(double[] sorted, double p)
    {
        double pos = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    /// <summary>p10–p90 of a large sample; min–max of one too small for deciles to mean much.</summary>
    public string Range(Func<double, string> format) =>
        Count < 20 ? $"min–max {format(Min)}–{format(Max)}" : $"p10–p90 {format(P10)}–{format(P90)}";

    /// <summary>The range and the 99th percentile, for frame times.</summary>
    public string RangeAndTail(Func<double, string> format) => $"{Range(format)}, p99 {format(P99)}";
}

/// <summary>How figures are written in the table.</summary>
public static class Units
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    public static string Ms(double ms) => ms.ToString(ms < 10 ? "0.00" : ms < 100 ? "0.0" : "#,0", C) + " ms";
    public static string Us(double us) => us.ToString(us < 10 ? "0.00" : us < 100 ? "0.0" : "#,0", C) + " µs";
    public static string Bytes(double b) => b.ToString("#,0", C) + " B";
    public static string Count(double n) => n.ToString("#,0", C);
    public static string Fps(double fps) => fps.ToString("0.0", C) + " fps";
}
