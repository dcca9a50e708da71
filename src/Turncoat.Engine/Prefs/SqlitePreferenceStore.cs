using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Turncoat.Engine.Prefs;

/// <summary>
/// The save of the game: a SQLite file in WAL mode mirrored by a dictionary. Reads come from the dictionary
/// only (no SQLite call, no allocation), so keys read every frame cost a hash lookup. Every write that
/// changes a value goes to the file at once as one committed upsert, so closing the game or killing its
/// process loses nothing that a Set call has returned from. Not thread-safe: use it from the game thread.
/// </summary>
/// <remarks>
/// If a write cannot reach the file (disk full, I/O error) the new value is still kept in memory, the
/// <see cref="WriteFailed"/> event is raised once, and the key is written again with the next write and on
/// <see cref="Dispose"/>. Floats are stored as their 32-bit pattern so every float (negative zero, NaN
/// payloads, infinities, subnormals) comes back exactly; SQLite's REAL would fold -0 into 0 and NaN into NULL.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>The store layout this build writes (PRAGMA user_version). Older layouts are migrated on open.</summary>
    public const int SchemaVersion = 1;

    /// <summary>PRAGMA application_id of our files ("TRNC"), so another program's SQLite file is never taken for ours.</summary>
    public const int ApplicationId = 0x54524E43;

    private const long KindIntCode = 0;
    private const long KindFloatCode = 1;

    // Boxed once: the driver takes parameter values as objects.
    private static readonly object BoxedKindInt = KindIntCode;
    private static readonly object BoxedKindFloat = KindFloatCode;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _keyParam;
    private readonly SqliteParameter _kindParam;
    private readonly SqliteParameter _valueParam;
    private readonly Dictionary<string, Slot> _values;
    private readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    private readonly SaveLock _lock;
    private bool _failing;
    private bool _disposed;

    private SqlitePreferenceStore(string path, SqliteConnection connection, Dictionary<string, Slot> values, string journalMode, SaveLock held)
    {
        FilePath = path;
        _lock = held;
        _connection = connection;
        _values = values;
        JournalMode = journalMode;
        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _keyParam = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kindParam = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _valueParam = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();
    }

    /// <summary>The full path of the file.</summary>
    public string FilePath { get; }

    /// <summary>The journal mode SQLite reports for the file ("wal" where the file system allows it).</summary>
    public string JournalMode { get; }

    /// <summary>True while some written value has not reached the file yet (after a failed write).</summary>
    public bool HasUnsavedChanges => _unsaved.Count > 0;

    /// <summary>
    /// Raised with a one-line message when a write cannot reach the file. Raised once per run of failures:
    /// again only after a later write has brought every key back to the file.
    /// </summary>
    public event Action<string>? WriteFailed;

    /// <summary>
    /// Raised with a key and its new value just before the value is sent to the file. With
    /// <see cref="Saved"/> a watcher can tell what a killed process may have left in the file: everything
    /// saved, and at most the one value whose saving was announced but not confirmed.
    /// </summary>
    public event Action<PreferenceEntry>? Saving;

    /// <summary>Raised with a key and its value once the value is committed to the file.</summary>
    public event Action<PreferenceEntry>? Saved;

    /// <summary>Upserts sent to SQLite (writes of an unchanged value skip the file); for tests.</summary>
    internal long DatabaseWrites { get; private set; }

    internal SqliteConnection Connection => _connection;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="path"/> and holds the save's lock until it is disposed.
    /// The folder must exist. Throws <see cref="PreferenceFileException"/> when the file is not ours, newer,
    /// damaged or in use, or the location unusable; <see cref="PreferenceStoreLocator.Open"/> turns those into
    /// a fresh store or a memory store. A file that is refused is left exactly as it was.
    /// </summary>
    public static SqlitePreferenceStore Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        CheckPlaceBeforeLocking(full);
        var held = SaveLock.Acquire(full, TimeSpan.Zero);
        try
        {
            return OpenLocked(full, held);
        }
        catch
        {
            held.Dispose();
            throw;
        }
    }

    /// <summary>
    /// <see cref="CheckPlace"/> before the lock is taken. A game that holds the save may be in the middle of
    /// writing it (its first pages not yet out of the log), which a look from outside can take for a file that
    /// is not ours: while another game holds the lock, that look says the save is in use instead.
    /// </summary>
    internal static void CheckPlaceBeforeLocking(string full)
    {
        try
        {
            CheckPlace(full);
        }
        catch (PreferenceFileException e) when (e.Problem != PreferenceFileProblem.InUse && SaveLock.HeldElsewhere(full))
        {
            throw SaveLock.InUse(full);
        }
    }

    /// <summary>Everything that can be told about the place without writing: whose file it is, whether it can be written.</summary>
    internal static void CheckPlace(string full)
    {
        SaveFileProbe.Check(full);
        SaveFileProbe.CheckWritable(full);
    }

    /// <summary>Opens the store at a full path under a lock the caller took; on success the store owns the lock.</summary>
    internal static SqlitePreferenceStore OpenLocked(string full, SaveLock held)
    {
        // Looked at again under the lock: another game may have moved a damaged file aside meanwhile.
        CheckPlace(full);
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(ConnectionString(full, readOnly: false));
            connection.Open();
            // SQLite quietly falls back to read-only when the file itself is write-protected.
            if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new PreferenceFileException(full, PreferenceFileProblem.Unavailable, "the file is read-only");

            // Everything is checked before the first write, so a file that is refused is left as it was.
            var (version, unmarked) = CheckIdentity(connection, full);
            CheckIntegrity(connection, full);
            var values = version == SchemaVersion ? Load(connection, full) : null;

            string journal = ExecuteText(connection, "PRAGMA journal_mode = WAL");
            // In WAL mode NORMAL keeps every commit across a crash or kill of the process; only a power
            // cut can drop the last commits, and the file stays consistent either way.
            Execute(connection, "PRAGMA synchronous = NORMAL");
            if (values is null)
            {
                Migrate(connection, version);
                values = Load(connection, full);
            }
            // A save from before the game marked its files gets the mark now.
            if (unmarked) Execute(connection, $"PRAGMA application_id = {ApplicationId}");
            var store = new SqlitePreferenceStore(full, connection, values, journal, held);
            connection = null;
            return store;
        }
        catch (SqliteException e)
        {
            throw Classify(full, e);
        }
        finally
        {
            if (connection is not null) CloseUntouched(connection);
        }
    }

    /// <summary>
    /// Closes a connection to a refused file without folding its WAL into it, so the file and its log are
    /// set aside exactly as they were found.
    /// </summary>
    internal static void CloseUntouched(SqliteConnection connection)
    {
        if (connection.State == System.Data.ConnectionState.Open)
            SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
        connection.Dispose();
    }

    /// <summary>
    /// Reads a store without writing, creating or moving anything (for a location that cannot be written, a
    /// save in use, and the read-only commands). Returns null when the file is missing or cannot be read as a store.
    /// </summary>
    public static IReadOnlyList<PreferenceEntry>? TryReadEntries(string path)
    {
        try
        {
            return SaveReader.Read(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is PreferenceFileException or SqliteException or ArgumentException or NotSupportedException
                                       or PathTooLongException or UriFormatException)
        {
            return null;
        }
    }

    internal static IReadOnlyList<PreferenceEntry> ReadEntries(SqliteConnection connection, string path)
    {
        var (version, _) = CheckIdentity(connection, path);
        if (version == 0) return [];
        return ToEntries(Load(connection, path));
    }

    // ---------------------------------------------------------------- reads (memory only)

    public int GetInt(string key) =>
        _values.TryGetValue(key, out var slot) && slot.Kind == PreferenceKind.Int ? slot.Bits : 0;

    public float GetFloat(string key) =>
        _values.TryGetValue(key, out var slot) && slot.Kind == PreferenceKind.Float ? BitConverter.Int32BitsToSingle(slot.Bits) : 0f;

    public IReadOnlyList<PreferenceEntry> Entries() => ToEntries(_values);

    // ---------------------------------------------------------------- writes (memory, then the file at once)

    public void SetInt(string key, int value) => Set(key, new Slot(PreferenceKind.Int, value));

    public void SetFloat(string key, float value) => Set(key, new Slot(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value)));

    public void Reset()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using (var command = _connection.CreateCommand())
        {
            command.CommandText = "DELETE FROM prefs";
            command.ExecuteNonQuery();
        }
        _values.Clear();
        _unsaved.Clear();
        _failing = false;
    }

    private void Set(string key, Slot slot)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);

        ref var current = ref CollectionsMarshal.GetValueRefOrNullRef(_values, key);
        if (Unsafe.IsNullRef(ref current))
        {
            CheckKey(key);
            _values.Add(key, slot);
        }
        else
        {
            if (current == slot && (_unsaved.Count == 0 || !_unsaved.Contains(key))) return;
            current = slot;
        }

        if (_unsaved.Count > 0)
        {
            _unsaved.Add(key);
            FlushUnsaved();
            return;
        }
        if (!TryWrite(key, slot, out var error)) MarkUnsaved(key, error);
    }

    private bool TryWrite(string key, Slot slot, out SqliteException? error)
    {
        _keyParam.Value = key;
        _kindParam.Value = slot.Kind == PreferenceKind.Int ? BoxedKindInt : BoxedKindFloat;
        _valueParam.Value = slot.Bits;
        DatabaseWrites++;
        Saving?.Invoke(Entry(key, slot));
        try
        {
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            error = e;
            return false;
        }
        error = null;
        Saved?.Invoke(Entry(key, slot));
        return true;
    }

    private void MarkUnsaved(string key, SqliteException? error)
    {
        _unsaved.Add(key);
        if (_failing) return;
        _failing = true;
        WriteFailed?.Invoke(
            $"Preference '{key}' could not be saved to {FilePath} ({error?.Message ?? "unknown error"}); " +
            "it is kept for this session and saved with the next write.");
    }

    /// <summary>Writes every unsaved key again; stops at the first failure (the disk is still unwell).</summary>
    private void FlushUnsaved()
    {
        foreach (var key in _unsaved.ToArray())
        {
            if (_values.TryGetValue(key, out var slot) && !TryWrite(key, slot, out var error))
            {
                MarkUnsaved(key, error);
                return;
            }
            _unsaved.Remove(key);
        }
        _failing = false;
    }

    /// <summary>
    /// A key must survive the trip through UTF-8: a lone surrogate would be stored as U+FFFD and read back
    /// as another key.
    /// </summary>
    private static void CheckKey(string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1]))
            {
                i++;
                continue;
            }
            throw new ArgumentException("A preference key must be valid UTF-16 (it holds a lone surrogate).", nameof(key));
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_unsaved.Count > 0) FlushUnsaved();
        _disposed = true;
        _upsert.Dispose();
        _connection.Dispose();
        // Only once the file is closed (and its log folded in) may another game have it.
        _lock.Dispose();
    }

    // ---------------------------------------------------------------- opening

    internal static string ConnectionString(string path, bool readOnly) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        // No pool: closing the store closes the file (checkpoints the WAL, lets a damaged file be moved).
        Pooling = false,
        // Seconds to wait for another program's write lock before a write fails.
        DefaultTimeout = 2,
    }.ToString();

    /// <summary>
    /// Returns the store version of a file that is ours (0 for an empty, brand-new file), and whether it is a
    /// save from before the game's mark (our table at version 1, no application id).
    /// </summary>
    internal static (long Version, bool Unmarked) CheckIdentity(SqliteConnection connection, string path)
    {
        long applicationId = ExecuteInteger(connection, "PRAGMA application_id");
        long version = ExecuteInteger(connection, "PRAGMA user_version");
        long objects = ExecuteInteger(connection, "SELECT count(*) FROM sqlite_schema");
        if (applicationId == 0 && version == 0 && objects == 0) return (0, false);
        if (applicationId == 0 && version == 1 && HasOurLayout(connection)) return (1, true);
        if (applicationId != ApplicationId) throw SaveFileProbe.NotOurs(path, SaveFileProbe.AnotherProgram);
        if (version > SchemaVersion) throw SaveFileProbe.Newer(path, version);
        if (version < 1)
            throw new PreferenceFileException(path, PreferenceFileProblem.Damaged, $"its store version {version} is unknown");
        return (version, false);
    }

    /// <summary>Whether the file holds our one table with our columns and nothing else.</summary>
    internal static bool HasOurLayout(SqliteConnection connection) =>
        ExecuteInteger(connection, "SELECT count(*) FROM sqlite_schema WHERE NOT (type = 'table' AND name = 'prefs')") == 0
        && HasOurColumns(connection);

    private static void CheckIntegrity(SqliteConnection connection, string path)
    {
        string result = ExecuteText(connection, "PRAGMA quick_check");
        if (!string.Equals(result, "ok", StringComparison.Ordinal))
            throw new PreferenceFileException(path, PreferenceFileProblem.Damaged, $"it is corrupt ({OneLine(result)})");
    }

    /// <summary>Brings a file from <paramref name="version"/> up to <see cref="SchemaVersion"/>, one step per version.</summary>
    private static void Migrate(SqliteConnection connection, long version)
    {
        using var transaction = connection.BeginTransaction();
        for (long v = version; v < SchemaVersion; v++)
        {
            switch (v)
            {
                case 0:
                    // kind: 0 = int, 1 = float. value: the int, or the float's bit pattern.
                    Execute(connection,
                        "CREATE TABLE prefs (" +
                        "key TEXT NOT NULL PRIMARY KEY, " +
                        "kind INTEGER NOT NULL CHECK (kind IN (0, 1)), " +
                        "value INTEGER NOT NULL CHECK (value BETWEEN -2147483648 AND 2147483647)" +
                        ") STRICT, WITHOUT ROWID");
                    Execute(connection, $"PRAGMA application_id = {ApplicationId}");
                    break;
                default:
                    throw new InvalidOperationException($"No migration from store version {v}.");
            }
        }
        Execute(connection, $"PRAGMA user_version = {SchemaVersion}");
        transaction.Commit();
    }

    internal static Dictionary<string, Slot> Load(SqliteConnection connection, string path)
    {
        CheckShape(connection, path);
        var values = new Dictionary<string, Slot>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2))
                throw new PreferenceFileException(path, PreferenceFileProblem.Damaged, "it holds an incomplete entry");
            string key = reader.GetString(0);
            long kind = reader.GetInt64(1);
            long value = reader.GetInt64(2);
            if (kind is not (KindIntCode or KindFloatCode) || value is < int.MinValue or > int.MaxValue)
                throw new PreferenceFileException(path, PreferenceFileProblem.Damaged, $"its entry '{OneLine(key)}' is out of range");
            values[key] = new Slot(kind == KindIntCode ? PreferenceKind.Int : PreferenceKind.Float, (int)value);
        }
        return values;
    }

    /// <summary>The prefs table must have the columns this build reads.</summary>
    private static void CheckShape(SqliteConnection connection, string path)
    {
        if (!HasOurColumns(connection))
            throw new PreferenceFileException(path, PreferenceFileProblem.Damaged, "its table does not have the expected columns");
    }

    private static bool HasOurColumns(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, type FROM pragma_table_info('prefs') ORDER BY cid";
        using var reader = command.ExecuteReader();
        var columns = new List<string>();
        while (reader.Read()) columns.Add($"{reader.GetString(0)} {reader.GetString(1)}");
        return columns is ["key TEXT", "kind INTEGER", "value INTEGER"];
    }

    /// <summary>
    /// Why SQLite failed on a file that the probe found to be ours (so a damaged one is moved aside). For
    /// the vague errors (an I/O error, cannot open) the place itself is looked at for the real cause.
    /// </summary>
    private static PreferenceFileException Classify(string path, SqliteException e)
    {
        int code = e.SqliteErrorCode & 0xFF;
        var (problem, reason) = code switch
        {
            11 => (PreferenceFileProblem.Damaged, "it is corrupt"),
            24 => (PreferenceFileProblem.Damaged, "it is not in a format SQLite reads"),
            26 => (PreferenceFileProblem.Damaged, "it is not a SQLite database"),
            3 or 23 => (PreferenceFileProblem.Unavailable, SaveFileProbe.DiagnoseLocation(path) ?? "permission denied"),
            5 or 6 => (PreferenceFileProblem.Unavailable, "another program holds it locked"),
            8 => (PreferenceFileProblem.Unavailable, SaveFileProbe.DiagnoseLocation(path) ?? "the file or its folder is read-only"),
            10 => (PreferenceFileProblem.Unavailable, SaveFileProbe.DiagnoseLocation(path) ?? "a disk input/output error"),
            13 => (PreferenceFileProblem.Unavailable, "the disk is full"),
            14 => (PreferenceFileProblem.Unavailable, SaveFileProbe.DiagnoseLocation(path) ?? "the file cannot be opened or created"),
            _ => (PreferenceFileProblem.Unavailable, $"SQLite error {code}: {OneLine(e.Message)}"),
        };
        return new PreferenceFileException(path, problem, reason, e);
    }

    // ---------------------------------------------------------------- helpers

    private static PreferenceEntry Entry(string key, Slot slot) => slot.Kind == PreferenceKind.Int
        ? new PreferenceEntry(key, PreferenceKind.Int, slot.Bits, 0f)
        : new PreferenceEntry(key, PreferenceKind.Float, 0, BitConverter.Int32BitsToSingle(slot.Bits));

    internal static IReadOnlyList<PreferenceEntry> ToEntries(Dictionary<string, Slot> values)
    {
        var list = new List<PreferenceEntry>(values.Count);
        foreach (var (key, slot) in values) list.Add(Entry(key, slot));
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    internal static long ExecuteInteger(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() is long value ? value : 0;
    }

    private static string ExecuteText(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() as string ?? "";
    }

    private static string OneLine(string text)
    {
        var line = text.ReplaceLineEndings(" ").Trim();
        return line.Length <= 120 ? line : string.Concat(line.AsSpan(0, 117), "...");
    }

    internal readonly record struct Slot(PreferenceKind Kind, int Bits);
}
