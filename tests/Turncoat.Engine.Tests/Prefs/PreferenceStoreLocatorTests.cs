/*
 * Checks which path the save file gets and what opening it yields: a SQLite store, a fresh one
 * after an unusable file is moved aside, or a memory store when the place cannot be written. Tests
 * go through the local Open, which supplies a fixed clock so that set-aside names are known
 * beforehand, and which records each result in _opened. A test that opens one path again disposes
 * the earlier result first, so that the second open reads what reached the disk. Dispose then goes
 * through the recorded results once more before it disposes the directory.
 */
using System.Runtime.Versioning;
using Turncoat.Engine.Prefs;

namespace Turncoat.Engine.Tests.Prefs;

public sealed class PreferenceStoreLocatorTests : IDisposable
{
    /// <summary>
    /// The time in every set-aside name unless a test passes its own clock; 02:15:00 becomes the
    /// ending 021500.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 2, 15, 0, TimeSpan.Zero);
    private readonly TempDirectory _dir = new();
    private readonly List<PreferenceStoreOpenResult> _opened = [];

    private string DbPath => _dir.File("prefs.db");

    public void Dispose()
    {
        // Some of these were already disposed by their test, so a second Dispose on a result has
        // to be harmless.
        foreach (var r in _opened) r.Dispose();
        _dir.Dispose();
    }

