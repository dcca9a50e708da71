using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Turncoat.Engine.Prefs;

/// <summary>
/// The command line's <c>prefs</c> verbs over a store: list, get KEY, set KEY VALUE, reset. The host passes
/// the words after <c>prefs</c> and uses the return value as the exit code.
/// </summary>
public static class PrefsCommand
{
    public const int ExitOk = 0;

    /// <summary>The store could not save the change.</summary>
    public const int ExitFailed = 1;

    /// <summary>Bad usage or a value that is neither an integer nor a finite float.</summary>
    public const int ExitUsage = 2;

    public const string Usage =
        "usage: prefs list | prefs get KEY | prefs set KEY VALUE | prefs reset\n" +
        "  VALUE is an integer (42, -7) or a float with a decimal point or exponent (0.5, 1e-3);\n" +
        "  a key keeps its type: an integer key takes only whole numbers.";

    /// <summary>How long set and reset wait for a game that has the save open before giving up.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Runs the command on the save at <paramref name="prefsPath"/> (or the default one). list and get read
    /// it without changing, creating or moving anything; set and reset open it for writing (waiting briefly
    /// for a game that has it open). <paramref name="knownKind"/> gives the type of the keys the game knows,
    /// null for others (which keep the type they are stored with).
    /// </summary>
    public static int Run(string? prefsPath, IReadOnlyList<string> args, Func<string, PreferenceKind?>? knownKind, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        if (UsageProblem(args) is { } problem) return UsageError(errors, problem);
        if (args[0] is "help" or "--help" or "-h") return Run(new MemoryPreferenceStore(), args, knownKind, output, errors);
        if (args[0] is "set" or "reset")
        {
            using var opened = PreferenceStoreLocator.Open(prefsPath, lockWait: LockWait);
            return Run(opened, args, knownKind, output, errors);
        }

        string path;
        IReadOnlyList<PreferenceEntry> entries;
        try
        {
            if (prefsPath is { Length: 0 }) throw new ArgumentException("The path is empty.", nameof(prefsPath));
            path = PreferenceStoreLocator.ResolvePath(prefsPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            errors.WriteLine($"prefs: the save's path '{prefsPath}' cannot be used ({e.Message})");
            return ExitFailed;
        }
        try
        {
            entries = SaveReader.Read(path);
        }
        catch (PreferenceFileException e)
        {
            errors.WriteLine($"prefs: {path} cannot be read: {e.Reason}; it was left as it is");
            return ExitFailed;
        }
        catch (Exception e) when (e is SqliteException or UriFormatException)
        {
            errors.WriteLine($"prefs: {path} cannot be read ({e.Message}); it was left as it is");
            return ExitFailed;
        }
        var view = new MemoryPreferenceStore();
        foreach (var entry in entries)
        {
            if (entry.Kind == PreferenceKind.Int) view.SetInt(entry.Key, entry.IntValue);
            else view.SetFloat(entry.Key, entry.FloatValue);
        }
        return Run(view, args, knownKind, output, errors);
    }

    /// <summary>
    /// Runs the command over the save as the locator opened it: prints its warnings first, and fails a
    /// change (set, reset) that could only reach the memory fall-back, without claiming it was made.
    /// </summary>
    public static int Run(PreferenceStoreOpenResult opened, IReadOnlyList<string> args, TextWriter output, TextWriter errors) =>
        Run(opened, args, null, output, errors);

    public static int Run(PreferenceStoreOpenResult opened, IReadOnlyList<string> args, Func<string, PreferenceKind?>? knownKind, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(opened);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(errors);
        foreach (var warning in opened.Warnings) errors.WriteLine(warning);
        if (opened.IsPersistent || args is not (["set", ..] or ["reset", ..])) return Run(opened.Store, args, knownKind, output, errors);

        // Still tells bad usage and a bad value apart from a save that cannot take the change.
        int code = Run(opened.Store, args, knownKind, TextWriter.Null, errors);
        if (code != ExitOk) return code;
        var why = opened.Problem switch
        {
            PreferenceFileProblem.InUse => "the save is in use by another Turncoat; try again once it has closed",
            PreferenceFileProblem.NotOurs or PreferenceFileProblem.Newer => $"{opened.Path} was left as it is",
            _ => $"{opened.Path} cannot be written",
        };
        errors.WriteLine($"prefs: the change was not saved: {why}");
        return ExitFailed;
    }

    public static int Run(IPreferenceStore store, IReadOnlyList<string> args, TextWriter output, TextWriter errors) =>
        Run(store, args, null, output, errors);

    public static int Run(IPreferenceStore store, IReadOnlyList<string> args, Func<string, PreferenceKind?>? knownKind, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);

        if (UsageProblem(args) is { } problem) return UsageError(errors, problem);
        var verb = args[0];
        try
        {
            switch (verb)
            {
                case "list":
                    return List(store, output, errors);
                case "get":
                    return Get(store, args[1], output, errors);
                case "set":
                    return Set(store, args[1], args[2], knownKind, output, errors);
                case "reset":
                    int count = store.Entries().Count;
                    store.Reset();
                    output.WriteLine($"Forgot {count} {(count == 1 ? "entry" : "entries")}.");
                    return ExitOk;
                default:
                    output.WriteLine(Usage);
                    return ExitOk;
            }
        }
        catch (ArgumentException e)
        {
            // A key the store refuses (one that cannot be saved as text).
            return UsageError(errors, e.Message);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or System.Data.Common.DbException)
        {
            errors.WriteLine($"prefs: {verb} failed: {e.Message}");
            return ExitFailed;
        }
    }

