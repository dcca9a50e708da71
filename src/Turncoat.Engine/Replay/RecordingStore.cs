using Turncoat.Engine.Prefs;

namespace Turncoat.Engine.Replay;

/// <summary>
/// The save as a recorded run sees it: everything goes to the real store, and what the host writes between
/// frames (a desktop hotkey, the window's own options) is noted, so a playback makes the same writes.
/// </summary>
public sealed class RecordingStore(IPreferenceStore inner) : IPreferenceStore
{
    private readonly List<PreferenceEntry> _hostWrites = [];

    public IPreferenceStore Inner { get; } = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>Whether a frame runs now (writes then are the game's own); set once the engine exists.</summary>
    public Func<bool>? InFrame { get; set; }

    /// <summary>Whether writes between frames are noted (while a recording runs).</summary>
    public bool Noting { get; set; }

    public int GetInt(string key) => Inner.GetInt(key);
    public float GetFloat(string key) => Inner.GetFloat(key);

    public void SetInt(string key, int value)
    {
        Inner.SetInt(key, value);
        Note(new PreferenceEntry(key, PreferenceKind.Int, value, 0f));
    }

    public void SetFloat(string key, float value)
    {
        Inner.SetFloat(key, value);
        Note(new PreferenceEntry(key, PreferenceKind.Float, 0, value));
    }

    public IReadOnlyList<PreferenceEntry> Entries() => Inner.Entries();

    public void Reset() => Inner.Reset();

    private void Note(PreferenceEntry e)
    {
        if (Noting && InFrame?.Invoke() != true) _hostWrites.Add(e);
    }

    /// <summary>The writes made between frames since the last call, in order; the list is reused.</summary>
    public List<PreferenceEntry> TakeHostWrites(List<PreferenceEntry> into)
    {
        into.Clear();
        into.AddRange(_hostWrites);
        _hostWrites.Clear();
        return into;
    }

    /// <summary>Forgets the writes noted so far (a recording begins).</summary>
    public void ForgetHostWrites() => _hostWrites.Clear();

    /// <summary>Applies a recorded write to a store.</summary>
    public static void Apply(IPreferenceStore store, PreferenceEntry e)
    {
        if (e.Kind == PreferenceKind.Int) store.SetInt(e.Key, e.IntValue);
        else store.SetFloat(e.Key, e.FloatValue);
    }
}
