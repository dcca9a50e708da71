using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Turncoat.Soak;

/// <summary>
/// One reading of the process's memory, taken after a full, compacting collection that gives free memory
/// back: what the collector keeps alive, what it has committed, and the resident set with its three parts
/// on Linux: anonymous (what the process allocated: the managed heap and native allocations), file-backed
/// (the mapped executables and libraries) and shared (where the runtime keeps compiled code).
/// </summary>
internal readonly record struct MemorySample(
    double GameMinutes, string Scene, long ManagedBytes, long CommittedBytes,
    long ResidentBytes, long AnonymousBytes, long FileBytes, long SharedBytes, long CompiledMethods)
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
        // Likewise the C allocator (the physics library and SQLite allocate through it) keeps freed memory
        // for reuse; handing it back makes the reading what is in use, not the high-water mark of the
        // largest level so far.
        if (OperatingSystem.IsLinux()) TrimNativeHeap();
        var (resident, anonymous, file, shared) = Resident();
        return new MemorySample(gameMinutes, scene, managed, GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes,
            resident, anonymous, file, shared, System.Runtime.JitInfo.GetCompiledMethodCount());
    }

    /// <summary>VmRSS, RssAnon, RssFile and RssShmem from /proc/self/status where there is one, else the working set alone.</summary>
    public static (long Resident, long Anonymous, long File, long Shared) Resident()
    {
        long resident = -1, anonymous = 0, file = 0, shared = 0;
        try
        {
            if (System.IO.File.Exists("/proc/self/status"))
            {
                foreach (var line in System.IO.File.ReadLines("/proc/self/status"))
                {
                    if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) resident = Kilobytes(line) * 1024;
                    else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anonymous = Kilobytes(line) * 1024;
                    else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kilobytes(line) * 1024;
                    else if (line.StartsWith("RssShmem:", StringComparison.Ordinal)) shared = Kilobytes(line) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }
        if (resident >= 0) return (resident, anonymous, file, shared);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return (self.WorkingSet64, self.WorkingSet64, 0, 0);
    }

    private static void TrimNativeHeap()
    {
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl, say): the reading keeps the allocator's reserve.
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    private static long Kilobytes(string line)
    {
        var digits = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim().Split(' ')[0];
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb : 0;
    }

    /// <summary>The change from <paramref name="start"/> to <paramref name="end"/> in percent of the start.</summary>
    public static double ChangePercent(long start, long end) => start > 0 ? (end - start) * 100.0 / start : 0;
}
