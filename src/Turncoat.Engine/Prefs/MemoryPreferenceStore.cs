namespace Turncoat.Engine.Prefs;

/// <summary>A store that lives in memory only: for tests, and the fallback when the save cannot be written.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _floats.Remove(key);
        _ints[key] = value;
    }

    public float GetFloat(string key) => _floats.TryGetValue(key, out var v) ? v : 0f;

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _ints.Remove(key);
        _floats[key] = value;
    }

    public IReadOnlyList<PreferenceEntry> Entries()
    {
        var list = new List<PreferenceEntry>();
        foreach (var (k, v) in _ints) list.Add(new PreferenceEntry(k, PreferenceKind.Int, v, 0f));
        foreach (var (k, v) in _floats) list.Add(new PreferenceEntry(k, PreferenceKind.Float, 0, v));
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public void Reset()
    {
        _ints.Clear();
        _floats.Clear();
    }
}
