using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Mathx;
using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Player;

public class SC_FPSControllerTests
{
    // ---------------------------------------------------------------- start-up stats

    public static TheoryData<int, string?, int, float, int, float> DifficultyStats => new()
    {
        // difficulty, upgrade key, count, max health, damage, regeneration
        { 1, null, 0, 325f, 75, 4.5f },
        { 2, null, 0, 275f, 65, 4.0f },
        { 3, null, 0, 250f, 50, 3.5f },
        { 0, null, 0, 250f, 50, 3.5f },       // never chosen
        { 7, null, 0, 250f, 50, 3.5f },       // a damaged save
        { 1, PrefKeys.UpgradeHP, 3, 400f, 75, 4.5f },
        { 2, PrefKeys.UpgradeDAMAGE, 2, 275f, 115, 4.0f },
        { 0, PrefKeys.UpgradeREGENERATION, 3, 250f, 50, 5.0f },
    };

    [Theory]
    [MemberData(nameof(DifficultyStats))]
    public void Health_damage_and_regeneration_follow_the_difficulty_and_upgrades(int difficulty, string? key, int count, float maxHp, int dmg, float regen)
    {
        var f = new PlayerFixture();
        if (difficulty != 0) f.SetInt(PrefKeys.SetDifficulty, difficulty);
        if (key is not null) f.SetInt(key, count);
        f.Start(settleFrames: 0);
        var p = f.Player;
        Assert.Equal(maxHp, p.maxHp);
        Assert.Equal(dmg, p.dmg);
        Assert.Equal(regen, p.regenBy, 5);
        Assert.Equal(p.maxHp, p.hp);
        Assert.False(p.Dead);
        Assert.Equal(1f, f.Bar.FillAmount);
        Assert.Same(f.Mover, p.characterController);
        // Both clocks start ready (2 s and 15 s) and have run through the first frame.
        Assert.Equal(2f + f.Dt, p.timer2, 5);
        Assert.Equal(15f + f.Dt, p.timer, 5);
    }

    public static TheoryData<int, int, int, float, float, float, float> UpgradeStats => new()
    {
        // recharge, range, speed -> turn cooldown, attack cooldown, reach, walking speed
        { 0, 0, 0, 6f, 1.25f, 2.5f, 7.5f },
        { 4, 0, 0, 4f, 0.25f, 2.5f, 7.5f },
        { 5, 0, 0, 3.5f, 0.1f, 2.5f, 7.5f },     // 1.25 - 1.25 is not above 0
        { 12, 0, 0, 0.1f, 0.1f, 2.5f, 7.5f },    // 6 - 6 is not above 0
        { 0, 3, 4, 6f, 1.25f, 4f, 8.5f },
        { 0, 0, 17, 6f, 1.25f, 2.5f, 11.75f },  // walking outpaces running from here on
    };

    [Theory]
    [MemberData(nameof(UpgradeStats))]
    public void Cooldowns_reach_and_walking_speed_follow_the_upgrades(int recharge, int range, int speed, float turn, float attack, float reach, float walk)
    {
        var f = new PlayerFixture();
        f.SetInt(PrefKeys.UpgradeRECHARGE, recharge);
        f.SetInt(PrefKeys.UpgradeRANGE, range);
        f.SetInt(PrefKeys.UpgradeSPEED, speed);
        f.Start(settleFrames: 0);
        var p = f.Player;
        Assert.Equal(turn, p.turnTimer, 5);
        Assert.Equal(attack, p.attackTimer, 5);
        Assert.Equal(reach, p.attackDistance, 5);
        Assert.Equal(walk, p.walkingSpeed, 5);
        Assert.Equal(11.5f, p.runningSpeed);
    }

    [Theory]
    [InlineData(false, CursorMode.Locked, false)]
    [InlineData(true, CursorMode.None, true)]
    public void Desktop_mode_locks_the_cursor_at_start(bool touch, CursorMode mode, bool visible)
    {
        var f = new PlayerFixture(touch).Start(settleFrames: 0);
        Assert.Equal(mode, f.Host.Input.CursorMode);
        Assert.Equal(visible, f.Host.Input.CursorVisible);
    }
}
