using System.Numerics;
using Turncoat.Engine.Input;
using Turncoat.Engine.Mathx;
using Turncoat.Game.Core;

namespace Turncoat.Game.Tests.Player;
/// <summary>The player's health: hits, death, resurrection, regeneration and the low-health overlay.</summary>
public class PlayerHealthTests
{
    // ---------------------------------------------------------------- damage, death, resurrection

    [Fact]
    public void A_hit_equal_to_the_health_kills_and_two_killing_hits_open_the_panel_once()
    {
        var f = new PlayerFixture().Start(settleFrames: 1);
        var p = f.Player;
        var lose = f.Menu.Menu.LosePanel!;
        p.Damage(100);
        Assert.False(p.Dead);
        Assert.False(lose.ActiveSelf);
        Assert.Equal(150f / 250f, f.Bar.FillAmount, 3);

        p.Damage((int)MathF.Ceiling(p.hp) - 1);
        Assert.False(p.Dead);
        p.hp = 40f;
        p.Damage(40);
        Assert.True(p.Dead);
        Assert.Equal(0f, p.hp);
        Assert.True(lose.ActiveSelf);
        Assert.Equal(CursorMode.Confined, f.Host.Input.CursorMode);
        Assert.True(f.Host.Input.CursorVisible);

        // A second killing hit lowers health but opens nothing again.
        lose.SetActive(false);
        p.Damage(60);
        Assert.Equal(-60f, p.hp);
        Assert.False(lose.ActiveSelf);
        Assert.Equal(0f, f.Bar.FillAmount);
        f.Host.Step();
        Assert.Equal(0f, p.hp);   // clamped, and no regeneration while dead
        f.Host.Step(60);
        Assert.Equal(0f, p.hp);
        Assert.True(p.Dead);
    }

    [Fact]
    public void After_a_resurrection_hits_change_nothing_for_fifteen_seconds()
    {
        var f = new PlayerFixture().Start(settleFrames: 1);
        var p = f.Player;
        p.Damage(1000);
        Assert.True(p.Dead);
        p.Resurrect();
        Assert.False(p.Dead);
        Assert.Equal(p.maxHp, p.hp);
        Assert.Equal(1, f.Menu.GetInt(PrefKeys.WatchedResurrect));
        Assert.Equal(CursorMode.Locked, f.Host.Input.CursorMode);
        f.Host.Step();
        float bar = f.Bar.FillAmount;
        p.Damage(200);
        Assert.Equal(p.maxHp, p.hp);
        Assert.Equal(bar, f.Bar.FillAmount);

        f.Host.Step((int)(15f / f.Dt) + 2);
        Assert.True(p.resurrectionImmortality < 0f);
        p.Damage(50);
        Assert.Equal(p.maxHp - 50f, p.hp);
        // It stays just below 0 from then on.
        float left = p.resurrectionImmortality;
        f.Host.Step(10);
        Assert.Equal(left, p.resurrectionImmortality);
    }

    [Fact]
    public void The_invulnerability_clock_starts_at_zero_and_drops_below_it_at_once()
    {
        var f = new PlayerFixture().Start(settleFrames: 0);
        Assert.True(f.Player.resurrectionImmortality < 0f);
        f.Player.Damage(10);
        Assert.Equal(f.Player.maxHp - 10f, f.Player.hp);
    }

    [Fact]
    public void On_easy_a_player_at_100_health_is_back_to_full_in_50_seconds()
    {
        var f = new PlayerFixture();
        f.SetInt(PrefKeys.SetDifficulty, Difficulty.Easy);
        f.Start(settleFrames: 0);
        var p = f.Player;
        p.hp = 100f;
        int frames = (int)MathF.Round(49f / f.Dt);
        f.Host.Step(frames);
        Assert.True(p.hp < p.maxHp, $"hp {p.hp} after 49 s");
        Assert.Equal(p.hp / p.maxHp, f.Bar.FillAmount, 4);
        f.Host.Step((int)MathF.Round(1.05f / f.Dt));
        Assert.Equal(p.maxHp, p.hp);   // and never above it
        Assert.Equal(1f, f.Bar.FillAmount);
    }

    // ---------------------------------------------------------------- low-health overlay

    [Theory]
    [InlineData(125f, true, 0f)]          // exactly half: on but clear
    [InlineData(125.5f, false, 0f)]       // just above half: off
    [InlineData(50f, true, 0.3f)]
    [InlineData(0f, true, 0.5f)]
    public void The_overlay_shows_at_or_below_half_health(float health, bool active, float alpha)
    {
        var f = new PlayerFixture().Start(settleFrames: 0);
        var p = f.Player;
        Assert.Equal(250f, p.maxHp);
        p.regenBy = 0f;
        p.hp = health;
        f.Host.Step();
        Assert.Equal(active, f.Overlay.SceneObject.ActiveSelf);
        if (active)
        {
            Assert.Equal(0.5294118f, f.Overlay.Color.R, 5);
            Assert.Equal(0f, f.Overlay.Color.G);
            Assert.Equal(0f, f.Overlay.Color.B);
            Assert.Equal(alpha, f.Overlay.Color.A, 4);
        }
    }
}
