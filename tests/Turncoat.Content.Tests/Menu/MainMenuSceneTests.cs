/*
 * Runs the main menu scene in a HeadlessHost, without a window, and checks what a player would see
 * and what ends up in the preferences. A test usually seeds a MemoryPreferenceStore, calls Open to
 * load the scene and run its first frames, then drives the menu and reads panels, texts and stored
 * values back. Input goes in by three routes: Click and Press send mouse and key events through
 * the host, Submit presses a button directly, and some tests call the MenuHandler's own methods.
 * The order matters, because values the menu reads at its start must be in the store before Open.
 * Each test builds its own host and store, so nothing carries over from one to the next.
 */
using System.Reflection;
using Turncoat.Content.Scenes;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Menu;

namespace Turncoat.Content.Tests.Menu;

public class MainMenuSceneTests
{
    // Fields only a level scene's menu fills: the level texts and the lose panel.
    private static readonly HashSet<string> LevelOnlyFields =
        ["levelStartText", "levelFinishText", "LosePanel", "LoseAd", "LoseResurrectButton", "LoseStats"];

    /// <summary>
    /// Without a store the host gets a fresh, empty one, which stands for a first start. A test
    /// that seeds values or reads them back passes its own store and keeps the reference. The
    /// consent dialog is off unless asked for, since it is modal and would hold back the menu's
    /// input.
    /// </summary>
    private static HeadlessHost Open(MemoryPreferenceStore? prefs = null, ConsentApplicability consent = ConsentApplicability.Never)
    {
        var host = new HeadlessHost(prefs ?? new MemoryPreferenceStore(), 3);
        // Errors inside the scene are thrown out of the host's calls, so a failing behaviour fails
        // the test even where no assertion looks at it.
        host.Engine.ThrowOnErrors = true;
        // Set before the load, so the scene already starts under the chosen applicability.
        ConsentManager.Of(host.Engine).Applicability = consent;
        GameContent.Register(host.Engine);
        host.Load(GameContent.MainMenu);
        // Gives the behaviours their first frames; the tests rely on the texts and defaults
        // written there.
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Looks in the scene loaded at the time of the call, so a handler fetched before another Load
    /// should not be used after it. A missing object or component shows up as a null reference in
    /// the test.
    /// </summary>
    private static MenuHandler Menu(HeadlessHost host) => host.Find(MainMenuScene.MenuObjectName)!.GetComponent<MenuHandler>()!;

    /// <summary>
    /// Plays a whole click through the input system: move, press and release get a frame each, so
    /// the button sees separate down and up changes. It costs three frames and needs a target with
    /// a UiRect. Unlike Submit, it also depends on where the target lies on the screen.
    /// </summary>
    private static void Click(HeadlessHost host, SceneObject target)
    {
        var rect = target.GetComponent<UiRect>()!.ScreenRect;
        host.Input.SetMousePosition(rect.Center);
        host.Step(1);
        host.Input.SetMouseButton(MouseButton.Left, true);
        host.Step(1);
        host.Input.SetMouseButton(MouseButton.Left, false);
        host.Step(1);
    }

    /// <summary>
    /// Takes a direct name or a path with slashes, such as "Shade/Quit Card/Cancel Button". Names
    /// like "Back Button" and "Quit Button" occur under several panels, so the search starts from
    /// one panel. A null panel and a missing child both end in an exception that names what was
    /// sought.
    /// </summary>
    private static SceneObject Child(SceneObject? panel, string name) =>
        panel?.FindChild(name) ?? throw new InvalidOperationException($"no '{name}' under {panel?.Name}");

    /// <summary>
    /// The panel checks are the same in both cases: the dialog may lie over the menu but must not
    /// change which panel is open.
    /// </summary>
    [Theory]
    [InlineData(ConsentApplicability.Never)]
    [InlineData(ConsentApplicability.Always)]
    public void The_menu_runs_with_and_without_the_consent_dialog(ConsentApplicability consent)
    {
        var host = Open(consent: consent);
        // Two seconds at 60 frames a second, long enough for an error in a running behaviour to
        // surface through ThrowOnErrors.
        host.Step(120);
        Assert.Equal(GameContent.MainMenu, host.Scene.Name);
        var menu = Menu(host);
        Assert.True(menu.menu1!.ActiveInHierarchy);
        // Only the main panel may be open at the start; a second open panel would overlap it.
        Assert.All(new[] { menu.menu2, menu.menu3, menu.menu4, menu.menu5, menu.inGameShop, menu.ChangeDifficultyPanel }, p => Assert.False(p!.ActiveInHierarchy));
        // The store is empty, so the missing high score has to read as 0.
        Assert.Equal("Highest Level Reached On Easy: 0", menu.highScoreEasy!.GetComponent<UiText>()!.Text);
        // The backdrop props run too.
        Assert.NotNull(host.Scene.FindComponent<Turncoat.Game.Scenery.ballsc>());
        Assert.NotNull(host.Scene.FindComponent<Turncoat.Game.Scenery.Controller>());
    }

    /// <summary>
    /// Walks the fields by reflection, so a SceneObject field added later to one of these
    /// behaviours is checked without touching the test. Such a field must be set by the scene or,
    /// if only levels fill it, be listed in LevelOnlyFields.
    /// </summary>
    [Fact]
    public void Every_authored_reference_of_the_menu_behaviours_is_set_to_an_object_of_the_scene()
    {
        var host = Open();
        var menuObject = host.Find(MainMenuScene.MenuObjectName)!;
        // The settings panel is closed at the start, so its script is found only with inactive
        // objects included. Single also fails if the scene holds two of them.
        var settings = host.Scene.FindComponents<SettingsScript>(includeInactive: true).Single();
        object[] behaviours = [menuObject.GetComponent<MenuHandler>()!, menuObject.GetComponent<ShopScript>()!, settings];
        foreach (var behaviour in behaviours)
        {
            foreach (var field in behaviour.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.FieldType == typeof(SceneObject)))
            {
                // The exemption holds for MenuHandler alone; a field of the same name on another
                // behaviour would still have to be set.
                if (behaviour is MenuHandler && LevelOnlyFields.Contains(field.Name)) continue;
                var value = (SceneObject?)field.GetValue(behaviour);
                Assert.True(value is not null, $"{behaviour.GetType().Name}.{field.Name} is not set");
                // Being set is not enough: an object that belongs to another scene, or to none,
                // would pass the null check and fail here.
                Assert.Same(host.Scene, value!.Scene);
            }
        }
        Assert.False(Menu(host).inGame);
        Assert.False(menuObject.GetComponent<ShopScript>()!.inGame);
    }

