/*
 * Prints one table row per FrameKind, each from a FrameWorld built for that kind alone. Measure
 * warms the world up and collects garbage, then steps two blocks of equal length: the first gives
 * the byte count, the second is timed frame by frame. A row's bytes and times therefore come from
 * different frames of the same world.
 */
using System.Diagnostics;
using System.Runtime;

namespace Turncoat.Bench;

/// <summary>
/// Measures steady-state frames directly: bytes allocated on the frame's thread over a run of frames
/// (GC.GetAllocatedBytesForCurrentThread) and the wall time of each frame, printed as a table.
/// </summary>
public static class AllocationTable
{
    public static void Run(int count, int warmupFrames, int frames, TextWriter output)
    {
        output.WriteLine($"Steady-state frames: {count:N0} behaviours, {warmupFrames} warm-up frames, then {frames} measured frames");
        output.WriteLine($"{Environment.ProcessorCount} logical cores, {RuntimeDescription()}, server GC: {GCSettings.IsServerGC}");
        output.WriteLine();
        output.WriteLine("| frame kind        | bytes over run | bytes/frame | median µs | p10 µs | p90 µs | max µs |");
        output.WriteLine("|-------------------|---------------:|------------:|----------:|-------:|-------:|-------:|");
        foreach (var kind in Enum.GetValues<FrameKind>())
        {
            var r = Measure(kind, count, warmupFrames, frames);
            output.WriteLine($"| {kind,-17} | {r.Bytes,14:N0} | {r.Bytes / (double)frames,11:N1} | {r.Median,9:N1} | {r.P10,6:N1} | {r.P90,6:N1} | {r.Max,6:N1} |");
        }
        output.WriteLine();
    }

    public readonly record struct Result(long Bytes, double Median, double P10, double P90, double Max);

    /// <summary>
    /// Needs at least one measured frame; with zero, Percentile would index an empty array and
    /// throw.
    /// </summary>
    public static Result Measure(FrameKind kind, int count, int warmupFrames, int frames)
    {
        var world = FrameWorld.Build(kind, count);
        world.Frames(warmupFrames);
        // The second collection frees objects whose finalizers have just run, so garbage from
        // building and warm-up is less likely to be collected during the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Allocation: one uninterrupted run, nothing else on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(frames);
        // Read before the times array exists, so that array is not counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Time: each frame on its own.
        var times = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(times);
        return new Result(bytes, Percentile(times, 0.5), Percentile(times, 0.1), Percentile(times, 0.9), times[^1]);
    }

    /// <summary>
    /// Expects ascending values and interpolates between ranks: five values at p = 0.9 give
    /// position 3.6, so the result lies 0.6 of the way from sorted[3] to sorted[4].
    /// </summary>
    private static double Percentile(double[] sorted, double p)
    {
        double pos = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    private static string RuntimeDescription() => System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;
}
