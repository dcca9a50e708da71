using Microsoft.Data.Sqlite;
using Turncoat.Engine.Prefs;

namespace Turncoat.Engine.Tests.Prefs;

/// <summary>A fresh folder under the system temp folder, deleted (with anything made read-only in it) on dispose.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "turncoat-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                // Tests make folders and files read-only; give them back before deleting.
                const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
                var root = new DirectoryInfo(Path);
                root.UnixFileMode |= owner;
                foreach (var entry in root.EnumerateFileSystemInfos("*", SearchOption.AllDirectories)) entry.UnixFileMode |= owner;
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A test that needs file permissions to bite: skipped on Windows and when running as root.</summary>
public sealed class PermissionsFactAttribute : FactAttribute
{
    public PermissionsFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file permissions only.";
        else if (Environment.IsPrivilegedProcess) Skip = "Root ignores file permissions.";
    }
}

internal static class StoreFiles
{
    /// <summary>Runs SQL on a file through a connection of its own (not the store's).</summary>
    public static object? Scalar(string path, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public static void Execute(string path, string sql)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        Execute(connection, sql);
    }

    /// <summary>Caps the file at its present size, so the next write that needs a new page fails with SQLITE_FULL.</summary>
    public static void CapAtCurrentSize(SqlitePreferenceStore store)
    {
        using var command = store.Connection.CreateCommand();
        command.CommandText = "PRAGMA page_count";
        var pages = (long)command.ExecuteScalar()!;
        Execute(store.Connection, $"PRAGMA max_page_count = {pages}");
    }

    public static void Uncap(SqlitePreferenceStore store) => Execute(store.Connection, "PRAGMA max_page_count = 1073741823");

    /// <summary>Writes new long keys until one cannot be saved; returns the keys written.</summary>
    public static List<string> FillUntilAWriteFails(SqlitePreferenceStore store)
    {
        var keys = new List<string>();
        for (int i = 0; i < 10_000 && !store.HasUnsavedChanges; i++)
        {
            var key = $"filler-{i:D5}-" + new string('x', 200);
            store.SetInt(key, i);
            keys.Add(key);
        }
        Assert.True(store.HasUnsavedChanges, "the capped file never filled up");
        return keys;
    }

    public static string Describe(IReadOnlyList<PreferenceEntry> entries) =>
        string.Join("\n", entries.Select(e => e.Kind == PreferenceKind.Int
            ? $"{e.Key} int {e.IntValue}"
            : $"{e.Key} float {BitConverter.SingleToInt32Bits(e.FloatValue)}"));
}
