using Turncoat.Game.Core;
using Turncoat.Game.Menu;

namespace Turncoat.Game.Tests.Player;

/// <summary>
/// The player's stats from upgrade counts a damaged save may hold: a count below 0 counts as none, a count
/// past what the shop sells as the most it sells, so health, damage, speeds, cooldowns, reach and
/// regeneration stay at or above their bases, finite, and every frame runs.
/// </summary>
public class PlayerBoundsTests
{
    public static TheoryData<int> BadCounts => new() { int.MaxValue, int.MinValue, -1000, 1_000_000_000, -1 };

    [Theory]
    [MemberData(nameof(BadCounts))]
    public void Every_stat_follows_the_count_held_to_what_the_shop_sells(int stored)
    {
        var f = new PlayerFixture();
        f.SetInt(PrefKeys.SetDifficulty, Difficulty.Hard);
        foreach (var key in PrefKeys.Upgrades) f.SetInt(key, stored);
        f.Start(settleFrames: 0);

        int Held(string key) => stored < 0 ? 0 : ShopScript.MaxCount(key);
        var p = f.Player;
        Assert.Equal(250f + 25f * Held(PrefKeys.UpgradeHP), p.maxHp);
        Assert.Equal(50 + 25 * Held(PrefKeys.UpgradeDAMAGE), p.dmg);
        Assert.Equal(3.5f + 0.5f * Held(PrefKeys.UpgradeREGENERATION), p.regenBy);
        Assert.Equal(stored < 0 ? 6f : 0.1f, p.turnTimer);
        Assert.Equal(stored < 0 ? 1.25f : 0.1f, p.attackTimer);
        Assert.Equal(2.5f + 0.5f * Held(PrefKeys.UpgradeRANGE), p.attackDistance);
        Assert.Equal(7.5f + 0.25f * Held(PrefKeys.UpgradeSPEED), p.walkingSpeed);
        Assert.Equal(p.maxHp, p.hp);

        // Frames run (the host throws on the first error) and the bar shows full health.
        f.Host.Step(30);
        Assert.Equal(p.maxHp, p.hp);
        Assert.Equal(1f, f.Bar.FillAmount);
        Assert.False(p.Dead);
    }

    [Theory]
    [InlineData(PrefKeys.UpgradeHP, -1000, 250f)]
    [InlineData(PrefKeys.UpgradeHP, 131, 3525f)]
    [InlineData(PrefKeys.UpgradeHP, 132, 3525f)]
    [InlineData(PrefKeys.UpgradeHP, 40, 1250f)]
    public void Max_health_is_never_below_the_difficultys_base(string key, int stored, float maxHp)
    {
        var f = new PlayerFixture();
        f.SetInt(key, stored);
        f.Start(settleFrames: 0);
        Assert.Equal(maxHp, f.Player.maxHp);
    }
}
