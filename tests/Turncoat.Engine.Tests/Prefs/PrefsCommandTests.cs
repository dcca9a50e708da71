/*
 * Checks the prefs command by what its caller can see: the exit code, the text on both streams and
 * the content of the store afterwards. The local Run captures the streams and returns them with
 * the code as an Outcome. Parsing and messages are tested on memory stores, while saving and
 * failures to save use SQLite files in a temporary directory. The last two tests call the form of
 * PrefsCommand.Run that takes an opened result, which also reports the warnings from opening and
 * fails when a change cannot be kept.
 */
using Turncoat.Engine.Prefs;

namespace Turncoat.Engine.Tests.Prefs;

public sealed class PrefsCommandTests
{
    private sealed record Outcome(int Code, string Output, string Errors);

    private static Outcome Run(IPreferenceStore store, params string[] args)
    {
        // A fixed line end lets the expected texts be written with "\n" on every platform.
        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        int code = PrefsCommand.Run(store, args, output, errors);
        return new Outcome(code, output.ToString(), errors.ToString());
    }

    /// <summary>A store holding Level = 3 (int) and Volume = 0.5 (float).</summary>
    private static MemoryPreferenceStore Seeded()
    {
        // Each call builds a new store, so Seeded().Entries() can also serve as the expected
        // content of a store that must not have changed.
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
        // The cases cover a missing command, an unknown one, a wrong number of arguments and an
        // empty key. Command names are case-sensitive, so "LIST" is as unknown as "lsit".
        var store = Seeded();

        var result = Run(store, args);

        Assert.Equal(PrefsCommand.ExitUsage, result.Code);
        // The problem and the usage go to the error stream only, so a script that reads the output
        // gets nothing it could mistake for a result.
        Assert.Equal("", result.Output);
        Assert.Contains(problem, result.Errors);
        Assert.Contains("usage: prefs list", result.Errors);
        Assert.Equal(Seeded().Entries(), store.Entries());
    }

    [Fact]
    public void A_key_the_store_refuses_is_bad_usage()
    {
        var store = new RefusingStore(Seeded());

        var result = Run(store, "set", "bad \uD800 key", "1");

        Assert.Equal(PrefsCommand.ExitUsage, result.Code);
        Assert.Contains("lone surrogate", result.Errors);
        Assert.Equal(Seeded().Entries(), store.Entries());
    }

    /// <summary>A store that refuses keys with lone surrogates, as the SQLite store does.</summary>
    private sealed class RefusingStore(IPreferenceStore inner) : IPreferenceStore
    {
        /// <summary>
        /// Reading, listing and resetting pass straight through; only the two setters look at the
        /// key.
        /// </summary>
        public int GetInt(string key) => inner.GetInt(key);
        public float GetFloat(string key) => inner.GetFloat(key);
        public IReadOnlyList<PreferenceEntry> Entries() => inner.Entries();
        public void Reset() => inner.Reset();
        /// <summary>
        /// The check runs before the inner store is touched, so a refused key leaves the entries as
        /// they were.
        /// </summary>
        public void SetInt(string key, int value) { Check(key); inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Check(key); inner.SetFloat(key, value); }

        private static void Check(string key)
        {
            // Looks for the one char that the test puts in its key.
            if (key.Contains('\uD800')) throw new ArgumentException("A preference key must be valid UTF-16 (it holds a lone surrogate).", nameof(key));
        }
    }

    [Theory]
    [InlineData("help")]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage(string word)
    {
        var result = Run(Seeded(), word);
        // Help that was asked for is a success and goes to the output, whereas the same usage text
        // after a mistake goes to the error stream.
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
        // The order is ordinal, so "alpha" comes after all the capitals. The mark tells the float
        // 1 of Zoom from an int 1, and float.Epsilon prints as 1E-45, the shortest text that reads
        // back as the same float.
        Assert.Equal("Level = 3\nTiny = 1E-45 (float)\nVolume = 0.5 (float)\nZoom = 1 (float)\nalpha = -1\n", result.Output);
        Assert.Equal("", result.Errors);
    }

