using System.Globalization;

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
        "  VALUE is an integer (42, -7) or a float with a decimal point or exponent (0.5, 1e-3).";

    /// <summary>
    /// Runs the command over the save as the locator opened it: prints its warnings first, and fails a
    /// change (set, reset) that only reached the memory fall-back.
    /// </summary>
    public static int Run(PreferenceStoreOpenResult opened, IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(opened);
        ArgumentNullException.ThrowIfNull(errors);
        foreach (var warning in opened.Warnings) errors.WriteLine(warning);
        int code = Run(opened.Store, args, output, errors);
        if (code == ExitOk && !opened.IsPersistent && args is ["set", ..] or ["reset", ..])
        {
            errors.WriteLine($"prefs: the change was not saved: {opened.Path} cannot be written");
            return ExitFailed;
        }
        return code;
    }

    public static int Run(IPreferenceStore store, IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);

        if (args.Count == 0) return UsageError(errors, "a command is needed");
        var verb = args[0];
        try
        {
            switch (verb)
            {
                case "list":
                    if (args.Count != 1) return UsageError(errors, "list takes no arguments");
                    return List(store, output, errors);
                case "get":
                    if (args.Count != 2) return UsageError(errors, "get takes one KEY");
                    if (args[1].Length == 0) return UsageError(errors, "the key is empty");
                    return Get(store, args[1], output, errors);
                case "set":
                    if (args.Count != 3) return UsageError(errors, "set takes a KEY and a VALUE");
                    if (args[1].Length == 0) return UsageError(errors, "the key is empty");
                    return Set(store, args[1], args[2], output, errors);
                case "reset":
                    if (args.Count != 1) return UsageError(errors, "reset takes no arguments");
                    int count = store.Entries().Count;
                    store.Reset();
                    output.WriteLine($"Forgot {count} {(count == 1 ? "entry" : "entries")}.");
                    return ExitOk;
                case "help" or "--help" or "-h":
                    output.WriteLine(Usage);
                    return ExitOk;
                default:
                    return UsageError(errors, $"unknown command '{verb}'");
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

    private static int Set(IPreferenceStore store, string key, string text, TextWriter output, TextWriter errors)
    {
        var existing = Find(store, key);
        bool keepFloat = existing is { Kind: PreferenceKind.Float };
        if (!TryParse(text, keepFloat, out var kind, out int intValue, out float floatValue, out var problem))
            return ValueError(errors, text, problem);

        if (kind == PreferenceKind.Int) store.SetInt(key, intValue);
        else store.SetFloat(key, floatValue);

        if (store is SqlitePreferenceStore { HasUnsavedChanges: true } sqlite)
        {
            errors.WriteLine($"prefs: '{key}' could not be saved to {sqlite.FilePath}");
            return ExitFailed;
        }
        var written = new PreferenceEntry(key, kind, intValue, floatValue);
        if (existing is { Kind: PreferenceKind.Int } && kind == PreferenceKind.Float)
            errors.WriteLine($"prefs: '{key}' was an integer and is now a float (reading it as an integer now gives 0)");
        output.WriteLine(written.ToString());
        return ExitOk;
    }

    /// <summary>
    /// An integer literal ([+-]digits) is an int, or a float when the key already holds a float; a literal
    /// with a decimal point or an exponent is a float. Anything else (NaN, infinity, text, hex, spaces) fails.
    /// </summary>
    internal static bool TryParse(string text, bool keepFloat, out PreferenceKind kind, out int intValue, out float floatValue, out string problem)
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

        if (shape == Shape.Integer && !keepFloat)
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
