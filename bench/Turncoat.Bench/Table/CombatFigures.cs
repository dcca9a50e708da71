using System.Diagnostics;
using Turncoat.Content;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;
using Turncoat.Game.Level;
using Turncoat.Game.Player;

namespace Turncoat.Bench.Table;

/// <summary>
/// A generated hard level in play, headless: the bot plays it (strikes, turns, summons) while every human is
/// awake (the culling radius is lifted) and the player cannot die. Each frame's engine step is timed and its
/// allocations counted; the bot's own input step and a census of the scene stay outside the measurement. A
/// frame in which the census sees nothing cloned, destroyed or relabelled is a quiet frame.
/// </summary>
public static class CombatFigures
{
    public static IEnumerable<Row> Measure(int level, int warmupFrames, int frames, TextWriter log)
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
        int cells = host.Find("Platforms")!.ChildCount;
        var bot = new Autopilot(new AutopilotOptions { Difficulty = Difficulty.Hard, Seed = 20 });

        void Frame()
        {
            player.resurrectionImmortality = 1000f;
            bot.Step(host.Engine, host.FrameTime);
        }

        for (int i = 0; i < warmupFrames; i++) { Frame(); host.Step(); }
        var census = new SceneCensus(host.Scene);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        var quiet = new List<double>(frames);
        long eventBytes = 0;
        int eventFrames = 0;
        var total = new SceneCensus.Changes();
        int gcs = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            Frame();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            var changes = census.Look(host.Scene);
            if (changes.Total == 0) quiet.Add(allocated);
            else
            {
                eventBytes += allocated;
                eventFrames++;
                total = new SceneCensus.Changes(total.Cloned + changes.Cloned, total.Destroyed + changes.Destroyed, total.Relabelled + changes.Relabelled);
            }
        }
        gcs = GC.CollectionCount(0) - gcs;
        string scene = host.Scene.Name;
        int alive = host.Find("Enemies")?.ChildCount ?? 0;
        log.WriteLine($"  combat: hard level {level}, {cells:N0} cells, {humans} humans at the start ({alive} at the end, scene {scene}), " +
                      $"{census.Objects:N0} objects; {warmupFrames} warm-up frames, {frames} measured; {total.Cloned} clones, " +
                      $"{total.Destroyed} destroyed, {total.Relabelled} relabelled in {eventFrames} frames; {gcs} gen-0 collections");

        var t = Spread.Of(times);
        var q = Spread.Of(quiet);
        double quietBase = quiet.Count > 0 ? q.Median : 0;
        double perEvent = total.Total == 0 ? 0 : Math.Max(0, eventBytes - quietBase * eventFrames) / total.Total;
        string what = $"Hard level {level} in play ({cells:N0} cells, {humans} humans awake): simulation per frame";
        return
        [
            new Row(what, "median ≤ 2 ms, p99 ≤ 4 ms", Units.Ms(t.Median), t.RangeAndTail(Units.Ms), $"{frames} frames, bot playing, player immortal"),
            quiet.Count == 0
                ? Row.Missing($"Hard level {level}: bytes per quiet frame", "0", "every measured frame cloned, destroyed or relabelled something")
                : new Row($"Hard level {level}: bytes per quiet frame (nothing cloned, destroyed or relabelled)", "0", Units.Bytes(q.Median),
                    $"mean {Units.Bytes(q.Mean)}, max {Units.Bytes(q.Max)}", $"{quiet.Count} of {frames} frames"),
            total.Total == 0
                ? Row.Missing($"Hard level {level}: bytes per clone, destroy or relabel", "", "nothing was cloned, destroyed or relabelled")
                : new Row($"Hard level {level}: bytes per clone, destroy or relabel (over a quiet frame)", "", Units.Bytes(perEvent), "",
                    $"{total.Cloned} clones, {total.Destroyed} destroyed, {total.Relabelled} relabelled in {eventFrames} frames"),
        ];
    }
}
