using System.Numerics;
using Turncoat.Game.Core;
using Turncoat.Game.Npc;
using Turncoat.Game.Player;

namespace Turncoat.Game.Tests.Level;

/// <summary>
/// The player dies while the last hostile human goes down (the allies finish it, or it dies in the same
/// moment): the level waits while the resurrect offer is open, a resurrection lets the next count win it,
/// and once the statistics are shown the level is lost for good and nothing is stored.
/// </summary>
public class DeathAndWinTests
{
    private const int StoredDClass = 2;

    private sealed record Level(FlowFixture F, EnemyScript Hostile, SC_FPSController Player);

    /// <summary>A level with one hostile guard and one D-CLASS ally, both far off; two D-CLASS in store.</summary>
    private static Level Start(bool stage)
    {
        EnemyScript hostile = null!;
        var f = new FlowFixture(configure: s => { s.size = 0; s.enemy = s.enemyScientist = s.enemyGuard = null; },
            author: x =>
            {
                hostile = HumanFixture.Add(x.Enemies, "vesk guard", position: new Vector3(0, 0, 500));
                HumanFixture.Add(x.Enemies, "classd ally", turned: true, position: new Vector3(0, 0, 505));
            }, withController: true);
        f.Set(PrefKeys.SetDifficulty, 2);
        f.Set(PrefKeys.Level, 3);
        f.Set(PrefKeys.NewGame, 1);
        f.Set(PrefKeys.StorageDCLASS, StoredDClass);
        f.Start(stage);
        f.Host.FrameTime = 0.1f;
        return new Level(f, hostile, f.Player.GetComponent<SC_FPSController>()!);
    }

    private static void Die(Level l)
    {
        l.Player.resurrectionImmortality = 0f;
        l.Player.Damage(100_000);
    }

    /// <summary>The last hostile human dies, then three seconds of counts (and one made at once).</summary>
    private static void ClearAndCount(Level l)
    {
        l.Hostile.dead = true;
        l.F.Tracker.UpdateEnemyTexts();
        l.F.Host.Step(30);
    }

    private static void AssertNotWon(Level l, bool stage)
    {
        var f = l.F;
        Assert.False(f.Tracker.LoadedPanel);
        Assert.False(f.Tracker.nextPanel!.ActiveSelf);
        Assert.False(f.Spawner.wonStage);
        Assert.Equal((3, 0), (f.Get(PrefKeys.Level), f.Get(PrefKeys.Stage)));
        Assert.Equal(0, f.Get(PrefKeys.BestNormal));
        Assert.Equal(1, f.Get(PrefKeys.NewGame));
        // The stage's carried allies are still its own (only the temp keys hold them); an ordinary level's
        // store is untouched.
        Assert.Equal(stage ? 0 : StoredDClass, f.Get(PrefKeys.StorageDCLASS));
        Assert.Equal(stage ? 1 : 0, f.Get(PrefKeys.StageInProgress));
        // The counts themselves go on: the panel shows the level cleared.
        Assert.Equal([0, 0, 0], f.Tracker.enemyCountList);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_cleared_while_the_player_lies_dead_waits_and_is_won_after_a_resurrection(bool stage)
    {
        var l = Start(stage);
        Die(l);
        Assert.True(l.Player.Dead);
        ClearAndCount(l);
        AssertNotWon(l, stage);

        l.F.Menu.ClaimResurrectReward();
        Assert.False(l.Player.Dead);
        l.F.Host.Step(12);

        var f = l.F;
        Assert.True(f.Tracker.LoadedPanel);
        Assert.True(f.Tracker.nextPanel!.ActiveSelf);
        if (stage)
        {
            Assert.Equal((0, 1, 2), (f.Get(PrefKeys.Level), f.Get(PrefKeys.Stage), f.Get(PrefKeys.NewGame)));
            Assert.Equal(1, f.Get(PrefKeys.StorageDCLASS)); // the ally that survived the stage
            Assert.Equal(0, f.Get(PrefKeys.StageInProgress));
        }
        else
        {
            Assert.Equal((4, 0, 4), (f.Get(PrefKeys.Level), f.Get(PrefKeys.Stage), f.Get(PrefKeys.BestNormal)));
            Assert.Equal(StoredDClass + 1, f.Get(PrefKeys.StorageDCLASS));
        }
    }

    public enum Loss { Declined, SecondDeath }

    [Theory]
    [InlineData(false, Loss.Declined)]
    [InlineData(true, Loss.Declined)]
    [InlineData(false, Loss.SecondDeath)]
    [InlineData(true, Loss.SecondDeath)]
    public void Once_the_statistics_are_shown_the_level_is_lost_and_never_won(bool stage, Loss loss)
    {
        var l = Start(stage);
        Die(l);
        if (loss == Loss.SecondDeath)
        {
            l.F.Menu.ClaimResurrectReward();
            l.F.Host.Step();
            Die(l);
        }
        else
        {
            ClearAndCount(l);
            l.F.Menu.CloseResurrectAd();
        }
        Assert.True(l.F.Tracker.LostLevel);

        ClearAndCount(l);
        AssertNotWon(l, stage);

        // Trying again hands a stage its allies back and loads the same kind of level, as it does for any
        // lost level.
        l.F.Spawner.RestartLevel();
        Assert.Equal(StoredDClass, l.F.Get(PrefKeys.StorageDCLASS));
        l.F.Host.Step();
        Assert.Equal(stage ? "StageScene" : "GameScene", l.F.Host.Scene.Name);
    }

    [Fact]
    public void A_living_player_s_level_is_won_by_the_count_as_before()
    {
        var l = Start(stage: false);
        ClearAndCount(l);
        Assert.True(l.F.Tracker.LoadedPanel);
        Assert.False(l.F.Tracker.LostLevel);
        Assert.Equal(4, l.F.Get(PrefKeys.Level));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_after_the_win_hurts_nobody_and_opens_no_lose_panel(bool stage)
    {
        var l = Start(stage);
        ClearAndCount(l);
        Assert.True(l.F.Tracker.LoadedPanel);
        int storedAtWin = l.F.Get(PrefKeys.StorageDCLASS);
        float hp = l.Player.hp;
        var losePanel = l.F.Host.Scene.CreateObject("LosePanel");
        losePanel.SetActive(false);
        l.F.Menu.LosePanel = losePanel;

        // A guard's bullet still in flight lands after the win.
        Die(l);
        l.F.Host.Step(3);

        Assert.False(l.Player.Dead);
        Assert.True(l.Player.hp >= hp, $"health fell from {hp} to {l.Player.hp}");
        Assert.False(losePanel.ActiveSelf);
        Assert.True(l.F.Tracker.nextPanel!.ActiveSelf);
        Assert.Equal(storedAtWin, l.F.Get(PrefKeys.StorageDCLASS));
    }
}
