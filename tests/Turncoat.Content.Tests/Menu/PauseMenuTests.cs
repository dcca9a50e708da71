/*
 * Runs the level scene in a HeadlessHost and checks pausing, the pause menu, the shop and the
 * settings screen reached from them. Loading prepares a save and loads the scene, Level adds the
 * first frames, and the tests then tap keys or submit buttons and read the PauseController, the
 * scene's clock, the HUD and the preferences. Pausing, shop and cursor change together: while a
 * menu or the shop is open the level's time stands still, and closing it must hand control back to
 * play. The rebinding tests work on GameOptions, which are fetched per engine and so outlive a
 * change of scene.
 */
using Turncoat.Content.Menu;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Ui;
using Turncoat.Game.Controls;
using Turncoat.Game.Options;

namespace Turncoat.Content.Tests.Menu;

public class PauseMenuTests
{
    /// <summary>
    /// Five frames let the level get built, since a pause asked for in its very first frame is
    /// ignored. Tests that need that first frame call Loading instead.
    /// </summary>
    private static HeadlessHost Level()
    {
        var host = Loading();
        host.Step(5);
        return host;
    }

    /// <summary>"GameScene" loaded, its first frame not yet run.</summary>
    private static HeadlessHost Loading(int xp = 0)
    {
        // A fixed seed makes a run repeatable where the level uses random numbers.
        var host = new HeadlessHost(seed: 3);
        // A save past the first start: no consent dialog over the level.
        host.Engine.Prefs.SetInt(Turncoat.Game.Core.PrefKeys.ConsentIsSet, 1);
        host.Engine.Prefs.SetInt(Turncoat.Game.Core.PrefKeys.FirstCheckDone, 1);
        host.Engine.Prefs.SetInt(Turncoat.Game.Core.PrefKeys.XP, xp);
        GameContent.Register(host.Engine);
        host.Load("GameScene");
        return host;
    }

