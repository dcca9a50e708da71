using System.Globalization;
using System.Security;

namespace Turncoat.Engine.Prefs;

/// <summary>What opening the save gave: the store to use, where it lives, and what the host should print.</summary>
public sealed class PreferenceStoreOpenResult : IDisposable
{
    internal PreferenceStoreOpenResult(IPreferenceStore store, string path, IReadOnlyList<string> warnings, string? setAsidePath,
        string? notice = null, PreferenceFileProblem? problem = null)
    {
        Store = store;
        Path = path;
        Warnings = warnings;
        SetAsidePath = setAsidePath;
        Notice = notice;
        Problem = problem;
    }

    /// <summary>A <see cref="SqlitePreferenceStore"/>, or a <see cref="MemoryPreferenceStore"/> when the file cannot be used.</summary>
    public IPreferenceStore Store { get; }

    /// <summary>The full path of the save (tried, even when the store fell back to memory).</summary>
    public string Path { get; }

    /// <summary>True when writes reach the file at <see cref="Path"/>.</summary>
    public bool IsPersistent => Store is SqlitePreferenceStore;

    /// <summary>One-line messages for the player (a damaged file moved aside, a fall-back to memory).</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>Where a damaged file was moved, if one was.</summary>
    public string? SetAsidePath { get; }

    /// <summary>
    /// The line the player sees in the main menu when the save is not what it should be (not used, or moved
    /// aside); null when all is well.
    /// </summary>
    public string? Notice { get; }

    /// <summary>Why the save is not in use (or was moved aside, for Damaged); null when all is well.</summary>
    public PreferenceFileProblem? Problem { get; }

    public void Dispose() => (Store as IDisposable)?.Dispose();
}

/// <summary>
/// Where the save lives and how it is opened. On Linux: $XDG_DATA_HOME/turncoat/prefs.db, or
/// ~/.local/share/turncoat/prefs.db when XDG_DATA_HOME is unset, empty or not absolute. Elsewhere: the local
/// application data folder, Turncoat/prefs.db. An explicit path (the --prefs option) overrides both.
/// </summary>
public static class PreferenceStoreLocator
{
    public const string FileName = "prefs.db";

