/*
 * Tests the prefs command line (list, get, set, reset, help) by its exit code, its two output
 * streams and what is left in the store or on disk. PrefsCommand.Run is called in three forms: on
 * a bare store, on a result from PreferenceStoreLocator, and on a path that it opens itself. The
 * early tests use memory stores for parsing and messages; the later ones use real files to check
 * locking, logs and files that must not change. The Run and RunOn helpers capture both streams in
 * an Outcome. Exit codes separate success, bad usage and a change that could not be made.
 */
using Turncoat.Engine.Prefs;

namespace Turncoat.Engine.Tests.Prefs;

public sealed class PrefsCommandTests
{
    private sealed record Outcome(int Code, string Output, string Errors);

    private static Outcome Run(IPreferenceStore store, params string[] args)
    {
        // The newline is pinned so that the expected texts also match on Windows.
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int code = PrefsCommand.Run(store, args, output, errors);
        return new Outcome(code, output.ToString(), errors.ToString());
    }

    /// <summary>A store holding Level = 3 (int) and Volume = 0.5 (float).</summary>
    private static MemoryPreferenceStore Seeded()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("Level", 3);
        store.SetFloat("Volume", 0.5f);
        return store;
    }

    [Theory]
    [InlineData(new string[0], "a command is needed")]
    [InlineData(new[] { "lsit" }, "unknown command 'lsit'")]
    [InlineData(new[] { "LIST" }, "unknown command 'LIST'")]
    [InlineData(new[] { "list", "extra" }, "list takes no arguments")]
    [InlineData(new[] { "get" }, "get takes one KEY")]
    [InlineData(new[] { "get", "a", "b" }, "get takes one KEY")]
    [InlineData(new[] { "get", "" }, "the key is empty")]
    [InlineData(new[] { "set" }, "set takes a KEY and a VALUE")]
    [InlineData(new[] { "set", "Level" }, "set takes a KEY and a VALUE")]
    [InlineData(new[] { "set", "Level", "1", "2" }, "set takes a KEY and a VALUE")]
    [InlineData(new[] { "set", "", "1" }, "the key is empty")]
    [InlineData(new[] { "reset", "now" }, "reset takes no arguments")]
    public void Bad_usage_exits_2_with_the_problem_and_the_usage_and_changes_nothing(string[] args, string problem)
    {
        // Each row breaks the syntax in one way: no command, a wrong word or letter case, too many
        // or too few arguments, or an empty key.
        var store = Seeded();

        var result = Run(store, args);

        Assert.Equal(PrefsCommand.ExitUsage, result.Code);
        // Complaints go to the error stream, so a script that reads the output gets nothing it
        // could take for a value.
        Assert.Equal("", result.Output);
        Assert.Contains(problem, result.Errors);
        Assert.Contains("usage: prefs list", result.Errors);
        // Seeded builds a new store per call, so a second one serves as the picture of the
        // untouched first.
        Assert.Equal(Seeded().Entries(), store.Entries());
    }

    [Fact]
    public void A_key_the_store_refuses_is_bad_usage()
    {
        // The wrapper throws ArgumentException for the key, and the command has to report that as
        // bad usage rather than as a failed store.
        var store = new RefusingStore(Seeded());

        var result = Run(store, "set", "bad \uD800 key", "1");

        Assert.Equal(PrefsCommand.ExitUsage, result.Code);
        Assert.Contains("lone surrogate", result.Errors);
        Assert.Equal(Seeded().Entries(), store.Entries());
    }

    /// <summary>A store that refuses keys with lone surrogates, as the SQLite store does.</summary>
    private sealed class RefusingStore(IPreferenceStore inner) : IPreferenceStore
    {
        public int GetInt(string key) => inner.GetInt(key);
        public float GetFloat(string key) => inner.GetFloat(key);
        public IReadOnlyList<PreferenceEntry> Entries() => inner.Entries();
        public void Reset() => inner.Reset();
        /// <summary>
        /// The key is checked before the call is passed on, so a refused key leaves the inner store
        /// as it was.
        /// </summary>
        public void SetInt(string key, int value) { Check(key); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Check(key); inner.SetFloat(key, value); }

        private static void Check(string key)
        {
            if (key.Contains('\uD800')) throw new ArgumentException("A preference key must be valid UTF-16 (it holds a lone surrogate).", nameof(key));
        }
    }

    [Theory]
    [InlineData("help")]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage(string word)
    {
        // Help that was asked for is a success and goes to the output; the same usage text after a
        // mistake goes to the error stream.
        var result = Run(Seeded(), word);
        Assert.Equal(PrefsCommand.ExitOk, result.Code);
        Assert.StartsWith("usage: prefs list", result.Output);
    }

    [Fact]
    public void List_prints_every_entry_sorted_with_floats_marked()
    {
        var store = Seeded();
        store.SetInt("alpha", -1);
        store.SetFloat("Zoom", 1f);
        store.SetFloat("Tiny", float.Epsilon);

        var result = Run(store, "list");

        Assert.Equal(PrefsCommand.ExitOk, result.Code);
        // Sorting is by character code, so capitals come before small letters and alpha is last.
        // The mark tells the float 1 from an integer 1, and the smallest float shows that tiny
        // values are not printed as 0.
        Assert.Equal("Level = 3\nTiny = 1E-45 (float)\nVolume = 0.5 (float)\nZoom = 1 (float)\nalpha = -1\n", result.Output);
        Assert.Equal("", result.Errors);
    }

    [Fact]
    public void List_of_an_empty_store_prints_nothing_and_says_so()
    {
        // The remark goes to the error stream, so piped output stays empty, and having nothing to
        // list is not a failure.
        var result = Run(new MemoryPreferenceStore(), "list");
        Assert.Equal(PrefsCommand.ExitOk, result.Code);
        Assert.Equal("", result.Output);
        Assert.Contains("no preferences are set", result.Errors);
    }

    [Theory]
    [InlineData("Level", "3\n", "")]
    [InlineData("Volume", "0.5\n", "")]
    [InlineData("Negative", "-0\n", "")]
    [InlineData("level", "0\n", "'level' is not set (the game reads 0)")]
    [InlineData("Missing", "0\n", "'Missing' is not set (the game reads 0)")]
    public void Get_prints_the_value_or_0_for_a_key_that_is_not_set(string key, string output, string errors)
    {
        var store = Seeded();
        // Negative zero must keep its sign when printed. In the rows above, "level" is a different
        // key from "Level", because keys are matched by case.
        store.SetFloat("Negative", -0f);

        var result = Run(store, "get", key);

        Assert.Equal(PrefsCommand.ExitOk, result.Code);
        Assert.Equal(output, result.Output);
        // Contains would pass for an empty text whatever was printed, so the quiet cases are
        // compared exactly.
        if (errors.Length == 0) Assert.Equal("", result.Errors);
        else Assert.Contains(errors, result.Errors);
    }

    /// <summary>existing: what the key K holds before (none, int 1, float 1.5); stored: the entry afterwards.</summary>
    [Theory]
    [InlineData("none", "42", "K = 42")]
    [InlineData("none", "-7", "K = -7")]
    [InlineData("none", "+7", "K = 7")]
    [InlineData("none", "007", "K = 7")]
    [InlineData("none", "-2147483648", "K = -2147483648")]
    [InlineData("none", "2147483647", "K = 2147483647")]
    [InlineData("none", "0.5", "K = 0.5 (float)")]
    [InlineData("none", "1.0", "K = 1 (float)")]
    [InlineData("none", "5.", "K = 5 (float)")]
    [InlineData("none", ".25", "K = 0.25 (float)")]
    [InlineData("none", "-0.0", "K = -0 (float)")]
    [InlineData("none", "1e-3", "K = 0.001 (float)")]
    [InlineData("none", "2E+2", "K = 200 (float)")]
    [InlineData("none", "3e0", "K = 3 (float)")]
    [InlineData("none", "1e-50", "K = 0 (float)")]
    [InlineData("none", "3.4028235e38", "K = 3.4028235E+38 (float)")]
    [InlineData("int", "9", "K = 9")]
    [InlineData("float", "3", "K = 3 (float)")]
    [InlineData("float", "-12", "K = -12 (float)")]
    [InlineData("float", "3000000000", "K = 3E+09 (float)")]
    [InlineData("float", "0.75", "K = 0.75 (float)")]
    public void Set_parses_the_value_by_its_shape_and_keeps_a_float_key_a_float(string existing, string value, string stored)
    {
        // The spelling picks the type: a point or an exponent makes a float, so "1.0" is stored as
        // 1 (float), while "007" is the integer 7. A key that already holds a float keeps that
        // type, which is why 3000000000, too large for an int, is accepted there. A value too
        // small for a float, such as 1e-50, becomes 0.
        var store = new MemoryPreferenceStore();
        // A bystander key: its value and the final count of 2 show that set touched nothing but K.
        store.SetInt("Other", 5);
        if (existing == "int") store.SetInt("K", 1);
        if (existing == "float") store.SetFloat("K", 1.5f);

        var result = Run(store, "set", "K", value);

        Assert.Equal(PrefsCommand.ExitOk, result.Code);
        Assert.Equal(stored + "\n", result.Output);
        // The printed line and the entry read back must agree, so the command reports what was
        // stored, not what was typed.
        Assert.Equal(stored, store.Entries().Single(e => e.Key == "K").ToString());
        Assert.Equal(5, store.GetInt("Other"));
        Assert.Equal(2, store.Entries().Count);
        Assert.Equal("", result.Errors);
    }

    /// <summary>The game's own types for its keys, as the desktop passes them in.</summary>
    private static PreferenceKind? GameKinds(string key) => key switch
    {
        "XP" or "Level" => PreferenceKind.Int,
        "settingVolume" => PreferenceKind.Float,
        _ => null,
    };

    /// <summary>stored: what the key holds before (none, int 7, float 0.25).</summary>
    [Theory]
    [InlineData("XP", "none", "500.0")]
    [InlineData("XP", "none", "5e2")]
    [InlineData("XP", "int", "500.5")]
    [InlineData("XP", "float", "500.0")]
    [InlineData("Custom", "int", "2.5")]
    public void Set_refuses_a_decimal_for_an_integer_key_with_the_reason(string key, string stored, string value)
    {
        // For XP the game's own type decides, even when the store holds a float under that key.
        // Custom is unknown to the game, so there the stored integer decides. The spelling counts
        // and not the amount: 500.0 is refused although it is whole.
        var store = new MemoryPreferenceStore();
        if (stored == "int") store.SetInt(key, 7);
        if (stored == "float") store.SetFloat(key, 0.25f);
        var before = store.Entries();
        var output = new StringWriter();
        var errors = new StringWriter();

        int code = PrefsCommand.Run(store, ["set", key, value], GameKinds, output, errors);

        Assert.Equal(PrefsCommand.ExitUsage, code);
        Assert.Equal("", output.ToString());
        // The message has to name the value, the key and the reason, so that the user can see how
        // to retype it.
        Assert.Contains($"bad value '{value}': '{key}' holds an integer", errors.ToString());
        Assert.Contains("whole number", errors.ToString());
        Assert.Equal(before, store.Entries());
    }

    [Theory]
    [InlineData("XP", "none", "500", "XP = 500")]
    [InlineData("XP", "float", "500", "XP = 500")]
    [InlineData("settingVolume", "none", "0.5", "settingVolume = 0.5 (float)")]
    [InlineData("settingVolume", "none", "1", "settingVolume = 1 (float)")]
    [InlineData("settingVolume", "int", "0", "settingVolume = 0 (float)")]
    [InlineData("Custom", "float", "2", "Custom = 2 (float)")]
    [InlineData("Custom", "none", "2.5", "Custom = 2.5 (float)")]
    public void Set_stores_a_key_of_the_game_in_its_own_type(string key, string stored, string value, string written)
    {
        // The game's type comes first, then the stored one, then the spelling. XP held as 0.25 is
        // replaced by the integer 500, and settingVolume held as the integer 7 becomes the float
        // 0. Custom follows its stored float for "2" and, with nothing stored, the point in "2.5".
        var store = new MemoryPreferenceStore();
        if (stored == "int") store.SetInt(key, 7);
        if (stored == "float") store.SetFloat(key, 0.25f);

        int code = PrefsCommand.Run(store, ["set", key, value], GameKinds, TextWriter.Null, TextWriter.Null);

        Assert.Equal(PrefsCommand.ExitOk, code);
        // Single also shows that a change of type replaces the entry instead of adding a second
        // one under the same key.
        Assert.Equal(written, Assert.Single(store.Entries()).ToString());
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("nan")]
    [InlineData("-NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("∞")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(" 5")]
    [InlineData("5 ")]
    [InlineData("0x10")]
    [InlineData("1,5")]
    [InlineData("1_000")]
    [InlineData("1.2.3")]
    [InlineData("e5")]
    [InlineData("1e")]
    [InlineData("1e+")]
    [InlineData(".")]
    [InlineData("-")]
    [InlineData("+-1")]
    [InlineData("٣")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("99999999999999999999")]
    [InlineData("1e39")]
    [InlineData("-3.5e38")]
    public void Set_refuses_anything_that_is_not_a_finite_number(string value)
    {
        // Beside plain nonsense, the rows cover spaces, group separators, hexadecimal and
        // non-ASCII digits. 2147483648 and -2147483649 lie one step outside int and are not turned
        // into floats; 1e39 and -3.5e38 lie beyond the largest float, about 3.4028235e38.
        var store = Seeded();

        var result = Run(store, "set", "Level", value);

        Assert.Equal(PrefsCommand.ExitUsage, result.Code);
        Assert.Equal("", result.Output);
        Assert.Contains($"bad value '{value}'", result.Errors);
        Assert.Equal(Seeded().Entries(), store.Entries());
    }

    [Theory]
    [InlineData("1e39")]
    [InlineData("NaN")]
    [InlineData("text")]
    public void Set_refuses_bad_values_for_a_float_key_too(string value)
    {
        // Volume holds a float, so the rule against decimals for integer keys cannot be what
        // refuses these; 1e39 has to fail on its size.
        var store = Seeded();
        var result = Run(store, "set", "Volume", value);
        Assert.Equal(PrefsCommand.ExitUsage, result.Code);
        Assert.Equal(0.5f, store.GetFloat("Volume"));
    }

    [Fact]
    public void Reset_forgets_everything()
    {
        var store = Seeded();
        var result = Run(store, "reset");
        Assert.Equal(PrefsCommand.ExitOk, result.Code);
        // The count is the number of entries held before the reset, here the two from Seeded.
        Assert.Equal("Forgot 2 entries.\n", result.Output);
        Assert.Empty(store.Entries());
        Assert.Equal(0, store.GetInt("Level"));
    }

    [Fact]
    public void Set_through_the_sqlite_store_is_in_the_file_for_the_game()
    {
        // Declared first and so disposed last, after the stores inside the folder have been
        // closed.
        using var dir = new TempDirectory();
        var path = dir.File("prefs.db");
        using (var store = SqlitePreferenceStore.Open(path))
        {
            Assert.Equal(PrefsCommand.ExitOk, Run(store, "set", "Level", "12").Code);
            Assert.Equal(PrefsCommand.ExitOk, Run(store, "set", "Volume", "0.3").Code);
        }
        // The first store has to be closed by now, since two cannot hold the same save at once.
        // Reopening shows that the values come from the file and not from memory.
        using (var game = SqlitePreferenceStore.Open(path))
        {
            Assert.Equal(12, game.GetInt("Level"));
            // The comparison has no tolerance: 0.3 must come back as the very same float.
            Assert.Equal(0.3f, game.GetFloat("Volume"));
            Assert.Equal("Level = 12\nVolume = 0.3 (float)\n", Run(game, "list").Output);
            Assert.Equal(PrefsCommand.ExitOk, Run(game, "reset").Code);
        }
        // A third opening proves that the reset reached the file too.
        using var after = SqlitePreferenceStore.Open(path);
        Assert.Empty(after.Entries());
    }

    [Fact]
    public void Set_that_cannot_reach_the_file_exits_1()
    {
        using var dir = new TempDirectory();
        using var store = SqlitePreferenceStore.Open(dir.File("prefs.db"));
        // The cap comes before the filling, which goes on until a write fails and so needs a limit
        // to run into. After both, the store is open and readable but has no room for the new
        // value.
        StoreFiles.CapAtCurrentSize(store);
        StoreFiles.FillUntilAWriteFails(store);

        var result = Run(store, "set", "Level", "4");

        Assert.Equal(PrefsCommand.ExitFailed, result.Code);
        Assert.Contains("could not be saved", result.Errors);
    }

    [Fact]
    public void A_store_that_fails_gives_exit_1_with_the_reason()
    {
        using var dir = new TempDirectory();
        var store = SqlitePreferenceStore.Open(dir.File("prefs.db"));
        // Closed on purpose, so that the reset inside the command throws. The command must turn
        // that into an exit code and a message instead of letting the exception out.
        store.Dispose();

        var result = Run(store, "reset");

        Assert.Equal(PrefsCommand.ExitFailed, result.Code);
        Assert.Contains("reset failed", result.Errors);
    }

    [Fact]
    public void Over_an_opened_save_the_warnings_come_first_and_unsaved_changes_fail()
    {
        using var dir = new TempDirectory();
        var folderInTheWay = dir.File("prefs.db");
        // A folder where the file should be makes the locator fall back to memory, which gives an
        // opened result whose changes cannot last.
        Directory.CreateDirectory(folderInTheWay);
        using var opened = PreferenceStoreLocator.Open(folderInTheWay);
        Assert.False(opened.IsPersistent);

        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        Assert.Equal(PrefsCommand.ExitFailed, PrefsCommand.Run(opened, ["set", "Level", "2"], output, errors));
        // The warning about the save comes before the command's own message, so the reader learns
        // the cause first.
        Assert.StartsWith(opened.Warnings[0] + "\n", errors.ToString());
        Assert.Contains("the change was not saved", errors.ToString());

        // Reset changes something that will not be kept and so fails like set, while list merely
        // reads and succeeds. A mistake in the arguments still counts as bad usage, even over a
        // save that cannot be written.
        Assert.Equal(PrefsCommand.ExitFailed, PrefsCommand.Run(opened, ["reset"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(PrefsCommand.ExitOk, PrefsCommand.Run(opened, ["list"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(PrefsCommand.ExitUsage, PrefsCommand.Run(opened, ["set", "Level"], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void Over_a_writable_save_the_opened_form_behaves_like_the_store_form()
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.db");
        // The result is closed at the end of this statement, which frees the save for the
        // reopening below.
        using (var opened = PreferenceStoreLocator.Open(path))
            Assert.Equal(PrefsCommand.ExitOk, PrefsCommand.Run(opened, ["set", "Level", "2"], TextWriter.Null, TextWriter.Null));
        using var again = PreferenceStoreLocator.Open(path);
        Assert.Equal(2, again.Store.GetInt("Level"));
    }

    // ---------------------------------------------------------------- on the save by its path

    private static Outcome RunOn(string path, params string[] args)
    {
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        // This form gets a path and handles the save itself, so nothing stays open between two
        // calls. It is also given the game's key types, so XP is an integer and settingVolume a
        // float.
        int code = PrefsCommand.Run(path, args, GameKinds, output, errors);
        return new Outcome(code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Maps the file names directly in the folder to their contents; subfolders are not looked at.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(Path.GetFileName, f => File.ReadAllBytes(f))!;

    private static void AssertUnchanged(Dictionary<string, byte[]> before, string folder)
    {
        var after = Snapshot(folder);
        // Names are compared first, which catches files that were made or removed and ensures that
        // the lookup by name below finds its entry.
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
    }

    [Fact]
    public void List_and_get_read_a_closed_save_and_change_create_or_move_nothing()
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.db");
        // The save is made by the command itself, and the snapshot follows once it has closed the
        // file. Whatever set leaves beside the save is thus part of the starting picture.
        Assert.Equal(PrefsCommand.ExitOk, RunOn(path, "set", "XP", "250").Code);
        var before = Snapshot(dir.Path);

        var list = RunOn(path, "list");
        var get = RunOn(path, "get", "XP");

        Assert.Equal((PrefsCommand.ExitOk, "XP = 250\n"), (list.Code, list.Output));
        Assert.Equal((PrefsCommand.ExitOk, "250\n"), (get.Code, get.Output));
        AssertUnchanged(before, dir.Path);
    }

    [Fact]
    public void List_reads_what_a_killed_game_left_in_its_log_and_leaves_the_log_as_it_is()
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.db");
        // As a kill leaves it: the save, its log holding the last writes, and the log's index.
        using (var store = SqlitePreferenceStore.Open(dir.File("game.db")))
        {
            store.SetInt("Level", 3);
            store.SetFloat("settingVolume", 0.5f);
            // The copies are taken while the store is open, because closing it would fold the log
            // into the database and leave nothing to recover.
            foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Copy(dir.File("game.db") + suffix, path + suffix);
        }
        // Closing the store has already removed its log and index, so deleting these two leaves
        // just the copied save in the folder.
        foreach (var name in new[] { "game.db", "game.db.lock" }) File.Delete(dir.File(name));
        var before = Snapshot(dir.Path);
        before.Remove("prefs.db-shm"); // the index is a cache SQLite may rebuild; only its presence counts

        var list = RunOn(path, "list");

        Assert.Equal(PrefsCommand.ExitOk, list.Code);
        Assert.Equal("Level = 3\nsettingVolume = 0.5 (float)\n", list.Output);
        var after = Snapshot(dir.Path);
        // Remove returns true when the name was there, so this checks that the index still exists
        // and takes it out of the comparison in one step.
        Assert.True(after.Remove("prefs.db-shm"));
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
    }

    [Fact]
    public void List_and_get_of_a_missing_save_create_nothing()
    {
        using var dir = new TempDirectory();
        // The folder is missing as well as the file, so reading must not create either of them.
        // List still succeeds, and get prints the 0 that the game would read.
        var path = Path.Combine(dir.Path, "not yet", "prefs.db");

        Assert.Equal(PrefsCommand.ExitOk, RunOn(path, "list").Code);
        Assert.Equal("0\n", RunOn(path, "get", "Level").Output);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Theory]
    [InlineData("list")]
    [InlineData("get", "Level")]
    [InlineData("set", "Level", "3")]
    [InlineData("reset")]
    public void A_file_that_is_not_a_save_is_reported_and_left_as_it_is(params string[] args)
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.db");
        // Settings written as plain text look like a save to a person but are not a database. The
        // reading commands must report that too, rather than show an empty store.
        File.WriteAllText(path, "Level=3\n");
        var before = Snapshot(dir.Path);

        var result = RunOn(path, args);

        Assert.Equal(PrefsCommand.ExitFailed, result.Code);
        // Even get prints no 0 here, since that would pass for a real answer.
        Assert.Equal("", result.Output);
        Assert.Contains("it is not a Turncoat save (it is not a SQLite database)", result.Errors);
        Assert.Contains("left as it is", result.Errors);
        AssertUnchanged(before, dir.Path);
    }

    [Fact]
    public void Set_and_reset_on_a_save_in_use_wait_then_say_so_and_change_nothing()
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.db");
        // The open store plays the running game and holds the lock. It lives in the test's own
        // process, so the pid in the message is this process's id.
        using var game = SqlitePreferenceStore.Open(path);
        game.SetInt("Level", 2);

        // Set and reset need the lock and give up after a wait, which makes this test slower than
        // its neighbours.
        var set = RunOn(path, "set", "Level", "9");
        var reset = RunOn(path, "reset");
        var get = RunOn(path, "get", "Level");

        Assert.Equal(PrefsCommand.ExitFailed, set.Code);
        Assert.Equal("", set.Output);
        Assert.Contains($"This save is in use by another Turncoat (pid {Environment.ProcessId})", set.Errors);
        Assert.Contains("the change was not saved", set.Errors);
        Assert.Equal(PrefsCommand.ExitFailed, reset.Code);
        // Reading needs no lock: the game's value, untouched.
        Assert.Equal((PrefsCommand.ExitOk, "2\n"), (get.Code, get.Output));
        // The game's own view is checked last: neither the refused set to 9 nor the refused reset
        // got through.
        Assert.Equal(2, game.GetInt("Level"));
    }
}
