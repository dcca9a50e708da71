using System.Diagnostics;
using Turncoat.Bench.Navigation;

namespace Turncoat.Bench.Table;

/// <summary>
/// The navigation benchmarks' own setups (a generated 1,000-tile level), timed directly: path queries in
/// batches, and 300 agents walking, frame by frame.
/// </summary>
public static class NavigationFigures
{
    public static IEnumerable<Row> Measure(int batches, int agentRounds, TextWriter log)
    {
        var rows = new List<Row>();
        var paths = new NavPathBenchmarks();
        paths.Setup();
        foreach (var (name, query) in new (string, Func<bool>)[]
                 {
                     ("a path two or three tiles away", paths.NearbyPath),
                     ("a path across the level", paths.AcrossTheLevel),
                 })
        {
            const int perBatch = 256;
            for (int i = 0; i < 4 * perBatch; i++) query();
            var perCall = new double[batches];
            long bytes = 0;
            for (int b = 0; b < batches; b++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < perBatch; i++) query();
                perCall[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / perBatch;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            var s = Spread.Of(perCall);
            string missed = s.Median <= 5 ? "" : $"GOAL MISSED: {Units.Us(s.Median)}; ";
            rows.Add(new Row($"Navigation: {name} (1,000-tile level)", "≤ 5 µs", Units.Us(s.Median), s.Range(Units.Us),
                $"{missed}{bytes / (double)(batches * perBatch):0} B per query; {batches} batches of {perBatch}"));
        }

        var agents = new NavAgentBenchmarks();
        agents.Setup();
        const int framesPerRound = 240;
        var times = new List<double>(agentRounds * framesPerRound);
        long agentBytes = 0;
        for (int r = 0; r < agentRounds; r++)
        {
            agents.Restart();
            GC.Collect();
            for (int f = 0; f < framesPerRound; f++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                agents.Frame();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                agentBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }
        var a = Spread.Of(times);
        double perFrame = agentBytes / (double)times.Count;
        log.WriteLine($"  navigation: 300 agents, {times.Count} frames, {perFrame:0} B per frame");
        string agentsMissed = a.Median <= 0.5 && agentBytes == 0 ? "" : $"GOAL MISSED: {Units.Ms(a.Median)}, {perFrame:#,0} B; ";
        rows.Add(new Row("Navigation: 300 agents stepped, one frame (1,000-tile level)", "≤ 0.5 ms, 0 B", Units.Ms(a.Median), a.RangeAndTail(Units.Ms),
            $"{agentsMissed}{perFrame:#,0} B per frame; {agentRounds} walks of {framesPerRound} frames"));
        return rows;
    }
}