    /// <summary>What is wrong with the words themselves, before any file is looked at; null when nothing is.</summary>
    internal static string? UsageProblem(IReadOnlyList<string> args) => args switch
    {
        [] => "a command is needed",
        ["list"] => null,
        ["list", ..] => "list takes no arguments",
        ["get", var key] => key.Length == 0 ? "the key is empty" : null,
        ["get", ..] => "get takes one KEY",
        ["set", var key, _] => key.Length == 0 ? "the key is empty" : null,
        ["set", ..] => "set takes a KEY and a VALUE",
        ["reset"] => null,
        ["reset", ..] => "reset takes no arguments",
        ["help" or "--help" or "-h", ..] => null,
        [var verb, ..] => $"unknown command '{verb}'",
    };

    private static int List(IPreferenceStore store, TextWriter output, TextWriter errors)
    {
        var entries = store.Entries();
        if (entries.Count == 0)
        {
            errors.WriteLine("prefs: no preferences are set");
            return ExitOk;
        }
        var sorted = entries.ToArray();
        Array.Sort(sorted, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        foreach (var entry in sorted) output.WriteLine(entry.ToString());
        return ExitOk;
    }

    private static int Get(IPreferenceStore store, string key, TextWriter output, TextWriter errors)
    {
        if (Find(store, key) is not { } entry)
        {
            output.WriteLine("0");
            errors.WriteLine($"prefs: '{key}' is not set (the game reads 0)");
            return ExitOk;
        }
        output.WriteLine(FormatValue(entry));
        return ExitOk;
    }

    private static int Set(IPreferenceStore store, string key, string text, Func<string, PreferenceKind?>? knownKind, TextWriter output, TextWriter errors)
    {
        // A key keeps its type: the game's own type for its keys, else the type it is stored with.
        var wanted = knownKind?.Invoke(key) ?? Find(store, key)?.Kind;
        if (!TryParse(text, wanted, out var kind, out int intValue, out float floatValue, out var problem))
            return ValueError(errors, text, problem.Replace("{key}", key, StringComparison.Ordinal));

        if (kind == PreferenceKind.Int) store.SetInt(key, intValue);
        else store.SetFloat(key, floatValue);

        if (store is SqlitePreferenceStore { HasUnsavedChanges: true } sqlite)
        {
            errors.WriteLine($"prefs: '{key}' could not be saved to {sqlite.FilePath}");
            return ExitFailed;
        }
        var written = new PreferenceEntry(key, kind, intValue, floatValue);
        output.WriteLine(written.ToString());
        return ExitOk;
    }

    /// <summary>
    /// For a key of no known type, an integer literal ([+-]digits) is an int and a literal with a decimal
    /// point or an exponent is a float. An integer key takes only an integer literal (500.0 is refused: the
    /// game would read the float as 0); a float key takes either and stores a float. Anything else (NaN,
    /// infinity, text, hex, spaces) fails. "{key}" in <paramref name="problem"/> stands for the key.
    /// </summary>
    internal static bool TryParse(string text, PreferenceKind? wanted, out PreferenceKind kind, out int intValue, out float floatValue, out string problem)
    {
        kind = PreferenceKind.Int;
        intValue = 0;
        floatValue = 0f;
        problem = "";
        var shape = Classify(text);
        if (shape == Shape.None)
        {
            problem = "it is neither an integer nor a decimal number";
            return false;
        }

        if (wanted == PreferenceKind.Int && shape == Shape.Decimal)
        {
            problem = "'{key}' holds an integer, so the value must be a whole number such as 500 (the game would read a float as 0)";
            return false;
        }

        if (shape == Shape.Integer && wanted != PreferenceKind.Float)
        {
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out intValue))
            {
                problem = $"it is outside the 32-bit integer range ({int.MinValue} to {int.MaxValue})";
                return false;
            }
            return true;
        }

