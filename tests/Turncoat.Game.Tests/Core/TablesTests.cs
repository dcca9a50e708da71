/*
 * Checks the lookups over the human kinds and the shop upgrades, and the numbers worked out from
 * them. Names, ids and save keys must lead to the same entries, and a failed lookup gives null,
 * except that IdOf falls back to the guard's id. The later theories cover the limit on a stored
 * upgrade count, the cooldowns and the weighted choice of a kind.
 */
using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Core;

/// <summary>The kinds' and the upgrades' tables: what the rest of the game looks things up by.</summary>
public class TablesTests
{
    /// <summary>
    /// Matching is by substring, so the suffix in "classd(Clone)" or "scientist 12" does not
    /// matter.
    /// </summary>
    [Theory]
    [InlineData("classd", 0)]
    [InlineData("classd(Clone)", 0)]
    [InlineData("scientist 12", 1)]
    [InlineData("vesk guard", 2)]
    [InlineData("a classd scientist", 0)] // the kinds are tried in id order
    public void A_name_tells_the_first_kind_whose_part_it_holds(string name, int id)
    {
        Assert.Equal(id, HumanKinds.OfName(name)!.Id);
        Assert.Equal(id, HumanKinds.IdOf(name));
    }

    /// <summary>
    /// Matching is case-sensitive, and "guard" alone is not enough although "vesk guard" is. IdOf
    /// still answers GuardId for these names, so only OfName can tell an unknown name from a real
    /// guard.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Classd")]
    [InlineData("guard")]
    public void A_name_that_tells_no_kind_has_none_and_counts_as_the_last_for_the_kind_id(string name)
    {
        Assert.Null(HumanKinds.OfName(name));
        Assert.Equal(HumanKinds.GuardId, HumanKinds.IdOf(name));
    }

    [Fact]
    public void Each_kind_sits_at_its_id_with_its_own_save_keys()
    {
        // Position and id must agree, because the two key lists below are compared by position
        // too.
        Assert.Equal([0, 1, 2], HumanKinds.All.Select(k => k.Id));
        Assert.Equal(PrefKeys.StorageByKind, HumanKinds.All.Select(k => k.StorageKey));
        Assert.Equal(PrefKeys.TempByKind, HumanKinds.All.Select(k => k.TempKey));
        Assert.Null(HumanKinds.Find(3));
        Assert.Null(HumanKinds.Find(-1));
    }

    [Fact]
    public void The_upgrades_are_in_the_shop_s_order_and_found_by_key_and_by_name()
    {
        Assert.Equal(PrefKeys.Upgrades, Upgrades.All.Select(u => u.Key));
        foreach (var u in Upgrades.All)
        {
            Assert.Same(u, Upgrades.Find(u.Key));
            Assert.Same(u, Upgrades.Named(u.Name));
        }
        Assert.Null(Upgrades.Find("upgradeLUCK"));
        Assert.Null(Upgrades.Named("LUCK"));
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(int.MaxValue, 30)]
    public void A_stored_count_is_held_to_what_the_shop_can_sell(int stored, int counted)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.UpgradeRECHARGE, stored);
        Assert.Equal(counted, Upgrades.Recharge.Count(prefs));
    }

    /// <summary>
    /// The rows fit 6 - 0.5n for turning and 1.25 - 0.25n for striking, both with a floor of 0.1.
    /// At n = 5 the strike would be 0 and is held at 0.1, while the turn is still 3.5; the turn
    /// meets the floor at n = 12.
    /// </summary>
    [Theory]
    [InlineData(0, 6f, 1.25f)]
    [InlineData(4, 4f, 0.25f)]
    [InlineData(5, 3.5f, 0.1f)]
    [InlineData(12, 0.1f, 0.1f)]
    public void The_cooldowns_shorten_with_recharge_and_never_reach_zero(int n, float turn, float strike)
    {
        Assert.Equal(turn, Upgrades.TurnCooldown(n));
        Assert.Equal(strike, Upgrades.AttackCooldown(n));
    }

    /// <summary>
    /// The shares are laid end to end in id order: draws 0 to 24 give kind 0, 25 to 44 kind 1 and
    /// 45 to 59 kind 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(24, 0)]
    [InlineData(25, 1)]
    [InlineData(44, 1)]
    [InlineData(45, 2)]
    [InlineData(59, 2)]
    public void A_population_draw_gives_the_kinds_25_20_15_out_of_60(int draw, int id)
    {
        Assert.Equal(60, HumanKinds.TotalPopulationShare);
        Assert.Equal(id, HumanKinds.ByPopulationDraw(draw).Id);
    }
}
