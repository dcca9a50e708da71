using System.Diagnostics;
using Turncoat.Content;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Core;
using Turncoat.Game.Level;
using Turncoat.Game.Player;

namespace Turncoat.Bench.Level;

/// <summary>
/// A generated hard level stepped headless with every human awake: the generator's culling radius is
/// lifted so that no human is ever switched off, and the player cannot die, so the fight goes on for the
/// whole run. Prints the simulation time per frame (median and 99th percentile) and the bytes allocated per
/// frame, with the counts of humans and scenery objects.
/// </summary>
public static class CombatFrameTable
{
    public static void Run(int level, int warmupFrames, int frames, TextWriter output)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Hard);
        prefs.SetInt(PrefKeys.Level, level);
        var host = new HeadlessHost(prefs, seed: 20);
        GameContent.Register(host.Engine);
        host.Load(GameContent.GameScene);
        host.Step();

        var maker = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!;
        maker.DisableDistance = float.MaxValue;
        maker.ObjectUpdate();
        maker.NpcUpdate();
        var player = host.Find("FpsPlayer")!.GetComponent<SC_FPSController>()!;
        int humans = host.Find("Enemies")!.ChildCount;
        int scenery = maker.objects.Count;

        host.Step(warmupFrames);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        long bytes = 0, quietBytes = 0;
        int quietFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            player.resurrectionImmortality = 1000f;
            int roots = host.Scene.Roots.Count;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            bytes += allocated;
            // Frames in which nothing was cloned or removed at the scene's top level.
            if (host.Scene.Roots.Count == roots) { quietBytes += allocated; quietFrames++; }
        }
        Array.Sort(times);
        output.WriteLine($"Combat frames: hard level {level}, {humans} humans, {scenery} scenery objects, every human awake; {warmupFrames} warm-up frames, {frames} measured");
        output.WriteLine();
        output.WriteLine("| median µs | p99 µs | max µs | bytes/frame (all) | bytes/frame (no clone or removal) |");
        output.WriteLine("|----------:|-------:|-------:|------------------:|----------------------------------:|");
        output.WriteLine($"| {Pct(times, 0.5),9:N0} | {Pct(times, 0.99),6:N0} | {times[^1],6:N0} | {bytes / (double)frames,17:N0} | {(quietFrames == 0 ? 0 : quietBytes / (double)quietFrames),33:N0} |");
        output.WriteLine();
    }

    private static double Pct(double[] sorted, double p)
    {
        double pos = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