        kind = PreferenceKind.Float;
        if (!float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out floatValue) || !float.IsFinite(floatValue))
        {
            problem = "it is outside the float range";
            return false;
        }
        return true;
    }

    private enum Shape { None, Integer, Decimal }

    /// <summary>[+-] digits, then optionally . digits, then optionally e [+-] digits; at least one mantissa digit.</summary>
    private static Shape Classify(string text)
    {
        int i = 0, n = text.Length;
        if (i < n && text[i] is '+' or '-') i++;
        int digits = 0;
        while (i < n && char.IsAsciiDigit(text[i])) { i++; digits++; }
        bool decimalPart = false;
        if (i < n && text[i] == '.')
        {
            decimalPart = true;
            i++;
            while (i < n && char.IsAsciiDigit(text[i])) { i++; digits++; }
        }
        if (digits == 0) return Shape.None;
        if (i < n && text[i] is 'e' or 'E')
        {
            decimalPart = true;
            i++;
            if (i < n && text[i] is '+' or '-') i++;
            int exponentDigits = 0;
            while (i < n && char.IsAsciiDigit(text[i])) { i++; exponentDigits++; }
            if (exponentDigits == 0) return Shape.None;
        }
        if (i != n) return Shape.None;
        return decimalPart ? Shape.Decimal : Shape.Integer;
    }

    private static PreferenceEntry? Find(IPreferenceStore store, string key)
    {
        foreach (var entry in store.Entries())
            if (string.Equals(entry.Key, key, StringComparison.Ordinal)) return entry;
        return null;
    }

    private static string FormatValue(PreferenceEntry entry) => entry.Kind == PreferenceKind.Int
        ? entry.IntValue.ToString(CultureInfo.InvariantCulture)
        : entry.FloatValue.ToString("R", CultureInfo.InvariantCulture);

    private static int UsageError(TextWriter errors, string problem)
    {
        errors.WriteLine($"prefs: {problem}");
        errors.WriteLine(Usage);
        return ExitUsage;
    }

    private static int ValueError(TextWriter errors, string text, string problem)
    {
        errors.WriteLine($"prefs: bad value '{text}': {problem}");
        errors.WriteLine(Usage);
        return ExitUsage;
    }
}
