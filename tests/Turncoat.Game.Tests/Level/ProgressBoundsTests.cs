/*
 * Runs levels and the in-level menu headlessly with extreme numbers in the save, then reads the
 * results back from the store, the spawner, the tracker and the labels. A scene test writes its
 * keys first and starts the scene after that; it then either checks what the start built or calls
 * a win, kill, restart or payment and checks the totals. Two rules are kept apart: stored totals
 * stop at the limits of int, while a level or stage used in a calculation is held between 0 and
 * its SaveBounds maximum. The reward table needs no scene and calls the static formula directly.
 */
using Turncoat.Game.Core;
using Turncoat.Game.Level;
using Turncoat.Game.Menu;
using Turncoat.Game.Tests.Menu;

namespace Turncoat.Game.Tests.Level;

/// <summary>
/// Progress counters at the ends of the integer range: each one the game adds to stops at the largest value
/// instead of wrapping round to a negative one, and levels, stage rooms and rewards are worked out from
/// "Level" and "Stage" held to their largest values, while the stored values stay as they are.
/// </summary>
public class ProgressBoundsTests
{
    /// <summary>A level kept going by one authored hostile human far away; nothing else is placed.</summary>
    private static FlowFixture Level(bool stage, Action<FlowFixture>? prefs = null)
    {
        var f = new FlowFixture(configure: s => { s.size = 0; s.enemy = s.enemyScientist = s.enemyGuard = null; },
            author: x => HumanFixture.Add(x.Enemies, "vesk guard", position: new System.Numerics.Vector3(0, 0, 500)));
        // The keys have to be in the store before Start, because the level reads them as it
        // begins.
        prefs?.Invoke(f);
        return f.Start(stage);
    }

    /// <summary>
    /// A win adds one and is not held to SaveBounds.MaxLevel: 1,000,000 is already beyond what
    /// levels are sized from, yet it still becomes 1,000,001. Only int.MaxValue stops the count.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(1_000_000, 1_000_001)]
    public void An_ordinary_win_at_the_largest_level_keeps_it_and_the_best_level(int level, int after)
    {
        var f = Level(false, x =>
        {
            x.Set(PrefKeys.SetDifficulty, Difficulty.Hard);
            x.Set(PrefKeys.Level, level);
            // The old best is far below the level, so the win has to raise it to the new level for
            // the check to pass.
            x.Set(PrefKeys.BestHard, 5);
        });
        f.Spawner.Won();
        Assert.Equal(after, f.Get(PrefKeys.Level));
        Assert.Equal(after, f.Get(PrefKeys.BestHard));
        Assert.Equal("Level - " + after, HumanFixture.Text(f.Menu.LevelText));
    }

    [Fact]
    public void A_stage_win_at_the_largest_stage_keeps_it()
    {
        var f = Level(true, x => x.Set(PrefKeys.Stage, int.MaxValue));
        f.Spawner.Won();
        Assert.Equal(int.MaxValue, f.Get(PrefKeys.Stage));
        // A stage win moves only the stage count; it must not count as an ordinary win as well.
        Assert.Equal(0, f.Get(PrefKeys.Level));
    }

    [Fact]
    public void Next_level_at_the_largest_Plus_keeps_it()
    {
        // From two below the top, the call must add at least two to land on int.MaxValue, and
        // anything more has to be cut off there.
        var f = Level(false, x => x.Set(PrefKeys.Plus, int.MaxValue - 2));
        f.Spawner.NextLevel();
        Assert.Equal(int.MaxValue, f.Get(PrefKeys.Plus));
    }

    /// <summary>
    /// The third value is the level the size is worked out from: 7 stays 7, MaxLevel + 1 drops to
    /// MaxLevel, and a negative level counts as 0.
    /// </summary>
    [Theory]
    [InlineData(Difficulty.Hard, int.MaxValue, SaveBounds.MaxLevel)]
    [InlineData(Difficulty.Hard, 1_000_000, SaveBounds.MaxLevel)]
    [InlineData(Difficulty.Easy, SaveBounds.MaxLevel + 1, SaveBounds.MaxLevel)]
    [InlineData(Difficulty.Normal, SaveBounds.MaxLevel, SaveBounds.MaxLevel)]
    [InlineData(Difficulty.Normal, 7, 7)]
    [InlineData(Difficulty.Normal, -1000, 0)]
    [InlineData(Difficulty.Hard, int.MinValue, 0)]
    public void An_ordinary_level_is_sized_from_the_level_held_to_the_largest_one(int difficulty, int level, int builtAs)
    {
        var f = new FlowFixture(configure: s => s.enemy = s.enemyScientist = s.enemyGuard = null,
            author: x => HumanFixture.Add(x.Enemies, "vesk guard", position: new System.Numerics.Vector3(0, 0, 5000)));
        f.Set(PrefKeys.SetDifficulty, difficulty);
        f.Set(PrefKeys.Level, level);
        f.Start(stage: false);
        // The expected size comes from the game's own OrdinarySize, so this checks which level is
        // fed into the formula, not the formula itself.
        Assert.Equal(Difficulty.Find(difficulty)!.OrdinarySize(builtAs), f.Spawner.size);
        // A range, not an exact count: the list may stop short of size and may hold one entry more
        // than it.
        Assert.InRange(f.Spawner.currentBest.Count, 1, f.Spawner.size + 1);
        Assert.Equal(level, f.Get(PrefKeys.Level)); // the save keeps what it holds
    }

