using System.Globalization;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Ui;
using Turncoat.Game.Core;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Menu;

/// <summary>
/// The menus' behaviour, in the main menu ("MainMenu", <see cref="inGame"/> false) and on a level's
/// "GameData" (<see cref="inGame"/> true): panels, counters, difficulty choice, level start, the in-level
/// shop and the lose panel. The ads and the consent flow live in the other half of this class.
/// </summary>
public partial class MenuHandler : Behaviour, ILevelMenu
{
    public bool inGame;

    /// <summary>Main, settings, credits, difficulty choice and play panels.</summary>
    public SceneObject? menu1, menu2, menu3, menu4, menu5;

    /// <summary>Whether a difficulty was stored when the main menu started.</summary>
    public bool DifficultySet;

    public SceneObject? LevelText, StageText, NextStageText, NextStageButton, NextStageButtonText;

    /// <summary>The cached XP balance; the shop's affordability test reads it.</summary>
    public int xp;

    public SceneObject? xpText, xpRewardText1, xpRewardText2;

    /// <summary>XP granted by the XP ad, fixed when the behaviour starts.</summary>
    public int CurrentXpReward;

    public SceneObject? inGameShop, levelStartText, levelFinishText;
    public SceneObject? LosePanel, LoseAd, LoseResurrectButton, LoseStats;
    public SceneObject? highScoreEasy, highScoreNormal, highScoreHard;
    public SceneObject? ChangeDifficultyButton, ChangeDifficultyPanel;

    internal static readonly Color StageOpenImage = new(1f, 1f, 1f, 158f / 255f);
    internal static readonly Color StageOpenLabel = new(1f, 1f, 1f, 1f);
    internal static readonly Color StageOpenProgress = new(0f, 1f, 0f, 0.25f);
    internal static readonly Color StageClosedImage = new(1f, 1f, 1f, 0.25f);
    internal static readonly Color StageClosedLabel = new(1f, 1f, 1f, 0.5f);
    internal static readonly Color StageClosedProgress = new(1f, 0f, 0f, 0.75f);

    protected override void Start()
    {
        // 1.
        showedN = false;
        openad = Prefs.GetInt(PrefKeys.ShowQuitAd);
        Engine.TargetFrameRate = 60;

        // 2. The first-start check, with the consent flow where its rules apply.
        bool consentPending = false;
        if (Prefs.GetInt(PrefKeys.FirstCheckDone) == 0)
        {
            Prefs.SetInt(PrefKeys.ShowQuitAd, 1);
            Prefs.SetInt(PrefKeys.RespawnShow, 1);
            Prefs.SetInt(PrefKeys.ExpShow, 1);
            if (ConsentManager.Of(Engine).RulesApply())
            {
                consentPending = true;
                StartRoutine(ShowGDPRConsentDialogAndWait());
            }
            else
            {
                Prefs.SetInt(PrefKeys.Npa, 0);
                Prefs.SetInt(PrefKeys.FirstCheckDone, 1);
            }
        }

        // 3.
        if (!inGame)
        {
            SetText(highScoreEasy, "Highest Level Reached On Easy: " + Num(Prefs.GetInt(PrefKeys.BestEasy)));
            SetText(highScoreNormal, "Highest Level Reached On Normal: " + Num(Prefs.GetInt(PrefKeys.BestNormal)));
            SetText(highScoreHard, "Highest Level Reached On Hard: " + Num(Prefs.GetInt(PrefKeys.BestHard)));
        }

        // 4. to 6.
        Prefs.SetInt(PrefKeys.WatchedResurrect, 0);
        CurrentXpReward = XpReward(Prefs.GetInt(PrefKeys.Stage), Prefs.GetInt(PrefKeys.Level));
        xp = Prefs.GetInt(PrefKeys.XP);

        // 7.
        if (inGame)
        {
            Prefs.SetInt(PrefKeys.ShowQuitAd, 1);
            UpdateCounts();
        }
        else
        {
            if (Prefs.GetInt(PrefKeys.NewGame) == 0) Prefs.SetInt(PrefKeys.NewGame, 1);
            DifficultySet = Prefs.GetInt(PrefKeys.SetDifficulty) != 0;
            ShowPanels(true, false, false, false, false);
        }

        // 8. and 9. While consent is pending the consent flow starts the ads when it ends.
        if (consentPending) return;
        InitialiseAds();
        if (inGame)
        {
            LoadResurrectAd();
            LoadIntervalAd();
            LoadXPAd();
        }
        else
        {
            OpenQuitAd();
            LoadXPAd();
        }
    }