    private PreferenceStoreOpenResult Open(string path, TimeProvider? clock = null)
    {
        var result = PreferenceStoreLocator.Open(path, clock ?? new FixedClock(Now));
        _opened.Add(result);
        return result;
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
        /// <summary>
        /// TimeProvider works out local time from GetUtcNow and this zone. With UTC here, the
        /// expected file names do not depend on the zone of the machine that runs the tests.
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
        // The platform, the environment and the special folders come in as arguments, so the real
        // machine plays no part. On Linux an absolute XDG_DATA_HOME wins; null, empty, relative
        // and "~/data" values are passed over for .local/share under HOME, and a null or empty
        // HOME gives way to the user profile. Elsewhere both variables are ignored and the folder
        // name has a capital T.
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
        // With every lookup empty, the file goes straight into the program's base directory, with
        // no turncoat folder between.
        var path = PreferenceStoreLocator.DefaultPath(true, _ => null, _ => "");
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "prefs.db"), path);
    }

    [Fact]
    public void An_explicit_path_overrides_the_default_and_is_made_absolute()
    {
        // A relative path is resolved against the current directory, and null means that no path
        // was given and selects the default.
        Assert.Equal(Path.GetFullPath("some/where/p.db"), PreferenceStoreLocator.ResolvePath("some/where/p.db"));
        Assert.Equal(PreferenceStoreLocator.DefaultPath(), PreferenceStoreLocator.ResolvePath(null));
        Assert.EndsWith("prefs.db", PreferenceStoreLocator.DefaultPath());
    }

    // ---------------------------------------------------------------- opening

    [Fact]
    public void Opening_creates_the_folders_and_the_store_keeps_what_is_written()
    {
        // None of the folders a, b and c exists yet, so opening must create the whole chain.
        var path = _dir.File(Path.Combine("a", "b", "c", "prefs.db"));
        var first = Open(path);
        Assert.True(first.IsPersistent);
        Assert.IsType<SqlitePreferenceStore>(first.Store);
        Assert.Equal(path, first.Path);
        Assert.Empty(first.Warnings);
        Assert.Null(first.SetAsidePath);
        first.Store.SetInt("Level", 6);
        // Closed before the second open, so the 6 read below can only come from the file.
        first.Dispose();

        var second = Open(path);
        Assert.Empty(second.Warnings);
        Assert.Equal(6, second.Store.GetInt("Level"));
    }

    [Fact]
    public void An_empty_file_is_taken_as_a_new_store()
    {
        // SQLite itself takes a file of zero bytes as a new database, so there is nothing to set
        // aside and nothing to warn about.
        File.WriteAllBytes(DbPath, []);
        var result = Open(DbPath);
        Assert.True(result.IsPersistent);
        Assert.Empty(result.Warnings);
        // The pattern would also match a set-aside copy or a log file, so a single match shows
        // that the database stands alone even while it is open.
        Assert.Single(Directory.GetFiles(_dir.Path, "prefs.db*"), DbPath);
    }

    /// <summary>Writes a damaged file of the named sort at <paramref name="path"/>.</summary>
    private static void MakeDamaged(string path, string what)
    {
        switch (what)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(1234).NextBytes(bytes);
                File.WriteAllBytes(path, bytes);
                break;
            case "sqlite header then garbage":
                // The whole buffer is filled with noise and then its first 16 bytes become the
                // SQLite signature, closing NUL included. A check of the signature alone would
                // accept this file.
                var garbage = new byte[4096];
                new Random(99).NextBytes(garbage);
                "SQLite format 3\0"u8.CopyTo(garbage);
                File.WriteAllBytes(path, garbage);
                break;
            case "text":
                File.WriteAllText(path, "Level=3\nVolume=0.5\n");
                break;
            case "another schema":
                // A sound SQLite database that belongs to something else: it has to be refused for
                // its content, not for corruption.
                StoreFiles.Execute(path, "CREATE TABLE scores (player TEXT, points INTEGER); INSERT INTO scores VALUES ('pat', 10)");
                break;
            case "our id, other table":
                // Carries the store's own application id over a prefs table with other columns, so
                // the id alone is not enough to accept a file.
                StoreFiles.Execute(path,
                    $"CREATE TABLE prefs (name TEXT, data BLOB); PRAGMA application_id = {SqlitePreferenceStore.ApplicationId}; PRAGMA user_version = 1");
                break;
            case "newer version":
                // The store creates a real file and is closed at the end of this statement; only
                // then is the version raised to one above the known schema.
                using (var s = SqlitePreferenceStore.Open(path)) s.SetInt("Level", 2);
                StoreFiles.Execute(path, $"PRAGMA user_version = {SqlitePreferenceStore.SchemaVersion + 1}");
                break;
            case "truncated to 60 bytes":
            case "truncated to one page":
            case "truncated to half":
                using (var s = SqlitePreferenceStore.Open(path))
                {
                    // Each key is 43 characters long, so the keys alone take 400 * 43 = 17,200
                    // bytes. That is more than four pages of 4096, enough for each of the cuts
                    // below.
                    for (int i = 0; i < 400; i++) s.SetInt($"some fairly long preference key number {i:D4}", i);
                }
                long length = new FileInfo(path).Length;
                // 60 bytes is less than SQLite's 100-byte file header, 4096 keeps the header but
                // loses later pages, and half keeps still more of the file.
                long keep = what switch { "truncated to 60 bytes" => 60, "truncated to one page" => 4096, _ => length / 2 };
                // Asks for at least twice what is kept: for one page, 4096 * 2 - 1 = 8191, so 8192
                // bytes pass. The half case holds for odd lengths too, since the division rounds
                // down.
                Assert.True(length > keep * 2 - 1, "the store must be bigger than what is kept");
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(keep);
                break;
            default:
                // A misspelt name in the test data fails here instead of passing a missing file
                // off as a damaged one.
                throw new ArgumentException(what);
        }
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("sqlite header then garbage")]
    [InlineData("text")]
    [InlineData("another schema")]
    [InlineData("our id, other table")]
    [InlineData("newer version")]
    [InlineData("truncated to 60 bytes")]
    [InlineData("truncated to one page")]
    [InlineData("truncated to half")]
    public void A_damaged_file_is_moved_aside_with_a_message_and_a_fresh_store_works(string what)
    {
        MakeDamaged(DbPath, what);
        // Read before opening, so the later comparison shows that the file was moved byte for byte
        // and not repaired or rewritten.
        var original = File.ReadAllBytes(DbPath);

        var result = Open(DbPath);

        var aside = DbPath + ".damaged-20261223-021500";
        Assert.True(result.IsPersistent);
        Assert.Equal(aside, result.SetAsidePath);
        Assert.Equal(original, File.ReadAllBytes(aside));
        var warning = Assert.Single(result.Warnings);
        Assert.Contains("damaged", warning);
        Assert.Contains(DbPath, warning);
        Assert.Contains(aside, warning);
        // The message must fit on one line, even though it names both paths.
        Assert.DoesNotContain('\n', warning);
        Assert.Empty(result.Store.Entries());

        result.Store.SetInt("Level", 1);
        result.Store.SetFloat("Volume", 0.25f);
        result.Dispose();
        // A second open without warnings shows that the fresh file is accepted as a proper store
        // and is not set aside in its turn.
        var again = Open(DbPath);
        Assert.Empty(again.Warnings);
        Assert.Equal(1, again.Store.GetInt("Level"));
        Assert.Equal(0.25f, again.Store.GetFloat("Volume"));
    }

    [Fact]
    public void A_second_damaged_file_never_overwrites_the_first_one_set_aside()
    {
        File.WriteAllText(DbPath, "first damaged file");
        // The clock stands still, so all three files ask for the same set-aside name. Each Dispose
        // releases the fresh store, so that the next WriteAllText can replace it with damaged
        // text.
        Open(DbPath).Dispose();
        File.WriteAllText(DbPath, "second damaged file");
        Open(DbPath).Dispose();
        File.WriteAllText(DbPath, "third damaged file");
        var third = Open(DbPath);

        var stem = DbPath + ".damaged-20261223-021500";
        // The first file gets the plain name and numbering starts at -2, so no earlier copy is
        // lost.
        Assert.Equal("first damaged file", File.ReadAllText(stem));
        Assert.Equal("second damaged file", File.ReadAllText(stem + "-2"));
        Assert.Equal("third damaged file", File.ReadAllText(stem + "-3"));
        Assert.Equal(stem + "-3", third.SetAsidePath);
        Assert.True(third.IsPersistent);
    }

    [Fact]
    public void The_set_aside_name_carries_the_local_time()
    {
        File.WriteAllText(DbPath, "damaged");
        // Single-digit parts show the padding with zeros: 3:04:05 must come out as 030405, which
        // keeps the names the same length and in order of time.
        var clock = new FixedClock(new DateTimeOffset(2027, 1, 2, 3, 4, 5, TimeSpan.Zero));
        var result = Open(DbPath, clock);
        Assert.Equal(DbPath + ".damaged-20270102-030405", result.SetAsidePath);
    }

    [Fact]
    public void The_write_ahead_log_of_a_refused_file_goes_with_it()
    {
        // Another program's database in WAL mode, copied with its log while that program had it open
        // (as a crash leaves it): the recent rows live only in the log.
        var source = _dir.File("other.db");
        // Pooling is off so that the connection really closes at the end of the block and does not
        // keep the source file open.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={source};Pooling=False"))
        {
            other.Open();
            StoreFiles.Execute(other, "PRAGMA journal_mode = WAL; CREATE TABLE notes (text TEXT); INSERT INTO notes VALUES ('kept')");
            // All three copies must be made inside the block: when the last connection closes,
            // SQLite normally writes the log back into the database and deletes it.
            File.Copy(source, DbPath);
            File.Copy(source + "-wal", DbPath + "-wal");
            File.Copy(source + "-shm", DbPath + "-shm");
        }
        // Taken before opening, to show that examining the file did not fold its log into it or
        // change it.
        var wal = File.ReadAllBytes(DbPath + "-wal");

        var result = Open(DbPath);

        Assert.True(result.IsPersistent);
        Assert.NotNull(result.SetAsidePath);
        // SQLite finds a log by the database's name plus "-wal", so the log has to take the new
        // name too or its rows would be lost.
        Assert.Equal(wal, File.ReadAllBytes(result.SetAsidePath + "-wal"));
        Assert.Empty(result.Store.Entries());
        result.Dispose();
        // The set-aside pair still opens as the other program's database, rows from the log included.
        Assert.Equal("kept", StoreFiles.Scalar(result.SetAsidePath!, "SELECT text FROM notes"));
        Assert.Empty(Open(DbPath).Warnings);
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
            // A directory sits where the database file should be.
            Directory.CreateDirectory(path);
        }
        else
        {
            // A plain file sits where the parent folder should be, so the folder can neither be
            // used nor created.
            File.WriteAllText(_dir.File("blocker"), "a file where the folder should be");
            path = Path.Combine(_dir.File("blocker"), "prefs.db");
        }

        var result = Open(path);

        Assert.False(result.IsPersistent);
        Assert.IsType<MemoryPreferenceStore>(result.Store);
        // The result still reports the path that was asked for, although the store behind it is in
        // memory.
        Assert.Equal(path, result.Path);
        Assert.Null(result.SetAsidePath);
        var warning = Assert.Single(result.Warnings);
        Assert.Contains(path, warning);
        Assert.Contains("will not be kept", warning);
        Assert.DoesNotContain('\n', warning);
        result.Store.SetInt("Level", 3);
        Assert.Equal(3, result.Store.GetInt("Level"));
        // Whatever stood in the way must be left as it was, and the check below adds that it is
        // not taken for a damaged save and renamed.
        if (what == "the folder is a file") Assert.Equal("a file where the folder should be", File.ReadAllText(_dir.File("blocker")));
        else Assert.Empty(Directory.GetFileSystemEntries(path));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*damaged*", SearchOption.AllDirectories));
    }

    [Fact]
    public void An_empty_explicit_path_falls_back_to_memory_with_a_message()
    {
        // An empty path ends in a usable result with one warning, not in an exception that the
        // caller would have to catch.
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
        // The save is written and closed before the folder loses its write permission. From here
        // on the file can still be read, but SQLite cannot create a journal or log beside it.
        new DirectoryInfo(folder).UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserExecute;

        var result = Open(path);

        Assert.False(result.IsPersistent);
        Assert.Contains("loaded", Assert.Single(result.Warnings));
        // The memory store starts from the saved values, so the game goes on with them although
        // later changes will not be kept.
        Assert.Equal(5, result.Store.GetInt("Level"));
        Assert.Equal(0.75f, result.Store.GetFloat("Volume"));
        // The attempt to open must leave no journal, log or set-aside copy in the folder.
        Assert.Equal(["prefs.db"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
    }

    [PermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void A_read_only_file_falls_back_to_memory_holding_the_saved_values()
    {
        using (var s = SqlitePreferenceStore.Open(DbPath)) s.SetInt("Level", 9);
        // Here only the file is locked and its folder stays writable, so a test of the folder
        // alone would miss the problem.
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
        // The parent exists but refuses new entries, so the failure comes from creating the
        // turncoat folder, before there is any database to open.
        new DirectoryInfo(parent).UnixFileMode = UnixFileMode.UserRead | UnixFileMode.UserExecute;
        var path = Path.Combine(parent, "turncoat", "prefs.db");

        var result = Open(path);

        Assert.False(result.IsPersistent);
        Assert.Contains("folder", Assert.Single(result.Warnings));
        Assert.False(Directory.Exists(Path.Combine(parent, "turncoat")));
    }
}
