namespace Turncoat.Engine.Prefs;

/// <summary>Why a preference file could not be used.</summary>
public enum PreferenceFileProblem
{
    /// <summary>A save of ours that cannot be read as one (corrupt, truncated, the wrong table): it is moved aside.</summary>
    Damaged,

    /// <summary>The location cannot be written or opened (read-only, a directory, permission denied, locked, I/O, full).</summary>
    Unavailable,

    /// <summary>The file is not a save of ours (another program's database, not SQLite, a device): it is left alone.</summary>
    NotOurs,

    /// <summary>A save of ours made by a newer version of the game: it is left alone.</summary>
    Newer,

    /// <summary>Another process of the game has the save open.</summary>
    InUse,
}

/// <summary>Thrown by <see cref="SqlitePreferenceStore.Open"/> when the file cannot serve as the save.</summary>
public sealed class PreferenceFileException : IOException
{
    public PreferenceFileException(string path, PreferenceFileProblem problem, string reason, Exception? inner = null)
        : base($"Preference file {path}: {reason}.", inner)
    {
        FilePath = path;
        Problem = problem;
        Reason = reason;
    }

    public string FilePath { get; }
    public PreferenceFileProblem Problem { get; }

    /// <summary>A short phrase for messages, such as "it is not a SQLite database".</summary>
    public string Reason { get; }
}
