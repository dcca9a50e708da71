using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Menu;

/// <summary>
/// Every XP change in a level (a kill, the XP ad's reward, a purchase) shows at once on the level's counter
/// and in the shop's balance, both equal to the store, while the XP earned by the level counts kills only.
/// </summary>
public class LevelXpTests
{
    private static MenuFixture Level(int xp, int stage = 0, int level = 0)
    {
        var f = new MenuFixture(true, "GameScene", e => e.SetService(new GameConfig { AdsEnabled = false })).Returning();
        f.SetInt(PrefKeys.XP, xp);
        f.SetInt(PrefKeys.Stage, stage);
        f.SetInt(PrefKeys.Level, level);
        f.SetInt(PrefKeys.SetDifficulty, 2);
        return f.Start();
    }

    private static void AssertAgree(MenuFixture f, int earned)
    {
        int stored = f.GetInt(PrefKeys.XP);
        var stuff = f.Stuff!;
        Assert.Equal(stored + " XP", f.Text(stuff.xpCounter));
        Assert.Equal("XP: " + stored, f.Text(f.Menu.xpText));
        Assert.Equal((stored, stored), (f.Menu.xp, stuff.xpCount));
        Assert.Equal(earned, stuff.xpCount - stuff.xpOg);
    }

    /// <summary>
    /// Steps: k a D-CLASS kill (10 XP at stage 0), r the XP ad's reward claimed (250 at stage 0, level 0),
    /// h the health upgrade bought (25, 28, 33 ...), o the shop opened, c the shop closed.
    /// </summary>
    [Theory]
    [InlineData(0, "rk")]
    [InlineData(0, "krk")]
    [InlineData(20, "kh")]
    [InlineData(20, "okhk")]
    [InlineData(40, "hk")]
    [InlineData(0, "orkhkhck")]
    [InlineData(300, "hhkrhkk")]
    public void The_level_counter_and_the_shop_balance_follow_the_store_through_every_change(int xp, string steps)
    {
        var f = Level(xp);
        int earned = 0, bought = 0;
        AssertAgree(f, earned);
        foreach (char step in steps)
        {
            switch (step)
            {
                case 'k': f.Stuff!.AddXp(0, 0); earned += 10; break;
                case 'r': f.Menu.ClaimAdReward(); break;
                case 'h':
                    int before = f.GetInt(PrefKeys.XP);
                    f.Shop.BuyHP();
                    // Every purchase in these tables is affordable by the store's balance: it must go through.
                    Assert.Equal(++bought, f.GetInt(PrefKeys.UpgradeHP));
                    Assert.True(f.GetInt(PrefKeys.XP) < before);
                    break;
                case 'o': f.Menu.OpenShop(); break;
                case 'c': f.Menu.CloseShop(); break;
            }
            AssertAgree(f, earned);
        }
    }

    [Fact]
    public void The_reward_and_purchases_leave_the_earned_xp_on_the_lose_panel_alone()
    {
        var f = Level(xp: 100, stage: 1, level: 2);
        f.Stuff!.AddXp(0, 2);     // 40
        f.Menu.ClaimAdReward();   // 700
        f.Shop.BuyDAMAGE();       // 87
        f.Stuff.AddXp(0, 1);      // 30
        Assert.Equal(100 + 40 + 700 - 87 + 30, f.GetInt(PrefKeys.XP));
        f.Stuff.Died();
        Assert.Equal("Earned XP: 70", f.Text(f.Stuff.loseXpEarned));
    }

    [Fact]
    public void A_purchase_the_balance_does_not_cover_is_still_refused()
    {
        var f = Level(xp: 14);
        f.Stuff!.AddXp(0, 0);
        f.Shop.BuyHP();
        Assert.Equal((24, 0), (f.GetInt(PrefKeys.XP), f.GetInt(PrefKeys.UpgradeHP)));
        AssertAgree(f, 10);
    }
}
