using System.Numerics;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Menu;
using Turncoat.Game.Tracking;

namespace Turncoat.Content.Tests.LevelUi;

/// <summary>The level scenes' XP displays as built: the counter, the shop's balance and the floating labels.</summary>
public class LevelXpDisplayTests
{
    public static TheoryData<string> Scenes => new() { GameContent.GameScene, GameContent.StageScene };

    private static HeadlessHost Load(string scene, int xp)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.SetDifficulty, 2);
        prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        prefs.SetInt(PrefKeys.XP, xp);
        foreach (var key in new[] { PrefKeys.ShowHealth, PrefKeys.ShowEnemyPanel, PrefKeys.ShowXPstuff }) prefs.SetInt(key, 1);
        var host = new HeadlessHost(prefs, 3);
        host.Engine.ThrowOnErrors = true;
        GameContent.Register(host.Engine);
        host.Load(scene);
        host.Step(2);
        return host;
    }

    private static string TextOf(Turncoat.Engine.Scenes.SceneObject? o) => o!.GetComponent<UiText>()!.Text;

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_counter_and_the_shop_show_the_stored_xp_after_every_kill_reward_and_purchase(string scene)
    {
        var host = Load(scene, xp: 15);
        var data = host.Find("GameData")!;
        var stuff = data.GetComponent<StuffHandler>()!;
        var menu = data.GetComponent<MenuHandler>()!;
        var shop = data.GetComponent<ShopScript>()!;

        void AssertShown()
        {
            int stored = host.Engine.Prefs.GetInt(PrefKeys.XP);
            Assert.Equal(stored + " XP", TextOf(stuff.xpCounter));
            Assert.Equal("XP: " + stored, TextOf(menu.xpText));
        }

        AssertShown();
        menu.OpenShop();
        stuff.AddXp(0, 0);          // a kill while the shop is open: 25
        AssertShown();
        shop.BuyHP();               // right after it: 25 for the first health upgrade
        Assert.Equal((0, 1), (host.Engine.Prefs.GetInt(PrefKeys.XP), host.Engine.Prefs.GetInt(PrefKeys.UpgradeHP)));
        AssertShown();
        menu.CloseShop();
        menu.ClaimAdReward();       // 250 at stage 0, level 0
        AssertShown();
        stuff.AddXp(0, 2);          // 20 more
        host.Step(3);
        AssertShown();
        Assert.Equal(270, host.Engine.Prefs.GetInt(PrefKeys.XP));
        Assert.Equal(30, stuff.xpCount - stuff.xpOg);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Labels_of_kills_in_the_same_moment_are_drawn_apart(string scene)
    {
        var host = Load(scene, xp: 0);
        var stuff = host.Find("GameData")!.GetComponent<StuffHandler>()!;
        for (int id = 0; id < 3; id++) stuff.AddXp(0, id);
        host.Scene.GetService<UiSystem>().Layout(new Vector2(1280, 720));

        var rects = stuff.xpSpot!.Children.Select(l => l.GetComponent<UiRect>()!.ScreenRect).ToList();
        Assert.Equal(3, rects.Count);
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].Y < rects[j].YMax && rects[j].Y < rects[i].YMax, $"labels {i} and {j} overlap: {rects[i]} {rects[j]}");
        // The earlier label reads above the later one.
        Assert.True(rects[0].Y < rects[1].Y && rects[1].Y < rects[2].Y);
    }
}
