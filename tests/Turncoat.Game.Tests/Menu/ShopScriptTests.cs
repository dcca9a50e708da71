/*
 * Checks upgrade prices, purchases and value previews of the main-menu shop, using a MenuFixture
 * that holds the preference store, the menu and the shop. Shop() writes preferences before
 * starting the fixture, and tests then call GetTotalCost, a Buy method or UpdateShop and read the
 * store or the label texts. Purchases depend on two copies of the XP balance: the stored one and
 * the one cached in the menu, which UpdateCounts refreshes. A test that changes the stored balance
 * must call UpdateCounts before buying if the shop is to see it.
 */
using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Menu;

public class ShopScriptTests
{
    // A main-menu scene, already past its first-start check, with ads off so nothing else happens.
    private static MenuFixture Shop(Action<MenuFixture>? prefs = null)
    {
        var f = new MenuFixture(inGame: false, configure: e => e.SetService(new GameConfig { AdsEnabled = false })).Returning();
        // Preferences are applied before Start, so that the menu and shop start with them.
        prefs?.Invoke(f);
        return f.Start();
    }

    /// <summary>
    /// Each price is the starting price times growth to the power of the count, cut to a whole
    /// number only at the end. DAMAGE at count 2 is 50 * 1.15 * 1.15 = 66.125, so 66; cutting at
    /// every step would give 57 and then 65.
    /// </summary>
    public static TheoryData<string, float, float, int[]> StageZeroPrices => new()
    {
        { "HP", 25f, 1.15f, [25, 28, 33, 38, 43, 50] },
        { "DAMAGE", 50f, 1.15f, [50, 57, 66, 76, 87, 100] },
        { "RECHARGE", 125f, 1.75f, [125, 218, 382, 669, 1172, 2051] },
        { "RANGE", 100f, 1.5f, [100, 150, 225, 337, 506, 759] },
        { "REGENERATION", 75f, 1.25f, [75, 93, 117, 146, 183, 228] },
        { "SPEED", 50f, 1.5f, [50, 75, 112, 168, 253, 379] },
    };

    [Theory]
    [MemberData(nameof(StageZeroPrices))]
    public void Stage_zero_prices_for_counts_zero_to_five(string upgrade, float starting, float growth, int[] expected)
    {
        var f = Shop();
        var prices = Enumerable.Range(0, 6).Select(n => (int)f.Shop.GetTotalCost(starting, growth, n)).ToArray();
        Assert.True(expected.SequenceEqual(prices), $"{upgrade}: {string.Join(",", prices)}");
    }

    /// <summary>
    /// 125 * 1.75^10 is about 33673.7, and the cast drops the fraction. A count of -3 is priced
    /// like 0 instead of dividing the price down.
    /// </summary>
    [Fact]
    public void Recharge_at_count_ten_costs_33673_and_negative_counts_cost_the_start()
    {
        var f = Shop();
        Assert.Equal(33673, (int)f.Shop.GetTotalCost(125f, 1.75f, 10));
        Assert.Equal(125, (int)f.Shop.GetTotalCost(125f, 1.75f, -3));
    }

    /// <summary>
    /// The count is 0, so growth plays no part and only the stage factor shows: 1.75 at stage 1 and
    /// 2.5 at stage 2. For example 25 * 1.75 = 43.75 gives 43, and 25 * 2.5 = 62.5 gives 62.
    /// </summary>
    [Theory]
    [InlineData(1, 25f, 43)]
    [InlineData(1, 50f, 87)]
    [InlineData(1, 125f, 218)]
    [InlineData(1, 100f, 175)]
    [InlineData(1, 75f, 131)]
    [InlineData(2, 25f, 62)]
    [InlineData(2, 100f, 250)]
    public void Stages_raise_the_starting_price(int stage, float starting, int expected)
    {
        var f = Shop(s => s.SetInt(PrefKeys.Stage, stage));
        Assert.Equal(expected, (int)f.Shop.GetTotalCost(starting, 1.15f, 0));
    }

    /// <summary>
    /// A balance equal to the price is enough. Buying at 25 leaves 0 in both the store and the
    /// menu's cached xp, and the label moves on to the price for count 1: 25 * 1.15 = 28.75, shown
    /// as 28XP.
    /// </summary>
    [Theory]
    [InlineData(24, false)]
    [InlineData(25, true)]
    public void First_HP_purchase_needs_25_XP(int balance, bool bought)
    {
        var f = Shop(s => s.SetInt(PrefKeys.XP, balance));
        f.Menu.UpdateCounts();

        f.Shop.BuyHP();

        Assert.Equal(bought ? 1 : 0, f.GetInt(PrefKeys.UpgradeHP));
        Assert.Equal(bought ? 0 : balance, f.GetInt(PrefKeys.XP));
        Assert.Equal(bought ? 0 : balance, f.Menu.xp);
        Assert.Equal(bought ? "28XP" : "25XP", f.Text(f.Shop.hpCost));
        Assert.Equal(bought ? "XP: 0" : "XP: 24", f.Text(f.Menu.xpText));
    }

