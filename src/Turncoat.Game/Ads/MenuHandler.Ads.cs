using Turncoat.Engine.Ads;
using Turncoat.Engine.Consent;
using Turncoat.Engine.Scenes;
using Turncoat.Engine.Timing;
using Turncoat.Game.Core;
using Turncoat.Game.Tracking;

namespace Turncoat.Game.Menu;

/// <summary>
/// The ads and consent half of the menus' behaviour: the quit and interval interstitials, the resurrect and
/// XP rewarded ads with their panels, hiding the interface while a rewarded ad shows, and the first-run
/// consent and terms-of-service dialogs.
/// </summary>
public partial class MenuHandler
{
    /// <summary>The XP-ad offer and its reward panel.</summary>
    public SceneObject? AdStart, AdEnd;

    /// <summary>The quit ad and the interval ad.</summary>
    public InterstitialAd? interestial, interestial2;

    /// <summary>The resurrect ad and the XP ad.</summary>
    public RewardedAd? rewarded, rewarded2;

    /// <summary>The consent section that governs ad personalisation.</summary>
    public const string ADS_PERSONALIZATION_CONSENT = "Ads";

    /// <summary>
    /// Middle parts of the quit, interval, resurrect and XP ads' identifiers. Left empty in the scene, they
    /// come from the game's configuration.
    /// </summary>
    public string fef1 = "", fef2 = "", fef3 = "", fef4 = "";

    /// <summary>"ShowQuitAd" as it was at start; while 0, closing the interval ad loads a new one once.</summary>
    public int openad;

    /// <summary>The interface canvas, hidden while a rewarded ad shows.</summary>
    public SceneObject? canv;

    /// <summary>The quit ad has been shown in this scene.</summary>
    public bool showedN;

    private GameConfig Config => GameConfig.Of(Engine);

    /// <summary>The player's "Ads between levels" setting (on unless switched off): the interstitials after a win and on Play.</summary>
    public bool InterstitialsChosen => Prefs.GetInt(OptionKeys.NoAdsBetweenLevels) == 0;

    private AdService Ads
    {
        get
        {
            var service = AdService.For(Engine);
            // Ads switched off in the configuration switch the service off too: its offers then show the
            // game's own short card, never an ad.
            if (!Config.AdsEnabled) service.Settings.AdsEnabled = false;
            return service;
        }
    }

    private string AdUnit(string fef, string fallback) =>
        Config.AdUnitId(string.IsNullOrEmpty(fef) ? fallback : fef);

    /// <summary>A fresh request, asking for non-personalised ads when "npa" is 1.</summary>
    private AdRequest NewRequest()
    {
        var request = new AdRequest();
        if (Prefs.GetInt(PrefKeys.Npa) == 1) request.AddExtra("npa", "1");
        return request;
    }

    private void InitialiseAds()
    {
        if (!Config.AdsEnabled) return;
        // Nothing waits for the initialisation; loads go out straight after.
        Ads.Initialize(static _ => { });
    }

    /// <summary>Starts the ads once the consent flow is over.</summary>
    public void InitiateStuffFirst()
    {
        InitialiseAds();
        if (Prefs.GetInt(PrefKeys.ShowQuitAd) == 1) OpenQuitAd();
        LoadXPAd();
    }

    // ---------------------------------------------------------------- loading

    public void OpenQuitAd()
    {
        if (!Config.AdsEnabled) return;
        interestial = Ads.CreateInterstitial(AdUnit(fef1, Config.QuitAdPart));
        interestial.OnAdLoaded += Interstitial_OnAdLoaded;
        interestial.Load(NewRequest());
    }

    public void LoadIntervalAd()
    {
        if (!Config.AdsEnabled) return;
        interestial2 = Ads.CreateInterstitial(AdUnit(fef2, Config.IntervalAdPart));
        interestial2.OnAdLoaded += Interstitial_OnAdLoaded2;
        interestial2.OnAdClosed += Interstitial_OnAdClosed2;
        interestial2.Load(NewRequest());
    }

