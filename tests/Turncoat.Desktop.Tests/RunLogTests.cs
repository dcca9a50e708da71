/*
 * Exercises RunLog, CrashReport and ForcedCrash directly, without starting the game. A log begins
 * in memory with Start, gets its file only through Attach, and takes lines by Write both before
 * and after that, so the tests compare the file with LastLines. Crash reports are composed from an
 * exception, the facts of the run and a given time, and are checked as text.
 * CrashReport.ExtraLines is static and outlives a test, which is why Dispose empties it along with
 * the temporary folder.
 */
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;

namespace Turncoat.Desktop.Tests;

/// <summary>The run's log and the crash report, in-process: what they keep, what they name.</summary>
public class RunLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-log-").FullName;

    public void Dispose()
    {
        // The hooks added by one test would otherwise show up in the reports composed by later
        // ones, since the list belongs to the process and not to this instance.
        CrashReport.ExtraLines.Clear();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_new_log_keeps_the_last_runs_and_leaves_other_files_alone()
    {
        var logs = Path.Combine(_dir, "logs");
        Directory.CreateDirectory(logs);
        // Makes seven logs dated 1 to 7 December, with i as both the last digit of the day and the
        // number at the end of the name.
        for (int i = 1; i <= 7; i++) File.WriteAllText(Path.Combine(logs, $"turncoat-2026120{i}-100000-{i}.log"), $"run {i}");
        File.WriteAllText(Path.Combine(logs, "crash-20261201-100000-1.txt"), "a crash");
        File.WriteAllText(Path.Combine(logs, "notes.log"), "mine");

        using var log = RunLog.Start();
        // No file exists yet, so this line has to wait in memory until Attach writes it out.
        log.Write("info", "before the file");
        // The time and the number 4242 are passed in so that the new file's name is known in
        // advance: turncoat-20261231-210000-4242.log.
        log.Attach(logs, new DateTime(2026, 12, 31, 21, 0, 0, DateTimeKind.Utc), 4242, out var problem);
        log.Write("warning", "after the file");

        Assert.Null(problem);
        // The date and time in the names have a fixed width, so ordinal order is also order of
        // age; the pattern leaves out notes.log and the crash report.
        var kept = Directory.GetFiles(logs, "turncoat-*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(RunLog.RunsKept, kept.Length);
        // The new log counts towards the limit: seven old files and one new make eight, five are
        // kept, and the three oldest, 1 to 3, are gone.
        Assert.Equal(["turncoat-20261204-100000-4.log", "turncoat-20261205-100000-5.log", "turncoat-20261206-100000-6.log",
            "turncoat-20261207-100000-7.log", "turncoat-20261231-210000-4242.log"], kept);
        Assert.True(File.Exists(Path.Combine(logs, "crash-20261201-100000-1.txt")));
        Assert.True(File.Exists(Path.Combine(logs, "notes.log")));
        // The lines written before the log had its file are in it, in order.
        var lines = File.ReadAllLines(log.Path!);
        Assert.EndsWith("info: before the file", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("warning: after the file", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_that_cannot_be_written_says_so_and_keeps_its_lines_in_memory()
    {
        // A plain file stands where a folder is needed, so creating the logs folder fails whatever
        // rights the test runs with, even as root.
        var blocker = Path.Combine(_dir, "a file");
        File.WriteAllText(blocker, "in the way");
        using var log = RunLog.Start();
        log.Attach(Path.Combine(blocker, "logs"), DateTime.UtcNow, 1, out var problem);
        log.Write("error", "kept");
        Assert.NotNull(problem);
        Assert.Contains("cannot be written", problem, StringComparison.Ordinal);
        Assert.Null(log.Path);
        Assert.EndsWith("error: kept", log.LastLines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_last_lines_are_the_newest_ones_and_a_message_of_several_lines_is_split()
    {
        using var log = RunLog.Start();
        for (int i = 0; i < RunLog.LinesKept + 50; i++) log.Write("info", $"line {i}");
        log.Write("error", "first\r\nsecond");
        var last = log.LastLines;
        Assert.Equal(RunLog.LinesKept, last.Count);
        Assert.EndsWith("info: line 52", last[0], StringComparison.Ordinal);
        Assert.EndsWith("error: first", last[^2], StringComparison.Ordinal);
        Assert.EndsWith("error: second", last[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_stops_growing_at_its_limit_and_says_so_while_the_lines_stay_in_memory()
    {
        using var log = RunLog.Start();
        log.Attach(Path.Combine(_dir, "logs"), DateTime.UtcNow, 2, out _);
        var line = new string('x', 1000);
        // Each line holds at least 1000 bytes, so the 100 extra ones push the total well past the
        // limit whatever its value.
        for (int i = 0; i < RunLog.MaxFileBytes / 1000 + 100; i++) log.Write("warning", line);
        log.Write("error", "the last word");
        long size = new FileInfo(log.Path!).Length;
        // Allows about one or two lines of slack on either side, because the limit need not fall
        // on the end of a line.
        Assert.InRange(size, RunLog.MaxFileBytes - 2000, RunLog.MaxFileBytes + 2000);
        // The notice stays the last line of the file although an error was written after it; that
        // error is found only in memory.
        Assert.Contains("the log is full", File.ReadLines(log.Path!).Last(), StringComparison.Ordinal);
        Assert.EndsWith("error: the last word", log.LastLines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_logs_go_beside_the_save_in_use_or_else_beside_the_default_save()
    {
        // Neither the save nor its folder is created: only the returned path is compared.
        var save = Path.Combine(_dir, "saves", "prefs.db");
        Assert.Equal(Path.Combine(_dir, "saves", "logs"), RunLog.FolderFor(save, saveInUse: true));
        // A file the game cannot use gets nothing made beside it.
        var defaultFolder = Path.GetDirectoryName(PreferenceStoreLocator.DefaultPath())!;
        Assert.Equal(Path.Combine(defaultFolder, "logs"), RunLog.FolderFor(save, saveInUse: false));
    }

    [Fact]
    public void A_crash_report_names_the_version_seed_scene_level_stack_extra_lines_and_the_last_log_lines()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Level, 12);
        prefs.SetInt(PrefKeys.Stage, 2);
        prefs.SetInt(PrefKeys.SetDifficulty, 3);
        // The seed 99 is given here and again in RunFacts, whose value is the one passed to the
        // report directly.
        var engine = new GameEngine(prefs, 99);
        engine.RegisterScene("Fixture", _ => { });
        engine.LoadSceneNow("Fixture");
        using var log = RunLog.Start();
        log.Write("warning", "something odd");
        // Three kinds of hook: one gives a line, one gives null, and one throws. The report must
        // survive them all, and the throwing one leaves its exception type in the text instead of
        // ending the report.
        CrashReport.ExtraLines.Add(() => "replay: /tmp/run.replay");
        CrashReport.ExtraLines.Add(() => null);
        CrashReport.ExtraLines.Add(() => throw new InvalidOperationException("a broken hook"));
        Exception thrown;
        try
        {
            // Throwing and catching is what fills in the stack trace; an exception that was only
            // constructed has none, and the check for this method's name below would fail.
            throw new InvalidOperationException("the fault");
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        var text = CrashReport.Compose(thrown, new CrashReport.RunFacts { Log = log, Args = ["--seed", "99"], Seed = 99, Engine = engine },
            new DateTime(2026, 12, 31, 22, 0, 0, DateTimeKind.Utc));

        Assert.Contains($"version: {Turncoat.Content.GameVersion.Text}\n", text, StringComparison.Ordinal);
        Assert.Contains("time: 2026-12-31 22:00:00 UTC\n", text, StringComparison.Ordinal);
        Assert.Contains("options: --seed 99\n", text, StringComparison.Ordinal);
        Assert.Contains("seed: 99\n", text, StringComparison.Ordinal);
        Assert.Contains("scene: Fixture\n", text, StringComparison.Ordinal);
        Assert.Contains("level: 12 (stage 2, difficulty hard)\n", text, StringComparison.Ordinal);
        Assert.Contains("replay: /tmp/run.replay\n", text, StringComparison.Ordinal);
        Assert.Contains("(unreadable: InvalidOperationException)", text, StringComparison.Ordinal);
        Assert.Contains("System.InvalidOperationException: the fault", text, StringComparison.Ordinal);
        Assert.Contains(nameof(A_crash_report_names_the_version_seed_scene_level_stack_extra_lines_and_the_last_log_lines), text, StringComparison.Ordinal);
        // Only one line was written to this log, so the heading counts 1 and not the maximum kept.
        Assert.Contains("the last 1 log lines:\n", text, StringComparison.Ordinal);
        Assert.Contains("warning: something odd", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_crash_before_the_game_exists_still_gives_a_report()
    {
        using var log = RunLog.Start();
        // Engine is left unset, as in a crash during startup, so scene and level must fall back to
        // fixed texts instead of being read from a game.
        var text = CrashReport.Compose(new InvalidOperationException("early"), new CrashReport.RunFacts { Log = log, Args = [], Seed = 1 }, DateTime.UtcNow);
        Assert.Contains("scene: (none yet)\n", text, StringComparison.Ordinal);
        Assert.Contains("level: (no game yet)\n", text, StringComparison.Ordinal);
        Assert.Contains("options: (none)\n", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Only a positive whole number names a frame. Null, empty, zero, negative and unparsable
    /// values give 0, so "-4" and "soon" are treated like a variable that is not set.
    /// </summary>
    [Theory]
    [InlineData(null, 0L)]
    [InlineData("", 0L)]
    [InlineData("30", 30L)]
    [InlineData("0", 0L)]
    [InlineData("-4", 0L)]
    [InlineData("soon", 0L)]
    public void The_test_only_crash_variable_names_a_frame_or_nothing(string? value, long frame) =>
        Assert.Equal(frame, ForcedCrash.Read(value));
}