    /// <summary>
    /// With 10 cached, the 50 XP upgrade is refused although the store already holds 500. After
    /// UpdateCounts the purchase goes through and leaves 500 - 50 = 450.
    /// </summary>
    [Fact]
    public void A_purchase_goes_by_the_cached_balance_not_the_store()
    {
        var f = Shop(s => s.SetInt(PrefKeys.XP, 10));
        f.Menu.UpdateCounts();
        f.SetInt(PrefKeys.XP, 500); // gained in a level, not yet refreshed

        f.Shop.BuyDAMAGE();
        Assert.Equal(0, f.GetInt(PrefKeys.UpgradeDAMAGE));

        f.Menu.UpdateCounts();
        f.Shop.BuyDAMAGE();
        Assert.Equal(1, f.GetInt(PrefKeys.UpgradeDAMAGE));
        Assert.Equal(450, f.GetInt(PrefKeys.XP));
    }

    [Fact]
    public void Fresh_install_shows_the_starting_prices_and_previews_in_order()
    {
        var f = Shop(s => s.SetInt(PrefKeys.SetDifficulty, Difficulty.Hard));
        f.Shop.UpdateShop();

        string[] costs =
        [
            f.Text(f.Shop.dmgCost), f.Text(f.Shop.chargeCost), f.Text(f.Shop.rangeCost),
            f.Text(f.Shop.hpCost), f.Text(f.Shop.regCost), f.Text(f.Shop.speedCost),
        ];
        Assert.Equal(["50XP", "125XP", "100XP", "25XP", "75XP", "50XP"], costs);

        string[] previews =
        [
            f.Text(f.Shop.dmgValues), f.Text(f.Shop.chargeValues), f.Text(f.Shop.rangeValues),
            f.Text(f.Shop.hpValues), f.Text(f.Shop.regValues), f.Text(f.Shop.speedValues),
        ];
        Assert.Equal(["50 >> 75", "2.25 >> 2.5", "2.5 >> 3", "250 >> 275", "3.5 >> 4", "7.5 >> 7.75"], previews);
    }

    /// <summary>
    /// A preview shows the current value and the value after one more upgrade. The base can depend
    /// on difficulty: HP starts at 275 on Normal, so two upgrades of 25 give 325 &gt;&gt; 350,
    /// while Hard starts at 250. The row with 40 upgrades shows that HP keeps rising by 25: 250 +
    /// 40 * 25 = 1250.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Normal, PrefKeys.UpgradeREGENERATION, 0, "reg", "4 >> 4.5")]
    [InlineData(Difficulty.Easy, PrefKeys.UpgradeRANGE, 1, "range", "3 >> 3.5")]
    [InlineData(Difficulty.Normal, PrefKeys.UpgradeHP, 2, "hp", "325 >> 350")]
    [InlineData(Difficulty.Normal, PrefKeys.UpgradeDAMAGE, 0, "dmg", "65 >> 90")]
    [InlineData(Difficulty.Easy, PrefKeys.UpgradeREGENERATION, 1, "reg", "5 >> 5.5")]
    [InlineData(0, PrefKeys.UpgradeHP, 40, "hp", "1250 >> 1275")]
    [InlineData(Difficulty.Hard, PrefKeys.UpgradeRECHARGE, 3, "charge", "3 >> 3.25")]
    [InlineData(Difficulty.Hard, PrefKeys.UpgradeSPEED, 1, "speed", "7.75 >> 8")]
    public void Value_previews(int difficulty, string key, int count, string which, string expected)
    {
        var f = Shop(s =>
        {
            s.SetInt(PrefKeys.SetDifficulty, difficulty);
            s.SetInt(key, count);
        });
        f.Shop.UpdateShop();
        // A name without its own arm reads the speed label, so a new row for another label needs
        // an arm here.
        var holder = which switch
        {
            "reg" => f.Shop.regValues,
            "range" => f.Shop.rangeValues,
            "hp" => f.Shop.hpValues,
            "dmg" => f.Shop.dmgValues,
            "charge" => f.Shop.chargeValues,
            _ => f.Shop.speedValues,
        };
        Assert.Equal(expected, f.Text(holder));
    }

    /// <summary>
    /// The stored balance changes from 80 to 95 after the start, so the text can only say 95 if
    /// UpdateShop reads the store again.
    /// </summary>
    [Fact]
    public void In_a_level_a_refresh_also_shows_the_stored_balance_on_the_xp_counter()
    {
        var f = new MenuFixture(inGame: true, configure: e => e.SetService(new GameConfig { AdsEnabled = false })).Returning();
        f.SetInt(PrefKeys.XP, 80);
        f.Start();
        f.SetInt(PrefKeys.XP, 95);

        f.Shop.UpdateShop();

        Assert.Equal("95 XP", f.Text(f.Stuff!.xpCounter));
    }
}