    [Theory]
    [InlineData(int.MaxValue, SaveBounds.MaxStage)]
    [InlineData(SaveBounds.MaxStage + 1, SaveBounds.MaxStage)]
    [InlineData(2, 2)]
    [InlineData(-1000, 0)]
    [InlineData(int.MinValue, 0)]
    public void A_stage_room_holds_the_hostile_groups_of_the_stage_held_to_the_largest_one(int stage, int groupsOf)
    {
        var f = new FlowFixture();
        f.Set(PrefKeys.Stage, stage);
        // A value of 1 would bring in the new game's bonus allies, which Humans counts together
        // with the hostile ones; with 2 the counts below are hostile humans alone.
        f.Set(PrefKeys.NewGame, 2);
        f.Start(stage: true);
        // Stage 2, for example, gives 2 + 3 = 5 humans of each kind, and a negative stage gives 3.
        foreach (var kind in new[] { HumanFixture.DClass, HumanFixture.Scientist, HumanFixture.Guard })
            Assert.Equal(groupsOf + 3, f.Humans(kind).Count);
        Assert.Equal(stage, f.Get(PrefKeys.Stage));
    }

    [Fact]
    public void A_stage_room_takes_at_most_its_share_of_stored_allies_and_a_win_keeps_the_rest_in_store()
    {
        var f = new FlowFixture();
        f.Set(PrefKeys.NewGame, 1);
        f.Set(PrefKeys.StorageDCLASS, int.MaxValue);
        f.Set(PrefKeys.StorageSCIENTIST, 5);
        f.Set(PrefKeys.StorageGUARD, -1000);
        f.Start(stage: true);

        // ("Stage" + 3) hostile humans of each kind, then the allies: three for the new game on top of the stored ones.
        int hostile = 3;
        // The three stores cover the three cases: the huge one supplies only the room's share, 5
        // fits whole (3 + 5 + 3 = 11), and -1000 counts as none (3 + 0 + 3 = 6).
        Assert.Equal(hostile + SaveBounds.MaxStageAlliesPerKind + SpawnScene.NewGameAllyBonus, f.Humans(HumanFixture.DClass).Count);
        Assert.Equal(hostile + 5 + SpawnScene.NewGameAllyBonus, f.Humans(HumanFixture.Scientist).Count);
        Assert.Equal(hostile + SpawnScene.NewGameAllyBonus, f.Humans(HumanFixture.Guard).Count);
        // Indexes 0, 1 and 2 are D-CLASS, scientist and guard. A negative store leaves 0 behind,
        // not a debt that would eat into later survivors.
        Assert.Equal((int.MaxValue - SaveBounds.MaxStageAlliesPerKind, 0, 0),
            (f.Spawner.AlliesLeftInStore(0), f.Spawner.AlliesLeftInStore(1), f.Spawner.AlliesLeftInStore(2)));

        // The win: the survivors of each kind, and those the room had no place for (as many as the largest store).
        (f.Tracker.CountDClass, f.Tracker.CountScientist, f.Tracker.CountGuard) = (103, 2, 3);
        // The 103 survivors are added to the D-CLASS allies left behind, and the sum stops at
        // int.MaxValue. The other kinds left nothing behind, so their survivors alone are stored.
        f.Tracker.LoadNextScene();
        Assert.Equal((int.MaxValue, 2, 3), (f.Get(PrefKeys.StorageDCLASS), f.Get(PrefKeys.StorageSCIENTIST), f.Get(PrefKeys.StorageGUARD)));
    }

    [Fact]
    public void A_restarted_stage_with_more_allies_than_the_room_takes_gets_all_of_them_back()
    {
        var f = new FlowFixture();
        f.Set(PrefKeys.StorageDCLASS, 1_000_000);
        f.Start(stage: true);
        f.Spawner.RestartLevel();
        // Read before another frame runs: the stage started again would take the allies in and
        // empty the store. The total must join those the room took with those it had no place for.
        Assert.Equal(1_000_000, f.Get(PrefKeys.StorageDCLASS));
    }

    [Fact]
    public void An_ordinary_win_with_the_largest_store_keeps_the_largest_store()
    {
        // Five guards survive, and plain addition would wrap the store round to int.MinValue + 3.
        var f = Level(false, x => x.Set(PrefKeys.StorageGUARD, int.MaxValue - 1));
        (f.Tracker.CountDClass, f.Tracker.CountScientist, f.Tracker.CountGuard) = (0, 0, 5);
        f.Tracker.LoadNextScene();
        Assert.Equal(int.MaxValue, f.Get(PrefKeys.StorageGUARD));
    }

