using Turncoat.Engine.Prefs;

namespace Turncoat.Game.Core;

/// <summary>
/// One upgrade of the shop: its save key, its card's name, its price rule (a starting price that grows by
/// a factor with every purchase) and the figure its card previews.
/// </summary>
/// <param name="Key">The save key counting its purchases ("upgradeHP").</param>
/// <param name="Name">The name on its card and in the shop's messages ("HEALTH").</param>
/// <param name="Blurb">The line under the name on its card.</param>
/// <param name="StartPrice">The price of the first purchase at stage 0.</param>
/// <param name="Growth">The factor the price grows by per purchase made.</param>
/// <param name="Shown">The figure its card shows after a count of purchases, on a difficulty's row.</param>
public sealed record UpgradeRow(string Key, string Name, string Blurb, float StartPrice, float Growth, Func<DifficultyRow, int, float> Shown)
{
    /// <summary>The most purchases the shop can make: the count whose price at stage 0 first reaches <see cref="Upgrades.OutOfReach"/>.</summary>
    public int MaxCount { get; } = Upgrades.ReachableCount(StartPrice, Growth);

    /// <summary>
    /// The count as the shop prices it and the player's stats use it: the stored count held to 0 ..
    /// <see cref="MaxCount"/>, so that a damaged save gives neither negative stats nor endless prices.
    /// </summary>
    public int Count(IPreferenceStore prefs) => Math.Clamp(prefs.GetInt(Key), 0, MaxCount);

    /// <summary>The price of the next purchase after <paramref name="reached"/> purchases, at a stage held to its bound.</summary>
    public float Price(int stage, int reached) => Upgrades.TotalCost(stage, StartPrice, Growth, reached);
}

/// <summary>
/// The six upgrades and their rules: the prices the shop asks, the stats the player starts a level with,
/// and the figures the cards preview. A seventh upgrade is a row here, its stat rule, its card in content,
/// and its buy operation on the shop.
/// </summary>
public static class Upgrades
{
    /// <summary>
    /// The first price no balance covers: 2^31, the first float above the largest XP balance
    /// (<see cref="int.MaxValue"/>, which a float rounds up to it).
    /// </summary>
    public const float OutOfReach = 2147483648f;

    // The stat rules: base values (from the difficulty where it sets them) plus a step per purchase.
    /// <summary>The health maximum after <paramref name="n"/> HEALTH purchases.</summary>
    public static float MaxHealth(DifficultyRow row, int n) => row.PlayerHealth + 25f * n;

    /// <summary>One strike's damage after <paramref name="n"/> DAMAGE purchases.</summary>
    public static int Damage(DifficultyRow row, int n) => row.PlayerDamage + 25 * n;

    /// <summary>Health regained per second after <paramref name="n"/> REGENERATION purchases.</summary>
    public static float Regeneration(DifficultyRow row, int n) => row.PlayerRegeneration + 0.5f * n;

    /// <summary>The turn's cooldown after <paramref name="n"/> RECHARGE purchases; never below 0.1 s.</summary>
    public static float TurnCooldown(int n)
    {
        float t = 6f - 0.5f * n;
        return t > 0f ? t : 0.1f;
    }

    /// <summary>The strike's cooldown after <paramref name="n"/> RECHARGE purchases; never below 0.1 s.</summary>
    public static float AttackCooldown(int n)
    {
        float t = 1.25f - 0.25f * n;
        return t > 0f ? t : 0.1f;
    }

    /// <summary>The RECHARGE card's figure after <paramref name="n"/> purchases.</summary>
    public static float RechargeShown(int n) => 2.25f + 0.25f * n;

    /// <summary>The strike's and the turn's reach after <paramref name="n"/> RANGE purchases.</summary>
    public static float Reach(int n) => 2.5f + 0.5f * n;

    /// <summary>Walking speed after <paramref name="n"/> SPEED purchases.</summary>
    public static float WalkingSpeed(int n) => 7.5f + 0.25f * n;

    public static readonly UpgradeRow Health = new(PrefKeys.UpgradeHP, "HEALTH", "Maximum health", 25f, 1.15f, (row, n) => (int)row.PlayerHealth + 25 * n);
    public static readonly UpgradeRow DamageUp = new(PrefKeys.UpgradeDAMAGE, "DAMAGE", "Strike damage", 50f, 1.15f, (row, n) => Damage(row, n));
    public static readonly UpgradeRow Recharge = new(PrefKeys.UpgradeRECHARGE, "RECHARGE", "Ability recharge", 125f, 1.75f, (_, n) => RechargeShown(n));
    public static readonly UpgradeRow Range = new(PrefKeys.UpgradeRANGE, "RANGE", "Strike reach", 100f, 1.5f, (_, n) => Reach(n));
    public static readonly UpgradeRow RegenerationUp = new(PrefKeys.UpgradeREGENERATION, "REGENERATION", "Health per second", 75f, 1.25f, (row, n) => Regeneration(row, n));
    public static readonly UpgradeRow Speed = new(PrefKeys.UpgradeSPEED, "SPEED", "Walking speed", 50f, 1.5f, (_, n) => WalkingSpeed(n));

    /// <summary>The six upgrades in the shop's order (the order of <see cref="PrefKeys.Upgrades"/>).</summary>
    public static IReadOnlyList<UpgradeRow> All => Rows;

    private static readonly UpgradeRow[] Rows = [Health, DamageUp, Recharge, Range, RegenerationUp, Speed];

    /// <summary>The upgrade stored under a save key, or null for a key that is no upgrade's.</summary>
    public static UpgradeRow? Find(string key)
    {
        for (int i = 0; i < Rows.Length; i++)
            if (Rows[i].Key == key) return Rows[i];
        return null;
    }

    /// <summary>The upgrade whose card bears a name ("HEALTH"), or null.</summary>
    public static UpgradeRow? Named(string name)
    {
        for (int i = 0; i < Rows.Length; i++)
            if (Rows[i].Name == name) return Rows[i];
        return null;
    }

    /// <summary>
    /// The price of the next purchase, in 32-bit floats rounded after every step: the stage factor
    /// ("Stage" × 0.75 + 1) times the starting price, then times the growth once per purchase made.
    /// "Stage" is held to <see cref="SaveBounds.MaxStage"/>. Every growth is above 1, so once the price has
    /// passed the largest balance (<see cref="OutOfReach"/>) further purchases only take it further out of
    /// reach; the steps stop there, so any count costs at most about a hundred and thirty steps.
    /// </summary>
    public static float TotalCost(int stage, float starting, float increase, int reached)
    {
        // Every intermediate is stored in a float local, so each step rounds to 32 bits.
        float f = SaveBounds.Stage(stage) * 0.75f;
        f += 1f;
        float result = f * starting;
        for (int i = 0; i < reached && result < OutOfReach; i++) result *= increase;
        return result;
    }

    /// <summary>The count whose price, at stage 0 (the cheapest), first reaches <see cref="OutOfReach"/>.</summary>
    internal static int ReachableCount(float starting, float increase)
    {
        float result = starting; // stage 0: the factor is exactly 1
        int count = 0;
        while (result < OutOfReach)
        {
            result *= increase;
            count++;
        }
        return count;
    }
}
