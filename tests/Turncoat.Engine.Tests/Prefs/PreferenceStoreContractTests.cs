/*
 * Runs the same assertions against two kinds of preference store, picked by the strings "memory"
 * and "sqlite" that the theories receive. A test gets its store from Make, writes to it, and
 * passes its assertions to Both, which runs them on the live store and again on what Reopen
 * returns. The field _store follows whichever instance is open at the moment. Dispose relies on it
 * to close the store before the directory goes, and a test that writes again after Both must take
 * its store from there.
 */
using Turncoat.Engine.Prefs;

namespace Turncoat.Engine.Tests.Prefs;

/// <summary>
/// The rules every store keeps, run on the memory store and on the SQLite store. For the SQLite store each
/// check is made again after closing and reopening the file.
/// </summary>
public sealed class PreferenceStoreContractTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    /// <summary>
    /// The instance now open, set by Make and replaced by Reopen. After Both has run, a test's own
    /// variable may still point at a closed SQLite store, while this field does not.
    /// </summary>
    private IPreferenceStore? _store;

    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    private IPreferenceStore Make(string kind)
    {
        _store = kind == "memory" ? new MemoryPreferenceStore() : SqlitePreferenceStore.Open(_dir.File("prefs.db"));
        return _store;
    }

    /// <summary>The same store again: the memory store as it is, the SQLite store closed and opened from its file.</summary>
    private IPreferenceStore Reopen(IPreferenceStore store)
    {
        // Nothing outlives a memory store, so the same instance comes back and its second round of
        // checks only shows that reading changed nothing.
        if (store is not SqlitePreferenceStore sqlite) return store;
        // Closed before the new open, so the values checked next come from the file and not from
        // the old instance. FilePath must therefore stay readable after Dispose.
        sqlite.Dispose();
        _store = SqlitePreferenceStore.Open(sqlite.FilePath);
        return _store;
    }

    /// <summary>Runs the checks on the store, then on the store reopened.</summary>
    private void Both(IPreferenceStore store, Action<IPreferenceStore> check)
    {
        check(store);
        check(Reopen(store));
    }

    public void Dispose()
    {
        (_store as IDisposable)?.Dispose();
        // Comes after the store is closed, so that no open database file is left in the directory
        // when it is disposed.
        _dir.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Keys_never_written_read_zero_for_both_types(string kind)
    {
        var store = Make(kind);
        // An unrelated key makes the store non-empty, so the zeros below come from a failed lookup
        // and not from an empty store.
        store.SetInt("Other", 9);
        Both(store, s =>
        {
            Assert.Equal(0, s.GetInt("Level"));
            // Compared by bits because 0f == -0f in C#: only the pattern 0 is positive zero, while
            // -0f is 0x80000000.
            Assert.Equal(0, BitConverter.SingleToInt32Bits(s.GetFloat("Level")));
            Assert.Equal(0, s.GetInt(""));
            Assert.Equal(9, s.GetInt("Other"));
        });
    }

    public static TheoryData<string, int> IntCases()
    {
        // Nine values for two kinds make 18 cases. The limits of int and their neighbours would
        // expose a store that narrows or converts the number on its way.
        var data = new TheoryData<string, int>();
        foreach (var kind in new[] { "memory", "sqlite" })
            foreach (var v in new[] { 0, 1, -1, 42, -1_000_000, int.MinValue, int.MaxValue, int.MinValue + 1, int.MaxValue - 1 })
                data.Add(kind, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Ints_round_trip(string kind, int value)
    {
        var store = Make(kind);
        store.SetInt("v", value);
        Both(store, s =>
        {
            Assert.Equal(value, s.GetInt("v"));
            // Reading with the other type gives zero and no conversion: a key set to the int 42
            // reads 0f, not 42f.
            Assert.Equal(0f, s.GetFloat("v"));
        });
    }

    public static TheoryData<string, float> FloatCases()
    {
        var data = new TheoryData<string, float>();
        // The edges of float: both zeros, the smallest subnormal and normal numbers, the largest
        // finite ones, infinities and NaNs. The literal 16777217f already rounds to 16777216f, as
        // a float has 24 bits of precision.
        float[] values =
        [
            0f, -0f, 1f, -1.5f, 0.1f, 16777217f, float.MaxValue, float.MinValue, float.Epsilon, -float.Epsilon,
            1.17549435E-38f, float.PositiveInfinity, float.NegativeInfinity, float.NaN,
            BitConverter.Int32BitsToSingle(0x7FC0_1234), // a NaN with a payload
        ];
        foreach (var kind in new[] { "memory", "sqlite" })
            foreach (var v in values)
                data.Add(kind, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void Floats_round_trip_bit_for_bit(string kind, float value)
    {
        var store = Make(kind);
        store.SetFloat("f", value);
        Both(store, s =>
        {
            // Bits are compared because == calls -0f equal to 0f and hides the payload of a NaN.
            // SQLite also turns a NaN bound as a REAL into NULL, so the NaN cases test how the
            // value is stored.
            Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(s.GetFloat("f")));
            Assert.Equal(0, s.GetInt("f"));
        });
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Writing_one_type_replaces_the_other(string kind)
    {
        var store = Make(kind);
        store.SetInt("k", 5);
        store.SetFloat("k", 2.5f);
        Both(store, s =>
        {
            Assert.Equal(0, s.GetInt("k"));
            Assert.Equal(2.5f, s.GetFloat("k"));
            // One entry remains for the key, and the field of the type it no longer has is zero.
            Assert.Equal([new PreferenceEntry("k", PreferenceKind.Float, 0, 2.5f)], s.Entries());
        });

        // Both has closed the first SQLite instance, so the int that replaces the float is written
        // through the reopened one.
        store = _store!;
        store.SetInt("k", 7);
        Both(store, s =>
        {
            Assert.Equal(7, s.GetInt("k"));
            Assert.Equal(0f, s.GetFloat("k"));
            Assert.Equal([new PreferenceEntry("k", PreferenceKind.Int, 7, 0f)], s.Entries());
        });
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_int_and_a_float_with_the_same_bits_are_different_values(string kind)
    {
        // 0x3F800000 is the pattern of 1f: a store that compared only bits would lose the change of type.
        var store = Make(kind);
        store.SetInt("k", 0x3F80_0000);
        store.SetFloat("k", 1f);
        Both(store, s =>
        {
            Assert.Equal(0, s.GetInt("k"));
            Assert.Equal(1f, s.GetFloat("k"));
        });
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Keys_are_case_sensitive(string kind)
    {
        var store = Make(kind);
        store.SetInt("Level", 1);
        store.SetInt("level", 2);
        store.SetFloat("LEVEL", 3f);
        Both(store, s =>
        {
            Assert.Equal(1, s.GetInt("Level"));
            Assert.Equal(2, s.GetInt("level"));
            Assert.Equal(3f, s.GetFloat("LEVEL"));
            // "LEVEL" exists but holds a float, and "lEVEL" was never written; the two cases look
            // the same to GetInt.
            Assert.Equal(0, s.GetInt("LEVEL"));
            Assert.Equal(0, s.GetInt("lEVEL"));
            Assert.Equal(3, s.Entries().Count);
        });
    }

    public static TheoryData<string, string> OddKeys()
    {
        // The keys cover SQL quoting, parameter markers, LIKE wildcards, text beyond ASCII,
        // control characters and great length. The one with a NUL would be cut to "nul" if handled
        // as a C string. The empty string is a valid key for a store, though the prefs command
        // refuses it.
        string[] keys =
        [
            "", " ", " padded ", "a'b", "x'); DROP TABLE prefs; --", "$key", ":key", "@key", "?", "%_",
            "ключ", "🎮 controller", "tab\tand\nnewline", "nul\0inside", new string('k', 10_000),
        ];
        var data = new TheoryData<string, string>();
        foreach (var kind in new[] { "memory", "sqlite" })
            foreach (var key in keys)
                data.Add(kind, key);
        return data;
    }

    [Theory]
    [MemberData(nameof(OddKeys))]
    public void Unusual_keys_are_stored_as_given(string kind, string key)
    {
        var store = Make(kind);
        // The two plain keys show that writing the odd one neither changes its neighbours nor
        // merges with them, hence the count of 3 below.
        store.SetInt("before", 1);
        store.SetInt(key, 123);
        store.SetInt("after", 2);
        Both(store, s =>
        {
            Assert.Equal(123, s.GetInt(key));
            Assert.Equal(1, s.GetInt("before"));
            Assert.Equal(2, s.GetInt("after"));
            Assert.Contains(s.Entries(), e => e.Key == key && e.IntValue == 123);
            Assert.Equal(3, s.Entries().Count);
        });
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Entries_are_sorted_by_ordinal_key_and_carry_their_type(string kind)
    {
        var store = Make(kind);
        store.SetInt("b", 2);
        store.SetFloat("a", 0.5f);
        store.SetInt("B", -3);
        store.SetFloat("aa", -0f);
        // Ordinal order goes by character code: 'B' (0x42) comes before 'a' (0x61), and "a" before
        // the longer "aa". Sorting by the rules of a language would usually put "B" beside "b".
        Both(store, s => Assert.Equal(
            [
                new PreferenceEntry("B", PreferenceKind.Int, -3, 0f),
                new PreferenceEntry("a", PreferenceKind.Float, 0, 0.5f),
                new PreferenceEntry("aa", PreferenceKind.Float, 0, -0f),
                new PreferenceEntry("b", PreferenceKind.Int, 2, 0f),
            ],
            s.Entries()));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reset_forgets_everything_and_the_store_goes_on(string kind)
    {
        var store = Make(kind);
        store.SetInt("Level", 4);
        store.SetFloat("Volume", 0.8f);
        store.Reset();
        Both(store, s =>
        {
            Assert.Empty(s.Entries());
            Assert.Equal(0, s.GetInt("Level"));
            Assert.Equal(0f, s.GetFloat("Volume"));
        });

        // Writing goes on through the reopened store, which shows that a reset file still accepts
        // new entries.
        store = _store!;
        store.SetInt("Level", 1);
        Both(store, s => Assert.Equal([new PreferenceEntry("Level", PreferenceKind.Int, 1, 0f)], s.Entries()));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Later_writes_win_over_earlier_ones(string kind)
    {
        var store = Make(kind);
        for (int i = 0; i < 200; i++)
        {
            store.SetInt($"k{i % 7}", i);
            if (i % 3 == 0) store.SetFloat($"f{i % 5}", i * 0.5f);
        }
        Both(store, s =>
        {
            // Finds the last i up to 199 with i % 7 == k. For k = 0, 199 % 7 is 3, so the value is
            // 196; for k = 3, 196 % 7 is 0, so it is 199.
            for (int k = 0; k < 7; k++) Assert.Equal(199 - ((199 - k) % 7), s.GetInt($"k{k}"));
            // Seven int keys and five float keys. The multiples of 3 reach every remainder of 5,
            // so f0 to f4 all get written.
            Assert.Equal(12, s.Entries().Count);
            // 198 is the last multiple of 3 below 200 and 198 % 5 is 3, so f3 ends at 99.
            Assert.Equal(198 * 0.5f, s.GetFloat("f3"));
        });
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Null_keys_are_refused(string kind)
    {
        var store = Make(kind);
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.SetFloat(null!, 1f));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.GetFloat(null!));
        // A refused call must leave no entry behind.
        Assert.Empty(store.Entries());
    }
}