    /// <summary>
    /// Covers both sides of the DoneSettings mark. The first start finds it missing, writes the
    /// defaults and sets it to 1; the second start finds it and must leave the changed values
    /// alone.
    /// </summary>
    [Fact]
    public void The_first_start_writes_the_settings_defaults_and_a_later_start_shows_the_stored_ones()
    {
        var prefs = new MemoryPreferenceStore();
        var host = Open(prefs);
        Assert.Equal(1, prefs.GetInt(PrefKeys.DoneSettings));
        Assert.Equal(1f, prefs.GetFloat(PrefKeys.SettingVolume));
        Assert.Equal(1, prefs.GetInt(PrefKeys.ShowHealth));
        Assert.Equal(1, prefs.GetInt(PrefKeys.ShowEnemyPanel));
        Assert.Equal(1, prefs.GetInt(PrefKeys.ShowXPstuff));
        Assert.Equal(1, prefs.GetInt(PrefKeys.NewGame));

        // Changes two stored values behind the menu's back and loads the scene again on the same
        // host. If the defaults were written a second time, the volume would return to 1 and the
        // health display to on.
        prefs.SetFloat(PrefKeys.SettingVolume, 0.3f);
        prefs.SetInt(PrefKeys.ShowHealth, 0);
        host.Load(GameContent.MainMenu);
        host.Step(2);
        // Fetched after the second load, since the reload builds the scene anew.
        var settings = host.Scene.FindComponents<SettingsScript>(includeInactive: true).Single();
        Assert.Equal(0.3f, settings.volumeSlider!.GetComponent<UiSlider>()!.Value, 3);
        Assert.False(settings.showHealthCheck!.GetComponent<UiToggle>()!.IsOn);
        // The XP display was not changed, so it still shows the default; this tells a value read
        // from the store from switches that are simply all off.
        Assert.True(settings.showXP!.GetComponent<UiToggle>()!.IsOn);
        // The stored volume must reach the audio as well as the slider.
        Assert.Equal(0.3f, host.Engine.Audio.MasterVolume, 3);
    }

