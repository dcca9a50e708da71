/*
 * Tests where the save file lives and what opening it yields when the place holds nothing, a sound
 * save, a damaged one, a foreign file or something unwritable. A test puts the thing in place,
 * calls the Open helper, then checks the store, warnings and problem in the result against what is
 * on disk. The outcome is a persistent store, with a damaged file moved aside first, or a memory
 * store with the file left alone. xUnit builds a new instance per test, so the temporary folder
 * and list of results are not shared. A store must be disposed before its path is reopened,
 * because it holds a lock.
 */
using System.Runtime.Versioning;
using Turncoat.Engine.Prefs;

namespace Turncoat.Engine.Tests.Prefs;

public sealed class PreferenceStoreLocatorTests : IDisposable
{
    /// <summary>
    /// The set-aside names expected below spell out this moment: 2026-12-23 02:15:00 becomes
    /// ".damaged-20261223-021500". Change it and those literals must change too.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 2, 15, 0, TimeSpan.Zero);
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// Results handed out by the Open helper, kept so that a test that fails halfway still has its
    /// stores closed. Several tests dispose a result themselves, so disposing one twice has to be
    /// harmless.
    /// </summary>
    private readonly List<PreferenceStoreOpenResult> _opened = [];

    private string DbPath => _dir.File("prefs.db");

    public void Dispose()
    {
        // Stores are closed before the folder goes, so that none still holds a file or lock inside
        // it.
        foreach (var r in _opened) r.Dispose();
        _dir.Dispose();
    }

