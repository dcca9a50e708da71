using Turncoat.Engine.Prefs;

namespace Turncoat.PrefsWriter;

/// <summary>
/// The writes the child process makes, in order. Write i goes to one of 61 keys, so keys are rewritten
/// often, and every fifth write is a float, so keys keep changing type. Values never repeat, so each write
/// really reaches the file.
/// </summary>
public static class WriteSequence
{
    public const int KeyCount = 61;

    public static string KeyOf(long i) => $"k{i % KeyCount}";

    public static PreferenceEntry At(long i)
    {
        var key = KeyOf(i);
        if (i % 5 == 3)
            return new PreferenceEntry(key, PreferenceKind.Float, 0, (float)(i * 0.25 - 1000.5));
        return new PreferenceEntry(key, PreferenceKind.Int, unchecked((int)(i * 7919 - 1_000_003)), 0f);
    }

    /// <summary>The line the child prints once write i has returned.</summary>
    public static string Report(long i, PreferenceEntry e) => e.Kind == PreferenceKind.Int
        ? $"{i} {e.Key} int {e.IntValue}"
        : $"{i} {e.Key} float {BitConverter.SingleToInt32Bits(e.FloatValue)}";
}
