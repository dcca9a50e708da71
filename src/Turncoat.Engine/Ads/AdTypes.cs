namespace Turncoat.Engine.Ads;

public enum AdFormat { Interstitial, Rewarded }

/// <summary>
/// What one load asks for: extra key/value pairs the ad service passes along with it ("npa" = "1" asks
/// for non-personalised ads). Every load takes a fresh request; the service keeps a copy of its extras.
/// </summary>
public sealed class AdRequest
{
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => _extras;

    /// <summary>Adds or replaces an extra; returns the request so calls can be chained.</summary>
    public AdRequest AddExtra(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _extras[key] = value ?? throw new ArgumentNullException(nameof(value));
        return this;
    }

    internal IReadOnlyDictionary<string, string> Snapshot() => new Dictionary<string, string>(_extras, StringComparer.Ordinal);
}

/// <summary>One load as the service saw it: which ad unit, which kind of ad, its extras, and the engine frame it came in.</summary>
public sealed record AdRequestRecord(string AdUnitId, AdFormat Format, IReadOnlyDictionary<string, string> Extras, long Frame)
{
    /// <summary>The value of an extra, or null when the request did not carry it.</summary>
    public string? Extra(string key) => Extras.TryGetValue(key, out var v) ? v : null;
}

public enum AdErrorCode
{
    /// <summary>The service had nothing to show for the request (ads switched off, no cards).</summary>
    NoFill,
    /// <summary>Show was called on an ad that is not loaded (never loaded, already shown, still loading).</summary>
    NotReady,
    /// <summary>Another ad is on screen.</summary>
    AlreadyShowing,
    /// <summary>There is no scene to show the ad in.</summary>
    NoScene,
}

/// <summary>Why a load or a show failed.</summary>
public sealed class AdError(AdErrorCode code, string message)
{
    public AdErrorCode Code { get; } = code;
    public string Message { get; } = message;
    public override string ToString() => $"{Code}: {Message}";
}

public sealed class AdErrorEventArgs(AdError error) : EventArgs
{
    public AdError Error { get; } = error;
}

/// <summary>What a rewarded ad grants: an amount of something the game names.</summary>
public readonly record struct AdReward(string Type, double Amount);

public sealed class AdRewardEventArgs(AdReward reward) : EventArgs
{
    public AdReward Reward { get; } = reward;
    public string Type => Reward.Type;
    public double Amount => Reward.Amount;
}

/// <summary>The state handed to the initialisation callback.</summary>
public sealed class AdInitializationStatus(bool adsEnabled)
{
    /// <summary>False when ads are switched off: the service initialises but never fills a request.</summary>
    public bool AdsEnabled { get; } = adsEnabled;
}
