using System.Diagnostics;
using System.Globalization;

namespace Turncoat.Soak;

/// <summary>One reading of the process's memory, taken after a full, compacting collection that gives free memory back.</summary>
internal readonly record struct MemorySample(double GameMinutes, string Scene, long ManagedBytes, long ResidentBytes, long CommittedBytes)
{
    public static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);
}

/// <summary>Reads managed memory (what the collector keeps alive) and the process's resident set (native included).</summary>
internal static class MemoryProbe
{
    public static MemorySample Take(double gameMinutes, string scene)
    {
        // Aggressive: besides compacting, the collector hands its free memory back to the system, so the
        // resident set shows what the process holds rather than how much slack the collector kept.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(forceFullCollection: true);
        return new MemorySample(gameMinutes, scene, managed, ResidentBytes(), GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes);
    }

    /// <summary>VmRSS from /proc/self/status where there is one, else the process's working set.</summary>
    public static long ResidentBytes()
    {
        try
        {
            if (File.Exists("/proc/self/status"))
            {
                foreach (var line in File.ReadLines("/proc/self/status"))
                {
                    if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                    var digits = line["VmRSS:".Length..].Trim().Split(' ')[0];
                    if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kb)) return kb * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }

    /// <summary>The change from <paramref name="start"/> to <paramref name="end"/> in percent of the start.</summary>
    public static double ChangePercent(long start, long end) => start > 0 ? (end - start) * 100.0 / start : 0;
}