    /// <summary>
    /// The XP ad's reward: 50 × (Stage + 1) × (Level + 5), from "Stage" and "Level" held to the largest ones
    /// rewards are worked out from (<see cref="SaveBounds"/>), so that it is never negative and never wraps.
    /// </summary>
    public static int XpReward(int stage, int level)
    {
        stage = SaveBounds.Stage(stage);
        level = SaveBounds.Level(level);
        return level * (50 * stage + 50) + 250 * stage + 250;
    }

    private void ShowPanels(bool main, bool settings, bool credits, bool difficulty, bool play)
    {
        menu1?.SetActive(main);
        menu2?.SetActive(settings);
        menu3?.SetActive(credits);
        menu4?.SetActive(difficulty);
        menu5?.SetActive(play);
    }

    public void OpenMain()
    {
        ShowPanels(true, false, false, false, false);
        UpdateCounts();
    }

    public void OpenSettings()
    {
        ShowPanels(false, true, false, false, false);
        ChangeDifficultyPanel?.SetActive(false);
        if (Prefs.GetInt(PrefKeys.NewGame) == 1) ChangeDifficultyButton?.SetActive(false);
    }

    public void OpenCredits() => ShowPanels(false, false, true, false, false);

    public void OpenDifficulty() => ShowPanels(false, false, false, true, false);

    public void OpenPlay()
    {
        ShowPanels(false, false, false, false, true);
        UpdateCounts();
        if (Prefs.GetInt(PrefKeys.ExpShow) == 0) CloseAd();
    }

    public void OpenDifficultyChange()
    {
        menu2?.SetActive(false);
        ChangeDifficultyPanel?.SetActive(true);
    }

    /// <summary>The main panel's play button: the quit ad once per visit, then play or the difficulty choice.</summary>
    public void FirstOpen()
    {
        if (!showedN)
        {
            Prefs.SetInt(PrefKeys.ShowQuitAd, 0);
            LoadQuitAd();
        }
        if (DifficultySet) OpenPlay();
        else OpenDifficulty();
    }

    public void ChooseEasy() => Choose(Difficulty.Easy);
    public void ChooseMedium() => Choose(Difficulty.Normal);
    public void ChooseHard() => Choose(Difficulty.Hard);

    private void Choose(int code)
    {
        Prefs.SetInt(PrefKeys.SetDifficulty, code);
        if (Prefs.GetInt(PrefKeys.NewGame) == 1) StartGame();
        else OpenMain();
    }

    public void ChooseEasySettings() => ChooseInSettings(Difficulty.Easy);
    public void ChooseMediumSettings() => ChooseInSettings(Difficulty.Normal);
    public void ChooseHardSettings() => ChooseInSettings(Difficulty.Hard);

    private void ChooseInSettings(int code)
    {
        Prefs.SetInt(PrefKeys.SetDifficulty, code);
        OpenSettings();
    }

    public void StartGame() => Engine.LoadScene(SceneNames.GameScene);

    public void StartStage() => Engine.LoadScene(SceneNames.StageScene);

    public void OpenShop()
    {
        inGameShop?.SetActive(true);
        SceneObject.GetComponent<ShopScript>()?.UpdateShop();
        if (Prefs.GetInt(PrefKeys.ExpShow) == 0) CloseAd();
        UpdateCounts();
    }

    public void CloseShop()
    {
        if (inGameShop is { ActiveSelf: true } && SceneObject.GetComponent<ShopScript>()?.resetNotice is { ActiveSelf: true })
            Engine.GetService<UpgradeResetNotice>()?.Seen();
        inGameShop?.SetActive(false);
    }

    /// <summary>Whether the level's tracker has declared this level won (false in the main menu).</summary>
    public bool LevelWon => inGame && SceneObject.GetComponent<StuffHandler>() is { LoadedPanel: true };

