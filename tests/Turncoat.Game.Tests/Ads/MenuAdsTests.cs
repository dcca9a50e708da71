using Turncoat.Engine.Ads;
using Turncoat.Engine.Consent;
using Turncoat.Game.Core;
using Turncoat.Game.Tests.Menu;

namespace Turncoat.Game.Tests.Ads;

public class MenuAdsTests
{
    private static MenuFixture Start(bool inGame, Action<MenuFixture>? prefs = null, bool consentApplies = false, bool returning = true)
    {
        var f = new MenuFixture(inGame, inGame ? "GameScene" : "MainMenu", MenuFixture.QuickAds(consentApplies));
        if (returning) f.Returning();
        prefs?.Invoke(f);
        return f.Start();
    }

    // The dialog's main button, as the player presses it.
    private static void PressAccept(Turncoat.Engine.Scenes.SceneObject dialogRoot) =>
        dialogRoot.GetComponentsInChildren<Turncoat.Engine.Ui.UiButton>()
            .First(b => b.SceneObject.Name.Contains("Accept", StringComparison.OrdinalIgnoreCase)
                || b.SceneObject.Parent?.Name.Contains("Accept", StringComparison.OrdinalIgnoreCase) == true)
            .Submit();

    private static string Unit(string part) => GameConfig.Default.AdUnitId(part);

    [Theory]
    [InlineData(1, "1")]
    [InlineData(0, null)]
    public void Every_request_of_a_level_scene_honours_npa(int npa, string? extra)
    {
        var f = Start(inGame: true, s => s.SetInt(PrefKeys.Npa, npa));
        // A closed interval ad reloads once while openad is 0.
        f.Menu.openad = 0;
        f.Menu.Interstitial_OnAdClosed2(null, EventArgs.Empty);

        var requests = f.Ads.Requests;
        Assert.Equal(
            [Unit("resurrect"), Unit("interval"), Unit("xp"), Unit("interval")],
            requests.Select(r => r.AdUnitId).ToArray());
        Assert.All(requests, r => Assert.Equal(extra, r.Extra("npa")));
        Assert.All(requests, r => Assert.Equal(extra is null ? 0 : 1, r.Extras.Count));
        Assert.Equal(1, f.Menu.openad);
    }

    [Fact]
    public void Main_menu_loads_the_quit_ad_then_the_xp_ad_with_configured_identifiers()
    {
        var config = new GameConfig { AdUnitPrefix = "pre-", AdUnitSuffix = "-post", QuitAdPart = "q", XpAdPart = "x" };
        var f = new MenuFixture(false, "MainMenu", e => { MenuFixture.QuickAds()(e); e.SetService(config); }).Returning();
        f.Start();

        Assert.Equal(["pre-q-post", "pre-x-post"], f.Ads.Requests.Select(r => r.AdUnitId).ToArray());
        Assert.Equal([AdFormat.Interstitial, AdFormat.Rewarded], f.Ads.Requests.Select(r => r.Format).ToArray());
    }

    [Fact]
    public void Authored_middle_parts_win_over_the_configuration()
    {
        var f = Start(inGame: false);
        f.Menu.fef4 = "custom";
        f.Menu.LoadXPAd();
        Assert.Equal(Unit("custom"), f.Ads.Requests[^1].AdUnitId);
    }

    [Fact]
    public void Ads_switched_off_in_the_configuration_show_no_ad_and_the_opt_in_offers_play_the_game_s_own_card()
    {
        var f = new MenuFixture(true, "GameScene", e => { MenuFixture.QuickAds()(e); e.SetService(new GameConfig { AdsEnabled = false }); }).Returning();
        f.Start();
        f.Menu.OpenQuitAd();
        f.Menu.LoadIntervalAd();
        f.Host.Step(60);

        // No interstitial is even asked for.
        Assert.Null(f.Menu.interestial);
        Assert.Null(f.Menu.interestial2);
        f.Menu.ShowIntervalAd();
        Assert.Null(f.Ads.Showing);

        // The offers load, and what shows is the game's short break card, not an ad.
        Assert.True(f.Host.StepUntil(() => f.Menu.rewarded2!.IsLoaded(), 60));
        f.Menu.OpenAd();
        f.Host.Step();
        Assert.NotNull(f.Ads.Showing);
        Assert.Same(Turncoat.Engine.Ads.HouseAdContent.OptInCard, f.Ads.Showing!.Card);
        Assert.False(f.Ads.Settings.AdsEnabled);
    }

    [Fact]
    public void Ads_between_levels_switched_off_keeps_the_interstitials_off_screen_and_the_offers_on()
    {
        var f = Start(inGame: true, s => s.SetInt(OptionKeys.NoAdsBetweenLevels, 1));
        f.Menu.LoadIntervalAd();
        Assert.True(f.Host.StepUntil(() => f.Menu.interestial2!.IsLoaded(), 60));
        Assert.False(f.Menu.InterstitialsChosen);
        f.Menu.ShowIntervalAd();
        f.Menu.LoadQuitAd();
        f.Host.Step();
        Assert.Null(f.Ads.Showing);

        Assert.True(f.Host.StepUntil(() => f.Menu.rewarded2!.IsLoaded(), 60));
        f.Menu.OpenAd();
        f.Host.Step();
        Assert.NotNull(f.Ads.Showing); // the opt-in video plays whatever the setting says
    }

