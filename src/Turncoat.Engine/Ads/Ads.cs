using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Ads;

/// <summary>
/// One ad slot of an ad unit: load it with a request, wait for <see cref="OnAdLoaded"/> (or
/// <see cref="OnAdFailedToLoad"/>), then show it once. Every event reaches its handlers on the main
/// thread, between frame ticks. An ad made while a scene is active belongs to that scene and is
/// destroyed with it, so no handler of a finished scene is ever called.
/// </summary>
public abstract class Ad
{
    private protected Ad(AdService service, string adUnitId, AdFormat format)
    {
        ArgumentNullException.ThrowIfNull(service);
        ArgumentException.ThrowIfNullOrEmpty(adUnitId);
        Service = service;
        AdUnitId = adUnitId;
        Format = format;
        OwnerScene = service.Engine.ActiveScene;
        service.Track(this);
    }

    public AdService Service { get; }
    public string AdUnitId { get; }
    public AdFormat Format { get; }

    /// <summary>The scene this ad belongs to (null when it was made between scenes).</summary>
    public Scene? OwnerScene { get; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>A load is under way.</summary>
    public bool IsLoading { get; internal set; }

    /// <summary>The ad is on screen.</summary>
    public bool IsShowing { get; internal set; }

    /// <summary>The card the last successful load brought; cleared when the ad is shown.</summary>
    internal HouseAdCard? LoadedCard { get; set; }

    /// <summary>Bumped by every load, so that a superseded load's result is dropped.</summary>
    internal int LoadGeneration { get; set; }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    /// <summary>Whether the ad can be shown now: loaded and not shown since.</summary>
    public bool IsLoaded() => LoadedCard is not null && !IsDestroyed;

    /// <summary>Starts a load (replacing one under way); the result comes as an event after a short delay.</summary>
    public void Load(AdRequest request) => Service.Load(this, request);

    /// <summary>Puts the loaded ad on screen; an ad that is not loaded raises <see cref="OnAdFailedToShow"/>.</summary>
    public void Show() => Service.Show(this);

    /// <summary>Takes the ad off screen if it shows and stops every event still to come.</summary>
    public void Destroy() => Service.Destroy(this);

    internal void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    internal void RaiseFailedToLoad(AdError e) => OnAdFailedToLoad?.Invoke(this, new AdErrorEventArgs(e));
    internal void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);
    internal void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
    internal void RaiseFailedToShow(AdError e) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(e));

    public override string ToString() => $"{Format} ad '{AdUnitId}'";
}

/// <summary>A full-screen ad the player can close after a couple of seconds.</summary>
public sealed class InterstitialAd : Ad
{
    public InterstitialAd(AdService service, string adUnitId) : base(service, adUnitId, AdFormat.Interstitial) { }
}

/// <summary>
/// A full-screen ad that grants a reward once watched long enough. It can be closed at any time; the
/// reward event comes only after the full watch, and always before the closed event.
/// </summary>
public sealed class RewardedAd : Ad
{
    public RewardedAd(AdService service, string adUnitId) : base(service, adUnitId, AdFormat.Rewarded) { }

    public event EventHandler<AdRewardEventArgs>? OnUserEarnedReward;

    internal void RaiseReward(AdReward r) => OnUserEarnedReward?.Invoke(this, new AdRewardEventArgs(r));
}
