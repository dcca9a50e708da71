/*
 * Follows what winning, restarting, quitting or moving on does to the stored preferences and to
 * the next scene, in ordinary levels and in stages. The tests write preferences, start a
 * FlowFixture, which generates the level, then call Won, NextLevel, RestartLevel or QuitGame on
 * the generator and read the keys back. The last two tests leave out the Level helper and cover
 * what happens during the start itself, where the order of generator, tracker and player decides
 * the result.
 */
using Turncoat.Engine.Input;
using Turncoat.Game.Core;
using Turncoat.Game.Level;

namespace Turncoat.Game.Tests.Level;

public class OutcomeTests
{
    /// <summary>A level kept going by one authored hostile human far away; nothing else is placed.</summary>
    private static FlowFixture Level(bool stage, Action<FlowFixture>? prefs = null, bool withController = false)
    {
        // With size 0 and no enemy templates the generator places nobody, and a level with nobody
        // in it is won at once. The guard 500 away prevents that, so the tests choose when Won is
        // called.
        var f = new FlowFixture(configure: s => { s.size = 0; s.enemy = s.enemyScientist = s.enemyGuard = null; },
            author: x => HumanFixture.Add(x.Enemies, "vesk guard", position: new System.Numerics.Vector3(0, 0, 500)), withController: withController);
        // Preferences must be written before Start, because starting the level already reads and
        // changes some of them.
        prefs?.Invoke(f);
        return f.Start(stage);
    }

    /// <summary>
    /// The best becomes the larger of the old best and the new level: level 4 turns into 5, which
    /// leaves a best of 7 alone and lifts 3 to 5. In these rows difficulty 2 writes BestNormal,
    /// while difficulty 0 changes none of the three keys, even with 5 above 2.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 7, 5, 7)]
    [InlineData(2, 4, 3, 5, 5)]
    [InlineData(2, 0, 0, 1, 1)]
    [InlineData(0, 4, 2, 5, 2)]
    public void An_ordinary_win_raises_the_level_and_only_the_current_difficultys_best(int difficulty, int level, int best, int newLevel, int newBest)
    {
        // The three bests start out equal so that a write to the wrong key shows up.
        var f = Level(false, x =>
        {
            x.Set(PrefKeys.SetDifficulty, difficulty);
            x.Set(PrefKeys.Level, level);
            x.Set(PrefKeys.BestEasy, best);
            x.Set(PrefKeys.BestNormal, best);
            x.Set(PrefKeys.BestHard, best);
        });
        f.Spawner.Won();
        Assert.Equal(newLevel, f.Get(PrefKeys.Level));
        Assert.Equal((best, newBest, best), (f.Get(PrefKeys.BestEasy), f.Get(PrefKeys.BestNormal), f.Get(PrefKeys.BestHard)));
        Assert.Equal((1, 1, 1), (f.Get(PrefKeys.RespawnShow), f.Get(PrefKeys.ExpShow), f.Get(PrefKeys.ShowQuitAd)));
        Assert.Equal(0, f.Get(PrefKeys.Stage));
        Assert.False(f.Spawner.wonStage);
        // The menu's counters were refreshed with the new level.
        Assert.Equal("Level - " + newLevel, HumanFixture.Text(f.Menu.LevelText));
    }

