/*
 * Plays real levels in a headless host and checks the keys and pad buttons that stand in for two
 * on-screen buttons. Each test gets its own host from Level, sends input one frame at a time, then
 * reads the outcome from the scene name, the shop's active state, the pause state or label texts.
 * Nothing is shared between tests, so the order they run in does not matter. Input only counts
 * once the host has stepped, which is why presses and expectations are separated by frames.
 */
using Turncoat.Content.Menu;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Input;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Controls;
using Turncoat.Game.Options;
using Turncoat.Game.Menu;

namespace Turncoat.Content.Tests.Controls;

/// <summary>The level's ENTER STAGE and UPGRADES buttons have keys, and the stage shows itself as a stage.</summary>
public class LevelButtonKeysTests
{
    /// <summary>
    /// The save is written before the scene loads, so the level starts from these values. Level and
    /// stage vary per test because together they decide whether the stage button is open and what
    /// the titles say.
    /// </summary>
    private static HeadlessHost Level(string scene, int level, int stage)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Normal);
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        prefs.SetInt(PrefKeys.ConsentIsSet, 1);
        prefs.SetInt(PrefKeys.Level, level);
        prefs.SetInt(PrefKeys.Stage, stage);
        var host = new HeadlessHost(prefs, 3);
        // An error raised inside the engine throws here, so it fails the test instead of passing
        // unnoticed.
        host.Engine.ThrowOnErrors = true;
        GameContent.Register(host.Engine);
        host.Load(scene);
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Holds the key for one frame and releases it in the next, so a tap takes two frames and a
    /// second tap of the same key counts as a new press.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        host.Step(i => i.SetKey(key, true));
        host.Step(i => i.SetKey(key, false));
    }

    /// <summary>
    /// Looked up on every call, not kept, so it needs a scene that holds a GameData object.
    /// </summary>
    private static MenuHandler Menu(HeadlessHost host) => host.Find("GameData")!.GetComponent<MenuHandler>()!;

    /// <summary>
    /// The null-forgiving marks check nothing at run time: a missing object or text component
    /// throws and fails the test.
    /// </summary>
    private static string TextOf(SceneObject? o) => o!.GetComponent<UiText>()!.Text;

    private static string CapOf(SceneObject button) => TextOf(button.FindChild("Key Hint")!.FindChild("Label"));

    [Theory]
    [InlineData(1, 0, true)]   // the stage is open
    [InlineData(2, 2, false)]  // closed: the key does what a click on the locked button does, nothing
    public void The_stage_key_enters_the_stage_only_while_the_button_can_be_clicked(int level, int stage, bool enters)
    {
        var host = Level(GameContent.GameScene, level, stage);
        Assert.Equal(CursorMode.Locked, host.Input.CursorMode);
        Assert.Equal("ENTER STAGE", TextOf(Menu(host).NextStageButtonText));
        Assert.Equal("T", CapOf(Menu(host).NextStageButton!));
        Tap(host, Key.T);
        // One more frame after the tap lets a requested scene change take effect before the name
        // is read.
        host.Step();
        Assert.Equal(enters ? GameContent.StageScene : GameContent.GameScene, host.Scene.Name);
    }

    [Fact]
    public void The_gamepad_s_d_pad_presses_the_two_buttons_as_their_keys_do()
    {
        // Level 1 with stage 0 is the open case, so the stage button can respond.
        var host = Level(GameContent.GameScene, 1, 0);
        void Press(GamepadButton b)
        {
            host.Step(i => i.SetGamepadButton(b, true));
            host.Step(i => i.SetGamepadButton(b, false));
        }
        Press(LevelButtonKeys.UpgradesPad);
        Assert.True(Menu(host).inGameShop!.ActiveSelf);
        Assert.True(host.Scene.Paused); // the shop pauses the level, whichever way it opens
        // The open shop holds the level paused, so it is closed and given two frames before the
        // stage button is pressed.
        Menu(host).CloseShop();
        host.Step(2);
        Press(LevelButtonKeys.StagePad);
        host.Step();
        Assert.Equal(GameContent.StageScene, host.Scene.Name);
    }

    [Theory]
    [InlineData("GameScene")]
    [InlineData("StageScene")]
    public void The_upgrades_key_opens_the_level_shop_as_the_button_does_and_follows_a_rebinding(string scene)
    {
        var host = Level(scene, 0, 0);
        var menu = Menu(host);
        var button = host.Scene.FindIncludingInactive("Upgrades Button")!;
        Assert.Equal("UPGRADES", TextOf(button.FindChild("Label")));
        Assert.Equal("B", CapOf(button));
        Tap(host, Key.B);
        Assert.True(menu.inGameShop!.ActiveInHierarchy);
        Assert.True(host.Input.GameplayBlocked);
        menu.CloseShop();
        host.Step();

        // Rebound in the settings, the new key works it and the cap names it; the old one does nothing.
        GameOptions.For(host.Engine).Bindings.Bind(GameActions.Upgrades, Key.G, swap: true);
        // The cap is read only after a frame has run with the new binding.
        host.Step();
        Assert.Equal("G", CapOf(button));
        // The old key is tried first, while the shop is shut; after G had opened it, this check
        // could not tell the two keys apart.
        Tap(host, Key.B);
        Assert.False(menu.inGameShop.ActiveInHierarchy);
        Tap(host, Key.G);
        Assert.True(menu.inGameShop.ActiveInHierarchy);
    }

    [Fact]
    public void Escape_closes_the_shop_the_upgrades_key_opened_and_pauses_only_after()
    {
        var host = Level(GameContent.GameScene, 0, 0);
        var pause = host.Scene.TryGetService<PauseController>()!;
        Tap(host, Key.B);
        Assert.True(Menu(host).inGameShop!.ActiveInHierarchy);
        // The first Escape is spent on the shop and returns to play with the cursor locked; only
        // the second one reaches the pause menu.
        Tap(host, Key.Escape);
        Assert.False(Menu(host).inGameShop!.ActiveInHierarchy);
        Assert.False(pause.IsPaused);
        Assert.Equal(CursorMode.Locked, host.Input.CursorMode);
        Tap(host, Key.Escape);
        Assert.True(pause.IsPaused);
    }

    [Fact]
    public void The_keys_do_nothing_while_the_level_is_paused()
    {
        // The stage is open with these values, so staying in the level can only come from the
        // pause, not from a locked button.
        var host = Level(GameContent.GameScene, 1, 0);
        Tap(host, Key.Escape);
        Tap(host, Key.B);
        Tap(host, Key.T);
        host.Step();
        Assert.Equal(GameContent.GameScene, host.Scene.Name);
        Assert.False(Menu(host).inGameShop!.ActiveInHierarchy);
    }

    /// <summary>
    /// The title counts from one while the saved stage counts from zero: 0 reads as STAGE - 1 and 2
    /// as STAGE - 3. The level number plays no part in it.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "STAGE - 1")]
    [InlineData(2, 5, "STAGE - 3")]
    public void The_stage_reads_as_a_stage_and_hides_its_own_entry_button(int stage, int level, string title)
    {
        var host = Level(GameContent.StageScene, level, stage);
        var menu = Menu(host);
        Assert.Equal(title, TextOf(menu.levelStartText));
        Assert.Equal(title + " COMPLETE", TextOf(menu.levelFinishText));
        Assert.False(menu.NextStageButton!.ActiveInHierarchy);
        Tap(host, Key.T);
        host.Step();
        Assert.Equal(GameContent.StageScene, host.Scene.Name);

        // Winning raises "Stage"; the stage played keeps its number.
        host.Find("SceneMaker")!.GetComponent<Turncoat.Game.Level.SpawnScene>()!.Won();
        // Rewrites the texts after the win. With stage 0 saved as 1 by now, a title taken from the
        // save would read STAGE - 2 COMPLETE.
        menu.UpdateCounts();
        Assert.Equal(title + " COMPLETE", TextOf(menu.levelFinishText));
    }

    [Fact]
    public void An_ordinary_level_keeps_its_level_title()
    {
        // Level and stage differ, so the title shows which one it uses; unlike the stage number,
        // the level is printed without adding one.
        var host = Level(GameContent.GameScene, 4, 1);
        Assert.Equal("LEVEL - 4", TextOf(Menu(host).levelStartText));
        Assert.True(Menu(host).NextStageButton!.ActiveInHierarchy);
    }

    [Fact]
    public void The_settings_keys_page_lists_both_keys_inside_its_card()
    {
        var host = Level(GameContent.GameScene, 0, 0);
        var screen = SettingsScreen.Build(host.Scene);
        screen.Open();
        screen.ShowPage(5);
        host.Step();
        var card = screen.Root.FindChild("Shade")!.FindChild("Settings Card")!.GetComponent<UiRect>()!.CanvasRect;
        var status = screen.Root.FindChild("Shade")!.FindChild("Settings Card")!.FindChild("Status")!.GetComponent<UiRect>()!.CanvasRect;
        var page = screen.Root.FindChild("Shade")!.FindChild("Settings Card")!.FindChild("Keys Page")!;
        var rows = page.Children.Where(c => c.Name.EndsWith(" Key Row", StringComparison.Ordinal)).ToList();
        // One row per action: an action added without a row on this page fails here.
        Assert.Equal(GameActions.All.Count, rows.Count);
        Assert.Contains(rows, r => TextOf(r.FindChild("Label")) == "Enter stage" && TextOf(r.FindChild("Key")!.FindChild("Label")) == "T");
        Assert.Contains(rows, r => TextOf(r.FindChild("Label")) == "Upgrades" && TextOf(r.FindChild("Key")!.FindChild("Label")) == "B");
        foreach (var o in rows.Append(page.FindChild("Reset Keys Button")!))
        {
            var r = o.GetComponent<UiRect>()!.CanvasRect;
            // Touching the card's edge is allowed, whereas the next check is strict: a row's lower
            // edge must lie beyond the status line's upper one.
            Assert.True(r.X >= card.X && r.XMax <= card.XMax && r.Y >= card.Y && r.YMax <= card.YMax, $"{o.Name} leaves the card");
            Assert.True(r.Y > status.YMax, $"{o.Name} runs into the status line");
        }
    }
}