    /// <summary>
    /// Down for one frame, up in the next, so the following Tap counts as a new press.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        host.Step(i => i.SetKey(key, true));
        host.Step(i => i.SetKey(key, false));
    }

    [Fact]
    public void Escape_pauses_the_level_and_shows_the_menu_and_escape_again_resumes()
    {
        var host = Level();
        var pause = host.Scene.TryGetService<PauseController>()!;
        var menu = host.Scene.FindIncludingInactive("Pause Menu")!;
        Assert.False(menu.ActiveSelf);
        Tap(host, Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.True(host.Scene.Paused);
        Assert.True(menu.ActiveSelf);
        // Input for play has to be blocked as well; stopping the clock alone would not keep it
        // from reaching the game.
        Assert.True(host.Input.GameplayBlocked);
        Tap(host, Key.Escape);
        Assert.False(pause.IsPaused);
        Assert.False(menu.ActiveSelf);
    }

    [Fact]
    public void Escape_pressed_as_the_level_loads_waits_until_the_level_is_built()
    {
        var host = Loading(xp: 94);

        // The key lands in the level's very first frame, before anything in it has started: pausing there
        // would freeze an unbuilt level behind the pause menu, its counters still at their authored texts.
        Tap(host, Key.Escape);
        // The early press is dropped, not kept for later: the level is still running after both
        // frames of the tap.
        Assert.False(host.Scene.TryGetService<PauseController>()!.IsPaused);
        // Platforms that exist and a counter showing the seeded 94 XP prove that the level was
        // built despite the key.
        Assert.NotEmpty(host.Scene.Find("Platforms")!.Children);
        Assert.Equal("94 XP", host.Scene.Find("GameData")!.GetComponent<Turncoat.Game.Tracking.StuffHandler>()!
            .xpCounter!.GetComponent<UiText>()!.Text);

        // From the next frame on the key pauses as usual.
        Tap(host, Key.Escape);
        Assert.True(host.Scene.TryGetService<PauseController>()!.IsPaused);
    }

    [Fact]
    public void Escape_inside_the_settings_screen_closes_it_and_keeps_the_pause()
    {
        var host = Level();
        Tap(host, Key.Escape);
        // This is the pause menu itself, which must still be open once the screen above it has
        // closed.
        var settings = host.Scene.FindIncludingInactive("Pause Menu")!;
        host.Scene.FindIncludingInactive("Settings Button")!.GetComponent<UiButton>()!.Submit();
        host.Step();
        var screen = host.Scene.FindIncludingInactive("Settings Screen")!;
        Assert.True(screen.ActiveSelf);
        // The same key closes the screen and resumes play, so one press must do only the first;
        // otherwise the level would run on as the player leaves the settings.
        Tap(host, Key.Escape);
        Assert.False(screen.ActiveSelf);
        Assert.True(host.Scene.TryGetService<PauseController>()!.IsPaused);
        Assert.True(settings.ActiveSelf);
    }

    [Fact]
    public void The_pause_menu_s_settings_hold_the_volume_and_the_displays_and_apply_them_in_the_level_at_once()
    {
        var host = Level();
        var prefs = host.Engine.Prefs;
        var stuff = host.Find("GameData")!.GetComponent<Turncoat.Game.Tracking.StuffHandler>()!;
        prefs.SetFloat(Turncoat.Game.Core.PrefKeys.SettingVolume, 1f);
        // This save never ran the settings' first start: show every display, as that start would have.
        foreach (var (key, _) in Turncoat.Game.Menu.GameSettings.HudToggles) prefs.SetInt(key, 1);
        // The values were written straight to the preferences, so the HUD is told to apply them;
        // the loop below starts from displays that are shown.
        stuff.ShowHudAsSet();
        Tap(host, Key.Escape);
        host.Scene.FindIncludingInactive("Settings Button")!.GetComponent<UiButton>()!.Submit();
        host.Step();
        var page = host.Scene.FindIncludingInactive("Game Page")!;
        Assert.True(page.ActiveInHierarchy); // the first page the screen shows
        // Builds the path from the preference key, such as the ShowHealth key followed by "
        // Row/More", so rows must be named after the key they change.
        UiButton Step(string row, string way) => page.FindChild(row + " Row/" + way)!.GetComponent<UiButton>()!;
        var sound = host.Scene.FindIncludingInactive("Sound Page")!;
        host.Scene.FindIncludingInactive("SOUND Tab")!.GetComponent<UiButton>()!.Submit();
        // Each call presses Less, one step of 0.1 down.
        UiButton Volume() => sound.FindChild("Master Volume Row/Less")!.GetComponent<UiButton>()!;

        // Two steps take the volume from 1 to 0.8, in the preferences and in the audio at once.
        Volume().Submit();
        Volume().Submit();
        Assert.Equal(0.8f, prefs.GetFloat(Turncoat.Game.Core.PrefKeys.SettingVolume), 3);
        Assert.Equal(0.8f, host.Engine.Audio.MasterVolume, 3);
        // Eight steps would bring 0.8 to 0; the other four check that it stops there and does not
        // go negative. The comparison is exact, so a small rounding rest would fail too.
        for (int i = 0; i < 12; i++) Volume().Submit();
        Assert.Equal(0f, prefs.GetFloat(Turncoat.Game.Core.PrefKeys.SettingVolume)); // stops at silence
        host.Scene.FindIncludingInactive("GAME Tab")!.GetComponent<UiButton>()!.Submit();

        (string Key, Engine.Scenes.SceneObject Shown)[] displays =
        [
            (Turncoat.Game.Core.PrefKeys.ShowHealth, stuff.hpBar!),
            (Turncoat.Game.Core.PrefKeys.ShowEnemyPanel, stuff.plrPanel!),
            (Turncoat.Game.Core.PrefKeys.ShowXPstuff, stuff.xpStuff!),
        ];
        // With two states, either button flips the row: More takes it from 1 to 0, Less takes it
        // back to 1. The HUD object is checked after each press, while the level is still paused.
        foreach (var (key, shown) in displays)
        {
            Assert.True(shown.ActiveSelf, key);
            Step(key, "More").Submit();
            Assert.Equal(0, prefs.GetInt(key));
            Assert.False(shown.ActiveSelf, key + " hides at once");
            Step(key, "Less").Submit();
            Assert.Equal(1, prefs.GetInt(key));
            Assert.True(shown.ActiveSelf, key + " shows again");
        }
    }

    [Theory]
    [InlineData(false)] // closed with the shop's own X
    [InlineData(true)]  // closed with the pause key
    public void Upgrades_opens_the_level_shop_over_the_paused_level_and_closing_it_goes_back_to_play(bool byPauseKey)
    {
        var host = Level();
        var menu = host.Find("GameData")!.GetComponent<Turncoat.Game.Menu.MenuHandler>()!;
        var shop = menu.inGameShop!;
        var pause = host.Scene.TryGetService<PauseController>()!;
        var pauseMenu = host.Scene.FindIncludingInactive("Pause Menu")!;
        // The starting point for the cursor: locked during play, free in the shop, locked again at
        // the end.
        Assert.Equal(CursorMode.Locked, host.Input.CursorMode);
        Tap(host, Key.Escape);
        host.Scene.FindIncludingInactive("Pause Upgrades Button")!.GetComponent<UiButton>()!.Submit();
        host.Step();
        // Read once the shop is open, so that the three frames after it must not move the clock at
        // all.
        float time = host.Scene.Time;
        host.Step(3);
        Assert.True(pause.IsPaused);
        Assert.Equal(time, host.Scene.Time); // the level stands still while the player shops
        Assert.True(shop.ActiveSelf);
        Assert.False(pauseMenu.ActiveSelf);
        Assert.NotEqual(CursorMode.Locked, host.Input.CursorMode);

        // Both ways out lead straight back to play, not to the pause menu, although the shop was
        // opened from there.
        if (byPauseKey) Tap(host, Key.Escape);
        else
        {
            menu.CloseShop();
            host.Step();
        }
        Assert.False(pause.IsPaused);
        Assert.False(shop.ActiveSelf);
        Assert.False(pauseMenu.ActiveSelf);
        Assert.Equal(CursorMode.Locked, host.Input.CursorMode);
    }

    [Theory]
    [InlineData(false)] // the HUD's UPGRADES button
    [InlineData(true)]  // its key, B
    public void The_shop_opened_from_the_level_pauses_it_so_no_hostile_can_hurt_the_player(bool byKey)
    {
        var host = Level();
        var player = host.Scene.FindComponent<Turncoat.Game.Player.SC_FPSController>()!;
        var menu = host.Find("GameData")!.GetComponent<Turncoat.Game.Menu.MenuHandler>()!;
        var pause = host.Scene.TryGetService<PauseController>()!;
        // Three hostile guards summoned at the player's side.
        for (int i = 0; i < 3; i++) Tap(host, Key.L);
        // Taken after the guards are there and before the shop opens, so damage or time that slips
        // in while it opens is counted as well.
        float hp = player.hp, time = host.Scene.Time;

        if (byKey) Tap(host, Key.B);
        else
        {
            host.Scene.FindIncludingInactive("Upgrades Button")!.GetComponent<UiButton>()!.Submit();
            host.Step();
        }
        Assert.True(menu.inGameShop!.ActiveSelf);
        Assert.True(pause.IsPaused);
        host.Step(360); // six seconds in the shop
        Assert.Equal(hp, player.hp);
        // The clock was read before the shop opened, so the few frames around the opening may
        // count; the 360 frames in the shop would add about six seconds if the level ran on.
        Assert.True(host.Scene.Time - time < 0.1f, "the level stood still");
        Assert.False(host.Scene.FindIncludingInactive("Pause Menu")!.ActiveSelf); // the shop shows alone

        menu.CloseShop();
        host.Step(2);
        Assert.False(pause.IsPaused);
        // Two seconds of play; asking for more than 1.5 leaves room for the frames around closing.
        // Without this check, a level that stayed frozen for good would pass.
        host.Step(120);
        Assert.True(host.Scene.Time - time > 1.5f, "play goes on once the shop closes");
    }

    /// <summary>
    /// Follows the reward through its whole course over a paused level: offer, video, return to the
    /// shop and claim. The pause must last throughout, yet the buttons and the video still have to
    /// work.
    /// </summary>
    [Fact]
    public void The_xp_video_in_the_shop_opened_from_pause_plays_pays_and_gives_the_shop_back()
    {
        var host = Level();
        host.Engine.Prefs.SetInt(Turncoat.Game.Core.PrefKeys.ExpShow, 1);
        host.Step(90); // the level's ads load (under a second)
        var menu = host.Find("GameData")!.GetComponent<Turncoat.Game.Menu.MenuHandler>()!;
        var pause = host.Scene.TryGetService<PauseController>()!;
        Tap(host, Key.Escape);
        host.Scene.FindIncludingInactive("Pause Upgrades Button")!.GetComponent<UiButton>()!.Submit();
        host.Step(2);
        Assert.True(menu.AdStart!.ActiveInHierarchy);
        var watch = menu.AdStart.FindChild("Watch Button")!.GetComponent<UiButton>()!;
        Assert.True(watch.IsInteractable, "the offer stays dimmed over the paused level");

        Assert.True(watch.Submit());
        host.Step(2);
        var ads = Turncoat.Engine.Ads.AdService.For(host.Engine);
        Assert.NotNull(ads.Showing);
        // Turns the watch time from seconds into frames at 60 a second and adds ten to be past the
        // end; a watch time of 5 seconds would give 310 frames.
        host.Step((int)(ads.Settings.RewardWatchTime * 60) + 10);
        Assert.True(ads.Showing!.TryClose());
        host.Step(3);

        // Still paused, the interface is back with the reward to claim over the shop.
        Assert.True(pause.IsPaused);
        Assert.True(menu.canv!.ActiveSelf);
        Assert.True(menu.AdEnd!.ActiveInHierarchy);
        Assert.True(menu.inGameShop!.ActiveInHierarchy);
        // Read after the video and before the claim, so the difference below is exactly what the
        // claim pays.
        int before = host.Engine.Prefs.GetInt(Turncoat.Game.Core.PrefKeys.XP);
        // The button sits two levels below AdEnd, inside one of its children; Single fails if
        // there is none or more than one.
        Assert.True(menu.AdEnd.Children.SelectMany(c => c.Children).Single(c => c.Name == "Claim Button").GetComponent<UiButton>()!.Submit());
        // The reward is read after the claim, so the claim must leave CurrentXpReward unchanged
        // for this to hold.
        Assert.Equal(before + menu.CurrentXpReward, host.Engine.Prefs.GetInt(Turncoat.Game.Core.PrefKeys.XP));
        Assert.False(watch.IsInteractable); // the video served once
    }

    [Fact]
    public void The_gamepad_start_button_pauses_and_A_presses_the_focused_resume()
    {
        var host = Level();
        host.Step(i => i.SetGamepadButton(GamepadButton.Start, true));
        host.Step(i => i.SetGamepadButton(GamepadButton.Start, false));
        var pause = host.Scene.TryGetService<PauseController>()!;
        Assert.True(pause.IsPaused);
        // Resume has to hold the focus as soon as the menu opens, since a gamepad has no pointer
        // to pick it with.
        Assert.Equal("Resume Button", host.Scene.GetService<UiSystem>().Focus.Focused?.Name);
        // One step down and one up must end on Resume again. South, the A button, then presses it,
        // and the game resuming shows that the focus came back.
        host.Step(i => i.SetGamepadButton(GamepadButton.DpadDown, true));
        host.Step(i => i.SetGamepadButton(GamepadButton.DpadDown, false));
        host.Step(i => i.SetGamepadButton(GamepadButton.DpadUp, true));
        host.Step(i => i.SetGamepadButton(GamepadButton.DpadUp, false));
        host.Step(i => i.SetGamepadButton(GamepadButton.South, true));
        host.Step(i => i.SetGamepadButton(GamepadButton.South, false));
        Assert.False(pause.IsPaused);
    }

    /// <summary>
    /// Attack starts on F and Turn on E. Giving E to Attack must hand F to Turn, so no action is
    /// left without a key and no key serves both.
    /// </summary>
    [Fact]
    public void A_rebinding_in_the_settings_screen_swaps_visibly_and_is_remembered()
    {
        var host = Level();
        // Builds the screen directly, without the pause menu, so the test can call its methods and
        // read Status.
        var screen = SettingsScreen.Build(host.Scene);
        screen.Open();
        screen.ShowPage(5);
        screen.BeginRebind("attack");
        Tap(host, Key.E);
        var options = GameOptions.For(host.Engine);
        Assert.Equal(Key.E, options.Bindings.KeyOf("attack"));
        Assert.Equal(Key.F, options.Bindings.KeyOf("turn"));
        Assert.Contains("Turn moved to F", screen.Status);
        // The key is stored as its number under "optKey" followed by the action's name. Both
        // actions must be written, or the next start would load the same key for the two of them.
        Assert.Equal((int)Key.E, host.Engine.Prefs.GetInt("optKeyattack"));
        Assert.Equal((int)Key.F, host.Engine.Prefs.GetInt("optKeyturn"));
    }

    /// <summary>
    /// Leaves the keys tab in two states: while a key is still awaited, and after the rebinding is
    /// done. Either way the message has to go, and a pending rebinding has to end with it.
    /// </summary>
    [Theory]
    [InlineData("DISPLAY", false)]
    [InlineData("CONTROLS", false)]
    [InlineData("DISPLAY", true)]
    [InlineData("CONTROLS", true)]
    public void A_rebinding_message_belongs_to_the_keys_tab_and_another_tab_drops_it(string tab, bool finished)
    {
        var host = Level();
        var screen = SettingsScreen.Build(host.Scene);
        screen.Open();
        // Searches the inactive buttons too and finds the tab by its name, so that tabs are
        // pressed as in the game.
        UiButton Tab(string name) => screen.Root.GetComponentsInChildren<UiButton>(includeInactive: true).Single(b => b.SceneObject.Name == name + " Tab");
        Tab("KEYS").Submit();
        screen.BeginRebind("attack");
        Assert.StartsWith("Press a key for Attack", screen.Status);
        if (finished)
        {
            Tap(host, Key.G);
            // No other action had to give up its key, so the message names only the new one.
            Assert.Equal("Attack: G.", screen.Status);
        }

        Tab(tab).Submit();
        host.Step();
        Assert.Equal("", screen.Status);
        // An empty line alone could hide a rebinding still waiting, which would then catch the
        // next key.
        Assert.Null(screen.Capturing);
        // A key pressed on the other tab binds nothing.
        Tap(host, Key.H);
        var bindings = GameOptions.For(host.Engine).Bindings;
        // Attack keeps G if the rebinding was finished and its earlier key F if it was broken off;
        // H must not show up in either case.
        Assert.Equal(finished ? Key.G : Key.F, bindings.KeyOf("attack"));
        Assert.Equal("", screen.Status);

        // Back on the keys tab the line stays empty until the next rebinding.
        Tab("KEYS").Submit();
        host.Step();
        Assert.Equal("", screen.Status);
    }

    [Fact]
    public void An_option_changed_after_the_menu_with_its_settings_screen_was_left_changes_nothing_else()
    {
        // Starts in the main menu instead of the level, because the screen under test belongs to
        // the menu scene and must be gone by the time the options change.
        var host = new HeadlessHost(seed: 3);
        host.Engine.Prefs.SetInt(Turncoat.Game.Core.PrefKeys.ConsentIsSet, 1);
        host.Engine.Prefs.SetInt(Turncoat.Game.Core.PrefKeys.FirstCheckDone, 1);
        GameContent.Register(host.Engine);
        host.Load(GameContent.MainMenu);
        host.Step(3);
        var options = GameOptions.For(host.Engine);
        options.Bindings.Bind("attack", Key.G, swap: true);   // the menu's screen is following the options
        // Replaces the menu scene together with its settings screen, while the options object
        // fetched above stays in use.
        host.Load("GameScene");
        host.Step(3);

        // An option and a rebinding from the pause menu change while the menu's screen is gone (F3's overlay
        // goes through the same event).
        options.InvertY = !options.InvertY;
        // Raises the change a second time, now from the bindings. A screen of the old scene that
        // still reacted would be working on objects that are gone.
        options.Bindings.Bind("attack", Key.F, swap: true);
        host.Step(2);
        // Attack went from F to G in the menu and back to F in the level, so the last change must
        // be the one that counts.
        Assert.Equal(Key.F, options.Bindings.KeyOf("attack"));
    }
}
