using System.Globalization;
using System.Runtime.InteropServices;

namespace Turncoat.Bench.Table;

/// <summary>What the figures were taken on.</summary>
public static class Machine
{
    public static string Describe()
    {
        string cpu = CpuInfo("model name") ?? RuntimeInformation.ProcessArchitecture.ToString();
        string? mhz = CpuInfo("cpu MHz");
        if (mhz is not null && double.TryParse(mhz, CultureInfo.InvariantCulture, out var f)) cpu += $" at {f / 1000:0.00} GHz";
        return $"{cpu}, {Environment.ProcessorCount} cores, {OsName()}, {RuntimeInformation.FrameworkDescription}";
    }

    /// <summary>The 1, 5 and 15 minute load averages, which say how much else was running; null off Linux.</summary>
    public static string? LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return parts.Length >= 3 ? $"{parts[0]} {parts[1]} {parts[2]}" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? CpuInfo(string key)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                int colon = line.IndexOf(':');
                if (colon > 0 && line[..colon].Trim() == key) return line[(colon + 1)..].Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static string OsName()
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                    return $"{line["PRETTY_NAME=".Length..].Trim('"')} (kernel {Environment.OSVersion.Version})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return RuntimeInformation.OSDescription;
    }
}
