using System.Numerics;
using Turncoat.Engine.Ads;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Ui;

namespace Turncoat.Engine.Tests.Ads;

public class AdInitialisationAndLoadTests
{
    [Fact]
    public void The_initialisation_callback_fires_once_on_the_main_thread_after_the_call_returns()
    {
        var f = new AdFixture();
        var calls = new List<(int Thread, bool InTick, bool Enabled)>();
        f.Ads.Initialize(s => calls.Add((Environment.CurrentManagedThreadId, f.Probe.InTick, s.AdsEnabled)));
        Assert.Empty(calls);
        Assert.False(f.Ads.IsInitialized);

        f.Host.Step(10);
        var call = Assert.Single(calls);
        Assert.Equal(f.MainThread, call.Thread);
        Assert.False(call.InTick);
        Assert.True(call.Enabled);
        Assert.True(f.Ads.IsInitialized);
    }

    [Fact]
    public void A_load_completes_after_its_delay_and_raises_loaded_once()
    {
        var f = new AdFixture(frameTime: 0.05f);
        var ad = f.Watch(f.Ads.CreateInterstitial("house/quit"));
        double start = f.Engine.RealTime;
        double loadedAt = -1;
        ad.OnAdLoaded += (_, _) => loadedAt = f.Engine.RealTime;
        ad.Load(new AdRequest());
        Assert.True(ad.IsLoading);
        Assert.False(ad.IsLoaded());

        // Well before the delay nothing has happened.
        f.Host.Step(8);
        Assert.False(ad.IsLoaded());
        Assert.Empty(f.Events);

        f.Host.Step(20);
        Assert.Equal(["loaded"], f.Events);
        Assert.True(ad.IsLoaded());
        Assert.False(ad.IsLoading);
        Assert.InRange(loadedAt - start, AdFixture.LoadDelay - 1e-4, AdFixture.LoadDelay + 0.05 + 1e-4);
        Assert.Empty(f.Misdelivered);
    }

    [Fact]
    public void Load_times_fall_between_the_shortest_and_longest_delay()
    {
        var f = new AdFixture(frameTime: 0.01f);
        f.Ads.Settings.LoadDelayMin = 0.3f;
        f.Ads.Settings.LoadDelayMax = 1.0f;
        for (int i = 0; i < 8; i++)
        {
            var ad = f.Ads.CreateInterstitial("house/" + i);
            double start = f.Engine.RealTime;
            ad.Load(new AdRequest());
            Assert.True(f.Host.StepUntil(ad.IsLoaded, 200));
            Assert.InRange(f.Engine.RealTime - start, 0.3 - 1e-4, 1.0 + 0.02 + 1e-4);
        }
    }

