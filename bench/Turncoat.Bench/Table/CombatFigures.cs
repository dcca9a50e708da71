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
/// A generated hard level in play, headless: the bot plays it (strikes, turns, summons) and the player
/// cannot die; either the game's distance culling holds or every human is awake (the radius lifted). Each
/// frame's engine step is timed and its allocations counted; the bot's own input step stays outside the
/// measurement. A frame in which the scene counted nothing cloned, destroyed or relabelled is a quiet frame
/// (the scene counts these as they happen: a walk of the whole scene between frames would leave each
/// measured frame to start on cold caches).
/// </summary>
public static class CombatFigures
{
    /// <param name="allAwake">Lift the culling radius so that every human is awake; otherwise the game's own culling holds.</param>
    public static IEnumerable<Row> Measure(int level, int warmupFrames, int frames, bool allAwake, TextWriter log)
    {
        string how = allAwake ? "every human awake" : "the game's culling";
        var host = Level.CombatFrameTable.LoadHardLevel(level, allAwake);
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
        var clonedNames = new Dictionary<string, int>(StringComparer.Ordinal);
        void Tally(Engine.Scenes.SceneObject root) => clonedNames[root.Name] = clonedNames.GetValueOrDefault(root.Name) + 1;
        host.Scene.TreeJoined += Tally;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        var bytes = new double[frames];
        var changes = new Engine.Scenes.SceneChangeCounts[frames];
        int gcs = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            Frame();
            var before = host.Scene.ChangeCounts;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            changes[i] = host.Scene.ChangeCounts - before;
        }
        gcs = GC.CollectionCount(0) - gcs;
        host.Scene.TreeJoined -= Tally;
        string mostCloned = string.Join(", ", clonedNames.OrderByDescending(p => p.Value).Take(4).Select(p => $"{p.Key} {p.Value}"));
        var quiet = Enumerable.Range(0, frames).Where(i => changes[i].Total == 0).Select(i => bytes[i]).ToList();
        long cloned = changes.Sum(c => c.Joined), destroyed = changes.Sum(c => c.Left), relabelled = changes.Sum(c => c.Relabelled);
        long events = cloned + destroyed + relabelled;
        int eventFrames = frames - quiet.Count;
        log.WriteLine($"  combat ({how}): hard level {level}, {cells:N0} cells, {humans} humans, {ObjectCount(host.Scene):N0} objects; {warmupFrames} warm-up frames, " +
                      $"{frames} measured; {cloned} clones, {destroyed} destroyed, {relabelled} relabelled in {eventFrames} frames; {gcs} gen-0 collections; most cloned: {mostCloned}");

        var t = Spread.Of(times);
        var all = Spread.Of(bytes);
        string name = $"Hard level {level}, {how}";
        var rows = new List<Row>
        {
            new($"{name} ({cells:N0} cells, {humans} humans): simulation per frame", "median ≤ 2 ms, p99 ≤ 4 ms",
                Units.Ms(t.Median), t.RangeAndTail(Units.Ms), $"{frames} frames, bot playing, player immortal; {gcs} gen-0 collections"),
        };
        string quietFigure = $"{name}: bytes per quiet frame (nothing cloned, destroyed or relabelled)";
        double quietBase = 0;
        if (quiet.Count == 0) rows.Add(Row.Missing(quietFigure, "0", $"no quiet frame in {frames}"));
        else
        {
            var q = Spread.Of(quiet);
            quietBase = q.Median;
            rows.Add(new Row(quietFigure, "0", Units.Bytes(q.Median), $"mean {Units.Bytes(q.Mean)}, max {Units.Bytes(q.Max)}",
                $"{quiet.Count} of {frames} frames quiet"));
        }
        // What the event frames allocated over a quiet frame, shared out over their events.
        double eventBytes = Enumerable.Range(0, frames).Where(i => changes[i].Total > 0).Sum(i => bytes[i] - quietBase);
        rows.Add(events == 0
            ? Row.Missing($"{name}: bytes per clone, destroy or relabel", "", "nothing was cloned, destroyed or relabelled")
            : new Row($"{name}: bytes per clone, destroy or relabel (over a quiet frame)", "", Units.Bytes(eventBytes / events), "",
                $"{cloned} clones, {destroyed} destroyed, {relabelled} relabelled in {eventFrames} frames"));
        rows.Add(new Row($"{name}: bytes per frame, every frame", "", Units.Bytes(all.Median), $"mean {Units.Bytes(all.Mean)}, p99 {Units.Bytes(all.P99)}"));
        return rows;
    }

    private static int ObjectCount(Engine.Scenes.Scene scene)
    {
        int n = 0;
        var stack = new Stack<Engine.Scenes.SceneObject>(scene.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            n++;
            for (int i = 0; i < o.ChildCount; i++) stack.Push(o.GetChild(i));
        }
        return n;
    }
}
