using Turncoat.Engine.Prefs;
using Turncoat.Game.Core;
using Turncoat.Game.Level;

namespace Turncoat.Game.Tests.Level;

public class StageAlliesTests
{
    /// <summary>
    /// The counts are stored before Start because the stage's start takes them out of storage.
    /// </summary>
    private static FlowFixture StageUnderWay()
    {
        var f = new FlowFixture();
        f.Set(PrefKeys.StorageDCLASS, 2);
        f.Set(PrefKeys.StorageSCIENTIST, 0);
        f.Set(PrefKeys.StorageGUARD, 1);
        return f.Start(stage: true);
    }

    private static (int, int, int) Storage(IPreferenceStore p) =>
        (p.GetInt(PrefKeys.StorageDCLASS), p.GetInt(PrefKeys.StorageSCIENTIST), p.GetInt(PrefKeys.StorageGUARD));

    [Fact]
    public void The_marker_key_is_spelled_as_saves_hold_it_and_listed()
    {
        // The literal is repeated on purpose: with a changed spelling, a marker already written to
        // a save would no longer be found.
        Assert.Equal("stageInProgress", PrefKeys.StageInProgress);
        Assert.Contains(PrefKeys.StageInProgress, PrefKeys.All);
    }

    [Fact]
    public void A_crash_during_a_stage_loses_no_ally_the_next_start_gives_them_back()
    {
        var f = StageUnderWay();
        // From here on storage alone would show no allies; the marker is what tells a later start
        // that some are owed.
        Assert.Equal((0, 0, 0), Storage(f.Prefs));
        Assert.Equal(1, f.Get(PrefKeys.StageInProgress));

        // The process dies here: no button ran. The next program start recovers before any scene loads.
        Assert.True(StageAllies.RecoverAfterCrash(f.Prefs));
        Assert.Equal((2, 0, 1), Storage(f.Prefs));
        Assert.Equal(0, f.Get(PrefKeys.StageInProgress));
        // The second call finds the marker cleared, so storage stays at 2, 0, 1 and is not doubled
        // to 4, 0, 2.
        Assert.False(StageAllies.RecoverAfterCrash(f.Prefs));
        Assert.Equal((2, 0, 1), Storage(f.Prefs));
    }

    [Fact]
    public void Closing_the_game_during_a_stage_hands_the_allies_back()
    {
        var f = StageUnderWay();
        Assert.True(StageAllies.HandBackOnClose(f.Prefs));
        Assert.Equal((2, 0, 1), Storage(f.Prefs));
        Assert.Equal(0, f.Get(PrefKeys.StageInProgress));
    }

    [Fact]
    public void After_a_stage_win_neither_closing_nor_the_next_start_touches_the_stored_survivors()
    {
        var f = StageUnderWay();
        (f.Tracker.CountDClass, f.Tracker.CountScientist, f.Tracker.CountGuard) = (4, 0, 0);
        // The survivors, 4, 0, 0, differ from the 2, 0, 1 that went in, so a wrong hand-back
        // afterwards would show in storage.
        f.Tracker.LoadNextScene();
        Assert.Equal((4, 0, 0), Storage(f.Prefs));
        Assert.False(StageAllies.HandBackOnClose(f.Prefs));
        Assert.False(StageAllies.RecoverAfterCrash(f.Prefs));
        Assert.Equal((4, 0, 0), Storage(f.Prefs));
    }

    [Theory]
    [InlineData("main menu")]
    [InlineData("restart")]
    public void A_stage_left_before_its_start_keeps_the_stored_allies_and_the_older_temp_keys_touch_nothing(string leave)
    {
        var f = new FlowFixture();
        f.Set(PrefKeys.StorageDCLASS, 3);
        f.Set(PrefKeys.StorageSCIENTIST, 2);
        f.Set(PrefKeys.StorageGUARD, 0);
        // What an earlier stage left in the temp keys.
        f.Set(PrefKeys.TempDCLASS, 0);
        f.Set(PrefKeys.TempSCIENTIST, 0);
        f.Set(PrefKeys.TempGUARD, 7);
        f.Load(stage: true);
        // Paused as the scene loads (the pause key in its first frame): nothing has started.
        f.Host.Scene.Paused = true;
        f.Host.Step();
        // The pause menu's button resumes and leaves: the level's starts then run in that same frame,
        // before the scene it asked for loads.
        if (leave == "main menu") f.Spawner.QuitGame();
        else f.Spawner.RestartLevel();
        f.Host.Scene.Paused = false;
        f.Host.Step();
        Assert.Equal((3, 2, 0), Storage(f.Prefs));
        Assert.Equal(0, f.Get(PrefKeys.StageInProgress));
        if (leave == "restart")
        {
            // The stage started again takes the allies in as a stage does.
            f.Host.Step();
            Assert.Equal((0, 0, 0), Storage(f.Prefs));
            Assert.Equal((3, 2, 0), (f.Get(PrefKeys.TempDCLASS), f.Get(PrefKeys.TempSCIENTIST), f.Get(PrefKeys.TempGUARD)));
        }
    }

    [Fact]
    public void Without_the_marker_recovery_leaves_the_keys_alone()
    {
        // The 9 in the temp key is bait: without a marker it must not reach storage, which keeps
        // its 1.
        var p = new MemoryPreferenceStore();
        p.SetInt(PrefKeys.TempDCLASS, 9);
        p.SetInt(PrefKeys.StorageDCLASS, 1);
        Assert.False(StageAllies.RecoverAfterCrash(p));
        Assert.Equal((1, 0, 0), Storage(p));
        // Recovery doesn't even write a 0 for the marker, so a store that never had the key still
        // lacks it.
        Assert.DoesNotContain(p.Entries(), e => e.Key == PrefKeys.StageInProgress);
    }
}