    [Fact]
    public void A_second_load_supersedes_the_first_so_only_one_loaded_event_comes()
    {
        var f = new AdFixture();
        var ad = f.Watch(f.Ads.CreateInterstitial("house/quit"));
        ad.Load(new AdRequest());
        f.Host.Step(5);
        ad.Load(new AdRequest());
        f.Host.Step(40);
        Assert.Equal(["loaded"], f.Events);
        Assert.Equal(2, f.Ads.Requests.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_request_is_recorded_with_its_extras(bool nonPersonalised)
    {
        var f = new AdFixture();
        var quit = f.Ads.CreateInterstitial("house/quit");
        var xp = f.Ads.CreateRewarded("house/xp");
        AdRequest Request() => nonPersonalised ? new AdRequest().AddExtra("npa", "1") : new AdRequest();
        quit.Load(Request());
        xp.Load(Request());

        var requests = f.Ads.Requests;
        Assert.Equal(2, requests.Count);
        Assert.Equal(("house/quit", AdFormat.Interstitial), (requests[0].AdUnitId, requests[0].Format));
        Assert.Equal(("house/xp", AdFormat.Rewarded), (requests[1].AdUnitId, requests[1].Format));
        foreach (var r in requests)
        {
            if (nonPersonalised) Assert.Equal("1", r.Extra("npa"));
            else { Assert.Null(r.Extra("npa")); Assert.Empty(r.Extras); }
        }
    }

    [Fact]
    public void Only_the_latest_requests_are_kept_so_a_long_game_does_not_pile_them_up()
    {
        var f = new AdFixture();
        var ad = f.Ads.CreateInterstitial("house/quit");
        int loads = AdService.RequestsKept * 3 + 5;
        for (int i = 0; i < loads; i++) ad.Load(new AdRequest().AddExtra("n", $"{i}"));
        var requests = f.Ads.Requests;
        Assert.Equal(AdService.RequestsKept, requests.Count);
        // The newest ones, still oldest first.
        Assert.Equal(Enumerable.Range(loads - AdService.RequestsKept, AdService.RequestsKept).Select(i => $"{i}"), requests.Select(r => r.Extra("n")));
    }

    [Fact]
    public void A_recorded_request_keeps_the_extras_it_was_loaded_with()
    {
        var f = new AdFixture();
        var request = new AdRequest().AddExtra("npa", "1");
        f.Ads.CreateInterstitial("house/quit").Load(request);
        request.AddExtra("npa", "0").AddExtra("late", "x");
        var r = Assert.Single(f.Ads.Requests);
        Assert.Equal("1", r.Extra("npa"));
        Assert.Null(r.Extra("late"));
    }

    [Fact]
    public void Loads_rotate_through_the_cards_the_game_supplies()
    {
        var f = new AdFixture();
        var a = new HouseAdCard("Tip A", "Body A", Color.Red);
        var b = new HouseAdCard("Tip B", "Body B", Color.Blue);
        f.Ads.Content.SetCards([a, b]);
        var shown = new List<HouseAdCard>();
        for (int i = 0; i < 3; i++)
        {
            var ad = f.LoadedInterstitial("house/" + i);
            ad.Show();
            shown.Add(f.Ads.Showing!.Card);
            var texts = f.Ads.Showing.Root.GetComponentsInChildren<UiText>().Select(t => t.Text).ToList();
            Assert.Contains(shown[^1].Title, texts);
            Assert.Contains(shown[^1].Body, texts);
            ad.Destroy();
        }
        Assert.Equal([a, b, a], shown);
    }

    [Fact]
    public void With_no_cards_a_load_fails_with_no_fill()
    {
        var f = new AdFixture();
        f.Ads.Content.SetCards([]);
        var ad = f.Watch(f.Ads.CreateRewarded("house/xp"));
        ad.Load(new AdRequest());
        f.Host.Step(40);
        Assert.Equal(["failed-to-load:NoFill"], f.Events);
        Assert.False(ad.IsLoaded());
    }
}

public class AdThreadingTests
{
    [Fact]
    public void Results_finished_on_a_worker_thread_reach_handlers_on_the_main_thread_between_ticks()
    {
        var f = new AdFixture();
        f.Ads.Settings.LoadOnWallClock = true;
        f.Ads.Settings.LoadDelayMin = f.Ads.Settings.LoadDelayMax = 0.02f;
        var ad = f.Watch(f.Ads.CreateRewarded("house/xp"));
        int loadedThread = -1;
        ad.OnAdLoaded += (_, _) => loadedThread = Environment.CurrentManagedThreadId;

        // The game may even call in from another thread: the call is queued for the main thread too.
        var caller = new Thread(() => ad.Load(new AdRequest().AddExtra("npa", "1")));
        caller.Start();
        caller.Join();
        bool loaded = false;
        for (int i = 0; i < 4000 && !loaded; i++)
        {
            f.Host.Step();
            loaded = ad.IsLoaded();
            if (!loaded) Thread.Sleep(2);
        }
        Assert.True(loaded);
        Assert.Equal(f.MainThread, loadedThread);
        Assert.Equal(["loaded"], f.Events);
        Assert.Empty(f.Misdelivered);
        Assert.Equal("1", Assert.Single(f.Ads.Requests).Extra("npa"));
    }

    [Fact]
    public void Showing_from_a_tick_raises_opened_on_a_later_input_phase_not_inside_the_tick()
    {
        var f = new AdFixture();
        var ad = f.LoadedInterstitial();
        f.Probe.DuringTick = ad.Show;
        f.Host.Step();
        Assert.NotNull(f.Ads.Showing);
        Assert.DoesNotContain("opened", f.Events);   // queued, not raised inside the game's tick
        f.Host.Step();
        Assert.Equal(["loaded", "opened"], f.Events);
        Assert.Empty(f.Misdelivered);
    }

    [Fact]
    public void Between_scenes_the_host_pumps_the_service_itself()
    {
        var host = new Turncoat.Engine.Hosting.HeadlessHost(frameTime: 0.1f);
        host.Engine.ThrowOnErrors = true;
        var ads = AdService.For(host.Engine);
        ads.Settings.LoadDelayMin = ads.Settings.LoadDelayMax = 0.3f;
        var ad = ads.CreateRewarded("house/xp");
        int loaded = 0;
        ad.OnAdLoaded += (_, _) => loaded++;
        ad.Load(new AdRequest());
        host.Step(10);
        Assert.Equal(0, loaded);   // no scene, so nobody pumped
        for (int i = 0; i < 5; i++) { host.Step(); ads.Pump(); }
        Assert.Equal(1, loaded);
        Assert.True(ad.IsLoaded());

        ad.Show();
        host.Step();
        ads.Pump();
        Assert.Null(ads.Showing);   // nowhere to show it
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void Pumping_twice_in_one_frame_does_the_work_once()
    {
        var f = new AdFixture();
        int calls = 0;
        f.Ads.Initialize(_ => calls++);
        f.Host.Step();
        f.Ads.Pump();
        f.Ads.Initialize(_ => calls++);
        f.Ads.Pump();   // the scene already pumped this frame
        Assert.Equal(1, calls);
        f.Host.Step();
        Assert.Equal(2, calls);
    }
}

public class AdShowingTests
{
    [Fact]
    public void A_shown_ad_is_no_longer_loaded_and_cannot_be_shown_again()
    {
        var f = new AdFixture();
        var ad = f.LoadedInterstitial();
        ad.Show();
        Assert.False(ad.IsLoaded());
        Assert.True(ad.IsShowing);
        f.WatchFor(2f);
        f.Host.Step();
        Assert.True(f.Ads.Showing!.TryClose());
        f.Host.Step();
        ad.Show();
        f.Host.Step();
        Assert.Equal(["loaded", "opened", "closed", "failed-to-show:NotReady"], f.Events);
        Assert.Null(f.Ads.Showing);
    }

    [Fact]
    public void Showing_an_ad_that_never_loaded_fails_and_puts_nothing_on_screen()
    {
        var f = new AdFixture();
        var ad = f.Watch(f.Ads.CreateInterstitial("house/quit"));
        ad.Show();
        f.Host.Step();
        Assert.Equal(["failed-to-show:NotReady"], f.Events);
        Assert.Null(f.Ads.Showing);
        Assert.False(f.Scene.Paused);
    }

    [Fact]
    public void A_second_ad_cannot_show_over_the_first()
    {
        var f = new AdFixture();
        var first = f.LoadedInterstitial("house/a");
        var second = f.LoadedRewarded("house/b");
        f.Events.Clear();
        first.Show();
        second.Show();
        f.Host.Step();
        Assert.Equal(["opened", "failed-to-show:AlreadyShowing"], f.Events);
        Assert.Same(first, f.Ads.Showing!.Ad);
        Assert.True(second.IsLoaded());   // still there for later
    }

    [Fact]
    public void The_card_is_a_modal_screen_canvas_above_the_game_and_swallows_clicks_meant_for_it()
    {
        var f = new AdFixture();
        var game = f.Scene.CreateObject("GameCanvas");
        game.AddComponent<Canvas>().SortOrder = 100;
        var buttonObj = f.Scene.CreateObject("Play", game);
        buttonObj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        buttonObj.AddComponent<UiImage>();
        var play = buttonObj.AddComponent<UiButton>();
        int clicks = 0;
        play.OnClick.Add(() => clicks++);

        var ad = f.LoadedInterstitial();
        ad.Show();
        f.Host.Step();
        var canvas = f.Ads.Showing!.Canvas;
        Assert.Equal(CanvasSpace.Screen, canvas.Space);
        Assert.True(canvas.SortOrder > 100);
        Assert.True(f.Scene.GetService<UiSystem>().ModalOpen);
        Assert.True(f.Engine.Input.GameplayBlocked);

        f.Click(new Vector2(200, 900));
        Assert.Equal(0, clicks);
        Assert.NotNull(f.Ads.Showing);

        f.WatchFor(2f);
        f.Click(f.CloseButtonPoint());
        Assert.Null(f.Ads.Showing);
        f.Host.Step();
        Assert.False(f.Engine.Input.GameplayBlocked);
        f.Click(new Vector2(200, 900));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_scene_is_paused_under_the_ad_and_resumed_after_while_the_service_keeps_running()
    {
        var f = new AdFixture();
        var ad = f.LoadedRewarded();
        ad.Show();
        f.Host.Step();
        Assert.True(f.Scene.Paused);
        int ticks = f.Probe.Ticks;
        float sceneTime = f.Scene.Time;
        f.WatchFor(5f);
        f.Host.Step();
        Assert.Equal(ticks, f.Probe.Ticks);
        Assert.Equal(sceneTime, f.Scene.Time);
        Assert.Contains("reward:reward:1", f.Events);

        // The game cannot lift the pause while the ad is up.
        f.Scene.Paused = false;
        f.Host.Step();
        Assert.True(f.Scene.Paused);

        Assert.True(f.Ads.Showing!.TryClose());
        Assert.False(f.Scene.Paused);
        Assert.Null(f.Ads.Showing);
        Assert.Null(f.Scene.FindIncludingInactive("HouseAd"));
        f.Host.Step();
        Assert.Equal(ticks + 1, f.Probe.Ticks);
    }

    [Fact]
    public void A_scene_that_was_paused_before_the_ad_stays_paused_after()
    {
        var f = new AdFixture();
        var ad = f.LoadedInterstitial();
        f.Scene.Paused = true;
        ad.Show();
        f.WatchFor(2f);
        f.Host.Step();
        Assert.True(f.Ads.Showing!.TryClose());
        Assert.True(f.Scene.Paused);
    }
}

public class InterstitialCloseTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.9f)]
    public void Before_two_seconds_there_is_no_close_button_only_a_countdown(float watched)
    {
        var f = new AdFixture(frameTime: 0.05f);
        var ad = f.LoadedInterstitial();
        ad.Show();
        f.Host.Step();
        f.WatchFor(watched);
        var p = f.Ads.Showing!;
        Assert.False(p.CanClose);
        Assert.False(p.CloseButton.SceneObject.ActiveInHierarchy);
        Assert.Equal($"You can close this in {(int)MathF.Ceiling(2f - p.Elapsed - 1e-4f)}", p.StatusText);
        Assert.False(p.TryClose());
        f.Click(f.CloseButtonPoint());
        Assert.Same(p, f.Ads.Showing);
        Assert.DoesNotContain("closed", f.Events);
    }

    [Fact]
    public void After_two_seconds_the_close_button_appears_and_pressing_it_closes_the_ad()
    {
        var f = new AdFixture(frameTime: 1f / 60f);
        var ad = f.LoadedInterstitial();
        ad.Show();
        f.Host.Step();
        f.WatchFor(2f);
        var p = f.Ads.Showing!;
        Assert.True(p.CanClose);
        f.Host.Step();
        Assert.True(p.CloseButton.SceneObject.ActiveInHierarchy);
        Assert.True(p.CloseButton.ScreenRect.Contains(f.CloseButtonPoint()));

        f.Click(f.CloseButtonPoint());
        Assert.Null(f.Ads.Showing);
        Assert.False(p.Root.Exists);
        Assert.Equal(["loaded", "opened", "closed"], f.Events);
        Assert.Empty(f.Misdelivered);
    }
}

public class RewardedAdTests
{
    [Theory]
    [InlineData(0f, false, false)]
    [InlineData(4.9f, false, false)]
    [InlineData(5f, true, false)]
    [InlineData(8f, true, false)]
    [InlineData(0f, false, true)]
    [InlineData(4.9f, false, true)]
    [InlineData(5f, true, true)]
    public void The_reward_comes_only_after_five_seconds_and_always_before_closed(float watched, bool rewarded, bool gameCanvas)
    {
        var f = new AdFixture(frameTime: 0.05f, gameCanvas: gameCanvas);
        f.Ads.Settings.Reward = new AdReward("xp", 250);
        var ad = f.LoadedRewarded();
        ad.Show();
        f.Host.Step();
        Assert.True(f.Ads.Showing!.CloseButton.SceneObject.ActiveInHierarchy);   // closable from the start
        if (watched > 0f) f.WatchFor(watched);
        // Closed at once through the button, or by the same action at the exact watch time.
        if (watched == 0f) f.Click(f.CloseButtonPoint());
        else Assert.True(f.Ads.Showing.TryClose());
        Assert.Null(f.Ads.Showing);
        f.Host.Step();

        string[] expected = rewarded ? ["loaded", "opened", "reward:xp:250", "closed"] : ["loaded", "opened", "closed"];
        Assert.Equal(expected, f.Events);
        Assert.Empty(f.Misdelivered);
    }