    public void LoadResurrectAd()
    {
        // With ads off the offer still loads: the service then shows the game's own short break card.
        rewarded = Ads.CreateRewarded(AdUnit(fef3, Config.ResurrectAdPart));
        rewarded.OnUserEarnedReward += HandleUserEarnedReward;
        rewarded.OnAdClosed += HandleUserClosedReward;
        rewarded.OnAdFailedToShow += HandleRewardedFailedToShow;
        rewarded.Load(NewRequest());
    }

    public void LoadXPAd()
    {
        rewarded2 = Ads.CreateRewarded(AdUnit(fef4, Config.XpAdPart));
        rewarded2.OnUserEarnedReward += HandleUserEarnedReward2;
        rewarded2.OnAdClosed += HandleUserClosedReward2;
        rewarded2.OnAdFailedToShow += HandleRewardedFailedToShow;
        rewarded2.Load(NewRequest());
    }

    // ---------------------------------------------------------------- showing

    /// <summary>Shows the quit ad if it is ready; the main menu's play button calls this.</summary>
    public void LoadQuitAd()
    {
        if (!InterstitialsChosen) return;
        if (interestial is not null && interestial.IsLoaded())
        {
            showedN = true;
            interestial.Show();
        }
    }

    /// <summary>Shows the interval ad if it is ready; a won level calls this first.</summary>
    public void ShowIntervalAd()
    {
        if (!InterstitialsChosen) return;
        if (interestial2 is not null && interestial2.IsLoaded()) interestial2.Show();
    }

    /// <summary>The lose panel's offer: shows the resurrect ad if it is ready.</summary>
    public void OpenResurrectAd() => ShowRewarded(rewarded);

    /// <summary>The XP offer: shows the XP ad if it is ready.</summary>
    public void OpenAd() => ShowRewarded(rewarded2);

    private void ShowRewarded(RewardedAd? ad)
    {
        if (ad is null || !ad.IsLoaded()) return;
        DisableUI();
        Prefs.SetInt(PrefKeys.DISABLE, 1);
        ad.Show();
    }

    /// <summary>Hides the interface canvas.</summary>
    public void DisableUI() => canv?.SetActive(false);

    // ---------------------------------------------------------------- rewards and panels

    /// <summary>The resurrect reward was earned: the offer gives way to the resurrect button.</summary>
    public void FinishedRes()
    {
        LoseAd?.SetActive(false);
        LoseResurrectButton?.SetActive(true);
    }

    /// <summary>The resurrect button: closes the lose panel and brings the player back.</summary>
    public void ClaimResurrectReward()
    {
        LoseResurrectButton?.SetActive(false);
        LosePanel?.SetActive(false);
        (Scene is { } scene ? LevelContext.Of(scene).PlayerController : null)?.Resurrect();
    }

    /// <summary>The player declines the resurrection: the level's statistics are shown.</summary>
    public void CloseResurrectAd()
    {
        LoseAd?.SetActive(false);
        LoseStats?.SetActive(true);
        SceneObject.GetComponent<StuffHandler>()?.Died();
    }

    /// <summary>The XP reward's claim button: pays the reward and refreshes the counters (a level's XP counter too).</summary>
    public void ClaimAdReward()
    {
        AdEnd?.SetActive(false);
        xp = Saturating.Add(xp, CurrentXpReward);
        Prefs.SetInt(PrefKeys.XP, Saturating.Add(Prefs.GetInt(PrefKeys.XP), CurrentXpReward));
        // In a level the HUD's counter takes the reward at once; it is not XP earned by the level.
        SceneObject.GetComponent<StuffHandler>()?.BalanceChanged(CurrentXpReward);
        UpdateCounts();
    }

    /// <summary>Hides the XP offer.</summary>
    public void CloseAd() => AdStart?.SetActive(false);

    // ---------------------------------------------------------------- the ad service's events

    public void Interstitial_OnAdLoaded(object? sender, EventArgs args) { }

    public void Interstitial_OnAdLoaded2(object? sender, EventArgs args)
    {
        if (!inGame) interestial2?.Show();
    }

    public void Interstitial_OnAdClosed2(object? sender, EventArgs args)
    {
        if (openad != 0) return;
        openad = 1;
        LoadIntervalAd();
    }

    public void HandleUserEarnedReward(object? sender, AdRewardEventArgs args) => FinishedRes();

