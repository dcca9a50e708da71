using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Turncoat.Soak;

/// <summary>
/// dotnet run -c Release --project tools/Turncoat.Soak [-- --minutes N]: the game played headless by its bot
/// in this process, each difficulty on a fresh save, reporting exceptions, memory at the start and the end,
/// frame times, levels, wins and deaths. See <see cref="SoakOptions.Usage"/>.
/// </summary>
public static class Program
{
    /// <summary>The hard levels played from an upgraded save besides the fresh saves, each with a share of the time.</summary>
    public static readonly IReadOnlyList<int> HardLevels = [25, 50];

    /// <summary>Memory may move this much, in percent of the start, and still count as flat.</summary>
    private const double FlatPercent = 5;

    public static int Main(string[] args)
    {
        var options = SoakOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return Turncoat.Desktop.CommandLineRules.BadCommandLine;
        }
        if (options.Help)
        {
            Console.WriteLine(SoakOptions.Usage);
            return 0;
        }
        return Run(options, Console.Out);
    }

    private static int Run(SoakOptions options, TextWriter output)
    {
        long total = Math.Max(options.Difficulties.Count + 1, (long)Math.Round(options.Minutes * 3600));
        // A third of the time goes to the chaos bot, the rest is shared by the difficulties.
        long chaos = total / 3;
        long each = (total - chaos) / (options.Difficulties.Count + HardLevels.Count);
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv,
            $"Turncoat soak: {options.Minutes:0.##} min of game time ({each * (options.Difficulties.Count + HardLevels.Count) + chaos} frames at 1/60 s), " +
            $"hard levels {string.Join(" and ", HardLevels.Reverse())} (upgraded saves), " +
            $"{string.Join(", ", options.Difficulties.Select(d => Turncoat.Game.Core.Difficulty.Find(d)!.Name))}, then the chaos bot, seed {options.Seed}; " +
            $"{Environment.ProcessorCount} cores, .NET {Environment.Version}"));

        // Everything the run keeps is made before the first reading, so that keeping it is not counted as growth.
        var times = new FrameTimes(each * (options.Difficulties.Count + HardLevels.Count) + chaos);
        var incidents = new List<Incident>(256);
        var handled = new HandledExceptions();
        AppDomain.CurrentDomain.FirstChanceException += handled.Hear;

        // The largest levels first: what a run keeps at the size of its largest level (pools, lists grown to
        // it) is then in the first reading already, and the readings after show growth, not level size.
        var segments = HardLevels.Reverse().Select(level => new SoakSegment(
            $"hard{level}", Turncoat.Game.Core.Difficulty.Hard, options.Seed + 200 + level, each, options, times, incidents, output, startLevel: level)).ToList();
        segments.AddRange(options.Difficulties.Select(d => new SoakSegment(
            Turncoat.Game.Core.Difficulty.Find(d)!.Name, d, options.Seed + d, each, options, times, incidents, output)));
        segments.Add(new SoakSegment("chaos", Turncoat.Game.Core.Difficulty.Normal, options.Seed + 100, chaos, options, times, incidents, output, chaos: true));
        var clock = Stopwatch.StartNew();
        foreach (var s in segments) s.Run();
        var real = clock.Elapsed;
        AppDomain.CurrentDomain.FirstChanceException -= handled.Hear;

        return Print(segments, times, incidents, handled, real, output);
    }

    private static int Print(List<SoakSegment> segments, FrameTimes times, List<Incident> incidents,
        HandledExceptions handled, TimeSpan real, TextWriter o)
    {
        var inv = CultureInfo.InvariantCulture;
        double gameMinutes = times.Count / 3600.0;
        o.WriteLine();
        o.WriteLine("Per difficulty");
        foreach (var s in segments)
        {
            var (median, p99, max) = times.Summary(s.FirstFrameIndex, s.FirstFrameIndex + (int)s.Frames);
            o.WriteLine(string.Create(inv,
                $"  {s.Label,-7} {s.Frames / 3600.0,6:0.0} min in {s.RealTime.TotalSeconds,6:0.0} s real; " +
                $"levels {s.OrdinaryLevels} ordinary + {s.StageLevels} stage{(s.StagesStartedBySoak > 0 ? $" ({s.StagesStartedBySoak} started by the soak)" : "")}, " +
                $"wins {s.Wins} + {s.StageWins} stage, deaths {s.Deaths}, resurrections {s.Resurrections}, purchases {s.Purchases}, " +
                $"game starts {s.GameStarts}, stalls {s.Stalls}, slow frames {s.SlowFrames.Slow.Count}"));
            o.WriteLine(string.Create(inv,
                $"          frame ms median {median:0.000} p99 {p99:0.000} max {max:0.0}; " +
                $"managed {MemorySample.Megabytes(s.Start.ManagedBytes)} -> {MemorySample.Megabytes(s.End.ManagedBytes)} MB ({Change(s.Start.ManagedBytes, s.End.ManagedBytes)}), " +
                $"resident {MemorySample.Megabytes(s.Start.ResidentBytes)} -> {MemorySample.Megabytes(s.End.ResidentBytes)} MB ({Change(s.Start.ResidentBytes, s.End.ResidentBytes)}), " +
                $"peak resident {MemorySample.Megabytes(s.Peak.ResidentBytes)} MB"));
            if (s.Chaos)
                o.WriteLine(string.Create(inv, $"          invariants broken {s.InvariantFailures}; left unchecked: ") +
                    (s.SkippedFailures.Count == 0 ? "none met" : string.Join(", ", s.SkippedFailures.Select(p => string.Create(inv, $"{p.Key} would have failed {p.Value} times")))));
            o.WriteLine("          managed MB by minute: " + Series(s.Samples, x => x.ManagedBytes));
            o.WriteLine("          resident MB by minute: " + Series(s.Samples, x => x.ResidentBytes));
            o.WriteLine("          GC committed MB by minute: " + Series(s.Samples, x => x.CommittedBytes));
            o.WriteLine(string.Create(inv,
                $"          resident parts: allocated {MemorySample.Megabytes(s.Start.AnonymousBytes)} -> {MemorySample.Megabytes(s.End.AnonymousBytes)} MB ({Change(s.Start.AnonymousBytes, s.End.AnonymousBytes)}), " +
                $"mapped files {MemorySample.Megabytes(s.Start.FileBytes)} -> {MemorySample.Megabytes(s.End.FileBytes)} MB, " +
                $"compiled code {MemorySample.Megabytes(s.Start.SharedBytes)} -> {MemorySample.Megabytes(s.End.SharedBytes)} MB ({s.Start.CompiledMethods} -> {s.End.CompiledMethods} methods)"));
        }

        var first = segments[0].Start;
        var last = segments[^1].End;
        double managedChange = MemoryProbe.ChangePercent(first.ManagedBytes, last.ManagedBytes);
        double residentChange = MemoryProbe.ChangePercent(first.ResidentBytes, last.ResidentBytes);
        var all = times.Summary(0, times.Count);
        int exceptions = segments.Sum(s => s.Exceptions);
        int errors = segments.Sum(s => s.Errors);
        int broken = segments.Sum(s => s.InvariantFailures);
        int stalls = segments.Sum(s => s.Stalls);

        o.WriteLine();
        o.WriteLine("Summary");
        o.WriteLine(string.Create(inv, $"  game time          {gameMinutes:0.0} min ({times.Count} frames) in {real.TotalSeconds:0.0} s real, {gameMinutes * 60 / Math.Max(real.TotalSeconds, 1e-9):0.0}x real time"));
        o.WriteLine(string.Create(inv, $"  exceptions         {exceptions} (logged by the engine and survived, or escaping a frame; goal 0)"));
        o.WriteLine(string.Create(inv, $"  error lines        {errors}"));
        o.WriteLine(string.Create(inv, $"  invariants broken  {broken} (found by the chaos bot; goal 0)"));
        o.WriteLine(string.Create(inv, $"  stalls             {stalls} (no human died and no level ended for {segments[0].Watch.LimitFrames / 3600.0:0.#} min of game time; goal 0)"));
        o.WriteLine(string.Create(inv, $"  slow frames        {segments.Sum(s => s.SlowFrames.Slow.Count)} (over {SoakSegment.SlowFrameMs:0} ms once a level had started; goal 0)"));
        o.WriteLine(string.Create(inv, $"  warnings           {segments.Sum(s => s.Warnings)}"));
        o.WriteLine(string.Create(inv, $"  thrown and handled {handled.Describe()}"));
        o.WriteLine(string.Create(inv,
            $"  managed memory     {MemorySample.Megabytes(first.ManagedBytes)} MB after the warm-up ({first.GameMinutes:0.0} min) -> {MemorySample.Megabytes(last.ManagedBytes)} MB at the end " +
            $"(both in the main menu): {Change(first.ManagedBytes, last.ManagedBytes)} {Verdict(managedChange)}"));
        o.WriteLine(string.Create(inv,
            $"  resident memory    {MemorySample.Megabytes(first.ResidentBytes)} MB -> {MemorySample.Megabytes(last.ResidentBytes)} MB: " +
            $"{Change(first.ResidentBytes, last.ResidentBytes)} {Verdict(residentChange)}; peak {MemorySample.Megabytes(segments.Max(s => s.Peak.ResidentBytes))} MB"));
        o.WriteLine(string.Create(inv,
            $"    allocated        {MemorySample.Megabytes(first.AnonymousBytes)} MB -> {MemorySample.Megabytes(last.AnonymousBytes)} MB: " +
            $"{Change(first.AnonymousBytes, last.AnonymousBytes)} {Verdict(MemoryProbe.ChangePercent(first.AnonymousBytes, last.AnonymousBytes))} (managed heap and native allocations)"));
        o.WriteLine(string.Create(inv,
            $"    mapped files     {MemorySample.Megabytes(first.FileBytes)} MB -> {MemorySample.Megabytes(last.FileBytes)} MB; " +
            $"compiled code {MemorySample.Megabytes(first.SharedBytes)} MB -> {MemorySample.Megabytes(last.SharedBytes)} MB ({first.CompiledMethods} -> {last.CompiledMethods} methods compiled)"));
        o.WriteLine(string.Create(inv, $"  frame time         median {all.Median:0.000} ms, p99 {all.P99:0.000} ms, max {all.Max:0.0} ms (simulation, no drawing)"));
        o.WriteLine(string.Create(inv,
            $"  levels played      {segments.Sum(s => s.OrdinaryLevels + s.StageLevels)} ({segments.Sum(s => s.OrdinaryLevels)} ordinary, {segments.Sum(s => s.StageLevels)} stage)"));
        o.WriteLine(string.Create(inv, $"  wins               {segments.Sum(s => s.Wins + s.StageWins)} ({segments.Sum(s => s.StageWins)} stage)"));
        o.WriteLine(string.Create(inv, $"  deaths             {segments.Sum(s => s.Deaths)}"));

        if (incidents.Count > 0)
        {
            o.WriteLine();
            o.WriteLine("Incidents (the first of each kind and place)");
            foreach (var group in incidents.GroupBy(i => (i.Kind, FirstLine(i.Text))).Take(20))
            {
                var i = group.First();
                o.WriteLine(string.Create(inv, $"  {group.Count()} x {i.Kind}, first at {i.GameMinutes:0.0} min in {i.Scene}:"));
                o.WriteLine("    " + SoakSegment.FirstLines(i.Text, 12).Replace("\n", "\n    ", StringComparison.Ordinal));
            }
        }

        bool failed = segments.Any(s => s.Failed);
        o.WriteLine();
        o.WriteLine(failed ? "Result: FAILED (exceptions, errors, broken invariants, stalls or slow frames seen)" : "Result: no exception, no error, no broken invariant, no stall, no slow frame");
        return failed ? 1 : 0;
    }

    private static string Change(long start, long end)
    {
        double pct = MemoryProbe.ChangePercent(start, end);
        return pct.ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + "%";
    }

    private static string Verdict(double percent) => Math.Abs(percent) <= FlatPercent
        ? $"(flat within {FlatPercent:0}%)"
        : percent > 0 ? $"(grew by more than {FlatPercent:0}%)" : $"(fell by more than {FlatPercent:0}%)";

    private static string Series(List<MemorySample> samples, Func<MemorySample, long> pick)
    {
        var sb = new StringBuilder();
        foreach (var s in samples)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(CultureInfo.InvariantCulture, $"{s.GameMinutes:0.#}:{MemorySample.Megabytes(pick(s))}");
        }
        return sb.ToString();
    }

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n', StringComparison.Ordinal);
        return nl < 0 ? text : text[..nl];
    }
}

/// <summary>
/// Exceptions thrown anywhere in the process and caught by whoever threw them (first-chance), by type. They
/// are no fault by themselves (a library may use one for a normal answer) but one thrown every frame costs.
/// </summary>
internal sealed class HandledExceptions
{
    private readonly Dictionary<string, int> _byType = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private long _count;

    public void Hear(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
    {
        Interlocked.Increment(ref _count);
        lock (_gate)
        {
            string name = e.Exception.GetType().Name;
            _byType[name] = _byType.GetValueOrDefault(name) + 1;
        }
    }

    public string Describe()
    {
        lock (_gate)
        {
            if (_count == 0) return "0 (first-chance exceptions caught inside the process)";
            return string.Create(CultureInfo.InvariantCulture,
                $"{_count} (first-chance, caught inside the process): {string.Join(", ", _byType.OrderByDescending(p => p.Value).Select(p => $"{p.Key} x{p.Value}"))}");
        }
    }
}
