/*
 * Drives the game's prefs commands and headless runs as child processes against one prefs.db in a
 * temporary folder, and checks exit codes, messages and the bytes left on disk. Most tests prepare
 * a file, take a Snapshot, run the commands and end with AssertUnchanged, so what the preparation
 * leaves behind must be in place, or removed, before the snapshot. TracedGame is used where a game
 * has to be running, or killed, at a known moment. Tests skip when the game is not built or the
 * system lacks what they need.
 */
using Microsoft.Data.Sqlite;
using Turncoat.Engine.Prefs;

namespace Turncoat.Desktop.Tests;

/// <summary>SQL on a file through a connection of the test's own.</summary>
internal static class SaveFiles
{
    /// <summary>
    /// Opens the file, creating it if it is missing, and runs all the statements in the text. It
    /// can therefore both build a foreign database from nothing and alter a save that the game has
    /// made.
    /// </summary>
    public static void Execute(string path, string sql)
    {
        // With pooling on, disposing the connection would leave the file open in this process,
        // which could disturb the game processes and the byte comparisons that follow.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>
/// The real executable and files that are not its save, or not its alone: it refuses what is not its own and
/// leaves it as it is, plays one game per save, and its read-only commands touch nothing.
/// </summary>
public sealed class SaveOwnershipTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("turncoat-save-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Only a path: the file does not exist until Make or a child process creates it.
    /// </summary>
    private string Prefs => Path.Combine(_dir, "prefs.db");

    /// <summary>
    /// Skip works by throwing, so callers need SkippableFact or SkippableTheory; under a plain Fact
    /// the test would count as failed.
    /// </summary>
    private static void SkipWithoutTheGame() =>
        Skip.IfNot(File.Exists(GameProcess.GameDllPath), $"The game is not built at {GameProcess.GameDllPath}; build the solution first.");

    /// <summary>
    /// Maps the name of each file directly in the folder to its bytes. Subfolders are not entered,
    /// so a folder made by a run does not count as a change.
    /// </summary>
    private Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(_dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    /// <summary>
    /// Compares the names first, which catches files added beside the save, such as a lock or a
    /// journal, and makes the lookup by name below certain to succeed.
    /// </summary>
    private void AssertUnchanged(Dictionary<string, byte[]> before)
    {
        var after = Snapshot();
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
    }

    /// <summary>
    /// Writes the file that a theory row names to the Prefs path. The strings must match the
    /// InlineData rows, as an unknown one creates nothing and raises no error.
    /// </summary>
    private void Make(string what)
    {
        switch (what)
        {
            case "text":
                File.WriteAllText(Prefs, "Level=3\nVolume=0.5\n");
                break;
            case "another program's database":
                SaveFiles.Execute(Prefs, "CREATE TABLE contacts (name TEXT, phone TEXT); INSERT INTO contacts VALUES ('Pat', '555')");
                break;
            case "a newer version's save":
                // The game makes a real save first, so that the raised version number is what sets
                // it apart from one it would accept.
                Assert.Equal(0, GameProcess.Run(["prefs", "set", "XP", "900", "--prefs", Prefs]).ExitCode);
                SaveFiles.Execute(Prefs, "PRAGMA user_version = 2");
                // The command above may leave its lock file. Removing it before the snapshot means
                // that a lock made by the refused commands shows up as a new file.
                File.Delete(Prefs + ".lock");
                break;
        }
    }

    [SkippableTheory]
    [InlineData("text", "it is not a Turncoat save (it is not a SQLite database)")]
    [InlineData("another program's database", "it is not a Turncoat save (it is another program's SQLite database)")]
    [InlineData("a newer version's save", "made by a newer version of Turncoat")]
    public void A_file_that_is_not_a_save_of_this_game_is_left_as_it_is_by_every_command_and_the_game(string what, string reason)
    {
        SkipWithoutTheGame();
        Make(what);
        // A single snapshot covers the three commands below, so a change by any one of them fails
        // the test.
        var before = Snapshot();

        var list = GameProcess.Run(["prefs", "list", "--prefs", Prefs]);
        var set = GameProcess.Run(["prefs", "set", "XP", "5", "--prefs", Prefs]);
        var game = GameProcess.Run(["--headless", "--frames", "30", "--prefs", Prefs, "--consent", "never"]);

        Assert.Equal(1, list.ExitCode);
        Assert.Contains(reason, list.Stderr, StringComparison.Ordinal);
        Assert.Equal(1, set.ExitCode);
        Assert.Equal("", set.Stdout);
        Assert.Contains("the change was not saved", set.Stderr, StringComparison.Ordinal);
        // The game itself does not fail on such a file: it reports the reason, plays on without
        // the save and exits with 0, while the prefs commands exit with 1.
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.Stderr}");
        Assert.Contains(reason, game.Stderr, StringComparison.Ordinal);
        Assert.Contains("left as it is", game.Stderr, StringComparison.Ordinal);
        AssertUnchanged(before);
    }

    [SkippableFact]
    public void A_device_is_refused_and_nothing_is_made_beside_it()
    {
        SkipWithoutTheGame();
        Skip.IfNot(OperatingSystem.IsLinux(), "/dev/null is a Linux device here.");
        // A journal an older build left there must at least stay as it is.
        var journal = File.Exists("/dev/null-journal") ? File.ReadAllBytes("/dev/null-journal") : null;
        var list = GameProcess.Run(["prefs", "list", "--prefs", "/dev/null"]);
        var game = GameProcess.Run(["--headless", "--frames", "5", "--prefs", "/dev/null"]);
        Assert.Equal(1, list.ExitCode);
        Assert.Contains("device", list.Stderr, StringComparison.Ordinal);
        Assert.Equal(0, game.ExitCode);
        // The arrays are compared by content, and null equals null, so the check holds both where
        // a journal was already there and where there was none.
        Assert.Equal(journal, File.Exists("/dev/null-journal") ? File.ReadAllBytes("/dev/null-journal") : null);
        Assert.False(File.Exists("/dev/null.lock"));
    }

    [SkippableFact]
    public void Reading_a_save_leaves_it_exactly_as_it_was()
    {
        SkipWithoutTheGame();
        // The save is made by a separate process that has ended, so the snapshot sees a closed
        // file with all its companions.
        Assert.Equal(0, GameProcess.Run(["prefs", "set", "Level", "4", "--prefs", Prefs]).ExitCode);
        var before = Snapshot();

        var list = GameProcess.Run(["prefs", "list", "--prefs", Prefs]);
        var get = GameProcess.Run(["prefs", "get", "Level", "--prefs", Prefs]);

        Assert.Equal("Level = 4", list.Stdout.Trim());
        Assert.Equal("4", get.Stdout.Trim());
        AssertUnchanged(before);
    }

    [SkippableFact]
    public async Task Reading_the_save_of_a_killed_game_reads_its_log_and_leaves_it_as_it_was()
    {
        SkipWithoutTheGame();
        using (var game = TracedGame.Start(["--headless", "--scene", "MainMenu", "--prefs", Prefs, "--consent", "never"]))
        {
            // The traced line says that the game has written to its save. Killing it before that
            // could leave nothing to read back.
            Assert.True(await game.WaitForLine("pref NewGame=1", TimeSpan.FromSeconds(30)), $"the game never wrote to its save: {game.Stderr}");
            await game.Kill();
        }
        // SQLite normally folds the write-ahead log into the database and deletes it when the last
        // connection closes. The kill prevents that, and without a log left over the test would
        // prove nothing.
        Assert.True(File.Exists(Prefs + "-wal"), "the kill left no log");
        var before = Snapshot();
        before.Remove("prefs.db-shm"); // the log's index is a cache SQLite may refresh; it must stay there

        var get = GameProcess.Run(["prefs", "get", "NewGame", "--prefs", Prefs]);

        Assert.Equal("1", get.Stdout.Trim());
        // The index is left out of the byte comparison but not of the test: it must still exist
        // after the read.
        Assert.True(File.Exists(Prefs + "-shm"));
        var after = Snapshot();
        // AssertUnchanged cannot be used here, since it would compare the index too, so its steps
        // are repeated without that file.
        after.Remove("prefs.db-shm");
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
    }

    [SkippableFact]
    public void Set_keeps_a_key_of_the_game_in_its_type()
    {
        SkipWithoutTheGame();
        // 500.0 equals a whole number but is written as a float, so it is refused with exit code
        // 2, unlike the 1 of a change that could not be saved. The same key then accepts 500.
        var xp = GameProcess.Run(["prefs", "set", "XP", "500.0", "--prefs", Prefs]);
        Assert.Equal(2, xp.ExitCode);
        Assert.Contains("'XP' holds an integer", xp.Stderr, StringComparison.Ordinal);
        Assert.Equal(0, GameProcess.Run(["prefs", "set", "XP", "500", "--prefs", Prefs]).ExitCode);
        Assert.Equal(0, GameProcess.Run(["prefs", "set", "settingVolume", "0.5", "--prefs", Prefs]).ExitCode);
        var list = GameProcess.Run(["prefs", "list", "--prefs", Prefs]);
        Assert.Equal("XP = 500\nsettingVolume = 0.5 (float)", list.Stdout.Trim().ReplaceLineEndings("\n"));
    }

    [SkippableFact]
    public async Task A_second_game_on_a_save_in_use_plays_from_memory_and_a_kill_frees_the_save()
    {
        SkipWithoutTheGame();
        // Gives the save a known value before the first game opens it, so the later listing can
        // show that it is that file which is read.
        Assert.Equal(0, GameProcess.Run(["prefs", "set", "XP", "70", "--prefs", Prefs]).ExitCode);
        using var first = TracedGame.Start(["--headless", "--scene", "MainMenu", "--prefs", Prefs, "--consent", "never"]);
        try
        {
            // Waits for the first game's write, so that it surely holds the save before the second
            // one starts.
            Assert.True(await first.WaitForLine("pref NewGame=1", TimeSpan.FromSeconds(30)), $"the first game never wrote to its save: {first.Stderr}");
            string inUse = $"This save is in use by another Turncoat (pid {first.ProcessId})";

            // The second game: its own writes (the first start's flags, a difficulty) stay in its memory.
            var second = GameProcess.Run(["--headless", "--autoplay", "--frames", "600", "--prefs", Prefs, "--consent", "never", "--seed", "2"]);
            Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Stderr}");
            Assert.Contains(inUse, second.Stderr, StringComparison.Ordinal);

            var set = GameProcess.Run(["prefs", "set", "XP", "5", "--prefs", Prefs]);
            Assert.Equal(1, set.ExitCode);
            Assert.Contains(inUse, set.Stderr, StringComparison.Ordinal);

            // Reading needs no lock: the first game's save, without the second game's difficulty.
            var list = GameProcess.Run(["prefs", "list", "--prefs", Prefs]);
            Assert.Contains("XP = 70", list.Stdout, StringComparison.Ordinal);
            Assert.DoesNotContain("SetDifficulty", list.Stdout, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion above fails, so the first game is not left running with
            // the folder about to be deleted.
            await first.Kill();
        }

        // The same command that was refused while the first game ran must now succeed, which shows
        // that the lock ends with its process and the leftover file does not block anyone.
        var after = GameProcess.Run(["prefs", "set", "XP", "5", "--prefs", Prefs]);
        Assert.True(after.ExitCode == 0, $"the killed game left the save locked: {after.Stderr}");
    }

    /// <summary>
    /// A write-protected save in a folder the player may write: it is read, said to be a permission problem,
    /// and no log or lock is left beside it. Root ignores permissions, so as root the game runs as nobody.
    /// </summary>
    [SkippableFact]
    public void A_read_only_save_is_a_permission_problem_and_nothing_is_left_beside_it()
    {
        SkipWithoutTheGame();
        Skip.If(OperatingSystem.IsWindows(), "Unix file permissions only.");
        Assert.Equal(0, GameProcess.Run(["prefs", "set", "Level", "5", "--prefs", Prefs]).ExitCode);
        // Leaves no lock from the preparation, so one that a command below creates is seen as a
        // new file in the comparison.
        File.Delete(Prefs + ".lock");
        File.SetUnixFileMode(Prefs, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        string? wrapper = null;
        string[] wrapperArgs = [];
        if (Environment.IsPrivilegedProcess)
        {
            Skip.IfNot(GameProcess.OnPath("setpriv"), "running as root without setpriv to run the game as another user");
            // The temporary folder is made for its owner alone. Opening it lets the other user in
            // and lets it create files there, so that the save's own mode is the one obstacle.
            new DirectoryInfo(_dir).UnixFileMode = (UnixFileMode)0x1FF; // rwxrwxrwx
            wrapper = "setpriv";
            // HOME would otherwise still be root's, which the new user may not be able to use; it
            // points to the opened folder instead.
            wrapperArgs = ["--reuid=65534", "--regid=65534", "--clear-groups", "env", $"HOME={_dir}"];
        }
        var before = Snapshot();

        var get = GameProcess.Run(["prefs", "get", "Level", "--prefs", Prefs], wrapper: wrapper, wrapperArgs: wrapperArgs);
        var set = GameProcess.Run(["prefs", "set", "Level", "6", "--prefs", Prefs], wrapper: wrapper, wrapperArgs: wrapperArgs);
        var game = GameProcess.Run(["--headless", "--frames", "5", "--prefs", Prefs], wrapper: wrapper, wrapperArgs: wrapperArgs);

        // The runtime itself failing to start as that user says nothing about the save.
        Skip.If(get.ExitCode != 0 && get.Stdout.Length == 0 && !get.Stderr.Contains("prefs", StringComparison.Ordinal),
            $"the game cannot run as another user here: {get.Stderr}");
        // Reading works while writing is refused: get prints the value, set exits with 1, and the
        // game loads the settings, warns and exits with 0.
        Assert.Equal("5", get.Stdout.Trim());
        Assert.Equal(1, set.ExitCode);
        Assert.Contains("permission denied: the file is read-only", set.Stderr, StringComparison.Ordinal);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains("permission denied: the file is read-only", game.Stderr, StringComparison.Ordinal);
        Assert.Contains("the saved settings were loaded", game.Stderr, StringComparison.Ordinal);
        AssertUnchanged(before);
    }

    /// <summary>A real full disk: a tiny file system of our own, in a mount namespace of our own.</summary>
    [SkippableFact]
    public void A_full_disk_is_named_as_such()
    {
        SkipWithoutTheGame();
        Skip.IfNot(OperatingSystem.IsLinux() && GameProcess.OnPath("unshare"), "needs Linux and unshare");
        var disk = Path.Combine(_dir, "disk");
        Directory.CreateDirectory(disk);
        var save = Path.Combine(disk, "prefs.db");
        // The dotnet command line sets this variable to its own path for the processes it starts.
        // When it is unset, empty or names no file, dotnet is looked up on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        string game = $"'{dotnet}' '{GameProcess.GameDll}'";
        // A save with a value, then the disk filled to the last byte, then a write.
        string script =
            $"mount -t tmpfs -o size=256k tmpfs '{disk}' || exit 77; " +
            $"{game} prefs set Level 1 --prefs '{save}' >/dev/null || exit 78; " +
            $"dd if=/dev/zero of='{disk}/filler' bs=4k >/dev/null 2>&1; " +
            $"{game} prefs set Level 2 --prefs '{save}'";
        // Mapping to root inside the new user namespace is what permits the mount, and the mount
        // namespace keeps the disk out of sight of this process. Of the script's exit codes, 77
        // means no mount and 78 that the first save failed; dd is expected to run out of space, so
        // its result is ignored, and otherwise the last prefs command decides.
        var r = RunShell(["unshare", "--user", "--map-root-user", "--mount", "sh", "-c", script]);
        Skip.If(r.ExitCode == 77 || r.Stderr.StartsWith("unshare:", StringComparison.Ordinal),
            $"cannot mount a file system of our own here: {r.Stderr}");
        // A 78 from the script fails here and appears in the message, so a broken preparation is
        // not taken for a full disk.
        Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("the disk is full", r.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("input/output", r.Stderr, StringComparison.Ordinal);
    }

    private static GameProcess.Result RunShell(string[] command)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Arguments are passed one by one and not joined into a command line, so the whole script
        // reaches sh -c as one argument with its quotes intact.
        foreach (var a in command[1..]) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both pipes are read while the process runs. If they were read only after the wait, a
        // child that filled one would block and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // The command starts further processes, the shell and the game in it, so the whole
            // tree has to be ended.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the shell did not end");
        }
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