    /// <summary>
    /// A guard is worth 20 * (stage + 1), with the stage held between 0 and MaxStage, so -1000
    /// still earns 20.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 0, int.MaxValue, 20)]
    [InlineData(int.MaxValue - 5, 0, int.MaxValue, 20)]
    [InlineData(100, int.MaxValue, 100 + 20 * (SaveBounds.MaxStage + 1), 20 * (SaveBounds.MaxStage + 1))]
    [InlineData(100, -1000, 120, 20)]
    public void A_kill_adds_XP_from_the_stage_held_to_the_largest_one_and_stops_at_the_largest_balance(int xp, int stage, int after, int gain)
    {
        string label = "+" + gain + " XP - SITE GUARD";
        var f = Level(false, x => { x.Set(PrefKeys.XP, xp); x.Set(PrefKeys.Stage, stage); });
        f.Tracker.AddXp(0, 2);
        Assert.Equal(after, f.Get(PrefKeys.XP));
        Assert.Equal(after, f.Tracker.xpCount);
        Assert.Equal(after + " XP", HumanFixture.Text(f.Tracker.xpCounter));
        // The label shows the full gain even when the balance has room for less: from int.MaxValue
        // - 5 it says +20 though only 5 are added.
        Assert.Equal(label, HumanFixture.Text(f.Tracker.xpSpot!.GetChild(0)));
    }

    // ---------------------------------------------------------------- the menu's counters and the XP ad

    private static MenuFixture LevelMenu(Action<MenuFixture> prefs)
    {
        // Returning marks the first-start check as done, so the menu goes straight to its ads, and
        // QuickAds lets them load without delay or consent rules.
        var f = new MenuFixture(inGame: true, "GameScene", MenuFixture.QuickAds()).Returning();
        prefs(f);
        return f.Start();
    }

    /// <summary>
    /// The reward is 50 * (stage + 1) * (level + 5): stage 1 and level 2 give 50 * 2 * 7 = 700.
    /// Stage and level are held separately, so one can be at its maximum while the other is 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 250)]
    [InlineData(1, 2, 700)]
    [InlineData(int.MaxValue, int.MaxValue, 50 * (SaveBounds.MaxStage + 1) * (SaveBounds.MaxLevel + 5))]
    [InlineData(int.MaxValue, 3, 50 * (SaveBounds.MaxStage + 1) * 8)]
    [InlineData(-1000, -1000, 250)]
    [InlineData(int.MinValue, int.MaxValue, 50 * (SaveBounds.MaxLevel + 5))]
    public void The_XP_ad_reward_is_worked_out_from_level_and_stage_held_to_their_largest(int stage, int level, int reward) =>
        Assert.Equal(reward, MenuHandler.XpReward(stage, level));

    [Fact]
    public void The_XP_ad_reward_at_the_largest_balance_keeps_the_largest_balance()
    {
        // Stage and level are unset, so the reward is 250, more than the 100 the balance still has
        // room for.
        var f = LevelMenu(s => s.SetInt(PrefKeys.XP, int.MaxValue - 100));
        f.Menu.ClaimAdReward();
        Assert.Equal(int.MaxValue, f.GetInt(PrefKeys.XP));
        Assert.Equal(int.MaxValue, f.Menu.xp);
        Assert.Equal("XP: " + int.MaxValue, f.Text(f.Menu.xpText));
    }

    [Fact]
    public void Paying_from_the_smallest_balance_keeps_the_smallest_balance()
    {
        // Plain subtraction of 25 would wrap round to int.MaxValue - 14, turning the deepest debt
        // into a fortune.
        var f = LevelMenu(s => s.SetInt(PrefKeys.XP, int.MinValue + 10));
        f.Menu.RemoveXP(25);
        Assert.Equal(int.MinValue, f.GetInt(PrefKeys.XP));
        Assert.Equal(int.MinValue, f.Menu.xp);
    }

    /// <summary>
    /// The level needed is itself capped at int.MaxValue, so it can still be reached: an equal
    /// level opens the button, and 5 leaves it closed.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 5, false, "LVL: 5/2147483647")]
    [InlineData(int.MaxValue, int.MaxValue, true, "LVL: 2147483647/2147483647")]
    [InlineData(int.MaxValue - 1, int.MaxValue, true, "LVL: 2147483647/2147483647")]
    public void The_stage_unlock_at_the_largest_stage_stays_closed_until_the_level_reaches_it(int stage, int level, bool open, string progress)
    {
        var f = LevelMenu(s => { s.SetInt(PrefKeys.Stage, stage); s.SetInt(PrefKeys.Level, level); });
        Assert.Equal(progress, f.Text(f.Menu.NextStageText));
        Assert.Equal(open, f.Menu.NextStageButton!.GetComponent<Turncoat.Engine.Ui.UiButton>()!.Interactable);
        // The counters show the stored values: they count the player's wins.
        Assert.Equal("Level - " + level, f.Text(f.Menu.LevelText));
        Assert.Equal("Stage - " + stage, f.Text(f.Menu.StageText));
    }
}
