using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;

namespace Turncoat.Engine.Replay;

/// <summary>A human as the state check sees it: where it is, its health and its state (a small number the game defines).</summary>
public readonly record struct HumanSummary(Vector3 Position, float Health, int State);

/// <summary>
/// What the game is at one moment, as a recording checks it every second: the store, the player's position
/// and health, every human's position, health and state, and the game's named counts (the tracker's).
/// The game fills the player, humans and counts through an <see cref="IStateProbe"/>.
/// </summary>
public sealed class StateSummary
{
    public readonly List<PreferenceEntry> Store = [];
    public bool HasPlayer;
    public Vector3 PlayerPosition;
    public float PlayerHealth;
    public readonly List<HumanSummary> Humans = [];
    public readonly List<string> CountNames = [];
    public readonly List<int> Counts = [];

    public void Clear()
    {
        Store.Clear();
        HasPlayer = false;
        PlayerPosition = default;
        PlayerHealth = 0f;
        Humans.Clear();
        CountNames.Clear();
        Counts.Clear();
    }

    public void AddCount(string name, int value)
    {
        CountNames.Add(name);
        Counts.Add(value);
    }

    /// <summary>Fills the summary from the engine (the store) and the probe (the rest).</summary>
    public void Take(GameEngine engine, IStateProbe? probe)
    {
        Clear();
        Store.AddRange(engine.Prefs.Entries());
        probe?.Describe(engine, this);
    }

    public uint StoreHash()
    {
        var h = Fnv.Start;
        foreach (var e in Store)
        {
            h = Fnv.Add(h, e.Key);
            h = Fnv.Add(h, (int)e.Kind);
            h = Fnv.Add(h, e.Kind == PreferenceKind.Int ? e.IntValue : BitConverter.SingleToInt32Bits(e.FloatValue));
        }
        return Fnv.Fold(h);
    }

    public uint HumanPositionHash() => HumanHash(static (h, x) => Fnv.Add(Fnv.Add(Fnv.Add(h, x.Position.X), x.Position.Y), x.Position.Z));
    public uint HumanHealthHash() => HumanHash(static (h, x) => Fnv.Add(h, x.Health));
    public uint HumanStateHash() => HumanHash(static (h, x) => Fnv.Add(h, x.State));

    private uint HumanHash(Func<ulong, HumanSummary, ulong> add)
    {
        var h = Fnv.Start;
        foreach (var x in Humans) h = add(h, x);
        return Fnv.Fold(h);
    }

    /// <summary>The hash of the whole summary.</summary>
    public ulong Hash()
    {
        var h = Fnv.Start;
        h = Fnv.Add(h, (int)StoreHash());
        h = Fnv.Add(h, HasPlayer ? 1 : 0);
        h = Fnv.Add(Fnv.Add(Fnv.Add(Fnv.Add(h, PlayerPosition.X), PlayerPosition.Y), PlayerPosition.Z), PlayerHealth);
        h = Fnv.Add(h, Humans.Count);
        h = Fnv.Add(h, (int)HumanPositionHash());
        h = Fnv.Add(h, (int)HumanHealthHash());
        h = Fnv.Add(h, (int)HumanStateHash());
        for (int i = 0; i < Counts.Count; i++) h = Fnv.Add(Fnv.Add(h, CountNames[i]), Counts[i]);
        return h;
    }
}

/// <summary>The game's side of the state check: the player, the humans and the named counts.</summary>
public interface IStateProbe
{
    void Describe(GameEngine engine, StateSummary into);
}

/// <summary>64-bit FNV-1a over the exact bits of the values.</summary>
internal static class Fnv
{
    public const ulong Start = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Add(ulong h, int v)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (i * 8));
            h *= Prime;
        }
        return h;
    }

    public static ulong Add(ulong h, float v) => Add(h, BitConverter.SingleToInt32Bits(v));

    public static ulong Add(ulong h, string s)
    {
        foreach (char c in s)
        {
            h ^= c;
            h *= Prime;
        }
        return Add(h, s.Length);
    }

    public static uint Fold(ulong h) => (uint)(h ^ (h >> 32));
}
