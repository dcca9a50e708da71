using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Turncoat.Bench.Table;

namespace Turncoat.Bench;

/// <summary>
/// dotnet run -c Release --project bench/Turncoat.Bench [-- options]
///   (no options)      the game's figure table: combat, level builds, navigation, the window and start-up
///   --quick           the same table on short samples (a smoke run: figures are rough); with BenchmarkDotNet
///                     options, shorter in-process benchmark runs
///   --table-only      the engine's direct tables: the combat frame table and the allocation and timing table
///   --combat          only the combat frame table (a hard level 20 with every human awake; --level N for another)
///     --profile         ... followed by the frame's cost per behaviour type and frame hook
///     --culled          ... with the game's culling and the bot playing, instead of every human awake
///     --warmup N        ... after N frames of warm-up instead of 600
///   --generation      only the level generation table (plan, geometry, nav mesh, humans) at levels 0, 10, 25, 50
///   --physics-crowd   only the physics of a crowd of walking figures, bullets and boxes, the same in every run
///   --bake            only the nav mesh bake of a hard level 50, stage by stage (--level N for another; --warm
///                     keeps the builder's memory between builds instead of a full collection before each;
///                     --fresh builds each time with a new builder, as each level's scene has)
///   --level-build     only the table's level-build rows (each level's whole first frame) at levels 0 and 50
///                     (--level N for levels 0 and N)
///     --allocations     ... and where level 50's first frame allocates, by type (its times then run slow)
///   --recording       only what recording costs a frame of the combat table's fight, and its bytes per hour
///   --replay FILE     play a stored replay headless, its frames timed (two builds compared on the same fight)
///   --no-table        every BenchmarkDotNet benchmark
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
        int combatLevel = 20;
        bool levelGiven = args.Contains("--level") || args.Any(a => a.StartsWith("--level=", StringComparison.Ordinal));
        if (TakeValue(rest, "--level") is { } levelText)
        {
            if (!int.TryParse(levelText, out combatLevel) || combatLevel < 0)
            {
                Console.Error.WriteLine($"--level takes a level number, not '{levelText}'.");
                return 2;
            }
        }

        int? combatWarmup = null;
        if (TakeValue(rest, "--warmup") is { } warmupText)
        {
            if (!int.TryParse(warmupText, out int w) || w < 0)
            {
                Console.Error.WriteLine($"--warmup takes a number of frames, not '{warmupText}'.");
                return 2;
            }
            combatWarmup = w;
        }

        bool combatProfile = Take(rest, "--profile");
        bool combatCulled = Take(rest, "--culled");
        if (Take(rest, "--recording"))
        {
            Level.ReplayTable.RunRecordingCost(combatLevel, warmupFrames: combatWarmup ?? (quick ? 120 : 600), frames: quick ? 1200 : 7200, Console.Out);
            return 0;
        }
        if (TakeValue(rest, "--replay") is { } replayPath) return Level.ReplayTable.RunReplay(replayPath, Console.Out);

        if (Take(rest, "--generation"))
        {
            Level.GenerationTable.Run([0, 10, 25, 50], runs: quick ? 3 : 9, Console.Out);
            return 0;
        }

        if (Take(rest, "--physics-crowd"))
        {
            Physics.CrowdFrameTable.Run(figures: 120, bullets: 80, frames: quick ? 600 : 3000, Console.Out);
            return 0;
        }

        if (Take(rest, "--bake"))
        {
            Level.BakeTable.Run(combatLevel == 20 && !levelGiven ? 50 : combatLevel, runs: quick ? 5 : 15, collect: !Take(rest, "--warm"), fresh: Take(rest, "--fresh"), Console.Out);
            return 0;
        }

        if (Take(rest, "--level-build"))
        {
            int buildLevel = levelGiven ? combatLevel : 50;
            var rows = Table.LevelBuildFigures.Measure([0, buildLevel], goalLevel: buildLevel, runs: quick ? 3 : 9, Console.Out, sampleAllocations: Take(rest, "--allocations"));
            foreach (var row in rows) Console.WriteLine($"| {row.Figure} | {row.Goal} | {row.Median} | {row.Spread} | {row.Note} |");
            return 0;
        }

        if (combatOnly || tableOnly)
        {
            Level.CombatFrameTable.Run(level: combatLevel, warmupFrames: combatWarmup ?? (quick ? 120 : 600), frames: quick ? 600 : 3600, Console.Out, combatProfile, combatCulled);
            if (combatOnly) return 0;
            AllocationTable.Run(count: 10_000, warmupFrames: quick ? 60 : 300, frames: quick ? 200 : 1000, Console.Out);
            return 0;
        }

        if (!noTable && rest.Count == 0)
        {
            GameTable.Run(quick ? GameTable.Settings.Quick : GameTable.Settings.Full, Console.Out);
            return 0;
        }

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

    /// <summary>Removes "--name VALUE" or "--name=VALUE" and returns the value; null when absent.</summary>
    private static string? TakeValue(List<string> args, string name)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i].StartsWith(name + "=", StringComparison.Ordinal))
            {
                var v = args[i][(name.Length + 1)..];
                args.RemoveAt(i);
                return v;
            }
            if (args[i] == name && i + 1 < args.Count)
            {
                var v = args[i + 1];
                args.RemoveRange(i, 2);
                return v;
            }
        }
        return null;
    }
}
