using System.Diagnostics;
using Turncoat.Content;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Scenes;
using Turncoat.Game.Autoplay;
using Turncoat.Game.Core;
using Turncoat.Game.Level;
using Turncoat.Game.Player;

namespace Turncoat.Bench.Level;

/// <summary>
/// A generated hard level stepped headless with every human awake: the generator's culling radius is
/// lifted so that no human is ever switched off, and the player cannot die, so the fight goes on for the
/// whole run. Prints the simulation time per frame (median and 99th percentile), the bytes allocated per
/// frame, split into quiet frames and frames with events (an object cloned, destroyed or renamed anywhere in
/// the scene), with the counts of humans and scenery objects. With <c>profile</c> it also prints where the
/// time and the bytes of the measured frames went, per behaviour type and per frame hook.
/// </summary>
public static class CombatFrameTable
{
    /// <summary>A hard level generated headless, one frame in; with <paramref name="allAwake"/> nothing is culled.</summary>
    public static HeadlessHost LoadHardLevel(int level, bool allAwake)
    {
        var host = HardLevel.NewHost(level, seed: 20);
        host.Load(GameContent.GameScene);
        host.Step();
        if (allAwake)
        {
            var maker = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!;
            maker.DisableDistance = float.MaxValue;
            maker.ObjectUpdate();
            maker.NpcUpdate();
        }
        return host;
    }

