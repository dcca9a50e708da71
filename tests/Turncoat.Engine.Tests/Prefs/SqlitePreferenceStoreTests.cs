/*
 * Runs the preference store against real SQLite files and checks what reaches the disk, what stays
 * in memory and which files are refused. xUnit builds a new instance for each test case, so a case
 * starts with its own empty folder, which Dispose deletes. Tests write through the store, then
 * look through a separate connection or a reopened store, so a value held just in memory can't
 * pass for a saved one. Failure tests share one order of calls: cap the file, fill it until a
 * write fails, then uncap. A store must be disposed before another is opened on the same path,
 * since a second open is refused.
 */
using Microsoft.Data.Sqlite;
using Turncoat.Engine.Prefs;

namespace Turncoat.Engine.Tests.Prefs;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    /// <summary>
    /// This just builds a path. The file appears when a test opens a store on it or writes it by
    /// hand.
    /// </summary>
    private string DbPath => _dir.File("prefs.db");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_file_is_in_wal_mode_and_carries_its_identity_and_version()
    {
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            Assert.Equal("wal", store.JournalMode);
            store.SetInt("Level", 1);
        }
        // WAL mode is recorded in the database file, so a fresh connection reports it after the
        // store has closed.
        Assert.Equal("wal", StoreFiles.Scalar(DbPath, "PRAGMA journal_mode"));
        // SQLite integers come back as boxed long, so the expected value is cast; a boxed int
        // would not compare equal.
        Assert.Equal((long)SqlitePreferenceStore.SchemaVersion, StoreFiles.Scalar(DbPath, "PRAGMA user_version"));
        Assert.Equal((long)SqlitePreferenceStore.ApplicationId, StoreFiles.Scalar(DbPath, "PRAGMA application_id"));
    }

    [Fact]
    public void Each_write_is_in_the_file_before_the_call_returns()
    {
        using var store = SqlitePreferenceStore.Open(DbPath);
        store.SetInt("Level", 3);
        // Another connection sees the committed row while the store is still open.
        Assert.Equal(3L, StoreFiles.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'Level' AND kind = 0"));
        store.SetFloat("Level", 0.5f);
        // Floats are stored as their raw 32 bits in an integer column, with kind 1 marking them:
        // 0.5f is kept as 1056964608.
        Assert.Equal((long)BitConverter.SingleToInt32Bits(0.5f),
            StoreFiles.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'Level' AND kind = 1"));
        // The key alone identifies a row, so changing the type from int to float replaces the row
        // instead of adding a second one.
        Assert.Equal(1L, StoreFiles.Scalar(DbPath, "SELECT count(*) FROM prefs"));
    }

    [Fact]
    public void A_key_that_looks_like_sql_is_data_and_the_table_survives()
    {
        // Pasted into an INSERT, the quote would end the literal and the DELETE would empty the
        // table. Bound as a parameter it is an odd name and nothing more, so both rows remain.
        const string key = "x', 0, 0); DELETE FROM prefs; --";
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            store.SetInt("keep", 1);
            store.SetInt(key, 2);
        }
        Assert.Equal(2L, StoreFiles.Scalar(DbPath, "SELECT count(*) FROM prefs"));
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(1, reopened.GetInt("keep"));
        Assert.Equal(2, reopened.GetInt(key));
    }

    [Fact]
    public void Reads_do_not_allocate()
    {
        using var store = SqlitePreferenceStore.Open(DbPath);
        store.SetInt("Level", 3);
        store.SetFloat("Volume", 0.5f);
        long sum = 0;
        float total = 0;
        // Warms up the read path so that one-time costs fall outside the measured bursts. These
        // 100 reads still count in the totals: 100 + 3 × 10,000 = 30,100.
        for (int i = 0; i < 100; i++) Read();

        // Reads that allocate do so in every burst; the runtime may now and then allocate once on this thread
        // while other tests run alongside (a method moving to its optimised code), so the least of three is taken.
        long least = long.MaxValue;
        for (int burst = 0; burst < 3; burst++)
        {
            // The counter covers the current thread alone, so allocations by tests on other
            // threads don't show up in the difference.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++) Read();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
        Assert.Equal(30_100L * 3, sum);
        // Sums of 0.5 up to 15,050 are exact in a float, so no tolerance is needed.
        Assert.Equal(30_100 * 0.5f, total);

        void Read()
        {
            // Reading a key as the wrong type gives 0, as does a missing key. One call therefore
            // adds 3 + 0 + 0 here and 0.5 + 0 + 0 below, which the final totals rely on.
            sum += store.GetInt("Level") + store.GetInt("Volume") + store.GetInt("Missing");
            total += store.GetFloat("Volume") + store.GetFloat("Level") + store.GetFloat("Missing");
        }
    }

    [Fact]
    public void Writing_the_stored_value_again_skips_the_file_but_any_change_is_written()
    {
        using var store = SqlitePreferenceStore.Open(DbPath);
        store.SetInt("k", 5);
        // Opening and the first write may already have counted, so later checks compare against
        // this baseline, and ++writes moves it by exactly one.
        long writes = store.DatabaseWrites;

        store.SetInt("k", 5);
        Assert.Equal(writes, store.DatabaseWrites);

        // The stored number stays 5 and only the kind changes, so a check for unchanged values
        // must compare the kind as well as the bits.
        store.SetFloat("k", BitConverter.Int32BitsToSingle(5)); // same bits, other type
        Assert.Equal(++writes, store.DatabaseWrites);

        store.SetFloat("k", 0f);
        store.SetFloat("k", 0f);
        Assert.Equal(++writes, store.DatabaseWrites);
        // 0f == -0f is true, but the sign bit differs, so comparing with == would lose this
        // change.
        store.SetFloat("k", -0f); // equal as floats, not the same value
        Assert.Equal(++writes, store.DatabaseWrites);

        // NaN is not equal to itself, so comparing with == would write twice here; comparing bits
        // writes once.
        store.SetFloat("k", float.NaN);
        store.SetFloat("k", float.NaN);
        Assert.Equal(++writes, store.DatabaseWrites);

        store.SetInt("new", 0); // a new key is written even when it holds the value a missing key reads
        Assert.Equal(++writes, store.DatabaseWrites);
        Assert.Equal(1L, StoreFiles.Scalar(DbPath, "SELECT count(*) FROM prefs WHERE key = 'new'"));
    }

    [Fact]
    public void Saving_is_announced_before_the_file_is_written_and_saved_only_once_it_is()
    {
        var heard = new List<string>();
        using var store = SqlitePreferenceStore.Open(DbPath);
        // Both handlers query the file through their own connection while the store is in the
        // middle of a write. The key is pasted into the SQL text, which works because the keys in
        // this test contain no quotes.
        store.Saving += e =>
        {
            // Announced first: the file does not hold the new value yet.
            var inFile = StoreFiles.Scalar(DbPath, $"SELECT value FROM prefs WHERE key = '{e.Key}'");
            heard.Add($"saving {e} (file {inFile ?? "none"})");
        };
        store.Saved += e =>
        {
            var inFile = StoreFiles.Scalar(DbPath, $"SELECT value FROM prefs WHERE key = '{e.Key}'");
            heard.Add($"saved {e} (file {inFile})");
        };

        store.SetInt("XP", 120);
        store.SetInt("XP", 120); // unchanged: the file is not touched, nothing is said
        store.SetInt("XP", 95);
        store.SetFloat("settingVolume", 0.5f);
        Assert.Equal(
        [
            "saving XP = 120 (file none)", "saved XP = 120 (file 120)",
            "saving XP = 95 (file 120)", "saved XP = 95 (file 95)",
            "saving settingVolume = 0.5 (float) (file none)",
            $"saved settingVolume = 0.5 (float) (file {BitConverter.SingleToInt32Bits(0.5f)})",
        ], heard);

        // A write that cannot reach the file is announced but never confirmed; once the disk recovers it is.
        heard.Clear();
        StoreFiles.CapAtCurrentSize(store);
        // The last key returned is the one whose write failed, since filling stops right after it.
        var failed = StoreFiles.FillUntilAWriteFails(store)[^1];
        // The last thing heard must be the "saving" line of the failed key; a "saved" line after
        // it would be last instead. The slice drops the " (file …)" suffix before comparing.
        Assert.Equal($"saving {failed} = {store.GetInt(failed)}", heard[^1][..heard[^1].IndexOf(" (file", StringComparison.Ordinal)]);
        StoreFiles.Uncap(store);
        heard.Clear();
        // One successful write also carries the earlier failed value to the file, so "saved" is
        // heard for both keys, with the new key last.
        store.SetInt("after", 1);
        Assert.Contains(heard, h => h.StartsWith($"saved {failed} = ", StringComparison.Ordinal));
        Assert.Equal("saved after = 1 (file 1)", heard[^1]);
    }

    // Not in attributes nor enumerated at discovery: both go through UTF-8, which turns lone surrogates into U+FFFD.
    public static TheoryData<string> BrokenKeys => new() { "lone high \uD83C", "\uDFAE lone low", "swapped \uDFAE\uD83C" };

    [Theory]
    [MemberData(nameof(BrokenKeys), DisableDiscoveryEnumeration = true)]
    public void A_key_that_cannot_be_saved_as_text_is_refused(string key)
    {
        using var store = SqlitePreferenceStore.Open(DbPath);
        Assert.Throws<ArgumentException>(() => store.SetInt(key, 1));
        Assert.Throws<ArgumentException>(() => store.SetFloat(key, 1f));
        // A refused key must leave no trace in memory either, or the entries would disagree with
        // the file.
        Assert.Empty(store.Entries());
        Assert.Equal(0L, StoreFiles.Scalar(DbPath, "SELECT count(*) FROM prefs"));
    }

    [Fact]
    public void A_key_with_a_surrogate_pair_is_fine()
    {
        // The two escapes are the UTF-16 halves of the emoji used in the read below, so both spell
        // the same key.
        using (var store = SqlitePreferenceStore.Open(DbPath)) store.SetInt("pad \uD83C\uDFAE", 8);
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(8, reopened.GetInt("pad 🎮"));
    }

    [Fact]
    public void A_failed_write_is_kept_in_memory_reported_once_and_saved_by_a_later_write()
    {
        var messages = new List<string>();
        List<string> filler;
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            store.WriteFailed += messages.Add;
            StoreFiles.CapAtCurrentSize(store);
            filler = StoreFiles.FillUntilAWriteFails(store);
            var failedKey = filler[^1];

            store.SetInt("more", 1); // fails too: the file is still full
            Assert.True(store.HasUnsavedChanges);
            // Two writes have failed by now, but the second belongs to the same outage and adds no
            // message.
            Assert.Single(messages);
            Assert.Contains(failedKey, messages[0]);
            Assert.Contains(DbPath, messages[0]);
            Assert.DoesNotContain('\n', messages[0]);
            // Each filler key holds its own index, so the last of n keys holds n - 1. Memory
            // serves the value although the file lacks it.
            Assert.Equal(filler.Count - 1, store.GetInt(failedKey));
            Assert.Equal(1, store.GetInt("more"));

            StoreFiles.Uncap(store);
            // This single write must also save the two values still pending: the failed filler key
            // and "more".
            store.SetInt("last", 2);
            Assert.False(store.HasUnsavedChanges);
        }

        using var reopened = SqlitePreferenceStore.Open(DbPath);
        for (int i = 0; i < filler.Count; i++) Assert.Equal(i, reopened.GetInt(filler[i]));
        Assert.Equal(1, reopened.GetInt("more"));
        Assert.Equal(2, reopened.GetInt("last"));
        // The fillers plus "more" and "last", with nothing lost or duplicated.
        Assert.Equal(filler.Count + 2, reopened.Entries().Count);
    }

    [Fact]
    public void Unsaved_values_are_written_when_the_store_is_closed()
    {
        string failedKey;
        using (var store = SqlitePreferenceStore.Open(DbPath))
        {
            StoreFiles.CapAtCurrentSize(store);
            failedKey = StoreFiles.FillUntilAWriteFails(store)[^1];
            // Room is restored but nothing more is written, which leaves closing the store as the
            // one chance to save the pending value.
            StoreFiles.Uncap(store);
        }
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        // A missing key reads as 0, so any other value proves the row was saved. This needs at
        // least one filler to fit before the failure, because the first filler's value is itself
        // 0.
        Assert.NotEqual(0, reopened.GetInt(failedKey));
    }

    [Fact]
    public void Writing_again_after_a_failure_reports_a_new_failure_only_after_recovery()
    {
        var messages = new List<string>();
        using var store = SqlitePreferenceStore.Open(DbPath);
        store.WriteFailed += messages.Add;
        StoreFiles.CapAtCurrentSize(store);
        StoreFiles.FillUntilAWriteFails(store);
        StoreFiles.Uncap(store);
        // A successful write ends the outage, and with it the silence about further failures.
        store.SetInt("recovered", 1);
        Assert.False(store.HasUnsavedChanges);

        StoreFiles.CapAtCurrentSize(store);
        // Filling starts again at index 0. Keys saved in the first round hold the same values and
        // are skipped, so the file grows only once new indexes are reached.
        StoreFiles.FillUntilAWriteFails(store);
        Assert.Equal(2, messages.Count);
    }

    [Fact]
    public void A_closed_store_refuses_writes()
    {
        var store = SqlitePreferenceStore.Open(DbPath);
        store.SetInt("k", 1);
        store.Dispose();
        // The second Dispose must be harmless.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 2));
        Assert.Throws<ObjectDisposedException>(() => store.SetFloat("k", 2f));
        Assert.Throws<ObjectDisposedException>(store.Reset);
        using var reopened = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(1, reopened.GetInt("k"));
    }

    [Fact]
    public void Closing_the_store_releases_the_file()
    {
        using (var store = SqlitePreferenceStore.Open(DbPath)) store.SetInt("k", 1);
        Assert.False(File.Exists(DbPath + "-wal"), "the WAL is checkpointed and removed when the last connection closes");
        // On Windows this move fails while a handle to the database is still open; elsewhere the
        // missing log is the stronger evidence.
        File.Move(DbPath, DbPath + ".moved");
        Assert.True(File.Exists(DbPath + ".moved"));
    }

    /// <summary>
    /// Each row gives a case label for the switch below, a fragment of the expected reason and the
    /// expected problem. A label without a matching case would create no file, and reading its
    /// bytes would throw.
    /// </summary>
    public static TheoryData<string, string, PreferenceFileProblem> RefusedFiles => new()
    {
        { "not sqlite", "not a SQLite database", PreferenceFileProblem.NotOurs },
        { "another program", "another program", PreferenceFileProblem.NotOurs },
        { "newer version", "made by a newer version of Turncoat", PreferenceFileProblem.Newer },
        { "wrong columns", "expected columns", PreferenceFileProblem.Damaged },
    };

    [Theory]
    [MemberData(nameof(RefusedFiles))]
    public void Open_refuses_a_file_that_is_not_our_store_and_leaves_it_untouched(string what, string reason, PreferenceFileProblem problem)
    {
        switch (what)
        {
            case "not sqlite":
                File.WriteAllText(DbPath, "volume=0.5\nlevel=3\n");
                break;
            case "another program":
                StoreFiles.Execute(DbPath, "CREATE TABLE settings (name TEXT, val TEXT); INSERT INTO settings VALUES ('a', 'b')");
                break;
            case "newer version":
                using (SqlitePreferenceStore.Open(DbPath)) { }
                // Version 2 is newer only while SchemaVersion is 1; raise both together.
                StoreFiles.Execute(DbPath, "PRAGMA user_version = 2");
                break;
            case "wrong columns":
                // Identity and version are right, so the check gets as far as the columns, where
                // kind is missing and value has another type.
                StoreFiles.Execute(DbPath,
                    $"CREATE TABLE prefs (key TEXT PRIMARY KEY, value REAL); PRAGMA application_id = {SqlitePreferenceStore.ApplicationId}; PRAGMA user_version = 1");
                break;
        }
        // Taken after the setup and before the open, so any byte changed by the refused open shows
        // up below.
        var bytes = File.ReadAllBytes(DbPath);

        var e = Assert.Throws<PreferenceFileException>(() => SqlitePreferenceStore.Open(DbPath));
        Assert.Equal(problem, e.Problem);
        Assert.Contains(reason, e.Reason);
        Assert.Equal(bytes, File.ReadAllBytes(DbPath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_that_looks_foreign_while_another_game_holds_its_lock_is_in_use(bool locked)
    {
        // A game writing its save can leave the main file looking like nobody's for a moment (its pages still
        // in the log); a look from outside must then say "in use", not "not ours".
        File.WriteAllText(DbPath, "half written");
        // The file's content is the same in both cases, so the held lock alone decides the answer.
        // A null holder is allowed in a using declaration and disposes nothing.
        using var holder = locked
            ? new FileStream(DbPath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)
            : null;

        var e = Assert.Throws<PreferenceFileException>(() => SqlitePreferenceStore.Open(DbPath));
        Assert.Equal(locked ? PreferenceFileProblem.InUse : PreferenceFileProblem.NotOurs, e.Problem);
        Assert.Equal("half written", File.ReadAllText(DbPath));
        // Without a holder, the refused open must not leave a lock file behind; with one, the
        // holder's file must still be there.
        Assert.Equal(locked, File.Exists(DbPath + ".lock"));
    }

    [Fact]
    public void A_second_open_of_the_same_save_is_refused_as_in_use_until_the_first_is_closed()
    {
        var first = SqlitePreferenceStore.Open(DbPath);
        first.SetInt("XP", 120);

        var e = Assert.Throws<PreferenceFileException>(() => SqlitePreferenceStore.Open(DbPath));
        Assert.Equal(PreferenceFileProblem.InUse, e.Problem);
        // Both stores live in this process, so the reported pid is our own: the lock also works
        // within one process.
        Assert.Contains($"this save is in use by another Turncoat (pid {Environment.ProcessId})", e.Reason);
        Assert.Equal(120, first.GetInt("XP"));

        first.Dispose();
        using var second = SqlitePreferenceStore.Open(DbPath);
        Assert.Equal(120, second.GetInt("XP"));
    }

    /// <summary>What SQLite calls a disk I/O error or "cannot open" gets its real cause.</summary>
    [Fact]
    public void A_directory_where_the_log_goes_is_named_as_such()
    {
        // Closing removes the real log, which frees its name for the directory made next.
        using (var store = SqlitePreferenceStore.Open(DbPath)) store.SetInt("Level", 1);
        Directory.CreateDirectory(DbPath + "-wal");

        var e = Assert.Throws<PreferenceFileException>(() => SqlitePreferenceStore.Open(DbPath));

        Assert.Equal(PreferenceFileProblem.Unavailable, e.Problem);
        Assert.Equal("prefs.db-wal beside it is a directory", e.Reason);
    }

    [Fact]
    public void Open_of_a_directory_is_unavailable_not_damaged()
    {
        var e = Assert.Throws<PreferenceFileException>(() => SqlitePreferenceStore.Open(_dir.Path));
        Assert.Equal(PreferenceFileProblem.Unavailable, e.Problem);
    }

    [Fact]
    public void A_store_locked_by_another_writer_is_unavailable_not_damaged()
    {
        // Creates a valid store and closes it, so that the other connection's lock is the one
        // thing that can stop the open.
        using (SqlitePreferenceStore.Open(DbPath)) { }
        // Without pooling, disposing the connection really closes the file, so the folder can be
        // deleted afterwards.
        using var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        other.Open();
        // An exclusive lock stops even readers, as a tool holding the file would.
        StoreFiles.Execute(other, "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE");
        try
        {
            var e = Assert.Throws<PreferenceFileException>(() => SqlitePreferenceStore.Open(DbPath));
            Assert.Equal(PreferenceFileProblem.Unavailable, e.Problem);
            Assert.True(File.Exists(DbPath));
        }
        finally
        {
            // Ends the transaction even when an assertion fails; the connection is disposed after
            // that.
            StoreFiles.Execute(other, "ROLLBACK");
        }
    }
}
