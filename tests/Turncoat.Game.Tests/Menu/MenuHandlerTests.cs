/*
 * Drives the menu handler in a headless scene: preferences go in, and label texts, panel states,
 * stored values and the active scene are read back. Level and MainMenu build the fixture, apply
 * the caller's preferences and only then start it, so whatever the menu reads in its start must be
 * set in that callback. The tests then call the button handlers directly. Where a handler should
 * change the scene, the host is stepped once more before the active scene is checked.
 */
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Menu;

namespace Turncoat.Game.Tests.Menu;

public class MenuHandlerTests
{
    /// <summary>
    /// Returning runs before the callback, so the callback has the last word on every preference.
    /// QuickAds sets the ad load delays to 0 and turns the consent rules off, which keeps both out
    /// of these tests.
    /// </summary>
    private static MenuFixture Level(Action<MenuFixture>? prefs = null)
    {
        var f = new MenuFixture(inGame: true, "GameScene", MenuFixture.QuickAds()).Returning();
        prefs?.Invoke(f);
        return f.Start();
    }

    /// <summary>
    /// The scene is registered as "MainMenu", the name the difficulty test compares with to show
    /// that no level was loaded.
    /// </summary>
    private static MenuFixture MainMenu(Action<MenuFixture>? prefs = null, bool returning = true)
    {
        var f = new MenuFixture(inGame: false, "MainMenu", MenuFixture.QuickAds());
        if (returning) f.Returning();
        prefs?.Invoke(f);
        return f.Start();
    }