    /// <summary>
    /// Two views show the same settings: the panel in the menu and the desktop screen opened over
    /// it. The panel stays open underneath, so it has to take over the new values when the screen
    /// closes.
    /// </summary>
    [Fact]
    public void A_volume_or_display_changed_on_the_settings_screen_shows_on_the_settings_panel_when_it_closes()
    {
        var prefs = new MemoryPreferenceStore();
        var host = Open(prefs);
        var menu = Menu(host);
        var settings = host.Scene.FindComponents<SettingsScript>(includeInactive: true).Single();
        menu.OpenSettings();
        Child(menu.menu2, "Desktop Settings Button").GetComponent<UiButton>()!.Submit();
        host.Step(1);
        // Pages and tabs are looked up with inactive objects included, because only one page shows
        // at a time.
        var page = host.Scene.FindIncludingInactive("Game Page")!;
        host.Scene.FindIncludingInactive("SOUND Tab")!.GetComponent<UiButton>()!.Submit();
        // One press on Less takes the master volume from the default 1 down to 0.9.
        host.Scene.FindIncludingInactive("Sound Page")!.FindChild("Master Volume Row/Less")!.GetComponent<UiButton>()!.Submit();
        host.Scene.FindIncludingInactive("GAME Tab")!.GetComponent<UiButton>()!.Submit();
        // The XP display has two states, so More turns it from on to off, 1 to 0.
        page.FindChild(PrefKeys.ShowXPstuff + " Row/More")!.GetComponent<UiButton>()!.Submit();
        Press(host, Key.Escape);

        Assert.Equal(0.9f, settings.volumeSlider!.GetComponent<UiSlider>()!.Value, 3);
        Assert.False(settings.showXP!.GetComponent<UiToggle>()!.IsOn);
        Assert.Equal(0, prefs.GetInt(PrefKeys.ShowXPstuff));
        // The panel's own toggle still flips the stored value exactly once.
        settings.showXP.GetComponent<UiToggle>()!.IsOn = true;
        // The stored value is 0 here, so one flip gives 1; a second flip would bring it back to 0
        // and fail the next check.
        settings.UpdateXPshow();
        Assert.Equal(1, prefs.GetInt(PrefKeys.ShowXPstuff));
    }

