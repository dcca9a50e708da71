using Microsoft.Data.Sqlite;

namespace Turncoat.Engine.Prefs;

/// <summary>
/// Reads the save's entries without writing, creating or moving anything beside it: no lock file, no
/// journal, no -wal or -shm left behind, nothing set aside. For the read-only commands, and for a save that
/// cannot be written or is in another game's hands.
/// </summary>
internal static class SaveReader
{
    /// <summary>
    /// The entries of the save at a full path; empty when there is no save yet. Throws
    /// <see cref="PreferenceFileException"/> when the file is not ours, newer, damaged or unreadable.
    /// </summary>
    public static IReadOnlyList<PreferenceEntry> Read(string path)
    {
        var state = SaveFileProbe.Check(path);
        if (state == SaveFileState.Fresh && !File.Exists(path)) return [];
        bool wal = File.Exists(path + "-wal"), shm = File.Exists(path + "-shm"), journal = File.Exists(path + "-journal");
        try
        {
            // No log beside it: no game has it open, and the main file is the whole save.
            if (!wal && !journal) return ReadWith(path, SaveFileProbe.ImmutableConnectionString(path));
            if (wal && shm)
            {
                // A game has it open, or was killed: read through the log and its index, which are both there.
                try
                {
                    return ReadWith(path, SqlitePreferenceStore.ConnectionString(path, readOnly: true));
                }
                catch (SqliteException) { }
            }
            return WithCopy(path, connection => SqlitePreferenceStore.ReadEntries(connection, path));
        }
        catch (SqliteException e)
        {
            int code = e.SqliteErrorCode & 0xFF;
            if (code is 11 or 26)
                throw new PreferenceFileException(path, PreferenceFileProblem.Damaged, "it is corrupt", e);
            throw new PreferenceFileException(path, PreferenceFileProblem.Unavailable,
                SaveFileProbe.DiagnoseLocation(path) ?? $"it cannot be read ({e.Message.ReplaceLineEndings(" ").Trim()})", e);
        }
        catch (Exception e) when (e is (IOException and not PreferenceFileException) or UnauthorizedAccessException)
        {
            throw new PreferenceFileException(path, PreferenceFileProblem.Unavailable, SaveFileProbe.Describe(e, "it cannot be read"), e);
        }
    }

    private static IReadOnlyList<PreferenceEntry> ReadWith(string path, string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            return SqlitePreferenceStore.ReadEntries(connection, path);
        }
        finally
        {
            SqlitePreferenceStore.CloseUntouched(connection);
        }
    }

    /// <summary>
    /// A log without its index (or a rollback journal) would have SQLite write beside the save: the save and
    /// its log are copied to a folder of our own and read there.
    /// </summary>
    public static T WithCopy<T>(string path, Func<SqliteConnection, T> read)
    {
        var folder = Directory.CreateTempSubdirectory("turncoat-read-");
        try
        {
            var copy = Path.Combine(folder.FullName, PreferenceStoreLocator.FileName);
            File.Copy(path, copy);
            foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-journal"])
            {
                if (File.Exists(path + suffix)) File.Copy(path + suffix, copy + suffix);
            }
            using var connection = new SqliteConnection(SqlitePreferenceStore.ConnectionString(copy, readOnly: false));
            connection.Open();
            return read(connection);
        }
        finally
        {
            try
            {
                folder.Delete(recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