    [Fact]
    public void List_of_an_empty_store_prints_nothing_and_says_so()
    {
        var result = Run(new MemoryPreferenceStore(), "list");
        Assert.Equal(PrefsCommand.ExitOk, result.Code);
        Assert.Equal("", result.Output);
        // The remark goes to the error stream, so that the output stays a true listing of zero
        // entries.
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
        // Shows that the sign of a negative zero survives into the printed text.
        store.SetFloat("Negative", -0f);

        var result = Run(store, "get", key);

        // A key that is not set still counts as success, because 0 is what the game would read.
        // Keys are case-sensitive here too: "level" is missing although "Level" holds 3.
        Assert.Equal(PrefsCommand.ExitOk, result.Code);
        Assert.Equal(output, result.Output);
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
    [InlineData("int", "2.5", "K = 2.5 (float)")]
    [InlineData("float", "3", "K = 3 (float)")]
    [InlineData("float", "-12", "K = -12 (float)")]
    [InlineData("float", "3000000000", "K = 3E+09 (float)")]
    [InlineData("float", "0.75", "K = 0.75 (float)")]
    public void Set_parses_the_value_by_its_shape_and_keeps_a_float_key_a_float(string existing, string value, string stored)
    {
        var store = new MemoryPreferenceStore();
        // A second key that must come through untouched, which the value 5 and the count of 2
        // confirm below.
        store.SetInt("Other", 5);
        if (existing == "int") store.SetInt("K", 1);
        if (existing == "float") store.SetFloat("K", 1.5f);

        // A '.' or an exponent makes the text a float even when the number is whole: "1.0" and
        // "3e0" are floats, "007" is the int 7. A key that already holds a float keeps that type,
        // so "3" is stored as 3f, and "3000000000" is accepted there although it is above
        // int.MaxValue. A tiny "1e-50" rounds to 0 and is allowed.
        var result = Run(store, "set", "K", value);

        Assert.Equal(PrefsCommand.ExitOk, result.Code);
        Assert.Equal(stored + "\n", result.Output);
        // The printed line must equal the text of the entry read back, so the command reports what
        // was stored and not what was typed.
        Assert.Equal(stored, store.Entries().Single(e => e.Key == "K").ToString());
        Assert.Equal(5, store.GetInt("Other"));
        Assert.Equal(2, store.Entries().Count);
        // Only the change from int to float is announced, since GetInt then reads 0 for the key.
        // It is a remark on the error stream, and the exit code stays ExitOk.
        if (existing == "int" && stored.EndsWith("(float)", StringComparison.Ordinal))
            Assert.Contains("was an integer and is now a float", result.Errors);
        else
            Assert.Equal("", result.Errors);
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
        // Level holds an int, so "2147483648", one above int.MaxValue, is refused and not quietly
        // made a float. "1e39" and "-3.5e38" have the shape of floats but lie beyond the largest
        // finite one. Spaces, separators, hex and digits outside ASCII are refused as well.
        var store = Seeded();

        var result = Run(store, "set", "Level", value);

        Assert.Equal(PrefsCommand.ExitUsage, result.Code);
        Assert.Equal("", result.Output);
        // The value is quoted exactly as given, so that stray spaces show: ' 5' and not '5'.
        Assert.Contains($"bad value '{value}'", result.Errors);
        Assert.Equal(Seeded().Entries(), store.Entries());
    }

    [Theory]
    [InlineData("1e39")]
    [InlineData("NaN")]
    [InlineData("text")]
    public void Set_refuses_bad_values_for_a_float_key_too(string value)
    {
        // A float key accepts whole numbers too large for an int, but that does not extend to
        // infinities, NaN or plain text.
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
        using var dir = new TempDirectory();
        var path = dir.File("prefs.db");
        // Each using block closes the store before the next one opens the file, so every step sees
        // only what the step before it saved.
        using (var store = SqlitePreferenceStore.Open(path))
        {
            Assert.Equal(PrefsCommand.ExitOk, Run(store, "set", "Level", "12").Code);
            Assert.Equal(PrefsCommand.ExitOk, Run(store, "set", "Volume", "0.3").Code);
        }
        using (var game = SqlitePreferenceStore.Open(path))
        {
            Assert.Equal(12, game.GetInt("Level"));
            Assert.Equal(0.3f, game.GetFloat("Volume"));
            // 0.3 has no exact float form, but the text typed, the value read back and the text
            // listed all agree, because the shortest form is printed.
            Assert.Equal("Level = 12\nVolume = 0.3 (float)\n", Run(game, "list").Output);
            Assert.Equal(PrefsCommand.ExitOk, Run(game, "reset").Code);
        }
        // A third open shows that the reset reached the file and not just the instance it ran on.
        using var after = SqlitePreferenceStore.Open(path);
        Assert.Empty(after.Entries());
    }

    [Fact]
    public void Set_that_cannot_reach_the_file_exits_1()
    {
        using var dir = new TempDirectory();
        using var store = SqlitePreferenceStore.Open(dir.File("prefs.db"));
        StoreFiles.CapAtCurrentSize(store);
        // Done after the cap and before the command, so that set meets a store whose writes to the
        // file already fail.
        StoreFiles.FillUntilAWriteFails(store);

        var result = Run(store, "set", "Level", "4");

        // The command line itself was correct, so the code is ExitFailed and not ExitUsage.
        Assert.Equal(PrefsCommand.ExitFailed, result.Code);
        Assert.Contains("could not be saved", result.Errors);
    }

    [Fact]
    public void A_store_that_fails_gives_exit_1_with_the_reason()
    {
        using var dir = new TempDirectory();
        var store = SqlitePreferenceStore.Open(dir.File("prefs.db"));
        // Closed on purpose, so that reset fails inside the store. The failure must come back as
        // an exit code and a message and not escape from Run as an exception.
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
        // A directory at the path of the database makes the locator fall back to memory, which
        // gives an opened save that cannot keep changes.
        Directory.CreateDirectory(folderInTheWay);
        using var opened = PreferenceStoreLocator.Open(folderInTheWay);
        Assert.False(opened.IsPersistent);

        var output = new StringWriter { NewLine = "\n" };
        var errors = new StringWriter { NewLine = "\n" };
        Assert.Equal(PrefsCommand.ExitFailed, PrefsCommand.Run(opened, ["set", "Level", "2"], output, errors));
        // The warning from opening comes before the command's own message, so the reader learns
        // the cause first.
        Assert.StartsWith(opened.Warnings[0] + "\n", errors.ToString());
        Assert.Contains("the change was not saved", errors.ToString());

        // Reset also changes the store and so fails in the same way. List changes nothing and
        // succeeds, and a set without its value is still reported as bad usage, not as a failure
        // to save.
        Assert.Equal(PrefsCommand.ExitFailed, PrefsCommand.Run(opened, ["reset"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(PrefsCommand.ExitOk, PrefsCommand.Run(opened, ["list"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(PrefsCommand.ExitUsage, PrefsCommand.Run(opened, ["set", "Level"], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void Over_a_writable_save_the_opened_form_behaves_like_the_store_form()
    {
        using var dir = new TempDirectory();
        var path = dir.File("prefs.db");
        // The result is disposed as soon as this one statement ends, so the open below reads the 2
        // from the file.
        using (var opened = PreferenceStoreLocator.Open(path))
            Assert.Equal(PrefsCommand.ExitOk, PrefsCommand.Run(opened, ["set", "Level", "2"], TextWriter.Null, TextWriter.Null));
        using var again = PreferenceStoreLocator.Open(path);
        Assert.Equal(2, again.Store.GetInt("Level"));
    }
}