    [Fact]
    public void The_progress_bar_fills_over_the_watch_and_the_reward_is_granted_once()
    {
        var f = new AdFixture(frameTime: 0.1f);
        var ad = f.LoadedRewarded();
        ad.Show();
        f.Host.Step();
        var p = f.Ads.Showing!;
        var fill = p.Root.GetComponentsInChildren<UiImage>().Single(i => i.SceneObject.Name == "Fill");
        f.WatchFor(2.5f);
        Assert.InRange(fill.FillAmount, 0.49f, 0.51f);
        Assert.Equal(p.Progress, fill.FillAmount);
        Assert.StartsWith("Watch to the end", p.StatusText);
        f.WatchFor(10f);
        Assert.Equal(1f, fill.FillAmount);
        Assert.True(p.RewardEarned);
        Assert.Single(f.Events, e => e.StartsWith("reward", StringComparison.Ordinal));
    }
}

public class AdsDisabledTests
{
    [Fact]
    public void With_ads_off_and_no_short_cards_nothing_loads_every_load_fails_and_nothing_shows()
    {
        var f = new AdFixture();
        f.Ads.Settings.AdsEnabled = false;
        f.Ads.Settings.OptInCardsWithoutAds = false;
        bool? enabled = null;
        f.Ads.Initialize(s => enabled = s.AdsEnabled);
        var quit = f.Watch(f.Ads.CreateInterstitial("house/quit"));
        var xp = f.Watch(f.Ads.CreateRewarded("house/xp"));
        quit.Load(new AdRequest().AddExtra("npa", "1"));
        xp.Load(new AdRequest());
        f.Host.Step(100);
        Assert.False(enabled);
        Assert.False(quit.IsLoaded());
        Assert.False(xp.IsLoaded());
        Assert.Equal(["failed-to-load:NoFill", "failed-to-load:NoFill"], f.Events);
        Assert.Equal(2, f.Ads.Requests.Count);   // still recorded

        quit.Show();
        f.Host.Step();
        Assert.Equal("failed-to-show:NoFill", f.Events[^1]);
        Assert.Null(f.Ads.Showing);
        Assert.False(f.Scene.Paused);
    }