    /// <summary>
    /// NewGame is 2 after any of these wins. Starting from 0 or 1 the upgrades keep their 3;
    /// starting from 2 they drop to 0. The level goes back to 0, and BestNormal stays at 2 although
    /// level 4 was above it.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(0, 2, 3)]
    [InlineData(2, 2, 0)]
    public void A_stage_win_raises_the_stage_and_resets_the_upgrades_from_the_second_one(int newGame, int newGameAfter, int upgradesAfter)
    {
        var f = Level(true, x =>
        {
            x.Set(PrefKeys.NewGame, newGame);
            x.Set(PrefKeys.Stage, 1);
            x.Set(PrefKeys.Level, 4);
            x.Set(PrefKeys.SetDifficulty, 2);
            x.Set(PrefKeys.BestNormal, 2);
            foreach (var key in PrefKeys.Upgrades) x.Set(key, 3);
        });
        f.Spawner.Won();
        Assert.Equal((2, 0, 2), (f.Get(PrefKeys.Stage), f.Get(PrefKeys.Level), f.Get(PrefKeys.BestNormal)));
        Assert.Equal(newGameAfter, f.Get(PrefKeys.NewGame));
        Assert.All(PrefKeys.Upgrades, key => Assert.Equal(upgradesAfter, f.Get(key)));
        Assert.Equal((1, 1, 1), (f.Get(PrefKeys.RespawnShow), f.Get(PrefKeys.ExpShow), f.Get(PrefKeys.ShowQuitAd)));
        Assert.True(f.Spawner.wonStage);
        Assert.Equal(0, f.Get(PrefKeys.StageInProgress));
        Assert.Equal("", HumanFixture.Text(f.Menu.LevelText)); // the menu's counters are refreshed only in ordinary levels
    }

    /// <summary>
    /// A won stage leads to an ordinary level too. The keys are read before the frame and the scene
    /// name after it.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    public void Next_level_adds_5_to_Plus_and_loads_an_ordinary_level(bool stage, int plus)
    {
        var f = Level(stage, x => x.Set(PrefKeys.Plus, plus));
        f.Spawner.NextLevel();
        Assert.Equal((plus + 5, 1), (f.Get(PrefKeys.Plus), f.Get(PrefKeys.IsNext)));
        f.Host.Step();
        Assert.Equal("GameScene", f.Host.Scene.Name);
    }

    public enum Leave { Restart, Quit }

    /// <summary>
    /// The last three columns are the stored allies expected after leaving. Starting the stage
    /// empties the storage keys, and leaving puts back 2, 0, 1. Only quitting after a win keeps the
    /// 4s stored at that win; a restart replaces them with 2, 0, 1 even then.
    /// </summary>
    [Theory]
    [InlineData(Leave.Restart, false, "StageScene", 2, 0, 1)]
    [InlineData(Leave.Restart, true, "StageScene", 2, 0, 1)]
    [InlineData(Leave.Quit, false, "MainMenu", 2, 0, 1)]
    [InlineData(Leave.Quit, true, "MainMenu", 4, 4, 4)]
    public void Leaving_a_stage_hands_back_its_allies_unless_it_was_won(Leave how, bool won, string next, int d, int s, int g)
    {
        var f = Level(true, x =>
        {
            x.Set(PrefKeys.StorageDCLASS, 2);
            x.Set(PrefKeys.StorageSCIENTIST, 0);
            x.Set(PrefKeys.StorageGUARD, 1);
        });
        Assert.Equal((0, 0, 0, 1), (f.Get(PrefKeys.StorageDCLASS), f.Get(PrefKeys.StorageSCIENTIST), f.Get(PrefKeys.StorageGUARD), f.Get(PrefKeys.StageInProgress)));
        if (won)
        {
            f.Spawner.Won();
            // What the tracker stores at the win.
            foreach (var key in PrefKeys.StorageByKind) f.Set(key, 4);
        }
        if (how == Leave.Restart) f.Spawner.RestartLevel();
        else f.Spawner.QuitGame();

        Assert.Equal((d, s, g), (f.Get(PrefKeys.StorageDCLASS), f.Get(PrefKeys.StorageSCIENTIST), f.Get(PrefKeys.StorageGUARD)));
        Assert.Equal(0, f.Get(PrefKeys.StageInProgress));
        // The condition groups as (quit or won) ? 1 : 0. The win has already set the key, and a
        // restart does not clear it.
        Assert.Equal(how == Leave.Quit || won ? 1 : 0, f.Get(PrefKeys.ShowQuitAd));
        f.Host.Step();
        Assert.Equal(next, f.Host.Scene.Name);
    }

