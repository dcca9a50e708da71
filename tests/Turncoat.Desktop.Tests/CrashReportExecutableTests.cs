/*
 * Starts the built game as a separate process through GameProcess and judges it from outside, by
 * exit code, output streams and the files it leaves. Most runs are pointed at a prefs.db in a
 * temporary folder, and the game puts its logs folder beside that save, which is where the helpers
 * look. Crash tests pass the environment from CrashAt, expect CrashReport.ExitCode and then read
 * the one report; the others expect exit code 0.
 */
namespace Turncoat.Desktop.Tests;

/// <summary>
/// The real executable's log, crash report and version. The crash is forced through the test-only
/// TURNCOAT_CRASH_TEST variable, which throws out of the frame it names.
/// </summary>
public class CrashReportExecutableTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test has a folder to itself. The checks
    /// for exactly one log or report rely on that.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-crash-").FullName;

    /// <summary>
    /// Runs after each test, passed or failed, and takes the saves, logs and screenshots in the
    /// folder with it.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Prefs => Path.Combine(_dir, "prefs.db");
    private string Logs => Path.Combine(_dir, "logs");

    /// <summary>
    /// Returns a new dictionary on each call, so a test may add variables of its own, as the window
    /// test does with DISPLAY.
    /// </summary>
    private static Dictionary<string, string?> CrashAt(int frame) => new() { [ForcedCrash.Variable] = frame.ToString(System.Globalization.CultureInfo.InvariantCulture) };

    /// <summary>
    /// Fails on no report as well as on several, and otherwise returns the full path, which the
    /// messages of the game are compared with.
    /// </summary>
    private string OnlyReport()
    {
        var reports = Directory.GetFiles(Logs, "crash-*.txt");
        return Assert.Single(reports);
    }

    [Fact]
    public void A_forced_crash_leaves_a_report_that_names_the_level_the_seed_and_the_stack_and_the_game_says_where()
    {
        // Level 7 is stored by a run of its own, so the crashing run has to load it from the save
        // before the report can name it.
        Assert.Equal(0, GameProcess.Run(["prefs", "set", "Level", "7", "--prefs", Prefs]).ExitCode);
        // The crash at frame 30 falls well short of the 200 frames allowed, so a run that reaches
        // its normal end means the crash never happened.
        var r = GameProcess.Run(["--headless", "--scene", "GameScene", "--seed", "5", "--frames", "200", "--prefs", Prefs], env: CrashAt(30));

        Assert.True(r.ExitCode == CrashReport.ExitCode, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var path = OnlyReport();
        Assert.Contains($"A crash report is at {path}", r.Stderr, StringComparison.Ordinal);
        var report = File.ReadAllText(path);
        Assert.Contains($"version: {Turncoat.Content.GameVersion.Text}\n", report, StringComparison.Ordinal);
        Assert.Contains("seed: 5\n", report, StringComparison.Ordinal);
        Assert.Contains("scene: GameScene\n", report, StringComparison.Ordinal);
        Assert.Contains("level: 7 (stage 0,", report, StringComparison.Ordinal);
        Assert.Contains("A crash forced by TURNCOAT_CRASH_TEST at frame 30", report, StringComparison.Ordinal);
        // These two lines need the stack from the throwing method up to the play loop; renaming
        // either method, or losing the trace on the way to the report, breaks them.
        Assert.Contains("at Turncoat.Desktop.ForcedCrash.Check", report, StringComparison.Ordinal);
        Assert.Contains("at Turncoat.Desktop.Program.Play", report, StringComparison.Ordinal);
        // The log's last lines, the scene's start among them; and the log names the report.
        Assert.Contains("info: scene GameScene: level 7", report, StringComparison.Ordinal);
        var log = Assert.Single(Directory.GetFiles(Logs, "turncoat-*.log"));
        Assert.Contains($"log: {log}\n", report, StringComparison.Ordinal);
        Assert.Contains($"crash report written to {path}", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void In_a_window_the_crash_report_s_place_is_shown_on_the_screen()
    {
        using var display = VirtualDisplay.Start();
        var shot = Path.Combine(_dir, "crash.png");
        var env = CrashAt(10);
        // Sends the game's window to the virtual display instead of the one the tests run on.
        env["DISPLAY"] = display.Name;
        var r = GameProcess.Run(["--scene", "GameScene", "--seed", "5", "--frames", "100", "--prefs", Prefs, "--screenshot", shot], env: env);

        Assert.True(r.ExitCode == CrashReport.ExitCode, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("scene: GameScene\n", File.ReadAllText(OnlyReport()), StringComparison.Ordinal);
        // The crash screen: white heading text and the path in orange on a dark ground, not the level.
        var png = PngImage.Load(shot);
        int white = 0, orange = 0, dark = 0;
        // Looks at every second pixel in both directions, a quarter of the image, and puts each
        // into at most one colour group.
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (cr, cg, cb) = png.Pixel(x, y);
                if (cr > 230 && cg > 230 && cb > 230) white++;
                else if (cr > 230 && cg is > 150 and < 210 && cb < 150) orange++;
                else if (cr < 30 && cg < 30 && cb < 40) dark++;
            }
        Assert.True(white > 500, $"{white} white pixels: no heading");
        Assert.True(orange > 300, $"{orange} orange pixels: no path");
        // A quarter of the pixels is sampled and eight tenths of those must be dark. For a 1280 by
        // 720 image that is 230400 samples and a limit of 184320.
        Assert.True(dark > png.Width * png.Height / 4 * 8 / 10, $"{dark} dark pixels: the screen is not the crash screen");
    }

    [Fact]
    public void A_run_writes_a_log_with_the_version_machine_options_and_scenes_and_no_crash_report()
    {
        var r = GameProcess.Run(["--headless", "--frames", "5", "--seed", "8", "--prefs", Prefs]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        var text = File.ReadAllText(Assert.Single(Directory.GetFiles(Logs, "turncoat-*.log")));
        Assert.Contains($"info: Turncoat {Turncoat.Content.GameVersion.Text}, started ", text, StringComparison.Ordinal);
        Assert.Contains("info: machine: ", text, StringComparison.Ordinal);
        Assert.Contains($"{Environment.ProcessorCount} cores", text, StringComparison.Ordinal);
        Assert.Contains($"info: options: --headless --frames 5 --seed 8 --prefs {Prefs}", text, StringComparison.Ordinal);
        Assert.Contains("info: seed: 8", text, StringComparison.Ordinal);
        // No --scene is given, so this also shows that a plain start opens MainMenu.
        Assert.Contains("info: scene MainMenu:", text, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Logs, "crash-*"));
    }

    [Fact]
    public void A_save_the_game_cannot_use_gets_no_log_beside_it_and_its_warning_is_in_the_log()
    {
        // Plain text under the save's name stands for a file that is not the game's; the run must
        // still end with exit code 0.
        File.WriteAllText(Prefs, "Level=3\n");
        var data = Path.Combine(_dir, "data");
        // XDG_DATA_HOME moves the fallback log folder into the temporary directory, so the test
        // neither reads nor fills the user's own data folder.
        var r = GameProcess.Run(["--headless", "--frames", "5", "--prefs", Prefs], env: new Dictionary<string, string?> { ["XDG_DATA_HOME"] = data });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.False(Directory.Exists(Logs), "a logs folder was made beside a file that is not the game's save");
        var log = Assert.Single(Directory.GetFiles(Path.Combine(data, "turncoat", "logs"), "turncoat-*.log"));
        // The first non-empty line of the error output is taken as the warning, so the game must
        // print nothing there before it.
        var warning = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Assert.Contains($"warning: {warning}", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [Fact]
    public void Version_prints_the_game_s_version_and_exits_0()
    {
        var r = GameProcess.Run(["--version"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal($"Turncoat {Turncoat.Content.GameVersion.Text}", r.Stdout.Trim());
        // The pattern has no end anchor, so text after the third number is allowed.
        Assert.Matches(@"^Turncoat \d+\.\d+\.\d+", r.Stdout);
    }
}
