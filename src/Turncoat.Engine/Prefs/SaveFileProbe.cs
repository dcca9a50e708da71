using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace Turncoat.Engine.Prefs;

/// <summary>What a look at the save's path, which changes nothing, found there.</summary>
internal enum SaveFileState
{
    /// <summary>No file, an empty file or an empty database: a new save may be made there.</summary>
    Fresh,

    /// <summary>A save of ours: it carries the game's mark, or predates it and has our table and version.</summary>
    Ours,
}

/// <summary>
/// Tells whether the file at the save's path is ours before anything is written, created or moved: a file
/// that is not (another program's database, text, a device) is refused as it stands. Also turns the
/// system's reasons for failing into the words the player reads (a full disk, a directory, a permission).
/// </summary>
internal static class SaveFileProbe
{
    private const int HeaderLength = 100;
    private const int UserVersionOffset = 60;
    private const int ApplicationIdOffset = 68;

    public const string AnotherProgram = "it is not a Turncoat save (it is another program's SQLite database)";

    private static ReadOnlySpan<byte> Magic => "SQLite format 3\0"u8;

    /// <summary>
    /// What the file at <paramref name="path"/> (a full path) is. Throws <see cref="PreferenceFileException"/>
    /// for a file that must be left alone: NotOurs, Newer, or Unavailable (a directory, unreadable).
    /// </summary>
    public static SaveFileState Check(string path)
    {
        switch (UnixFiles.KindOf(path))
        {
            case UnixFiles.Kind.Missing:
                return SaveFileState.Fresh;
            case UnixFiles.Kind.Directory:
                throw new PreferenceFileException(path, PreferenceFileProblem.Unavailable, "the path is a directory");
            case UnixFiles.Kind.Device:
                throw NotOurs(path, "it is not a Turncoat save (it is a device, not a file)");
            case UnixFiles.Kind.Other:
                throw NotOurs(path, "it is not a Turncoat save (it is a pipe or a socket, not a file)");
        }

        var header = new byte[HeaderLength];
        int length;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            length = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is (IOException and not PreferenceFileException) or UnauthorizedAccessException)
        {
            throw new PreferenceFileException(path, PreferenceFileProblem.Unavailable, Describe(e, "the file cannot be read"), e);
        }

