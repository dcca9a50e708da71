using System.Globalization;
using System.Text.RegularExpressions;

namespace Turncoat.Bench.Table;

/// <summary>
/// The figures that need the real executable in a window, under xvfb-run (software OpenGL): the time from
/// the process's start to the main menu's first frame (the game's --report-startup), and a normal level
/// played by the bot with every frame written by --frame-report.
/// </summary>
public static class WindowFigures
{
    private const string StartupFigure = "Start-up: process start to the main menu's first frame";
    private const string FpsFigure = "Normal level 10 in a 1280x720 window, bot play: frames per second";
    private const string CullFigure = "Normal level 10: draw calls per frame (culled objects issue none)";
    private const string HardFigure = "Hard level 50 in a 1280x720 window, bot play on an upgraded save: frames per second";

    // What a player who has come this far has bought: enough to live through a hard level 50's fights.
    private static readonly (string Key, string Value)[] Upgraded =
        [("upgradeHP", "40"), ("upgradeDAMAGE", "40"), ("upgradeRECHARGE", "20"), ("upgradeRANGE", "12"), ("upgradeREGENERATION", "30"), ("upgradeSPEED", "10")];

    private static readonly string[] Quiet = ["--consent", "never", "--ads", "off"];

    public static IEnumerable<Row> Measure(int startupRuns, int playFrames, int skipFrames, string workDir, TextWriter log)
    {
        if (!GameExecutable.OnPath("xvfb-run"))
        {
            log.WriteLine("  xvfb-run is not installed (Debian: apt-get install xvfb): the window rows are left empty.");
            return Empty("xvfb-run is not installed");
        }
        var game = GameExecutable.Build(log, out var problem);
        if (game is null)
        {
            log.WriteLine($"  {problem}: the window rows are left empty.");
            return Empty(problem!);
        }
        Directory.CreateDirectory(workDir);
        var rows = new List<Row>();
        rows.AddRange(Startup(game, startupRuns, workDir, log));
        rows.AddRange(Play(game, playFrames, skipFrames, workDir, log));
        rows.AddRange(PlayHard(game, playFrames, skipFrames, workDir, log));
        return rows;
    }

    private static IEnumerable<Row> Empty(string why) =>
    [
        Row.Missing(StartupFigure, "≤ 2 s", why),
        Row.Missing(FpsFigure, "≥ 60 fps", why),
        Row.Missing(CullFigure, "= objects in view", why),
        Row.Missing(HardFigure, "median ≥ 90 fps, 1% low ≥ 50 fps", why),
    ];

