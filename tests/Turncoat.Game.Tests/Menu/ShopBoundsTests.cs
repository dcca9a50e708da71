using Turncoat.Game.Core;
using Turncoat.Game.Menu;

namespace Turncoat.Game.Tests.Menu;

/// <summary>
/// Prices grow geometrically: past a count of each upgrade the price passes the largest XP balance and the
/// shop can sell no more. Counts are held to that count wherever they are read, every price of a count the
/// shop can reach is the price it always was, and any stored count is priced in a bounded number of steps.
/// </summary>
public class ShopBoundsTests
{
    private static MenuFixture Shop(Action<MenuFixture>? prefs = null)
    {
        var f = new MenuFixture(inGame: false, configure: e => e.SetService(new GameConfig { AdsEnabled = false })).Returning();
        prefs?.Invoke(f);
        return f.Start();
    }

    public static TheoryData<string, float, float, int> Upgrades => new()
    {
        // key, starting price, growth, the most the shop can sell
        { PrefKeys.UpgradeHP, 25f, 1.15f, 131 },
        { PrefKeys.UpgradeDAMAGE, 50f, 1.15f, 126 },
        { PrefKeys.UpgradeRECHARGE, 125f, 1.75f, 30 },
        { PrefKeys.UpgradeRANGE, 100f, 1.5f, 42 },
        { PrefKeys.UpgradeREGENERATION, 75f, 1.25f, 77 },
        { PrefKeys.UpgradeSPEED, 50f, 1.5f, 44 },
    };

    /// <summary>The price as the shop always worked it out: every step in 32-bit floats, once per purchase made.</summary>
    private static float UnboundedPrice(int stage, float starting, float increase, int reached)
    {
        float f = stage * 0.75f;
        f += 1f;
        float result = f * starting;
        for (int i = 0; i < reached; i++) result *= increase;
        return result;
    }

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void The_most_the_shop_sells_is_the_count_whose_price_first_passes_the_largest_balance_at_any_stage(string key, float starting, float growth, int most)
    {
        Assert.Equal(most, ShopScript.MaxCount(key));
        // At stage 0 (the cheapest) the count before it is still for sale, and no stage sells more.
        Assert.True(UnboundedPrice(0, starting, growth, most - 1) <= int.MaxValue);
        for (int stage = 0; stage <= SaveBounds.MaxStage; stage++)
            Assert.True(UnboundedPrice(stage, starting, growth, most) > int.MaxValue, $"stage {stage}");
    }

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void Every_price_the_shop_can_ask_is_the_one_it_always_asked_at_every_stage(string key, float starting, float growth, int most)
    {
        Assert.NotNull(key);
        var f = Shop();
        for (int stage = 0; stage <= SaveBounds.MaxStage; stage++)
        {
            f.SetInt(PrefKeys.Stage, stage);
            for (int count = 0; count <= most; count++)
            {
                float was = UnboundedPrice(stage, starting, growth, count);
                float now = f.Shop.GetTotalCost(starting, growth, count);
                if (was < ShopScript.OutOfReach) Assert.Equal(was, now); // bit for bit
                else Assert.True(now >= ShopScript.OutOfReach, $"stage {stage}, count {count}: {now}");
            }
        }
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1_000_000_000)]
    [InlineData(5000)]
    public void A_count_past_reach_is_priced_out_of_reach_and_finite(int count)
    {
        var f = Shop();
        float price = f.Shop.GetTotalCost(25f, 1.15f, count);
        Assert.True(float.IsFinite(price) && price >= ShopScript.OutOfReach, price.ToString());
        Assert.True(price < ShopScript.OutOfReach * 1.15f);
    }

    [Theory]
    [InlineData(int.MaxValue, SaveBounds.MaxStage)]
    [InlineData(SaveBounds.MaxStage, SaveBounds.MaxStage)]
    [InlineData(3, 3)]
    [InlineData(int.MinValue, 0)]
    public void Prices_are_worked_out_from_the_stage_held_to_the_largest(int stage, int pricedAt)
    {
        var f = Shop(s => s.SetInt(PrefKeys.Stage, stage));
        Assert.Equal(UnboundedPrice(pricedAt, 125f, 1.75f, 4), f.Shop.GetTotalCost(125f, 1.75f, 4));
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1_000_000)]
    [InlineData(131)]
    public void At_the_most_the_shop_sells_even_the_largest_balance_buys_nothing(int stored)
    {
        var f = Shop(s => { s.SetInt(PrefKeys.UpgradeHP, stored); s.SetInt(PrefKeys.XP, int.MaxValue); });
        f.Menu.UpdateCounts();
        f.Shop.BuyHP();
        Assert.Equal(stored, f.GetInt(PrefKeys.UpgradeHP));
        Assert.Equal(int.MaxValue, f.GetInt(PrefKeys.XP));
        long price = (long)f.Shop.GetTotalCost(25f, 1.15f, 131);
        Assert.True(price > int.MaxValue);
        Assert.Equal(price + "XP", f.Text(f.Shop.hpCost));
        // The preview shows the count the player has: the most the shop sells.
        Assert.Equal($"{250 + 25 * 131} >> {250 + 25 * 132}", f.Text(f.Shop.hpValues));
    }

    [Fact]
    public void The_last_purchase_the_shop_sells_goes_through()
    {
        var f = Shop(s => { s.SetInt(PrefKeys.UpgradeRECHARGE, 29); s.SetInt(PrefKeys.XP, int.MaxValue); });
        f.Menu.UpdateCounts();
        int price = (int)f.Shop.GetTotalCost(125f, 1.75f, 29);
        f.Shop.BuyRECHARGE();
        Assert.Equal(30, f.GetInt(PrefKeys.UpgradeRECHARGE));
        Assert.Equal(int.MaxValue - price, f.GetInt(PrefKeys.XP));
        f.SetInt(PrefKeys.XP, int.MaxValue);
        f.Menu.UpdateCounts();
        f.Shop.BuyRECHARGE();
        Assert.Equal(30, f.GetInt(PrefKeys.UpgradeRECHARGE));
    }

    [Theory]
    [InlineData(-1000)]
    [InlineData(int.MinValue)]
    public void A_negative_count_is_priced_and_previewed_as_none_and_a_purchase_makes_it_one(int stored)
    {
        var f = Shop(s =>
        {
            s.SetInt(PrefKeys.SetDifficulty, Difficulty.Normal);
            s.SetInt(PrefKeys.UpgradeHP, stored);
            s.SetInt(PrefKeys.XP, 25);
        });
        f.Menu.UpdateCounts();
        Assert.Equal("25XP", f.Text(f.Shop.hpCost));
        Assert.Equal("275 >> 300", f.Text(f.Shop.hpValues));
        f.Shop.BuyHP();
        Assert.Equal(1, f.GetInt(PrefKeys.UpgradeHP));
        Assert.Equal(0, f.GetInt(PrefKeys.XP));
        Assert.Equal("28XP", f.Text(f.Shop.hpCost));
    }

    [Fact]
    public void Every_upgrade_key_has_its_most_and_another_key_is_refused()
    {
        Assert.All(PrefKeys.Upgrades, key => Assert.InRange(ShopScript.MaxCount(key), 1, 200));
        Assert.Throws<ArgumentException>(() => ShopScript.MaxCount(PrefKeys.XP));
    }
}
