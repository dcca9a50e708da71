namespace Turncoat.Engine.Prefs;

/// <summary>
/// The durable key-value store of 32-bit integers and floats. Keys are case-sensitive; a key never written
/// reads 0. A write is visible at once to every later read. Integers and floats are kept apart: reading a
/// key as the other type reads 0.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key);
    void SetInt(string key, int value);
    float GetFloat(string key);
    void SetFloat(string key, float value);

    /// <summary>Every stored entry, ordered by key (for the command line and tools).</summary>
    IReadOnlyList<PreferenceEntry> Entries();

    /// <summary>Forgets every key (the command line's reset).</summary>
    void Reset();
}

public enum PreferenceKind { Int, Float }

public readonly record struct PreferenceEntry(string Key, PreferenceKind Kind, int IntValue, float FloatValue)
{
    public override string ToString() => Kind == PreferenceKind.Int
        ? $"{Key} = {IntValue}"
        : $"{Key} = {FloatValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} (float)";
}