    private static IEnumerable<Row> Startup(GameExecutable game, int runs, string workDir, TextWriter log)
    {
        // The first run starts on a fresh save; the others find the save it left, as a returning player does.
        var prefs = Path.Combine(workDir, "startup.db");
        foreach (var f in Directory.GetFiles(workDir, "startup.db*")) File.Delete(f);
        var firstFrame = new List<double>();
        var window = new List<double>();
        var main = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var r = game.InVirtualDisplay(["--report-startup", "--frames", "1", "--prefs", prefs, .. Quiet], timeoutMs: 60_000);
            if (Ms(r.Stdout, "first frame") is not double ms)
            {
                log.WriteLine($"  start-up run {i + 1} printed no first frame (exit {r.ExitCode}{(r.TimedOut ? ", timed out" : "")}): {Tail(r.Stderr)}");
                continue;
            }
            firstFrame.Add(ms);
            if (Ms(r.Stdout, "window open") is double w) window.Add(w);
            if (Ms(r.Stdout, "Main entered") is double m) main.Add(m);
        }
        if (firstFrame.Count == 0) return [Row.Missing(StartupFigure, "≤ 2 s", "no run reached its first frame")];
        var s = Spread.Of(firstFrame);
        string parts = window.Count == 0 ? "" : $"Main at {Units.Ms(Spread.Of(main).Median)}, window open at {Units.Ms(Spread.Of(window).Median)}; ";
        log.WriteLine($"  start-up: first frame after {string.Join(", ", firstFrame.Select(v => Units.Ms(v)))}");
        return [new Row(StartupFigure, "≤ 2 s", Units.Ms(s.Median), s.Range(Units.Ms), $"{parts}{firstFrame.Count} runs, the first on a fresh save")];
    }

    private static IEnumerable<Row> Play(GameExecutable game, int frames, int skip, string workDir, TextWriter log)
    {
        var prefs = Path.Combine(workDir, "play.db");
        foreach (var f in Directory.GetFiles(workDir, "play.db*")) File.Delete(f);
        // A returning player on normal level 10, with vsync and the frame cap off so that the figure shows
        // what the machine can do rather than the display's rate.
        foreach (var (key, value) in new[] { ("SetDifficulty", "2"), ("Level", "10"), ("FirstCheckDone", "1"), ("optVsyncOff", "1"), ("optFrameCap", "-1") })
        {
            var set = game.Game("prefs", "set", key, value, "--prefs", prefs);
            if (set.ExitCode != 0) return [Row.Missing(FpsFigure, "≥ 60 fps", $"prefs set {key} failed: {Tail(set.Stderr)}")];
        }
        var csv = Path.Combine(workDir, "frames.csv");
        File.Delete(csv);
        var r = game.InVirtualDisplay(
            ["--scene", "GameScene", "--autoplay", "--difficulty", "normal", "--seed", "10", "--prefs", prefs, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-report", csv, .. Quiet],
            timeoutMs: Math.Max(120_000, frames * 200));
        if (!File.Exists(csv))
        {
            string why = $"the game wrote no frame report (exit {r.ExitCode}{(r.TimedOut ? ", timed out" : "")})";
            log.WriteLine($"  {why}: {Tail(r.Stderr)}");
            return [Row.Missing(FpsFigure, "≥ 60 fps", why), Row.Missing(CullFigure, "= objects in view", why)];
        }
        var all = ReadReport(csv);
        var level = all.Skip(skip).Where(f => f.Scene == "GameScene").ToList();
        if (level.Count == 0) return [Row.Missing(FpsFigure, "≥ 60 fps", "no level frames in the report")];

        var frame = Spread.Of(level.Select(f => f.FrameMs));
        var sim = Spread.Of(level.Select(f => f.SimulationMs));
        var draw = Spread.Of(level.Select(f => f.DrawMs));
        var present = Spread.Of(level.Select(f => f.PresentMs));
        var calls = Spread.Of(level.Select(f => (double)f.DrawCalls));
        var inView = Spread.Of(level.Select(f => (double)f.InView));
        var active = Spread.Of(level.Select(f => (double)f.Active));
        var renderers = Spread.Of(level.Select(f => (double)f.Renderers));
        int over = level.Count(f => f.DrawCalls > f.InView);
        double seconds = level.Sum(f => f.FrameMs) / 1000;
        log.WriteLine($"  window: {level.Count} level frames over {seconds:0} s; frame {Units.Ms(frame.Median)} = simulation {Units.Ms(sim.Median)} + " +
                      $"drawing {Units.Ms(draw.Median)} + presenting {Units.Ms(present.Median)} (medians)");
        return
        [
            new Row(FpsFigure, "≥ 60 fps", Units.Fps(1000 / frame.Median),
                $"p10–p90 {Units.Fps(1000 / frame.P90)}–{Units.Fps(1000 / frame.P10)}, 1% low {Units.Fps(1000 / frame.P99)}",
                $"{level.Count} frames over {seconds:0} s of play, vsync and frame cap off"),
            new Row("Normal level 10: whole frame", "≤ 16.7 ms", Units.Ms(frame.Median), frame.RangeAndTail(Units.Ms)),
            new Row("Normal level 10: simulation (input, bot, engine frame)", "", Units.Ms(sim.Median), sim.RangeAndTail(Units.Ms)),
            new Row("Normal level 10: drawing (3D view and UI commands)", "", Units.Ms(draw.Median), draw.RangeAndTail(Units.Ms)),
            new Row("Normal level 10: presenting (the software driver finishes the drawing, swap)", "", Units.Ms(present.Median), present.RangeAndTail(Units.Ms)),
            new Row(CullFigure, "= objects in view", Units.Count(calls.Median), calls.Range(Units.Count),
                $"of {Units.Count(renderers.Median)} renderers, {Units.Count(active.Median)} switched on (distance culling), " +
                $"{Units.Count(inView.Median)} in view (view culling); {over} frames drew more than was in view"),
        ];
    }

    /// <summary>A hard level 50 played by the bot on an upgraded save, vsync and frame cap off; the machine's load beside the figure.</summary>
    private static IEnumerable<Row> PlayHard(GameExecutable game, int frames, int skip, string workDir, TextWriter log)
    {
        const string goal = "median ≥ 90 fps, 1% low ≥ 50 fps";
        var prefs = Path.Combine(workDir, "hard.db");
        foreach (var f in Directory.GetFiles(workDir, "hard.db*")) File.Delete(f);
        foreach (var (key, value) in new[] { ("SetDifficulty", "3"), ("Level", "50"), ("FirstCheckDone", "1"), ("optVsyncOff", "1"), ("optFrameCap", "-1") }.Concat(Upgraded))
        {
            var set = game.Game("prefs", "set", key, value, "--prefs", prefs);
            if (set.ExitCode != 0) return [Row.Missing(HardFigure, goal, $"prefs set {key} failed: {Tail(set.Stderr)}")];
        }
        var csv = Path.Combine(workDir, "hard.csv");
        File.Delete(csv);
        string? loadBefore = Machine.LoadAverage();
        var r = game.InVirtualDisplay(
            ["--scene", "GameScene", "--autoplay", "--difficulty", "hard", "--seed", "10", "--prefs", prefs, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-report", csv, .. Quiet],
            timeoutMs: Math.Max(180_000, frames * 300));
        string? loadAfter = Machine.LoadAverage();
        if (!File.Exists(csv)) return [Row.Missing(HardFigure, goal, $"the game wrote no frame report (exit {r.ExitCode}{(r.TimedOut ? ", timed out" : "")})")];
        var level = FirstLevel(ReadReport(csv).Skip(skip));
        if (level.Count == 0) return [Row.Missing(HardFigure, goal, "no level frames in the report")];
        var frame = Spread.Of(level.Select(f => f.FrameMs));
        var draw = Spread.Of(level.Select(f => f.DrawMs));
        var present = Spread.Of(level.Select(f => f.PresentMs));
        var sim = Spread.Of(level.Select(f => f.SimulationMs));
        var calls = Spread.Of(level.Select(f => (double)f.DrawCalls));
        var inView = Spread.Of(level.Select(f => (double)f.InView));
        double fps = 1000 / frame.Median, low = 1000 / frame.P99;
        string verdict = fps >= 90 && low >= 50 ? "goal met" : "goal missed";
        log.WriteLine($"  window, hard level 50: {level.Count} frames; frame {Units.Ms(frame.Median)} = simulation {Units.Ms(sim.Median)} + drawing {Units.Ms(draw.Median)} + presenting {Units.Ms(present.Median)} (medians)");
        return
        [
            new Row(HardFigure, goal, Units.Fps(fps), $"p10–p90 {Units.Fps(1000 / frame.P90)}–{Units.Fps(1000 / frame.P10)}, 1% low {Units.Fps(low)}",
                $"{verdict}; load average {loadBefore} before, {loadAfter} after; {level.Count} frames of level 50 (until the bot won it or the run ended); simulation {Units.Ms(sim.Median)}, drawing {Units.Ms(draw.Median)}, " +
                $"presenting {Units.Ms(present.Median)} (medians); {Units.Count(inView.Median)} renderers in view in {Units.Count(calls.Median)} draw calls"),
        ];
    }

    /// <summary>
    /// The frames of the level the run started in: up to its scene's end, or to the next level (the same
    /// scene's name, built anew: the renderers fall to a fraction of the level's own).
    /// </summary>
    internal static List<Frame> FirstLevel(IEnumerable<Frame> frames)
    {
        var level = new List<Frame>();
        int first = -1;
        foreach (var f in frames)
        {
            if (f.Scene != "GameScene") { if (first >= 0) break; continue; }
            if (first < 0) first = f.Renderers;
            else if (f.Renderers < first / 2) break;
            level.Add(f);
        }
        return level;
    }

    internal readonly record struct Frame(string Scene, double FrameMs, double SimulationMs, double DrawMs, double PresentMs, int Renderers, int Active, int InView, int DrawCalls);

    /// <summary>Reads the game's frame report (its header names the columns).</summary>
    internal static List<Frame> ReadReport(string path)
    {
        var lines = File.ReadAllLines(path);
        var header = lines[0].Split(',');
        int Col(string name) => Array.IndexOf(header, name) is var i and >= 0 ? i : throw new InvalidDataException($"The frame report has no '{name}' column.");
        int scene = Col("scene"), frame = Col("frame_ms"), sim = Col("simulation_ms"), draw = Col("draw_ms"), present = Col("present_ms"),
            renderers = Col("renderers"), active = Col("active"), inView = Col("in_view"), calls = Col("draw_calls");
        var frames = new List<Frame>(lines.Length);
        foreach (var line in lines.Skip(1))
        {
            if (line.Length == 0) continue;
            // Scene names here never hold commas, so a plain split is enough.
            var c = line.Split(',');
            double D(int i) => double.Parse(c[i], CultureInfo.InvariantCulture);
            int I(int i) => int.Parse(c[i], CultureInfo.InvariantCulture);
            frames.Add(new Frame(c[scene], D(frame), D(sim), D(draw), D(present), I(renderers), I(active), I(inView), I(calls)));
        }
        return frames;
    }

    private static double? Ms(string stdout, string what)
    {
        var m = Regex.Match(stdout, $@"^{Regex.Escape(what)} after (\d+) ms", RegexOptions.Multiline);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    private static string Tail(string text) => string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));
}
