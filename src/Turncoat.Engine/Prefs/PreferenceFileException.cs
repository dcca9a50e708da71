namespace Turncoat.Engine.Prefs;

/// <summary>Why a preference file could not be used.</summary>
public enum PreferenceFileProblem
{
    /// <summary>The file is there but is not a usable store (not SQLite, another schema, corrupt, too new).</summary>
    Damaged,

    /// <summary>The location cannot be written or opened (read-only, a directory, permission denied, locked, I/O).</summary>
    Unavailable,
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
