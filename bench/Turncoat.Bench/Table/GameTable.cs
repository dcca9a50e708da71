using System.Diagnostics;

namespace Turncoat.Bench.Table;

/// <summary>
/// Every figure the game is held to, taken in one run and printed as one table: figure, goal, median,
/// spread and a note, under a line naming the machine and how busy it was.
/// </summary>
public static class GameTable
{
    public sealed record Settings(
        int CombatLevel, int CombatWarmup, int CombatFrames,
        int[] BuildLevels, int BuildRuns,
        int PathBatches, int AgentRounds,
        int StartupRuns, int PlayFrames, int PlaySkip)
    {
        public static Settings Full { get; } = new(50, 300, 1800, [0, 10, 25, 50], 9, 200, 5, 5, 3600, 120);

        /// <summary>A smoke run: every row, on short samples.</summary>
        public static Settings Quick { get; } = new(50, 60, 240, [0, 50], 2, 20, 1, 2, 300, 60) { Simulation = SimulationFigures.Settings.Quick };

        public SimulationFigures.Settings Simulation { get; init; } = SimulationFigures.Settings.Full;
    }

    public static void Run(Settings settings, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        string machine = Machine.Describe();
        string? loadBefore = Machine.LoadAverage();
        output.WriteLine($"Turncoat figures on {machine}");
        if (loadBefore is not null) output.WriteLine($"Load average at the start: {loadBefore} (1, 5, 15 min)");
        output.WriteLine();

        var rows = new List<Row>();
        rows.AddRange(Section("combat", output, () => CombatFigures.Measure(settings.CombatLevel, settings.CombatWarmup, settings.CombatFrames, allAwake: false, output)));
        rows.AddRange(Section("combat, every human awake", output, () => CombatFigures.Measure(settings.CombatLevel, settings.CombatWarmup, settings.CombatFrames, allAwake: true, output)));
        rows.AddRange(Section("simulation", output, () => SimulationFigures.Measure(settings.Simulation, output)));
        rows.AddRange(Section("level builds", output, () => LevelBuildFigures.Measure(settings.BuildLevels, settings.CombatLevel, settings.BuildRuns, output)));
        rows.AddRange(Section("navigation", output, () => NavigationFigures.Measure(settings.PathBatches, settings.AgentRounds, output)));
        var work = Path.Combine(Path.GetTempPath(), $"turncoat-bench-{Environment.ProcessId}");
        try
        {
            rows.AddRange(Section("window", output, () => WindowFigures.Measure(settings.StartupRuns, settings.PlayFrames, settings.PlaySkip, work, output)));
            rows.AddRange(Section("draw replay", output, () => DrawReplayFigures.MeasureAnywhere(settings.CombatLevel, quick: settings.PlayFrames < 1000, output)));
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }

        output.WriteLine();
        output.WriteLine("| figure | goal | median | spread | note |");
        output.WriteLine("|---|---|---:|---|---|");
        foreach (var r in rows)
            output.WriteLine($"| {Cell(r.Figure)} | {Cell(r.Goal)} | {Cell(r.Median)} | {Cell(r.Spread)} | {Cell(r.Note)} |");
        output.WriteLine();
        string? loadAfter = Machine.LoadAverage();
        output.WriteLine($"Machine: {machine}. Release build, {(Debugger.IsAttached ? "debugger attached, " : "")}" +
                         $"taken in {clock.Elapsed.TotalSeconds:0} s{(loadAfter is null ? "" : $"; load average {loadBefore} at the start, {loadAfter} at the end")}.");
        output.WriteLine("Window rows: the executable under xvfb-run with Mesa's software OpenGL, so drawing runs on the same CPU cores as everything else.");
    }

    private static IEnumerable<Row> Section(string name, TextWriter output, Func<IEnumerable<Row>> measure)
    {
        output.WriteLine($"Measuring {name}...");
        var sw = Stopwatch.StartNew();
        try
        {
            var rows = measure().ToList();
            output.WriteLine($"  ({sw.Elapsed.TotalSeconds:0.0} s)");
            return rows;
        }
        catch (Exception e)
        {
            // One broken section leaves its rows empty; the others still run.
            output.WriteLine($"  {name} failed: {e}");
            return [Row.Missing($"({name})", "", $"failed: {e.GetType().Name}: {e.Message}")];
        }
    }

    private static string Cell(string text) => text.Length == 0 ? "—" : text.Replace("|", "\\|", StringComparison.Ordinal);
}