    /// <summary>The save's path for this user and machine.</summary>
    public static string DefaultPath() =>
        DefaultPath(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    internal static string DefaultPath(bool linux, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folders)
    {
        if (linux)
        {
            var dataHome = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(dataHome) && Path.IsPathFullyQualified(dataHome))
                return Path.Combine(dataHome, "turncoat", FileName);
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home) || !Path.IsPathFullyQualified(home)) home = folders(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
                return Path.Combine(home, ".local", "share", "turncoat", FileName);
        }
        else
        {
            var local = folders(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(local) && Path.IsPathFullyQualified(local))
                return Path.Combine(local, "Turncoat", FileName);
        }
        // No home folder at all (a bare service account): keep the save beside the game.
        return Path.Combine(AppContext.BaseDirectory, FileName);
    }

    /// <summary>The explicit path made absolute, or the default path when none is given.</summary>
    public static string ResolvePath(string? explicitPath) =>
        explicitPath is null ? DefaultPath() : Path.GetFullPath(explicitPath);

    /// <summary>
    /// Opens the save at <paramref name="explicitPath"/> (or the default path), creating its folder, and takes
    /// its lock. A save of ours that is damaged is moved aside (prefs.db.damaged-YYYYMMDD-HHMMSS) and a fresh
    /// store started. A file that is not ours, a save of a newer version, a save another game has open and a
    /// location that cannot be written give a <see cref="MemoryPreferenceStore"/> (holding what could be read
    /// from a save of ours, if anything) and leave the file exactly as it was. Never throws for a bad file or
    /// location; the messages are in <see cref="PreferenceStoreOpenResult.Warnings"/> and
    /// <see cref="PreferenceStoreOpenResult.Notice"/>.
    /// </summary>
    /// <param name="lockWait">How long to wait for another game to let go of the save before playing from memory.</param>
    public static PreferenceStoreOpenResult Open(string? explicitPath = null, TimeProvider? clock = null, TimeSpan lockWait = default)
    {
        clock ??= TimeProvider.System;
        string path;
        try
        {
            if (explicitPath is { Length: 0 }) throw new ArgumentException("The path is empty.", nameof(explicitPath));
            path = ResolvePath(explicitPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or SecurityException)
        {
            return InMemory(explicitPath ?? "", $"Preferences path '{explicitPath}' cannot be used ({e.Message}); settings will not be kept this session.",
                NotUsedNotice("its path cannot be used"));
        }

        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SecurityException)
        {
            return Unavailable(path, SaveFileProbe.Describe(e, "its folder cannot be created"));
        }

        SaveLock? held = null;
        try
        {
            // Whose file it is is told before the lock file is made beside it.
            SqlitePreferenceStore.CheckPlaceBeforeLocking(path);
            held = SaveLock.Acquire(path, lockWait);
            var store = SqlitePreferenceStore.OpenLocked(path, held);
            held = null;
            return new PreferenceStoreOpenResult(store, path, [], null);
        }
        catch (PreferenceFileException e) when (e.Problem == PreferenceFileProblem.Damaged && held is not null)
        {
            // Still under the lock, so no other game can be opening the fresh save meanwhile.
            var result = StartAfresh(path, e.Reason, clock, held);
            held = null;
            return result;
        }
        catch (PreferenceFileException e)
        {
            return Refused(path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unavailable(path, SaveFileProbe.Describe(e, "it cannot be opened"));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The SQLite library itself failing to load, say: the game still runs.
            return InMemory(path, $"Preferences at {path} cannot be opened ({e.GetType().Name}: {OneLine(e.Message)}); settings will not be kept this session.",
                $"Your save could not be used: it cannot be opened. {NotKept}");
        }
        finally
        {
            held?.Dispose();
        }
    }

    private const string NotKept = "Progress this session is not kept.";

    /// <summary>The player's line for a save that is not in use this session.</summary>
    private static string NotUsedNotice(string reason) => $"Your save could not be used: {reason}. {NotKept}";

    /// <summary>A file left exactly as it is: the game plays from memory.</summary>
    private static PreferenceStoreOpenResult Refused(string path, PreferenceFileException e)
    {
        switch (e.Problem)
        {
            case PreferenceFileProblem.InUse:
            {
                // The other game keeps the save; this one starts from what it holds but keeps nothing.
                var memory = Loaded(path, out _);
                var reason = string.Concat(e.Reason[..1].ToUpperInvariant(), e.Reason.AsSpan(1));
                return new PreferenceStoreOpenResult(memory, path,
                    [$"{reason}: {path}; this game plays from memory and its progress will not be kept."],
                    null, $"{reason}. {NotKept}", e.Problem);
            }
            case PreferenceFileProblem.NotOurs or PreferenceFileProblem.Newer:
                return new PreferenceStoreOpenResult(new MemoryPreferenceStore(), path,
                    [$"Preferences file {path} was not used: {e.Reason}; it was left as it is, and settings will not be kept this session."],
                    null, NotUsedNotice(e.Reason), e.Problem);
            default:
                return Unavailable(path, e.Reason);
        }
    }

    private static PreferenceStoreOpenResult StartAfresh(string path, string reason, TimeProvider clock, SaveLock held)
    {
        string aside;
        try
        {
            aside = SetAside(path, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held.Dispose();
            return InMemory(path,
                $"Preferences file {path} is damaged ({reason}) and could not be moved aside ({OneLine(e.Message)}); settings will not be kept this session.",
                NotUsedNotice($"it is damaged and could not be moved aside ({SaveFileProbe.Describe(e, "it cannot be moved")})"));
        }

        var warning = $"Preferences file {path} was damaged ({reason}); it was moved to {aside} and a fresh store was started.";
        var notice = $"Your save was damaged and has been moved to {aside}. A new save was started.";
        try
        {
            return new PreferenceStoreOpenResult(SqlitePreferenceStore.OpenLocked(path, held), path, [warning], aside, notice, PreferenceFileProblem.Damaged);
        }
        catch (Exception e) when (e is PreferenceFileException or IOException or UnauthorizedAccessException)
        {
            held.Dispose();
            var reasonAgain = e is PreferenceFileException p ? p.Reason : OneLine(e.Message);
            return new PreferenceStoreOpenResult(new MemoryPreferenceStore(), path,
                [warning, $"A fresh store at {path} cannot be created either ({reasonAgain}); settings will not be kept this session."], aside,
                $"Your save was damaged and has been moved to {aside}; a new one cannot be made ({reasonAgain}). {NotKept}", PreferenceFileProblem.Damaged);
        }
    }

    /// <summary>
    /// Moves a damaged file (and its WAL, which belongs to it) to a new name beside it; never replaces an
    /// older set-aside file. The shared-memory index is only a cache of the WAL and is deleted.
    /// </summary>
    internal static string SetAside(string path, TimeProvider clock)
    {
        var stamp = clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var stem = $"{path}.damaged-{stamp}";
        var target = stem;
        for (int n = 2; Taken(target); n++) target = $"{stem}-{n}";

        File.Move(path, target, overwrite: false);
        foreach (var companion in (ReadOnlySpan<string>)["-wal", "-journal"])
        {
            if (File.Exists(path + companion)) File.Move(path + companion, target + companion, overwrite: false);
        }
        if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
        return target;

        static bool Taken(string name) =>
            File.Exists(name) || Directory.Exists(name) || File.Exists(name + "-wal") || File.Exists(name + "-journal");
    }

    private static PreferenceStoreOpenResult Unavailable(string path, string reason)
    {
        var memory = Loaded(path, out bool any);
        var loaded = any ? "the saved settings were loaded, but " : "";
        return new PreferenceStoreOpenResult(memory, path,
            [$"Preferences cannot be saved to {path} ({reason}); {loaded}changes will not be kept this session."], null,
            NotUsedNotice(reason), PreferenceFileProblem.Unavailable);
    }

    /// <summary>A memory store holding what the save at <paramref name="path"/> holds, read without touching it.</summary>
    private static MemoryPreferenceStore Loaded(string path, out bool any)
    {
        var memory = new MemoryPreferenceStore();
        var saved = SqlitePreferenceStore.TryReadEntries(path);
        any = saved is { Count: > 0 };
        foreach (var entry in saved ?? [])
        {
            if (entry.Kind == PreferenceKind.Int) memory.SetInt(entry.Key, entry.IntValue);
            else memory.SetFloat(entry.Key, entry.FloatValue);
        }
        return memory;
    }

    private static PreferenceStoreOpenResult InMemory(string path, string warning, string? notice = null) =>
        new(new MemoryPreferenceStore(), path, [warning], null, notice ?? $"Your save could not be used. {NotKept}", PreferenceFileProblem.Unavailable);

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
