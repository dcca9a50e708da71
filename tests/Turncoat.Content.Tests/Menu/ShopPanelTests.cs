/*
 * Drives the upgrade shop through its real buttons in a headless host and compares what it shows
 * with what the preference store holds. OpenShop seeds the store, loads a scene, opens the shop
 * through MenuHandler and hands back the host, the menu and the ShopScript, from whose label
 * objects the tests reach cards and buy buttons by walking up to the parents. The balance lives in
 * two places, the stored XP and the value the open shop shows, and the tests pin down when the two
 * agree and which one decides a purchase.
 */
using Turncoat.Content.Menu;
using Turncoat.Content.Scenes;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Menu;

namespace Turncoat.Content.Tests.Menu;

/// <summary>The upgrade shop is one screen, in the main menu and in the levels.</summary>
public class ShopPanelTests
{
    public static TheoryData<string> Scenes => new() { GameContent.MainMenu, GameContent.GameScene, GameContent.StageScene };

    /// <summary>
    /// The setup callback runs after the default preferences, so it can override them, and before
    /// the host is created, so the scene loads with the values already stored. The menu and the
    /// shop script are both taken from one holder object, whose name differs between the main menu
    /// and the levels.
    /// </summary>
    private static (HeadlessHost Host, MenuHandler Menu, ShopScript Shop) OpenShop(string scene, Action<MemoryPreferenceStore>? setup = null)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Normal);
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        setup?.Invoke(prefs);
        var host = new HeadlessHost(prefs, 3);
        host.Engine.ThrowOnErrors = true;
        ConsentManager.Of(host.Engine).Applicability = ConsentApplicability.Never;
        GameContent.Register(host.Engine);
        host.Load(scene);
        host.Step(2);
        var holder = host.Find(scene == GameContent.MainMenu ? MainMenuScene.MenuObjectName : "GameData")!;
        var menu = holder.GetComponent<MenuHandler>()!;
        menu.OpenShop();
        host.Step(1);
        return (host, menu, holder.GetComponent<ShopScript>()!);
    }

    private static string TextOf(SceneObject? o) => o!.GetComponent<UiText>()!.Text;

    private static SceneObject Card(MenuHandler menu) => menu.inGameShop!.FindChild("Shop Card")!;

    // Each upgrade card's texts in order: its name, its blurb.
    private static string[] Cards(MenuHandler menu) =>
        Card(menu).Children.Where(c => c.Name.EndsWith(" Upgrade", StringComparison.Ordinal))
            .Select(c => TextOf(c.FindChild("Name")) + " / " + TextOf(c.FindChild("Blurb"))).ToArray();

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_shows_the_same_six_cards_in_the_same_words_order_and_size_with_the_balance(string scene)
    {
        // 310 is stored before the scene loads and has to come back as the text "XP: 310" below.
        var (host, menu, shop) = OpenShop(scene, p => p.SetInt(PrefKeys.XP, 310));
        Assert.True(menu.inGameShop!.ActiveInHierarchy);
        Assert.Equal(
            ["HEALTH / Maximum health", "DAMAGE / Strike damage", "RECHARGE / Ability recharge",
             "RANGE / Strike reach", "REGENERATION / Health per second", "SPEED / Walking speed"],
            Cards(menu));
        Assert.Equal(1500f, Card(menu).GetComponent<UiRect>()!.Size.X);
        Assert.Equal("XP: 310", TextOf(shop.balanceText));
        Assert.True(shop.balanceText!.ActiveInHierarchy);
        // Each price label sits on its card's buy button, and the card's first text names it (the bot reads both).
        foreach (var cost in new[] { shop.hpCost, shop.dmgCost, shop.chargeCost, shop.rangeCost, shop.regCost, shop.speedCost })
        {
            Assert.NotNull(cost!.Parent!.GetComponent<UiButton>());
            Assert.Equal(cost.Parent.Parent!.FindChild("Name")!.GetComponent<UiText>(), cost.Parent.Parent.GetComponentInChildren<UiText>());
        }
        // Only the levels carry the XP video offer in the shop; the main menu has it beside the play panel.
        Assert.Equal(scene != GameContent.MainMenu, Card(menu).FindChild("XP Offer") is not null);
        host.Step(5);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_price_the_balance_does_not_cover_is_dimmed_and_pressing_it_says_how_much_is_missing_and_changes_nothing(string scene)
    {
        // Two HEALTH upgrades are stored as already bought, so its card shows the price and values
        // of the next one: 33 XP, taking 325 to 350.
        var (host, menu, shop) = OpenShop(scene, p => { p.SetInt(PrefKeys.XP, 60); p.SetInt(PrefKeys.UpgradeHP, 2); });
        var prefs = host.Engine.Prefs;
        // 60 XP: HEALTH 33 and DAMAGE 50 are covered; RECHARGE 125, RANGE 100, REGENERATION 75 are not.
        Assert.Equal("33XP", TextOf(shop.hpCost));
        Assert.Equal("325 >> 350", TextOf(shop.hpValues));
        foreach (var (cost, dimmed) in new[] { (shop.hpCost, false), (shop.dmgCost, false), (shop.speedCost, false),
                     (shop.chargeCost, true), (shop.rangeCost, true), (shop.regCost, true) })
        {
            Assert.Equal(dimmed, cost!.GetComponent<UiText>()!.Color.A < 1f);
            Assert.Equal(dimmed, cost.Parent!.GetComponent<UiButton>()!.NormalTint != Turncoat.Engine.Rendering.Color.White);
            // A dimmed button has to stay interactable, since the press is what brings up the
            // message about the missing XP.
            Assert.True(cost.Parent.GetComponent<UiButton>()!.IsInteractable);
        }
        Assert.False(shop.notice!.ActiveInHierarchy);

        // Submit returns true for a refused purchase as well: it tells that the button took the
        // press, not that anything was bought. The refusal shows in the notice, 75 - 60 = 15, and
        // in the unchanged balance, upgrade count and price.
        Assert.True(shop.regCost!.Parent!.GetComponent<UiButton>()!.Submit());
        Assert.True(shop.notice.ActiveInHierarchy);
        Assert.Equal("Need 15 more XP for REGENERATION", TextOf(shop.notice));
        Assert.Equal(60, prefs.GetInt(PrefKeys.XP));
        Assert.Equal(60, menu.xp);
        Assert.Equal(0, prefs.GetInt(PrefKeys.UpgradeREGENERATION));
        Assert.Equal("75XP", TextOf(shop.regCost));

        // The note goes after its few seconds, also over a level that stands still.
        host.Scene.Paused = true;
        // Counted at 60 frames a second, this stops 10 frames short of the notice's time, and the
        // next 20 frames end 10 past it, so the check allows a few frames either way.
        host.Step((int)(ShopScript.NoticeSeconds * 60) - 10);
        Assert.True(shop.notice.ActiveInHierarchy);
        host.Step(20);
        Assert.False(shop.notice.ActiveInHierarchy);
        host.Scene.Paused = false;

        // A purchase made lowers the balance shown and dims what it no longer covers.
        Assert.True(shop.dmgCost!.Parent!.GetComponent<UiButton>()!.Submit());
        Assert.Equal(10, prefs.GetInt(PrefKeys.XP));
        Assert.Equal("XP: 10", TextOf(shop.balanceText));
        Assert.Equal("57XP", TextOf(shop.dmgCost));
        Assert.All(new[] { shop.hpCost, shop.dmgCost, shop.speedCost }, c => Assert.True(c!.GetComponent<UiText>()!.Color.A < 1f));
    }

    [Fact]
    public void The_level_shop_closes_up_under_its_grid_once_the_video_offer_goes()
    {
        // With ExpShow stored as 1 the video offer is up when the shop opens, which the AdStart
        // assertion confirms before the offer is closed.
        var (host, menu, _) = OpenShop(GameContent.GameScene, p => p.SetInt(PrefKeys.ExpShow, 1));
        var card = Card(menu).GetComponent<UiRect>()!;
        // Size.Y is read while the offer is still there, since the later check needs the full
        // height to compare with.
        float full = card.Size.Y;
        Assert.True(menu.AdStart!.ActiveInHierarchy);
        menu.CloseAd();
        host.Scene.Paused = true; // as under the pause menu
        host.Step(2);
        Assert.True(card.Size.Y < full);
        // Canvas Y grows upwards here, so the card's Y is its lower edge, and each upgrade tile
        // must start more than 20 units above it. Shrinking the card too far would fail this even
        // though the height check passes.
        var bottom = card.CanvasRect.Y;
        foreach (var tile in Card(menu).Children.Where(c => c.Name.EndsWith(" Upgrade", StringComparison.Ordinal)))
            Assert.True(tile.GetComponent<UiRect>()!.CanvasRect.Y > bottom + 20f, $"{tile.Name} runs off the card");
    }

    [Fact]
    public void The_balance_shown_is_the_one_that_decides_until_the_shop_is_refreshed()
    {
        // The first HEALTH upgrade costs 25, so 20 XP fall short by 5 while the 40 stored later
        // would cover it. That makes the press below tell which of the two balances decides.
        var (host, menu, shop) = OpenShop(GameContent.GameScene, p => p.SetInt(PrefKeys.XP, 20));
        Assert.True(shop.hpCost!.GetComponent<UiText>()!.Color.A < 1f);
        // XP earned in the level goes to the store; the shop goes on showing (and deciding on) its cached balance.
        host.Engine.Prefs.SetInt(PrefKeys.XP, 40);
        host.Step(2);
        Assert.Equal("XP: 20", TextOf(shop.balanceText));
        Assert.True(shop.hpCost.Parent!.GetComponent<UiButton>()!.Submit());
        Assert.Equal(0, host.Engine.Prefs.GetInt(PrefKeys.UpgradeHP));
        Assert.Equal("Need 5 more XP for HEALTH", TextOf(shop.notice));
        menu.CloseShop();
        // Reopening refreshes the balance and the dimming within the call itself: no frame is
        // stepped before the two assertions.
        menu.OpenShop();
        Assert.Equal("XP: 40", TextOf(shop.balanceText));
        Assert.Equal(1f, shop.hpCost.GetComponent<UiText>()!.Color.A);
    }
}
