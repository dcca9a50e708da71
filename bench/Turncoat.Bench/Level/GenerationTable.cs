using System.Diagnostics;
using Turncoat.Engine.Navigation;
using Turncoat.Game.Scenery;

namespace Turncoat.Bench.Level;

/// <summary>
/// Hard levels generated the way the generator's start call does it, one part at a time: the floor plan
/// (the random walk), the geometry (floors, ceilings, walls, corners), the navigation mesh and the humans.
/// Prints the median of each part over the runs, and the plan's size, for each level asked for.
/// </summary>
public static class GenerationTable
{
    public static void Run(IReadOnlyList<int> levels, int runs, TextWriter output)
    {
        output.WriteLine($"Level generation (hard), median of {runs} runs after one warm-up, ms");
        output.WriteLine();
        output.WriteLine("| level | cells | plan | geometry | navmesh | humans | total | bytes |");
        output.WriteLine("|------:|------:|-----:|---------:|--------:|-------:|------:|------:|");
        var navStats = new List<string>();
        foreach (int level in levels)
        {
            var parts = new double[5][];
            for (int k = 0; k < parts.Length; k++) parts[k] = new double[runs];
            int cells = 0;
            long bytes = 0;
            for (int run = -1; run < runs; run++)
            {
                var (times, n, allocated) = Once(level, seed: 100 + run);
                if (run < 0) continue;
                for (int k = 0; k < times.Length; k++) parts[k][run] = times[k];
                cells = n;
                bytes = allocated;
            }
            string Median(int k)
            {
                Array.Sort(parts[k]);
                return parts[k][runs / 2].ToString("N2");
            }
            output.WriteLine($"| {level} | {cells} | {Median(0)} | {Median(1)} | {Median(2)} | {Median(3)} | {Median(4)} | {bytes:N0} |");
            navStats.Add($"level {level}: {LastNavMesh}");
        }
        output.WriteLine();
        foreach (var line in navStats) output.WriteLine(line);
        output.WriteLine();
    }

    private static (double[] Times, int Cells, long Bytes) Once(int level, int seed)
    {
        var (host, maker) = HardLevel.HeldBack(level, seed);
        maker.DisableDistance = 80f;

        var times = new double[5];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        maker.BuildFloorPlan();
        long t1 = Stopwatch.GetTimestamp();
        maker.PlaceFloorsAndCeilings();
        maker.SetWalls();
        long t2 = Stopwatch.GetTimestamp();
        host.Find("GameStuff")!.GetComponent<NavigationBaker>()!.Launch();
        long t3 = Stopwatch.GetTimestamp();
        maker.PlaceHumans();
        long t4 = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
        times[0] = Ms(t1 - t0);
        times[1] = Ms(t2 - t1);
        times[2] = Ms(t3 - t2);
        times[3] = Ms(t4 - t3);
        times[4] = Ms(t4 - t0);
        int cells = maker.currentBest.Count;
        LastNavMesh = host.Scene.GetService<NavMesh>().LastBuild.ToString();
        return (times, cells, allocated);
    }

    /// <summary>The navigation builder's own account of the last level built.</summary>
    public static string LastNavMesh { get; private set; } = "";

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
