using System.Globalization;
using Turncoat.Engine.Prefs;

namespace Turncoat.Desktop;

/// <summary>
/// What --trace-prefs prints: "writing KEY=VALUE" just before a value goes to the save file and
/// "pref KEY=VALUE" once the file holds it, one line each, flushed at once. Floats end in "f". Whoever
/// watches the output of a process that is then killed knows the least its save holds: every "pref" line,
/// and at most the one last "writing" line that no "pref" line confirmed.
/// </summary>
internal static class PrefsTrace
{
    public const string SavingPrefix = "writing ";
    public const string SavedPrefix = "pref ";

    /// <summary>Prints the store's writes on <paramref name="output"/> from now on.</summary>
    public static void Attach(SqlitePreferenceStore store, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(output);
        // Inside the save's write: an output that cannot be written is given up, never thrown into the write.
        output = GuardedWriter.Around(output);
        store.Saving += e => Print(output, SavingPrefix, e);
        store.Saved += e => Print(output, SavedPrefix, e);
    }

    /// <summary>"KEY=VALUE" as the trace prints it.</summary>
    public static string Format(PreferenceEntry e) => e.Kind == PreferenceKind.Int
        ? $"{e.Key}={e.IntValue.ToString(CultureInfo.InvariantCulture)}"
        : $"{e.Key}={e.FloatValue.ToString("R", CultureInfo.InvariantCulture)}f";

    private static void Print(TextWriter output, string prefix, PreferenceEntry e)
    {
        // One write of the whole line, so that a kill never leaves half a line followed by another.
        output.Write(prefix + Format(e) + "\n");
        output.Flush();
    }
}
