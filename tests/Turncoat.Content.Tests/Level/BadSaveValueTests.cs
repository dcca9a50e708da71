using Turncoat.Content.Scenes;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Hosting;
using Turncoat.Engine.Navigation;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Level;
using Turncoat.Game.Menu;
using Turncoat.Game.Npc;
using Turncoat.Game.Player;
using Turncoat.Game.Tracking;

namespace Turncoat.Content.Tests.Level;

/// <summary>
/// A save edited by hand, or left by an old bug, may hold any integer under any key. Whatever one key holds,
/// the real scenes start and run without an error (the host throws on the first), the player's stats and
/// the humans' stay sane, the level stays within the largest size, and no counter the game adds to wraps
/// round to a negative value. Each case also takes the paths a player would: a kill, the six purchases,
/// the shop, and in the main menu the settings and play panels.
/// <para>
/// Building the game's content for an engine takes most of half a second, loading a scene on it again a few
/// milliseconds: each class keeps one engine and loads the scene afresh, on a save written afresh, per case.
/// The three scenes' classes run side by side.
/// </para>
/// </summary>
public sealed class BadSaveHost
{
    public MemoryPreferenceStore Prefs { get; } = new();
    public HeadlessHost Host { get; }

    public BadSaveHost()
    {
        Host = new HeadlessHost(Prefs, 5);
        Host.Engine.ThrowOnErrors = true;
        ConsentManager.Of(Host.Engine).Applicability = ConsentApplicability.Never;
        GameContent.Register(Host.Engine);
    }

    /// <summary>A returning player on hard with every setting written, then the bad value; the scene two frames in.</summary>
    public HeadlessHost Start(string scene, Action<MemoryPreferenceStore> bad)
    {
        Prefs.Reset();
        Prefs.SetInt(PrefKeys.SetDifficulty, Difficulty.Hard);
        Prefs.SetInt(PrefKeys.NewGame, 1);
        Prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        Prefs.SetInt(PrefKeys.DoneSettings, 1);
        Prefs.SetFloat(PrefKeys.SettingVolume, 1f);
        Prefs.SetInt(PrefKeys.ShowHealth, 1);
        Prefs.SetInt(PrefKeys.ShowEnemyPanel, 1);
        Prefs.SetInt(PrefKeys.ShowXPstuff, 1);
        bad(Prefs);
        Host.Load(scene);
        Host.Step(2);
        return Host;
    }
}

internal static class BadSaveValues
{
    private static readonly int[] BadInts = [int.MaxValue, int.MinValue, -1000, 1_000_000_000];