    /// <summary>Only records the close; the frame tick brings the interface back.</summary>
    public void HandleUserClosedReward(object? sender, EventArgs args) => Prefs.SetInt(PrefKeys.DISABLE, 2);

    public void HandleUserEarnedReward2(object? sender, AdRewardEventArgs args)
    {
        AdEnd?.SetActive(true);
        AdStart?.SetActive(false);
    }

    public void HandleUserClosedReward2(object? sender, EventArgs args) => Prefs.SetInt(PrefKeys.DISABLE, 2);

    /// <summary>
    /// A rewarded ad that could not be shown after all closes nothing, so the interface hidden for it comes
    /// back as after a close.
    /// </summary>
    public void HandleRewardedFailedToShow(object? sender, AdErrorEventArgs args)
    {
        if (Prefs.GetInt(PrefKeys.DISABLE) == 1) Prefs.SetInt(PrefKeys.DISABLE, 2);
    }

    /// <summary>Brings the canvas back on the second frame tick after a rewarded ad closed.</summary>
    protected override void Tick(float dt) => RestoreStep();

    private long _restoredOnFrame = -1;

    private void RestoreStep()
    {
        // One step a frame, whether the frame tick or the paused-frame hook takes it.
        if (_restoredOnFrame == Engine.FrameCount) return;
        _restoredOnFrame = Engine.FrameCount;
        int state = Prefs.GetInt(PrefKeys.DISABLE);
        if (state == 2) Prefs.SetInt(PrefKeys.DISABLE, 3);
        else if (state == 3)
        {
            Prefs.SetInt(PrefKeys.DISABLE, 0);
            canv?.SetActive(true);
        }
    }

    protected override void OnAddedToScene(Scene scene) => scene.AddHook(new PausedRestore(this));

    /// <summary>
    /// A rewarded ad watched from the shop that the pause menu opened closes over a level that stays paused,
    /// where no frame tick runs: the same steps bring the interface back there, frame by frame.
    /// </summary>
    private sealed class PausedRestore(MenuHandler owner) : IFrameHook
    {
        public FramePhase Phase => FramePhase.Input;
        public bool RunsWhilePaused => true;

        public void Run(float dt)
        {
            if (owner.Scene is not { Paused: true } || !owner.IsActiveAndEnabled || !owner.Started) return;
            owner.RestoreStep();
        }
    }

    // ---------------------------------------------------------------- consent

    /// <summary>Asks for consent to personalised ads; on the first run, the terms of service follow.</summary>
    public IEnumerator<Wait> ShowGDPRConsentDialogAndWait()
    {
        var config = Config;
        var dialog = new ConsentDialog(Engine)
            .AddSection(ADS_PERSONALIZATION_CONSENT, "Ads Personalization",
                "When enabled, you'll see ads that are more relevant to you. Otherwise, you will still receive ads, but they will no longer be tailored toward you.",
                true)
            .AddPrivacyPolicyLinks([
                new PolicyLink("Ad Service Privacy Policy", config.AdProviderPrivacyUrl),
                new PolicyLink("Engine Privacy Policy", config.EnginePrivacyUrl),
                new PolicyLink("Privacy Policy", config.GamePrivacyUrl),
            ]);
        yield return dialog.ShowAndWait();

        Prefs.SetInt(PrefKeys.Npa, dialog.GetConsent(ADS_PERSONALIZATION_CONSENT) == ConsentState.Yes ? 0 : 1);
        if (Prefs.GetInt(PrefKeys.ConsentIsSet) == 0) ShowTermsOfService();
        Prefs.SetInt(PrefKeys.ConsentIsSet, 1);
    }

    /// <summary>Lets the player change the consent later.</summary>
    public void ShowConsentPanel() => StartRoutine(ShowGDPRConsentDialogAndWait());

    public void ShowTermsOfService()
    {
        var config = Config;
        new TermsOfServiceDialog(Engine, config.TermsOfServiceUrl, config.GamePrivacyUrl).Show(TermsOfServiceDialogClosed);
    }

    /// <summary>The terms were accepted: the first-start check is complete and the ads start.</summary>
    public void TermsOfServiceDialogClosed()
    {
        Prefs.SetInt(PrefKeys.FirstCheckDone, 1);
        InitiateStuffFirst();
    }
}