    [Fact]
    public void With_ads_off_a_rewarded_offer_plays_the_short_break_card_and_grants_its_reward_while_interstitials_get_nothing()
    {
        var f = new AdFixture();
        f.Ads.Settings.AdsEnabled = false;
        var quit = f.Watch(f.Ads.CreateInterstitial("house/quit"));
        var xp = f.Watch(f.Ads.CreateRewarded("house/xp"));
        quit.Load(new AdRequest());
        xp.Load(new AdRequest());
        f.Host.Step(100);
        Assert.False(quit.IsLoaded());
        Assert.True(xp.IsLoaded());

        xp.Show();
        f.Host.Step();
        var p = f.Ads.Showing!;
        Assert.Same(HouseAdContent.OptInCard, p.Card);
        Assert.Equal("NO ADS  -  SHORT BREAK", p.Root.FindChild("Backdrop/Card/Band/Tag")!.GetComponent<Turncoat.Engine.Ui.UiText>()!.Text);
        f.Host.Step((int)(f.Ads.Settings.RewardWatchTime * 60) + 5);
        Assert.True(p.RewardEarned);
        Assert.True(p.TryClose());
        f.Host.Step();
        Assert.Contains(f.Events, e => e.StartsWith("reward", StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_ads_off_fails_a_load_under_way_and_keeps_a_loaded_ad_off_screen()
    {
        var f = new AdFixture();
        var loaded = f.LoadedInterstitial("house/a");
        var pending = f.Watch(f.Ads.CreateInterstitial("house/b"));
        pending.Load(new AdRequest());
        f.Events.Clear();
        f.Ads.Settings.AdsEnabled = false;
        f.Host.Step(40);
        loaded.Show();
        f.Host.Step();
        Assert.Equal(["failed-to-load:NoFill", "failed-to-show:NoFill"], f.Events);
        Assert.Null(f.Ads.Showing);
    }
}

public class AdLifetimeTests
{
    [Fact]
    public void Destroy_while_loading_stops_the_loaded_event()
    {
        var f = new AdFixture();
        var ad = f.Watch(f.Ads.CreateInterstitial("house/quit"));
        ad.Load(new AdRequest());
        f.Host.Step(3);
        ad.Destroy();
        f.Host.Step(40);
        Assert.Empty(f.Events);
        Assert.False(ad.IsLoaded());
        Assert.DoesNotContain(ad, f.Ads.LiveAds);
    }

    [Fact]
    public void Destroy_drops_events_already_queued()
    {
        var f = new AdFixture();
        var ad = f.Watch(f.Ads.CreateInterstitial("house/quit"));
        ad.Show();      // queues failed-to-show
        ad.Destroy();
        f.Host.Step(5);
        Assert.Empty(f.Events);
    }

    [Fact]
    public void Destroy_while_showing_takes_the_card_down_and_resumes_the_scene_without_a_closed_event()
    {
        var f = new AdFixture();
        var ad = f.LoadedRewarded();
        ad.Show();
        f.Host.Step();
        var root = f.Ads.Showing!.Root;
        f.WatchFor(4.5f);
        ad.Destroy();
        f.Host.Step(100);
        Assert.Null(f.Ads.Showing);
        Assert.False(root.Exists);
        Assert.False(f.Scene.Paused);
        Assert.Equal(["loaded", "opened"], f.Events);
    }

    [Fact]
    public void A_scene_load_while_an_ad_shows_cleans_up_and_calls_no_handler_of_the_old_scene()
    {
        var f = new AdFixture();
        var old = f.Scene;
        var shown = f.LoadedRewarded("house/resurrect");
        var loading = f.Watch(f.Ads.CreateInterstitial("house/interval"));
        loading.Load(new AdRequest());
        shown.Show();
        f.Host.Step();
        Assert.Equal("opened", f.Events[^1]);
        f.Events.Clear();

        // Late in the old scene's last frame (paused under the ad) the game starts the service and asks for
        // the next scene: the callback is still queued when the scene ends.
        int initCalls = 0;
        f.Scene.AddHook(new LateHook(() =>
        {
            f.Ads.Initialize(_ => initCalls++);
            f.Engine.LoadScene("menu");
        }));
        f.Host.Step();
        var menu = f.Scene;
        Assert.NotSame(old, menu);
        Assert.False(old.IsLoaded);
        Assert.Null(f.Ads.Showing);
        Assert.False(menu.Paused);
        Assert.False(f.Engine.Input.GameplayBlocked);
        Assert.True(shown.IsDestroyed);
        Assert.True(loading.IsDestroyed);

        f.Host.Step(200);
        Assert.Empty(f.Events);
        Assert.Equal(0, initCalls);
        Assert.True(f.Probe.Ticks > 0);   // the new scene runs

        // The new scene's ads work as usual, and the service's hook runs in it.
        var next = f.LoadedInterstitial("house/quit");
        next.Show();
        f.Host.Step();
        Assert.True(menu.Paused);
        Assert.Same(menu, f.Ads.Showing!.Scene);
        Assert.Equal(["loaded", "opened"], f.Events);
    }

    [Fact]
    public void An_ad_made_between_scenes_outlives_a_scene_load_and_hears_its_card_closed()
    {
        var host = new Turncoat.Engine.Hosting.HeadlessHost();
        host.Engine.ThrowOnErrors = true;
        host.Register("a", _ => { });
        var ads = AdService.For(host.Engine);
        ads.Settings.LoadDelayMin = ads.Settings.LoadDelayMax = 0.1f;
        var ad = ads.CreateInterstitial("house/any");   // no scene yet
        var events = new List<string>();
        ad.OnAdLoaded += (_, _) => events.Add("loaded");
        ad.OnAdClosed += (_, _) => events.Add("closed");
        host.Load("a");
        ad.Load(new AdRequest());
        Assert.True(host.StepUntil(ad.IsLoaded, 100));
        ad.Show();
        host.Step();
        host.Engine.LoadScene("a");
        host.Step(3);
        Assert.False(ad.IsDestroyed);
        Assert.Null(ads.Showing);
        Assert.False(host.Scene.Paused);
        Assert.Equal(["loaded", "closed"], events);
    }
}