    /// <summary>
    /// An ordinary level does not set allies aside at its start, so the stored 2 is the same before
    /// and after leaving.
    /// </summary>
    [Theory]
    [InlineData(Leave.Restart, "GameScene")]
    [InlineData(Leave.Quit, "MainMenu")]
    public void Leaving_an_ordinary_level_keeps_the_storage_keys(Leave how, string next)
    {
        var f = Level(false, x => x.Set(PrefKeys.StorageDCLASS, 2));
        if (how == Leave.Restart) f.Spawner.RestartLevel();
        else f.Spawner.QuitGame();
        Assert.Equal(2, f.Get(PrefKeys.StorageDCLASS));
        Assert.Equal(how == Leave.Quit ? 1 : 0, f.Get(PrefKeys.ShowQuitAd));
        Assert.Equal(0, f.Get(PrefKeys.StageInProgress));
        f.Host.Step();
        Assert.Equal(next, f.Host.Scene.Name);
    }

    [Fact]
    public void A_level_generated_with_nobody_in_it_is_won_at_once_keeping_the_stored_allies_and_the_free_cursor()
    {
        // The Level helper is not used because its distant guard would prevent the immediate win.
        var f = new FlowFixture(configure: s => { s.size = 0; s.enemy = s.enemyScientist = s.enemyGuard = null; }, withController: true);
        f.Set(PrefKeys.Level, 3);
        f.Set(PrefKeys.StorageDCLASS, 2);
        f.Set(PrefKeys.StorageGUARD, 1);
        f.Start(stage: false);

        // The tracker and the player started before generation: the win found the stored counts in place,
        // and the player's start did not lock the cursor again under the win panel.
        Assert.True(f.Tracker.LoadedPanel);
        Assert.True(f.Tracker.nextPanel!.ActiveSelf);
        Assert.Equal((2, 0, 1), (f.Get(PrefKeys.StorageDCLASS), f.Get(PrefKeys.StorageSCIENTIST), f.Get(PrefKeys.StorageGUARD)));
        Assert.Equal(CursorMode.Confined, f.Host.Input.CursorMode);
        Assert.True(f.Host.Input.CursorVisible);

        // Counted once, however long the panel stays up.
        f.Host.FrameTime = 0.25f;
        f.Host.Step(20);
        Assert.Equal(4, f.Get(PrefKeys.Level));
        Assert.True(f.Tracker.LoadedPanel);
    }

    /// <summary>
    /// The generator moves the stored 2, 0, 1 to the Temp keys and zeroes the storage before the
    /// tracker reads it. If the tracker started first it would load those counts as well and could
    /// offer the same allies a second time.
    /// </summary>
    [Fact]
    public void In_a_stage_the_generator_starts_first_so_the_tracker_offers_no_carried_ally_twice()
    {
        var f = new FlowFixture();
        f.Set(PrefKeys.StorageDCLASS, 2);
        f.Set(PrefKeys.StorageGUARD, 1);
        f.Set(PrefKeys.Stage, 0);
        f.Start(stage: true);

        Assert.Equal((0, 0, 0), (f.Tracker.StorageDClass, f.Tracker.StorageScientist, f.Tracker.StorageGuard));
        Assert.Equal((2, 0, 1), (f.Get(PrefKeys.TempDCLASS), f.Get(PrefKeys.TempSCIENTIST), f.Get(PrefKeys.TempGUARD)));
        // The count made during generation already walked "Enemies", set by the scene before the tracker started.
        // (The scientists: none was carried, so the line holds the hostile ones only.)
        Assert.Equal("SCIENTISTS: 3", HumanFixture.Text(f.Tracker.enemyTextList[1]));
        Assert.False(f.Tracker.LoadedPanel);
        Assert.Equal(0, f.Get(PrefKeys.Stage));
        // Asking for an ally with none in store must change nothing: the count stays at 0 and does
        // not go negative.
        f.Tracker.SpawnDClass();
        Assert.Equal(0, f.Get(PrefKeys.StorageDCLASS));
        Assert.Equal("X0", HumanFixture.Text(f.Tracker.NpcStorageDClass));
    }
}
