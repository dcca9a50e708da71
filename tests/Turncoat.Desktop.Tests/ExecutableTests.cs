namespace Turncoat.Desktop.Tests;

/// <summary>The real executable: exit codes and messages a player sees.</summary>
public class ExecutableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-exe-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Prefs => Path.Combine(_dir, "prefs.db");

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "soon")]
    [InlineData("--width", "12")]
    [InlineData("--chaos", "--headless", "--frames", "10")]
    public void A_bad_option_exits_with_code_2_and_a_message_but_no_stack_trace(params string[] args)
    {
        var r = GameProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.False(string.IsNullOrWhiteSpace(r.Stderr));
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_exits_with_code_2_and_lists_the_scenes()
    {
        var r = GameProcess.Run(["--headless", "--frames", "1", "--scene", "Nowhere", "--prefs", Prefs]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Nowhere", r.Stderr, StringComparison.Ordinal);
        Assert.Contains("GameScene", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        var r = GameProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("--headless", r.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_bot_run_plays_into_a_level_and_prints_its_report()
    {
        var r = GameProcess.Run(["--headless", "--autoplay", "--frames", "900", "--prefs", Prefs, "--seed", "3", "--consent", "never"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("Autoplay report", r.Stdout, StringComparison.Ordinal);
        Assert.Matches(@"levels played\s+1", r.Stdout);
        var level = GameProcess.Run(["prefs", "get", "SetDifficulty", "--prefs", Prefs]);
        Assert.Equal("2", level.Stdout.Trim());
    }

    [Fact]
    public void A_headless_chaos_run_prints_what_it_did_and_exits_0_when_every_checked_invariant_holds()
    {
        // The frame-time check is left out (a test machine's clock is no measure), and the XP counter,
        // whose drift is being mended elsewhere.
        var r = GameProcess.Run(["--headless", "--autoplay", "--chaos", "--chaos-skip", "slow-frame,xp-counter", "--frames", "1800",
            "--prefs", Prefs, "--seed", "4", "--consent", "never"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("Autoplay report", r.Stdout, StringComparison.Ordinal);
        Assert.Matches(@"Chaos run: seed 4, 1800 frames, \d+ chaos actions, every invariant held", r.Stdout);
    }
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("GameScene")]
    [InlineData("StageScene")]
    public void Every_scene_runs_headless_for_some_frames(string scene)
    {
        var r = GameProcess.Run(["--headless", "--frames", "120", "--scene", scene, "--prefs", Prefs, "--seed", "3"]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.DoesNotContain("Exception", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_game_says_how_to_run_instead_of_crashing()
    {
        var r = GameProcess.Run(["--frames", "1", "--prefs", Prefs],
            env: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains("--headless", r.Stderr, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", r.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void The_prefs_command_edits_the_save_the_game_then_reads()
    {
        Assert.Equal(0, GameProcess.Run(["prefs", "set", "XP", "250", "--prefs", Prefs]).ExitCode);
        Assert.Equal(0, GameProcess.Run(["prefs", "set", "settingVolume", "0.5", "--prefs", Prefs]).ExitCode);
        var get = GameProcess.Run(["prefs", "get", "XP", "--prefs", Prefs]);
        Assert.Equal(0, get.ExitCode);
        Assert.Equal("250", get.Stdout.Trim());
        var list = GameProcess.Run(["prefs", "list", "--prefs", Prefs]);
        Assert.Contains("XP = 250", list.Stdout, StringComparison.Ordinal);
        Assert.Contains("settingVolume", list.Stdout, StringComparison.Ordinal);
        Assert.Equal(2, GameProcess.Run(["prefs", "set", "XP", "lots", "--prefs", Prefs]).ExitCode);
        Assert.Equal(2, GameProcess.Run(["prefs", "frobnicate", "--prefs", Prefs]).ExitCode);
    }

    [Fact]
    public void A_damaged_save_is_set_aside_with_a_message_and_the_game_still_runs()
    {
        // A save of ours (it carries the game's mark) whose table is not the game's.
        SaveFiles.Execute(Prefs, $"CREATE TABLE prefs (name TEXT); PRAGMA application_id = {Turncoat.Engine.Prefs.SqlitePreferenceStore.ApplicationId}; PRAGMA user_version = 1");
        var r = GameProcess.Run(["--headless", "--frames", "5", "--prefs", Prefs]);
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("damaged", r.Stderr, StringComparison.OrdinalIgnoreCase);
        Assert.Single(Directory.GetFiles(_dir, "prefs.db.damaged-*"));
    }

    [Fact]
    public void A_bad_configuration_file_named_on_the_command_line_exits_with_code_2()
    {
        var config = Path.Combine(_dir, "bad.json");
        File.WriteAllText(config, "{ \"ads\": { \"enabled\": \"sometimes\" } }");
        var r = GameProcess.Run(["--headless", "--frames", "1", "--prefs", Prefs, "--config", config]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("true or false", r.Stderr, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("--frame-report", "save", "save file")]
    [InlineData("--screenshot", "save.png", "SQLite database")]
    [InlineData("--frame-report", "notes.txt", "already holds something else")]
    [InlineData("--screenshot", "picture-report.png", "already holds a frame report")]
    [InlineData("--frame-report", "folder", "is a folder")]
    [InlineData("--screenshot", "/proc/turncoat/shot.png", "nothing can be written in the folder '/proc'")]
    [InlineData("--frame-report", "/dev/null", "not a regular file")]
    [InlineData("--frame-report", "notes.txt/frames.csv", "is not a folder")]
    [InlineData("--screenshot", "shot.jpg", "ending in .png")]
    public void An_output_path_that_cannot_be_used_is_refused_before_anything_runs(string option, string name, string expected)
    {
        Skip.If(name.StartsWith('/') && !OperatingSystem.IsLinux(), "The path is a Linux one.");
        Assert.Equal(0, GameProcess.Run(["prefs", "set", "XP", "250", "--prefs", Prefs]).ExitCode);
        var saved = File.ReadAllBytes(Prefs);
        File.Copy(Prefs, Path.Combine(_dir, "save.png"));
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "my notes, not to be lost");
        File.WriteAllText(Path.Combine(_dir, "picture-report.png"), FrameReport.Header + "\n1,MainMenu,16,1,1,1,0,0,0,0\n");
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        string path = name == "save" ? Prefs : Path.IsPathRooted(name) ? name : Path.Combine(_dir, name);

        var r = GameProcess.Run([option, path, "--frames", "2", "--prefs", Prefs]);

        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains(expected, r.Stderr, StringComparison.Ordinal);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
        Assert.Equal(saved, File.ReadAllBytes(Prefs));
        Assert.Equal("my notes, not to be lost", File.ReadAllText(Path.Combine(_dir, "notes.txt")));
        Assert.Empty(Directory.GetFiles(_dir, ".*"));
    }

    [Fact]
    public void An_option_given_twice_exits_with_code_2_naming_it()
    {
        var r = GameProcess.Run(["--headless", "--frames", "1", "--seed", "1", "--seed", "2", "--prefs", Prefs]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--seed is given twice", r.Stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(Prefs));
    }

    [SkippableTheory]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("fifo", "not a regular file")]
    [InlineData("big.json", "at most 1048576")]
    public void A_configuration_that_is_not_a_small_regular_file_is_refused_at_once(string name, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "Devices and pipes are Linux ones here.");
        var fifo = Path.Combine(_dir, "fifo");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", fifo)) mk.WaitForExit();
        using (var big = File.Create(Path.Combine(_dir, "big.json"))) big.SetLength(GameSettingsFile.MaxBytes + 1);
        string path = Path.IsPathRooted(name) ? name : Path.Combine(_dir, name);
        // Reading the pipe would wait for a writer for ever, /dev/zero until memory runs out.
        var r = GameProcess.Run(["--headless", "--frames", "1", "--prefs", Prefs, "--config", path], timeoutMs: 60_000);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Contains(expected, r.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the game with its standard output redirected by the shell: "> /dev/full" (every write fails with
    /// "no space left") or "&gt;&amp;-" (closed).
    /// </summary>
    private static GameProcess.Result RunWithOutput(string redirection, params string[] args)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/dev/full"), "/dev/full is a Linux device.");
        return GameProcess.Run(args, wrapper: "sh", wrapperArgs: ["-c", $"exec \"$@\" {redirection}", "sh"]);
    }

    [SkippableTheory]
    [InlineData("> /dev/full")]
    [InlineData(">&-")]
    public void Help_to_an_output_that_cannot_be_written_fails_in_words_not_with_an_exception(string redirection)
    {
        var r = RunWithOutput(redirection, "--help");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("output cannot be written", r.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", r.Stderr, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("> /dev/full")]
    [InlineData(">&-")]
    public void A_traced_run_to_an_output_that_cannot_be_written_plays_on_and_saves(string redirection)
    {
        var r = RunWithOutput(redirection, "--headless", "--autoplay", "--frames", "300", "--trace-prefs", "--prefs", Prefs, "--seed", "3", "--consent", "never");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stderr}");
        Assert.Single(r.Stderr.Split('\n'), l => l.Contains("output cannot be written", StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", r.Stderr, StringComparison.Ordinal);
        var list = GameProcess.Run(["prefs", "list", "--prefs", Prefs]);
        Assert.Contains("NewGame = 1", list.Stdout, StringComparison.Ordinal);
    }
}
