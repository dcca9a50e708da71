namespace Turncoat.Engine.Ads;

/// <summary>How the ad service behaves. Changes apply to loads and shows that start afterwards.</summary>
public sealed class AdSettings
{
    /// <summary>
    /// Off, no ad ever loads (every load fails with no fill) and none shows; the rewarded offers then play
    /// the game's own short card instead (<see cref="OptInCardsWithoutAds"/>).
    /// </summary>
    public bool AdsEnabled { get; set; } = true;

    /// <summary>
    /// With ads off, whether a rewarded offer (a second chance, bonus XP) still loads and shows: as the game's
    /// own short break card (<see cref="HouseAdContent.OptInCard"/>), never an ad, so no feature is lost.
    /// </summary>
    public bool OptInCardsWithoutAds { get; set; } = true;

    /// <summary>The shortest time a load takes, in seconds.</summary>
    public float LoadDelayMin { get; set; } = 0.3f;

    /// <summary>The longest time a load takes, in seconds (a load picks a time between the two).</summary>
    public float LoadDelayMax { get; set; } = 1.0f;

    /// <summary>
    /// Where load times are counted. Off (the default), in the engine's frame time, so a headless host that
    /// steps frames drives them; on, by the wall clock on a worker thread, whose results the service hands
    /// to the main thread like any other event.
    /// </summary>
    public bool LoadOnWallClock { get; set; }

    /// <summary>Seconds an interstitial stays on screen before its close button appears.</summary>
    public float InterstitialCloseDelay { get; set; } = 2f;

    /// <summary>Seconds a rewarded ad must be watched to earn its reward.</summary>
    public float RewardWatchTime { get; set; } = 5f;

    /// <summary>What every rewarded ad grants.</summary>
    public AdReward Reward { get; set; } = new("reward", 1);

    /// <summary>The sort order of the ad's canvas: above everything the game draws.</summary>
    public int CanvasSortOrder { get; set; } = 30000;
}