    /// <summary>
    /// Holds the key for one frame and releases it in the next, so two calls in a row count as two
    /// separate presses.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.Step(i => i.SetKey(key, true));
        host.Step(i => i.SetKey(key, false));
    }

    /// <summary>
    /// The cases share one host, so each begins where the one before ended. The first four return
    /// to the main panel; the last goes two panels deep and returns to the settings panel.
    /// </summary>
    [Fact]
    public void Escape_goes_back_as_each_panel_s_back_button_does_and_closes_the_shop()
    {
        var host = Open();
        var menu = Menu(host);
        (Action Open, SceneObject Panel, SceneObject Back)[] cases =
        [
            (menu.OpenSettings, menu.menu2!, menu.menu1!),
            (menu.OpenCredits, menu.menu3!, menu.menu1!),
            (menu.OpenDifficulty, menu.menu4!, menu.menu1!),
            (menu.OpenPlay, menu.menu5!, menu.menu1!),
            (() => { menu.OpenSettings(); menu.OpenDifficultyChange(); }, menu.ChangeDifficultyPanel!, menu.menu2!),
        ];
        foreach (var (open, panel, back) in cases)
        {
            open();
            // Lets the menu run a frame with the panel open before the key arrives.
            host.Step(1);
            Assert.True(panel.ActiveInHierarchy, panel.Name);
            Press(host, Key.Escape);
            Assert.False(panel.ActiveInHierarchy, panel.Name);
            Assert.True(back.ActiveInHierarchy, $"{panel.Name} goes back to {back.Name}");
        }

        // The desktop settings screen over the settings panel closes alone.
        menu.OpenSettings();
        Child(menu.menu2, "Desktop Settings Button").GetComponent<UiButton>()!.Submit();
        host.Step(1);
        var screen = host.Scene.FindIncludingInactive("Settings Screen")!;
        Assert.True(screen.ActiveSelf);
        Press(host, Key.Escape);
        // One press must close only the topmost layer. If the menu also handled it, the settings
        // panel would close too and the next check would fail.
        Assert.False(screen.ActiveSelf);
        Assert.True(menu.menu2!.ActiveInHierarchy);

        menu.OpenPlay();
        menu.OpenShop();
        host.Step(1);
        Press(host, Key.Escape);
        Assert.False(menu.inGameShop!.ActiveInHierarchy);
        Assert.True(menu.menu5!.ActiveInHierarchy); // the shop closes, its panel stays
    }

    /// <summary>
    /// Uses one host throughout, so each answer must leave the main panel open and the dialog
    /// closed for the next round to work.
    /// </summary>
    [Fact]
    public void Escape_on_the_main_panel_asks_before_quitting_and_only_quit_closes_the_game()
    {
        var host = Open();
        var menu = Menu(host);
        // Fetched with inactive objects included, since the dialog is hidden until the question is
        // asked.
        var dialog = host.Scene.FindIncludingInactive("Quit Dialog")!;
        Assert.True(menu.menu1!.ActiveInHierarchy);

        // Esc asks; Esc again, the gamepad's B, and CANCEL each take the question back and quit nothing.
        foreach (Action<HeadlessHost> answer in new Action<HeadlessHost>[]
        {
            h => Press(h, Key.Escape),
            h => { h.Step(i => i.SetGamepadButton(GamepadButton.East, true)); h.Step(i => i.SetGamepadButton(GamepadButton.East, false)); },
            h => Click(h, Child(dialog, "Shade/Quit Card/Cancel Button")),
        })
        {
            Press(host, Key.Escape);
            Assert.True(dialog.ActiveSelf);
            Assert.True(host.Scene.GetService<UiSystem>().ModalOpen);
            answer(host);
            Assert.False(dialog.ActiveSelf);
            Assert.True(menu.menu1!.ActiveInHierarchy);
            // Quitting only raises a flag on the engine, so the test can read it and go on running
            // frames.
            Assert.False(host.Engine.QuitRequested);
        }

        // Esc on another panel still goes back, and does not ask.
        menu.OpenCredits();
        host.Step(1);
        Press(host, Key.Escape);
        Assert.True(menu.menu1!.ActiveInHierarchy);
        Assert.False(dialog.ActiveSelf);

        // The main panel's QUIT asks too; the question's QUIT closes the game.
        Click(host, Child(menu.menu1, "Quit Button"));
        Assert.True(dialog.ActiveSelf);
        // Both the main panel and the dialog have a "Quit Button"; the path picks the one inside
        // the dialog card, the only one that ends the game.
        Click(host, Child(dialog, "Shade/Quit Card/Quit Button"));
        Assert.True(host.Engine.QuitRequested);
    }

    /// <summary>
    /// The settings panel is opened first because Escape would visibly close it. On the main panel
    /// a key let through would have to be looked for in the quit dialog instead.
    /// </summary>
    [Fact]
    public void Escape_leaves_the_menu_alone_while_the_consent_dialog_is_up()
    {
        var host = Open(consent: ConsentApplicability.Always);
        // Gives the dialog time to come up; ModalOpen below confirms that it has.
        host.Step(30);
        var menu = Menu(host);
        Assert.True(host.Scene.GetService<UiSystem>().ModalOpen);
        menu.OpenSettings();
        Press(host, Key.Escape);
        Assert.True(menu.menu2!.ActiveInHierarchy);
    }

    [Fact]
    public void The_house_ads_are_the_game_s_own_cards_not_the_engine_s_generic_ones()
    {
        var host = Open();
        var cards = Turncoat.Engine.Ads.AdService.For(host.Engine).Content.Cards;
        Assert.Equal(Turncoat.Content.Menu.HouseAds.Cards, cards);
        // The equality above would still hold if the game's list reused one of the engine's
        // default cards, so that is ruled out separately.
        Assert.DoesNotContain(cards, c => Turncoat.Engine.Ads.HouseAdContent.DefaultCards.Contains(c));
    }

    /// <summary>
    /// With no difficulty stored, Play has to lead to the difficulty panel, menu4, and the choice
    /// there starts the level. Submit and the mouse are both tried, because only the mouse depends
    /// on layout and on what lies above the button.
    /// </summary>
    [Theory]
    [InlineData("Easy Button", Difficulty.Easy, false)]
    [InlineData("Normal Button", Difficulty.Normal, false)]
    [InlineData("Hard Button", Difficulty.Hard, false)]
    [InlineData("Easy Button", Difficulty.Easy, true)]
    [InlineData("Hard Button", Difficulty.Hard, true)]
    public void Play_then_a_difficulty_starts_the_first_level(string button, int code, bool withMouse)
    {
        var prefs = new MemoryPreferenceStore();
        var host = Open(prefs);
        var menu = Menu(host);
        var play = Child(menu.menu1, "Play Button");
        if (withMouse) Click(host, play);
        else { play.GetComponent<UiButton>()!.Submit(); host.Step(1); }
        Assert.True(menu.menu4!.ActiveInHierarchy);
        Assert.False(menu.menu1!.ActiveInHierarchy);

        var choice = Child(menu.menu4, button);
        if (withMouse) Click(host, choice);
        else { choice.GetComponent<UiButton>()!.Submit(); host.Step(1); }
        // One more frame for the scene change that the button asked for to take effect.
        host.Step(1);
        Assert.Equal(GameContent.GameScene, host.Scene.Name);
        Assert.Equal(code, prefs.GetInt(PrefKeys.SetDifficulty));
    }

    [Theory]
    [InlineData(0, false)] // a new game: the start makes "NewGame" 1
    [InlineData(2, true)]  // a stage was won (a save whose difficulty was cleared)
    public void The_difficulty_hint_says_when_the_settings_offer_the_change(int newGame, bool changeOffered)
    {
        var prefs = new MemoryPreferenceStore();
        // Seeded before Open, because the start turns 0 into 1 but leaves 2 as it is. The hint and
        // the settings button both follow the value that results.
        prefs.SetInt(PrefKeys.NewGame, newGame);
        var host = Open(prefs);
        var menu = Menu(host);
        Click(host, Child(menu.menu1, "Play Button"));
        Assert.True(menu.menu4!.ActiveInHierarchy);
        var hint = Child(menu.menu4, "Hint").GetComponent<UiText>()!.Text;
        if (changeOffered) Assert.Equal("You can change it later in the settings.", hint);
        else Assert.Contains("once you have won your first stage", hint);

        // What the hint promises is what the settings show.
        Click(host, Child(menu.menu4, "Back Button"));
        Click(host, Child(menu.menu1, "Settings Button"));
        // Reached by going back and opening the settings with the mouse, as a player would who
        // follows the hint.
        Assert.Equal(changeOffered, menu.ChangeDifficultyButton!.ActiveInHierarchy);
    }

    [Fact]
    public void With_a_difficulty_stored_play_opens_the_play_panel_with_the_counters()
    {
        // A stored difficulty makes Play skip the difficulty panel and open menu5. Level and XP
        // are seeded so the counters have something other than 0 to show.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Normal);
        prefs.SetInt(PrefKeys.Level, 2);
        prefs.SetInt(PrefKeys.XP, 640);
        var host = Open(prefs);
        var menu = Menu(host);
        Click(host, Child(menu.menu1, "Play Button"));
        Assert.True(menu.menu5!.ActiveInHierarchy);
        Assert.Equal("Level - 2", menu.LevelText!.GetComponent<UiText>()!.Text);
        Assert.Equal("XP: 640", menu.xpText!.GetComponent<UiText>()!.Text);
        // Two levels are won where one is needed, so the text reads 2/1 and the stage button is
        // unlocked.
        Assert.Equal("LVL: 2/1", menu.NextStageText!.GetComponent<UiText>()!.Text);
        Assert.True(menu.NextStageButton!.GetComponent<UiButton>()!.Interactable);
        // The offer to watch a video shows at first; the part with the reward shows only after a
        // video.
        Assert.True(menu.AdStart!.ActiveInHierarchy);
        Assert.False(menu.AdEnd!.ActiveInHierarchy);

        // The back button returns to the main panel.
        Click(host, Child(menu.menu5, "Back Button"));
        Assert.True(menu.menu1!.ActiveInHierarchy);
        Assert.False(menu.menu5.ActiveInHierarchy);
    }

    [Fact]
    public void The_stage_button_is_locked_until_enough_levels_are_won()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Easy);
        var host = Open(prefs);
        var menu = Menu(host);
        Click(host, Child(menu.menu1, "Play Button"));
        Assert.False(menu.NextStageButton!.GetComponent<UiButton>()!.Interactable);
        // Clicks the locked button all the same: looking disabled is not enough, the scene must
        // also stay the main menu.
        Click(host, menu.NextStageButton);
        host.Step(1);
        Assert.Equal(GameContent.MainMenu, host.Scene.Name);
    }

    [Fact]
    public void The_shop_opens_from_the_play_panel_and_a_click_on_a_price_buys_the_upgrade()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Normal);
        prefs.SetInt(PrefKeys.XP, 100);
        var host = Open(prefs);
        var menu = Menu(host);
        var shop = host.Find(MainMenuScene.MenuObjectName)!.GetComponent<ShopScript>()!;
        Click(host, Child(menu.menu1, "Play Button"));
        Click(host, Child(menu.menu5, "Shop Button"));
        Assert.True(menu.inGameShop!.ActiveInHierarchy);
        // The first health upgrade costs 25 XP, which the 100 XP seeded above can pay for.
        Assert.Equal("25XP", shop.hpCost!.GetComponent<UiText>()!.Text);

        // hpCost is only the price text; the object that takes the click is its parent.
        Click(host, shop.hpCost.Parent!);
        Assert.Equal(1, prefs.GetInt(PrefKeys.UpgradeHP));
        // 100 minus 25 leaves 75. The store and the counter on the play panel below the shop must
        // agree.
        Assert.Equal(75, prefs.GetInt(PrefKeys.XP));
        Assert.Equal("XP: 75", menu.xpText!.GetComponent<UiText>()!.Text);

        Click(host, Child(menu.inGameShop, "Shop Card/Close Button"));
        Assert.False(menu.inGameShop.ActiveInHierarchy);
        Assert.True(menu.menu5!.ActiveInHierarchy);
    }

    [Fact]
    public void A_click_on_a_settings_switch_flips_its_setting_once_and_the_difficulty_can_be_changed()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Normal);
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        prefs.SetInt(PrefKeys.NewGame, 2);
        var host = Open(prefs);
        var menu = Menu(host);
        var settings = host.Scene.FindComponents<SettingsScript>(includeInactive: true).Single();
        Click(host, Child(menu.menu1, "Settings Button"));
        Assert.True(menu.menu2!.ActiveInHierarchy);

        Click(host, settings.enemyPanelCheck!);
        // The first start stored 1, so a single flip gives 0. If the click ran the handler twice,
        // the value would be 1 again.
        Assert.Equal(0, prefs.GetInt(PrefKeys.ShowEnemyPanel));
        Assert.False(settings.enemyPanelCheck!.GetComponent<UiToggle>()!.IsOn);

        // The button shows because NewGame was seeded with 2; after a plain first start, where it
        // is 1, it stays hidden.
        Assert.True(menu.ChangeDifficultyButton!.ActiveInHierarchy);
        Click(host, menu.ChangeDifficultyButton);
        Assert.True(menu.ChangeDifficultyPanel!.ActiveInHierarchy);
        Assert.False(menu.menu2.ActiveInHierarchy);
        Click(host, Child(menu.ChangeDifficultyPanel, "Hard Button"));
        // Here the choice only replaces the stored difficulty and returns to the settings panel;
        // unlike the panel behind Play, it starts no level.
        Assert.Equal(Difficulty.Hard, prefs.GetInt(PrefKeys.SetDifficulty));
        Assert.True(menu.menu2.ActiveInHierarchy);
        Assert.False(menu.ChangeDifficultyPanel.ActiveInHierarchy);
    }

    [Fact]
    public void The_credits_name_the_libraries_and_their_licences()
    {
        var host = Open();
        var menu = Menu(host);
        Click(host, Child(menu.menu1, "Credits Button"));
        Assert.True(menu.menu3!.ActiveInHierarchy);
        // Joins the panel's texts, so a word may stand in whichever text the layout puts it.
        var text = string.Join("\n", menu.menu3.GetComponentsInChildren<UiText>().Select(t => t.Text));
        foreach (var word in new[] { "Turncoat", "Raylib-cs", "Jitter2", "Microsoft.Data.Sqlite", ".NET", "zlib", "MIT", "public domain", "DejaVu" })
            Assert.Contains(word, text, StringComparison.OrdinalIgnoreCase);
        // The version has to match exactly, while the names above may differ in case.
        Assert.Contains($"version {GameVersion.Text}", text, StringComparison.Ordinal);
    }
}