    private PreferenceStoreOpenResult Open(string path, TimeProvider? clock = null)
    {
        // Without a clock of its own a test gets the fixed one, which makes the set-aside names
        // predictable.
        var result = PreferenceStoreLocator.Open(path, clock ?? new FixedClock(Now));
        _opened.Add(result);
        return result;
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        /// <summary>
        /// TimeProvider works out local time from GetUtcNow and this zone. Pinning it to UTC makes
        /// local time equal the given moment on a machine in whatever time zone.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    // ---------------------------------------------------------------- where the save lives

    [Theory]
    [InlineData(true, "/data/xdg", "/home/pat", "/data/xdg/turncoat/prefs.db")]
    [InlineData(true, null, "/home/pat", "/home/pat/.local/share/turncoat/prefs.db")]
    [InlineData(true, "", "/home/pat", "/home/pat/.local/share/turncoat/prefs.db")]
    [InlineData(true, "relative/data", "/home/pat", "/home/pat/.local/share/turncoat/prefs.db")]
    [InlineData(true, "~/data", "/home/pat", "/home/pat/.local/share/turncoat/prefs.db")]
    [InlineData(true, null, null, "/profile/.local/share/turncoat/prefs.db")]
    [InlineData(true, null, "", "/profile/.local/share/turncoat/prefs.db")]
    [InlineData(false, "/data/xdg", "/home/pat", "/appdata/Turncoat/prefs.db")]
    public void The_default_path_follows_the_platform_rules(bool linux, string? xdgDataHome, string? home, string expected)
    {
        if (OperatingSystem.IsWindows()) return; // the table is written with Unix roots
        // The environment and the special folders come in as functions, so the table runs without
        // touching the real ones. A null, empty or relative XDG_DATA_HOME is passed over for HOME,
        // "~/data" counting as relative because no shell expands it here. A null or empty HOME in
        // turn gives way to the profile folder. Off Linux both variables are ignored and the
        // application data folder is used.
        var path = PreferenceStoreLocator.DefaultPath(
            linux,
            name => name switch { "XDG_DATA_HOME" => xdgDataHome, "HOME" => home, _ => null },
            folder => folder switch
            {
                Environment.SpecialFolder.UserProfile => "/profile",
                Environment.SpecialFolder.LocalApplicationData => "/appdata",
                _ => "",
            });
        Assert.Equal(expected, path);
    }

    [Fact]
    public void With_no_home_at_all_the_save_sits_beside_the_game()
    {
        // Both lookups come back with nothing, which leaves the program's own folder as the last
        // resort.
        var path = PreferenceStoreLocator.DefaultPath(true, _ => null, _ => "");
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "prefs.db"), path);
    }

    [Fact]
    public void An_explicit_path_overrides_the_default_and_is_made_absolute()
    {
        // A relative path is resolved against the current directory, while null stands for "no
        // path given" and yields the default.
        Assert.Equal(Path.GetFullPath("some/where/p.db"), PreferenceStoreLocator.ResolvePath("some/where/p.db"));
        Assert.Equal(PreferenceStoreLocator.DefaultPath(), PreferenceStoreLocator.ResolvePath(null));
        Assert.EndsWith("prefs.db", PreferenceStoreLocator.DefaultPath());
    }

    // ---------------------------------------------------------------- opening

    [Fact]
    public void Opening_creates_the_folders_and_the_store_keeps_what_is_written()
    {
        // None of the three nested folders exists yet, so opening has to create the whole chain.
        var path = _dir.File(Path.Combine("a", "b", "c", "prefs.db"));
        var first = Open(path);
        Assert.True(first.IsPersistent);
        Assert.IsType<SqlitePreferenceStore>(first.Store);
        Assert.Equal(path, first.Path);
        Assert.Empty(first.Warnings);
        Assert.Null(first.SetAsidePath);
        first.Store.SetInt("Level", 6);
        // Closing releases the lock; with it still held, the second opening would get a memory
        // store and Level would read 0.
        first.Dispose();

        var second = Open(path);
        Assert.Empty(second.Warnings);
        Assert.Equal(6, second.Store.GetInt("Level"));
    }

    [Fact]
    public void An_empty_file_is_taken_as_a_new_store()
    {
        // A file of zero length holds nobody's data, so it is filled in place with no warning.
        File.WriteAllBytes(DbPath, []);
        var result = Open(DbPath);
        Assert.True(result.IsPersistent);
        Assert.Empty(result.Warnings);
        // Single with an expected value looks for elements equal to it, so a lock file or log that
        // the open store keeps beside the save does not matter.
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db*"), DbPath);
    }

    /// <summary>Writes a damaged file of the named sort at <paramref name="path"/>.</summary>
    private static void MakeDamaged(string path, string what)
    {
        // What decides a file's fate is whether the game's mark can still be read. "our id, other
        // table" and the two longer truncations keep it and are moved aside as damaged; the
        // remaining cases lack it or carry a higher version, and are left alone.
        switch (what)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // A fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "sqlite header then garbage":
                var garbage = new byte[4096];
                // The header string then overwrites the first 16 bytes, so the file starts like a
                // database while the header fields after it, the application id among them, stay
                // random.
                new Random(99).NextBytes(garbage);
                "SQLite format 3\0"u8.CopyTo(garbage);
                File.WriteAllBytes(path, garbage);
                break;
            case "text":
                File.WriteAllText(path, "Level=3\nVolume=0.5\n");
                break;
            case "another schema":
                // A sound database with no application id and no prefs table.
                StoreFiles.Execute(path, "CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('pat', 10)");
                break;
            case "our id, other table":
                // The id and version are right but prefs has the columns name and data instead of
                // key, kind and value: ours by its mark, unusable by its shape.
                StoreFiles.Execute(path,
                    $"CREATE TABLE prefs (name TEXT, data BLOB); PRAGMA application_id = {SqlitePreferenceStore.ApplicationId}; PRAGMA user_version = 1");
                break;
            case "our table without our id, another table beside it":
                // The prefs columns and the version fit, but the id is unset and a second table is
                // present. A prefs table standing alone is adopted as an older save, so the
                // accounts table must tip this one to "another program".
                StoreFiles.Execute(path,
                    "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value INTEGER NOT NULL) STRICT, WITHOUT ROWID; " +
                    "CREATE TABLE accounts (name TEXT); PRAGMA user_version = 1");
                break;
            case "another program's empty database with a version":
                // There are no tables and no id here, yet the file has a header and a version, so
                // it must not pass for new as a zero-length file does.
                StoreFiles.Execute(path, "PRAGMA user_version = 7; PRAGMA page_size = 4096; VACUUM");
                break;
            case "another program's id":
                // A foreign id outweighs a prefs table whose column names match ours.
                StoreFiles.Execute(path, "PRAGMA application_id = 1234; CREATE TABLE prefs (key TEXT, kind INTEGER, value INTEGER)");
                break;
            case "newer version":
                // A real save is written and closed before its version is raised from outside.
                // Deriving the number from SchemaVersion keeps it one ahead when the schema moves
                // on.
                using (var s = SqlitePreferenceStore.Open(path)) s.SetInt("Level", 2);
                StoreFiles.Execute(path, $"PRAGMA user_version = {SqlitePreferenceStore.SchemaVersion + 1}");
                break;
            case "truncated to 60 bytes":
            case "truncated to one page":
            case "truncated to half":
                using (var s = SqlitePreferenceStore.Open(path))
                {
                    // The keys are 43 characters long, so 400 of them take 17,200 bytes before any
                    // overhead, comfortably more than the two 4096-byte pages the check below asks
                    // for.
                    for (int i = 0; i < 400; i++) s.SetInt($"some fairly long preference key number {i:D4}", i);
                }
                long length = new FileInfo(path).Length;
                // SQLite's header is 100 bytes long with the application id at offset 68. Keeping
                // 60 bytes therefore loses the mark, while one page or half the file keeps it and
                // loses table data.
                long keep = what switch { "truncated to 60 bytes" => 60, "truncated to one page" => 4096, _ => length / 2 };
                // This asks for a length of at least twice what is kept, so that the cut really
                // removes content. For the half case it holds even when the division rounds down:
                // 24,577 keeps 12,288, and 24,577 > 24,575.
                Assert.True(length > keep * 2 - 1, "the store must be bigger than what is kept");
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(keep);
                break;
            default:
                // A misspelt case name fails loudly here instead of testing a file that was never
                // made.
                throw new ArgumentException(what);
        }
    }

    [Theory]
    [InlineData("our id, other table")]
    [InlineData("truncated to one page")]
    [InlineData("truncated to half")]
    public void A_damaged_file_is_moved_aside_with_a_message_and_a_fresh_store_works(string what)
    {
        MakeDamaged(DbPath, what);
        // Read before opening, so that the set-aside copy can be compared byte for byte with what
        // was there.
        var original = File.ReadAllBytes(DbPath);

        var result = Open(DbPath);

        var aside = DbPath + ".damaged-20261223-021500";
        Assert.True(result.IsPersistent);
        Assert.Equal(aside, result.SetAsidePath);
        Assert.Equal(original, File.ReadAllBytes(aside));
        // One warning has to tell the whole story on a single line: what is wrong, which file it
        // was and where it went.
        var warning = Assert.Single(result.Warnings);
        Assert.Contains("damaged", warning);
        Assert.Contains(DbPath, warning);
        Assert.Contains(aside, warning);
        Assert.DoesNotContain('\n', warning);
        Assert.Empty(result.Store.Entries());

        result.Store.SetInt("Level", 1);
        result.Store.SetFloat("Volume", 0.25f);
        // The new save is closed so that it can be reopened; a second opening without warnings
        // shows that the replacement is itself a sound save.
        result.Dispose();
        var again = Open(DbPath);
        Assert.Empty(again.Warnings);
        Assert.Equal(1, again.Store.GetInt("Level"));
        Assert.Equal(0.25f, again.Store.GetFloat("Volume"));
        Assert.Contains(aside, result.Notice);
    }

    /// <summary>A file that does not carry the game's mark (or carries a newer version's) is never moved or changed.</summary>
    [Theory]
    [InlineData("random bytes", PreferenceFileProblem.NotOurs, "not a SQLite database")]
    [InlineData("sqlite header then garbage", PreferenceFileProblem.NotOurs, "another program")]
    [InlineData("text", PreferenceFileProblem.NotOurs, "not a SQLite database")]
    [InlineData("another schema", PreferenceFileProblem.NotOurs, "another program")]
    [InlineData("another program's id", PreferenceFileProblem.NotOurs, "another program")]
    [InlineData("our table without our id, another table beside it", PreferenceFileProblem.NotOurs, "another program")]
    [InlineData("another program's empty database with a version", PreferenceFileProblem.NotOurs, "another program")]
    [InlineData("truncated to 60 bytes", PreferenceFileProblem.NotOurs, "mark")]
    [InlineData("newer version", PreferenceFileProblem.Newer, "made by a newer version of Turncoat")]
    public void A_file_that_is_not_ours_or_is_newer_is_left_as_it_is_and_the_game_plays_from_memory(string what, PreferenceFileProblem problem, string reason)
    {
        MakeDamaged(DbPath, what);
        var original = File.ReadAllBytes(DbPath);
        // Directory listings come in no promised order, so both snapshots are sorted before they
        // are compared.
        var before = Directory.GetFileSystemEntries(_dir.Path).Order().ToArray();

        var result = Open(DbPath);

        Assert.False(result.IsPersistent);
        Assert.IsType<MemoryPreferenceStore>(result.Store);
        Assert.Equal(problem, result.Problem);
        Assert.Null(result.SetAsidePath);
        var warning = Assert.Single(result.Warnings);
        Assert.Contains(reason, warning);
        Assert.Contains("left as it is", warning);
        Assert.DoesNotContain('\n', warning);
        // The notice wraps the warning's reason for the player and ends by saying that progress
        // will be lost.
        Assert.StartsWith("Your save could not be used: ", result.Notice);
        Assert.Contains(reason, result.Notice);
        Assert.EndsWith("Progress this session is not kept.", result.Notice);
        Assert.Empty(result.Store.Entries());
        // Write to the memory store and dispose it first, so that the disk checks below would also
        // catch a late write to the file.
        result.Store.SetInt("Level", 4);
        result.Dispose();
        // Not a byte changed, nothing made or moved beside it (no lock file, no journal, no log).
        Assert.Equal(original, File.ReadAllBytes(DbPath));
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir.Path).Order().ToArray());
    }

    [Fact]
    public void A_save_from_before_the_mark_opens_with_its_values_and_gets_the_mark()
    {
        // The table and version of a real save, but with no application id. Since prefs is the
        // sole table and has the expected shape, the file is adopted rather than refused.
        StoreFiles.Execute(DbPath,
            "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL CHECK (kind IN (0, 1)), " +
            "value INTEGER NOT NULL CHECK (value BETWEEN -2147483648 AND 2147483647)) STRICT, WITHOUT ROWID; " +
            "INSERT INTO prefs VALUES ('Level', 0, 7); PRAGMA user_version = 1");
        // SQLite reports 0 for an id that was never set, which confirms the starting point before
        // the locator sees the file.
        Assert.Equal(0L, StoreFiles.Scalar(DbPath, "PRAGMA application_id"));

        // The block closes the store before the file is read from outside to look for the mark and
        // the old value.
        using (var result = Open(DbPath))
        {
            Assert.True(result.IsPersistent);
            Assert.Empty(result.Warnings);
            Assert.Null(result.Notice);
            Assert.Equal(7, result.Store.GetInt("Level"));
        }
        Assert.Equal((long)SqlitePreferenceStore.ApplicationId, StoreFiles.Scalar(DbPath, "PRAGMA application_id"));
        Assert.Equal(7L, StoreFiles.Scalar(DbPath, "SELECT value FROM prefs WHERE key = 'Level'"));
    }

    [Fact]
    public void A_device_is_refused_and_nothing_is_made_beside_it()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A journal an older build left there must at least stay as it is.
        var journal = File.Exists("/dev/null-journal") ? File.ReadAllBytes("/dev/null-journal") : null;
        // The device reads as empty, just as a file for a new store does, so emptiness alone must
        // not decide. Opening it as a database would put a journal and a lock file in /dev.
        var result = Open("/dev/null");
        Assert.False(result.IsPersistent);
        Assert.Equal(PreferenceFileProblem.NotOurs, result.Problem);
        Assert.Contains("device", Assert.Single(result.Warnings));
        Assert.Equal(journal, File.Exists("/dev/null-journal") ? File.ReadAllBytes("/dev/null-journal") : null);
        Assert.False(File.Exists("/dev/null.lock"));
    }

    /// <summary>A save of ours whose table is not ours: damaged. <paramref name="tag"/> tells the copies apart.</summary>
    private static byte[] MakeDamagedSave(string path, string tag)
    {
        // Between rounds a fresh save sits at the path, and CREATE TABLE prefs would fail on it.
        if (File.Exists(path)) File.Delete(path);
        StoreFiles.Execute(path,
            $"CREATE TABLE prefs (name TEXT); INSERT INTO prefs VALUES ('{tag}'); PRAGMA application_id = {SqlitePreferenceStore.ApplicationId}; PRAGMA user_version = 1");
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void A_second_damaged_file_never_overwrites_the_first_one_set_aside()
    {
        var first = MakeDamagedSave(DbPath, "first damaged file");
        // Opening moves the damaged file aside and leaves a fresh save. The clock stands still, so
        // the three rounds want the same name, and the later ones must take the suffixes "-2" and
        // "-3".
        Open(DbPath).Dispose();
        var second = MakeDamagedSave(DbPath, "second damaged file");
        Open(DbPath).Dispose();
        var third = MakeDamagedSave(DbPath, "third damaged file");
        var result = Open(DbPath);

        var stem = DbPath + ".damaged-20261223-021500";
        Assert.Equal(first, File.ReadAllBytes(stem));
        Assert.Equal(second, File.ReadAllBytes(stem + "-2"));
        Assert.Equal(third, File.ReadAllBytes(stem + "-3"));
        Assert.Equal(stem + "-3", result.SetAsidePath);
        Assert.True(result.IsPersistent);
    }

    /// <summary>
    /// Two games started together on a damaged save: the one that has the lock sets it aside and starts
    /// afresh; the other must not set aside anything, or it would move the first one's new save.
    /// </summary>
    [Fact]
    public void A_damaged_save_that_another_game_holds_is_not_moved_aside()
    {
        var damaged = MakeDamagedSave(DbPath, "damaged");
        // The test plays the first game by holding the lock itself; a zero timeout means it does
        // not wait for it.
        using (SaveLock.Acquire(DbPath, TimeSpan.Zero))
        {
            var second = Open(DbPath);

            Assert.False(second.IsPersistent);
            Assert.Equal(PreferenceFileProblem.InUse, second.Problem);
            Assert.Null(second.SetAsidePath);
            Assert.Equal(damaged, File.ReadAllBytes(DbPath));
            Assert.Empty(Directory.GetFiles(_dir.Path, "*damaged*"));
        }

        // Same file, lock now released: this time it is moved, which shows that the lock was what
        // held the second game back.
        var first = Open(DbPath);
        Assert.True(first.IsPersistent);
        Assert.NotNull(first.SetAsidePath);
    }

    [Fact]
    public void The_set_aside_name_carries_the_local_time()
    {
        MakeDamagedSave(DbPath, "damaged");
        // Single-digit parts show the zero padding: 2 January 2027, 03:04:05 becomes
        // 20270102-030405.
        var clock = new FixedClock(new DateTimeOffset(2027, 1, 2, 3, 4, 5, TimeSpan.Zero));
        var result = Open(DbPath, clock);
        Assert.Equal(DbPath + ".damaged-20270102-030405", result.SetAsidePath);
    }

    /// <summary>
    /// A database in WAL mode copied with its log while its program had it open (as a crash leaves it): the
    /// rows, and for a fresh file even its mark, live only in the log.
    /// </summary>
    private void CopyOpenWalDatabase(string sql)
    {
        var source = _dir.File("source.db");
        // This connection must stay open until the copies are made, because closing the last one
        // folds the log into the database and deletes it. With pooling off, disposing it really
        // closes the file.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={source};Pooling=False");
        other.Open();
        // WAL mode is switched on first, so that whatever the given statements write goes to the
        // log.
        StoreFiles.Execute(other, "PRAGMA journal_mode = WAL; " + sql);
        File.Copy(source, DbPath);
        File.Copy(source + "-wal", DbPath + "-wal");
        File.Copy(source + "-shm", DbPath + "-shm");
    }

    [Fact]
    public void The_write_ahead_log_of_a_damaged_save_goes_with_it()
    {
        // The mark and the wrongly shaped table are both in the log, so the locator has to read it
        // to see that the save is ours and damaged.
        CopyOpenWalDatabase(
            $"PRAGMA application_id = {SqlitePreferenceStore.ApplicationId}; PRAGMA user_version = 1; CREATE TABLE prefs (text TEXT); INSERT INTO prefs VALUES ('kept')");
        var wal = File.ReadAllBytes(DbPath + "-wal");

        var result = Open(DbPath);

        Assert.True(result.IsPersistent);
        Assert.NotNull(result.SetAsidePath);
        // SQLite finds a log by the database's name plus "-wal", so the log must take the new stem
        // or its rows are lost to the set-aside copy.
        Assert.Equal(wal, File.ReadAllBytes(result.SetAsidePath + "-wal"));
        Assert.Empty(result.Store.Entries());
        result.Dispose();
        // The set-aside pair still opens, rows from the log included.
        Assert.Equal("kept", StoreFiles.Scalar(result.SetAsidePath!, "SELECT text FROM prefs"));
        Assert.Empty(Open(DbPath).Warnings);
    }

    [Fact]
    public void Another_programs_database_and_its_write_ahead_log_are_left_as_they_are()
    {
        CopyOpenWalDatabase("CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('kept')");
        // The index (-shm) is checked below by its presence alone, since SQLite may rewrite it
        // when a database is read.
        var files = new[] { "", "-wal", "-shm" }.Select(s => File.ReadAllBytes(DbPath + s)).ToArray();

        var result = Open(DbPath);

        Assert.False(result.IsPersistent);
        Assert.Equal(PreferenceFileProblem.NotOurs, result.Problem);
        result.Dispose();
        Assert.Equal(files[0], File.ReadAllBytes(DbPath));
        Assert.Equal(files[1], File.ReadAllBytes(DbPath + "-wal"));
        // No lock file may appear. The source has no log left beside it because closing its
        // connection removed that.
        Assert.Equal(["prefs.db", "prefs.db-shm", "prefs.db-wal", "source.db"],
            Directory.GetFiles(_dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // This comes after the byte comparisons because opening the database here may fold the log
        // in.
        Assert.Equal("kept", StoreFiles.Scalar(DbPath, "SELECT text FROM notes"));
    }

    public static TheoryData<string> UnwritablePlaces => new() { "the path is a directory", "the folder is a file" };

    [Theory]
    [MemberData(nameof(UnwritablePlaces))]
    public void An_unwritable_location_falls_back_to_memory_with_a_message(string what)
    {
        string path;
        if (what == "the path is a directory")
        {
            path = DbPath;
            Directory.CreateDirectory(path);
        }
        else
        {
            // A plain file where a folder is needed blocks creation whatever rights the user has,
            // so no permissions need changing.
            File.WriteAllText(_dir.File("blocker"), "a file where the folder should be");
            path = Path.Combine(_dir.File("blocker"), "prefs.db");
        }

        var result = Open(path);

        Assert.False(result.IsPersistent);
        Assert.IsType<MemoryPreferenceStore>(result.Store);
        // The result still names the path that was asked for, although nothing is stored there.
        Assert.Equal(path, result.Path);
        Assert.Null(result.SetAsidePath);
        var warning = Assert.Single(result.Warnings);
        Assert.Contains(path, warning);
        Assert.Contains("will not be kept", warning);
        Assert.DoesNotContain('\n', warning);
        result.Store.SetInt("Level", 3);
        Assert.Equal(3, result.Store.GetInt("Level"));
        if (what == "the folder is a file") Assert.Equal("a file where the folder should be", File.ReadAllText(_dir.File("blocker")));
        else Assert.Empty(Directory.GetFileSystemEntries(path));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*damaged*", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_empty_explicit_path_falls_back_to_memory_with_a_message()
    {
        // Unlike null, which selects the default, an empty string counts as a given path and
        // cannot be opened.
        var result = Open("");
        Assert.False(result.IsPersistent);
        Assert.Single(result.Warnings);
    }

    [PermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_folder_falls_back_to_memory_holding_the_saved_values()
    {
        var folder = _dir.File("ro");
        var path = Path.Combine(folder, "prefs.db");
        Directory.CreateDirectory(folder);
        using (var s = SqlitePreferenceStore.Open(path))
        {
            s.SetInt("Level", 5);
            s.SetFloat("Volume", 0.75f);
        }
        // The rights are cut after the save is written and closed. Read and execute still let the
        // file be opened, but no lock or log can be created beside it, so the values are loaded
        // into memory.
        new DirectoryInfo(folder).UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserExecute;

        var result = Open(path);

        Assert.False(result.IsPersistent);
        Assert.Contains("loaded", Assert.Single(result.Warnings));
        Assert.Equal(5, result.Store.GetInt("Level"));
        Assert.Equal(0.75f, result.Store.GetFloat("Volume"));
        Assert.Equal(["prefs.db"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [PermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_file_falls_back_to_memory_holding_the_saved_values()
    {
        using (var s = SqlitePreferenceStore.Open(DbPath)) s.SetInt("Level", 9);
        // Here the folder stays writable and the file does not, so the obstacle is the save
        // itself.
        File.SetUnixFileMode(DbPath, UnixFileMode.UserRead);

        var result = Open(DbPath);

        Assert.False(result.IsPersistent);
        Assert.Contains("read-only", Assert.Single(result.Warnings));
        Assert.Equal(9, result.Store.GetInt("Level"));
    }

    [PermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void A_folder_that_cannot_be_created_falls_back_to_memory()
    {
        var parent = _dir.File("locked");
        Directory.CreateDirectory(parent);
        // The parent exists but takes no new entries, so creating the turncoat folder inside it
        // fails.
        new DirectoryInfo(parent).UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserExecute;
        var path = Path.Combine(parent, "turncoat", "prefs.db");

        var result = Open(path);

        Assert.False(result.IsPersistent);
        Assert.Contains("folder", Assert.Single(result.Warnings));
        Assert.False(Directory.Exists(Path.Combine(parent, "turncoat")));
    }
}