    [Fact]
    public void A_rewarded_ad_closed_without_reward_brings_the_canvas_back_two_ticks_later()
    {
        var f = Start(inGame: false, s => s.SetInt(PrefKeys.XP, 5));
        Assert.True(f.Host.StepUntil(() => f.Menu.rewarded2!.IsLoaded(), 10));

        f.Menu.OpenAd();
        Assert.False(f.Menu.canv!.ActiveSelf);
        Assert.Equal(1, f.GetInt(PrefKeys.DISABLE));
        f.Host.Step();
        Assert.True(f.Ads.Showing!.TryClose());

        f.Host.Step();
        Assert.Equal(3, f.GetInt(PrefKeys.DISABLE));
        Assert.False(f.Menu.canv.ActiveSelf);
        f.Host.Step();
        Assert.Equal(0, f.GetInt(PrefKeys.DISABLE));
        Assert.True(f.Menu.canv.ActiveSelf);
        Assert.True(f.Menu.AdStart!.ActiveSelf);
        Assert.False(f.Menu.AdEnd!.ActiveSelf);
        Assert.Equal(5, f.GetInt(PrefKeys.XP));
    }

    [Fact]
    public void The_xp_reward_is_paid_only_by_the_claim()
    {
        var f = Start(inGame: false);
        Assert.True(f.Host.StepUntil(() => f.Menu.rewarded2!.IsLoaded(), 10));
        f.Ads.Settings.RewardWatchTime = 0f;

        f.Menu.OpenAd();
        f.Host.Step(2);
        Assert.True(f.Menu.AdEnd!.ActiveSelf);
        Assert.False(f.Menu.AdStart!.ActiveSelf);
        Assert.Equal(0, f.GetInt(PrefKeys.XP));

        f.Menu.ClaimAdReward();
        Assert.Equal(250, f.GetInt(PrefKeys.XP));
        Assert.Equal(250, f.Menu.xp);
        Assert.False(f.Menu.AdEnd.ActiveSelf);
        Assert.Equal("XP: 250", f.Text(f.Menu.xpText));
    }

    [Fact]
    public void Offers_pressed_before_their_ads_load_change_nothing()
    {
        var f = Start(inGame: true);
        Assert.False(f.Menu.rewarded!.IsLoaded());

        f.Menu.OpenResurrectAd();
        f.Menu.ShowIntervalAd();

        Assert.True(f.Menu.canv!.ActiveSelf);
        Assert.Equal(0, f.GetInt(PrefKeys.DISABLE));
        Assert.Null(f.Ads.Showing);
    }

    [Fact]
    public void The_quit_ad_shows_once_per_menu_visit_and_a_press_before_it_loads_tries_again_later()
    {
        var f = Start(inGame: false, s => s.SetInt(PrefKeys.SetDifficulty, 1));

        f.Menu.FirstOpen();
        Assert.False(f.Menu.showedN);
        Assert.Null(f.Ads.Showing);

        Assert.True(f.Host.StepUntil(() => f.Menu.interestial!.IsLoaded(), 10));
        f.Menu.FirstOpen();
        Assert.True(f.Menu.showedN);
        Assert.Same(f.Menu.interestial, f.Ads.Showing!.Ad);
    }