    /// <summary>
    /// The progress reads level / (stage + 1), and the stage opens once the level reaches that
    /// number: 2/2 is open, 2/3 is not. The rewards in these rows fit (250 + 50 × level) × (stage +
    /// 1), so stage 1 at level 2 gives 350 × 2 = 700 and stage 2 gives 350 × 3 = 1050.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 250, false, "LVL: 0/1")]
    [InlineData(1, 2, 700, true, "LVL: 2/2")]
    [InlineData(2, 2, 1050, false, "LVL: 2/3")]
    public void Counters_and_the_stage_unlock(int stage, int level, int reward, bool open, string progress)
    {
        var f = Level(s =>
        {
            s.SetInt(PrefKeys.Stage, stage);
            s.SetInt(PrefKeys.Level, level);
            s.SetInt(PrefKeys.XP, 42);
        });
        var m = f.Menu;

        Assert.Equal(reward, m.CurrentXpReward);
        Assert.Equal("XP: 42", f.Text(m.xpText));
        Assert.Equal($"Level - {level}", f.Text(m.LevelText));
        Assert.Equal($"Stage - {stage}", f.Text(m.StageText));
        Assert.Equal($"LEVEL - {level}", f.Text(m.levelStartText));
        Assert.Equal($"LEVEL - {level} COMPLETE", f.Text(m.levelFinishText));
        Assert.Equal($"WATCH VIDEO TO GET {reward} XP", f.Text(m.xpRewardText1));
        Assert.Equal($"CONGRATULATIONS, YOU EARNED +{reward} XP", f.Text(m.xpRewardText2));

        var progressLabel = f.Label(m.NextStageText);
        Assert.Equal(progress, progressLabel.Text);
        // One condition drives four things that must agree: the progress label's colour, whether
        // the button reacts, and the opacity of its image and text. A locked button is faded, not
        // hidden.
        Assert.Equal(open ? new Color(0f, 1f, 0f, 0.25f) : new Color(1f, 0f, 0f, 0.75f), progressLabel.Color);
        Assert.Equal(open, m.NextStageButton!.GetComponent<UiButton>()!.Interactable);
        Assert.Equal(open ? new Color(1f, 1f, 1f, 0.61960787f) : new Color(1f, 1f, 1f, 0.25f),
            m.NextStageButton.GetComponent<UiImage>()!.Color);
        Assert.Equal(open ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 1f, 1f, 0.5f), f.Label(m.NextStageButtonText).Color);
    }

    [Fact]
    public void Main_menu_start_leaves_counters_as_authored_and_shows_the_high_scores()
    {
        var f = MainMenu(s =>
        {
            s.SetInt(PrefKeys.BestEasy, 3);
            s.SetInt(PrefKeys.BestNormal, 12);
            s.SetInt(PrefKeys.SetDifficulty, Difficulty.Normal);
        });
        var m = f.Menu;

        // This is the text the fixture put there, so the main menu's start has not written the
        // counter. The OpenMain call at the end is what fills it in.
        Assert.Equal("authored LevelText", f.Text(m.LevelText));
        Assert.Equal("Highest Level Reached On Easy: 3", f.Text(m.highScoreEasy));
        Assert.Equal("Highest Level Reached On Normal: 12", f.Text(m.highScoreNormal));
        // No best level was stored for hard, and a missing key shows as 0.
        Assert.Equal("Highest Level Reached On Hard: 0", f.Text(m.highScoreHard));
        Assert.True(m.DifficultySet);
        Assert.True(m.menu1!.ActiveSelf);
        // The fixture leaves all five panels active, so the start itself must have hidden the last
        // four.
        Assert.False(m.menu2!.ActiveSelf || m.menu3!.ActiveSelf || m.menu4!.ActiveSelf || m.menu5!.ActiveSelf);
        // The test stored no new-game value, so the start wrote this 1. A stored 2 is kept, which
        // the tests that pass 2 depend on.
        Assert.Equal(1, f.GetInt(PrefKeys.NewGame));

        m.OpenMain();
        Assert.Equal("Level - 0", f.Text(m.LevelText));
    }

    [Fact]
    public void RemoveXP_pays_from_the_cache_and_the_store()
    {
        var f = Level(s => s.SetInt(PrefKeys.XP, 150));

        f.Menu.RemoveXP(100);

        // The payment, 150 - 100 = 50, must reach the store, the cached xp and the label. With
        // only one of them updated, the shop would show or spend a stale amount.
        Assert.Equal(50, f.GetInt(PrefKeys.XP));
        Assert.Equal(50, f.Menu.xp);
        Assert.Equal("XP: 50", f.Text(f.Menu.xpText));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void OpenSettings_hides_the_difficulty_change_button_only_in_a_new_game(int newGame, bool buttonShown)
    {
        var f = MainMenu(s => s.SetInt(PrefKeys.NewGame, newGame));
        // Opened by hand first, so finding it closed afterwards proves that OpenSettings closes
        // it.
        f.Menu.ChangeDifficultyPanel!.SetActive(true);

        f.Menu.OpenSettings();

        Assert.Equal(buttonShown, f.Menu.ChangeDifficultyButton!.ActiveSelf);
        Assert.False(f.Menu.ChangeDifficultyPanel.ActiveSelf);
        Assert.True(f.Menu.menu2!.ActiveSelf);
        Assert.False(f.Menu.menu1!.ActiveSelf);
    }

    [Fact]
    public void Panel_table()
    {
        var f = MainMenu();
        var m = f.Menu;
        // Reads menu1 to menu5 in order, so each row below also checks that the other four panels
        // are closed.
        bool[] State() => [m.menu1!.ActiveSelf, m.menu2!.ActiveSelf, m.menu3!.ActiveSelf, m.menu4!.ActiveSelf, m.menu5!.ActiveSelf];

        m.OpenCredits();
        Assert.Equal([false, false, true, false, false], State());
        m.OpenDifficulty();
        Assert.Equal([false, false, false, true, false], State());
        m.OpenPlay();
        Assert.Equal([false, false, false, false, true], State());
        m.OpenSettings();
        m.OpenDifficultyChange();
        // The difficulty change panel is none of the five, so all of them read false and it needs
        // its own check.
        Assert.Equal([false, false, false, false, false], State());
        Assert.True(m.ChangeDifficultyPanel!.ActiveSelf);
        m.OpenMain();
        Assert.Equal([true, false, false, false, false], State());
    }

    /// <summary>
    /// With the new-game key at 1 the choice goes straight into a level. With 2 it is only stored,
    /// and the main panel comes back.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Choosing_a_difficulty_starts_a_level_only_in_a_new_game(int newGame, bool loads)
    {
        var f = MainMenu(s => s.SetInt(PrefKeys.NewGame, newGame));

        f.Menu.ChooseHard();
        // Gives a requested scene load a frame to take effect before the active scene is read.
        f.Host.Step();

        Assert.Equal(Difficulty.Hard, f.GetInt(PrefKeys.SetDifficulty));
        Assert.Equal(loads ? "GameScene" : "MainMenu", f.Host.Engine.ActiveScene!.Name);
        if (!loads) Assert.True(f.Menu.menu1!.ActiveSelf);
    }

    [Fact]
    public void Choosing_in_settings_keeps_progress_and_returns_to_settings()
    {
        var f = MainMenu(s =>
        {
            s.SetInt(PrefKeys.NewGame, 2);
            s.SetInt(PrefKeys.Level, 4);
            s.SetInt(PrefKeys.UpgradeHP, 3);
        });

        // The settings variant stores the difficulty and ends on menu2, the settings panel, where
        // ChooseHard in a running game ends on menu1. Level 4 and the health upgrade of 3 must
        // survive the change.
        f.Menu.ChooseEasySettings();

        Assert.Equal(Difficulty.Easy, f.GetInt(PrefKeys.SetDifficulty));
        Assert.Equal(4, f.GetInt(PrefKeys.Level));
        Assert.Equal(3, f.GetInt(PrefKeys.UpgradeHP));
        Assert.True(f.Menu.menu2!.ActiveSelf);
    }

    /// <summary>
    /// Without a stored difficulty the button leads to menu4, the panel OpenDifficulty shows; with
    /// one it goes on to menu5, the panel OpenPlay shows.
    /// </summary>
    [Theory]
    [InlineData(0, "menu4")]
    [InlineData(2, "menu5")]
    public void The_play_button_goes_by_the_stored_difficulty(int difficulty, string panel)
    {
        var f = MainMenu(s => s.SetInt(PrefKeys.SetDifficulty, difficulty));

        f.Menu.FirstOpen();

        Assert.True(f.Scene.Find(panel)!.ActiveSelf);
        Assert.Equal(0, f.GetInt(PrefKeys.ShowQuitAd));
    }

    [Fact]
    public void StartStage_loads_the_stage_scene()
    {
        var f = MainMenu();
        // The call does not look at the unlock: with nothing stored, progress is 0/1, which counts
        // as locked, and the scene still loads. The lock is in the button's Interactable flag.
        f.Menu.StartStage();
        f.Host.Step();
        Assert.Equal("StageScene", f.Host.Engine.ActiveScene!.Name);
    }

    [Fact]
    public void OpenShop_shows_the_shop_refreshes_and_hides_the_offer_when_ExpShow_is_0()
    {
        var f = Level(s => s.SetInt(PrefKeys.XP, 30));
        f.Menu.inGameShop!.SetActive(false);
        // Changed behind the menu's back after it cached 30, so reading 60 below shows that
        // OpenShop fetches the value again.
        f.SetInt(PrefKeys.XP, 60);

        f.Menu.OpenShop();

        Assert.True(f.Menu.inGameShop.ActiveSelf);
        Assert.Equal(60, f.Menu.xp);
        Assert.False(f.Menu.AdStart!.ActiveSelf);

        f.Menu.CloseShop();
        Assert.False(f.Menu.inGameShop.ActiveSelf);
    }

    /// <summary>
    /// Follows the whole path: the offer, the finished ad, which swaps the offer for the claim
    /// button, and the claim, which revives the player. The fixture's player starts dead, so Dead
    /// turning false is the work of the claim. A second loss in the same scene must skip the offer
    /// and go straight to the statistics.
    /// </summary>
    [Fact]
    public void The_lose_panel_offers_a_resurrection_once_per_scene()
    {
        var f = Level();
        var m = f.Menu;

        m.OpenLoseStuff();
        Assert.True(m.LosePanel!.ActiveSelf);
        Assert.True(m.LoseAd!.ActiveSelf);
        Assert.False(m.LoseStats!.ActiveSelf);
        Assert.False(m.LoseResurrectButton!.ActiveSelf);

        m.FinishedRes();
        Assert.False(m.LoseAd.ActiveSelf);
        Assert.True(m.LoseResurrectButton.ActiveSelf);
        m.ClaimResurrectReward();
        Assert.False(m.LosePanel.ActiveSelf);
        Assert.False(f.Player!.Dead);
        Assert.Equal(250f, f.Player.hp); // no difficulty chosen: the hard health pool
        Assert.Equal(15f, f.Player.resurrectionImmortality);
        Assert.Equal(1, f.GetInt(PrefKeys.WatchedResurrect));
        // Play goes on after the claim, so the cursor needed for the panel is locked and hidden
        // again.
        Assert.Equal(Turncoat.Engine.Input.CursorMode.Locked, f.Host.Input.CursorMode);
        Assert.False(f.Host.Input.CursorVisible);

        // 125 is 2 × 60 + 5, shown as 2:05; the value also covers the padding of the seconds to
        // two digits.
        f.Stuff!.TotalTimer = 125f;
        m.OpenLoseStuff();
        Assert.True(m.LosePanel.ActiveSelf);
        Assert.False(m.LoseAd.ActiveSelf);
        Assert.False(m.LoseResurrectButton.ActiveSelf);
        Assert.True(m.LoseStats.ActiveSelf);
        Assert.Equal("Time: 2:05", f.Text(f.Stuff.loseTimer));
        Assert.Equal("Earned XP: 0", f.Text(f.Stuff.loseXpEarned));
    }

    [Fact]
    public void Declining_the_resurrection_shows_the_statistics()
    {
        var f = Level(s => s.SetInt(PrefKeys.XP, 10));
        f.Stuff!.xpCount = 55;
        f.Menu.OpenLoseStuff();

        f.Menu.CloseResurrectAd();

        Assert.False(f.Menu.LoseAd!.ActiveSelf);
        Assert.True(f.Menu.LoseStats!.ActiveSelf);
        // The earned amount is the counter less the stored XP: 55 - 10 = 45.
        Assert.Equal("Earned XP: 45", f.Text(f.Stuff.loseXpEarned));
        // Declining is not recorded as a watched resurrection; only the claim sets this key to 1.
        Assert.Equal(0, f.GetInt(PrefKeys.WatchedResurrect));
    }
}