        if (length == 0) return HasContent(path + "-wal") ? LookInLog(path) : SaveFileState.Fresh;
        if (length < Magic.Length || !header.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw NotOurs(path, "it is not a Turncoat save (it is not a SQLite database)");
        if (length < HeaderLength)
            throw NotOurs(path, "it is not a Turncoat save (a SQLite file too short to carry the game's mark)");

        int applicationId = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(ApplicationIdOffset));
        int version = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(UserVersionOffset));
        if (applicationId == SqlitePreferenceStore.ApplicationId)
        {
            if (version > SqlitePreferenceStore.SchemaVersion) throw Newer(path, version);
            return SaveFileState.Ours;
        }
        if (applicationId != 0) throw NotOurs(path, AnotherProgram);
        return LookInside(path);
    }

    /// <summary>An unmarked SQLite file: ours only if it has our one table at our version (a save from before the mark).</summary>
    private static SaveFileState LookInside(string path)
    {
        try
        {
            // immutable: no lock, no journal, no -wal or -shm made; the main file is read as it stands.
            using var connection = new SqliteConnection(ImmutableConnectionString(path));
            connection.Open();
            long objects = SqlitePreferenceStore.ExecuteInteger(connection, "SELECT count(*) FROM sqlite_schema");
            long version = SqlitePreferenceStore.ExecuteInteger(connection, "PRAGMA user_version");
            if (objects == 0)
            {
                if (version != 0) throw NotOurs(path, AnotherProgram);
                return HasContent(path + "-wal") ? LookInLog(path) : SaveFileState.Fresh;
            }
            if (version == 1 && SqlitePreferenceStore.HasOurLayout(connection)) return SaveFileState.Ours;
            throw NotOurs(path, AnotherProgram);
        }
        catch (SqliteException e)
        {
            throw new PreferenceFileException(path, PreferenceFileProblem.NotOurs,
                "it is not a Turncoat save (it carries no mark of the game and cannot be read)", e);
        }
    }

    /// <summary>
    /// An unmarked, empty main file whose write-ahead log holds something (a save, or another program's
    /// database, killed before its first checkpoint): the pair is read from a copy, so nothing is made beside it.
    /// </summary>
    private static SaveFileState LookInLog(string path)
    {
        try
        {
            long version = SaveReader.WithCopy(path, connection => SqlitePreferenceStore.CheckIdentity(connection, path).Version);
            return version == 0 ? SaveFileState.Fresh : SaveFileState.Ours;
        }
        catch (SqliteException e)
        {
            throw new PreferenceFileException(path, PreferenceFileProblem.NotOurs,
                "it is not a Turncoat save (it carries no mark of the game and cannot be read)", e);
        }
        catch (Exception e) when (e is (IOException and not PreferenceFileException) or UnauthorizedAccessException)
        {
            throw new PreferenceFileException(path, PreferenceFileProblem.Unavailable, Describe(e, "the file cannot be read"), e);
        }
    }

    public static string ImmutableConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = new Uri(path).AbsoluteUri + "?immutable=1",
        Mode = SqliteOpenMode.ReadOnly,
        Pooling = false,
    }.ToString();

    public static bool HasContent(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static PreferenceFileException NotOurs(string path, string reason) => new(path, PreferenceFileProblem.NotOurs, reason);

    public static PreferenceFileException Newer(string path, long version) => new(path, PreferenceFileProblem.Newer,
        $"it was made by a newer version of Turncoat (save version {version}; this version reads up to {SqlitePreferenceStore.SchemaVersion})");

    /// <summary>
    /// Refuses a place the save cannot be written before SQLite touches it (SQLite would fall back to
    /// read-only and leave its -wal and -shm behind with the file's permissions).
    /// </summary>
    public static void CheckWritable(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !UnixFiles.MayWrite(folder))
            throw new PreferenceFileException(path, PreferenceFileProblem.Unavailable, "permission denied: its folder is read-only");
        if (File.Exists(path) && !UnixFiles.MayWrite(path))
            throw new PreferenceFileException(path, PreferenceFileProblem.Unavailable, "permission denied: the file is read-only");
    }

    /// <summary>
    /// Looks for the cause of a failed open or write that SQLite only calls an I/O error or "cannot open":
    /// a directory where its log should be, a full disk, a permission. Null when none is found.
    /// </summary>
    public static string? DiagnoseLocation(string path)
    {
        foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm", "-journal"])
        {
            if (Directory.Exists(path + suffix)) return $"{Path.GetFileName(path + suffix)} beside it is a directory";
        }
        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder)) return null;
        if (FreeBytes(folder) is long free && free < 64 * 1024) return "the disk is full";
        if (!UnixFiles.MayWrite(folder)) return "permission denied: its folder is read-only";
        foreach (var suffix in (ReadOnlySpan<string>)["", "-wal", "-shm"])
        {
            if (File.Exists(path + suffix) && !UnixFiles.MayWrite(path + suffix))
                return $"permission denied: {Path.GetFileName(path + suffix)} is read-only";
        }
        return null;
    }

    private static long? FreeBytes(string folder)
    {
        try
        {
            var drive = new DriveInfo(folder);
            return drive.IsReady ? drive.AvailableFreeSpace : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The reason behind a .NET file error, in the player's words; <paramref name="what"/> names what failed.</summary>
    public static string Describe(Exception e, string what)
    {
        if (e is UnauthorizedAccessException) return $"permission denied: {what}";
        int code = e.HResult;
        bool windows = OperatingSystem.IsWindows();
        if (windows ? (code & 0xFFFF) is 0x27 or 0x70 : code == 28) return "the disk is full";
        if (!windows && code == 122) return "the disk quota is used up";
        if (!windows && code == 30) return $"the file system is read-only: {what}";
        if (!windows && code == 21) return $"{what}: a directory is in the way";
        return $"{what}: {e.Message.ReplaceLineEndings(" ").Trim()}";
    }
}