    /// <summary>The player died: the lose panel, with the resurrect offer unless it was used in this scene.</summary>
    public void OpenLoseStuff()
    {
        LosePanel?.SetActive(true);
        if (Prefs.GetInt(PrefKeys.WatchedResurrect) != 0)
        {
            LoseAd?.SetActive(false);
            LoseResurrectButton?.SetActive(false);
            LoseStats?.SetActive(true);
            SceneObject.GetComponent<StuffHandler>()?.Died();
        }
        else
        {
            LoseAd?.SetActive(true);
            LoseStats?.SetActive(false);
            LoseResurrectButton?.SetActive(false);
        }
    }

    /// <summary>Refreshes the shop and every counter text.</summary>
    public void UpdateCounts()
    {
        SceneObject.GetComponent<ShopScript>()?.UpdateShop();

        ShowXp();

        int level = Prefs.GetInt(PrefKeys.Level);
        int stage = Prefs.GetInt(PrefKeys.Stage);
        SetText(LevelText, "Level - " + Num(level));
        SetText(StageText, "Stage - " + Num(stage));

        int needed = Saturating.Add(stage, 1);
        bool open = level >= needed;
        string progress = "LVL: " + Num(level) + "/" + Num(needed);
        if (NextStageButton is not null)
        {
            var button = NextStageButton.GetComponent<UiButton>();
            if (button is not null) button.Interactable = open;
            var image = NextStageButton.GetComponent<UiImage>();
            if (image is not null) image.Color = open ? StageOpenImage : StageClosedImage;
        }
        var buttonLabel = NextStageButtonText?.GetComponent<UiText>();
        if (buttonLabel is not null) buttonLabel.Color = open ? StageOpenLabel : StageClosedLabel;
        var progressLabel = NextStageText?.GetComponent<UiText>();
        if (progressLabel is not null)
        {
            progressLabel.Text = progress;
            progressLabel.Color = open ? StageOpenProgress : StageClosedProgress;
        }

        if (inGame && PlayedStage() is { } played)
        {
            SetText(levelStartText, "STAGE - " + Num(played));
            SetText(levelFinishText, "STAGE - " + Num(played) + " COMPLETE");
        }
        else if (inGame)
        {
            SetText(levelStartText, "LEVEL - " + Num(level));
            SetText(levelFinishText, "LEVEL - " + Num(level) + " COMPLETE");
        }

        SetText(xpRewardText1, "WATCH VIDEO TO GET " + Num(CurrentXpReward) + " XP");
        SetText(xpRewardText2, "CONGRATULATIONS, YOU EARNED +" + Num(CurrentXpReward) + " XP");
    }

    private int? _playedStage;

    /// <summary>
    /// In a stage level, the number of the stage played ("Stage" + 1, as the scene found it: a win raises
    /// "Stage" but the stage played stays the same); null in an ordinary level.
    /// </summary>
    private int? PlayedStage()
    {
        if (_playedStage is null && Scene is { } scene && LevelContext.Of(scene).Outcome is { IsStageLevel: true })
            _playedStage = Saturating.Add(Prefs.GetInt(PrefKeys.Stage), 1);
        return _playedStage;
    }

    /// <summary>
    /// Pays <paramref name="by"/> XP out of the cached and the stored balance (and, in a level, the level's
    /// balance), then refreshes.
    /// </summary>
    public void RemoveXP(int by)
    {
        xp = Saturating.Subtract(xp, by);
        Prefs.SetInt(PrefKeys.XP, Saturating.Subtract(Prefs.GetInt(PrefKeys.XP), by));
        SceneObject.GetComponent<StuffHandler>()?.BalanceChanged(-by);
        UpdateCounts();
    }

    /// <summary>Takes the stored balance into the cache and the XP text (a level's kill calls this).</summary>
    public void ShowXp()
    {
        xp = Prefs.GetInt(PrefKeys.XP);
        SetText(xpText, "XP: " + Num(xp));
        SceneObject.GetComponent<ShopScript>()?.ShowBalance(xp);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static void SetText(SceneObject? holder, string text)
    {
        var label = holder?.GetComponent<UiText>();
        if (label is not null) label.Text = text;
    }
}
