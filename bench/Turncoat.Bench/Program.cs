using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Turncoat.Bench;

/// <summary>
/// dotnet run -c Release --project bench/Turncoat.Bench [-- options]
///   (no options)      the allocation table, then every benchmark
///   --quick           shorter runs, in process (a smoke run: figures are rough)
///   --table-only      only the direct allocation and timing tables
///   --combat          only the combat frame table (a hard level 20 with every human awake)
///     --level N         ... of hard level N instead
///     --profile         ... followed by the frame's cost per behaviour type and frame hook
///   --no-table        only the BenchmarkDotNet benchmarks
///   anything else     passed to BenchmarkDotNet (--filter *Frame*, --list flat, --job short, ...)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var rest = new List<string>(args);
        bool quick = Take(rest, "--quick");
        bool tableOnly = Take(rest, "--table-only");
        bool noTable = Take(rest, "--no-table");
        bool combatOnly = Take(rest, "--combat");
        int combatLevel = TakeInt(rest, "--level") ?? 20;
        bool combatProfile = Take(rest, "--profile");

        if (combatOnly || !noTable)
        {
            Level.CombatFrameTable.Run(level: combatLevel, warmupFrames: quick ? 120 : 600, frames: quick ? 600 : 3600, Console.Out, combatProfile);
            if (combatOnly) return 0;
        }

        if (!noTable)
        {
            int frames = quick ? 200 : 1000;
            AllocationTable.Run(count: 10_000, warmupFrames: quick ? 60 : 300, frames: frames, Console.Out);
        }
        if (tableOnly) return 0;

        // Without a filter BenchmarkDotNet asks which benchmark to run; run them all instead.
        if (!rest.Any(a => a.StartsWith("--filter", StringComparison.Ordinal) || a == "-f" || a.StartsWith("--list", StringComparison.Ordinal)))
            rest.AddRange(["--filter", "*"]);

        var config = DefaultConfig.Instance
            .WithArtifactsPath(Path.Combine(AppContext.BaseDirectory, "BenchmarkDotNet.Artifacts"));
        if (quick)
        {
            config = config.AddJob(Job.ShortRun
                .WithToolchain(InProcessEmitToolchain.Instance)
                .WithWarmupCount(2)
                .WithIterationCount(5)
                .WithId("Quick"));
        }
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest.ToArray(), config);
        return summaries.Any(s => s.HasCriticalValidationErrors) ? 1 : 0;
    }

    private static bool Take(List<string> args, string flag) => args.RemoveAll(a => a == flag) > 0;

    private static int? TakeInt(List<string> args, string flag)
    {
        int i = args.IndexOf(flag);
        if (i < 0 || i + 1 >= args.Count || !int.TryParse(args[i + 1], out int value)) return null;
        args.RemoveRange(i, 2);
        return value;
    }
}