    [Fact]
    public void Consent_not_applicable_at_first_start_loads_the_ads_at_once()
    {
        var f = Start(inGame: false, s => s.SetInt(PrefKeys.Npa, 1), returning: false);

        Assert.Equal(0, f.GetInt(PrefKeys.Npa));
        Assert.Equal(1, f.GetInt(PrefKeys.FirstCheckDone));
        Assert.Equal(1, f.GetInt(PrefKeys.ShowQuitAd));
        Assert.Equal(1, f.GetInt(PrefKeys.ExpShow));
        Assert.Equal(1, f.GetInt(PrefKeys.RespawnShow));
        Assert.Equal([Unit("quit"), Unit("xp")], f.Ads.Requests.Select(r => r.AdUnitId).ToArray());
        Assert.All(f.Ads.Requests, r => Assert.Null(r.Extra("npa")));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void First_run_with_consent_rules_dialog_then_terms_then_ads(bool personalised, int npa)
    {
        var f = Start(inGame: false, consentApplies: true, returning: false);
        f.Menu.OpenMain();

        Assert.Empty(f.Ads.Requests);
        Assert.Equal("Level - 0", f.Text(f.Menu.LevelText));
        var consent = f.Scene.Roots.Single(o => o.Name == nameof(ConsentDialog));
        Assert.Equal(1, f.GetInt(PrefKeys.NewGame));

        var toggle = consent.GetComponentsInChildren<Turncoat.Engine.Ui.UiToggle>().Single();
        Assert.True(toggle.IsOn);
        if (!personalised) toggle.Submit();
        PressAccept(consent);
        f.Host.Step(2);

        Assert.Equal(npa, f.GetInt(PrefKeys.Npa));
        Assert.Equal(1, f.GetInt(PrefKeys.ConsentIsSet));
        Assert.Equal(0, f.GetInt(PrefKeys.FirstCheckDone));
        Assert.Empty(f.Ads.Requests);
        var terms = f.Scene.Roots.Single(o => o.Name == nameof(TermsOfServiceDialog) && o.Exists);

        PressAccept(terms);
        f.Host.Step();

        Assert.Equal(1, f.GetInt(PrefKeys.FirstCheckDone));
        Assert.Equal([Unit("quit"), Unit("xp")], f.Ads.Requests.Select(r => r.AdUnitId).ToArray());
        Assert.All(f.Ads.Requests, r => Assert.Equal(npa == 1 ? "1" : null, r.Extra("npa")));
    }

    [Fact]
    public void The_consent_panel_later_rewrites_npa_and_shows_no_terms()
    {
        var f = Start(inGame: false, s =>
        {
            s.SetInt(PrefKeys.ConsentIsSet, 1);
            s.SetInt(PrefKeys.Npa, 0);
        }, consentApplies: true);
        int before = f.Ads.Requests.Count;

        f.Menu.ShowConsentPanel();
        var consent = f.Scene.Roots.Single(o => o.Name == nameof(ConsentDialog));
        consent.GetComponentsInChildren<Turncoat.Engine.Ui.UiToggle>().Single().Submit();
        PressAccept(consent);
        f.Host.Step(2);

        Assert.Equal(1, f.GetInt(PrefKeys.Npa));
        Assert.DoesNotContain(f.Scene.Roots, o => o.Name == nameof(TermsOfServiceDialog));
        Assert.Equal(before, f.Ads.Requests.Count);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_loaded_interval_ad_shows_at_once_only_outside_levels(bool inGame, bool shown)
    {
        var f = Start(inGame);
        f.Menu.LoadIntervalAd();
        f.Host.Step(3);

        Assert.Equal(shown, f.Ads.Showing?.Ad == f.Menu.interestial2 && f.Menu.interestial2 is not null);
    }

    [Fact]
    public void A_level_scene_start_marks_the_quit_ad_due_and_clears_the_resurrect_flag()
    {
        var f = Start(inGame: true, s =>
        {
            s.SetInt(PrefKeys.ShowQuitAd, 0);
            s.SetInt(PrefKeys.WatchedResurrect, 1);
        });

        Assert.Equal(0, f.Menu.openad);
        Assert.Equal(1, f.GetInt(PrefKeys.ShowQuitAd));
        Assert.Equal(0, f.GetInt(PrefKeys.WatchedResurrect));
        Assert.Equal(60, f.Host.Engine.TargetFrameRate);
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_show_still_gives_the_canvas_back()
    {
        var f = Start(inGame: false, s => s.SetInt(PrefKeys.SetDifficulty, 1));
        f.Ads.Settings.InterstitialCloseDelay = 0f;
        Assert.True(f.Host.StepUntil(() => f.Menu.interestial!.IsLoaded() && f.Menu.rewarded2!.IsLoaded(), 10));
        f.Menu.FirstOpen(); // the quit ad takes the screen

        f.Menu.OpenAd(); // cannot show over it
        Assert.False(f.Menu.canv!.ActiveSelf);
        f.Host.Step();
        Assert.Equal(2, f.GetInt(PrefKeys.DISABLE));

        Assert.True(f.Ads.Showing!.TryClose());
        f.Host.Step(2);
        Assert.True(f.Menu.canv.ActiveSelf);
        Assert.Equal(0, f.GetInt(PrefKeys.DISABLE));
    }

    [Fact]
    public void The_resurrect_reward_reveals_the_resurrect_button()
    {
        var f = Start(inGame: true);
        f.Ads.Settings.RewardWatchTime = 0f;
        Assert.True(f.Host.StepUntil(() => f.Menu.rewarded!.IsLoaded(), 10));
        f.Menu.OpenLoseStuff();

        f.Menu.OpenResurrectAd();
        f.Host.Step(2);

        Assert.False(f.Menu.LoseAd!.ActiveSelf);
        Assert.True(f.Menu.LoseResurrectButton!.ActiveSelf);
        Assert.Equal(0, f.GetInt(PrefKeys.WatchedResurrect));
    }

    [Fact]
    public void Terms_left_open_at_exit_mean_the_consent_dialog_again_never_the_terms_and_no_ads()
    {
        var f = Start(inGame: false, s => s.SetInt(PrefKeys.ConsentIsSet, 1), consentApplies: true, returning: false);
        var consent = f.Scene.Roots.Single(o => o.Name == nameof(ConsentDialog));
        PressAccept(consent);
        f.Host.Step(2);

        Assert.Equal(0, f.GetInt(PrefKeys.Npa));
        Assert.DoesNotContain(f.Scene.Roots, o => o.Name == nameof(TermsOfServiceDialog));
        Assert.Equal(0, f.GetInt(PrefKeys.FirstCheckDone));
        Assert.Empty(f.Ads.Requests);
    }
}
