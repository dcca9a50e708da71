using Turncoat.Engine.Hosting;
using Turncoat.Engine.Prefs;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Menu;
using Turncoat.Game.Player;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Tests.Menu;

/// <summary>
/// A headless menu scene: one object carrying <see cref="MenuHandler"/> and <see cref="ShopScript"/> (and, in a
/// level, <see cref="StuffHandler"/> under the name "GameData"), with every panel and text label it touches.
/// Preferences can be set before the scene is loaded.
/// </summary>
internal sealed class MenuFixture
{
    public HeadlessHost Host { get; }
    public MemoryPreferenceStore Prefs { get; } = new();
    public MenuHandler Menu { get; private set; } = null!;
    public ShopScript Shop { get; private set; } = null!;
    public StuffHandler? Stuff { get; private set; }
    public SC_FPSController? Player { get; private set; }
    public Scene Scene => Host.Scene;

    /// <param name="inGame">A level scene's "GameData" (true) or the main menu (false).</param>
    /// <param name="sceneName">The name the scene is registered and loaded under.</param>
    /// <param name="extra">Adds more to the scene after the menu objects (the player's rig, for instance).</param>
    public MenuFixture(bool inGame, string sceneName = "Fixture", Action<GameEngine>? configure = null, Action<Scene>? extra = null)
    {
        Host = new HeadlessHost(Prefs, seed: 7);
        Host.Engine.ThrowOnErrors = true;
        configure?.Invoke(Host.Engine);
        Host.Register(sceneName, scene => { Build(scene, inGame); extra?.Invoke(scene); });
        // Scenes the menus load; their content does not matter here.
        foreach (var name in new[] { "GameScene", "StageScene", "MainMenu" })
            if (name != sceneName) Host.Register(name, _ => { });
        SceneName = sceneName;
    }

    public string SceneName { get; }

    /// <summary>Loads the scene and runs one frame, so every behaviour has started.</summary>
    public MenuFixture Start()
    {
        Host.Load(SceneName);
        Host.Step();
        return this;
    }

    public string Text(SceneObject? holder) => holder!.GetComponent<UiText>()!.Text;

    public UiText Label(SceneObject? holder) => holder!.GetComponent<UiText>()!;

    private void Build(Scene scene, bool inGame)
    {
        var root = scene.CreateObject(inGame ? "GameData" : "Menus");
        var canvas = scene.CreateObject("Canvas");

        SceneObject Panel(string name)
        {
            var o = scene.CreateObject(name, canvas);
            return o;
        }

        SceneObject Label(string name, SceneObject? parent = null)
        {
            var o = scene.CreateObject(name, parent ?? canvas);
            o.AddComponent(new UiText { Text = "authored " + name });
            return o;
        }

        // The shop first, so its fields are in place when the menu's start refreshes it.
        var shop = new ShopScript
        {
            inGame = inGame,
            dmgCost = Label("dmgCost"), dmgValues = Label("dmgValues"),
            chargeCost = Label("chargeCost"), chargeValues = Label("chargeValues"),
            rangeCost = Label("rangeCost"), rangeValues = Label("rangeValues"),
            hpCost = Label("hpCost"), hpValues = Label("hpValues"),
            regCost = Label("regCost"), regValues = Label("regValues"),
            speedCost = Label("speedCost"), speedValues = Label("speedValues"),
        };

        var stageButton = Panel("NextStageButton");
        stageButton.AddComponent(new UiImage());
        stageButton.AddComponent(new UiButton());

        var losePanel = Panel("LosePanel");
        var adStart = Panel("AdStart");
        var adEnd = Panel("AdEnd");
        var menu = new MenuHandler
        {
            inGame = inGame,
            menu1 = Panel("menu1"), menu2 = Panel("menu2"), menu3 = Panel("menu3"),
            menu4 = Panel("menu4"), menu5 = Panel("menu5"),
            LevelText = Label("LevelText"), StageText = Label("StageText"),
            NextStageText = Label("NextStageText"),
            NextStageButton = stageButton,
            NextStageButtonText = Label("NextStageButtonText", stageButton),
            xpText = Label("xpText"),
            xpRewardText1 = Label("xpRewardText1", adStart),
            xpRewardText2 = Label("xpRewardText2", adEnd),
            inGameShop = Panel("inGameShop"),
            levelStartText = Label("levelStartText"),
            levelFinishText = Label("levelFinishText"),
            LosePanel = losePanel,
            LoseAd = scene.CreateObject("LoseAd", losePanel),
            LoseResurrectButton = scene.CreateObject("LoseResurrectButton", losePanel),
            LoseStats = scene.CreateObject("LoseStats", losePanel),
            highScoreEasy = Label("highScoreEasy"),
            highScoreNormal = Label("highScoreNormal"),
            highScoreHard = Label("highScoreHard"),
            ChangeDifficultyButton = Panel("ChangeDifficultyButton"),
            ChangeDifficultyPanel = Panel("ChangeDifficultyPanel"),
            AdStart = adStart,
            AdEnd = adEnd,
            canv = canvas,
        };
        losePanel.SetActive(false);
        adEnd.SetActive(false);

        Menu = root.AddComponent(menu);
        Shop = root.AddComponent(shop);
        if (inGame)
        {
            Player = scene.CreateObject("FpsPlayer").AddComponent(new SC_FPSController { maxHp = 275f, Dead = true });
            Stuff = root.AddComponent(new StuffHandler
            {
                xpCounter = Label("xpCounter"),
                loseTimer = Label("loseTimer", losePanel),
                loseXpEarned = Label("loseXpEarned", losePanel),
            });
        }
    }

    public void SetInt(string key, int value) => Prefs.SetInt(key, value);
    public int GetInt(string key) => Prefs.GetInt(key);

    /// <summary>Stores a first-start check already done, so the menu goes straight to its ads.</summary>
    /// <summary>Ads that load within a frame, and whether the consent rules apply.</summary>
    public static Action<GameEngine> QuickAds(bool consentApplies = false) => e =>
    {
        var ads = Turncoat.Engine.Ads.AdService.For(e);
        ads.Settings.LoadDelayMin = 0f;
        ads.Settings.LoadDelayMax = 0f;
        Turncoat.Engine.Consent.ConsentManager.Of(e).Applicability = consentApplies
            ? Turncoat.Engine.Consent.ConsentApplicability.Always
            : Turncoat.Engine.Consent.ConsentApplicability.Never;
    };

    public Turncoat.Engine.Ads.AdService Ads => Turncoat.Engine.Ads.AdService.For(Host.Engine);

    public MenuFixture Returning()
    {
        Prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        return this;
    }
}