    /// <param name="culled">Keep the game's culling and let the bot play, as the game's figure table does.</param>
    public static void Run(int level, int warmupFrames, int frames, TextWriter output, bool profile = false, bool culled = false)
    {
        var host = LoadHardLevel(level, allAwake: !culled);
        var maker = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!;
        var player = host.Find("FpsPlayer")!.GetComponent<SC_FPSController>()!;
        int humans = host.Find("Enemies")!.ChildCount;
        int scenery = maker.objects.Count;

        var bot = culled ? new Autopilot(new AutopilotOptions { Difficulty = Difficulty.Hard, Seed = 20 }) : null;
        void Input()
        {
            player.resurrectionImmortality = 1000f;
            bot?.Step(host.Engine, host.FrameTime);
        }

        for (int i = 0; i < warmupFrames; i++) { Input(); host.Step(); }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var breakdown = profile ? new Breakdown() : null;
        host.Scene.Profiler = breakdown;
        var physics = host.Scene.GetService<Turncoat.Engine.Physics.PhysicsWorld>();
        if (profile) physics.Stages = new Turncoat.Engine.Physics.PhysicsStageTimes();
        var physicsFrames = physics.Stages is null ? null : new PhysicsFrames(frames);
        var times = new double[frames];
        long bytes = 0, quietBytes = 0, eventBytes = 0;
        int quietFrames = 0, eventCount = 0;
        for (int i = 0; i < frames; i++)
        {
            Input();
            var before = host.Scene.ChangeCounts;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
            bytes += allocated;
            int happened = (int)(host.Scene.ChangeCounts - before).Total;
            if (happened == 0) { quietBytes += allocated; quietFrames++; }
            else { eventBytes += allocated; eventCount += happened; }
            breakdown?.EndFrame(quiet: happened == 0, times[i]);
            physicsFrames?.Record(i, physics.Stages!);
        }
        var unsorted = (double[])times.Clone();
        host.Scene.Profiler = null;
        Array.Sort(times);
        output.WriteLine($"Combat frames: hard level {level}, {humans} humans, {scenery} scenery objects, {(culled ? "the game's culling, bot playing" : "every human awake")}; {warmupFrames} warm-up frames, {frames} measured");
        output.WriteLine();
        output.WriteLine("| median µs | p99 µs | max µs | bytes/frame (all) | bytes/frame (quiet) | quiet frames | events | bytes/event |");
        output.WriteLine("|----------:|-------:|-------:|------------------:|--------------------:|-------------:|-------:|------------:|");
        output.WriteLine($"| {Pct(times, 0.5),9:N0} | {Pct(times, 0.99),6:N0} | {times[^1],6:N0} | {bytes / (double)frames,17:N0} | {(quietFrames == 0 ? 0 : quietBytes / (double)quietFrames),19:N0} | {quietFrames,12:N0} | {eventCount,6:N0} | {(eventCount == 0 ? 0 : eventBytes / (double)eventCount),11:N0} |");
        output.WriteLine();
        breakdown?.Print(frames, output);
        if (physics.Stages is { } stages) Physics.PhysicsStageTable.Print(stages, output);
        physicsFrames?.PrintSlow(unsorted, output);
        if (profile)
        {
            // The fight's course: slow frames come in runs while many figures are in it, not alone.
            output.WriteLine("Per second of play (60 frames): median µs, max µs, frames over 4 ms");
            for (int b = 0; b < frames; b += 60)
            {
                var second = unsorted.Skip(b).Take(60).Order().ToArray();
                output.WriteLine($"  from frame {b,5}: {second[second.Length / 2],7:N0} {second[^1],7:N0} {second.Count(x => x > 4000),3}");
            }
            output.WriteLine();
        }
        physics.Stages = null;
    }

    /// <summary>Each measured frame's physics, per stage and library part, with what was awake after its steps.</summary>
    private sealed class PhysicsFrames(int frames)
    {
        private readonly double[][] _ms = new double[frames][];
        private readonly (int Bodies, int Contacts, int Constraints)[] _census = new (int, int, int)[frames];
        private readonly double[] _last = new double[Turncoat.Engine.Physics.PhysicsStageTimes.TotalsLength];

        public void Record(int frame, Turncoat.Engine.Physics.PhysicsStageTimes stages)
        {
            var now = new double[_last.Length];
            stages.CopyTotals(now);
            var delta = new double[now.Length];
            for (int k = 0; k < now.Length; k++) delta[k] = now[k] - _last[k];
            now.CopyTo(_last, 0);
            _ms[frame] = delta;
            _census[frame] = (stages.ActiveBodies, stages.ActiveContacts, stages.ActiveConstraints);
        }

        /// <summary>The slowest 1% of frames against all: physics per stage, what was awake, and how they bunch.</summary>
        public void PrintSlow(double[] times, TextWriter output)
        {
            int n = times.Length;
            var order = Enumerable.Range(0, n).OrderByDescending(i => times[i]).ToArray();
            var slow = order.Take(Math.Max(1, n / 100)).OrderBy(i => i).ToArray();
            var names = Enum.GetNames<Turncoat.Engine.Physics.PhysicsStage>()
                .Concat(Turncoat.Engine.Physics.PhysicsStageTimes.LibraryParts).ToArray();
            output.WriteLine("Physics in the slowest 1% of frames against all, µs:");
            for (int k = 0; k < names.Length; k++)
            {
                double s = slow.Average(i => _ms[i][k]) * 1000, a = _ms.Average(m => m[k]) * 1000;
                if (s >= 5 || a >= 5) output.WriteLine($"  {names[k]}: {s:N0} against {a:N0}");
            }
            output.WriteLine($"  awake after the steps, slow against all: bodies {slow.Average(i => _census[i].Bodies):N0} / {_census.Average(c => c.Bodies):N0}, " +
                             $"contacts {slow.Average(i => _census[i].Contacts):N0} / {_census.Average(c => c.Contacts):N0}, " +
                             $"constraints {slow.Average(i => _census[i].Constraints):N0} / {_census.Average(c => c.Constraints):N0}");
            output.WriteLine("  slow frames: " + string.Join(" ", slow));
            // Frame time against how many bodies were awake, in bands.
            output.WriteLine("  by bodies awake (band: frames, median µs, frames over 4 ms):");
            foreach (var g in Enumerable.Range(0, n).GroupBy(i => _census[i].Bodies / 100).OrderBy(g => g.Key))
            {
                var t = g.Select(i => times[i]).OrderBy(x => x).ToArray();
                output.WriteLine($"    {g.Key * 100,5}+: {t.Length,5} {t[t.Length / 2],8:N0} {t.Count(x => x > 4000),5}");
            }
            output.WriteLine();
        }
    }

    private static double Pct(double[] sorted, double p)
    {
        double pos = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }

    /// <summary>The measured frames' time and bytes, summed per section and type; bytes also for quiet frames alone.</summary>
    private sealed class Breakdown : IFrameProfiler
    {
        private readonly Dictionary<(FrameSection, Type?), (long Ticks, long Bytes, long Calls, long QuietBytes)> _sums = [];
        private readonly Dictionary<(FrameSection, Type?), long> _frameBytes = [];
        private readonly Dictionary<(FrameSection, Type?), long> _frameTicks = [];
        private readonly List<(double Us, Dictionary<(FrameSection, Type?), long> Ticks)> _frames = [];
        private int _quietFrames;

        public void Record(FrameSection section, Type? type, long elapsedTicks, long allocatedBytes)
        {
            _sums.TryGetValue((section, type), out var s);
            _sums[(section, type)] = (s.Ticks + elapsedTicks, s.Bytes + allocatedBytes, s.Calls + 1, s.QuietBytes);
            if (allocatedBytes != 0) _frameBytes[(section, type)] = _frameBytes.GetValueOrDefault((section, type)) + allocatedBytes;
            _frameTicks[(section, type)] = _frameTicks.GetValueOrDefault((section, type)) + elapsedTicks;
        }

        /// <summary>Closes a frame: its bytes count as quiet ones when nothing was cloned, removed or renamed in it.</summary>
        public void EndFrame(bool quiet, double frameUs)
        {
            _frames.Add((frameUs, new Dictionary<(FrameSection, Type?), long>(_frameTicks)));
            _frameTicks.Clear();
            if (quiet)
            {
                _quietFrames++;
                foreach (var (key, bytes) in _frameBytes)
                {
                    var s = _sums[key];
                    _sums[key] = (s.Ticks, s.Bytes, s.Calls, s.QuietBytes + bytes);
                }
            }
            _frameBytes.Clear();
        }

        public void Print(int frames, TextWriter output)
        {
            output.WriteLine("| section | type | µs/frame | bytes/frame | bytes/quiet frame | calls/frame |");
            output.WriteLine("|---------|------|---------:|------------:|------------------:|------------:|");
            foreach (var ((section, type), s) in _sums.OrderByDescending(kv => kv.Value.Ticks))
            {
                double us = s.Ticks * 1e6 / Stopwatch.Frequency / frames;
                double quiet = _quietFrames == 0 ? 0 : s.QuietBytes / (double)_quietFrames;
                output.WriteLine($"| {section} | {type?.Name ?? "-"} | {us:N1} | {s.Bytes / (double)frames:N0} | {quiet:N0} | {s.Calls / (double)frames:N1} |");
            }
            output.WriteLine();

            // What the slowest frames spent their time on, against the frame's median.
            var slow = _frames.OrderByDescending(f => f.Us).Take(Math.Max(1, _frames.Count / 100)).ToList();
            double Avg(IEnumerable<Dictionary<(FrameSection, Type?), long>> set, (FrameSection, Type?) key) =>
                set.Average(d => d.GetValueOrDefault(key)) * 1e6 / Stopwatch.Frequency;
            var all = _frames.Select(f => f.Ticks).ToList();
            output.WriteLine($"The slowest 1% of frames ({slow.Count}, {slow[^1].Us:N0} µs and more): where they spent more than the average frame");
            output.WriteLine("| section | type | µs in a slow frame | µs in the average frame |");
            output.WriteLine("|---------|------|-------------------:|-----------------------:|");
            foreach (var key in _sums.Keys.OrderByDescending(k => Avg(slow.Select(f => f.Ticks), k) - Avg(all, k)).Take(12))
                output.WriteLine($"| {key.Item1} | {key.Item2?.Name ?? "-"} | {Avg(slow.Select(f => f.Ticks), key):N1} | {Avg(all, key):N1} |");
            output.WriteLine();
        }
    }
}