    // Written by the game and read by no behaviour: nothing to bound.
    private static readonly HashSet<string> WriteOnly = [PrefKeys.IsNext, PrefKeys.RespawnShow];

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var key in PrefKeys.All.Where(k => !PrefKeys.IsFloat(k) && !WriteOnly.Contains(k)))
            foreach (int value in BadInts) data.Add(key, value);
        return data;
    }

    public static void PlayLevel(BadSaveHost saves, string scene, string key, int value)
    {
        var host = saves.Start(scene, p => p.SetInt(key, value));
        var before = Snapshot(host.Engine.Prefs);
        var data = host.Find("GameData")!;
        var tracker = data.GetComponent<StuffHandler>()!;
        var menu = data.GetComponent<MenuHandler>()!;
        var shop = data.GetComponent<ShopScript>()!;

        host.Step(45);
        tracker.AddXp(0, 2); // a site guard killed
        menu.OpenShop();
        Buy(shop);
        menu.CloseShop();
        host.Step(45);

        string at = $"{scene}, {key} = {value}";
        AssertPlayerSane(host.Find("FpsPlayer")!.GetComponent<SC_FPSController>()!, at);
        var maker = host.Find("SceneMaker")!.GetComponent<SpawnScene>()!;
        int largestPlan = Difficulty.HardRow.OrdinarySize(SaveBounds.MaxLevel) + 1;
        // The largest stage room: its hostile crowd, and the most allies of each kind with the new game's three.
        int mostHumans = maker.isStageScene
            ? 3 * (SaveBounds.MaxStage + 3) + 3 * (SaveBounds.MaxStageAlliesPerKind + SpawnScene.NewGameAllyBonus)
            : largestPlan;
        if (!maker.isStageScene) Assert.InRange(maker.currentBest.Count, 1, largestPlan);
        AssertHumansSane(host, mostHumans, at);
        Assert.InRange(menu.CurrentXpReward, MenuHandler.XpReward(0, 0), MenuHandler.XpReward(SaveBounds.MaxStage, SaveBounds.MaxLevel));
        AssertShopSane(menu, shop);
        AssertNothingWrapped(before, host.Engine.Prefs, at);
    }

    public static void OpenMenu(BadSaveHost saves, string key, int value)
    {
        var host = saves.Start(GameContent.MainMenu, p => p.SetInt(key, value));
        var before = Snapshot(host.Engine.Prefs);
        var holder = host.Find(MainMenuScene.MenuObjectName)!;
        var menu = holder.GetComponent<MenuHandler>()!;
        menu.OpenSettings();
        host.Step(5);
        menu.OpenPlay();
        host.Step(5);
        Buy(holder.GetComponent<ShopScript>()!);
        menu.OpenMain();
        host.Step(30);

        AssertShopSane(menu, holder.GetComponent<ShopScript>()!);
        AssertNothingWrapped(before, host.Engine.Prefs, $"{key} = {value}");
    }

    private static void Buy(ShopScript shop)
    {
        shop.BuyHP();
        shop.BuyDAMAGE();
        shop.BuyRECHARGE();
        shop.BuyRANGE();
        shop.BuyREGENERATION();
        shop.BuySPEED();
    }

    private static void AssertPlayerSane(SC_FPSController p, string at)
    {
        Assert.True(p.maxHp >= Difficulty.HardRow.PlayerHealth && float.IsFinite(p.maxHp), $"{at}: max health {p.maxHp}");
        Assert.True(p.hp >= 0f && p.hp <= p.maxHp, $"{at}: health {p.hp} of {p.maxHp}");
        Assert.True(p.dmg >= Difficulty.HardRow.PlayerDamage, $"{at}: damage {p.dmg}");
        Assert.True(p.regenBy >= Difficulty.HardRow.PlayerRegeneration && float.IsFinite(p.regenBy), $"{at}: regeneration {p.regenBy}");
        Assert.True(p.walkingSpeed >= 7.5f && float.IsFinite(p.walkingSpeed), $"{at}: walking speed {p.walkingSpeed}");
        Assert.True(p.attackDistance >= 2.5f && float.IsFinite(p.attackDistance), $"{at}: reach {p.attackDistance}");
        Assert.True(p.turnTimer > 0f && p.turnTimer <= 6f, $"{at}: turn cooldown {p.turnTimer}");
        Assert.True(p.attackTimer > 0f && p.attackTimer <= 1.25f, $"{at}: attack cooldown {p.attackTimer}");
        var position = p.Transform.Position;
        Assert.True(float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z), $"{at}: position {position}");
    }

    private static void AssertHumansSane(HeadlessHost host, int mostHumans, string at)
    {
        var humans = host.Find("Enemies")!.GetComponentsInChildren<EnemyScript>(includeInactive: true);
        Assert.True(humans.Count <= mostHumans, $"{at}: {humans.Count} humans, at most {mostHumans} expected");
        foreach (var h in humans)
        {
            Assert.True(h.sightRange >= 0f && float.IsFinite(h.sightRange), $"{at}: sight {h.sightRange}");
            Assert.True(h.attackRange >= 0f && float.IsFinite(h.attackRange), $"{at}: attack range {h.attackRange}");
            Assert.True(h.dead || h.hp > 0, $"{at}: a living human with health {h.hp}");
            if (h.SceneObject.GetComponent<NavigationAgent>() is { } agent)
                Assert.True(float.IsFinite(agent.Speed), $"{at}: agent speed {agent.Speed}");
        }
    }

    private static void AssertShopSane(MenuHandler menu, ShopScript shop)
    {
        menu.UpdateCounts();
        foreach (var cost in new[] { shop.dmgCost, shop.chargeCost, shop.rangeCost, shop.hpCost, shop.regCost, shop.speedCost })
        {
            string text = cost!.GetComponent<UiText>()!.Text;
            Assert.True(text.EndsWith("XP", StringComparison.Ordinal) && long.TryParse(text[..^2], out long price) && price > 0, $"price text '{text}'");
        }
    }

    private static Dictionary<string, int> Snapshot(IPreferenceStore prefs) =>
        PrefKeys.All.Where(k => !PrefKeys.IsFloat(k)).ToDictionary(k => k, prefs.GetInt);

    /// <summary>Every counter that was not negative is not negative now.</summary>
    private static void AssertNothingWrapped(Dictionary<string, int> before, IPreferenceStore prefs, string at)
    {
        foreach (var (key, was) in before)
            if (was >= 0) Assert.True(prefs.GetInt(key) >= 0, $"{at}: \"{key}\" went from {was} to {prefs.GetInt(key)}");
    }
}

public class BadSaveOrdinaryLevelTests(BadSaveHost saves) : IClassFixture<BadSaveHost>
{
    public static TheoryData<string, int> Cases => BadSaveValues.Cases();

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_ordinary_level_starts_and_plays_whatever_one_key_holds(string key, int value) =>
        BadSaveValues.PlayLevel(saves, GameContent.GameScene, key, value);
}

public class BadSaveStageLevelTests(BadSaveHost saves) : IClassFixture<BadSaveHost>
{
    public static TheoryData<string, int> Cases => BadSaveValues.Cases();

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stage_level_starts_and_plays_whatever_one_key_holds(string key, int value) =>
        BadSaveValues.PlayLevel(saves, GameContent.StageScene, key, value);
}

public class BadSaveMenuTests(BadSaveHost saves) : IClassFixture<BadSaveHost>
{
    public static TheoryData<string, int> Cases => BadSaveValues.Cases();

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_main_menu_starts_and_its_panels_open_whatever_one_key_holds(string key, int value) =>
        BadSaveValues.OpenMenu(saves, key, value);

    public static TheoryData<float> BadVolumes => new() { float.NaN, -1f, 1e30f, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(BadVolumes))]
    public void A_bad_volume_leaves_the_master_volume_within_0_and_1_in_every_scene(float volume)
    {
        foreach (var scene in new[] { GameContent.MainMenu, GameContent.GameScene, GameContent.StageScene })
        {
            var host = saves.Start(scene, p => p.SetFloat(PrefKeys.SettingVolume, volume));
            if (scene == GameContent.MainMenu)
            {
                host.Find(MainMenuScene.MenuObjectName)!.GetComponent<MenuHandler>()!.OpenSettings();
                host.Step(5);
            }
            host.Step(60);
            Assert.InRange(host.Engine.Audio.MasterVolume, 0f, 1f);
        }
    }
}
